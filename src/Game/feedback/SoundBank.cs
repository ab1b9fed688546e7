using WaypointRush.Engine.Audio;

/// <summary>
/// The game's sounds, synthesized at start so nothing ships with a licence to track: short effects and two
/// music loops. Built once per process; every clip is a pure function of its name.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    private static readonly Lazy<IReadOnlyList<SoundClip>> _effects = new(BuildEffects);
    private static readonly Lazy<IReadOnlyList<SoundClip>> _music = new(() => [MenuLoop(), RaceLoop()]);

    /// <summary>Every effect named by <see cref="Feedback"/>'s cues.</summary>
    public static IReadOnlyList<SoundClip> Effects => _effects.Value;

    /// <summary>The menu loop and the race loop.</summary>
    public static IReadOnlyList<SoundClip> Music => _music.Value;

    /// <summary>
    /// Starts the synthesis on a pool thread (it takes tens of milliseconds), so the game's first frame finds the
    /// clips made instead of making them; a clip asked for sooner waits for it.
    /// </summary>
    public static void Prepare() => _ = Task.Run(() => (Effects.Count, Music.Count));

    /// <summary>Adds every clip to <paramref name="audio"/> (names it already has are kept).</summary>
    public static void AddTo(AudioService audio)
    {
        foreach (var clip in Effects) audio.Add(clip);
        foreach (var clip in Music) audio.Add(clip, music: true);
    }

    private static IReadOnlyList<SoundClip> BuildEffects() =>
    [
        Clip(Feedback.Click, 0.06f, (t, d) => Sine(1400f, t) * Decay(t, 0.02f) * 0.5f),
        Clip(Feedback.Pickup, 0.22f, (t, d) =>
            (Sine(t < 0.08f ? 988f : 1480f, t) + 0.3f * Sine(t < 0.08f ? 1976f : 2960f, t)) * Decay(t % 0.08f + (t < 0.08f ? 0 : 0.02f), 0.09f) * 0.45f),
        Clip(Feedback.CastSprint, 0.35f, (t, d) => Noise(t) * Swell(t, d) * 0.35f + Sine(Sweep(220f, 660f, t, d), t) * Swell(t, d) * 0.2f),
        Clip(Feedback.CastJump, 0.22f, (t, d) => Square(Sweep(260f, 780f, t, d), t) * Decay(t, 0.12f) * 0.25f),
        Clip(Feedback.CastBanana, 0.2f, (t, d) => Triangle(Sweep(520f, 240f, t, d), t) * Decay(t, 0.09f) * 0.5f),
        Clip(Feedback.CastHarpoon, 0.3f, (t, d) => (Triangle(Sweep(2200f, 900f, t, d), t) + 0.2f * Noise(t)) * Decay(t, 0.12f) * 0.35f),
        Clip(Feedback.CastBatKick, 0.2f, (t, d) => Noise(t) * Swell(t, d) * 0.4f),
        Clip(Feedback.Hit, 0.3f, (t, d) => (Sine(Sweep(160f, 60f, t, d), t) * 0.8f + Noise(t) * Decay(t, 0.03f)) * Decay(t, 0.1f) * 0.6f),
        Clip(Feedback.Fall, 0.55f, (t, d) => Sine(Sweep(900f, 180f, t, d), t) * (1f - t / d) * 0.35f),
        Clip(Feedback.CountdownTick, 0.16f, (t, d) => (Sine(660f, t) + 0.25f * Sine(1320f, t)) * Decay(t, 0.07f) * 0.5f),
        Clip(Feedback.CountdownGo, 0.45f, (t, d) => (Sine(1046.5f, t) * 0.6f + Square(1046.5f, t) * 0.12f) * Decay(t, 0.22f) * 0.6f),
        Clip(Feedback.Finish, 0.9f, (t, d) =>
        {
            // Rising arpeggio into a held chord.
            float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
            int k = Math.Min(3, (int)(t / 0.12f));
            float local = t - k * 0.12f;
            float v = (Square(notes[k], t) * 0.15f + Sine(notes[k], t) * 0.3f) * Decay(local, k == 3 ? 0.35f : 0.1f);
            return v * 0.8f;
        }),
    ];

    // A gentle I-vi-IV-V loop for the menu.
    private static SoundClip MenuLoop() => Song(Feedback.MenuMusic, bpm: 96, chords: [[261.63f, 329.63f, 392f], [220f, 261.63f, 329.63f], [174.61f, 220f, 261.63f], [196f, 246.94f, 293.66f]], drive: false);

    // A quicker, punchier loop for the race.
    private static SoundClip RaceLoop() => Song(Feedback.RaceMusic, bpm: 132, chords: [[220f, 261.63f, 329.63f], [174.61f, 220f, 261.63f], [261.63f, 329.63f, 392f], [196f, 246.94f, 293.66f]], drive: true);

    private static SoundClip Song(string name, float bpm, float[][] chords, bool drive)
    {
        float beat = 60f / bpm;
        int beatsPerChord = 4;
        float seconds = beat * beatsPerChord * chords.Length * 2;
        var samples = new float[(int)(seconds * SampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            int beatIndex = (int)(t / beat);
            float inBeat = t - beatIndex * beat;
            var chord = chords[beatIndex / beatsPerChord % chords.Length];
            // Soft pad.
            float pad = 0f;
            foreach (var f in chord) pad += Sine(f, t) * 0.06f;
            // Arpeggio on eighths.
            float eighth = beat * 0.5f;
            int step = (int)(t / eighth);
            float inEighth = t - step * eighth;
            float note = chord[step % chord.Length] * 2f;
            float arp = (drive ? Square(note, t) * 0.05f : Triangle(note, t) * 0.09f) * Decay(inEighth, eighth * 0.5f);
            // Bass on each beat, a kick under it in the race.
            float bass = Triangle(chord[0] * 0.5f, t) * 0.16f * Decay(inBeat, beat * 0.6f);
            float kick = drive ? Sine(Sweep(120f, 45f, inBeat, 0.12f), inBeat) * 0.3f * Decay(inBeat, 0.06f) : 0f;
            float hat = drive && inEighth < 0.03f ? Noise(t) * 0.05f * (1f - inEighth / 0.03f) : 0f;
            samples[i] = Math.Clamp(pad + arp + bass + kick + hat, -1f, 1f) * 0.8f;
        }
        // Ends where it starts: a short fade at both ends hides any click at the loop.
        int fade = SampleRate / 200;
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            samples[i] *= g;
            samples[^(i + 1)] *= g;
        }
        return new SoundClip(name, SampleRate, samples);
    }

    private static SoundClip Clip(string name, float seconds, Func<float, float, float> wave)
    {
        var samples = new float[(int)(seconds * SampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)SampleRate;
            // A 3 ms ramp in and out so no effect starts or stops with a click.
            float edge = MathF.Min(1f, MathF.Min(t, seconds - t) / 0.003f);
            samples[i] = Math.Clamp(wave(t, seconds) * edge, -1f, 1f);
        }
        return new SoundClip(name, SampleRate, samples);
    }

    private static float Sine(float f, float t) => MathF.Sin(MathF.Tau * f * t);
    private static float Square(float f, float t) => (f * t % 1f) < 0.5f ? 1f : -1f;
    private static float Triangle(float f, float t) => 4f * MathF.Abs(f * t % 1f - 0.5f) - 1f;
    private static float Decay(float t, float tau) => MathF.Exp(-t / tau);
    private static float Swell(float t, float d) => MathF.Sin(MathF.PI * Math.Clamp(t / d, 0f, 1f));
    // Frequency gliding from a to b over the clip, integrated so the wave stays continuous.
    private static float Sweep(float a, float b, float t, float d) => a + (b - a) * Math.Clamp(t / d, 0f, 1f) * 0.5f;

    // Hash noise: the same clip every time, and no draw on any shared random generator.
    private static float Noise(float t)
    {
        uint x = (uint)(t * SampleRate) * 2654435761u;
        x ^= x >> 15; x *= 2246822519u; x ^= x >> 13;
        return (x & 0xFFFF) / 32768f - 1f;
    }
}

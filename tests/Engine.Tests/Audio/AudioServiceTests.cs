/*
 * Drives AudioService against FakeDevice, which writes one line into Calls for each load, play,
 * music, pause, volume or update it receives, so a test can compare the exact order of what
 * reached the device. Calls the service swallows leave no line, which is how muted, unknown and
 * repeated requests are told apart from played ones. Warnings are counted through _log. The WAV
 * test needs no service and reads the bytes made from a clip directly.
 */
using WaypointRush.Engine.Audio;

namespace WaypointRush.Engine.Tests.Audio;

public sealed class AudioServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so capture begins before the service opens its
    /// device, and the warning counts cover one test only.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();

    public void Dispose() => _log.Dispose();

    private static SoundClip Clip(string name) => new(name, 8000, new float[80]);

    [Fact]
    public void Without_a_device_the_service_starts_silent_with_one_warning_and_takes_every_call()
    {
        var device = new FakeDevice { Opens = false };
        using var audio = new AudioService(device);
        audio.Add(Clip("beep"));
        audio.Add(Clip("song"), music: true);

        Assert.False(audio.IsAvailable);
        Assert.False(audio.Play("beep"));
        audio.PlayMusic("song");
        audio.Update();

        Assert.Single(_log.At(LogLevel.Warning));
        Assert.True(_log.Contains(LogLevel.Warning, "No audio device (no output here)"));
        Assert.Empty(_log.At(LogLevel.Error));
        // The service has already let go of the device here, well before its own using ends.
        Assert.True(device.Disposed);
        // Clips added after a failed opening are not loaded either, so no call at all may reach
        // the device.
        Assert.Empty(device.Calls);
    }

    [Fact]
    public void A_device_that_throws_while_opening_counts_as_none()
    {
        using var audio = new AudioService(new FakeDevice { Throws = true });
        Assert.False(audio.IsAvailable);
        Assert.True(_log.Contains(LogLevel.Warning, "device exploded"));
    }

    [Fact]
    public void The_mute_switch_is_asked_at_every_play_and_pauses_and_resumes_the_music()
    {
        var device = new FakeDevice();
        using var audio = new AudioService(device);
        audio.Add(Clip("beep"));
        audio.Add(Clip("song"), music: true);
        bool muted = false;
        // The lambda reads the local variable, so flipping muted below takes effect without
        // telling the service.
        audio.IsMuted = () => muted;

        Assert.True(audio.Play("beep", 0.5f));
        audio.PlayMusic("song");
        muted = true;
        Assert.False(audio.Play("beep"));
        audio.Update();
        Assert.True(audio.IsMusicPaused);
        muted = false;
        audio.Update();
        Assert.True(audio.Play("beep"));

        // The play refused while muted leaves no line. Within one Update the pause or resume goes
        // out ahead of the device's own update, and a play without a volume arrives as 1.
        Assert.Equal(["load beep", "load song (music)", "play beep 0.5", "music song", "pause True", "update", "pause False", "update", "play beep 1"], device.Calls);
        Assert.Equal(2, audio.PlayedCount);
        Assert.Equal(1, audio.MutedCount);
        Assert.Empty(_log.At(LogLevel.Warning));
    }

    [Fact]
    public void Music_asked_for_again_plays_on_and_unknown_or_wrong_kind_names_are_ignored()
    {
        var device = new FakeDevice();
        using var audio = new AudioService(device);
        audio.Add(Clip("beep"));
        audio.Add(Clip("song"), music: true);

        audio.PlayMusic("song");
        audio.PlayMusic("song");
        audio.PlayMusic("beep");     // an effect is not music
        Assert.False(audio.Play("song")); // music is not an effect
        Assert.False(audio.Play("nothing"));
        audio.PlayMusic(null);

        // The second request for the song adds no line, and the calls with "beep" and null
        // together produce a single stop.
        Assert.Equal(["load beep", "load song (music)", "music song", "stop"], device.Calls);
        Assert.Null(audio.CurrentMusic);
    }

    [Fact]
    public void A_broken_mute_switch_is_reported_once_and_sound_plays_on()
    {
        var device = new FakeDevice();
        using var audio = new AudioService(device);
        audio.Add(Clip("beep"));
        audio.IsMuted = () => throw new InvalidOperationException("store gone");

        // A switch that throws counts as not muted, so both plays succeed while only the first
        // failure is logged.
        Assert.True(audio.Play("beep"));
        Assert.True(audio.Play("beep"));
        Assert.Single(_log.At(LogLevel.Warning));
    }

    [Fact]
    public void A_clip_becomes_a_mono_16_bit_wav_with_clamped_samples()
    {
        var wav = new SoundClip("x", 22050, [0f, 1f, -1f, 2f, float.NaN]).ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // A 44-byte header, then five samples of two bytes each.
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        short[] samples = [.. Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(wav, 44 + 2 * i))];
        // 2 is clamped to 1 and NaN becomes silence. The scale is symmetric, so -1 gives -32767
        // and not short.MinValue.
        Assert.Equal([0, short.MaxValue, -short.MaxValue, short.MaxValue, 0], samples);
    }

    private sealed class FakeDevice : IAudioDevice
    {
        public bool Opens { get; init; } = true;
        public bool Throws { get; init; }
        public bool Disposed { get; private set; }
        public List<string> Calls { get; } = new();

        public bool TryOpen(out string reason)
        {
            if (Throws) throw new InvalidOperationException("device exploded");
            // The service puts this text in brackets in its warning.
            reason = Opens ? "" : "no output here";
            return Opens;
        }

        public void Load(SoundClip clip, bool music) => Calls.Add(music ? $"load {clip.Name} (music)" : $"load {clip.Name}");
        /// <summary>
        /// The invariant culture keeps 0.5 written with a point on any machine; pitch is not
        /// recorded, so these tests don't check it.
        /// </summary>
        public void Play(string name, float volume, float pitch) => Calls.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"play {name} {volume}"));
        public void PlayMusic(string name, float volume) => Calls.Add($"music {name}");
        public void StopMusic() => Calls.Add("stop");
        public void SetMusicPaused(bool paused) => Calls.Add($"pause {paused}");
        public void SetMusicVolume(float volume) => Calls.Add($"volume {volume}");
        public void Update() => Calls.Add("update");
        public void Dispose() => Disposed = true;
    }
}

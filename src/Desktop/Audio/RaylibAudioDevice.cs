/*
 * Plays short sounds and one music track at a time through raylib. TryOpen has to succeed first:
 * until then Load does nothing, so the playing methods find no clip and do nothing either. Sounds
 * are decoded whole, while music streams from a buffer this class owns, and Update must keep being
 * called for the stream to go on. The name of the current track links the music methods.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using WaypointRush.Engine.Audio;

namespace WaypointRush.Desktop.Audio;

/// <summary>Sounds and streamed music through raylib's audio device.</summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// Data is the unmanaged copy of the track's WAV bytes, owned here and freed only after its
    /// stream is unloaded.
    /// </summary>
    private readonly Dictionary<string, (Music Music, IntPtr Data)> _music = new(StringComparer.Ordinal);
    /// <summary>
    /// Name of the track last started, or null after a stop; a paused track keeps its name so that
    /// it can be resumed.
    /// </summary>
    private string? _playing;
    private bool _open;

    public bool TryOpen(out string reason)
    {
        RaylibLog.SilenceAlsa();
        // A missing device is reported once, by the caller, in the game's own words.
        RaylibLog.Quietly(Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady())
        {
            reason = "raylib found no sound output";
            return false;
        }
        _open = true;
        reason = "";
        return true;
    }

    public void Load(SoundClip clip, bool music)
    {
        if (!_open) return;
        var wav = clip.ToWav();
        if (music)
        {
            // A stream reads its file as it plays, so the bytes live in unmanaged memory until unloaded.
            var data = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
            wav.AsSpan().CopyTo(new Span<byte>((void*)data, wav.Length));
            // A zero-terminated ".wav", the file type raylib needs to choose its decoder.
            var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var m = Raylib.LoadMusicStreamFromMemory(type, (byte*)data, wav.Length);
            if (!Raylib.IsMusicValid(m))
            {
                // The buffer is not in the dictionary yet, so Dispose would never reach it; it has
                // to be freed here.
                NativeMemory.Free((void*)data);
                throw new InvalidOperationException("raylib refused the music data");
            }
            // Music is a struct, so looping must be set before the copy goes into the dictionary.
            m.Looping = true;
            _music[clip.Name] = (m, data);
            return;
        }
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        // The sound holds its own samples, so the decoded wave is released whether or not the
        // sound was accepted.
        try
        {
            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound)) throw new InvalidOperationException("raylib refused the sound data");
            _sounds[clip.Name] = sound;
        }
        finally { Raylib.UnloadWave(wave); }
    }

    public void Play(string name, float volume, float pitch)
    {
        if (!_sounds.TryGetValue(name, out var sound)) return;
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
    }

    public void PlayMusic(string name, float volume)
    {
        // The old track stops even when the new name is unknown, which then leaves silence.
        StopMusic();
        if (!_music.TryGetValue(name, out var m)) return;
        Raylib.SetMusicVolume(m.Music, volume);
        Raylib.PlayMusicStream(m.Music);
        _playing = name;
    }

    public void StopMusic()
    {
        if (_playing is not null && _music.TryGetValue(_playing, out var m)) Raylib.StopMusicStream(m.Music);
        _playing = null;
    }

    public void SetMusicPaused(bool paused)
    {
        if (_playing is null || !_music.TryGetValue(_playing, out var m)) return;
        if (paused) Raylib.PauseMusicStream(m.Music);
        else Raylib.ResumeMusicStream(m.Music);
    }

    public void SetMusicVolume(float volume)
    {
        if (_playing is not null && _music.TryGetValue(_playing, out var m)) Raylib.SetMusicVolume(m.Music, Math.Clamp(volume, 0f, 1f));
    }

    public void Update()
    {
        if (_playing is not null && _music.TryGetValue(_playing, out var m)) Raylib.UpdateMusicStream(m.Music);
    }

    /// <summary>
    /// A second call returns at once, as does a call on a device that never opened. Sounds and
    /// streams are unloaded while the device is still open, and it closes last.
    /// </summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        StopMusic();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        foreach (var (music, data) in _music.Values)
        {
            // The stream reads from the buffer, so it must be gone before the memory is freed.
            Raylib.UnloadMusicStream(music);
            NativeMemory.Free((void*)data);
        }
        _sounds.Clear();
        _music.Clear();
        Raylib.CloseAudioDevice();
    }
}

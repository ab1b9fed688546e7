namespace WaypointRush.Engine.Audio;

/// <summary>
/// The world's sounds and music. Without a device (headless runs, tests, a machine with no sound output) every
/// call is accepted and nothing is heard, so callers never check. The mute test is asked at every play and
/// every frame, so a switch in a settings window takes effect at once.
/// </summary>
public sealed class AudioService : IDisposable
{
    private readonly Dictionary<string, bool> _clips = new(StringComparer.Ordinal); // name → is music
    private IAudioDevice? _device;
    private string? _music;
    private float _musicVolume = 1f;
    private bool _musicPaused;
    private float _musicLevel = 1f;
    private float _effectsLevel = 1f;

    /// <param name="device">The hardware; null for a silent service.</param>
    public AudioService(IAudioDevice? device = null)
    {
        if (device is null) return;
        string reason;
        bool opened;
        try { opened = device.TryOpen(out reason); }
        catch (Exception e) { opened = false; reason = e.Message; }
        if (opened)
        {
            _device = device;
            return;
        }
        device.Dispose();
        Log.Warning($"No audio device ({reason}); the game plays without sound.");
    }

    /// <summary>True while sounds reach a device.</summary>
    public bool IsAvailable => _device is not null;

    /// <summary>Asked before every sound and every frame; true silences sounds and pauses the music.</summary>
    public Func<bool>? IsMuted { get; set; }

    /// <summary>Sounds handed to the device (muted or device-less plays are not counted).</summary>
    public int PlayedCount { get; private set; }

    /// <summary>Sounds asked for while muted.</summary>
    public int MutedCount { get; private set; }

    /// <summary>The music asked for, playing or paused; null for none.</summary>
    public string? CurrentMusic => _music;

    public bool IsMusicPaused => _musicPaused;

    /// <summary>The player's effects volume, 0..1: every sound plays at its own volume times this.</summary>
    public float EffectsVolume
    {
        get => _effectsLevel;
        set => _effectsLevel = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The player's music volume, 0..1, applied to the playing music at once.</summary>
    public float MusicVolume
    {
        get => _musicLevel;
        set
        {
            float v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (v == _musicLevel) return;
            _musicLevel = v;
            if (_music is not null) _device?.SetMusicVolume(_musicVolume * _musicLevel);
        }
    }

    /// <summary>Holds the music where it is (a paused game) until released; the mute switch still applies on top.</summary>
    public bool MusicHeld { get; set; }

    public bool Has(string name) => _clips.ContainsKey(name);

    /// <summary>Adds a clip under its name; a name already known is kept as it is.</summary>
    public void Add(SoundClip clip, bool music = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_clips.ContainsKey(clip.Name)) return;
        _clips.Add(clip.Name, music);
        if (_device is null) return;
        try { _device.Load(clip, music); }
        catch (Exception e) { Log.Warning($"The sound '{clip.Name}' could not be loaded: {e.Message}"); }
    }

    /// <summary>Plays a sound once; unknown names and muted plays do nothing.</summary>
    /// <returns>True when the sound went to the device.</returns>
    public bool Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (!_clips.TryGetValue(name, out bool music) || music) return false;
        if (Muted())
        {
            MutedCount++;
            return false;
        }
        if (_device is null) return false;
        _device.Play(name, Math.Clamp(volume, 0f, 1f) * _effectsLevel, Math.Clamp(pitch, 0.25f, 4f));
        PlayedCount++;
        return true;
    }

    /// <summary>Loops a music clip; the one already playing goes on undisturbed, null stops the music.</summary>
    public void PlayMusic(string? name, float volume = 1f)
    {
        if (name == _music) return;
        if (name is not null && (!_clips.TryGetValue(name, out bool music) || !music)) return;
        _music = name;
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        _musicPaused = false;
        if (_device is null) return;
        if (name is null) _device.StopMusic();
        else _device.PlayMusic(name, _musicVolume * _musicLevel);
        ApplyMute();
    }

    /// <summary>Once per frame: pauses or resumes the music with the mute switch and feeds the device.</summary>
    public void Update()
    {
        ApplyMute();
        _device?.Update();
    }

    private void ApplyMute()
    {
        if (_music is null) return;
        bool muted = Muted() || MusicHeld;
        if (muted == _musicPaused) return;
        _musicPaused = muted;
        _device?.SetMusicPaused(muted);
    }

    private bool Muted()
    {
        try { return IsMuted?.Invoke() ?? false; }
        catch (Exception e)
        {
            // A broken switch must not take the game down; play on as if it were on.
            Log.Warning($"The sound switch could not be read: {e.Message}");
            IsMuted = null;
            return false;
        }
    }

    /// <summary>The world's audio; a silent one is put in place when the host installed none (headless).</summary>
    public static AudioService Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var audio = world.Services.TryGet<AudioService>();
        if (audio is null)
        {
            audio = new AudioService();
            world.Services.Set(audio);
        }
        return audio;
    }

    /// <summary>Installs an audio service on <paramref name="device"/> and feeds it after every frame.</summary>
    public static AudioService Install(World world, IAudioDevice? device)
    {
        ArgumentNullException.ThrowIfNull(world);
        var audio = new AudioService(device);
        world.Services.TryGet<AudioService>()?.Dispose();
        world.Services.Set(audio);
        world.FrameEnded += audio.OnFrameEnded;
        audio._world = world;
        return audio;
    }

    private World? _world;
    private void OnFrameEnded(World world) => Update();

    public void Dispose()
    {
        if (_world is not null) _world.FrameEnded -= OnFrameEnded;
        _world = null;
        var device = _device;
        _device = null;
        device?.Dispose();
    }
}

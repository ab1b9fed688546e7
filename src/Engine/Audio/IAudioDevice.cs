namespace WaypointRush.Engine.Audio;

/// <summary>The sound hardware behind <see cref="AudioService"/>; the desktop backend supplies one.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Opens the device; false, with the reason, when there is none to play on.</summary>
    bool TryOpen(out string reason);

    void Load(SoundClip clip, bool music);

    void Play(string name, float volume, float pitch);

    /// <summary>Starts a loaded music clip looping from its start, replacing any other.</summary>
    void PlayMusic(string name, float volume);

    void StopMusic();

    void SetMusicPaused(bool paused);

    /// <summary>The playing music's volume, 0..1.</summary>
    void SetMusicVolume(float volume);

    /// <summary>Once per frame: keeps streamed music fed.</summary>
    void Update();
}

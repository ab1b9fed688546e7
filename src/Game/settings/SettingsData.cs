using WaypointRush.Engine;
using WaypointRush.Engine.Storage;

namespace Snippets.Settings;

/// <summary>
/// The sound and haptic switches, kept in the store as integers: 1 on, anything else off, on when absent.
/// Construction reads both; a switch writes its new value at once.
/// </summary>
public sealed class SettingsData
{
    public const string SoundKey = "game.sound.state";
    public const string HapticKey = "game.haptic.state";
    /// <summary>Volumes in whole percent, 0..100, full when absent.</summary>
    public const string MusicVolumeKey = "game.music.volume";
    public const string EffectsVolumeKey = "game.effects.volume";
    /// <summary>1 for full screen, anything else a window; a window when absent.</summary>
    public const string FullScreenKey = "game.fullscreen.state";

    private readonly KeyValueStore store;

    public SettingsData() : this(World.Current.Store) { }

    public SettingsData(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        this.store = store;
        SoundState = ReadSwitch(store, SoundKey);
        HapticState = ReadSwitch(store, HapticKey);
        MusicVolume = ReadVolume(store, MusicVolumeKey);
        EffectsVolume = ReadVolume(store, EffectsVolumeKey);
        FullScreen = ReadFullScreen(store);
    }

    /// <summary>0..1.</summary>
    public float MusicVolume { get; private set; }
    public float EffectsVolume { get; private set; }
    public bool FullScreen { get; private set; }

    /// <summary>A stored volume as 0..1: full when absent, a value out of 0..100 clamped into it.</summary>
    public static float ReadVolume(KeyValueStore store, string key)
    {
        ArgumentNullException.ThrowIfNull(store);
        return Math.Clamp(store.GetInt(key, 100), 0, 100) / 100f;
    }

    public static bool ReadFullScreen(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(FullScreenKey, 0) == 1;
    }

    public void SetMusicVolume(float volume) => MusicVolume = WriteVolume(MusicVolumeKey, volume);

    public void SetEffectsVolume(float volume) => EffectsVolume = WriteVolume(EffectsVolumeKey, volume);

    public void SetFullScreen(bool on)
    {
        FullScreen = on;
        Write(FullScreenKey, on);
    }

    // Stored in whole percent, and read back as stored: a slider step of a tenth is kept exactly.
    private float WriteVolume(string key, float volume)
    {
        int percent = (int)MathF.Round(Math.Clamp(float.IsNaN(volume) ? 1f : volume, 0f, 1f) * 100f);
        store.SetInt(key, percent);
        store.Save();
        return percent / 100f;
    }

    public bool SoundState { get; private set; }
    public bool HapticState { get; private set; }

    /// <summary>
    /// The stored switch under <paramref name="key"/>: 1 on, any other integer off, on when the key holds no integer
    /// (absent, a text, or a value the store set aside). Every reader of a switch goes through here.
    /// </summary>
    public static bool ReadSwitch(KeyValueStore store, string key)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(key, 1) == 1;
    }

    public void SwitchSound()
    {
        SoundState = !SoundState;
        SaveSound();
    }

    public void SwitchHaptic()
    {
        HapticState = !HapticState;
        SaveHaptic();
    }

    private void SaveSound() => Write(SoundKey, SoundState);

    private void SaveHaptic() => Write(HapticKey, HapticState);

    private void Write(string key, bool state)
    {
        store.SetInt(key, state ? 1 : 0);
        store.Save();
    }
}

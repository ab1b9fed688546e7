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

    private readonly KeyValueStore store;

    public SettingsData() : this(World.Current.Store) { }

    public SettingsData(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        this.store = store;
        SoundState = ReadSwitch(store, SoundKey);
        HapticState = ReadSwitch(store, HapticKey);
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

using Brevan;
using WaypointRush.Engine.Services;
using WaypointRush.Engine.Storage;

/// <summary>
/// The single haptic entry: a short soft pulse for hits and attacks that concern the player, played only while
/// the per-run record allows haptics. Callers reach it through <see cref="Instance"/>.
/// </summary>
public class VibrateSystem : GameSystem
{
    /// <summary>The stored haptics switch: 1 on, any other integer off; absent means on.</summary>
    public const string HapticStateKey = "game.haptic.state";

    /// <summary>The registered instance; a destroyed one (its scene unloaded) gives way to the next created.</summary>
    public static VibrateSystem? Instance { get; private set; }

    protected override void OnCreated()
    {
        if (Instance is null || Instance.IsDestroyed) Instance = this;
    }

    /// <summary>From scene start the stored switch decides whether pulses play.</summary>
    public override void OnGameStart()
    {
        if (game is not null) game.IsVibrate = IsHapticOn(World.Store);
    }

    /// <summary>The stored switch, read as the settings window reads it.</summary>
    public static bool IsHapticOn(KeyValueStore store) => Snippets.Settings.SettingsData.ReadSwitch(store, HapticStateKey);

    /// <summary>One soft pulse while haptics are on; nothing before the records are injected.</summary>
    public void StartVibrate()
    {
        if (game is null || !game.IsVibrate) return;
        PlatformServices.Haptics(World).PlaySoftPulse();
    }
}

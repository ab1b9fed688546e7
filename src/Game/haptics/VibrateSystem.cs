using WaypointRush.Engine;
using Brevan;
using WaypointRush.Engine.Services;

/// <summary>
/// The single haptic entry: a short soft pulse for hits and attacks that concern the player, played only while
/// the per-run record allows haptics (<see cref="GameData.IsVibrate"/>, off in a new scene until the settings hand
/// over the stored switch). Callers reach it through <see cref="Instance"/>.
/// </summary>
public class VibrateSystem : GameSystem
{
    /// <summary>The stored haptics switch: 1 on, any other integer off; absent means on.</summary>
    public const string HapticStateKey = "game.haptic.state";

    private static readonly WorldLocal<VibrateSystem?> Registered = new();

    /// <summary>The current world's registered instance; a destroyed one (its scene unloaded) gives way to the next created.</summary>
    public static VibrateSystem? Instance { get => Registered.Value; private set => Registered.Value = value; }

    // A short, soft knock on the gamepad, the counterpart of the phone's soft-impact pulse.
    private const float RumbleLow = 0.35f, RumbleHigh = 0.55f, RumbleSeconds = 0.12f;

    protected override void OnCreated()
    {
        if (Instance is null || Instance.IsDestroyed) Instance = this;
        // The haptics service is made with the scene, not at the first hit of a world's races.
        PlatformServices.Haptics(World);
    }

    /// <summary>One soft pulse while haptics are on; nothing before the records are injected.</summary>
    public void StartVibrate()
    {
        if (game is null || !game.IsVibrate) return;
        PlatformServices.Haptics(World).PlaySoftPulse();
        // A desktop's haptics are the gamepad's motors, where the window can reach them.
        World.Services.TryGet<WaypointRush.Engine.IHostWindow>()?.Rumble(RumbleLow, RumbleHigh, RumbleSeconds);
    }
}

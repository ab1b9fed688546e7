using Brevan;
using WaypointRush.Engine;

/// <summary>
/// Switches the player's cameras to the speed camera while the racer sprints, and back to the base camera when
/// the sprint ends or the racer falls.
/// </summary>
public class EffectSpeedComponent : Component
{
    private RacerComponent? _racer;

    /// <summary>The racer this effect watches.</summary>
    public RacerComponent? Racer
    {
        get => _racer;
        internal set => _racer = value;
    }

    public void EnableEffectSpeed() => Signals.Get<SwitchCameraEvent>().Dispatch(CameraType.Speed);

    public void DisableEffectSpeed() => Signals.Get<SwitchCameraEvent>().Dispatch(CameraType.Base);

    // Every frame while fallen, so a fall always ends the speed camera.
    protected override void OnFrame()
    {
        if (_racer is not null && _racer.IsFell) Signals.Get<SwitchCameraEvent>().Dispatch(CameraType.Base);
    }
}

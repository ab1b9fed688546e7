using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>
/// One point of the track; its object carries a trigger volume. Every entry of a racer is announced, with no
/// memory of earlier passes: steering, the finish and the stop after the finish decide what an entry means.
/// </summary>
public class WaypointComponent : Component
{
    private bool _isPlayerUsePoint;

    /// <summary>The player's racer steers toward this waypoint.</summary>
    public bool IsPlayerUsePoint
    {
        get => _isPlayerUsePoint;
        internal set => _isPlayerUsePoint = value;
    }

    /// <summary>The waypoint's position in the race's waypoint list; written when the level is initialised.</summary>
    public int IndexPoint { get; set; } = -1;

    protected override void OnTriggerEnter(Collider other)
    {
        // Only a collider on the racer's own root object counts, not its limbs or a pickup's volume.
        var racer = other.SceneObject.GetComponent<RacerComponent>();
        if (racer is null) return;
        Signals.Get<TriggerWaypointEvent>().Dispatch(racer, this);
    }
}

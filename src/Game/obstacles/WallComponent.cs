/*
 * Narrows whatever stays in the trigger to racers other than the one this object belongs to, then
 * leaves direction and force to ObstacleSystem.
 */
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>A trigger strip that pushes every racer inside it, each physics step, toward the nearest waypoint.</summary>
public class WallComponent : Component
{
    /// <summary>
    /// Applied with ForceMode.Force on each stay call, so the push builds up with time inside.
    /// </summary>
    private float _forcePushAway = 15000f;
    private RacerComponent? _thisRacer;

    public float ForcePushAway
    {
        get => _forcePushAway;
        set => _forcePushAway = value;
    }

    protected override void OnCreated() => _thisRacer = GetComponentInParent<RacerComponent>();

    protected override void OnTriggerStay(Collider other)
    {
        var racer = other.SceneObject.GetComponent<RacerComponent>();
        // Without an owning racer the field is null and no racer is exempt.
        if (racer is null || (_thisRacer is not null && racer.SceneObject == _thisRacer.SceneObject)) return;
        Bootstrap.Instance.GetSystem<ObstacleSystem>().SelectDirectionPushAway(racer, _forcePushAway);
    }
}

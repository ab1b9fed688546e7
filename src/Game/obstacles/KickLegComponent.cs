using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>The kicking leg's trigger: a racer it reaches is shoved once, horizontally, away from the leg.</summary>
public class KickLegComponent : Component
{
    private float _forcePushAway = 21000f;
    private RacerComponent? _thisRacer;

    public float ForcePushAway
    {
        get => _forcePushAway;
        set => _forcePushAway = value;
    }

    protected override void OnCreated() => _thisRacer = GetComponentInParent<RacerComponent>();

    protected override void OnTriggerEnter(Collider other)
    {
        var racer = other.SceneObject.GetComponent<RacerComponent>();
        if (racer is null || (_thisRacer is not null && racer.SceneObject == _thisRacer.SceneObject)) return;
        ObstacleSystem.PushAlong(racer, racer.Transform.Position - Transform.Position, _forcePushAway);
    }
}

using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>A trigger volume that knocks over, for the balance's lie time, any racer entering it but its own.</summary>
public class KickCollider : Component
{

    private RacerComponent? _currentRacer;

    /// <summary>The racer the volume belongs to, never knocked by it.</summary>
    public RacerComponent? CurrentRacer
    {
        get => _currentRacer;
        internal set => _currentRacer = value;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var racer = other.SceneObject.GetComponent<RacerComponent>();
        if (racer is null || racer.SceneObject == _currentRacer?.SceneObject) return;
        racer.RagdollControll?.UpdateStatusRagdoll(AttackLie.Seconds);
    }
}

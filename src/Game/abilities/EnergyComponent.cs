using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>
/// An energy pickup: the player's racer collects it by running into its trigger; computer racers pass through.
/// A pickup with no ground below it, or with an obstacle below, removes itself.
/// </summary>
// Early, and so all together: a ray brings the physics world up to date with every moved transform first, and
// with nothing moving between the pickups' rays only the first of a frame pays for that.
[ExecutionOrder(-5000)]
public class EnergyComponent : Component
{
    public const string ObstacleTag = "Obstacle";
    private const float GroundCheckLength = 100f;
    private const float FxLifetime = 2f;

    // One filter for every pickup: solid colliders and obstacles count, other triggers (waypoints, energy areas,
    // other pickups, camera points) are see-through.
    private static readonly Func<Collider, bool> GroundFilter = c => !c.IsTrigger || IsObstacle(c.SceneObject);

    private Template? _fxCollectEnergy;
    private float _cooldownDecreaseAbility;
    private bool _collected;
    // What the last ray met, while it stands: a static collider at this distance below this point, with the
    // static colliders as they were then.
    private long _groundVersion = -1;
    private Vector3 _groundFrom;
    private float _groundDistance;

    /// <summary>Played where the pickup is collected.</summary>
    public Template? FxCollectEnergy
    {
        get => _fxCollectEnergy;
        internal set => _fxCollectEnergy = value;
    }

    /// <summary>Seconds this pickup takes off running cooldowns.</summary>
    public float CooldownDecreaseAbility
    {
        get => _cooldownDecreaseAbility;
        internal set => _cooldownDecreaseAbility = value;
    }

    /// <summary>The area the pickup was spawned in.</summary>
    public AreaEnergyComponent? AreaEnergy { get; set; }

    protected override void OnStart() => _cooldownDecreaseAbility = Bootstrap.GameConfig.CooldownDecreaseAbility;

    protected override void OnFrame()
    {
        if (_collected) return;
        var physics = World.Physics;
        var origin = Transform.Position;
        // The ray would meet the same ground again unless a static collider changed or a body reaches into its way.
        // The triggers the ray counts (obstacles) stand still, so one moved about (a harpoon) cannot change it.
        if (_groundVersion == physics.SolidStaticVersion && origin == _groundFrom
            && !physics.AnyBodyColliderIn(origin - new Vector3(0f, _groundDistance, 0f), origin))
            return;
        _groundVersion = -1;
        bool grounded = physics.Raycast(origin, -Vector3.UnitY, GroundCheckLength, GroundFilter, out var hit);
        if (!grounded || IsObstacle(hit.Collider.SceneObject))
        {
            DestroyObject();
            return;
        }
        if (hit.Rigidbody is not null) return;
        _groundVersion = physics.SolidStaticVersion;
        _groundFrom = origin;
        _groundDistance = hit.Distance;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_collected) return;
        var racer = other.SceneObject.GetComponent<RacerComponent>();
        if (racer is null) return;
        if (racer.SceneObject.GetComponentInParent<InputHandlerComponent>() is null) return;
        _collected = true;
        if (_fxCollectEnergy is not null) FeedbackEffects.Play(World, _fxCollectEnergy, Transform.Position, FxLifetime);
        Signals.Get<CollectEnergyEvent>().Dispatch(_cooldownDecreaseAbility);
        DestroyObject();
    }

    /// <summary>Removes the pickup's object.</summary>
    public void DestroyObject() => World.Destroy(SceneObject);

    // Obstacles are tagged on their own object or on the object that holds their parts.
    private static bool IsObstacle(SceneObject? obj)
    {
        for (; obj is not null; obj = obj.Parent)
            if (obj.Tag == ObstacleTag) return true;
        return false;
    }
}

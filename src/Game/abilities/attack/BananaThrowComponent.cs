using System.Numerics;
using WaypointRush.Engine;

/// <summary>Launches a banana from the owner's hand towards a rival, a little upwards.</summary>
public class BananaThrowComponent : Component
{
    private const float _moveForce = 50f;
    private const float LiftY = 0.15f;

    private RacerComponent? _currentRacer;
    private Template? _bananaProjectile;
    private SceneObject? _handPosition;

    /// <summary>The thrower.</summary>
    public RacerComponent? CurrentRacer
    {
        get => _currentRacer;
        internal set => _currentRacer = value;
    }

    /// <summary>The projectile template; its root carries a <see cref="BananaProjectile"/>.</summary>
    public Template? BananaProjectileTemplate
    {
        get => _bananaProjectile;
        internal set => _bananaProjectile = value;
    }

    /// <summary>The point the banana leaves from.</summary>
    public SceneObject? HandPosition
    {
        get => _handPosition;
        internal set => _handPosition = value;
    }

    /// <summary>Launches a banana at <paramref name="target"/>; nothing without a target.</summary>
    public BananaProjectile? Throw(RacerComponent? target)
    {
        if (target is null || _currentRacer is null || _bananaProjectile is null) return null;
        var to = target.Transform.Position - _currentRacer.Transform.Position;
        // The same spot gives no direction; straight ahead then, rather than a poisoned velocity.
        var direction = to.LengthSquared() > 1e-8f ? Vector3.Normalize(to) : _currentRacer.Transform.Forward;
        direction.Y = LiftY;
        var from = (_handPosition ?? _currentRacer.SceneObject).Transform.Position;
        var banana = World.Instantiate(_bananaProjectile, from, Quaternion.Identity).GetComponent<BananaProjectile>();
        banana?.Initialize(direction, _moveForce, _currentRacer);
        return banana;
    }
}

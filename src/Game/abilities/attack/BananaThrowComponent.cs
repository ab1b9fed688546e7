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

    // The bananas this thrower has made: one out of play (hit someone, or lost) is thrown again.
    private readonly List<BananaProjectile> _made = new();

    /// <summary>The bananas made so far, in play or waiting to be thrown again.</summary>
    public IReadOnlyList<BananaProjectile> Made => _made;

    /// <summary>Launches a banana at <paramref name="target"/>; nothing without a target.</summary>
    public BananaProjectile? Throw(RacerComponent? target)
    {
        if (target is null || _currentRacer is null || _bananaProjectile is null) return null;
        var to = target.Transform.Position - _currentRacer.Transform.Position;
        // The same spot gives no direction; straight ahead then, rather than a poisoned velocity.
        var direction = to.LengthSquared() > 1e-8f ? Vector3.Normalize(to) : _currentRacer.Transform.Forward;
        direction.Y = LiftY;
        var from = (_handPosition ?? _currentRacer.SceneObject).Transform.Position;
        var banana = Take(from);
        banana?.Initialize(direction, _moveForce, _currentRacer);
        return banana;
    }

    /// <summary>Makes bananas up to <paramref name="count"/> ahead of the race, waiting out of play.</summary>
    public void Prepare(int count)
    {
        if (_bananaProjectile is null) return;
        while (_made.Count < count)
        {
            var banana = Make(Transform.Position);
            if (banana is null) return;
            banana.TakeOutOfPlay();
        }
    }

    private BananaProjectile? Take(Vector3 at)
    {
        foreach (var banana in _made)
        {
            if (banana.IsDestroyed || banana.IsInPlay || banana.SceneObject.ActiveSelf) continue;
            banana.PrepareThrow(at);
            return banana;
        }
        return Make(at);
    }

    private BananaProjectile? Make(Vector3 at)
    {
        var banana = World.Instantiate(_bananaProjectile!, at, Quaternion.Identity).GetComponent<BananaProjectile>();
        if (banana is null) return null;
        banana.Keeper = this;
        _made.RemoveAll(static b => b.IsDestroyed);
        _made.Add(banana);
        return banana;
    }
}

using System.Numerics;
using WaypointRush.Engine;

/// <summary>Launches the harpoon from just above and in front of its owner at a rival.</summary>
public class BulletHarpoonThrowComponent : Component
{
    private RacerComponent? _currentRacer;
    private Template? _bullet;

    /// <summary>The owner.</summary>
    public RacerComponent? CurrentRacer
    {
        get => _currentRacer;
        internal set => _currentRacer = value;
    }

    /// <summary>The harpoon template; its root carries a <see cref="BulletHarpponComponent"/>.</summary>
    public Template? Bullet
    {
        get => _bullet;
        internal set => _bullet = value;
    }

    /// <summary>Launches a harpoon at <paramref name="target"/>; nothing without a target.</summary>
    public BulletHarpponComponent? Throw(RacerComponent? target)
    {
        if (target is null || _currentRacer is null || _bullet is null) return null;
        var at = _currentRacer.Transform.Position + Vector3.UnitY + Vector3.UnitZ;
        var harpoon = World.Instantiate(_bullet, at, Quaternion.Identity).GetComponent<BulletHarpponComponent>();
        harpoon?.Initialize(target.Transform, _currentRacer);
        return harpoon;
    }
}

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

    // The harpoons this launcher has made: one out of play is shot again.
    private readonly List<BulletHarpponComponent> _made = new();

    /// <summary>The harpoons made so far, in play or waiting to be shot again.</summary>
    public IReadOnlyList<BulletHarpponComponent> Made => _made;

    /// <summary>Launches a harpoon at <paramref name="target"/>; nothing without a target.</summary>
    public BulletHarpponComponent? Throw(RacerComponent? target)
    {
        if (target is null || _currentRacer is null || _bullet is null) return null;
        var at = _currentRacer.Transform.Position + Vector3.UnitY + Vector3.UnitZ;
        var harpoon = Take(at);
        harpoon?.Initialize(target.Transform, _currentRacer);
        return harpoon;
    }

    /// <summary>Makes harpoons up to <paramref name="count"/> ahead of the race, waiting out of play.</summary>
    public void Prepare(int count)
    {
        if (_bullet is null) return;
        while (_made.Count < count)
        {
            var harpoon = Make(Transform.Position);
            if (harpoon is null) return;
            harpoon.TakeOutOfPlay();
        }
    }

    private BulletHarpponComponent? Take(Vector3 at)
    {
        foreach (var harpoon in _made)
        {
            if (harpoon.IsDestroyed || harpoon.IsInPlay || harpoon.SceneObject.ActiveSelf) continue;
            harpoon.PrepareShot(at);
            return harpoon;
        }
        return Make(at);
    }

    private BulletHarpponComponent? Make(Vector3 at)
    {
        var harpoon = World.Instantiate(_bullet!, at, Quaternion.Identity).GetComponent<BulletHarpponComponent>();
        if (harpoon is null) return null;
        harpoon.Keeper = this;
        _made.RemoveAll(static h => h.IsDestroyed);
        _made.Add(harpoon);
        return harpoon;
    }
}

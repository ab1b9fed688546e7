using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

/// <summary>
/// Spins its object about its own axes by <see cref="RotateDirection"/> × <see cref="Speed"/> degrees per second.
/// An ornament with no collider below it stands still while nothing draws the world: its turn is only seen.
/// </summary>
public class ObjectRotateComponent : Component
{
    private Vector3 _rotateDirection = Vector3.UnitY;
    private float _speed = 90f;
    private bool _onlySeen;

    public Vector3 RotateDirection
    {
        get => _rotateDirection;
        internal set => _rotateDirection = value;
    }

    /// <summary>Degrees per second per unit of direction.</summary>
    public float Speed
    {
        get => _speed;
        internal set => _speed = value;
    }

    protected override void OnStart() => _onlySeen = GetComponentInChildren<Collider>(includeInactive: true) is null;

    protected override void OnFrame()
    {
        if (_onlySeen && !World.IsDrawn) return;
        Transform.Rotate(_rotateDirection * (_speed * World.Clock.FrameDeltaTime), Space.Self);
    }
}

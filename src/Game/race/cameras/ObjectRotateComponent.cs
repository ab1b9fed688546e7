using System.Numerics;
using WaypointRush.Engine;

/// <summary>Spins its object about its own axes by <see cref="RotateDirection"/> × <see cref="Speed"/> degrees per second.</summary>
public class ObjectRotateComponent : Component
{
    private Vector3 _rotateDirection = Vector3.UnitY;
    private float _speed = 90f;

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

    protected override void OnFrame() => Transform.Rotate(_rotateDirection * (_speed * World.Clock.FrameDeltaTime), Space.Self);
}

using System.Numerics;
using Jitter2.Collision.Shapes;

namespace WaypointRush.Engine.Physics;

/// <summary>The object axis a capsule runs along.</summary>
public enum CapsuleDirection { X, Y, Z }

/// <summary>
/// A capsule whose <see cref="Height"/> is the full length including both caps; it is never shorter than
/// its diameter. The radius scales with the larger of the two cross axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; Changed(); } }
    }

    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; Changed(); } }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; Changed(); } }
    }

    // The simulation's capsule runs along Y.
    internal override Quaternion PrimitiveRotation => _direction switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape BuildPrimitive(Vector3 absScale, Collider? owner, bool trigger)
    {
        float along, across;
        switch (_direction)
        {
            case CapsuleDirection.X: along = absScale.X; across = MathF.Max(absScale.Y, absScale.Z); break;
            case CapsuleDirection.Z: along = absScale.Z; across = MathF.Max(absScale.X, absScale.Y); break;
            default: along = absScale.Y; across = MathF.Max(absScale.X, absScale.Z); break;
        }
        float r = Positive(MathF.Abs(_radius) * across);
        float length = MathF.Max(0f, MathF.Abs(_height) * along - 2f * r);
        // A zero-length capsule is a sphere; the library wants a positive length.
        length = MathF.Max(length, 1e-4f);
        return owner is null ? new CapsuleShape(r, length) : new OwnedCapsuleShape(owner, r, length, trigger);
    }
}

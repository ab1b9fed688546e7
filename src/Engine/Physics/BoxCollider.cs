/*
 * Supplies the box shape for a collider, marking the collider changed whenever its size is set to
 * a different value.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace WaypointRush.Engine.Physics;

/// <summary>An oriented box, <see cref="Size"/> being its full edge lengths before scaling.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; Changed(); } }
    }

    internal override RigidBodyShape BuildPrimitive(Vector3 absScale, Collider? owner, bool trigger)
    {
        // Positive raises zero or non-finite edges to 0.0001: size (2, 0, 1) at scale 3 gives (6,
        // 0.0001, 3).
        var s = Conversions.Abs(_size) * absScale;
        var size = new JVector(Positive(s.X), Positive(s.Y), Positive(s.Z));
        return owner is null ? new BoxShape(size) : new OwnedBoxShape(owner, size, trigger);
    }
}

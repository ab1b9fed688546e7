/*
 * Builds a Jitter sphere from radius and scale, and asks for a rebuild when the radius changes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace WaypointRush.Engine.Physics;

/// <summary>A sphere; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; Changed(); } }
    }

    internal override RigidBodyShape BuildPrimitive(Vector3 absScale, Collider? owner, bool trigger)
    {
        // Radius -0.5 under scale (1, 3, 2) hands 1.5 to Positive; the sign is dropped.
        float r = Positive(MathF.Abs(_radius) * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)));
        // Without an owner, the trigger flag goes unused.
        return owner is null ? new SphereShape(r) : new OwnedSphereShape(owner, r, trigger);
    }
}

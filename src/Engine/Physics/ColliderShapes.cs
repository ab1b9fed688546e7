using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace WaypointRush.Engine.Physics;

/// <summary>A simulation shape that knows the collider it stands for, so callbacks need no look-up table.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
    bool IsTrigger { get; }
}

internal sealed class OwnedBoxShape(Collider owner, JVector size, bool trigger) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
    public bool IsTrigger { get; } = trigger;
}

internal sealed class OwnedSphereShape(Collider owner, float radius, bool trigger) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
    public bool IsTrigger { get; } = trigger;
}

internal sealed class OwnedCapsuleShape(Collider owner, float radius, float length, bool trigger) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
    public bool IsTrigger { get; } = trigger;
}

/// <summary>A primitive placed off the body's origin (collider centre, child object, capsule axis).</summary>
internal sealed class OwnedOffsetShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation, bool trigger)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
    public bool IsTrigger { get; } = trigger;
}

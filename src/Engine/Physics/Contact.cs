using System.Numerics;

namespace WaypointRush.Engine.Physics;

/// <summary>A contact between two colliders as the receiving component sees it.</summary>
public readonly struct Contact(Collider collider, Collider otherCollider, Vector3 point, Vector3 normal)
{
    /// <summary>The receiver's own collider.</summary>
    public Collider Collider { get; } = collider;
    /// <summary>The collider that was touched.</summary>
    public Collider Other { get; } = otherCollider;
    /// <summary>A point of the contact in world space (where it was last seen, for an exit).</summary>
    public Vector3 Point { get; } = point;
    /// <summary>Points from the other collider toward the receiver.</summary>
    public Vector3 Normal { get; } = normal;
    public SceneObject OtherObject => Other.SceneObject;
    /// <summary>The body the other collider belongs to, or null for a static one.</summary>
    public Rigidbody? OtherRigidbody => Other.AttachedRigidbody;
}

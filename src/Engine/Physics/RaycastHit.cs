using System.Numerics;

namespace WaypointRush.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Collider Collider { get; } = collider;
    public Vector3 Point { get; } = point;
    /// <summary>Surface normal at the point, facing the ray's origin side.</summary>
    public Vector3 Normal { get; } = normal;
    /// <summary>Distance from the ray's origin along its direction.</summary>
    public float Distance { get; } = distance;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}

using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace WaypointRush.Engine.Physics;

/// <summary>
/// Base of the box, sphere and capsule colliders. A collider joins the nearest <see cref="Rigidbody"/> on its
/// object or an ancestor; without one it is a static body placed from its transform. A disabled collider is
/// out of the simulation altogether.
/// </summary>
public abstract class Collider : SimulatedPart
{
    private bool _isTrigger;
    private Vector3 _center;

    private protected Collider() { }

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Changed(); } }
    }

    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; Changed(); } }
    }

    /// <summary>The body this collider is part of; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject is null ? null : PhysicsWorld.FindHost(SceneObject);

    // ---- state kept by the physics world
    internal int Id;
    internal RigidBodyShape? Shape;
    internal Rigidbody? Host;
    internal JBody? StaticBody;
    internal long Stamp;
    internal Vector3 BuiltScale;
    internal Vector3 BuiltOffset;
    internal Quaternion BuiltRotation;
    internal bool MovedThisStep;
    internal int IgnoreRefs;
    // Counted on its transform while it is in the simulation as a static collider.
    internal bool Watched;
    // The shape last taken off its body, kept to be put back as it was.
    internal RigidBodyShape? SpareShape;
    internal Rigidbody? SpareHost;
    // The simulation body the shape was taken off: it goes back on that one only.
    internal JBody? SpareBody;
    // The empty static body kept while a static collider is switched off.
    internal JBody? ParkedStatic;
    // Counts changes of the collider's own settings; a kept shape was built with the settings of BuiltVersion.
    internal int SettingsVersion;
    internal int BuiltVersion;
    internal Vector3 SpareScale;

    /// <summary>The shape in the collider's own axes with the absolute scale applied; owner set when it is the outer shape.</summary>
    internal abstract RigidBodyShape BuildPrimitive(Vector3 absScale, Collider? owner, bool trigger);

    /// <summary>Turn of the primitive within the object (the capsule's axis).</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    private protected override void QueueIn(PhysicsWorld physics) => physics.MarkDirty(this);

    private protected override void DropKept() => SettingsVersion++;

    protected internal override void OnDestroyed() => SceneObject.World?.Physics.ForgetParkedStatic(this);

    private protected static float Positive(float v) => float.IsFinite(v) && v > 1e-4f ? v : 1e-4f;
}

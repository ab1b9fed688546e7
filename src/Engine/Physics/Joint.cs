using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace WaypointRush.Engine.Physics;

/// <summary>
/// Ties the <see cref="Rigidbody"/> on this object to <see cref="ConnectedBody"/> (or to the world when that is
/// null) at <see cref="Anchor"/>. The joint is built from the bodies' poses when both are in the simulation;
/// the two bodies do not collide with each other unless <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : SimulatedPart
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private bool _enableCollision;

    private protected Joint() { }

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { if (_connectedBody != value) { _connectedBody = value; Changed(); } }
    }

    /// <summary>The joint point in this object's own space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { if (_anchor != value) { _anchor = value; Changed(); } }
    }

    /// <summary>The main axis in this object's own space: the twist axis of a ball socket, the turning axis of a hinge.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { if (_axis != value) { _axis = value; Changed(); } }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision != value) { _enableCollision = value; Changed(); } }
    }

    /// <summary>True while the joint acts in the simulation.</summary>
    public bool IsBuilt => Built;

    // ---- state kept by the physics world
    internal bool Built;
    internal Rigidbody? BuiltBody, BuiltConnected;
    internal int BuiltGeneration, BuiltConnectedGeneration;
    internal long IgnoreKey;
    // Switched off while both its bodies are idle: two bodies nothing follows need not be solved.
    internal bool Resting;

    internal abstract void Create(JWorld world, JBody body, JBody connected, JVector anchor, JVector axis);

    /// <summary>Takes the constraints out of a world in which both bodies still exist.</summary>
    internal abstract void RemoveConstraints(JWorld world);

    /// <summary>Switches the built constraints on or off in the simulation.</summary>
    internal abstract void SetEnabled(bool enabled);

    /// <summary>Forgets the constraints (already gone with a removed body).</summary>
    internal abstract void Forget();

    private protected override void QueueIn(PhysicsWorld physics) => physics.MarkDirty(this);
}

using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace WaypointRush.Engine.Physics;

/// <summary>
/// Puts the object under physics. Colliders on the object and below it (down to the next body) make up its
/// shape. After every physics step the body's pose is written to the transform; a transform moved by game code
/// moves the body before the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints _constraints;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngularVelocity;

    // ---- state kept by the physics world
    internal JBody? Body;
    // The simulation body kept while the component is switched off.
    internal JBody? Parked;
    internal int Id;
    internal int Generation;
    internal int IgnoreRefs;
    internal long Stamp;
    internal int Depth;
    internal bool MassDirty;
    internal bool WasActive;
    // Its pose is not followed (see PhysicsWorld.CanIdle): the simulation's body keeps a stale pose.
    internal bool Idle;
    internal float DampingStep = -1;
    // Room for a few from the start: a ragdoll bone's one collider is first put on at its racer's first fall.
    internal readonly List<Collider> Attached = new(4);

    // Pushes waiting for the coming step.
    internal Vector3 Force, Acceleration, Impulse, VelocityDelta;
    internal Vector3 Torque, AngularAcceleration, AngularImpulse, AngularVelocityDelta;
    internal bool HasMovePosition, HasMoveRotation;
    internal Vector3 MoveTarget;
    internal Quaternion RotationTarget;
    internal Vector3 SavedVelocity, SavedAngularVelocity;
    internal bool Moved;
    internal Vector3 LinearMask = Vector3.One, AngularMask = Vector3.One;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive number.");
            if (_mass == value) return;
            _mass = value;
            MassDirty = true;
            SceneObject?.World?.Physics.UpdateMassNow(this);
        }
    }

    /// <summary>A kinematic body is moved only by its transform or <see cref="MovePosition"/>; forces and gravity leave it alone.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            SceneObject?.World?.Physics.ApplyMotionType(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>Linear drag per second: each step multiplies the velocity by 1 / (1 + drag·dt).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); DampingStep = -1; }
    }

    /// <summary>Angular drag per second, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); DampingStep = -1; }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            LinearMask = new Vector3(Free(RigidbodyConstraints.FreezePositionX), Free(RigidbodyConstraints.FreezePositionY), Free(RigidbodyConstraints.FreezePositionZ));
            AngularMask = new Vector3(Free(RigidbodyConstraints.FreezeRotationX), Free(RigidbodyConstraints.FreezeRotationY), Free(RigidbodyConstraints.FreezeRotationZ));
            if (Body is not null) Body.AllowedMotion = PhysicsWorld.ToMotionAxes(value);
        }
    }

    private float Free(RigidbodyConstraints axis) => (_constraints & axis) != 0 ? 0f : 1f;

    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>World-space velocity in units per second. A kinematic body ignores writes.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? _pendingVelocity : Body.Velocity.ToNumerics();
        set
        {
            if (!Accept(value, nameof(Velocity))) return;
            if (Body is null) { _pendingVelocity = value; return; }
            if (_isKinematic) return;
            Body.Velocity = value.ToJ();
        }
    }

    /// <summary>World-space angular velocity in radians per second. A kinematic body ignores writes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _pendingAngularVelocity : Body.AngularVelocity.ToNumerics();
        set
        {
            if (!Accept(value, nameof(AngularVelocity))) return;
            if (Body is null) { _pendingAngularVelocity = value; return; }
            if (_isKinematic) return;
            Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The body's position; setting it teleports the body and its object.</summary>
    public Vector3 Position
    {
        get => Body is null || Idle ? Transform.Position : Body.Position.ToNumerics();
        set
        {
            Transform.Position = value;
            SceneObject.World?.Physics.TeleportNow(this);
        }
    }

    /// <summary>The body's rotation; setting it teleports the body and its object.</summary>
    public Quaternion Rotation
    {
        get => Body is null || Idle ? Transform.Rotation : Body.Orientation.ToNumerics();
        set
        {
            Transform.Rotation = value;
            SceneObject.World?.Physics.TeleportNow(this);
        }
    }

    public bool IsSleeping => Body is not null && !Body.IsActive;

    public void WakeUp() => SceneObject?.World?.Physics.WakeNow(this);

    /// <summary>Adds a push that acts in the coming physics step (the instant modes too).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !Accept(force, nameof(AddForce))) return;
        switch (mode)
        {
            case ForceMode.Force: Force += force; break;
            case ForceMode.Acceleration: Acceleration += force; break;
            case ForceMode.Impulse: Impulse += force; break;
            case ForceMode.VelocityChange: VelocityDelta += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>Adds a turning push in world space that acts in the coming physics step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !Accept(torque, nameof(AddTorque))) return;
        switch (mode)
        {
            case ForceMode.Force: Torque += torque; break;
            case ForceMode.Acceleration: AngularAcceleration += torque; break;
            case ForceMode.Impulse: AngularImpulse += torque; break;
            case ForceMode.VelocityChange: AngularVelocityDelta += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> over the coming step by driving its velocity, so it pushes
    /// what lies in the way; afterwards a dynamic body gets its earlier velocity back.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!Accept(position, nameof(MovePosition))) return;
        HasMovePosition = true;
        MoveTarget = position;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> over the coming step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!Conversions.IsFinite(rotation))
        {
            Log.Warning($"{nameof(MoveRotation)} on '{SceneObject?.Name}' ignored: {rotation} is not a rotation.");
            return;
        }
        HasMoveRotation = true;
        RotationTarget = Quaternion.Normalize(rotation);
    }

    // One bad value (a normalised zero vector, say) would poison the whole simulation: refuse it here.
    private bool Accept(Vector3 value, string what)
    {
        if (Conversions.IsFinite(value)) return true;
        Log.Warning($"{what} on '{SceneObject?.Name}' ignored: {value} is not a finite vector.");
        return false;
    }

    internal void TakePendingVelocities(out Vector3 v, out Vector3 w)
    {
        v = _pendingVelocity;
        w = _pendingAngularVelocity;
        _pendingVelocity = _pendingAngularVelocity = Vector3.Zero;
    }

    internal void ClearPushes()
    {
        Force = Acceleration = Impulse = VelocityDelta = Vector3.Zero;
        Torque = AngularAcceleration = AngularImpulse = AngularVelocityDelta = Vector3.Zero;
    }

    protected internal override void OnEnabled() => World.Physics.AddBody(this);

    protected internal override void OnDisabled() => SceneObject.World?.Physics.RemoveBody(this);

    protected internal override void OnDestroyed() => SceneObject.World?.Physics.ForgetParked(this);
}

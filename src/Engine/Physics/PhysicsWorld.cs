using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace WaypointRush.Engine.Physics;

/// <summary>
/// The rigid-body world of one engine world, stepped only by the main loop's fixed-step accumulator,
/// single-threaded so that the same scene with the same inputs gives the same poses.
/// Colliders, bodies and joints register themselves; the simulation is brought up to date with them
/// (and with transforms moved by game code) before every step and every query.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly World _world;
    private readonly NarrowFilter _narrowFilter;
    private readonly BroadFilter _broadFilter;
    private JWorld _sim = null!;

    // Bodies ordered parents first, so a child's pose is written after its parent's.
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    // The colliders carried by bodies, in the order of _colliders: while no static collider's transform has
    // moved, these are all a pose sync has to look at.
    private readonly List<Collider> _bodyColliders = new();
    private long _staticWritesSeen = -1;
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Joint> _dirtyJoints = new();
    private readonly List<Collider> _movedStatics = new();
    private readonly Dictionary<ulong, Collider> _byShapeId = new();
    private readonly PairTable _pairTable = new();
    private readonly List<Collider> _scratch = new();
    private int _nextColliderId;
    private int _nextBodyId;
    private long _posesSyncedAt = long.MinValue;
    private bool _bodiesNeedSort;
    private bool _idleDirty;
    private bool _disposed;

    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private bool _allowSleeping = true;
    private int _substepCount = 1;

    internal PhysicsWorld(World world)
    {
        _world = world;
        _narrowFilter = new NarrowFilter(this);
        _broadFilter = new BroadFilter(this);
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
        CreateSimulation();
    }

    /// <summary>Acceleration given to every dynamic body that uses gravity.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!Conversions.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity must be a finite vector.");
            _gravity = value;
        }
    }

    /// <summary>Whether bodies at rest may sleep (cheaper steps; triggers still see sleeping bodies).</summary>
    public bool AllowSleeping
    {
        get => _allowSleeping;
        set { _allowSleeping = value; _sim.AllowDeactivation = value; }
    }

    /// <summary>Sub-steps per step: more stiffens joints at a cost.</summary>
    public int SubstepCount
    {
        get => _substepCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "At least one sub-step is needed.");
            _substepCount = value;
            _sim.SubstepCount = value;
        }
    }

    /// <summary>Stopwatch ticks spent inside the simulation's own steps, for measuring what the adapter adds.</summary>
    internal long SimulationTicks;

    /// <summary>The underlying simulation, for measurements and tests.</summary>
    internal JWorld Simulation => _sim;

    private void CreateSimulation()
    {
        _staticVersion++;
        _sim = new JWorld
        {
            // Gravity is added with the other pushes before each step, so it acts in the step it is meant for.
            Gravity = JVector.Zero,
            AllowDeactivation = _allowSleeping,
            SubstepCount = _substepCount,
            // The library finds new pairs in a table hashed with a per-process seed, and the regular solver takes
            // contacts in the order they were found: touching bodies came out differently from one process to the
            // next. This mode solves in the order of the shapes' ids instead.
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        _narrowFilter.Inner = _sim.NarrowPhaseFilter;
        _sim.NarrowPhaseFilter = _narrowFilter;
        _sim.BroadPhaseFilter = _broadFilter;
        ArbiterShards.Reserve(_sim);
    }

    // ---------------------------------------------------------------- the step

    /// <summary>Advances bodies by one step and reports trigger and contact callbacks.</summary>
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0) || !float.IsFinite(dt)) return;
        Sync();
        PrepareBodies(dt);
        DetectUntestedTriggerPairs();
        _pairTable.Fit(_sim.DynamicTree);
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        _sim.Step(dt, multiThread: false);
        SimulationTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        FinishBodies();
        CollectEvents();
        DispatchEvents();
    }

    /// <summary>Brings the simulation up to date with components and transforms.</summary>
    internal void Sync()
    {
        if (_disposed) return;
        if (_dirtyColliders.Count > 0) ProcessDirtyColliders();
        SyncPoses();
        if (_dirtyColliders.Count > 0) ProcessDirtyColliders();
        if (_dirtyJoints.Count > 0) ProcessDirtyJoints();
        if (_bodiesNeedSort) SortBodies();
        if (_idleDirty) UpdateIdle();
    }

    private void PrepareBodies(float dt)
    {
        var gravityStep = _gravity * dt;
        foreach (var rb in _bodies)
        {
            if (rb.Idle)
            {
                if (!rb.HasMovePosition && !rb.HasMoveRotation)
                {
                    rb.ClearPushes();
                    // Kept awake as when its pose was followed: a sleeping body's new shapes would miss their
                    // first step's contacts when it comes back.
                    rb.Body!.SetActivationState(true);
                    continue;
                }
                Wake(rb);
                _idleDirty = true;
            }
            var body = rb.Body!;
            bool active = body.IsActive;
            rb.WasActive = active;
            rb.Moved = false;
            if (rb.DampingStep != dt)
            {
                rb.DampingStep = dt;
                body.Damping = (DampingFor(rb.Drag, dt), DampingFor(rb.AngularDrag, dt));
            }

            if (rb.IsKinematic)
            {
                rb.ClearPushes();
                if (rb.HasMovePosition || rb.HasMoveRotation)
                {
                    if (!body.IsActive) body.SetActivationState(true);
                    body.Velocity = rb.HasMovePosition ? MoveVelocity(body, rb.MoveTarget, dt) : JVector.Zero;
                    body.AngularVelocity = rb.HasMoveRotation ? TurnVelocity(body, rb.RotationTarget, dt) : JVector.Zero;
                    rb.Moved = true;
                }
                else
                {
                    // A kinematic body moves only when told to.
                    if (!body.Velocity.IsZero()) body.Velocity = JVector.Zero;
                    if (!body.AngularVelocity.IsZero()) body.AngularVelocity = JVector.Zero;
                }
                continue;
            }

            float invMass = 1f / rb.Mass;
            var dv = (rb.Force * invMass + rb.Acceleration) * dt + rb.Impulse * invMass + rb.VelocityDelta;
            var angularImpulse = rb.Torque * dt + rb.AngularImpulse;
            var dw = rb.AngularAcceleration * dt + rb.AngularVelocityDelta;
            if (angularImpulse != Vector3.Zero)
                dw += JVector.Transform(angularImpulse.ToJ(), body.Data.InverseInertiaWorld).ToNumerics();
            rb.ClearPushes();
            bool pushed = dv != Vector3.Zero || dw != Vector3.Zero;
            if (pushed && !body.IsActive) body.SetActivationState(true);
            // A sleeping body is held by what it rests on; pulling it would only wake it.
            if (rb.UseGravity && (pushed || active)) dv += gravityStep;
            // Written to the raw state: the property setters would restart the sleep timer every step.
            ref var data = ref body.Data;
            if (dv != Vector3.Zero) data.Velocity += (dv * rb.LinearMask).ToJ();
            if (dw != Vector3.Zero) data.AngularVelocity += (dw * rb.AngularMask).ToJ();

            if (rb.HasMovePosition || rb.HasMoveRotation)
            {
                rb.SavedVelocity = body.Velocity.ToNumerics();
                rb.SavedAngularVelocity = body.AngularVelocity.ToNumerics();
                if (rb.HasMovePosition) body.Velocity = MoveVelocity(body, rb.MoveTarget, dt);
                if (rb.HasMoveRotation) body.AngularVelocity = TurnVelocity(body, rb.RotationTarget, dt);
                rb.Moved = true;
            }
        }
    }

    private void FinishBodies()
    {
        long before = Transform.GlobalVersion;
        bool childrenMoved = false;
        foreach (var rb in _bodies)
        {
            if (rb.Idle) continue;
            var body = rb.Body!;
            if (rb.Moved)
            {
                if (rb.IsKinematic)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
                else
                {
                    if (rb.HasMovePosition) body.Velocity = rb.SavedVelocity.ToJ();
                    if (rb.HasMoveRotation) body.AngularVelocity = rb.SavedAngularVelocity.ToJ();
                }
            }
            rb.HasMovePosition = rb.HasMoveRotation = false;

            bool write = rb.IsKinematic ? rb.Moved : rb.WasActive || body.IsActive;
            if (!write) continue;
            rb.Transform.SetPositionAndRotation(body.Position.ToNumerics(), body.Orientation.ToNumerics());
            // The body put the transform there: not a teleport.
            rb.Stamp = Chain(rb.SceneObject);
            foreach (var c in rb.Attached) c.Stamp = Chain(c.SceneObject);
            if (rb.SceneObject.ChildrenList.Count > 0) childrenMoved = true;
        }
        // Children of moved bodies (kinematic bones, say) follow at once, so queries see them where they are drawn.
        if (childrenMoved) SyncPoses();
        else if (_posesSyncedAt == before) _posesSyncedAt = Transform.GlobalVersion;
    }

    private static float DampingFor(float drag, float dt) => Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);

    private static JVector MoveVelocity(JBody body, Vector3 target, float dt) => (target.ToJ() - body.Position) * (1f / dt);

    private static JVector TurnVelocity(JBody body, Quaternion target, float dt)
    {
        var delta = Quaternion.Normalize(target * Quaternion.Conjugate(body.Orientation.ToNumerics()));
        if (delta.W < 0) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return JVector.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf;
        return (axis * (angle / dt)).ToJ();
    }

    // ---------------------------------------------------------------- bodies

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed || rb.Body is not null) return;
        if (rb.Id == 0) rb.Id = ++_nextBodyId;
        var t = rb.Transform;
        var body = _sim.CreateRigidBody();
        body.Tag = rb;
        if (PoseIsFinite(t))
        {
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
        }
        body.AffectedByGravity = false;
        body.Damping = (0f, 0f);
        body.SetMassInertia(rb.Mass);
        body.AllowedMotion = ToMotionAxes(rb.Constraints);
        rb.Body = body;
        rb.Generation++;
        rb.DampingStep = -1;
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            rb.TakePendingVelocities(out _, out _);
        }
        else
        {
            rb.TakePendingVelocities(out var v, out var w);
            if (v != Vector3.Zero) body.Velocity = v.ToJ();
            if (w != Vector3.Zero) body.AngularVelocity = w.ToJ();
        }
        rb.Stamp = Chain(rb.SceneObject);
        rb.Depth = Depth(rb.SceneObject);
        rb.Idle = false;
        _bodies.Add(rb);
        _bodiesNeedSort = true;
        _idleDirty = true;

        // Colliders below were static or part of an ancestor's body until now.
        _scratch.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratch);
        foreach (var c in _scratch)
            if (c.WantsIn) MarkDirty(c);
        _scratch.Clear();
        MarkJointsOf(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        foreach (var c in rb.Attached)
        {
            ForgetShape(c);
            if (c.WantsIn) MarkDirty(c);
        }
        rb.Attached.Clear();
        _carriersDirty = true;
        if (!_disposed) _sim.Remove(body); // its contacts and joint constraints go with it
        rb.Body = null;
        rb.Idle = false;
        rb.Generation++;
        rb.ClearPushes();
        rb.HasMovePosition = rb.HasMoveRotation = false;
        _bodies.Remove(rb);
        MarkJointsOf(rb);
        _idleDirty = true;
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        if (rb.Idle) Wake(rb);
        // Partners of its joints may now be held by a moving body.
        _idleDirty = true;
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.ClearPushes();
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            body.SetActivationState(true);
        }
    }

    internal void TeleportNow(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        var t = rb.Transform;
        if (!PoseIsFinite(t)) return;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        rb.Stamp = Chain(rb.SceneObject);
    }

    internal void WakeNow(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        if (rb.Idle) { Wake(rb); _idleDirty = true; }
        body.SetActivationState(true);
    }

    // ---------------------------------------------------------------- idle bodies

    /// <summary>
    /// A kinematic body with no collider and no move to make (an animated ragdoll bone, say) cannot touch or push
    /// anything: its pose is not followed until it can again, and then it is put where its transform is.
    /// </summary>
    private bool CanIdle(Rigidbody rb)
    {
        if (!rb.IsKinematic || rb.Attached.Count > 0 || rb.HasMovePosition || rb.HasMoveRotation) return false;
        // A dynamic body hanging from it through a joint needs its pose.
        foreach (var j in _joints)
        {
            if (!j.Built) continue;
            if (j.BuiltBody == rb && j.BuiltConnected is { IsKinematic: false }) return false;
            if (j.BuiltConnected == rb && j.BuiltBody is { IsKinematic: false }) return false;
        }
        return true;
    }

    private void UpdateIdle()
    {
        _idleDirty = false;
        foreach (var rb in _bodies)
        {
            bool can = CanIdle(rb);
            if (can == rb.Idle) continue;
            if (can)
            {
                rb.Idle = true;
            }
            else Wake(rb);
        }
        foreach (var j in _joints)
        {
            if (!j.Built) continue;
            bool rest = j.BuiltBody is { Idle: true } && (j.BuiltConnected is null || j.BuiltConnected.Idle);
            if (rest != j.Resting) Rest(j, rest);
        }
    }

    private static void Rest(Joint j, bool rest)
    {
        j.Resting = rest;
        j.SetEnabled(!rest);
    }

    /// <summary>Brings an idle body back: its pose from its transform, awake.</summary>
    private void Wake(Rigidbody rb)
    {
        rb.Idle = false;
        RefreshPose(rb);
        rb.Body!.SetActivationState(true);
        foreach (var j in _joints)
            if (j.Resting && (j.BuiltBody == rb || j.BuiltConnected == rb)) Rest(j, false);
    }

    private void RefreshPose(Rigidbody rb)
    {
        var body = rb.Body!;
        rb.Stamp = Chain(rb.SceneObject);
        int depth = Depth(rb.SceneObject);
        if (depth != rb.Depth) { rb.Depth = depth; _bodiesNeedSort = true; }
        var t = rb.Transform;
        if (!PoseIsFinite(t)) return;
        var p = t.Position.ToJ();
        var q = t.Rotation.ToJ();
        if (!body.Position.SameAs(p)) body.Position = p;
        if (!body.Orientation.SameAs(q)) body.Orientation = q;
    }

    internal void UpdateMassNow(Rigidbody rb)
    {
        if (rb.Body is not null) UpdateMass(rb);
    }

    private void UpdateMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        if (rb.Body is not { } body) return;
        // Triggers weigh nothing: sum the solid shapes only.
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float mass = 0f;
        foreach (var c in rb.Attached)
        {
            if (c.Shape is not { } shape || ((IColliderShape)shape).IsTrigger) continue;
            shape.CalculateMassInertia(out var shapeInertia, out _, out var shapeMass);
            inertia += shapeInertia;
            mass += shapeMass;
        }
        if (mass > 1e-12f && float.IsFinite(mass))
        {
            try
            {
                body.SetMassInertia(inertia * (rb.Mass / mass), rb.Mass);
                return;
            }
            catch (ArgumentException)
            {
                // A degenerate shape set (all shapes on one line, say): fall back below.
            }
        }
        body.SetMassInertia(rb.Mass);
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private void SortBodies()
    {
        _bodiesNeedSort = false;
        // Insertion sort: stable, allocation-free, and the list is nearly sorted.
        for (int i = 1; i < _bodies.Count; i++)
        {
            var x = _bodies[i];
            int j = i - 1;
            while (j >= 0 && Before(x, _bodies[j])) { _bodies[j + 1] = _bodies[j]; j--; }
            _bodies[j + 1] = x;
        }
        static bool Before(Rigidbody a, Rigidbody b) => a.Depth != b.Depth ? a.Depth < b.Depth : a.Id < b.Id;
    }

    /// <summary>The nearest enabled body on the object or an ancestor.</summary>
    internal static Rigidbody? FindHost(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var list = o.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { Body: not null } rb) return rb;
        }
        return null;
    }

    /// <summary>Changes whenever the object's transform or any ancestor's is written, or the parent changes.</summary>
    private static long Chain(SceneObject obj) => obj.Transform.WorldVersion;

    private static int Depth(SceneObject obj)
    {
        int d = 0;
        for (var o = obj.Parent; o is not null; o = o.Parent) d++;
        return d;
    }

    // ---------------------------------------------------------------- colliders

    internal void MarkDirty(Collider c)
    {
        if (c.Id == 0) c.Id = ++_nextColliderId;
        if (c.Queued) return;
        c.Queued = true;
        _dirtyColliders.Add(c);
    }

    private void ProcessDirtyColliders()
    {
        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            c.Queued = false;
            if (c.Shape is not null) Detach(c);
            if (c.WantsIn && !c.IsDestroyed && c.SceneObject.IsLive) Attach(c);
        }
        _dirtyColliders.Clear();
        _idleDirty = true;
        foreach (var rb in _bodies)
            if (rb.MassDirty) UpdateMass(rb);
    }

    private void Attach(Collider c)
    {
        var host = FindHost(c.SceneObject);
        Placement(c, host, out var scale, out var offset, out var rotation);
        var shape = BuildShape(c, scale, offset, rotation);
        if (host is not null)
        {
            // The shape is placed from the body's pose, which an idle body has not kept.
            if (host.Idle) Wake(host);
            host.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            host.Attached.Add(c);
            _carriersDirty = true;
            host.MassDirty = true;
        }
        else
        {
            var t = c.Transform;
            var body = _sim.CreateRigidBody();
            body.Tag = c;
            if (PoseIsFinite(t))
            {
                body.Position = t.Position.ToJ();
                body.Orientation = t.Rotation.ToJ();
            }
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            c.StaticBody = body;
            _staticVersion++;
        }
        c.Shape = shape;
        c.Host = host;
        c.BuiltScale = scale;
        c.BuiltOffset = offset;
        c.BuiltRotation = rotation;
        c.Stamp = Chain(c.SceneObject);
        _byShapeId[shape.ShapeId] = c;
        _colliders.Add(c);
        if (host is not null) _bodyColliders.Add(c);
        else Watch(c, true);
    }

    private void Detach(Collider c)
    {
        var shape = c.Shape!;
        if (c.Host is { } host)
        {
            // What the shape held up must not sleep on.
            WakeTouching(shape.RigidBody);
            host.Body?.SetActivationState(true);
            host.Body?.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            host.Attached.Remove(c);
            _carriersDirty = true;
            host.MassDirty = true;
        }
        else if (c.StaticBody is { } body)
        {
            WakeTouching(body);
            _sim.Remove(body);
            _staticVersion++;
        }
        ForgetShape(c);
    }

    private static void WakeTouching(JBody? body)
    {
        if (body is null) return;
        foreach (var arbiter in body.Contacts)
        {
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
    }

    /// <summary>Drops the bookkeeping of a shape that has left (or is leaving) the simulation.</summary>
    private void ForgetShape(Collider c)
    {
        if (c.Shape is { } shape) _byShapeId.Remove(shape.ShapeId);
        _colliders.Remove(c);
        if (c.Host is not null) _bodyColliders.Remove(c);
        Watch(c, false);
        c.Shape = null;
        c.Host = null;
        c.StaticBody = null;
    }

    /// <summary>Scale, centre and turn of the collider's shape in the frame of the body that carries it.</summary>
    private static void Placement(Collider c, Rigidbody? host, out Vector3 absScale, out Vector3 offset, out Quaternion rotation)
    {
        var t = c.Transform;
        var lossy = t.LossyScale;
        absScale = Conversions.Abs(lossy);
        var objectPosition = t.Position;
        var objectRotation = t.Rotation;
        Vector3 framePosition;
        Quaternion frameRotation;
        if (host is null || host.SceneObject == c.SceneObject)
        {
            framePosition = objectPosition;
            frameRotation = objectRotation;
        }
        else
        {
            framePosition = host.Transform.Position;
            frameRotation = host.Transform.Rotation;
        }
        var centre = objectPosition + Vector3.Transform(c.Center * lossy, objectRotation);
        var inverse = Quaternion.Conjugate(frameRotation);
        offset = Vector3.Transform(centre - framePosition, inverse);
        rotation = Quaternion.Normalize(inverse * objectRotation * c.PrimitiveRotation);
        if (!Conversions.IsFinite(offset)) offset = Vector3.Zero;
        if (!Conversions.IsFinite(rotation)) rotation = c.PrimitiveRotation;
    }

    private static RigidBodyShape BuildShape(Collider c, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        bool trigger = c.IsTrigger;
        bool centred = offset.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) >= 0.9999999f;
        if (centred) return c.BuildPrimitive(scale, c, trigger);
        return new OwnedOffsetShape(c, c.BuildPrimitive(scale, null, trigger), offset.ToJ(), rotation.ToJMatrix(), trigger);
    }

    private void SyncPoses()
    {
        if (_posesSyncedAt == Transform.GlobalVersion) return;
        foreach (var rb in _bodies)
        {
            if (rb.Idle) continue;
            long stamp = Chain(rb.SceneObject);
            if (stamp == rb.Stamp) continue;
            rb.Stamp = stamp;
            int depth = Depth(rb.SceneObject);
            if (depth != rb.Depth) { rb.Depth = depth; _bodiesNeedSort = true; }
            var body = rb.Body!;
            var t = rb.Transform;
            if (!PoseIsFinite(t)) continue;
            var p = t.Position.ToJ();
            var q = t.Rotation.ToJ();
            if (!body.Position.SameAs(p)) body.Position = p;
            if (!body.Orientation.SameAs(q)) body.Orientation = q;
        }
        // A static collider's stamp moves only after its transform (or one above it) was written.
        long staticWrites = Transform.StaticColliderWrites;
        var colliders = staticWrites != _staticWritesSeen ? _colliders : _bodyColliders;
        _staticWritesSeen = staticWrites;
        foreach (var c in colliders)
        {
            long stamp = Chain(c.SceneObject);
            if (stamp == c.Stamp) continue;
            c.Stamp = stamp;
            var host = FindHost(c.SceneObject);
            if (host != c.Host) { MarkDirty(c); continue; }
            Placement(c, host, out var scale, out var offset, out var rotation);
            if (!Close(scale, c.BuiltScale) || !Close(offset, c.BuiltOffset) || !Close(rotation, c.BuiltRotation))
            {
                MarkDirty(c);
                continue;
            }
            if (host is null && c.StaticBody is { } body)
            {
                _staticVersion++;
                var t = c.Transform;
                if (!PoseIsFinite(t)) continue;
                var p = t.Position.ToJ();
                var q = t.Rotation.ToJ();
                if (!body.Position.SameAs(p)) body.Position = p;
                if (!body.Orientation.SameAs(q)) body.Orientation = q;
                if (!c.MovedThisStep) { c.MovedThisStep = true; _movedStatics.Add(c); }
            }
        }
        _posesSyncedAt = Transform.GlobalVersion;
    }

    private static void Watch(Collider c, bool watch)
    {
        if (c.Watched == watch) return;
        c.Watched = watch;
        c.Transform.StaticColliders += watch ? 1 : -1;
    }

    /// <summary>A transform written with NaN or infinity is not followed (and is reported once per write).</summary>
    private static bool PoseIsFinite(Transform t)
    {
        if (Conversions.IsFinite(t.Position) && Conversions.IsFinite(t.Rotation)) return true;
        Log.Warning($"'{t.SceneObject.Name}' has a pose that is not finite; its body stays where it was.");
        return false;
    }

    private static bool Close(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
    private static bool Close(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999999f;

    // ---------------------------------------------------------------- joints

    internal void MarkDirty(Joint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
        if (j.Queued) return;
        j.Queued = true;
        _dirtyJoints.Add(j);
    }

    /// <summary>
    /// Only the joints of a body that came or went are rebuilt: rebuilding takes the current pose as the
    /// limits' reference, which must not shift under a ragdoll lying on the ground.
    /// </summary>
    private void MarkJointsOf(Rigidbody rb)
    {
        foreach (var j in _joints)
            if (j.ConnectedBody == rb || j.BuiltBody == rb || j.BuiltConnected == rb || j.SceneObject.GetComponent<Rigidbody>() == rb)
                MarkDirty(j);
    }

    private void ProcessDirtyJoints()
    {
        for (int i = 0; i < _dirtyJoints.Count; i++)
        {
            var j = _dirtyJoints[i];
            j.Queued = false;
            TearDown(j);
            if (j.WantsIn && !j.IsDestroyed && j.SceneObject.IsLive) TryBuild(j);
            else _joints.Remove(j);
        }
        _dirtyJoints.Clear();
        _idleDirty = true;
    }

    private void TearDown(Joint j)
    {
        if (!j.Built) return;
        bool bodyValid = j.BuiltBody is { Body: not null } b && b.Generation == j.BuiltGeneration;
        bool connectedValid = j.BuiltConnected is null || (j.BuiltConnected.Body is not null && j.BuiltConnected.Generation == j.BuiltConnectedGeneration);
        if (bodyValid && connectedValid) j.RemoveConstraints(_sim);
        else j.Forget();
        if (j.IgnoreKey != 0) ReleaseJointIgnore(j.IgnoreKey);
        j.IgnoreKey = 0;
        j.Built = false;
        j.Resting = false;
        j.BuiltBody = j.BuiltConnected = null;
    }

    private void TryBuild(Joint j)
    {
        var rb = j.SceneObject.GetComponent<Rigidbody>();
        if (rb?.Body is not { } body) return;
        var other = j.ConnectedBody;
        if (other == rb) return;
        if (other is not null && (other.Body is null || other.IsDestroyed)) return;
        // The limits' reference is taken from the bodies' poses, which idle bodies have not kept.
        if (rb.Idle) RefreshPose(rb);
        if (other is { Idle: true }) RefreshPose(other);
        var t = j.Transform;
        var anchor = t.TransformPoint(j.Anchor);
        var axis = t.TransformDirection(j.Axis);
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        j.Create(_sim, body, other?.Body ?? _sim.NullBody, anchor.ToJ(), axis.ToJ());
        j.Built = true;
        j.BuiltBody = rb;
        j.BuiltGeneration = rb.Generation;
        j.BuiltConnected = other;
        j.BuiltConnectedGeneration = other?.Generation ?? 0;
        if (!j.EnableCollision && other is not null) j.IgnoreKey = HoldJointIgnore(rb, other);
    }

    // ---------------------------------------------------------------- scene changes

    /// <summary>
    /// Starts a fresh simulation: the scene is being replaced. Bodies, colliders and joints that outlive the
    /// scene are put into the new one; overlaps and contacts start over.
    /// </summary>
    internal void Clear()
    {
        if (_disposed) return;
        var bodies = _bodies.ToArray();
        var colliders = _colliders.Concat(_dirtyColliders).Distinct().ToArray();
        var joints = _joints.ToArray();
        foreach (var rb in bodies)
        {
            rb.Body = null;
            rb.Idle = false;
            rb.Generation++;
            rb.Attached.Clear();
        }
        foreach (var c in colliders)
        {
            Watch(c, false);
            c.Shape = null;
            c.Host = null;
            c.StaticBody = null;
            c.Queued = false;
            c.MovedThisStep = false;
        }
        foreach (var j in joints)
        {
            j.Forget();
            j.Built = false;
            j.Resting = false;
            j.Queued = false;
            j.IgnoreKey = 0;
        }
        _bodies.Clear();
        _carriersDirty = true;
        _colliders.Clear();
        _bodyColliders.Clear();
        _dirtyColliders.Clear();
        _joints.Clear();
        _dirtyJoints.Clear();
        _movedStatics.Clear();
        _byShapeId.Clear();
        ClearJointIgnores();
        ClearEventState();
        _sim.Dispose();
        CreateSimulation();
        _posesSyncedAt = long.MinValue;

        foreach (var rb in bodies)
            if (rb.IsActiveAndEnabled) AddBody(rb);
        foreach (var c in colliders)
            if (c.WantsIn) MarkDirty(c);
        foreach (var j in joints)
            if (j.WantsIn) MarkDirty(j);
    }

    void IDisposable.Dispose() => Shutdown();

    /// <summary>Releases the simulation for good (the engine world is disposed).</summary>
    internal void Shutdown()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var rb in _bodies) { rb.Body = null; rb.Attached.Clear(); }
        foreach (var c in _colliders) { Watch(c, false); c.Shape = null; c.Host = null; c.StaticBody = null; }
        _bodyColliders.Clear();
        _bodies.Clear();
        _carriersDirty = true;
        _colliders.Clear();
        _dirtyColliders.Clear();
        _joints.Clear();
        _dirtyJoints.Clear();
        _byShapeId.Clear();
        ClearEventState();
        _sim.Dispose();
    }
}

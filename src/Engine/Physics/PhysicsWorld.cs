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

    // Room for a race world's colliders and bodies with every racer's bones in (a pack down at once): the lists
    // keep their room across scenes, and a first pile-up of ragdolls then grows nothing mid-race.
    private const int ColliderRoom = 1024;

    // Bodies ordered parents first, so a child's pose is written after its parent's.
    private readonly List<Rigidbody> _bodies = new(ColliderRoom);
    private readonly List<Collider> _colliders = new(ColliderRoom);
    // The colliders carried by bodies, in the order of _colliders: while no static collider's transform has
    // moved, these are all a pose sync has to look at.
    private readonly List<Collider> _bodyColliders = new(ColliderRoom);
    private long _staticWritesSeen = -1;
    private readonly List<Collider> _dirtyColliders = new(ColliderRoom / 4);
    private readonly List<Joint> _joints = new();
    private readonly List<Joint> _dirtyJoints = new();
    private readonly List<Collider> _movedStatics = new();
    private readonly Dictionary<ulong, Collider> _byShapeId = new(ColliderRoom);
    private readonly PairTable _pairTable = new();
    private readonly List<Collider> _scratch = new();
    // What the library numbers this world's shapes, bodies and constraints from (see SimulationIds).
    private readonly SimulationIds.OwnCount _ids = new();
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
        // The lists here remove by reference with the type's default comparer, which the runtime makes at its first
        // use in a process (a first fall or pickup mid-race): made now.
        _ = EqualityComparer<Collider>.Default;
        _ = EqualityComparer<Rigidbody>.Default;
        _ = EqualityComparer<Joint>.Default;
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
        _solidStaticVersion++;
        using var ids = SimulationIds.Lend(_ids);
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
        SimulationRoom.Reserve(_sim);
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
        long before = _world.TransformWrites;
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
        else if (_posesSyncedAt == before) _posesSyncedAt = _world.TransformWrites;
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

    // ---------------------------------------------------------------- poses

    private void SyncPoses()
    {
        if (_posesSyncedAt == _world.TransformWrites) return;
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
        long staticWrites = _world.StaticColliderWrites;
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
                if (!MoveOnBody(c, host, scale, offset, rotation)) MarkDirty(c);
                continue;
            }
            if (host is null && c.StaticBody is { } body)
            {
                _staticVersion++;
                if (!c.IsTrigger) _solidStaticVersion++;
                var t = c.Transform;
                if (!PoseIsFinite(t)) continue;
                var p = t.Position.ToJ();
                var q = t.Rotation.ToJ();
                if (!body.Position.SameAs(p)) body.Position = p;
                if (!body.Orientation.SameAs(q)) body.Orientation = q;
                if (!c.MovedThisStep) { c.MovedThisStep = true; _movedStatics.Add(c); }
            }
        }
        _posesSyncedAt = _world.TransformWrites;
    }

    /// <summary>
    /// A trigger on a child object that moved against the body carrying it (a bat swung in an animated hand) is
    /// moved on the body: building its shape anew at every step of a swing was most of what a race allocated.
    /// A solid one is rebuilt, since its move changes the body's mass distribution.
    /// </summary>
    private static bool MoveOnBody(Collider c, Rigidbody? host, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        if (host is null || !c.IsTrigger || c.Shape is not OwnedOffsetShape shape || !Close(scale, c.BuiltScale)) return false;
        // Back at the body's origin the collider is built as a plain primitive again.
        if (IsCentred(offset, rotation)) return false;
        shape.Translation = offset.ToJ();
        shape.Transformation = rotation.ToJMatrix();
        c.BuiltOffset = offset;
        c.BuiltRotation = rotation;
        return true;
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

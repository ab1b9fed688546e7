using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace WaypointRush.Engine.Physics;

// Bodies: registration, motion type, idle (unfollowed) kinematic bodies, mass, and the order poses are written in.
public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- bodies

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed || rb.Body is not null) return;
        if (rb.Id == 0) rb.Id = ++_nextBodyId;
        var t = rb.Transform;
        var body = TakeParked(rb);
        if (body is null)
        {
            using (SimulationIds.Lend(_ids)) body = _sim.CreateRigidBody();
            SimulationRoom.Reserve(body);
        }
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
        bool park = !_disposed && !rb.IsDestroyed && !HasJoints(rb);
        foreach (var c in rb.Attached)
        {
            if (park && c.Shape is { } shape)
            {
                // What the shape held up must not sleep on.
                WakeTouching(body);
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                KeepSpare(c, rb, shape);
            }
            ForgetShape(c);
            if (c.WantsIn) MarkDirty(c);
        }
        rb.Attached.Clear();
        _carriersDirty = true;
        if (park) Park(rb, body);
        else if (!_disposed) _sim.Remove(body); // its contacts and joint constraints go with it
        rb.Body = null;
        rb.Idle = false;
        rb.Generation++;
        rb.ClearPushes();
        rb.HasMovePosition = rb.HasMoveRotation = false;
        _bodies.Remove(rb);
        MarkJointsOf(rb);
        _idleDirty = true;
    }

    // ---------------------------------------------------------------- parked bodies

    /// <summary>
    /// A body switched off (a pooled banana between throws) keeps its simulation body, emptied of shapes, static and
    /// asleep, and takes it back when switched on: making a body and its shapes anew each time was most of what a
    /// throw allocated. Bodies held by joints are removed as before: their constraints go with them.
    /// </summary>
    private void Park(Rigidbody rb, JBody body)
    {
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.MotionType = MotionType.Static;
        body.SetActivationState(false);
        rb.Parked = body;
    }

    private JBody? TakeParked(Rigidbody rb)
    {
        var body = rb.Parked;
        rb.Parked = null;
        if (body is null || body.World != _sim || !_sim.RigidBodies.Contains(body)) return null;
        body.MotionType = MotionType.Dynamic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(true);
        return body;
    }

    /// <summary>A destroyed body's rules go; one destroyed while parked leaves the simulation for good.</summary>
    internal void ForgetParked(Rigidbody rb)
    {
        ForgetIgnores(_bodyIgnores, rb.Id, rb.IgnoreRefs);
        var body = rb.Parked;
        rb.Parked = null;
        if (body is null || _disposed || body.World != _sim) return;
        _sim.Remove(body);
    }

    private bool HasJoints(Rigidbody rb)
    {
        foreach (var j in _joints)
            if (j.ConnectedBody == rb || j.BuiltBody == rb || j.BuiltConnected == rb || j.SceneObject == rb.SceneObject) return true;
        return false;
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
}

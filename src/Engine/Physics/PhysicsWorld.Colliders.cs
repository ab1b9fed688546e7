using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace WaypointRush.Engine.Physics;

// Colliders: shapes built, attached to the body that carries them (or a static body of their own) and rebuilt when they change.
public sealed partial class PhysicsWorld
{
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
        var parked = c.ParkedStatic;
        c.ParkedStatic = null;
        if (host is not null || parked?.World != _sim) parked = null;
        var shape = TakeSpare(c, host, parked, scale, offset, rotation);
        if (shape is null)
        {
            using (SimulationIds.Lend(_ids)) shape = BuildShape(c, scale, offset, rotation);
        }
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
            var body = parked;
            if (body is null)
            {
                using (SimulationIds.Lend(_ids)) body = _sim.CreateRigidBody();
                SimulationRoom.Reserve(body);
            }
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
            _solidStaticVersion++;
        }
        c.Shape = shape;
        c.Host = host;
        c.BuiltVersion = c.SettingsVersion;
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
            KeepSpare(c, host, shape);
            _carriersDirty = true;
            host.MassDirty = true;
        }
        else if (c.StaticBody is { } body)
        {
            WakeTouching(body);
            if (!c.IsDestroyed && !_disposed)
            {
                // Switched off (a kicker's leg, a pooled harpoon): the empty static body waits for it.
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                body.SetActivationState(false);
                c.ParkedStatic = body;
                c.SpareShape = shape;
                c.SpareHost = null;
                c.SpareBody = body;
                c.SpareScale = c.BuiltScale;
            }
            else _sim.Remove(body);
            _staticVersion++;
            _solidStaticVersion++;
        }
        ForgetShape(c);
    }

    // A ragdoll bone's collider goes off and on with every fall: the shape it had is kept to be put back, instead of
    // a new one being built each time.
    private void KeepSpare(Collider c, Rigidbody host, RigidBodyShape shape)
    {
        c.SpareShape = shape;
        c.SpareHost = host;
        c.SpareBody = host.Body;
        c.SpareScale = c.BuiltScale;
    }

    /// <summary>
    /// Makes the shape of a collider that is switched off (a ragdoll bone's) now, while the scene loads, rather than
    /// when it is first switched on mid-race. Nothing for a collider in the simulation or one without a body.
    /// </summary>
    public void PrepareShape(Collider c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (_disposed || c.WantsIn || c.Shape is not null || c.SpareShape is not null || c.IsDestroyed || !c.SceneObject.IsLive) return;
        // The body may be switched off too (a kept banana), its simulation body waiting for it.
        var host = FindHostOrParked(c.SceneObject, out var body);
        if (host is null)
        {
            PrepareStatic(c);
            return;
        }
        if (body is null) return;
        Placement(c, host, out var scale, out var offset, out var rotation);
        using (SimulationIds.Lend(_ids)) c.SpareShape = BuildShape(c, scale, offset, rotation);
        c.SpareHost = host;
        c.SpareBody = body;
        c.SpareScale = scale;
        c.BuiltVersion = c.SettingsVersion;
    }

    // A collider without a body (a pooled harpoon's) gets its shape and an empty static body to wait in, as if it had
    // been in the simulation and switched off.
    private void PrepareStatic(Collider c)
    {
        if (c.ParkedStatic is not null) return;
        Placement(c, null, out var scale, out var offset, out var rotation);
        JBody body;
        using (SimulationIds.Lend(_ids))
        {
            c.SpareShape = BuildShape(c, scale, offset, rotation);
            body = _sim.CreateRigidBody();
        }
        SimulationRoom.Reserve(body);
        body.MotionType = MotionType.Static;
        body.SetActivationState(false);
        c.ParkedStatic = body;
        c.SpareHost = null;
        c.SpareBody = body;
        c.SpareScale = scale;
        c.BuiltVersion = c.SettingsVersion;
    }

    private static Rigidbody? FindHostOrParked(SceneObject obj, out JBody? body)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var list = o.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not Rigidbody rb) continue;
                if (rb.Body is not null) { body = rb.Body; return rb; }
                if (rb.Parked is not null) { body = rb.Parked; return rb; }
            }
        }
        body = null;
        return null;
    }

    /// <summary>
    /// The shape the collider had on this body, placed anew where the placement has moved a little (an animated
    /// bone is never quite where it was); null when it cannot stand for the collider as it is now.
    /// </summary>
    private RigidBodyShape? TakeSpare(Collider c, Rigidbody? host, JBody? parkedStatic, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var spare = c.SpareShape;
        if (spare is null) return null;
        bool sameBody = host is not null
            ? host == c.SpareHost && host.Body is not null && host.Body == c.SpareBody
            : parkedStatic is not null && c.SpareHost is null && parkedStatic == c.SpareBody;
        bool same = sameBody && spare.RigidBody is null && c.BuiltVersion == c.SettingsVersion && Close(scale, c.SpareScale);
        c.SpareShape = null;
        c.SpareHost = null;
        c.SpareBody = null;
        if (!same) return null;
        bool centred = IsCentred(offset, rotation);
        if (spare is OwnedOffsetShape placed)
        {
            if (centred) return null;
            placed.Translation = offset.ToJ();
            placed.Transformation = rotation.ToJMatrix();
            return spare;
        }
        return centred ? spare : null;
    }

    /// <summary>A collider destroyed while switched off takes its waiting static body out of the simulation.</summary>
    internal void ForgetParkedStatic(Collider c)
    {
        ForgetIgnores(_colliderIgnores, c.Id, c.IgnoreRefs);
        var body = c.ParkedStatic;
        c.ParkedStatic = null;
        c.SpareShape = null;
        c.SpareBody = null;
        if (body is null || _disposed || body.World != _sim) return;
        _sim.Remove(body);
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

    private static bool IsCentred(Vector3 offset, Quaternion rotation) => offset.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) >= 0.9999999f;

    private static RigidBodyShape BuildShape(Collider c, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        bool trigger = c.IsTrigger;
        if (IsCentred(offset, rotation)) return c.BuildPrimitive(scale, c, trigger);
        return new OwnedOffsetShape(c, c.BuildPrimitive(scale, null, trigger), offset.ToJ(), rotation.ToJMatrix(), trigger);
    }

    private static void Watch(Collider c, bool watch)
    {
        if (c.Watched == watch) return;
        c.Watched = watch;
        c.Transform.StaticColliders += watch ? 1 : -1;
    }
}

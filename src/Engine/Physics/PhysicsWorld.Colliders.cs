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
        RigidBodyShape shape;
        using (SimulationIds.Lend(_ids)) shape = BuildShape(c, scale, offset, rotation);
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
            JBody body;
            using (SimulationIds.Lend(_ids)) body = _sim.CreateRigidBody();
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

    private static void Watch(Collider c, bool watch)
    {
        if (c.Watched == watch) return;
        c.Watched = watch;
        c.Transform.StaticColliders += watch ? 1 : -1;
    }
}

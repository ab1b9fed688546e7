using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace WaypointRush.Engine.Physics;

// Joints: built between bodies, torn down and rebuilt only when one of their bodies comes or goes.
public sealed partial class PhysicsWorld
{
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
        using (SimulationIds.Lend(_ids)) j.Create(_sim, body, other?.Body ?? _sim.NullBody, anchor.ToJ(), axis.ToJ());
        j.Built = true;
        j.BuiltBody = rb;
        j.BuiltGeneration = rb.Generation;
        j.BuiltConnected = other;
        j.BuiltConnectedGeneration = other?.Generation ?? 0;
        if (!j.EnableCollision && other is not null) j.IgnoreKey = HoldJointIgnore(rb, other);
    }
}

/*
 * Holds the hinge's limit settings and the Jitter2 constraint built from them. A setter that
 * really changes a value calls Changed(); the limits themselves are read only in Create, so a
 * built hinge keeps its old ones until Create runs again. SetEnabled and RemoveConstraints do
 * nothing while no hinge is held.
 */
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JWorld = Jitter2.World;

namespace WaypointRush.Engine.Physics;

/// <summary>A knee or elbow: the bodies turn about <see cref="Joint.Axis"/> through the anchor, optionally within limits.</summary>
public sealed class HingeJoint : Joint
{
    private bool _useLimits = true;
    private float _minAngle = -90f;
    private float _maxAngle;
    private JHinge? _hinge;

    public bool UseLimits
    {
        get => _useLimits;
        set { if (_useLimits != value) { _useLimits = value; Changed(); } }
    }

    /// <summary>Limits in degrees, relative to the pose the joint was built in.</summary>
    public float MinAngle
    {
        get => _minAngle;
        set { if (_minAngle != value) { _minAngle = value; Changed(); } }
    }

    public float MaxAngle
    {
        get => _maxAngle;
        set { if (_maxAngle != value) { _maxAngle = value; Changed(); } }
    }

    internal override void Create(JWorld world, JBody body, JBody connected, JVector anchor, JVector axis)
    {
        // Limits given in reverse are put in order, then clamped: a minimum of 30 and a maximum of
        // -200 become -180 to 30.
        var limit = _useLimits
            ? AngularLimit.FromDegree(Math.Clamp(MathF.Min(_minAngle, _maxAngle), -180f, 180f), Math.Clamp(MathF.Max(_minAngle, _maxAngle), -180f, 180f))
            : AngularLimit.Full;
        // The connected body goes first, the reverse of this method's parameter order.
        _hinge = new JHinge(world, connected, body, anchor, axis, limit, JointDrive.None);
    }

    internal override void RemoveConstraints(JWorld world)
    {
        _hinge?.Remove();
        Forget();
    }

    internal override void SetEnabled(bool enabled)
    {
        if (enabled) _hinge?.Enable();
        else _hinge?.Disable();
    }

    internal override void Forget() => _hinge = null;
}

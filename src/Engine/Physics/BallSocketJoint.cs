using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace WaypointRush.Engine.Physics;

/// <summary>
/// A shoulder or hip: the two bodies share the anchor point; the axis may swing away from its starting
/// direction by at most <see cref="SwingLimit"/> and twist about itself between the two twist limits.
/// </summary>
public sealed class BallSocketJoint : Joint
{
    private float _swingLimit = 45f;
    private float _lowTwistLimit = -30f;
    private float _highTwistLimit = 30f;
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

    /// <summary>Largest swing of the axis in degrees, 0 to 180; 180 leaves swinging free.</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set { if (_swingLimit != value) { _swingLimit = Math.Clamp(value, 0f, 180f); Changed(); } }
    }

    /// <summary>Twist limits in degrees, relative to the pose the joint was built in.</summary>
    public float LowTwistLimit
    {
        get => _lowTwistLimit;
        set { if (_lowTwistLimit != value) { _lowTwistLimit = value; Changed(); } }
    }

    public float HighTwistLimit
    {
        get => _highTwistLimit;
        set { if (_highTwistLimit != value) { _highTwistLimit = value; Changed(); } }
    }

    internal override void Create(JWorld world, JBody body, JBody connected, JVector anchor, JVector axis)
    {
        _socket = world.CreateConstraint<BallSocket>(connected, body);
        _socket.Initialize(anchor);
        if (_swingLimit < 180f)
        {
            // The library rejects a cone that pins the tilt at zero.
            float swing = MathF.Max(_swingLimit, 0.5f);
            _cone = world.CreateConstraint<ConeLimit>(connected, body);
            _cone.Initialize(axis, AngularLimit.FromDegree(0f, swing));
        }
        float low = MathF.Min(_lowTwistLimit, _highTwistLimit), high = MathF.Max(_lowTwistLimit, _highTwistLimit);
        if (low > -180f || high < 180f)
        {
            _twist = world.CreateConstraint<TwistAngle>(connected, body);
            _twist.Initialize(axis, axis, AngularLimit.FromDegree(Math.Clamp(low, -180f, 180f), Math.Clamp(high, -180f, 180f)));
        }
    }

    internal override void RemoveConstraints(JWorld world)
    {
        if (_twist is not null) world.Remove(_twist);
        if (_cone is not null) world.Remove(_cone);
        if (_socket is not null) world.Remove(_socket);
        Forget();
    }

    internal override void SetEnabled(bool enabled)
    {
        if (_socket is not null) _socket.IsEnabled = enabled;
        if (_cone is not null) _cone.IsEnabled = enabled;
        if (_twist is not null) _twist.IsEnabled = enabled;
    }

    internal override void Forget() => (_socket, _cone, _twist) = (null, null, null);
}

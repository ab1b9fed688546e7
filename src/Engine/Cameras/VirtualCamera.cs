using System.Numerics;

namespace WaypointRush.Engine.Cameras;

/// <summary>How a follow offset is turned before it is added to the follow target's position.</summary>
public enum FollowBinding
{
    /// <summary>The offset is in world axes: the camera keeps its bearing whatever the target does.</summary>
    World,
    /// <summary>The offset turns with the target's heading (its yaw), staying level.</summary>
    TargetYaw,
}

/// <summary>Keeps a virtual camera at an offset from its follow target, with some lag per axis.</summary>
public sealed class FollowBody
{
    public Vector3 FollowOffset { get; set; } = new(0f, 4f, -8f);

    /// <summary>Per world axis, the time in seconds the camera takes to close about two thirds of a gap; 0 follows rigidly.</summary>
    public Vector3 Damping { get; set; } = new(0.1f, 0.1f, 0.1f);

    public FollowBinding Binding { get; set; } = FollowBinding.World;
}

/// <summary>
/// A camera placement the camera brain can show: it follows a target at its body's offset and turns to look at
/// another. The enabled virtual camera with the highest priority (the latest enabled among equals) drives the
/// main camera. Disabling a virtual camera hands the view to the next one.
/// </summary>
public sealed class VirtualCamera : Component
{
    private bool _hasState;

    /// <summary>What the camera keeps its offset from; null leaves the camera where it stands.</summary>
    public Transform? Follow { get; set; }

    /// <summary>What the camera turns to face; null keeps its own rotation.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>Added to the look-at target's position: aim at a character's chest rather than its feet.</summary>
    public Vector3 LookAtOffset { get; set; }

    /// <summary>Time in seconds to close about two thirds of a turn toward the look-at target; 0 turns at once.</summary>
    public float LookAtDamping { get; set; }

    public FollowBody Body { get; } = new();

    public int Priority { get; set; } = 10;

    /// <summary>Vertical field of view in degrees to show; null leaves the main camera's own field of view.</summary>
    public float? FieldOfView { get; set; }

    internal long EnableSequence { get; private set; }

    protected internal override void OnEnabled()
    {
        _hasState = false;
        EnableSequence = VirtualCameraRegistry.Of(World).Add(this);
    }

    protected internal override void OnDisabled() => VirtualCameraRegistry.Of(World).Remove(this);

    /// <summary>Moves the camera's own object to where it should be now; the first update after enabling snaps.</summary>
    internal void UpdateState(float deltaTime)
    {
        var follow = Alive(Follow);
        var lookAt = Alive(LookAt);
        bool snap = !_hasState;
        _hasState = true;

        var position = Transform.Position;
        if (follow is not null)
        {
            var desired = follow.Position + OffsetFor(follow);
            position = snap ? desired : Damp(position, desired, Body.Damping, deltaTime);
            Transform.Position = position;
        }

        if (lookAt is not null)
        {
            var dir = lookAt.Position + LookAtOffset - position;
            if (dir.LengthSquared() > 1e-10f)
            {
                var desired = MathUtil.LookRotation(dir, MathUtil.Up);
                Transform.Rotation = snap || LookAtDamping <= 0f
                    ? desired
                    : Quaternion.Slerp(Transform.Rotation, desired, Factor(LookAtDamping, deltaTime));
            }
        }
    }

    private Vector3 OffsetFor(Transform follow)
    {
        var offset = Body.FollowOffset;
        if (Body.Binding == FollowBinding.World) return offset;
        var forward = follow.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-10f) return offset;
        return Vector3.Transform(offset, MathUtil.LookRotation(forward, MathUtil.Up));
    }

    private static Vector3 Damp(Vector3 current, Vector3 target, Vector3 damping, float dt) => new(
        current.X + (target.X - current.X) * Factor(damping.X, dt),
        current.Y + (target.Y - current.Y) * Factor(damping.Y, dt),
        current.Z + (target.Z - current.Z) * Factor(damping.Z, dt));

    /// <summary>Share of the gap closed in <paramref name="dt"/>; frame-rate independent.</summary>
    private static float Factor(float timeConstant, float dt)
    {
        if (timeConstant <= 0f) return 1f;
        if (!(dt > 0f)) return 0f;
        return 1f - MathF.Exp(-dt / timeConstant);
    }

    private static Transform? Alive(Transform? t) => t is not null && !t.SceneObject.IsDestroyed ? t : null;
}

/// <summary>The enabled virtual cameras of one world, in the order they were enabled.</summary>
internal sealed class VirtualCameraRegistry
{
    private readonly List<VirtualCamera> _enabled = new();
    private long _sequence;

    public IReadOnlyList<VirtualCamera> Enabled => _enabled;

    public static VirtualCameraRegistry Of(World world)
    {
        var r = world.Services.TryGet<VirtualCameraRegistry>();
        if (r is null)
        {
            r = new VirtualCameraRegistry();
            world.Services.Set(r);
        }
        return r;
    }

    public long Add(VirtualCamera camera)
    {
        if (!_enabled.Contains(camera)) _enabled.Add(camera);
        return ++_sequence;
    }

    public void Remove(VirtualCamera camera) => _enabled.Remove(camera);

    /// <summary>Highest priority wins; among equals the one enabled last.</summary>
    public VirtualCamera? Choose()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _enabled.Count; i++)
        {
            var c = _enabled[i];
            if (!c.IsActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority ||
                (c.Priority == best.Priority && c.EnableSequence > best.EnableSequence))
                best = c;
        }
        return best;
    }
}

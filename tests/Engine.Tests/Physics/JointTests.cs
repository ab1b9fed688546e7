/*
 * Checks ball-and-socket and hinge joints: whether joined bodies collide, whether anchors and
 * angle limits hold under load, and whether a joint survives its body being switched off and on.
 * Each test case builds bones in its own world through the Bone helper, adds joints to them,
 * advances the simulation with RunSteps and then measures poses or counts the contacts noted by
 * each bone's EventLog.
 */
using System.Numerics;
using WaypointRush.Engine.Physics;
using static WaypointRush.Engine.Tests.Physics.PhysicsFixture;

namespace WaypointRush.Engine.Tests.Physics;

public sealed class JointTests : IDisposable
{
    private readonly World _world = NewWorld();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a box-shaped body without gravity, so that only joints, contacts and explicit pushes
    /// move it. The position is in world space in both branches.
    /// </summary>
    private SceneObject Bone(string name, Vector3 position, Vector3 size, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.AddComponent<Rigidbody>(r => r.UseGravity = false);
        o.AddComponent<BoxCollider>(b => b.Size = size);
        o.AddComponent<EventLog>();
        if (parent is null)
        {
            o.Transform.LocalPosition = position;
            _world.Add(o);
        }
        else
        {
            // The world position is set after attaching, so the parent's own offset is not added
            // on top. The bone enters the world through its parent, which must be there already.
            o.SetParent(parent);
            o.Transform.Position = position;
        }
        return o;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void JoinedBonesDoNotCollideUnlessAllowed(bool joined, bool enableCollision)
    {
        // Two overlapping boxes: colliding ones are pushed apart and report a contact.
        var upper = Bone("upper", new Vector3(0, 1, 0), new Vector3(0.4f, 1.2f, 0.4f));
        // The centres are 1 apart and the boxes 1.2 tall, so they overlap by 0.2.
        var lower = Bone("lower", new Vector3(0, 0, 0), new Vector3(0.4f, 1.2f, 0.4f), parent: upper);
        if (joined)
            lower.AddComponent<BallSocketJoint>(j => { j.ConnectedBody = upper.Body(); j.Anchor = new Vector3(0, 0.5f, 0); j.EnableCollision = enableCollision; });
        _world.RunSteps(100);

        bool collides = !joined || enableCollision;
        var log = lower.GetComponent<EventLog>()!;
        if (collides) Assert.True(log.Count("contact-enter", "upper") > 0, "the bones touch");
        else Assert.Equal(0, log.Count("contact-enter", "upper"));
        // Full separation would be 1.2; the check accepts 1.15 to leave room for a small remaining
        // overlap. Joined bones must have a working joint, also when they are allowed to collide.
        if (!joined) Assert.True(Vector3.Distance(upper.Transform.Position, lower.Transform.Position) > 1.15f, "pushed apart");
        else Assert.True(lower.GetComponent<Joint>()!.IsBuilt);
    }

    [Fact]
    public void ChainHangingFromTheWorldStaysOnItsAnchorsWithinItsLimits()
    {
        _world.Physics.SubstepCount = 2;
        var top = Bone("top", new Vector3(0, 5, 0), new Vector3(0.2f, 1, 0.2f));
        var mid = Bone("mid", new Vector3(0, 4, 0), new Vector3(0.2f, 1, 0.2f), parent: top);
        var end = Bone("end", new Vector3(0, 3, 0), new Vector3(0.2f, 1, 0.2f), parent: mid);
        // Bone turns gravity off, but a hanging chain needs it.
        foreach (var o in new[] { top, mid, end }) o.Body().UseGravity = true;
        // The top hangs from a fixed point; the middle may swing 30°; the end is a knee bending one way.
        top.AddComponent<BallSocketJoint>(j => { j.Anchor = new Vector3(0, 0.5f, 0); j.Axis = Vector3.UnitY; });
        mid.AddComponent<BallSocketJoint>(j => { j.ConnectedBody = top.Body(); j.Anchor = new Vector3(0, 0.5f, 0); j.Axis = Vector3.UnitY; j.SwingLimit = 30; });
        end.AddComponent<HingeJoint>(j => { j.ConnectedBody = mid.Body(); j.Anchor = new Vector3(0, 0.5f, 0); j.Axis = Vector3.UnitX; j.MinAngle = 0; j.MaxAngle = 60; });
        _world.RunSteps(1);
        top.Body().AddForce(new Vector3(4, 0, 2), ForceMode.VelocityChange);
        end.Body().AddTorque(new Vector3(-40, 0, 0), ForceMode.VelocityChange);

        float worstGap = 0, worstSwing = 0, worstKnee = 0;
        // The worst value over all 600 steps is kept, so a limit broken for a moment counts even
        // if the chain has recovered by the end.
        for (int i = 0; i < 600; i++)
        {
            _world.RunSteps(1);
            // The top bone's anchor is 0.5 above its centre at y = 5, so it must stay at 5.5. In
            // the next two lines each bone's upper end must meet the lower end of the bone above.
            worstGap = MathF.Max(worstGap, Vector3.Distance(top.Transform.TransformPoint(new Vector3(0, 0.5f, 0)), new Vector3(0, 5.5f, 0)));
            worstGap = MathF.Max(worstGap, Vector3.Distance(mid.Transform.TransformPoint(new Vector3(0, 0.5f, 0)), top.Transform.TransformPoint(new Vector3(0, -0.5f, 0))));
            worstGap = MathF.Max(worstGap, Vector3.Distance(end.Transform.TransformPoint(new Vector3(0, 0.5f, 0)), mid.Transform.TransformPoint(new Vector3(0, -0.5f, 0))));
            worstSwing = MathF.Max(worstSwing, MathUtil.Angle(top.Transform.Up, mid.Transform.Up));
            worstKnee = MathF.Max(worstKnee, MathUtil.Angle(mid.Transform.Up, end.Transform.Up));
        }
        Assert.True(worstGap < 0.05f, $"joint gap {worstGap}");
        // The swing limit is 30 and the knee limit 60, each with 4 degrees of slack. The lower
        // bounds below show that the chain really moved, as one at rest would pass the limits
        // without testing them.
        Assert.True(worstSwing < 34f, $"swing {worstSwing}");
        Assert.True(worstSwing > 1f, "the chain did swing");
        Assert.True(worstKnee < 64f, $"knee {worstKnee}");
        Assert.True(worstKnee > 20f, $"the knee did bend ({worstKnee})");
    }

    /// <summary>
    /// Repeats its torque in each physics step, since AddTorque acts for one step only; this keeps
    /// the hinge pressed against its limit.
    /// </summary>
    private sealed class Twister : Component
    {
        public Vector3 Torque;
        protected internal override void OnPhysicsStep() => GetComponent<Rigidbody>()!.AddTorque(Torque, ForceMode.Acceleration);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void HingeHeldAgainstItsLimitKeepsItWhenOtherBodiesComeAndGo(float direction)
    {
        var door = Bone("door", new Vector3(0, 0, 0), new Vector3(1, 1, 0.1f));
        door.AddComponent<HingeJoint>(j => { j.Anchor = new Vector3(-0.5f, 0, 0); j.Axis = Vector3.UnitY; j.MinAngle = -30; j.MaxAngle = 30; });
        door.AddComponent<Twister>(t => t.Torque = new Vector3(0, 20 * direction, 0));
        _world.RunSteps(300);
        // The angle has no sign, so one range around 30 serves both directions of the push.
        float before = MathUtil.QuaternionAngle(Quaternion.Identity, door.Transform.Rotation);
        Assert.InRange(before, 27f, 33f);

        // The passer is 10 away and never touches the door. It is there to change the set of
        // active bodies, first by appearing and then by going inactive, while the limit has to
        // keep holding.
        var passer = _world.Ball("passer", new Vector3(10, 0, 0), gravity: false);
        _world.RunSteps(100);
        passer.SetActive(false);
        _world.RunSteps(300);
        float after = MathUtil.QuaternionAngle(Quaternion.Identity, door.Transform.Rotation);
        Assert.InRange(after, 27f, 33f);
    }

    [Fact]
    public void JointComesBackWhenItsBodyIsSwitchedOffAndOn()
    {
        var a = Bone("a", new Vector3(0, 0, 0), new Vector3(0.4f, 0.4f, 0.4f));
        // The boxes are 0.4 tall and 0.3 apart, so they overlap and would report a contact if the
        // joint did not keep them from colliding.
        var b = Bone("b", new Vector3(0, -0.3f, 0), new Vector3(0.4f, 0.4f, 0.4f));
        var joint = b.AddComponent<BallSocketJoint>(j => j.ConnectedBody = a.Body());
        _world.RunSteps(2);
        Assert.True(joint.IsBuilt);
        // The connected body is switched off, not the one that owns the joint, and the joint must
        // still come apart.
        a.SetActive(false);
        _world.RunSteps(2);
        Assert.False(joint.IsBuilt);
        a.SetActive(true);
        _world.RunSteps(50);
        Assert.True(joint.IsBuilt);
        // The count covers the whole run, including the steps after the joint was rebuilt, so the
        // collision between the two must be off again as soon as both are back.
        Assert.Equal(0, b.GetComponent<EventLog>()!.Count("contact-enter", "a"));
    }
}

/*
 * Puts a four-bone jointed figure, parented under a capsule racer, through its carried and fallen
 * states and checks poses, contacts and idling in each. The constructor builds the standing scene
 * anew for every test, with the bones carried. SetRagdoll then swaps which side is simulated, and
 * RunSteps must follow before a result can be read. Event logs keep growing over a whole test, so
 * a check on one fall needs a count taken before it.
 */
using System.Numerics;
using WaypointRush.Engine.Physics;
using static WaypointRush.Engine.Tests.Physics.PhysicsFixture;

namespace WaypointRush.Engine.Tests.Physics;

/// <summary>
/// The switch a knocked-over racer goes through: its main body frozen with the collider off while the bones
/// fall freely with theirs on, then back.
/// </summary>
public sealed class RagdollTests : IDisposable
{
    private readonly World _world = NewWorld();
    private readonly SceneObject _racer;
    /// <summary>
    /// The order is pelvis, spine, thigh, shin; the tests pick bones by these indices.
    /// </summary>
    private readonly SceneObject[] _bones;

    public RagdollTests()
    {
        _world.Ground();
        _racer = new SceneObject("racer");
        _racer.Transform.LocalPosition = new Vector3(0, 1, 0);
        _racer.AddComponent<Rigidbody>(r => r.FreezeRotation = true);
        // A capsule 2 high centred at y = 1 just stands on the ground, which is why the tests
        // expect the settled racer at height 1.
        _racer.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 2f; });
        _racer.AddComponent<EventLog>();
        var pelvis = Bone("pelvis", _racer, new Vector3(0, 0.2f, 0), null);
        var spine = Bone("spine", pelvis, new Vector3(0, 0.6f, 0), pelvis);
        var thigh = Bone("thigh", pelvis, new Vector3(0, -0.4f, 0), pelvis);
        // Thigh and shin centres start at y = 0.6 and 0.15. The shin's anchor lies at 0.45, which
        // is 0.3 from its own centre and 0.15 from the thigh's, so an intact joint keeps the
        // centres within 0.45, inside the 0.6 allowed after a fall.
        var shin = Bone("shin", thigh, new Vector3(0, -0.85f, 0), thigh);
        _bones = [pelvis, spine, thigh, shin];
        // Only the root is added, once the bones hang below it, so the whole figure enters the
        // world together.
        _world.Add(_racer);
    }

    public void Dispose() => _world.Dispose();

    private static SceneObject Bone(string name, SceneObject parent, Vector3 worldOffset, SceneObject? joinedTo)
    {
        var bone = new SceneObject(name);
        bone.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        // Kinematic with the collider off is the carried state, the same one SetRagdoll(false)
        // restores.
        bone.AddComponent<CapsuleCollider>(c => { c.Radius = 0.15f; c.Height = 0.6f; c.Enabled = false; });
        bone.AddComponent<EventLog>();
        bone.SetParent(parent, worldPositionStays: false);
        // The offset counts from the racer's start at (0, 1, 0), not from the parent bone. Writing
        // the world position after parenting makes the local pose come out right at any depth.
        bone.Transform.Position = new Vector3(0, 1, 0) + worldOffset;
        if (joinedTo is not null)
        {
            // Half the bone's height of 0.6, so the anchor sits at an end of the capsule: the
            // upper end for bones that hang, the lower one for the spine, which rises from the
            // pelvis.
            var up = new Vector3(0, 0.3f, 0);
            if (name == "shin")
                bone.AddComponent<HingeJoint>(j => { j.ConnectedBody = joinedTo.GetComponent<Rigidbody>(); j.Anchor = up; j.MinAngle = 0; j.MaxAngle = 120; });
            else
                bone.AddComponent<BallSocketJoint>(j => { j.ConnectedBody = joinedTo.GetComponent<Rigidbody>(); j.Anchor = name == "spine" ? -up : up; j.Axis = Vector3.UnitY; j.SwingLimit = 40; });
        }
        return bone;
    }

    /// <summary>
    /// Racer and bones always get opposite settings, so one side is simulated while the other is
    /// held. Poses and velocities are not written here; a caller that wants the figure upright
    /// again has to place it.
    /// </summary>
    private void SetRagdoll(bool down)
    {
        foreach (var b in _bones)
        {
            b.Body().IsKinematic = !down;
            b.GetComponent<CapsuleCollider>()!.Enabled = down;
        }
        _racer.Body().IsKinematic = down;
        _racer.GetComponent<CapsuleCollider>()!.Enabled = !down;
    }

    [Fact]
    public void AnimatedBonesRideWithTheMainBody()
    {
        _world.RunSteps(200);
        Assert.Equal(1f, _racer.Transform.Position.Y, 0.02f);
        // The sideways run gives the bones something to follow; at rest they would match the
        // racer's X without being carried.
        _racer.Body().Velocity = new Vector3(3, 0, 0);
        _world.RunSteps(100);
        var pelvis = _bones[0];
        Assert.Equal(_racer.Transform.Position.X, pelvis.Transform.Position.X, 1e-4f);
        // Kinematic bones with colliders off have no say in the simulation.
        Assert.Equal(pelvis.Transform.Position, pelvis.Body().Position);
    }

    [Fact]
    public void KnockedOverBonesFallWhileTheFrozenMainBodyStaysAndBothComeBack()
    {
        _world.RunSteps(100);
        var standing = _racer.Transform.Position;
        // Set just before the freeze, so the exact position check after 600 steps also shows that
        // the frozen body does not drift on with this speed.
        _racer.Body().Velocity = new Vector3(2, 0, 0);
        SetRagdoll(down: true);
        _world.RunSteps(600);

        Assert.Equal(standing, _racer.Transform.Position);
        foreach (var b in _bones)
        {
            // A bone of radius 0.15 lying flat has its centre near 0.15, and near 0.45 when it
            // lies across another. The lower bound of 0.05 leaves room for slight sinking but
            // catches a bone that went through the ground.
            Assert.True(b.Transform.Position.Y < 0.45f, $"{b.Name} lies low at {b.Transform.Position.Y}");
            Assert.True(b.Transform.Position.Y > 0.05f, $"{b.Name} rests on the ground at {b.Transform.Position.Y}");
            var log = b.GetComponent<EventLog>()!;
            // Joined bones never touch each other; the racer's own collider is off.
            foreach (var other in new[] { "pelvis", "spine", "thigh", "shin", "racer" })
                if (other != b.Name && Joined(b.Name, other)) Assert.Equal(0, log.Count("contact-enter", other));
            Assert.True(log.Count("contact-enter", "ground") > 0, $"{b.Name} touched the ground");
        }

        SetRagdoll(down: false);
        // Lifted by 0.5 so that the racer has to drop back to height 1, which it only does if its
        // body and collider work again.
        _racer.Transform.Position = standing + new Vector3(0, 0.5f, 0);
        _world.RunSteps(200);
        Assert.Equal(1f, _racer.Transform.Position.Y, 0.02f);
        // The bones are carried again, at their fallen offsets.
        var offset = _bones[0].Transform.LocalPosition;
        _racer.Body().Velocity = new Vector3(3, 0, 0);
        _world.RunSteps(50);
        Assert.Equal(offset, _bones[0].Transform.LocalPosition);
        Assert.All(_bones, b => Assert.True(b.Body().Idle, $"{b.Name} is left out again once carried"));
    }

    [Fact]
    public void BonesLeftOutWhileCarriedFallFromWhereTheyAreDrawnAndLandOnTheGround()
    {
        // While carried the bones cannot touch or push anything, so their poses are not followed.
        var standingPose = _bones.Select(b => (b.Transform.LocalPosition, b.Transform.LocalRotation)).ToArray();
        _world.RunSteps(50);
        _racer.Body().Velocity = new Vector3(4, 0, 0);
        _world.RunSteps(250);
        foreach (var b in _bones) Assert.True(b.Body().Idle, $"{b.Name} is left out while carried");

        // The fall happens where the racer has run to, so the bones are later expected within 2
        // units of this x rather than near the start.
        float x = _racer.Transform.Position.X;
        Assert.True(x > 1f, $"the racer ran on to {x}");

        // The second pass begins after a recovery and another run, so it also covers bones that
        // have already been simulated once and left out again.
        for (int fall = 0; fall < 2; fall++)
        {
            // Read before the switch, while the bones are still carried. After a single step they
            // can have fallen only a little, hence the tolerance of 0.05.
            var drawn = _bones.Select(b => b.Transform.Position).ToArray();
            SetRagdoll(down: true);
            _world.RunSteps(1);
            // Back in the simulation at the carried pose, not where the bones last were in it.
            for (int i = 0; i < _bones.Length; i++)
                Assert.True(Vector3.Distance(drawn[i], _bones[i].Transform.Position) < 0.05f, $"{_bones[i].Name} starts its fall at {_bones[i].Transform.Position}, drawn at {drawn[i]}");
            // The logs still hold the landings of the earlier fall, so only the difference counts
            // for this one.
            int groundBefore = _bones.Sum(b => b.GetComponent<EventLog>()!.Count("contact-enter", "ground"));
            _world.RunSteps(500);
            int groundAfter = _bones.Sum(b => b.GetComponent<EventLog>()!.Count("contact-enter", "ground"));
            // A limb may come to rest on another; most land on the ground itself.
            Assert.True(groundAfter - groundBefore >= 3, $"bones landed on the ground {groundAfter - groundBefore} times in fall {fall}");
            foreach (var b in _bones)
            {
                // Held up by the ground (directly or through another bone), not fallen through it.
                Assert.InRange(b.Transform.Position.Y, 0.05f, 0.45f);
                Assert.InRange(b.Transform.Position.X, x - 2f, x + 2f);
            }
            // The joints hold the limbs together as they were built.
            Assert.True(Vector3.Distance(_bones[2].Transform.Position, _bones[3].Transform.Position) < 0.6f, "thigh and shin stay joined");

            // Standing up: the animation puts the bones back in their standing pose.
            SetRagdoll(down: false);
            // Without this the bones would be carried at their fallen offsets. The poses are
            // local, so they fit wherever the racer now stands.
            for (int i = 0; i < _bones.Length; i++) _bones[i].Transform.SetLocalPositionAndRotation(standingPose[i].LocalPosition, standingPose[i].LocalRotation);
            _racer.Transform.Position = new Vector3(x, 1.5f, 0);
            _world.RunSteps(100);
            Assert.All(_bones, b => Assert.True(b.Body().Idle, $"{b.Name} is left out again once carried"));
            _racer.Body().Velocity = new Vector3(4, 0, 0);
            _world.RunSteps(150);
            // The next fall is checked around the place reached by this run.
            x = _racer.Transform.Position.X;
        }
    }

    /// <summary>
    /// Both orders are listed because the caller passes the names either way round. The pairs have
    /// to match the joints made in the constructor; spine and thigh, for one, are not joined
    /// directly.
    /// </summary>
    private static bool Joined(string a, string b) =>
        (a, b) is ("spine", "pelvis") or ("pelvis", "spine") or ("thigh", "pelvis") or ("pelvis", "thigh") or ("shin", "thigh") or ("thigh", "shin");
}

/*
 * Checks which enter, stay, exit and contact events the physics reports, to whom, and in which
 * step. The tests build a small scene with the fixture's helpers, hang an EventLog on the objects
 * to watch, run a set number of steps and compare the logs with what the geometry predicts. Events
 * are logged under the name of the object that holds the other collider, so a collider on a child
 * shows up under the child's name. A log has to be attached before the steps it is to record.
 */
using System.Numerics;
using WaypointRush.Engine.Physics;
using static WaypointRush.Engine.Tests.Physics.PhysicsFixture;

namespace WaypointRush.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no bodies, ignored pairs or step counts
    /// carry over from one case to the next.
    /// </summary>
    private readonly World _world = NewWorld();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Works out the expected overlap without asking the engine. The vector d holds how far the
    /// centre lies outside the box on each axis, zero where it is within. With radius 0.25 and half
    /// size 0.5, a centre at x = -0.7 gives 0.2, and 0.04 &lt; 0.0625 overlaps; x = -0.8 gives 0.3,
    /// and 0.09 does not. Just touching does not count.
    /// </summary>
    private static bool SphereTouchesBox(Vector3 centre, float radius, Vector3 boxCentre, Vector3 halfSize)
    {
        var d = Vector3.Max(Vector3.Abs(centre - boxCentre) - halfSize, Vector3.Zero);
        return d.LengthSquared() < radius * radius;
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(12f)]
    [InlineData(40f)]
    public void BodyPassingThroughATriggerGetsOneEnterAStayPerOverlappingStepAndOneExit(float speed)
    {
        var gate = _world.StaticBox("gate", Vector3.Zero, new Vector3(1, 2, 2), trigger: true);
        var gateLog = gate.AddComponent<EventLog>();
        // The leading edge starts at x = -1.7623, clear of the gate's face at -0.5, and without
        // gravity the ball keeps to the x axis.
        var ball = _world.Ball("ball", new Vector3(-2.0123f, 0, 0), radius: 0.25f, gravity: false);
        var ballLog = ball.AddComponent<EventLog>();
        ball.Body().Velocity = new Vector3(speed, 0, 0);

        // Overlaps are judged on the pose a step starts from.
        var overlapping = new List<long>();
        // Overlap ends at x = 0.75, so running on to 3 leaves room for the exit to be logged. The
        // cap of 400 steps ends the loop even if the ball gets stuck.
        for (int i = 0; i < 400 && ball.Transform.Position.X < 3f; i++)
        {
            bool touches = SphereTouchesBox(ball.Transform.Position, 0.25f, Vector3.Zero, new Vector3(0.5f, 1, 1));
            _world.RunSteps(1);
            // Read after the step, the count is the number of the very step that began from the
            // pose tested above.
            if (touches) overlapping.Add(_world.Clock.PhysicsStepCount);
        }

        Assert.NotEmpty(overlapping);
        var expected = new List<(long, string, string)> { (overlapping[0], "enter", "ball") };
        expected.AddRange(overlapping.Skip(1).Select(s => (s, "stay", "ball")));
        // The exit belongs to the first step that starts clear of the gate. If steps 20 to 23
        // overlap, the log must read enter 20, stay 21, 22 and 23, exit 24.
        expected.Add((overlapping[^1] + 1, "exit", "ball"));
        Assert.Equal(expected, gateLog.Entries);
        // The entering body hears the same story about the gate.
        Assert.Equal(expected.Select(e => (e.Item1, e.Item2, "gate")), ballLog.Entries);
        // A trigger does not push.
        Assert.Equal(speed, ball.Body().Velocity.X, 4);
    }

    [Fact]
    public void TriggerCarriedByADynamicBodyReportsTheSolidsItPassesThroughStepForStep()
    {
        // The reverse of a gate: the body's own collider is the trigger (a sensor), the box it crosses is solid.
        var wall = _world.StaticBox("wall", Vector3.Zero, new Vector3(1, 2, 2));
        var wallLog = wall.AddComponent<EventLog>();
        var sensor = _world.Ball("sensor", new Vector3(-2.0123f, 0, 0), radius: 0.25f, gravity: false);
        // Switched before the first step, so the ball never meets the wall as a solid.
        sensor.GetComponent<SphereCollider>()!.IsTrigger = true;
        var sensorLog = sensor.AddComponent<EventLog>();
        sensor.Body().Velocity = new Vector3(12f, 0, 0);

        var overlapping = new List<long>();
        for (int i = 0; i < 400 && sensor.Transform.Position.X < 3f; i++)
        {
            bool touches = SphereTouchesBox(sensor.Transform.Position, 0.25f, Vector3.Zero, new Vector3(0.5f, 1, 1));
            _world.RunSteps(1);
            if (touches) overlapping.Add(_world.Clock.PhysicsStepCount);
        }

        Assert.NotEmpty(overlapping);
        var expected = new List<(long, string, string)> { (overlapping[0], "enter", "sensor") };
        expected.AddRange(overlapping.Skip(1).Select(s => (s, "stay", "sensor")));
        expected.Add((overlapping[^1] + 1, "exit", "sensor"));
        Assert.Equal(expected, wallLog.Entries);
        Assert.Equal(expected.Select(e => (e.Item1, e.Item2, "wall")), sensorLog.Entries);
        // The speed is unchanged although the wall is solid: one trigger in the pair is enough to
        // rule out a push.
        Assert.Equal(12f, sensor.Body().Velocity.X, 4);
    }

    [Fact]
    public void BodyAtRestInsideATriggerKeepsGettingStaysWhileItSleeps()
    {
        _world.Ground();
        var zone = _world.StaticBox("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var log = zone.AddComponent<EventLog>();
        var ball = _world.Ball("ball", new Vector3(0, 0.6f, 0));
        _world.RunSteps(600);

        Assert.True(ball.Body().IsSleeping, "the ball should have fallen asleep");
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(0, log.Count("exit"));
        long last = _world.Clock.PhysicsStepCount;
        var lastHundred = log.Entries.Where(e => e.Step > last - 100).ToList();
        // With last at 600 the filter keeps steps 501 to 600, and the range starts at 501 and has
        // 100 entries. Comparing whole lists catches a missed step as well as a doubled one.
        Assert.Equal(Enumerable.Range((int)last - 99, 100).Select(s => ((long)s, "stay", "ball")), lastHundred);
    }

    /// <summary>
    /// Teleport writes the transform, and MovePosition asks the body to move during the next step.
    /// The third case also writes the transform, but the mover carries the trigger and the zone is
    /// solid.
    /// </summary>
    public enum KinematicMove { Teleport, MovePosition, TriggerOnTheKinematicBody }

    [Theory]
    [InlineData(KinematicMove.Teleport)]
    [InlineData(KinematicMove.MovePosition)]
    [InlineData(KinematicMove.TriggerOnTheKinematicBody)]
    public void TriggerSeesAKinematicBodyMovedIntoItAndOutAgain(KinematicMove how)
    {
        // Just one of the two colliders is a trigger in each case, so the zone's flag is the
        // opposite of the mover's.
        bool triggerOnMover = how == KinematicMove.TriggerOnTheKinematicBody;
        var zone = _world.StaticBox("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: !triggerOnMover);
        var zoneLog = zone.AddComponent<EventLog>();
        var mover = new SceneObject("mover");
        mover.Transform.LocalPosition = new Vector3(-5, 0, 0);
        mover.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        mover.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.5f, 0.5f, 0.5f); b.IsTrigger = triggerOnMover; });
        var moverLog = mover.AddComponent<EventLog>();
        _world.Add(mover);
        _world.RunSteps(300); // long enough for a resting kinematic body to sleep

        void MoveTo(Vector3 p)
        {
            if (how == KinematicMove.MovePosition) mover.Body().MovePosition(p);
            else mover.Transform.Position = p;
        }

        MoveTo(Vector3.Zero);
        _world.RunSteps(1);          // the move happens in this step
        // A step judges overlaps on the pose it starts from, so a move made during a step is first
        // seen by the following one. The extra step evens this out: either way the enter is
        // followed by three more steps, enough for the two stays required below.
        if (how == KinematicMove.MovePosition) _world.RunSteps(1);
        _world.RunSteps(3);
        Assert.Equal(1, zoneLog.Count("enter", "mover"));
        Assert.Equal(1, moverLog.Count("enter", "zone"));
        Assert.True(zoneLog.Count("stay", "mover") >= 2, "stays while inside");

        MoveTo(new Vector3(5, 0, 0));
        // Three steps cover both ways of moving: a teleport is noticed in the first, a
        // MovePosition in the second.
        _world.RunSteps(3);
        Assert.Equal(1, zoneLog.Count("exit", "mover"));
        Assert.Equal(1, moverLog.Count("exit", "zone"));
    }

    public enum Removal { DisableCollider, DeactivateObject, DestroyObject }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    public void RemovingTheRestingBodysColliderEndsItsContactAndTriggerAndItFallsThrough(Removal removal)
    {
        var ground = _world.Ground();
        var groundLog = ground.AddComponent<EventLog>();
        var zone = _world.StaticBox("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = zone.AddComponent<EventLog>();
        // The collider sits on a child, so the body's own object stays to be watched.
        var ball = new SceneObject("ball");
        ball.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        ball.AddComponent<Rigidbody>();
        var shell = new SceneObject("shell");
        shell.AddComponent<SphereCollider>();
        shell.SetParent(ball, worldPositionStays: false);
        _world.Add(ball);
        _world.RunSteps(100);
        // The events name the shell, which holds the collider, and not the ball, which holds the
        // Rigidbody.
        Assert.Equal(1, groundLog.Count("contact-enter", "shell"));
        Assert.Equal(1, zoneLog.Count("enter", "shell"));

        // All three ways act on the shell alone. The ball keeps its Rigidbody, so gravity still
        // pulls it once the collider is gone.
        switch (removal)
        {
            case Removal.DisableCollider: shell.GetComponent<SphereCollider>()!.Enabled = false; break;
            case Removal.DeactivateObject: shell.SetActive(false); break;
            case Removal.DestroyObject: _world.DestroyNow(shell); break;
        }
        // A single step must be enough to report both exits, even when the shell has been
        // destroyed by then.
        _world.RunSteps(1);
        Assert.Equal(1, groundLog.Count("contact-exit", "shell"));
        Assert.Equal(1, zoneLog.Count("exit", "shell"));
        _world.RunSteps(120);
        Assert.True(ball.Transform.Position.Y < 0f, "with no collider the body falls through the ground");
        // The count is still the one from the first landing, so sinking through the ground started
        // no new contact.
        Assert.Equal(1, groundLog.Count("contact-enter", "shell"));
    }

    [Fact]
    public void ContactsReachBothSidesWithNormalsTowardTheReceiverAndAlsoTheBodysObject()
    {
        var ground = _world.Ground();
        var groundLog = ground.AddComponent<EventLog>();
        var body = new SceneObject("body");
        body.Transform.LocalPosition = new Vector3(1, 2, 0);
        body.AddComponent<Rigidbody>(r => r.FreezeRotation = true);
        var bodyLog = body.AddComponent<EventLog>();
        var foot = new SceneObject("foot");
        foot.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
        var footLog = foot.AddComponent<EventLog>();
        foot.SetParent(body, worldPositionStays: false);
        _world.Add(body);
        _world.RunSteps(300);

        // One record after 300 steps means that lying on the ground does not add a contact for
        // each step.
        var onGround = Assert.Single(groundLog.Contacts);
        Assert.Equal("foot", onGround.Other.Name);
        Assert.True(Vector3.Distance(onGround.Normal, -Vector3.UnitY) < 1e-3f, $"ground normal {onGround.Normal}");
        Assert.InRange(onGround.Point.Y, -0.03f, 0.03f);
        // The foot is 0.5 wide and centred on x = 1, so it covers 0.75 to 1.25; the range adds
        // 0.05 on either side.
        Assert.InRange(onGround.Point.X, 0.7f, 1.3f);
        Assert.Same(body.Body(), onGround.OtherRigidbody);

        foreach (var log in new[] { footLog, bodyLog })
        {
            var c = Assert.Single(log.Contacts);
            Assert.Equal("ground", c.Other.Name);
            // The body's object has no collider of its own, so its log learns from Collider that
            // the foot was the part that touched.
            Assert.Equal("foot", c.Collider.Name);
            Assert.True(Vector3.Distance(c.Normal, Vector3.UnitY) < 1e-3f, $"body normal {c.Normal}");
        }
        Assert.Equal(0, footLog.Count("contact-exit"));

        // From a height of 5 the body cannot land again within three steps, so each log gets one
        // exit and no new contact.
        body.Transform.Position = new Vector3(1, 5, 0);
        _world.RunSteps(3);
        Assert.Equal(1, footLog.Count("contact-exit", "ground"));
        Assert.Equal(1, bodyLog.Count("contact-exit", "ground"));
        Assert.Equal(1, groundLog.Count("contact-exit", "foot"));
    }

    [Fact]
    public void IgnoredPairsNeitherCollideNorTrigger()
    {
        var ground = _world.Ground();
        var zone = _world.StaticBox("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = zone.AddComponent<EventLog>();
        var ghost = _world.Ball("ghost", new Vector3(0, 1, 0));
        // The control: it shares the ground with the ghost but is not ignored, so its coming to
        // rest shows that the ground still stops other bodies.
        var solid = _world.Ball("solid", new Vector3(3, 1, 0));
        var ghostCollider = ghost.GetComponent<Collider>()!;
        // Both pairs are set before the first step because the ghost starts inside the zone, and
        // an enter would otherwise be logged at once.
        _world.Physics.IgnoreCollision(ghostCollider, ground.GetComponent<Collider>()!);
        _world.Physics.IgnoreCollision(ghostCollider, zone.GetComponent<Collider>()!);
        _world.RunSteps(200);

        Assert.True(ghost.Transform.Position.Y < -1f, "the ignored ball falls through the ground");
        Assert.InRange(solid.Transform.Position.Y, 0.47f, 0.51f);
        Assert.Equal(0, zoneLog.Count("enter", "ghost"));
        // Asked with the two colliders the other way round from the call above, since the order
        // within a pair must not matter.
        Assert.True(_world.Physics.IsIgnoringCollision(zone.GetComponent<Collider>()!, ghostCollider));
    }

    [Fact]
    public void CallbacksGoOnlyToEnabledComponentsAndAnExceptionDoesNotStopTheOthers()
    {
        // This test needs a world that does not rethrow, or the Thrower's exception would come out
        // of RunSteps and end the test.
        using var world = new World { RethrowExceptions = false };
        var zone = world.StaticBox("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // Added ahead of the log, so that the log has to get its enter in spite of a throwing
        // neighbour on the same object.
        zone.AddComponent<Thrower>();
        var log = zone.AddComponent<EventLog>();
        var muted = zone.AddComponent<EventLog>();
        muted.Enabled = false;
        world.Ball("ball", Vector3.Zero, gravity: false);
        world.RunSteps(3);
        Assert.Equal(1, log.Count("enter"));
        Assert.Empty(muted.Entries);
    }

    /// <summary>
    /// Fails on every trigger enter, standing in for game code with a bug in its callback.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}

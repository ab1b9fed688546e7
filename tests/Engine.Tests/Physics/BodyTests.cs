/*
 * Checks how a Rigidbody responds to gravity, forces, drag, constraints, teleports, kinematic
 * moves and bad input, and how colliders find their body. Each test case gets its own world, adds
 * objects, advances the simulation with RunSteps and compares the result with values worked out by
 * hand. One step lasts 0.005 s, so 200 steps make one second. Poses travel both ways: a step picks
 * up transforms changed by game code and writes the simulated pose back to them. The pile test
 * instead compares whole runs in worlds of its own.
 */
using System.Numerics;
using WaypointRush.Engine.Physics;
using static WaypointRush.Engine.Tests.Physics.PhysicsFixture;

namespace WaypointRush.Engine.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    private readonly World _world = NewWorld();

    public void Dispose() => _world.Dispose();

    public enum Shape { Sphere, Box, CapsuleUpright, CapsuleLying, ScaledSphere, OffsetChildBox }

    // Resting height is where the lowest point of the shape touches the ground's top at 0.
    [Theory]
    [InlineData(Shape.Sphere, 0.5f)]
    [InlineData(Shape.Box, 0.4f)]
    [InlineData(Shape.CapsuleUpright, 1.0f)]
    [InlineData(Shape.CapsuleLying, 0.3f)]
    [InlineData(Shape.ScaledSphere, 1.0f)]
    [InlineData(Shape.OffsetChildBox, 0.75f)]
    public void BodyFallingOntoTheGroundComesToRestAtTheHeightOfItsShape(Shape shape, float restingHeight)
    {
        _world.Ground();
        var o = new SceneObject("faller");
        o.Transform.LocalPosition = new Vector3(0, 3, 0);
        // Rotation is frozen so that each shape lands on the side it started with; an upright
        // capsule could otherwise topple and rest at its radius.
        o.AddComponent<Rigidbody>(r => r.FreezeRotation = true);
        // Resting heights follow from the sizes: the box is half of 0.8, the upright capsule half
        // of its full height of 2, the lying one its radius of 0.3, and a default sphere of radius
        // 0.5 scaled by 2 gives 1.0.
        switch (shape)
        {
            case Shape.Sphere: o.AddComponent<SphereCollider>(); break;
            case Shape.Box: o.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 0.8f, 1)); break;
            case Shape.CapsuleUpright: o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 2f; }); break;
            case Shape.CapsuleLying: o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 2f; c.Direction = CapsuleDirection.Z; }); break;
            case Shape.ScaledSphere:
                o.Transform.LocalScale = new Vector3(2, 2, 2);
                o.AddComponent<SphereCollider>();
                break;
            case Shape.OffsetChildBox:
                // The shape hangs 0.25 below the body's origin on a child object.
                var child = new SceneObject("foot");
                // The box centre ends up at -0.5 + 0.25 = -0.25 from the body, and half its height
                // is 0.5, so its lowest point is 0.75 below the origin.
                child.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1, 1, 1); b.Center = new Vector3(0, 0.25f, 0); });
                // The child keeps its local pose when attached, and it joins before the parent
                // enters the world, so the body arrives there with its collider.
                child.SetParent(o, worldPositionStays: false);
                child.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
                break;
        }
        _world.Add(o);

        // 800 steps are 4 s, while the fall itself takes less than one; the rest is time to
        // settle.
        _world.RunSteps(800);

        var body = o.Body();
        // The range is lopsided: a body may sink 0.02 into the ground but hover no more than 0.005
        // above it.
        Assert.InRange(o.Transform.Position.Y, restingHeight - 0.02f, restingHeight + 0.005f);
        Assert.InRange(body.Velocity.Length(), 0f, 0.05f);
        Assert.Equal(body.Position, o.Transform.Position);
    }

    /// <summary>
    /// Runs an action from inside a physics step, the place where game code would apply forces. It
    /// needs a Rigidbody on the same object.
    /// </summary>
    private sealed class Pusher : Component
    {
        public Action<Rigidbody>? Push;
        protected internal override void OnPhysicsStep()
        {
            var p = Push;
            // The field is emptied before the call, so one assignment pushes in a single step and
            // a null field does nothing.
            Push = null;
            p?.Invoke(GetComponent<Rigidbody>()!);
        }
    }

    // Mass 2, push 10 along X, step 0.005 s.
    [Theory]
    [InlineData(ForceMode.Force, 0.025f)]          // F·dt/m
    [InlineData(ForceMode.Acceleration, 0.05f)]    // a·dt
    [InlineData(ForceMode.Impulse, 5f)]            // J/m
    [InlineData(ForceMode.VelocityChange, 10f)]    // Δv
    public void PushInAStepCallbackChangesTheVelocityInTheComingStepOnly(ForceMode mode, float expectedDv)
    {
        // Without gravity, and 10 above the origin, nothing but the push changes the velocity.
        var o = _world.Ball("ball", new Vector3(0, 10, 0), gravity: false, mass: 2f);
        var pusher = o.AddComponent<Pusher>();
        _world.RunSteps(1);
        var x0 = o.Transform.Position.X;

        pusher.Push = rb => rb.AddForce(new Vector3(10, 0, 0), mode);
        _world.RunSteps(1);
        var v1 = o.Body().Velocity;
        var x1 = o.Transform.Position.X;
        _world.RunSteps(1);
        var v2 = o.Body().Velocity;

        // For Force, 10 × 0.005 / 2 = 0.025; for Impulse, 10 / 2 = 5. The other two modes ignore
        // the mass.
        Assert.Equal(expectedDv, v1.X, 1e-4);
        // It moved in that very step, at the new speed.
        Assert.Equal(expectedDv * Step, x1 - x0, 1e-6);
        // And nothing is left over for the step after.
        Assert.Equal(v1.X, v2.X, 1e-6);
        Assert.Equal(0f, v1.Y);
    }

    // A sphere of radius 0.5 and mass 2 has inertia 2/5·m·r² = 0.2; torque 1 about Y.
    [Theory]
    [InlineData(ForceMode.Force, 0.025f)]
    [InlineData(ForceMode.Acceleration, 0.005f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void TorqueModesChangeTheAngularVelocityByTheirRule(ForceMode mode, float expectedDw)
    {
        var o = _world.Ball("ball", new Vector3(0, 10, 0), gravity: false, mass: 2f);
        // Angular drag would take a little off the change being measured, so it is set to zero.
        o.Body().AngularDrag = 0;
        var pusher = o.AddComponent<Pusher>();
        _world.RunSteps(1);
        pusher.Push = rb => rb.AddTorque(new Vector3(0, 1, 0), mode);
        _world.RunSteps(1);
        // Force gives 1 × 0.005 / 0.2 = 0.025 and Impulse 1 / 0.2 = 5, while Acceleration and
        // VelocityChange leave the inertia out.
        Assert.Equal(expectedDw, o.Body().AngularVelocity.Y, 4);
    }

    [Fact]
    public void GravityActsInTheStepItIsDueAndCanBeSwitchedOffPerBody()
    {
        var falling = _world.Ball("falling", new Vector3(0, 10, 0));
        var floating = _world.Ball("floating", new Vector3(5, 10, 0), gravity: false);
        _world.RunSteps(1);
        Assert.Equal(-9.81f * Step, falling.Body().Velocity.Y, 5);
        Assert.Equal(0f, floating.Body().Velocity.Y);
        _world.Physics.Gravity = new Vector3(0, -20, 0);
        _world.RunSteps(1);
        // Velocity adds up over the steps: -0.04905 from the first and -0.1 from the second make
        // -0.14905, so new gravity counts from the next step and does not alter what was gained
        // before.
        Assert.Equal((-9.81f - 20f) * Step, falling.Body().Velocity.Y, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(10f)]
    public void DragSlowsTheBodyByOneOverOnePlusDragTimesStepEachStep(float drag)
    {
        var o = _world.Ball("ball", new Vector3(0, 10, 0), gravity: false);
        var rb = o.Body();
        rb.Drag = drag;
        rb.AngularDrag = drag;
        rb.Velocity = new Vector3(10, 0, 0);
        rb.AngularVelocity = new Vector3(0, 4, 0);
        const int steps = 100;
        _world.RunSteps(steps);
        // With drag 2 each step divides the speed by 1.01, so after 100 steps about 0.37 of it is
        // left, 3.7 out of 10. Dividing can never reverse the motion, however large the drag, and
        // zero drag gives a factor of exactly 1.
        float factor = MathF.Pow(1f / (1f + drag * Step), steps);
        Assert.Equal(10f * factor, rb.Velocity.X, 3);
        Assert.Equal(4f * factor, rb.AngularVelocity.Y, 3);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotationX, 1, 0, 0, false)]
    [InlineData(RigidbodyConstraints.FreezeRotationX, 0, 1, 0, true)]
    [InlineData(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, 1, 1, 1, true)]
    [InlineData(RigidbodyConstraints.FreezeRotation, 1, 1, 1, false)]
    [InlineData(RigidbodyConstraints.None, 0, 0, 1, true)]
    public void FrozenRotationAxesDoNotTurn(RigidbodyConstraints constraints, float tx, float ty, float tz, bool turns)
    {
        var o = _world.Ball("ball", new Vector3(0, 10, 0), gravity: false);
        var rb = o.Body();
        rb.Constraints = constraints;
        // VelocityChange sets the turn rate directly, at 1 rad/s per axis. Over 50 steps, or 0.25
        // s, that makes about 14 degrees, well above the 5 asked for below even with some drag.
        rb.AddTorque(new Vector3(tx, ty, tz), ForceMode.VelocityChange);
        _world.RunSteps(50);
        var w = rb.AngularVelocity;
        // A frozen axis must stay at exactly zero, not merely near it, while the free axes may
        // turn.
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) Assert.Equal(0f, w.X);
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) Assert.Equal(0f, w.Y);
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) Assert.Equal(0f, w.Z);
        float turned = MathUtil.QuaternionAngle(Quaternion.Identity, o.Transform.Rotation);
        if (turns) Assert.True(turned > 5f, $"turned {turned} degrees");
        else Assert.Equal(0f, turned, 3);
    }

    [Fact]
    public void KinematicBodyIsNotPushedAndGoesBackToGravityAndForcesWhenMadeDynamic()
    {
        _world.Ground();
        var platform = new SceneObject("platform");
        platform.Transform.LocalPosition = new Vector3(0, 2, 0);
        platform.AddComponent<Rigidbody>();
        platform.AddComponent<BoxCollider>(b => b.Size = new Vector3(3, 0.5f, 3));
        _world.Add(platform);
        var rb = platform.Body();
        // The platform first falls as a dynamic body for 0.1 s, so the later standstill is due to
        // the switch to kinematic.
        _world.RunSteps(20);
        Assert.True(platform.Transform.Position.Y < 2f, "a dynamic platform falls");

        rb.IsKinematic = true;
        var held = platform.Transform.Position;
        var crate = _world.Ball("crate", held + new Vector3(0, 3, 0), mass: 50f);
        // Both the impulse and the velocity are given to a kinematic body and must leave no trace:
        // its position stays exactly equal and its velocity reads zero.
        rb.AddForce(new Vector3(1000, 0, 0), ForceMode.Impulse);
        rb.Velocity = new Vector3(0, 5, 0);
        // Two seconds are enough for the crate to fall the 2.25 between its underside and the
        // platform's top and come to rest. Its centre then lies half the platform's thickness,
        // 0.25, plus its own radius, 0.5, above the platform's centre.
        _world.RunSteps(400);
        Assert.Equal(held, platform.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // The heavy crate landed on it and stayed there.
        Assert.InRange(crate.Transform.Position.Y, held.Y + 0.25f + 0.48f, held.Y + 0.25f + 0.52f);

        rb.IsKinematic = false;
        // Unhindered, 2 m/s for 20 steps would move it 0.2 along Z; the check asks for just 0.05,
        // since the crate still rests on it.
        rb.AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        _world.RunSteps(20);
        Assert.True(platform.Transform.Position.Y < held.Y - 0.01f, "gravity pulls it again");
        Assert.True(platform.Transform.Position.Z > held.Z + 0.05f, "forces push it again");
    }

    [Fact]
    public void TransformMovedByGameCodeTeleportsTheBodyAndTheBodyWritesItsPoseBack()
    {
        var o = _world.Ball("ball", new Vector3(0, 10, 0), gravity: false);
        var rb = o.Body();
        rb.Velocity = new Vector3(1, 0, 0);
        _world.RunSteps(10);
        Assert.Equal(rb.Position, o.Transform.Position);
        Assert.Equal(10 * Step, o.Transform.Position.X, 4);

        // Writing to the Transform is all that game code does here; the body takes over the new
        // pose when the next step begins.
        o.Transform.Position = new Vector3(-20, 3, 0);
        o.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        _world.RunSteps(1);
        // The teleport comes first and the same step then moves the body on at 1 m/s, hence one
        // Step beyond -20.
        Assert.Equal(-20f + Step, rb.Position.X, 4);
        Assert.Equal(3f, rb.Position.Y, 4);
        Assert.Equal(0f, MathUtil.QuaternionAngle(MathUtil.Euler(0, 90, 0), rb.Rotation), 2);
        // The velocity survives a teleport.
        Assert.Equal(1f, rb.Velocity.X, 4);
    }

    [Fact]
    public void MovePositionOfAKinematicBodyReachesTheTargetAndPushesWhatItMeets()
    {
        _world.Ground();
        var ball = _world.Ball("ball", new Vector3(2, 0.5f, 0));
        var paddle = new SceneObject("paddle");
        paddle.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        paddle.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        paddle.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 1, 2));
        _world.Add(paddle);
        _world.RunSteps(5);

        var rb = paddle.Body();
        for (int i = 1; i <= 200; i++)
        {
            // Each call gives the target for the coming step, so it is repeated: 0.02 per 0.005 s
            // is 4 m/s, and after 200 steps the paddle is at x = 4.
            rb.MovePosition(new Vector3(i * 0.02f, 0.5f, 0));
            _world.RunSteps(1);
        }
        Assert.Equal(4f, paddle.Transform.Position.X, 3);
        // The ball started at x = 2, so it can only be here because the paddle pushed it ahead.
        Assert.True(ball.Transform.Position.X > 4.2f, $"ball at {ball.Transform.Position.X}");
        // Once the moves stop, so does the paddle.
        _world.RunSteps(20);
        Assert.Equal(4f, paddle.Transform.Position.X, 3);
    }

    [Fact]
    public void MovePositionOfADynamicBodyLeavesItsOwnVelocityAsItWas()
    {
        var o = _world.Ball("ball", new Vector3(0, 10, 0), gravity: false);
        var rb = o.Body();
        rb.Velocity = new Vector3(0, 0, 1);
        _world.RunSteps(1);
        var start = o.Transform.Position;
        // Covering 0.05 in one step amounts to 10 m/s along X, none of which may remain in
        // Velocity afterwards.
        rb.MovePosition(start + new Vector3(0.05f, 0, 0));
        _world.RunSteps(1);
        Assert.Equal(start.X + 0.05f, o.Transform.Position.X, 4);
        Assert.Equal(new Vector3(0, 0, 1), rb.Velocity);
    }

    [Fact]
    public void CollidersOnChildObjectsJoinTheNearestBodyAbove()
    {
        var root = new SceneObject("root");
        root.AddComponent<Rigidbody>();
        var arm = new SceneObject("arm");
        arm.AddComponent<SphereCollider>();
        // The chain is root with a body, arm with just a collider, and bone with both, so arm has
        // to look upwards while bone finds its own body first.
        arm.SetParent(root);
        var bone = new SceneObject("bone");
        bone.AddComponent<Rigidbody>();
        bone.AddComponent<CapsuleCollider>();
        bone.SetParent(arm);
        var loose = new SceneObject("loose");
        loose.AddComponent<BoxCollider>();
        _world.Add(root);
        _world.Add(loose);

        Assert.Same(root.Body(), arm.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Same(bone.Body(), bone.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Null(loose.GetComponent<Collider>()!.AttachedRigidbody);
        // A disabled body is passed over, so the search goes on up to root. The answer changes at
        // once, without a step.
        bone.Body().Enabled = false;
        Assert.Same(root.Body(), bone.GetComponent<Collider>()!.AttachedRigidbody);
    }

    /// <summary>
    /// Names the ways in which a NaN or an infinity is handed to a body in the test below.
    /// </summary>
    public enum BadInput { Velocity, Force, Torque, MovePosition, TransformPosition, TransformRotation }

    [Theory]
    [InlineData(BadInput.Velocity)]
    [InlineData(BadInput.Force)]
    [InlineData(BadInput.Torque)]
    [InlineData(BadInput.MovePosition)]
    [InlineData(BadInput.TransformPosition)]
    [InlineData(BadInput.TransformRotation)]
    public void NonFiniteValuesAreRefusedAndTheSimulationGoesOn(BadInput input)
    {
        _world.Ground();
        var ball = _world.Ball("ball", new Vector3(0, 2, 0));
        // The bystander starts above the ball and only 0.4 to the side, so the two meet on the way
        // down and a broken ball could spoil its pose too.
        var bystander = _world.Ball("bystander", new Vector3(0.4f, 4, 0));
        var rb = ball.Body();
        _world.RunSteps(10);
        var nan = new Vector3(float.NaN, 0, 0);
        switch (input)
        {
            case BadInput.Velocity: rb.Velocity = nan; break;
            case BadInput.Force: rb.AddForce(new Vector3(0, float.PositiveInfinity, 0)); break;
            case BadInput.Torque: rb.AddTorque(nan, ForceMode.Impulse); break;
            case BadInput.MovePosition: rb.MovePosition(nan); break;
            // The last two cases go through the Transform, so the bad value reaches the body when
            // the next step reads the pose.
            case BadInput.TransformPosition: ball.Transform.Position = nan; break;
            case BadInput.TransformRotation: ball.Transform.LocalRotation = new Quaternion(float.NaN, 0, 0, 1); break;
        }
        // One step lets the bad value take effect. The terms are then added up before the check,
        // because a single NaN or infinity makes the whole sum non-finite.
        _world.RunSteps(1);
        // The body's own state stays finite, and a fresh pose brings it back.
        Assert.True(float.IsFinite(rb.Position.X + rb.Position.Y + rb.Velocity.Length() + rb.AngularVelocity.Length()));
        // The Transform may still hold the bad value, so position and rotation are both replaced
        // before the simulation goes on.
        ball.Transform.SetPositionAndRotation(new Vector3(0, 2, 0), Quaternion.Identity);
        _world.RunSteps(400);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.02f);
        // Staying above 0.4 shows that the bystander, of radius 0.5, did not fall through the
        // ground.
        Assert.True(float.IsFinite(bystander.Transform.Position.Y) && bystander.Transform.Position.Y > 0.4f);
    }

    /// <summary>
    /// Drops twelve bodies in a world of its own and returns two vectors for each, the position and
    /// then the x, y and z of the rotation. The seed is the one input that differs between calls.
    /// </summary>
    private static List<Vector3> RunPile(int seed)
    {
        using var world = NewWorld();
        world.Ground();
        var rng = new Random(seed);
        var bodies = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            var o = new SceneObject($"b{i}");
            // Random numbers are drawn in a fixed order, x and z here and then two angles, so
            // equal seeds build equal scenes. Starting heights run from 1 to 10.9 in steps of 0.9,
            // which makes the bodies land one after another.
            o.Transform.LocalPosition = new Vector3((float)rng.NextDouble() * 2 - 1, 1 + i * 0.9f, (float)rng.NextDouble() * 2 - 1);
            o.Transform.LocalRotation = MathUtil.Euler((float)rng.NextDouble() * 90, (float)rng.NextDouble() * 90, 0);
            // Masses cycle through 1, 2 and 3 while boxes and capsules alternate, so that unlike
            // pairs collide.
            o.AddComponent<Rigidbody>(r => r.Mass = 1 + i % 3);
            if (i % 2 == 0) o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.8f, 0.6f, 1.2f));
            else o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.2f; });
            bodies.Add(world.Add(o));
        }
        world.RunSteps(600);
        var poses = new List<Vector3>();
        foreach (var b in bodies)
        {
            var q = b.Transform.Rotation;
            poses.Add(b.Transform.Position);
            poses.Add(new Vector3(q.X, q.Y, q.Z));
        }
        return poses;
    }

    [Fact]
    public void SameSceneAndInputsGiveIdenticalPoses()
    {
        var first = RunPile(7);
        var second = RunPile(7);
        // All 24 vectors must match without any tolerance, as even a tiny difference would mean
        // that the order of the calculation had varied.
        Assert.Equal(first, second);
        // The pile really tumbled: the bodies did not just fall straight down.
        Assert.NotEqual(first, RunPile(8));
    }
}

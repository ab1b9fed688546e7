/*
 * Tests three small scene components on plain objects in a test world: one that follows a target,
 * one that spins its object, and one that passes a racer's movement to its animator. Each test
 * puts its objects together, adds them to the world, runs frames of 1/60 second and compares the
 * resulting transform or animator value with an expectation worked out in the test.
 */
using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Animation;
using WaypointRush.Engine.Cameras;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Cameras;

public sealed class SceneHelperComponentTests : WorldTest
{
    [Theory]
    [InlineData(30f, 45f, 0f)]
    [InlineData(10f, -120f, 5f)]
    [InlineData(-20f, 200f, 0f)]
    [InlineData(0f, 0f, 25f)]
    public void A_follower_stays_upright_at_its_offset_and_faces_where_the_camera_faces(float pitch, float yaw, float roll)
    {
        // The follower gets no reference to a camera; the tag marks this one as the main camera.
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Rotation = MathUtil.Euler(pitch, yaw, roll);
        World.Add(camera);
        var target = new SceneObject("Racer");
        target.Transform.Position = new Vector3(4f, 1f, 9f);
        // The target's own turn and roll must not show in the result: the offset is added along
        // world axes and the heading comes from the camera.
        target.Transform.Rotation = MathUtil.Euler(0f, 70f, 30f);
        World.Add(target);
        var offset = new Vector3(0f, 2.5f, -0.5f);
        var follower = new SceneObject("Marker");
        follower.AddComponent<FollowTargetComponent>(f =>
        {
            f.Target = target;
            f.Offset = offset;
        });
        World.Add(follower);

        World.RunFrame(1f / 60f);
        target.Transform.Position += new Vector3(1f, 0f, 2f);
        World.RunFrame(1f / 60f);

        var t = follower.Transform;
        AssertNear(target.Transform.Position + offset, t.Position);
        AssertNear(MathUtil.Up, t.Up);
        var seen = camera.Transform.Forward;
        // Dropping Y and normalising leaves the compass direction. The steepest pitch tested is
        // 30°, so the flattened vector stays well away from zero length.
        var heading = Vector3.Normalize(new Vector3(seen.X, 0f, seen.Z));
        AssertNear(heading, t.Forward);
    }

    [Fact]
    public void A_spinner_turns_about_its_own_axes_at_its_speed_in_game_time()
    {
        // Without drawing, a spinner that has no collider is skipped and would not turn here.
        World.IsDrawn = true;
        var o = new SceneObject("Gem");
        o.Transform.Rotation = MathUtil.Euler(0f, 0f, 90f);
        o.AddComponent<ObjectRotateComponent>(r =>
        {
            r.RotateDirection = new Vector3(0f, 1f, 0f);
            r.Speed = 45f;
        });
        World.Add(o);
        World.Clock.TimeScale = 0.5f;

        for (int i = 0; i < 240; i++) World.RunFrame(1f / 60f);

        // Four real seconds at half speed: two seconds of game time, 90 degrees about the object's own up axis,
        // which the starting roll has laid along the world's -X.
        var expected = MathUtil.Euler(0f, 0f, 90f) * MathUtil.Euler(0f, 90f, 0f);
        // The right-hand quaternion of the product applies first, which makes the 90° a turn about
        // the object's own axis. Forward and up are both compared, since one direction alone would
        // miss a twist about itself.
        AssertNear(Vector3.Transform(MathUtil.Forward, expected), o.Transform.Forward);
        AssertNear(Vector3.Transform(MathUtil.Up, expected), o.Transform.Up);
    }

    /// <summary>Headless, an ornament's spin is never seen and is skipped; one that carries a collider still turns it.</summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void A_spinner_stands_still_only_where_nothing_draws_and_nothing_collides(bool drawn, bool collider, bool turns)
    {
        World.IsDrawn = drawn;
        var o = new SceneObject("Spinner");
        var child = new SceneObject("Blade");
        child.SetParent(o, worldPositionStays: false);
        // The collider sits on the child, so the spinner has to look below its own object before
        // it may skip the turn.
        if (collider) child.AddComponent<BoxCollider>();
        o.AddComponent<ObjectRotateComponent>(r => r.Speed = 90f);
        World.Add(o);

        for (int i = 0; i < 30; i++) World.RunFrame(1f / 60f);

        Assert.Equal(turns, MathUtil.QuaternionAngle(Quaternion.Identity, child.Transform.Rotation) > 0.1f);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(-1f, 0f, 0f, -1f)]
    [InlineData(0.5f, 0.3f, 0.5f, 0f)]
    [InlineData(0f, 0f, 1f, -1f)]
    public void The_lean_is_the_sideways_input_x_minus_z(float x, float y, float z, float moveX)
    {
        var racer = new SceneObject("Racer");
        var movement = racer.AddComponent<MovementComponent>();
        var character = RacerAnimator.CreateCharacter(HumanoidColors.Default);
        character.SetParent(racer, worldPositionStays: false);
        var animator = character.GetComponent<AnimationController>()!;
        character.AddComponent<AnimationMoveComponent>(a =>
        {
            a.Movement = movement;
            a.Animator = animator;
        });
        World.Add(racer);
        // The vertical part must not count: (0.5, 0.3, 0.5) gives 0.5 - 0.5 = 0.
        movement.MoveDirection = new Vector3(x, y, z);

        World.RunFrame(1f / 60f);

        Assert.Equal(moveX, animator.GetFloat(RacerAnimator.MoveX), 1e-5f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}

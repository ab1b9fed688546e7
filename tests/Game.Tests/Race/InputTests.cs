/*
 * Checks how the joystick becomes the player's push: a direction is forced on the stick, the race
 * runs a frame or two, and the movement component's direction is read back.
 */
using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;
using WaypointRush.Engine.Cameras;

namespace WaypointRush.Game.Tests.Race;

public sealed class InputTests
{
    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(0, 0, 0, 1)]
    [InlineData(90, 0, 1, 0)]
    [InlineData(0, 30, 0, 1)]        // a camera looking down: up pushes along its tilted up axis
    [InlineData(-45, 20, -0.6, 0.8)]
    public void The_joystick_pushes_the_player_along_the_main_cameras_right_and_up(float yaw, float pitch, float x, float y)
    {
        using var scene = new RaceScene(new TestLevel());
        var camera = Camera.Main!;
        camera.Transform.Rotation = MathUtil.Euler(pitch, yaw, 0);
        scene.Joystick.SetDirection(new Vector2(x, y));

        scene.Host.RunFrames(2);

        // The stick's values weight the camera's own axes, so the expected push follows whatever
        // yaw and pitch were set above.
        var expected = camera.Transform.Right * x + camera.Transform.Up * y;
        var push = scene.PlayerRacer.Movement.MoveDirection;
        Assert.Equal(expected.X, push.X, 4);
        Assert.Equal(expected.Y, push.Y, 4);
        Assert.Equal(expected.Z, push.Z, 4);
        // The first racer is the player; the stick must leave the others alone.
        Assert.All(scene.Racers.Skip(1), r => Assert.Equal(Vector3.Zero, r.Movement.MoveDirection));
    }

    [Fact]
    public void With_the_joystick_released_there_is_no_push()
    {
        using var scene = new RaceScene(new TestLevel());
        // A push is set up first, so the zero below shows that releasing the stick clears it.
        scene.Joystick.SetDirection(new Vector2(1, 0));
        scene.Host.RunFrames(2);
        scene.Joystick.ClearOverride();

        scene.Host.RunFrame();

        Assert.Equal(Vector3.Zero, scene.PlayerRacer.Movement.MoveDirection);
    }

    [Fact]
    public void Without_a_main_camera_the_world_axes_stand_in()
    {
        using var scene = new RaceScene(new TestLevel());
        scene.World.DestroyNow(Camera.Main!.SceneObject);
        scene.Joystick.SetDirection(new Vector2(0.5f, -1));

        scene.Host.RunFrame();

        // Stick x and y land unchanged on world X and Y, and the length of about 1.12 is not cut
        // to 1.
        Assert.Equal(new Vector3(0.5f, -1, 0), scene.PlayerRacer.Movement.MoveDirection);
    }
}

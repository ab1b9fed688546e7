using System.Numerics;
using Brevan;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.UI;

/// <summary>Turns the on-screen joystick into the player's sideways push, as seen from the main camera.</summary>
public class InputSystem : GameSystem
{
    public override void OnUpdate() => game.InputHandler.InputDirection = GetJoystickInput();

    /// <summary>
    /// The joystick's direction in the main camera's frame: right pushes right, up pushes along the camera's
    /// up axis. Without a joystick there is no push; without a main camera the world axes stand in for it.
    /// </summary>
    public Vector3 GetJoystickInput()
    {
        var stick = game.Joystick;
        if (stick is null) return Vector3.Zero;
        var direction = stick.Direction;
        var local = new Vector3(direction.X, direction.Y, 0f);
        var camera = Camera.Main;
        return camera is null ? local : Vector3.Transform(local, camera.Transform.Rotation);
    }
}

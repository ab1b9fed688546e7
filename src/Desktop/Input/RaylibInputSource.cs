using System.Numerics;
using Raylib_cs;
using WaypointRush.Engine.Input;

namespace WaypointRush.Desktop.Input;

/// <summary>
/// Reads the window's mouse, keyboard and first gamepad. Only the mouse is read for the pointer: on a desktop
/// raylib also reports it as touch point 0, and reading both would count one press twice.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private const float StickDeadZone = 0.05f;
    private readonly InputFrame _polled = new();

    /// <summary>Engine keys to raylib keys, indexed by <see cref="Key"/>.</summary>
    internal static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    /// <summary>Engine buttons to raylib buttons, indexed by <see cref="Engine.Input.GamepadButton"/>.</summary>
    internal static readonly Raylib_cs.GamepadButton[] ButtonMap =
    [
        Raylib_cs.GamepadButton.Unknown,
        Raylib_cs.GamepadButton.RightFaceDown, Raylib_cs.GamepadButton.RightFaceRight,
        Raylib_cs.GamepadButton.RightFaceLeft, Raylib_cs.GamepadButton.RightFaceUp,
        Raylib_cs.GamepadButton.LeftFaceUp, Raylib_cs.GamepadButton.LeftFaceDown,
        Raylib_cs.GamepadButton.LeftFaceLeft, Raylib_cs.GamepadButton.LeftFaceRight,
        Raylib_cs.GamepadButton.LeftTrigger1, Raylib_cs.GamepadButton.RightTrigger1,
        Raylib_cs.GamepadButton.LeftTrigger2, Raylib_cs.GamepadButton.RightTrigger2,
        Raylib_cs.GamepadButton.MiddleLeft, Raylib_cs.GamepadButton.MiddleRight,
    ];

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[Keys.Count];
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        return map;
    }

    /// <summary>Reads the devices; call once per frame, after raylib has polled its events and before the world's frame.</summary>
    public void Poll()
    {
        _polled.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        _polled.PointerWentDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        _polled.PointerWentUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        _polled.PointerPosition = Raylib.GetMousePosition();
        for (int i = 1; i < Keys.Count; i++)
        {
            var k = KeyMap[i];
            _polled.KeysDown[i] = Raylib.IsKeyDown(k);
            _polled.KeysWentDown[i] = Raylib.IsKeyPressed(k);
        }
        bool pad = Raylib.IsGamepadAvailable(0);
        _polled.GamepadLeftStick = pad
            ? Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
        for (int i = 1; i < Engine.Input.GamepadButtons.Count; i++)
        {
            _polled.ButtonsDown[i] = pad && Raylib.IsGamepadButtonDown(0, ButtonMap[i]);
            _polled.ButtonsWentDown[i] = pad && Raylib.IsGamepadButtonPressed(0, ButtonMap[i]);
        }
        _polled.Focused = Raylib.IsWindowFocused();
    }

    private static Vector2 Stick(float x, float y)
    {
        // Pads rest a little off centre; the joystick applies its own dead zone on top.
        var v = new Vector2(x, y);
        return v.Length() < StickDeadZone ? Vector2.Zero : Vector2.Clamp(v, -Vector2.One, Vector2.One);
    }

    public void Sample(InputFrame frame) => frame.CopyFrom(_polled);
}

using System.Numerics;

namespace WaypointRush.Engine.Input;

/// <summary>
/// Input set by code, for tests and the autoplay bot. Held states stay until changed; taps last one frame:
/// a tap is pressed and released within the next sampled frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] _keys = new bool[Keys.Count];
    private readonly bool[] _keyTaps = new bool[Keys.Count];
    private readonly bool[] _buttons = new bool[GamepadButtons.Count];
    private readonly bool[] _buttonTaps = new bool[GamepadButtons.Count];
    private bool _pointerTap;

    /// <summary>The window has the focus (true unless a test takes it away).</summary>
    public bool Focused { get; set; } = true;

    public bool PointerDown { get; set; }
    public Vector2 PointerPosition { get; set; }
    public Vector2 GamepadLeftStick { get; set; }

    /// <summary>Puts the pointer down at a position and keeps it held.</summary>
    public void Press(Vector2 position)
    {
        PointerPosition = position;
        PointerDown = true;
    }

    public void MoveTo(Vector2 position) => PointerPosition = position;

    public void Release() => PointerDown = false;

    /// <summary>Down and up again within the next frame.</summary>
    public void Tap(Vector2 position)
    {
        PointerPosition = position;
        _pointerTap = true;
    }

    public void HoldKey(Key key) => _keys[(int)key] = true;
    public void ReleaseKey(Key key) => _keys[(int)key] = false;
    public void TapKey(Key key) => _keyTaps[(int)key] = true;

    public void HoldButton(GamepadButton button) => _buttons[(int)button] = true;
    public void ReleaseButton(GamepadButton button) => _buttons[(int)button] = false;
    public void TapButton(GamepadButton button) => _buttonTaps[(int)button] = true;

    public void ReleaseAll()
    {
        PointerDown = false;
        _pointerTap = false;
        Array.Clear(_keys);
        Array.Clear(_keyTaps);
        Array.Clear(_buttons);
        Array.Clear(_buttonTaps);
        GamepadLeftStick = Vector2.Zero;
        Focused = true;
    }

    public void Sample(InputFrame frame)
    {
        frame.PointerDown = PointerDown;
        frame.PointerPosition = PointerPosition;
        if (_pointerTap && !PointerDown)
        {
            frame.PointerWentDown = true;
            frame.PointerWentUp = true;
        }
        _pointerTap = false;
        for (int i = 1; i < Keys.Count; i++)
        {
            frame.KeysDown[i] = _keys[i];
            frame.KeysWentDown[i] = _keyTaps[i];
        }
        Array.Clear(_keyTaps);
        for (int i = 1; i < GamepadButtons.Count; i++)
        {
            frame.ButtonsDown[i] = _buttons[i];
            frame.ButtonsWentDown[i] = _buttonTaps[i];
        }
        Array.Clear(_buttonTaps);
        frame.GamepadLeftStick = GamepadLeftStick;
        frame.Focused = Focused;
    }
}

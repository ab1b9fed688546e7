using System.Numerics;

namespace WaypointRush.Engine.Input;

/// <summary>
/// Pointer, keyboard and gamepad state of one world for the current frame. The source is sampled once at the
/// start of each frame, so "pressed this frame" holds for the whole frame and for that frame only.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame _now = new();
    private readonly InputFrame _sample = new();
    private readonly bool[] _keysPressed = new bool[Keys.Count];
    private readonly bool[] _keysReleased = new bool[Keys.Count];
    private readonly bool[] _keysHeldBefore = new bool[Keys.Count];
    private readonly bool[] _buttonsPressed = new bool[GamepadButtons.Count];
    private readonly bool[] _buttonsHeldBefore = new bool[GamepadButtons.Count];
    private bool _pointerHeldBefore;
    private bool _focusedBefore = true;
    private Vector2 _stickBefore;
    private Vector2 _pointerBefore;
    private bool _hasSample;

    private InputState() { }

    /// <summary>The input of a world, created and hooked to its frame start on first use.</summary>
    public static InputState Of(World world)
    {
        if (world.Services.TryGet<InputState>() is { } existing) return existing;
        var state = new InputState();
        world.Services.Set(state);
        world.FrameStarted += static w => w.Services.Get<InputState>().Update();
        return state;
    }

    /// <summary>The input of the running world.</summary>
    public static InputState Current => Of(World.Current);

    public IInputSource Source { get; set; } = NoInputSource.Instance;

    public bool PointerHeld => _now.PointerDown;
    /// <summary>The pointer went down this frame (mouse button or first touch).</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>The pointer went up this frame.</summary>
    public bool PointerReleased { get; private set; }
    public Vector2 PointerPosition => _now.PointerPosition;
    public Vector2 PointerDelta { get; private set; }

    public bool IsKeyHeld(Key key) => key != Key.None && _now.KeysDown[(int)key];
    public bool IsKeyPressed(Key key) => key != Key.None && _keysPressed[(int)key];
    public bool IsKeyReleased(Key key) => key != Key.None && _keysReleased[(int)key];

    /// <summary>Each axis in [-1, 1], y up; zero without a gamepad.</summary>
    public Vector2 GamepadLeftStick => _now.GamepadLeftStick;

    public bool IsButtonHeld(GamepadButton button) => button != GamepadButton.None && _now.ButtonsDown[(int)button];
    public bool IsButtonPressed(GamepadButton button) => button != GamepadButton.None && _buttonsPressed[(int)button];

    /// <summary>The window has the focus; always true without a window.</summary>
    public bool Focused => _now.Focused;
    /// <summary>The window lost the focus this frame.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>The device of the latest press or push (a key, a button or the stick, the pointer); the pointer at first.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>Space, Enter or the gamepad's bottom face button went down this frame: what a tap does on a screen.</summary>
    public bool ConfirmPressed => IsKeyPressed(Key.Space) || IsKeyPressed(Key.Enter) || IsButtonPressed(GamepadButton.FaceDown);

    /// <summary>Escape or the gamepad's right face or back button went down this frame: closes the topmost window.</summary>
    public bool BackPressed => IsKeyPressed(Key.Escape) || IsButtonPressed(GamepadButton.FaceRight) || IsButtonPressed(GamepadButton.Back);

    /// <summary>Samples the source and derives this frame's edges. The world calls it at every frame start.</summary>
    public void Update()
    {
        _sample.Clear();
        _sample.PointerPosition = _now.PointerPosition;
        Source.Sample(_sample);

        _pointerHeldBefore = _now.PointerDown;
        _pointerBefore = _now.PointerPosition;
        _focusedBefore = _now.Focused;
        _stickBefore = _now.GamepadLeftStick;
        Array.Copy(_now.KeysDown, _keysHeldBefore, Keys.Count);
        Array.Copy(_now.ButtonsDown, _buttonsHeldBefore, GamepadButtons.Count);
        _now.CopyFrom(_sample);

        PointerPressed = _now.PointerWentDown || (_now.PointerDown && !_pointerHeldBefore);
        PointerReleased = _now.PointerWentUp || (!_now.PointerDown && _pointerHeldBefore);
        PointerDelta = _hasSample ? _now.PointerPosition - _pointerBefore : Vector2.Zero;
        for (int i = 1; i < Keys.Count; i++)
        {
            _keysPressed[i] = _now.KeysWentDown[i] || (_now.KeysDown[i] && !_keysHeldBefore[i]);
            _keysReleased[i] = !_now.KeysDown[i] && (_keysHeldBefore[i] || _now.KeysWentDown[i]);
        }
        bool anyButton = false, anyKey = false;
        for (int i = 1; i < GamepadButtons.Count; i++)
        {
            _buttonsPressed[i] = _now.ButtonsWentDown[i] || (_now.ButtonsDown[i] && !_buttonsHeldBefore[i]);
            anyButton |= _buttonsPressed[i];
        }
        for (int i = 1; i < Keys.Count; i++) anyKey |= _keysPressed[i];
        FocusLost = _focusedBefore && !_now.Focused;
        // A stick pushed out of its rest counts as the gamepad; one resting there does not take the device back.
        bool stickMoved = _now.GamepadLeftStick.Length() >= 0.35f && _stickBefore.Length() < 0.35f;
        if (PointerPressed) LastDevice = InputDevice.Pointer;
        else if (anyButton || stickMoved) LastDevice = InputDevice.Gamepad;
        else if (anyKey) LastDevice = InputDevice.Keyboard;
        _hasSample = true;
    }
}

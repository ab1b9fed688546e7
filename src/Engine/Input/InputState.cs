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
    private bool _pointerHeldBefore;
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

    /// <summary>Samples the source and derives this frame's edges. The world calls it at every frame start.</summary>
    public void Update()
    {
        _sample.Clear();
        _sample.PointerPosition = _now.PointerPosition;
        Source.Sample(_sample);

        _pointerHeldBefore = _now.PointerDown;
        _pointerBefore = _now.PointerPosition;
        Array.Copy(_now.KeysDown, _keysHeldBefore, Keys.Count);
        _now.CopyFrom(_sample);

        PointerPressed = _now.PointerWentDown || (_now.PointerDown && !_pointerHeldBefore);
        PointerReleased = _now.PointerWentUp || (!_now.PointerDown && _pointerHeldBefore);
        PointerDelta = _hasSample ? _now.PointerPosition - _pointerBefore : Vector2.Zero;
        for (int i = 1; i < Keys.Count; i++)
        {
            _keysPressed[i] = _now.KeysWentDown[i] || (_now.KeysDown[i] && !_keysHeldBefore[i]);
            _keysReleased[i] = !_now.KeysDown[i] && (_keysHeldBefore[i] || _now.KeysWentDown[i]);
        }
        _hasSample = true;
    }
}

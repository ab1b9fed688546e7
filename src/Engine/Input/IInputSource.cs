using System.Numerics;

namespace WaypointRush.Engine.Input;

/// <summary>Where input comes from: the window's devices, a script, or nothing (headless).</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the devices' state; called once at the start of every frame.</summary>
    void Sample(InputFrame frame);
}

/// <summary>
/// One frame's raw device state. Held states are what the devices show now; the "went" flags report edges
/// since the previous sample, so a press and release within one frame is not lost.
/// </summary>
public sealed class InputFrame
{
    public bool PointerDown;
    public bool PointerWentDown;
    public bool PointerWentUp;
    /// <summary>Screen pixels, origin at the top left, y down.</summary>
    public Vector2 PointerPosition;
    public readonly bool[] KeysDown = new bool[Keys.Count];
    public readonly bool[] KeysWentDown = new bool[Keys.Count];
    /// <summary>Left stick, each axis in [-1, 1], y up.</summary>
    public Vector2 GamepadLeftStick;
    public readonly bool[] ButtonsDown = new bool[GamepadButtons.Count];
    public readonly bool[] ButtonsWentDown = new bool[GamepadButtons.Count];
    /// <summary>The window has the keyboard focus (always, without a window).</summary>
    public bool Focused = true;

    public void Clear()
    {
        PointerDown = PointerWentDown = PointerWentUp = false;
        Array.Clear(KeysDown);
        Array.Clear(KeysWentDown);
        GamepadLeftStick = Vector2.Zero;
        Array.Clear(ButtonsDown);
        Array.Clear(ButtonsWentDown);
        Focused = true;
    }

    internal void CopyFrom(InputFrame other)
    {
        PointerDown = other.PointerDown;
        PointerWentDown = other.PointerWentDown;
        PointerWentUp = other.PointerWentUp;
        PointerPosition = other.PointerPosition;
        Array.Copy(other.KeysDown, KeysDown, Keys.Count);
        Array.Copy(other.KeysWentDown, KeysWentDown, Keys.Count);
        GamepadLeftStick = other.GamepadLeftStick;
        Array.Copy(other.ButtonsDown, ButtonsDown, GamepadButtons.Count);
        Array.Copy(other.ButtonsWentDown, ButtonsWentDown, GamepadButtons.Count);
        Focused = other.Focused;
    }
}

/// <summary>No devices: nothing is ever pressed. The default of a headless world.</summary>
public sealed class NoInputSource : IInputSource
{
    public static readonly NoInputSource Instance = new();
    public void Sample(InputFrame frame) => frame.Clear();
}

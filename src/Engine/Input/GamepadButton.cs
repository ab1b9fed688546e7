namespace WaypointRush.Engine.Input;

/// <summary>
/// Buttons of a standard gamepad by position, so a layout reads the same on every make: the face buttons are the
/// bottom (A, cross), right (B, circle), left (X, square) and top (Y, triangle) of the right-hand diamond.
/// </summary>
public enum GamepadButton
{
    None = 0,
    FaceDown, FaceRight, FaceLeft, FaceUp,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Back, Start,
}

public static class GamepadButtons
{
    /// <summary>One past the largest button value: the length of a per-button state array.</summary>
    public const int Count = (int)GamepadButton.Start + 1;
}

/// <summary>The kind of device the player touched last; the HUD labels and hints follow it.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

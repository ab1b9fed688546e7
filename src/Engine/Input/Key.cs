namespace WaypointRush.Engine.Input;

/// <summary>Keyboard keys the engine knows. The values are dense so a key can index a state array.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Escape, Enter, Tab, Backspace,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public static class Keys
{
    /// <summary>One past the largest key value: the length of a per-key state array.</summary>
    public const int Count = (int)Key.F12 + 1;
}

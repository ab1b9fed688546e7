using WaypointRush.Engine.Input;

/// <summary>
/// Every binding of the game in one table: the ability slots' keys and buttons, and what the controls page lists.
/// Code that reads a binding reads it here, so the page can never say something the game does not do.
/// </summary>
public static class Controls
{
    /// <summary>Slot i's key: the number keys in slot order.</summary>
    public static readonly Key[] AbilityKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5];

    /// <summary>
    /// Slot i's gamepad button. The bottom face button is kept for confirming (the tap lesson's start), so the
    /// abilities take the left and top face buttons and then the shoulders.
    /// </summary>
    public static readonly GamepadButton[] AbilityButtons =
        [GamepadButton.FaceLeft, GamepadButton.FaceUp, GamepadButton.RightShoulder, GamepadButton.LeftShoulder, GamepadButton.RightTrigger];

    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        _ => key.ToString(),
    };

    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.FaceDown => "A",
        GamepadButton.FaceRight => "B",
        GamepadButton.FaceLeft => "X",
        GamepadButton.FaceUp => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.DPadUp => "D-pad ↑",
        GamepadButton.DPadDown => "D-pad ↓",
        GamepadButton.DPadLeft => "D-pad ←",
        GamepadButton.DPadRight => "D-pad →",
        _ => button.ToString(),
    };

    /// <summary>The label of slot <paramref name="slot"/> for a device: its key, its button, or nothing for touch.</summary>
    public static string SlotLabel(int slot, InputDevice device) => slot < 0 || slot >= AbilityKeys.Length ? "" : device switch
    {
        InputDevice.Keyboard => KeyName(AbilityKeys[slot]),
        InputDevice.Gamepad => ButtonName(AbilityButtons[slot]),
        _ => "",
    };

    /// <summary>A menu or lesson moves its choice with these.</summary>
    public static bool UpPressed(InputState input) =>
        input.IsKeyPressed(Key.Up) || input.IsKeyPressed(Key.W) || input.IsButtonPressed(GamepadButton.DPadUp);
    public static bool DownPressed(InputState input) =>
        input.IsKeyPressed(Key.Down) || input.IsKeyPressed(Key.S) || input.IsButtonPressed(GamepadButton.DPadDown);
    public static bool LeftPressed(InputState input) =>
        input.IsKeyPressed(Key.Left) || input.IsKeyPressed(Key.A) || input.IsButtonPressed(GamepadButton.DPadLeft);
    public static bool RightPressed(InputState input) =>
        input.IsKeyPressed(Key.Right) || input.IsKeyPressed(Key.D) || input.IsButtonPressed(GamepadButton.DPadRight);

    /// <summary>Pauses the race and resumes it.</summary>
    public static bool PausePressed(InputState input) => input.IsKeyPressed(Key.Escape) || input.IsButtonPressed(GamepadButton.Start);

    public const Key ControlsPageKey = Key.F1;

    /// <summary>One row of the controls page: what it does, the keys (and mouse), the gamepad.</summary>
    public readonly record struct Row(string Action, string Keyboard, string Gamepad);

    /// <summary>The controls page, in the order a player meets the actions.</summary>
    public static IReadOnlyList<Row> Rows(IReadOnlyList<string> abilityNames)
    {
        var rows = new List<Row>
        {
            new("Steer", "A / D, ← / →, or drag", "Stick, D-pad"),
            new("Start, confirm", "Space, Enter, or click", ButtonName(GamepadButton.FaceDown)),
        };
        for (int i = 0; i < AbilityKeys.Length; i++)
        {
            string name = i < abilityNames.Count ? abilityNames[i] : $"Ability {i + 1}";
            rows.Add(new(name, KeyName(AbilityKeys[i]) + ", or click its button", ButtonName(AbilityButtons[i])));
        }
        rows.Add(new("Pause, resume", "Esc", "Start"));
        rows.Add(new("Back, close", "Esc", ButtonName(GamepadButton.FaceRight) + " / Back"));
        rows.Add(new("Move in a menu", "↑ / ↓, W / S", "D-pad"));
        rows.Add(new("Change a slider", "← / →", "D-pad ← / →"));
        rows.Add(new("This page", "F1", "-"));
        rows.Add(new("Full screen", "F11", "-"));
        rows.Add(new("Screenshot", "F12", "-"));
        return rows;
    }
}

using System.Globalization;
using System.Numerics;
using Snippets.Tutorial;
using WaypointRush.Engine;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;

/// <summary>
/// One short line beside a lesson's hand that says what to do, naming the key or button of the device used last:
/// the tap lesson's hint ("Press Space or click to start", "Press A to start", "Tap to start") and, for an ability
/// lesson, a caption beside the slot's hand ("Press 1 or click to sprint", "Press X to sprint"). The texts are
/// designer data; "{key}", "{button}" and "{action}" are filled in. It reads the lessons, it changes none.
/// </summary>
public sealed class LessonCaptionUIComponent : Component
{
    private Text? _tapHint = null;
    private SceneObject? _caption = null;
    private Text? _captionText = null;

    private string _tapPointer = "Tap to start";
    private string _tapKeyboard = "Press Space or click to start";
    private string _tapGamepad = "Press {button} to start";
    private string _abilityPointer = "Tap the button to {action}";
    private string _abilityKeyboard = "Press {key} or click to {action}";
    private string _abilityGamepad = "Press {button} to {action}";
    /// <summary>"Type: words" per ability, e.g. "Sprint: sprint".</summary>
    private string[] _actions = [];

    private TutorialSystem? _runner;
    // What the caption and the hint were last made for: text is made again only when that changes, not every frame.
    private (InputDevice Device, int Slot, Ability? Ability) _captionMadeFor = (default, -1, null);
    private InputDevice? _hintMadeFor;

    public string TapPointer { get => _tapPointer; set => _tapPointer = value ?? ""; }
    public string TapKeyboard { get => _tapKeyboard; set => _tapKeyboard = value ?? ""; }
    public string TapGamepad { get => _tapGamepad; set => _tapGamepad = value ?? ""; }
    public string AbilityPointer { get => _abilityPointer; set => _abilityPointer = value ?? ""; }
    public string AbilityKeyboard { get => _abilityKeyboard; set => _abilityKeyboard = value ?? ""; }
    public string AbilityGamepad { get => _abilityGamepad; set => _abilityGamepad = value ?? ""; }
    public string[] Actions { get => _actions; set => _actions = value ?? []; }

    /// <summary>The ability caption shown now, empty when none.</summary>
    public string Shown => _caption is { ActiveSelf: true } && _captionText is not null ? _captionText.Value : "";

    /// <summary>The tap lesson's hint as shown now.</summary>
    public string TapHint => _tapHint?.Value ?? "";

    protected override bool RunsWhilePaused => true;

    protected override void OnLateFrame()
    {
        _runner ??= World.FindFirst<TutorialSystem>();
        var device = InputState.Of(World).LastDevice;
        var step = _runner is { IsRunning: true, CurrentNode: { } node } && _runner.StepIndex < node.Steps.Length ? node.Steps[_runner.StepIndex] : null;

        if (step is HandTutorStep { IsWaitingForTap: true } && _tapHint is not null && _hintMadeFor != device)
        {
            _hintMadeFor = device;
            string hint = device switch
            {
                InputDevice.Keyboard => _tapKeyboard,
                InputDevice.Gamepad => _tapGamepad.Replace("{button}", Controls.ButtonName(GamepadButton.FaceDown), StringComparison.Ordinal),
                _ => _tapPointer,
            };
            if (_tapHint.Value != hint) _tapHint.Value = hint;
        }

        var (ability, offered) = step switch
        {
            AbilityActivateStep a => (a.TaughtAbility, a.IsOffered),
            AbilityKickBatStep b => (b.BatKick, b.IsOffered),
            _ => (null, false),
        };
        bool show = offered && ability?.UIAbility is { } && _caption is not null && _captionText is not null;
        if (_caption is not null && _caption.ActiveSelf != show) _caption.SetActive(show);
        if (!show) return;
        var slot = ability!.UIAbility!;
        int index = SlotIndex(slot);
        Place(slot);
        if (_captionMadeFor == (device, index, ability)) return;
        _captionMadeFor = (device, index, ability);
        string text = device switch
        {
            InputDevice.Keyboard => _abilityKeyboard.Replace("{key}", Controls.SlotLabel(index, InputDevice.Keyboard), StringComparison.Ordinal),
            InputDevice.Gamepad => _abilityGamepad.Replace("{button}", Controls.SlotLabel(index, InputDevice.Gamepad), StringComparison.Ordinal),
            _ => _abilityPointer,
        };
        text = text.Replace("{action}", ActionOf(ability), StringComparison.Ordinal);
        if (_captionText!.Value != text) _captionText.Value = text;
    }

    // Left of the slot, level with it: the slots stand in a column at the right edge.
    private void Place(AbilityUIComponent slot)
    {
        var area = SceneObject.GetComponent<UIRect>()?.ScreenRect ?? default;
        if (area.Width <= 0 || area.Height <= 0 || _caption!.GetComponent<UIRect>() is not { } rect) return;
        var s = slot.ActionAbility.ScreenRect;
        var anchor = new Vector2((s.X - area.X) / area.Width, (s.Center.Y - area.Y) / area.Height);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
    }

    private static int SlotIndex(AbilityUIComponent slot)
    {
        var parent = slot.SceneObject.Parent;
        if (parent is null) return 0;
        int i = 0;
        // By index: a foreach over the read-only list would box its enumerator every frame the caption shows.
        var children = parent.Children;
        for (int k = 0; k < children.Count; k++)
        {
            var child = children[k];
            if (child == slot.SceneObject) return i;
            if (child.GetComponent<AbilityUIComponent>() is not null) i++;
        }
        return 0;
    }

    private string ActionOf(Ability ability)
    {
        string type = ability.GetType().Name;
        foreach (var entry in _actions)
        {
            int colon = entry.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && string.Equals(entry[..colon].Trim(), type, StringComparison.Ordinal)) return entry[(colon + 1)..].Trim();
        }
        return ResultUISystem.DisplayName(ability.NameAbility).ToLower(CultureInfo.InvariantCulture);
    }
}

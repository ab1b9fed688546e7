using WaypointRush.Engine;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;

/// <summary>
/// The ability slots from the keyboard and a gamepad: slot i clicks on its number key and on its gamepad button
/// (<see cref="Controls"/>), exactly as a press on it would, so a locked, hidden or cooling slot does nothing. Each
/// slot's key badge shows the key or button of the device used last, and hides while the pointer is.
/// </summary>
public sealed class AbilityKeysUIComponent : Component
{
    private AbilityUIComponent[] _slots = [];
    private InputDevice? _shownFor;

    /// <summary>The slots in hierarchy order, as the ability binding numbers them.</summary>
    public IReadOnlyList<AbilityUIComponent> Slots => _slots;

    protected override void OnStart() =>
        _slots = SceneObject.GetComponentsInChildren<AbilityUIComponent>(includeInactive: true).ToArray();

    // The badges follow the device under a held countdown too; the slots click only while the race runs.
    protected override bool RunsWhilePaused => true;

    protected override void OnFrame()
    {
        var input = InputState.Of(World);
        for (int i = 0; i < _slots.Length && i < Controls.AbilityKeys.Length && !World.IsPaused; i++)
        {
            if (input.IsKeyPressed(Controls.AbilityKeys[i]) || input.IsButtonPressed(Controls.AbilityButtons[i]))
                _slots[i].ActionAbility.Click();
        }
        if (_shownFor == input.LastDevice) return;
        _shownFor = input.LastDevice;
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i].KeyLabel is not { } badge) continue;
            string label = Controls.SlotLabel(i, input.LastDevice);
            badge.SetActive(label.Length > 0);
            if (badge.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Value = label;
        }
    }
}

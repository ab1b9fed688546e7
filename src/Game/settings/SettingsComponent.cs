using WaypointRush.Engine;
using WaypointRush.Engine.UI;

namespace Snippets.Settings;

/// <summary>The settings button: each press shows or hides the settings window and flips the head icon with it.</summary>
public class SettingsComponent : Component
{
    private SceneObject _windowSettings = null!;
    private Image _headIcon = null!;
    private Button _settingsButton = null!;

    protected override void OnStart() => _settingsButton.OnClick.AddListener(Toggle);

    private void Toggle()
    {
        _windowSettings.SetActive(!_windowSettings.ActiveSelf);
        _headIcon.Enabled = !_headIcon.Enabled;
    }

    // The window also closes by its own cross and by back: the icon follows the window, not the press count.
    protected override void OnFrame()
    {
        bool shown = !_windowSettings.ActiveSelf;
        if (_headIcon.Enabled != shown) _headIcon.Enabled = shown;
    }
}

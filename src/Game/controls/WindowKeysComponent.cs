using Snippets.Settings;
using WaypointRush.Engine;
using WaypointRush.Engine.Audio;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;

/// <summary>
/// The windows over every screen (settings, controls page): each closes by the "Close" button of its panel (and by
/// back, through its key navigation); F1 opens and closes the controls page anywhere, pausing a running race first.
/// At scene start it applies the stored volumes and full screen, and it keeps the stored full screen in step with F11.
/// </summary>
public sealed class WindowKeysComponent : Component
{
    private SceneObject? _controlsWindow = null;

    public SceneObject? ControlsWindow => _controlsWindow;

    protected override bool RunsWhilePaused => true;

    protected override void OnStart()
    {
        foreach (var window in SceneObject.Children)
        {
            if (window.FindChild("Panel", recursive: false)?.FindChild("Close", recursive: false)?.GetComponent<Button>() is not { } close) continue;
            var target = window;
            close.OnClick.AddListener(() => target.SetActive(false));
        }
        var audio = AudioService.Of(World);
        audio.MusicVolume = SettingsData.ReadVolume(World.Store, SettingsData.MusicVolumeKey);
        audio.EffectsVolume = SettingsData.ReadVolume(World.Store, SettingsData.EffectsVolumeKey);
        if (World.Services.TryGet<IHostWindow>() is { } host && SettingsData.ReadFullScreen(World.Store) && !host.FullScreen) host.FullScreen = true;
    }

    protected override void OnFrame()
    {
        var input = InputState.Of(World);
        if (input.IsKeyPressed(Controls.ControlsPageKey) && _controlsWindow is not null)
        {
            // A race does not run on unseen under the page: it waits in the pause menu, which the page closes to.
            if (!_controlsWindow.ActiveSelf) World.FindFirst<PauseUI>(includeInactive: true)?.PauseRace();
            _controlsWindow.SetActive(!_controlsWindow.ActiveSelf);
        }
        // The window switched full screen itself before this frame; remember the choice as the switch would.
        if (input.IsKeyPressed(Key.F11) && World.Services.TryGet<IHostWindow>() is { } host)
            new SettingsData(World.Store).SetFullScreen(host.FullScreen);
    }
}

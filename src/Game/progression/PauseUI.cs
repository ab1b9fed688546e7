using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Audio;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;

/// <summary>
/// The pause menu, a screen of the <c>Pause</c> state. Escape, the gamepad's Start and the window losing the focus
/// pause a running race: the world stops where it is (game clock, physics, routines, tweens), the race music holds,
/// and the menu offers Resume, Restart race, Settings, Controls, Quit to menu and Quit game. Resuming goes back to
/// the race exactly where it stopped. Restart and Quit to menu reload the scene, which keeps the stored progress as
/// it was before the race (nothing of a race is stored before its finish); a restart deals the same track and rivals
/// again, while the result screen's claim and Quit to menu deal a new race.
/// </summary>
public class PauseUI : UIScreen
{
    private Button _resume = null!;
    private Button _restart = null!;
    private Button _settings = null!;
    private Button _controls = null!;
    private Button _quitToMenu = null!;
    private Button _quitGame = null!;
    private SceneObject? _settingsWindow = null;
    private SceneObject? _controlsWindow = null;

    public Button Resume => _resume;
    public Button Restart => _restart;
    public Button Settings => _settings;
    public Button ControlsButton => _controls;
    public Button QuitToMenu => _quitToMenu;
    public Button QuitGame => _quitGame;

    /// <summary>The race is paused under this menu.</summary>
    public bool IsPaused => World.IsPausedBy(this);

    /// <summary>
    /// Left in the world's services across the reload of "Restart race": the new scene deals the same race again
    /// (<see cref="Lineup"/>) and goes straight to it.
    /// </summary>
    internal sealed class RestartRequest(RaceLineup lineup)
    {
        public RaceLineup Lineup { get; } = lineup;
    }

    protected override void OnStart()
    {
        _resume.OnClick.AddListener(ResumeRace);
        _restart.OnClick.AddListener(RestartRace);
        _settings.OnClick.AddListener(() => OpenWindow(_settingsWindow));
        _controls.OnClick.AddListener(() => OpenWindow(_controlsWindow));
        _quitToMenu.OnClick.AddListener(QuitToMenuNow);
        _quitGame.OnClick.AddListener(QuitGameNow);
    }

    protected override bool RunsWhilePaused => true;

    private static bool InState(GameStateID id) =>
        Bootstrap.HasInstance && Bootstrap.Instance is { IsDestroyed: false, currentState: { } state } && state.ID == id;

    protected override void OnFrame()
    {
        if (InState(GameStateID.Menu) && World.Services.TryGet<RestartRequest>() is not null)
        {
            World.Services.Remove<RestartRequest>();
            Bootstrap.Instance.ChangeGameState(GameStateID.Game);
            return;
        }
        var input = InputState.Of(World);
        if (InState(GameStateID.Game))
        {
            // A window over the race (the controls page) takes Escape first.
            bool asked = (Controls.PausePressed(input) && !KeyNavigationComponent.AnyOpen(World)) || input.FocusLost;
            if (asked) PauseRace();
        }
        else if (IsPaused && input.IsButtonPressed(GamepadButton.Start) && KeyNavigationComponent.Topmost(World)?.SceneObject == screen)
        {
            ResumeRace();
        }
    }

    /// <summary>Pauses the running race under the menu; nothing outside the race.</summary>
    public void PauseRace()
    {
        if (!InState(GameStateID.Game) || IsPaused) return;
        World.Pause(this);
        AudioService.Of(World).MusicHeld = true;
        Bootstrap.Instance.ChangeGameState(GameStateID.Pause);
    }

    /// <summary>Back to the race where it stopped.</summary>
    public void ResumeRace()
    {
        if (!IsPaused) return;
        CloseWindows();
        Bootstrap.Instance.ChangeGameState(GameStateID.Game);
        AudioService.Of(World).MusicHeld = false;
        World.Resume(this);
    }

    private void RestartRace()
    {
        World.Services.Set(new RestartRequest(Bootstrap.Instance.GameData.Lineup));
        Leave();
    }

    private void QuitToMenuNow() => Leave();

    // The reload drops the race: only what was stored before it stays.
    private void Leave()
    {
        CloseWindows();
        AudioService.Of(World).MusicHeld = false;
        World.Resume(this);
        Bootstrap.Instance.GameRestart(0);
    }

    private void QuitGameNow()
    {
        if (World.Services.TryGet<IHostWindow>() is { } window) window.RequestQuit();
        else World.Quit();
    }

    private static void OpenWindow(SceneObject? window) => window?.SetActive(true);

    private void CloseWindows()
    {
        _settingsWindow?.SetActive(false);
        _controlsWindow?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (SceneObject.World is { } world && world.IsPausedBy(this)) world.Resume(this);
    }
}

using Brevan;
using Snippets.Tutorial;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;

/// <summary>
/// "3", "2", "1", "GO!" before every race, one short sound per step. From the moment the race screen opens the
/// world is held (the racers stand at the line, the game clock stands still), so the race's time counts from
/// "Go". A lesson that waits for a tap to start goes first: the count begins once it is done. The count runs on
/// real time and stands still while the pause menu is open (its screen is closed then).
/// </summary>
public sealed class RaceCountdownComponent : Component
{
    private Text _label = null!;
    private float _stepSeconds = 0.8f;
    private float _goSeconds = 0.7f;
    private string[] _steps = ["3", "2", "1"];
    private string _go = "GO!";

    private enum Phase { Waiting, Counting, Go, Done }
    private Phase _phase = Phase.Waiting;
    private int _step;
    private float _inStep;
    private bool _held;

    /// <summary>The step's text.</summary>
    public Text Label
    {
        get => _label;
        internal set => _label = value;
    }

    /// <summary>Real seconds each number stays; "Go" stays <see cref="GoSeconds"/> while the race already runs.</summary>
    public float StepSeconds
    {
        get => _stepSeconds;
        set => _stepSeconds = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A countdown step lasts a positive number of seconds.");
    }

    public float GoSeconds
    {
        get => _goSeconds;
        set => _goSeconds = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Go lasts zero or more seconds.");
    }

    public string[] Steps
    {
        get => _steps;
        set => _steps = value is { Length: > 0 } ? value : throw new ArgumentException("A countdown needs at least one step.", nameof(value));
    }

    public string Go
    {
        get => _go;
        set => _go = value ?? "";
    }

    /// <summary>The racers are held at the line now.</summary>
    public bool IsHolding => _held;

    /// <summary>"Go" has been given: the race runs.</summary>
    public bool HasStarted => _phase is Phase.Go or Phase.Done;

    /// <summary>The text on screen now, empty when none.</summary>
    public string Shown => _label.SceneObject.ActiveSelf ? _label.Value : "";

    protected override bool RunsWhilePaused => true;

    // The race screen opens inside the Play press (and again on every resume): hold at once, before a race step runs.
    protected override void OnEnabled()
    {
        if (_phase == Phase.Waiting && RaceEntered() && !TapLessonWaits()) Hold(true);
        if (_phase is Phase.Waiting or Phase.Done) _label.SceneObject.SetActive(false);
    }

    // Closed before the count began (the screens are closed at scene start): nothing to hold for.
    protected override void OnDisabled()
    {
        if (_phase == Phase.Waiting) Hold(false);
    }

    // The state machine has already moved while the screens of the new state open.
    private static bool RaceEntered() =>
        Bootstrap.HasInstance && Bootstrap.Instance is { IsDestroyed: false } entry && entry.fsm.CurrentState is not null
        && entry.fsm.CurrentStateKey == GameStateID.Game;

    protected override void OnLateFrame()
    {
        if (_phase == Phase.Waiting)
        {
            if (!RaceEntered()) return;
            // The tap lesson freezes the race itself and needs the frames to see its tap.
            if (TapLessonWaits())
            {
                Hold(false);
                return;
            }
            Hold(true);
            _phase = Phase.Counting;
            _step = 0;
            _inStep = 0f;
            ShowStep();
            return;
        }
        if (_phase == Phase.Done) return;
        _inStep += World.Clock.UnscaledDeltaTime;
        if (_phase == Phase.Counting)
        {
            if (_inStep < _stepSeconds) return;
            _inStep -= _stepSeconds;
            if (++_step < _steps.Length)
            {
                ShowStep();
                return;
            }
            _phase = Phase.Go;
            _label.Value = _go;
            Feedback.Play(World, Feedback.CountdownGo);
            if (Bootstrap.HasInstance) Bootstrap.Instance.GameData.RaceStartTime = World.Clock.Time;
            Hold(false);
            return;
        }
        if (_inStep < _goSeconds) return;
        _phase = Phase.Done;
        _label.SceneObject.SetActive(false);
    }

    private void ShowStep()
    {
        _label.SceneObject.SetActive(true);
        _label.Value = _steps[_step];
        Feedback.Play(World, Feedback.CountdownTick);
    }

    private void Hold(bool hold)
    {
        if (hold == _held) return;
        _held = hold;
        if (hold) World.Pause(this);
        else World.Resume(this);
    }

    // The lesson's step is current from race set-up on and shows itself as the race screen opens, so it is its
    // being current, not its being shown yet, that makes the count wait.
    private bool TapLessonWaits()
    {
        var runner = World.FindFirst<TutorialSystem>();
        return runner is { IsRunning: true, CurrentNode: { } node } && runner.StepIndex < node.Steps.Length
            && node.Steps[runner.StepIndex] is HandTutorStep;
    }

    protected override void OnDestroyed()
    {
        if (_held && SceneObject.World is { } world) world.Resume(this);
    }
}

using Brevan;
using WaypointRush.Engine;

/// <summary>Shows an exclamation mark above its racer for 2 s each time a computer racer picks it as a target.</summary>
public class AnalysisOnUseOfAbilitiesComponent : Component
{
    /// <summary>Game seconds the mark stays after the last announcement.</summary>
    public const float MarkTime = 2f;
    // One shared wait: it keeps no count of its own, so yielding it allocates nothing.
    private static readonly WaitForSeconds WaitMarkTime = new(MarkTime);
    // Declared, so the shared wait is made with the first AnalysisOnUseOfAbilitiesComponent (the scene's load), not at its first use in a process.
    static AnalysisOnUseOfAbilitiesComponent() { }

    private SceneObject? _exclamationMark;
    private RacerComponent? _myRacer;
    private Action<RacerComponent>? _listener;
    private readonly ShowForRoutine _markShown = new();

    /// <summary>The mark, hidden at rest.</summary>
    public SceneObject? ExclamationMark
    {
        get => _exclamationMark;
        internal set => _exclamationMark = value;
    }

    protected override void OnStart()
    {
        _myRacer = GetComponentInChildren<RacerComponent>();
        ShowForRoutine.PrepareHidden(_exclamationMark);
        _listener = SelectRacerForAbilityEvent;
        Signals.Get<global::SelectRacerForAbilityEvent>().AddListener(_listener, 0);
    }

    public void SelectRacerForAbilityEvent(RacerComponent racer)
    {
        if (racer != _myRacer) return;
        // A second announcement restarts the 2 s.
        StopAllRoutines();
        StartRoutine(StartExclamationMark());
    }

    /// <summary>Shows the mark for 2 s: one reusable routine, since a new announcement stops the last.</summary>
    private ShowForRoutine StartExclamationMark()
    {
        _markShown.Target = _exclamationMark;
        _markShown.Wait = WaitMarkTime;
        return _markShown;
    }

    protected override void OnDestroyed()
    {
        if (_listener is not null) Signals.Get<global::SelectRacerForAbilityEvent>().RemoveListener(_listener);
    }
}

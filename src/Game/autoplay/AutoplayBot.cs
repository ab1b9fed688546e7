using System.Globalization;
using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;

/// <summary>
/// Plays whole races the way a person would: presses the menu's Play button, steers the joystick toward the
/// player's next waypoint, and after the finish presses the result screen's button, which restarts into the next
/// race (when the result shows a newly unlocked ability, it presses that panel's button too). Reports one line per race. Lives on an object that survives the scene reloads of the restarts.
/// </summary>
public sealed partial class AutoplayBot : Component
{
    /// <summary>Game seconds a race may take before it counts as not finished.</summary>
    public const float DefaultRaceTimeLimit = 300f;

    /// <summary>Game seconds the result screen stays up before the bot presses its button, so a person can read it.</summary>
    public const float DefaultResultPause = 1.5f;

    private Phase _phase = Phase.WaitingForMenu;
    private double _raceStart;
    private double _finishedAt;
    private int _raceLevel;
    private float[] _finishTimes = [];
    private double _menuSeenAt = double.NaN;
    private float _playDelay;

    private enum Phase { WaitingForMenu, Racing, Finished, Done }

    /// <summary>Races to play; after the last one the bot is done.</summary>
    public int Races { get; set; } = 1;

    public float RaceTimeLimit { get; set; } = DefaultRaceTimeLimit;

    /// <summary>Game seconds the bot looks at the menu before it presses Play.</summary>
    public float MenuPause { get; set; } = 0.3f;
    public float ResultPause { get; set; } = DefaultResultPause;

    /// <summary>
    /// A person's imprecision, drawn from the engine's generator (so a seed repeats it): the line passes each
    /// waypoint up to this many units to its side, and Play is pressed up to this many tenths of a second late.
    /// </summary>
    public float Sloppiness { get; set; } = 1.5f;

    /// <summary>How this bot plays (steering, abilities, reaction delay, stick error); the plain bot by default.</summary>
    public PlayerProfile Profile { get; set; } = PlayerProfile.Bot;

    /// <summary>Receives each race's line (and the failure line of a race that did not finish).</summary>
    public Action<string> Report { get; set; } = static line => Log.Info(line);

    /// <summary>Stay on the result screen until every racer has finished (or the time limit), to time them all.</summary>
    public bool WaitForAllRacers { get; set; }

    /// <summary>Races finished so far.</summary>
    public int RacesDone { get; private set; }

    /// <summary>Every race played finished within the limit.</summary>
    public bool Succeeded { get; private set; } = true;

    /// <summary>The bot has pressed Play and the player has not finished yet.</summary>
    public bool IsRacing => _phase == Phase.Racing;

    /// <summary>Game seconds since the bot pressed Play for the current race.</summary>
    public float RaceSeconds => (float)(World.Clock.Time - _raceStart);

    /// <summary>All races are played (or one failed); the host can stop.</summary>
    public bool IsDone => _phase == Phase.Done;

    /// <summary>The finished races' outcomes, in order.</summary>
    public List<RaceOutcome> Outcomes { get; } = new();

    /// <summary>The line printed for one race.</summary>
    public static string FormatLine(RaceOutcome outcome) => string.Format(CultureInfo.InvariantCulture,
        "race {0}: level {1}, place {2} of {3}, {4:0.0} s", outcome.Race, outcome.Level, outcome.Place, outcome.Racers, outcome.Seconds);

    /// <summary>Adds a bot to the world on an object of its own that survives scene loads.</summary>
    public static AutoplayBot AddTo(World world, int races)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = new SceneObject("Autoplay") { SurvivesSceneLoad = true };
        var bot = obj.AddComponent<AutoplayBot>();
        bot.Races = races;
        world.Add(obj);
        return bot;
    }

    protected override void OnFrame()
    {
        if (_phase == Phase.Done || !Bootstrap.HasInstance) return;
        var entry = Bootstrap.Instance;
        // Between a restart's request and the reload the old entry is still there; the new one starts up first.
        if (entry.IsDestroyed || entry.currentState is null) return;
        switch (_phase)
        {
            case Phase.WaitingForMenu:
                PressPlayWhenReady(entry);
                break;
            case Phase.Racing:
                Race(entry);
                break;
            case Phase.Finished:
                ClaimWhenRead(entry);
                break;
        }
    }

    private void PressPlayWhenReady(Bootstrap entry)
    {
        if (entry.GetCurrentGamestateID() != GameStateID.Menu) return;
        var menu = UIManager.GetUIScreen<MenuUI>();
        var play = menu.Play;
        if (play is null || !play.IsActiveAndEnabled || !play.Interactable) return;
        if (double.IsNaN(_menuSeenAt))
        {
            _menuSeenAt = World.Clock.Time;
            _playDelay = MenuPause + Rng.Range(0f, Sloppiness * 0.1f);
        }
        if (World.Clock.Time - _menuSeenAt < _playDelay) return;
        _menuSeenAt = double.NaN;
        _lineOf = null;
        _raceLevel = entry.PlayerData.Level + 1;
        _raceStart = World.Clock.Time;
        _finishTimes = [];
        play.Click();
        _phase = Phase.Racing;
    }

    private void Race(Bootstrap entry)
    {
        var game = entry.GameData;
        NoteFinishers(game);
        if (entry.GetCurrentGamestateID() == GameStateID.Result)
        {
            game.Joystick?.ClearOverride();
            var outcome = new RaceOutcome(RacesDone + 1, _raceLevel, game.PlacePlayerFinish, game.Racers.Count, (float)(World.Clock.Time - _raceStart), _finishTimes);
            Outcomes.Add(outcome);
            RacesDone++;
            Report(FormatLine(outcome));
            _finishedAt = World.Clock.Time;
            _phase = Phase.Finished;
            return;
        }

        if (World.Clock.Time - _raceStart > RaceTimeLimit)
        {
            game.Joystick?.ClearOverride();
            Succeeded = false;
            Report(string.Format(CultureInfo.InvariantCulture, "race {0}: level {1}, not finished within {2:0.0} s", RacesDone + 1, _raceLevel, RaceTimeLimit));
            _phase = Phase.Done;
            return;
        }

        if (game.Joystick is { } stick) stick.SetDirection(new Vector2(Profile.Steers ? Apply(Steer(game)) : 0f, 0f));
        // Every player model follows the lessons' hands: a lesson waits for its tap or cast.
        if (TapTheLessonsHand()) return;
        PressAbilityButtons(game, offeredOnly: !Profile.UsesAbilities);
    }

    /// <summary>Real seconds a lesson's hand is on screen before the bot follows it, as a person reads it first.</summary>
    public float LessonReaction { get; set; } = 0.6f;

    private double _tapHandSeenAt = double.NaN;
    private double _slotHandSeenAt = double.NaN;
    private readonly ScriptedInput _tapper = new();
    private IInputSource? _sourceBeforeTap;

    /// <summary>
    /// While the tap lesson's hand is shown the bot taps where it points, once it has looked at it. The tap goes
    /// through the world's input for one frame, as a finger's would. True while the tap lesson is up.
    /// </summary>
    internal bool TapTheLessonsHand()
    {
        var input = InputState.Of(World);
        // The tap of the last frame has been sampled: the devices come back.
        if (_sourceBeforeTap is not null)
        {
            if (ReferenceEquals(input.Source, _tapper)) input.Source = _sourceBeforeTap;
            _sourceBeforeTap = null;
        }
        var hand = UIManager.GetUIScreen<GameUI>().TutorHand;
        if (hand is null || !hand.ActiveInHierarchy) { _tapHandSeenAt = double.NaN; return false; }
        if (!LessonHandRead(ref _tapHandSeenAt)) return true;
        var at = hand.GetComponent<WaypointRush.Engine.UI.UIRect>() is { } rect ? rect.ScreenRect.Center : Vector2.Zero;
        _tapper.Tap(at);
        _sourceBeforeTap = input.Source;
        input.Source = _tapper;
        _tapHandSeenAt = double.NaN;
        return true;
    }

    // The hand has been on screen for the bot's reaction time (real time: the lesson may have frozen the game).
    private bool LessonHandRead(ref double seenAt)
    {
        if (double.IsNaN(seenAt)) seenAt = World.Clock.RunningRealTime;
        return World.Clock.RunningRealTime - seenAt >= LessonReaction;
    }

    /// <summary>
    /// Presses the HUD button of each of the player's abilities the way a person would: only a shown, enabled,
    /// non-grey button, and only when <see cref="WantsToUse"/> finds it sensible now.
    /// </summary>
    internal void PressAbilityButtons(GameData game, bool offeredOnly = false)
    {
        var racer = game.PlayerRacer;
        if (racer is null || racer.IsFinish || !game.AbilitysRacer.TryGetValue(racer, out var abilities)) return;
        bool handShown = false;
        foreach (var ability in abilities)
        {
            var slot = ability.UIAbility;
            if (slot is null || !slot.IsActiveAndEnabled) continue;
            var button = slot.ActionAbility;
            // A lesson's hand on a slot: the bot casts what is offered, once it has looked at it.
            if (slot.HandTutor is { ActiveInHierarchy: true })
            {
                handShown = true;
                if (button.IsActiveAndEnabled && button.Interactable && LessonHandRead(ref _slotHandSeenAt))
                {
                    _slotHandSeenAt = double.NaN;
                    button.Click();
                }
                continue;
            }
            if (offeredOnly || !button.IsActiveAndEnabled || !button.Interactable) continue;
            if (slot.Images.Count > 0 && slot.Images[0].Material.Look == WaypointRush.Engine.UI.UILook.Grey) continue;
            if (!WantsToUse(ability, game)) continue;
            button.Click();
        }
        if (!handShown) _slotHandSeenAt = double.NaN;
    }

    /// <summary>
    /// The bot's one decision about an ability: sprint and jump on a straight stretch with room ahead, so the extra
    /// speed is not spent running into a bend's wall; an attack as soon as its button offers a target (the button is
    /// grey while there is none). An eager player presses whatever is ready.
    /// </summary>
    internal bool WantsToUse(Ability ability, GameData game) => Profile.PressesWhenReady || ability switch
    {
        Sprint or Jump => OnStraight(game, StraightRoom),
        Bomb or Harpoon or BatKick => true,
        _ => false,
    };

    /// <summary>Units of nearly straight track the bot wants ahead before it sprints or jumps.</summary>
    public float StraightRoom { get; set; } = 24f;

    // The track ahead bends less than 20 degrees over the next two segments, and the next waypoint is not too near
    // to turn at.
    private static bool OnStraight(GameData game, float room)
    {
        var waypoints = game.Waypoints;
        var racer = game.PlayerRacer;
        int next = racer.CurrentWaypoint;
        if (next + 1 >= waypoints.Count) return false;
        var position = Flat(racer.Transform.Position);
        var a = Flat(waypoints[next].Transform.Position);
        var b = Flat(waypoints[next + 1].Transform.Position);
        var toNext = a - position;
        var after = b - a;
        if (toNext.LengthSquared() < 1e-4f || after.LengthSquared() < 1e-4f) return false;
        float cos = Vector3.Dot(Vector3.Normalize(toNext), Vector3.Normalize(after));
        return cos > 0.85f && toNext.Length() + after.Length() > room;
    }

    // Each racer's race time, in the order of the race's racer list; NaN until it finishes.
    private void NoteFinishers(GameData game)
    {
        var racers = game.Racers;
        if (_finishTimes.Length != racers.Count)
        {
            _finishTimes = new float[racers.Count];
            Array.Fill(_finishTimes, float.NaN);
        }
        for (int i = 0; i < racers.Count; i++)
            if (racers[i].IsFinish && float.IsNaN(_finishTimes[i])) _finishTimes[i] = (float)(World.Clock.Time - _raceStart);
    }

    private void ClaimWhenRead(Bootstrap entry)
    {
        NoteFinishers(entry.GameData);
        if (World.Clock.Time - _finishedAt < ResultPause) return;
        if (WaitForAllRacers && Array.Exists(_finishTimes, float.IsNaN) && World.Clock.Time - _raceStart <= RaceTimeLimit) return;
        var finish = UIManager.GetUIScreen<FinishUI>();
        // The new-ability panel covers the result: its own button is the one to press then.
        bool panelShown = finish.AbilityOpenScreen.ActiveInHierarchy;
        var claim = panelShown ? finish.ClaimAbility : finish.Claim;
        if (claim is null || !claim.IsActiveAndEnabled || !claim.Interactable) return;
        claim.Click();
        if (!panelShown && finish.AbilityOpenScreen.ActiveInHierarchy)
        {
            // The claim showed a newly unlocked ability instead of leaving: look at it, then claim again.
            Claims++;
            _finishedAt = World.Clock.Time;
            return;
        }
        Claims++;
        _phase = RacesDone >= Races ? Phase.Done : Phase.WaitingForMenu;
    }

    /// <summary>Claim presses on the result screen so far (two for a race whose result showed a new ability).</summary>
    public int Claims { get; private set; }
}

/// <summary>
/// One finished race as the bot saw it: the level number, the finishing place of how many racers, the race time in
/// game seconds, and every racer's race time in the order of the race's racer list (the player's first; NaN for a
/// racer that had not finished when the bot left the result screen).
/// </summary>
public sealed record RaceOutcome(int Race, int Level, int Place, int Racers, float Seconds, IReadOnlyList<float> FinishTimes);

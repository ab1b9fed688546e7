using System.Globalization;
using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;

/// <summary>
/// Plays whole races the way a person would: presses the menu's Play button, steers the joystick toward the
/// player's next waypoint, and after the finish presses the result screen's button, which restarts into the next
/// race. Reports one line per race. Lives on an object that survives the scene reloads of the restarts.
/// </summary>
public sealed class AutoplayBot : Component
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
    private int _aimWaypoint = -1;
    private float _aimOffset;

    private enum Phase { WaitingForMenu, Racing, Finished, Done }

    /// <summary>Races to play; after the last one the bot is done.</summary>
    public int Races { get; set; } = 1;

    public float RaceTimeLimit { get; set; } = DefaultRaceTimeLimit;

    /// <summary>Game seconds the bot looks at the menu before it presses Play.</summary>
    public float MenuPause { get; set; } = 0.3f;
    public float ResultPause { get; set; } = DefaultResultPause;

    /// <summary>How hard the stick is pushed per unit of sideways error (world units from the line to the target).</summary>
    public float SteeringGain { get; set; } = 0.4f;

    /// <summary>
    /// A person's imprecision, drawn from the engine's generator (so a seed repeats it): each waypoint is aimed at
    /// up to this many units to its side, and Play is pressed up to this many tenths of a second late.
    /// </summary>
    public float Sloppiness { get; set; } = 1.5f;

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
        _aimWaypoint = -1;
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

        if (game.Joystick is { } stick) stick.SetDirection(new Vector2(Steer(game), 0f));
    }

    /// <summary>
    /// The stick's sideways push, along the main camera's right (the axis the joystick's x pushes along): toward a
    /// point on the next waypoint's gate, on the side of the waypoint after it, so the racer cuts the corner a
    /// little as a person would, give or take the bot's imprecision.
    /// </summary>
    internal float Steer(GameData game)
    {
        var racer = game.PlayerRacer;
        var waypoints = game.Waypoints;
        if (racer is null || waypoints.Count == 0) return 0f;
        int index = Math.Clamp(racer.CurrentWaypoint, 0, waypoints.Count - 1);
        var waypoint = waypoints[index];
        if (index != _aimWaypoint)
        {
            _aimWaypoint = index;
            _aimOffset = CornerOffset(waypoints, index) + (Sloppiness > 0f ? Rng.Range(-Sloppiness, Sloppiness) : 0f);
            float room = GateHalfWidth(waypoint) - GateMargin;
            _aimOffset = Math.Clamp(_aimOffset, -room, room);
        }
        var toAim = waypoint.Transform.Position + waypoint.Transform.Right * _aimOffset - racer.Transform.Position;
        toAim.Y = 0f;
        float distance = toAim.Length();
        if (distance < 1e-3f) return 0f;

        var camera = Camera.Main;
        var right = camera is null ? MathUtil.Right : camera.Transform.Right;
        right.Y = 0f;
        if (right.LengthSquared() < 1e-6f) return 0f;
        right = Vector3.Normalize(right);

        // The sideways error in world units; far from the gate a given error needs less push.
        float lateral = Vector3.Dot(toAim, right);
        return Math.Clamp(lateral * SteeringGain / MathF.Max(1f, distance * 0.1f), -1f, 1f);
    }

    /// <summary>Keeps the aim this far inside the gate's ends (the walls).</summary>
    private const float GateMargin = 3.5f;

    /// <summary>Share of the next flagged waypoint's sideways distance from a gate that the aim moves over.</summary>
    private const float CornerCut = 0.35f;

    // Part of the next flagged waypoint's sideways distance from this gate's centre: toward the inside of the turn.
    private static float CornerOffset(List<WaypointComponent> waypoints, int index)
    {
        var gate = waypoints[index].Transform;
        for (int k = index + 1; k < waypoints.Count; k++)
        {
            if (!waypoints[k].IsPlayerUsePoint) continue;
            return Vector3.Dot(waypoints[k].Transform.Position - gate.Position, gate.Right) * CornerCut;
        }
        return 0f;
    }

    private static float GateHalfWidth(WaypointComponent waypoint) =>
        waypoint.GetComponent<WaypointRush.Engine.Physics.BoxCollider>() is { } box ? box.Size.X * 0.5f : GateMargin;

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
        var claim = finish.Claim;
        if (claim is null || !claim.IsActiveAndEnabled || !claim.Interactable) return;
        claim.Click();
        _phase = RacesDone >= Races ? Phase.Done : Phase.WaitingForMenu;
    }
}

/// <summary>
/// One finished race as the bot saw it: the level number, the finishing place of how many racers, the race time in
/// game seconds, and every racer's race time in the order of the race's racer list (the player's first; NaN for a
/// racer that had not finished when the bot left the result screen).
/// </summary>
public sealed record RaceOutcome(int Race, int Level, int Place, int Racers, float Seconds, IReadOnlyList<float> FinishTimes);

/// <summary>Runs the bot's races in a world without a window, frame by frame at a fixed frame time.</summary>
public static class HeadlessAutoplay
{
    /// <summary>
    /// Adds a bot to <paramref name="world"/> (whose game scene is loaded) and runs frames until it is done or a
    /// frame budget that allows every race its time limit runs out. Returns the bot, to read its outcomes.
    /// </summary>
    public static AutoplayBot Run(World world, int races, Action<string> report, float frameTime = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(world);
        var bot = AutoplayBot.AddTo(world, races);
        bot.Report = report;
        var host = new HeadlessHost(world, frameTime);
        // Each race gets its limit plus the menu and the result pause; the limit itself is enforced by the bot.
        long budget = (long)Math.Ceiling(races * (bot.RaceTimeLimit + 30f) / frameTime);
        for (long frame = 0; frame < budget && !bot.IsDone; frame++) host.RunFrame();
        return bot;
    }
}

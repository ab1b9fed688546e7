using System.Globalization;
using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Input;

/// <summary>
/// Plays whole races the way a person would: presses the menu's Play button, steers the joystick toward the
/// player's next waypoint, and after the finish presses the result screen's button, which restarts into the next
/// race (when the result shows a newly unlocked ability, it presses that panel's button too). Reports one line per race. Lives on an object that survives the scene reloads of the restarts.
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

    private enum Phase { WaitingForMenu, Racing, Finished, Done }

    /// <summary>Races to play; after the last one the bot is done.</summary>
    public int Races { get; set; } = 1;

    public float RaceTimeLimit { get; set; } = DefaultRaceTimeLimit;

    /// <summary>Game seconds the bot looks at the menu before it presses Play.</summary>
    public float MenuPause { get; set; } = 0.3f;
    public float ResultPause { get; set; } = DefaultResultPause;

    /// <summary>How hard the stick is pushed per unit of sideways error (world units from the racer to its aim point).</summary>
    public float SteeringGain { get; set; } = 0.15f;

    /// <summary>Stick per unit of sideways error while the bot goes for a pickup.</summary>
    public float EnergyGain { get; set; } = 0.5f;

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
    /// grey while there is none).
    /// </summary>
    internal bool WantsToUse(Ability ability, GameData game) => ability switch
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

    // What a person's hand makes of the stick the bot means: the value meant ReactionDelay ago, off by a drifting error.
    private float Apply(float wanted)
    {
        float now = (float)World.Clock.Time;
        if (Profile.ReactionDelay > 0f)
        {
            _delayed[_delayHead] = (now, wanted);
            _delayHead = (_delayHead + 1) % _delayed.Length;
            if (_delayCount < _delayed.Length) _delayCount++;
            // The newest entry at least ReactionDelay old; before the first is that old, the stick stays put.
            float seen = 0f;
            for (int k = 1; k <= _delayCount; k++)
            {
                var (time, value) = _delayed[(_delayHead - k + _delayed.Length) % _delayed.Length];
                if (now - time >= Profile.ReactionDelay) { seen = value; break; }
            }
            wanted = seen;
        }
        if (Profile.StickError > 0f)
        {
            if (now >= _errorRedrawAt)
            {
                _errorGoal = Rng.Range(-Profile.StickError, Profile.StickError);
                _errorRedrawAt = now + Rng.Range(0.3f, 0.9f);
            }
            _error += (_errorGoal - _error) * Math.Clamp(World.Clock.DeltaTime * 4f, 0f, 1f);
            wanted = Math.Clamp(wanted + _error, -1f, 1f);
        }
        return wanted;
    }

    // Sized for a second of frames at 120 per second: longer delays than that are not a person's.
    private readonly (float Time, float Value)[] _delayed = new (float, float)[128];
    private int _delayHead, _delayCount;
    private float _error, _errorGoal, _errorRedrawAt;

    /// <summary>
    /// The stick's sideways push, along the main camera's right (the axis the joystick's x pushes along): toward a
    /// point <see cref="LookAhead"/> units further along the track's centre line, shifted by the bot's line
    /// offset there, in proportion to the sideways error, within <see cref="MaxStick"/>, and changing by at most
    /// <see cref="StickRate"/> per second, so the racer holds a clean line and the knob moves smoothly.
    /// </summary>
    internal float Steer(GameData game)
    {
        var racer = game.PlayerRacer;
        var waypoints = game.Waypoints;
        if (racer is null || waypoints.Count < 2) return _stick = 0f;
        if (!ReferenceEquals(waypoints, _lineOf) || _lineOffsets.Length != waypoints.Count) PlanLine(waypoints);

        var position = racer.Transform.Position;
        var aim = AimPoint(waypoints, Math.Clamp(racer.CurrentWaypoint, 0, waypoints.Count - 1), position);
        float gain = SteeringGain;
        // A pickup is a point to reach, not a line to settle on: the hand moves for it decidedly.
        if (EnergyOnTheLine(game, position, aim) is { } pickup)
        {
            aim = pickup;
            gain = EnergyGain;
        }
        aim = AroundPits(game, position, aim);
        var toAim = aim - position;
        toAim.Y = 0f;

        var camera = Camera.Main;
        var right = camera is null ? MathUtil.Right : camera.Transform.Right;
        right.Y = 0f;
        if (right.LengthSquared() < 1e-6f) return _stick = 0f;
        right = Vector3.Normalize(right);

        float wanted = Math.Clamp(Vector3.Dot(toAim, right) * gain, -MaxStick, MaxStick);
        float step = StickRate * World.Clock.DeltaTime;
        _stick += Math.Clamp(wanted - _stick, -step, step);
        return _stick;
    }

    /// <summary>How far ahead, and how far to the side of its line, the bot goes for an energy pickup.</summary>
    public float EnergyReach { get; set; } = 22f;
    public float EnergyDetour { get; set; } = 3.5f;

    private LevelComponent? _energyOf;
    private readonly List<EnergyComponent> _energy = new();

    /// <summary>
    /// A pickup ahead that lies close to the bot's line, the nearest one, as a person would take it in passing; none
    /// when it would mean leaving the line.
    /// </summary>
    internal Vector3? EnergyOnTheLine(GameData game, Vector3 position, Vector3 aim)
    {
        var level = game.Level;
        if (level is null) return null;
        if (!ReferenceEquals(level, _energyOf))
        {
            _energyOf = level;
            _energy.Clear();
            foreach (var area in level.AreasEnergy) area.SceneObject.GetComponentsInChildren(_energy);
        }
        var flat = Flat(position);
        var line = Flat(aim) - flat;
        float lineLength = line.Length();
        if (lineLength < 1e-3f) return null;
        line /= lineLength;
        Vector3? best = null;
        float bestAhead = float.PositiveInfinity;
        for (int i = _energy.Count - 1; i >= 0; i--)
        {
            var e = _energy[i];
            if (e.IsDestroyed) { _energy.RemoveAt(i); continue; }
            var to = Flat(e.Transform.Position) - flat;
            float ahead = Vector3.Dot(to, line);
            if (ahead < 1f || ahead > EnergyReach) continue;
            float side = (to - line * ahead).Length();
            if (side > EnergyDetour || ahead >= bestAhead) continue;
            bestAhead = ahead;
            best = e.Transform.Position;
        }
        return best;
    }

    /// <summary>How far a pit's edge must stay from the racer's path, beyond the racer's own radius.</summary>
    public float PitClearance { get; set; } = 1.8f;

    private LevelComponent? _pitsOf;
    private readonly List<PitComponent> _pits = new();

    /// <summary>
    /// The aim moved sideways, as little as will do, so the straight run to it passes beside every pit in the way
    /// rather than through it: a person sees the hole and steers round it.
    /// </summary>
    internal Vector3 AroundPits(GameData game, Vector3 position, Vector3 aim)
    {
        var level = game.Level;
        if (level is null) return aim;
        if (!ReferenceEquals(level, _pitsOf))
        {
            _pitsOf = level;
            _pits.Clear();
            level.SceneObject.GetComponentsInChildren(_pits);
        }
        if (_pits.Count == 0) return aim;
        var flat = Flat(position);
        var line = Flat(aim) - flat;
        float length = line.Length();
        if (length < 1e-3f) return aim;
        var across = new Vector3(line.Z, 0f, -line.X) / length;
        for (int i = 0; i < _pits.Count; i++)
        {
            var pit = _pits[i];
            if (pit.IsDestroyed || pit.GetComponent<WaypointRush.Engine.Physics.BoxCollider>() is not { } box) continue;
            if (!PathCrosses(pit, box, flat, Flat(aim))) continue;
            // Step the aim away from the pit's side of the path until the run clears it.
            float side = Vector3.Dot(Flat(pit.Transform.Position) - flat, across) >= 0f ? -1f : 1f;
            // Too close to clear in one run: the hardest turn away still beats running in.
            var moved = aim + across * (side * MaxPitShift);
            for (float shift = 0.5f; shift < MaxPitShift; shift += 0.5f)
            {
                var tried = aim + across * (side * shift);
                if (PathCrosses(pit, box, flat, Flat(tried))) continue;
                moved = tried;
                break;
            }
            aim = moved;
        }
        return aim;
    }

    // Samples the straight run from a to b in the pit's own frame against its box grown by the racer and the clearance.
    private bool PathCrosses(PitComponent pit, WaypointRush.Engine.Physics.BoxCollider box, Vector3 a, Vector3 b)
    {
        var centre = Flat(pit.Transform.Position);
        var inverse = Quaternion.Inverse(pit.Transform.Rotation);
        float grow = RacerRadius + PitClearance;
        float halfX = box.Size.X * 0.5f + grow, halfZ = box.Size.Z * 0.5f + grow;
        float length = Vector3.Distance(a, b);
        int samples = Math.Max(2, (int)(length / 0.5f) + 1);
        for (int k = 0; k <= samples; k++)
        {
            var local = Vector3.Transform(Vector3.Lerp(a, b, k / (float)samples) - centre, inverse);
            if (MathF.Abs(local.X) < halfX && MathF.Abs(local.Z) < halfZ) return true;
        }
        return false;
    }

    private const float RacerRadius = 0.35f;
    private const float MaxPitShift = 8f;

    /// <summary>Units along the centre line from the racer's nearest point to the point it steers for.</summary>
    public float LookAhead { get; set; } = 10f;

    /// <summary>The furthest the bot pushes the stick either way.</summary>
    public float MaxStick { get; set; } = 0.8f;

    /// <summary>How fast the stick may move, in full throws per second.</summary>
    public float StickRate { get; set; } = 3f;

    private List<WaypointComponent>? _lineOf;
    private float[] _lineOffsets = [];
    private float _stick;

    /// <summary>Keeps the bot's line this far inside the gate's ends (the walls).</summary>
    private const float GateMargin = 3f;

    // A person's line for this race: a seeded sideways offset at each waypoint, blended between them.
    private void PlanLine(List<WaypointComponent> waypoints)
    {
        _lineOf = waypoints;
        if (_lineOffsets.Length != waypoints.Count) _lineOffsets = new float[waypoints.Count];
        for (int i = 0; i < waypoints.Count; i++)
        {
            float room = MathF.Max(0f, GateHalfWidth(waypoints[i]) - GateMargin);
            float offset = Sloppiness > 0f ? Rng.Range(-Sloppiness, Sloppiness) : 0f;
            _lineOffsets[i] = Math.Clamp(offset, -room, room);
        }
        _stick = 0f;
        _delayHead = _delayCount = 0;
        _error = _errorGoal = _errorRedrawAt = 0f;
    }

    // The point on the bot's line LookAhead units past the racer's nearest point of the centre line. The racer is
    // somewhere before its target waypoint, so only the few segments before that are searched.
    private Vector3 AimPoint(List<WaypointComponent> waypoints, int target, Vector3 position)
    {
        int last = waypoints.Count - 2;
        int first = Math.Max(0, target - 4);
        int upTo = Math.Min(last, target + 1);
        int segment = first;
        float along = 0f, best = float.PositiveInfinity;
        var flat = Flat(position);
        for (int s = first; s <= upTo; s++)
        {
            var a = Flat(waypoints[s].Transform.Position);
            var ab = Flat(waypoints[s + 1].Transform.Position) - a;
            float lengthSq = ab.LengthSquared();
            if (lengthSq < 1e-8f) continue;
            // Before the first waypoint and past the last the line runs on straight.
            float t = Vector3.Dot(flat - a, ab) / lengthSq;
            float clamped = Math.Clamp(t, s == 0 ? float.NegativeInfinity : 0f, s == last ? float.PositiveInfinity : 1f);
            float distanceSq = Vector3.DistanceSquared(flat, a + ab * clamped);
            if (distanceSq < best)
            {
                best = distanceSq;
                segment = s;
                along = clamped * MathF.Sqrt(lengthSq);
            }
        }

        // Walk the look-ahead along the segments from that point.
        float remaining = along + LookAhead;
        while (true)
        {
            var a = Flat(waypoints[segment].Transform.Position);
            var ab = Flat(waypoints[segment + 1].Transform.Position) - a;
            float length = ab.Length();
            if (length < 1e-4f || (remaining > length && segment < last))
            {
                remaining -= length;
                segment++;
                continue;
            }
            var direction = ab / MathF.Max(length, 1e-4f);
            float t = Math.Clamp(remaining / MathF.Max(length, 1e-4f), 0f, 1f);
            float offset = MathUtil.Lerp(_lineOffsets[segment], _lineOffsets[segment + 1], t);
            return a + direction * remaining + new Vector3(direction.Z, 0f, -direction.X) * offset;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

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

/// <summary>Runs the bot's races in a world without a window, frame by frame at a fixed frame time.</summary>
public static class HeadlessAutoplay
{
    /// <summary>
    /// Adds a bot to <paramref name="world"/> (whose game scene is loaded) and runs frames until it is done or a
    /// frame budget that allows every race its time limit runs out. Returns the bot, to read its outcomes.
    /// </summary>
    public static AutoplayBot Run(World world, int races, Action<string> report, float frameTime = 1f / 60f, PlayerProfile? profile = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var bot = AutoplayBot.AddTo(world, races);
        bot.Report = report;
        if (profile is not null) bot.Profile = profile;
        var host = new HeadlessHost(world, frameTime);
        // Each race gets its limit plus the menu and the result pause; the limit itself is enforced by the bot.
        long budget = (long)Math.Ceiling(races * (bot.RaceTimeLimit + 30f) / frameTime);
        for (long frame = 0; frame < budget && !bot.IsDone && !QuitSignals.ShouldStop(); frame++) host.RunFrame();
        return bot;
    }
}

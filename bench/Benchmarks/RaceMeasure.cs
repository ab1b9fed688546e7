/*
 * Drives races with an autoplay bot and reports what they cost, once headless over many races and
 * once in a window for a single race. Both runs follow one path: read the options, write the
 * starting save, register and load the scene, then loop over frames, reading counters before and
 * after each one and keeping the difference if the race was under way. Small components placed in
 * the game world supply what the loop cannot see from outside, such as contacts and the bytes
 * allocated within physics steps. Their counters only grow or are polled, so the loop works with
 * differences.
 */
using System.Numerics;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;
using WaypointRush.Engine.Storage;

namespace WaypointRush.Benchmarks;

/// <summary>
/// Headless autoplay of whole races at the fixed frame time, measured: game seconds simulated per wall-clock
/// second, bytes allocated per frame while racing after a warm-up, and the balance as played (places, every
/// racer's time, the computer racers' lowest speed cap).
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/Benchmarks -- race [--races N] [--seed S] [--level L] [--player-level N] [--same-track on] [--lessons done] [--warmup SECONDS] [--pair-table library|fitted]</c>
/// The player level decides which abilities every racer has unlocked (1: none of the attacks); with
/// <c>--same-track on</c> every race is run on <c>--level</c> at that player level, whatever the races before won.
/// </remarks>
public static class RaceMeasure
{
    private const float FrameTime = 1f / 60f;

    public static readonly CommandLineOptions Options = new CommandLineOptions()
        .Value("--races", "N", "races to play (default 20)")
        .Value("--seed", "S", "the first race's seed (default 1)")
        .Value("--warmup", "SECONDS", "warm-up before measuring, in seconds (default 5)")
        .Value("--level", "L", "the stored Level: the track (default 0)")
        .Value("--player-level", "N", "the stored player level, which unlocks the abilities (default 1)")
        .Value("--same-track", "on|off", "on: every race on --level at --player-level, whatever the races before won")
        .Value("--config", "FILE", "a game config to play with instead of the shipped one")
        .Value("--lessons", "fresh|done", "done: the lessons stored as done, as for a player past them (default fresh: the first race teaches them)")
        .Value("--trace-allocations", "on|off", "name what allocates in a race's steady state")
        .Value("--pair-table", "fitted|library", "library: the physics library's own pair-table size, to see what fitting it saves")
        .Value("--sloppiness", "UNITS", "the bot's line sloppiness")
        .Value("--gain", "G", "the bot's steering gain");

    /// <summary>
    /// Returns 2 for arguments that cannot be read, 0 when the bot finished and succeeded, and 1
    /// otherwise, which includes running out of the frame budget.
    /// </summary>
    public static int Run(string[] args)
    {
        int races = 20, seed = 1, level = 0, playerLevel = 1;
        // NaN stands for "not given": the bot keeps its own sloppiness and gain unless a number
        // arrives.
        float warmup = 5f, sloppiness = float.NaN, gain = float.NaN;
        string? configFile = null;
        bool traceAllocations = false, sameTrack = false, lessonsDone = false;
        if (!BenchArgs.TryRead(Options, args, out var given)) return 2;
        given.Int("--races", ref races);
        given.Int("--seed", ref seed);
        given.Float("--warmup", ref warmup);
        given.Int("--level", ref level);
        given.Int("--player-level", ref playerLevel);
        // Only the exact text "on" switches this on; any other value counts as off. The switches
        // below compare their text in the same way.
        if (given.Text("--same-track") is { } same) sameTrack = same == "on";
        if (given.Text("--lessons") is { } lessons) lessonsDone = lessons == "done";
        configFile = given.Text("--config") ?? configFile;
        if (given.Text("--trace-allocations") is { } allocations) traceAllocations = allocations == "on";
        // This switch is static, so it holds for the whole process, and it has to be set before
        // the world is created.
        if (given.Text("--pair-table") is { } table) WaypointRush.Engine.Physics.PairTable.Disabled = table == "library";
        given.Float("--sloppiness", ref sloppiness);
        given.Float("--gain", ref gain);

        Log.ConsoleLevel = LogLevel.Warning;
        Log.FilePath = null;
        DataFolder.Path = Path.Combine(Path.GetTempPath(), $"wr-race-measure-{Environment.ProcessId}");
        Rng.Seed(seed);
        using var world = new World { Store = KeyValueStore.InMemory() };
        // The config is parsed before the scene is registered, as Register takes it; null selects
        // the shipped one.
        var config = configFile is null ? null : GameConfigFile.Parse(File.ReadAllText(configFile), configFile);
        // Races won choose the track: the run starts on --level, and every win moves the next race on a track.
        Brevan.Extensions.SaveExtension.Save(new PlayerData { Level = level, LevelPlayer = playerLevel, IsFirstOpenGame = true }, PlayerDataInstaller.saveKey);
        // A player at a later level has been through the lessons; a lesson's end (its record saved) is then not
        // among the measured frames of the first race.
        if (lessonsDone)
            world.Store.SetString(Snippets.Tutorial.TutorialDataController.StoreKey, """{"CompletedNodes":["TutorialTap","TutorialFirstAbility","TutorialBatKick"]}""");
        // Registration and loading come after the saves above, since the first race is set up from
        // what the store then holds.
        GameScene.Register(world, config: config);
        if (sameTrack)
        {
            // Between the restart's save and the new scene's load: the track and the player level as asked again.
            world.SceneUnloaded += _ =>
            {
                // The stored record is loaded and only its two level fields are overwritten, so
                // whatever else the races have earned carries over.
                var record = Brevan.Extensions.SaveExtension.Load(PlayerDataInstaller.saveKey, new PlayerData());
                record.Level = level;
                record.LevelPlayer = playerLevel;
                Brevan.Extensions.SaveExtension.Save(record, PlayerDataInstaller.saveKey);
            };
        }
        world.LoadScene(GameScene.BuildIndex);
        var bot = AutoplayBot.AddTo(world, races);
        bot.WaitForAllRacers = true;
        if (!float.IsNaN(sloppiness)) bot.Sloppiness = sloppiness;
        if (!float.IsNaN(gain)) bot.SteeringGain = gain;
        bot.Report = Console.WriteLine;
        var host = new HeadlessHost(world, FrameTime);
        // The probe is added once and has to survive the scene reload after each race, or steps
        // would be counted for the first race alone.
        var probeObject = new SceneObject("Step probe") { SurvivesSceneLoad = true };
        var probe = probeObject.AddComponent<StepProbe>();
        world.Add(probeObject);

        // These totals cover frames after the warm-up, while the play totals below also take in
        // the race's start and finish. A frame can count in both.
        long racingFrames = 0, racingBytes = 0, worstFrameBytes = 0, frames = 0;
        long stepAllocations = 0;
        long playFrames = 0, playBytes = 0, playWorst = 0, playAllocating = 0;
        long allocatingFrames = 0, allocatingWithWaypoint = 0, bytesWithWaypoint = 0;
        // No scene has been listened to yet; the value is replaced by the hash code of the current
        // Bootstrap instance at the first racing frame.
        int waypointEntries = 0, listenedScene = -1;
        double racingGameSeconds = 0, racingWallSeconds = 0, racingCpuSeconds = 0;
        long racingSimulationTicks = 0;
        // Starts at infinity so that the first cap seen becomes the minimum.
        float lowestComputerCap = float.PositiveInfinity;
        var line = new LineProbe();
        string? census = null;
        var watch = new Stopwatch();
        // Bounds the loop if a race hangs. With 20 races and a limit of, say, 120 s, it allows
        // about 20 * 180 * 60 = 216,000 frames.
        long budget = (long)(races * (bot.RaceTimeLimit + 60f) / FrameTime);
        while (!bot.IsDone && frames++ < budget)
        {
            bool racing = bot.IsRacing && Bootstrap.HasInstance && Bootstrap.Instance.currentState?.ID == GameStateID.Game;
            // Judged before the frame runs; the state is checked once more afterwards, so a frame
            // that leaves the race is not counted.
            bool measured = racing && bot.RaceSeconds > warmup;
            // A listener of the waypoint signal (re-added after each restart clears the bus) tells frames with an entry apart.
            if (Bootstrap.HasInstance && Bootstrap.Instance.GetHashCode() != listenedScene && racing)
            {
                // Remembering the instance keeps the listener to one per scene; a second one would
                // count each waypoint entry twice.
                listenedScene = Bootstrap.Instance.GetHashCode();
                Signals.Get<TriggerWaypointEvent>().AddListener((_, _) => waypointEntries++, 100);
            }
            // Racers are new objects after a reload, so the counters have to be attached again.
            // The player's racer is checked on behalf of all of them, as they are given theirs
            // together.
            if (racing && Bootstrap.Instance.GameData.PlayerRacer.GetComponent<ContactCounter>() is null)
                foreach (var r in Bootstrap.Instance.GameData.Racers) r.SceneObject.AddComponent<ContactCounter>();
            // The counters run on for the whole process or run, so their values are noted before
            // the frame and the difference belongs to it.
            int entriesBefore = waypointEntries;
            int contactsBefore = ContactCounter.Entered;
            long stepBytesBefore = probe.StepBytes;
            bool wasRacing = bot.IsRacing;
            long before = GC.GetAllocatedBytesForCurrentThread();
            double gameBefore = world.Clock.Time;
            double cpuBefore = ThreadCpu.Seconds();
            long simulationBefore = world.Physics.SimulationTicks;
            // Restarted last and stopped first, so the wall time covers the frame and not the
            // other readings around it.
            watch.Restart();
            host.RunFrame();
            watch.Stop();
            double cpuSeconds = ThreadCpu.Seconds() - cpuBefore;
            // From the frame the Play button is clicked in to the one the result screen comes up in.
            if (wasRacing || bot.IsRacing)
            {
                long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                playFrames++;
                playBytes += frameBytes;
                playWorst = Math.Max(playWorst, frameBytes);
                if (frameBytes > 0) playAllocating++;
            }
            if (measured && Bootstrap.HasInstance && Bootstrap.Instance.currentState?.ID == GameStateID.Game)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                racingBytes += bytes;
                worstFrameBytes = Math.Max(worstFrameBytes, bytes);
                if (bytes > 0)
                {
                    if (traceAllocations) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  race {bot.RacesDone + 1} at {bot.RaceSeconds:0.00} s: {bytes} bytes{(waypointEntries > entriesBefore ? " (waypoint entry)" : "")}{(ContactCounter.Entered > contactsBefore ? $" ({ContactCounter.Entered - contactsBefore} new contacts)" : "")}, {probe.StepBytes - stepBytesBefore} of them in the physics world's steps"));
                    // Summed for allocating frames; the other frames have no bytes to attribute.
                    stepAllocations += probe.StepBytes - stepBytesBefore;
                    allocatingFrames++;
                    // Shows how much of the allocation falls into frames with a waypoint entry.
                    // All bytes of such a frame are counted, not just those the entry caused.
                    if (waypointEntries > entriesBefore) { allocatingWithWaypoint++; bytesWithWaypoint += bytes; }
                }
                racingFrames++;
                racingGameSeconds += world.Clock.Time - gameBefore;
                racingWallSeconds += watch.Elapsed.TotalSeconds;
                // Where the thread's CPU time cannot be read this adds NaN, and the sum stays NaN
                // from then on.
                racingCpuSeconds += cpuSeconds;
                racingSimulationTicks += world.Physics.SimulationTicks - simulationBefore;
            }
            // Taken once per run, at the first racing frame past 15 s, and kept as text because
            // the world will have moved on when it is printed.
            if (census is null && racing && bot.RaceSeconds > 15f) census = BodyCensus.Take(world);
            if (racing && Bootstrap.HasInstance)
            {
                line.Sample(Bootstrap.Instance.GameData);
                var movements = Bootstrap.Instance.GameData.MovementComponents;
                // Starts at 1 because index 0 is the player, whose cap is not part of this
                // minimum.
                for (int i = 1; i < movements.Count; i++) lowestComputerCap = MathF.Min(lowestComputerCap, movements[i].DefaultSpeed);
            }
        }

        Console.WriteLine();
        foreach (var o in bot.Outcomes)
            Console.WriteLine($"race {o.Race}: times " + string.Join(" ", o.FinishTimes.Select(t => t.ToString("0.0", CultureInfo.InvariantCulture))) + " (player first)");
        int wins = bot.Outcomes.Count(o => o.Place == 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"player level {playerLevel}: races {bot.Outcomes.Count}, wins {wins} ({100.0 * wins / Math.Max(1, bot.Outcomes.Count):0}%), mean place {bot.Outcomes.Average(o => o.Place):0.00}, places {string.Join(",", bot.Outcomes.Select(o => o.Place))}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"player time mean {bot.Outcomes.Average(o => o.Seconds):0.0} s; computer racers' lowest base cap {lowestComputerCap:0.00}"));
        // The small lower bounds keep the ratios finite when no frame was measured. As an example,
        // 100 game seconds in 0.5 s of wall time print as 200.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"racing after {warmup:0} s warm-up: {racingFrames} frames, {racingGameSeconds / Math.Max(1e-9, racingWallSeconds):0} game s per wall s ({racingGameSeconds / Math.Max(1e-9, racingCpuSeconds):0} per second of the main thread's CPU time), {(double)racingBytes / Math.Max(1, racingFrames):0.0} bytes per frame (worst frame {worstFrameBytes})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"allocating frames {allocatingFrames}; with a waypoint entry {allocatingWithWaypoint} ({bytesWithWaypoint} of {racingBytes} bytes); inside the physics world's steps {stepAllocations} bytes"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"from the Play click to the finish: {playFrames} frames, {(double)playBytes / Math.Max(1, playFrames):0.0} bytes per frame (worst frame {playWorst}, {playBytes} bytes in all, {playAllocating} frames allocate)"));
        // SimulationTicks are Stopwatch ticks, so dividing by the frequency gives seconds. The
        // next line relates them to game time: 0.5 s spent on 100 game seconds is 5 ms per game
        // second.
        double simulationSeconds = racingSimulationTicks / (double)Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"of the racing frames' wall time ({1000 * racingWallSeconds / Math.Max(1e-9, racingGameSeconds):0.00} ms per game second), Jitter2's own steps {1000 * simulationSeconds / Math.Max(1e-9, racingGameSeconds):0.00} ms per game second ({100 * simulationSeconds / Math.Max(1e-9, racingWallSeconds):0}%)"));
        line.Print();
        if (census is not null) Console.WriteLine(census);
        return bot.Succeeded && bot.IsDone ? 0 : 1;
    }
}

/// <summary>
/// How clean the player's line is while racing: the distance from the centre line, the frames spent against a
/// side wall, and how the stick is held (its mean push, the share held hard over, its mean change per frame).
/// </summary>
internal sealed class LineProbe
{
    /// <summary>
    /// Path, waypoints and touch counter belong to the current race and are replaced together,
    /// while the sums below run on over all races.
    /// </summary>
    private Levels.TrackPath? _path;
    private List<WaypointComponent>? _waypoints;
    private WallTouch? _touch;
    private long _frames, _wallFrames, _hardFrames;
    private double _lateralSum, _stickSum, _stickChangeSum;
    private float _maxLateral, _previousStick, _halfWidth;

    /// <summary>
    /// Called once per racing frame. A different waypoint list means a new scene, so the path is
    /// rebuilt, a touch counter goes onto the new player racer, and the previous stick position is
    /// cleared.
    /// </summary>
    public void Sample(GameData game)
    {
        if (!ReferenceEquals(_waypoints, game.Waypoints))
        {
            _waypoints = game.Waypoints;
            _path = new Levels.TrackPath(game.Waypoints.Select(w => w.Transform.Position).ToArray(), 1f, 1f);
            // Half the first gate's width, printed next to the distances for scale: a box 10 wide
            // gives 5. Without a box collider it is 0.
            _halfWidth = game.Waypoints[0].GetComponent<WaypointRush.Engine.Physics.BoxCollider>() is { } box ? box.Size.X * 0.5f : 0f;
            _touch = game.PlayerRacer.SceneObject.AddComponent<WallTouch>();
            _previousStick = 0f;
        }
        // The sign tells the side of the centre line; it is dropped so that drifting left and
        // right do not cancel out in the mean.
        float lateral = MathF.Abs(_path!.Project(game.PlayerRacer.Transform.Position).Lateral);
        float stick = game.Joystick?.Direction.X ?? 0f;
        _frames++;
        _lateralSum += lateral;
        _maxLateral = MathF.Max(_maxLateral, lateral);
        // Counts frames and not contacts, so a long scrape weighs more than a brief knock, and
        // touching two walls at once counts once.
        if (_touch!.Touching > 0) _wallFrames++;
        _stickSum += MathF.Abs(stick);
        if (MathF.Abs(stick) > 0.95f) _hardFrames++;
        // A swing from full left to full right within a frame, -1 to 1, adds 2; a steady stick
        // adds 0. A high mean therefore points to jittery steering.
        _stickChangeSum += MathF.Abs(stick - _previousStick);
        _previousStick = stick;
    }

    /// <summary>
    /// Prints nothing when no racing frame was sampled, which also keeps the divisions below away
    /// from zero.
    /// </summary>
    public void Print()
    {
        if (_frames == 0) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"player's line: off centre mean {_lateralSum / _frames:0.00}, max {_maxLateral:0.00} (gate half-width {_halfWidth:0.0}); against a side wall {_wallFrames} of {_frames} frames"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stick: mean |x| {_stickSum / _frames:0.00}, held hard over {100.0 * _hardFrames / _frames:0.0}% of frames, mean change {_stickChangeSum / _frames:0.000} per frame"));
    }

    private sealed class WallTouch : Component
    {
        /// <summary>
        /// The number of side walls being touched, since a racer in a corner can leave one wall
        /// while still leaning on another.
        /// </summary>
        public int Touching;
        protected internal override void OnContactEnter(WaypointRush.Engine.Physics.Contact contact) { if (IsSideWall(contact)) Touching++; }
        /// <summary>
        /// Held at zero because the component is attached while the race is running, so an exit can
        /// arrive for a contact whose start it did not see.
        /// </summary>
        protected internal override void OnContactExit(WaypointRush.Engine.Physics.Contact contact) { if (IsSideWall(contact)) Touching = Math.Max(0, Touching - 1); }
        /// <summary>
        /// Side walls are recognised by the start of the object's name, so renaming them on the
        /// track would silently bring this count to zero.
        /// </summary>
        private static bool IsSideWall(WaypointRush.Engine.Physics.Contact c) => c.OtherObject.Name.StartsWith("Wall L", StringComparison.Ordinal) || c.OtherObject.Name.StartsWith("Wall R", StringComparison.Ordinal);
    }
}

/// <summary>Counts contacts that begin on a racer, to tell frames with a new contact apart.</summary>
internal sealed class ContactCounter : Component
{
    /// <summary>
    /// Shared by all racers and not reset between races; callers compare two readings.
    /// </summary>
    public static int Entered;
    protected internal override void OnContactEnter(WaypointRush.Engine.Physics.Contact contact) => Entered++;
}

/// <summary>
/// The calling thread's CPU time: on a shared machine it moves far less than the wall clock with what else runs
/// (Linux; NaN elsewhere, and the figure then reads 0).
/// </summary>
internal static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    /// <summary>
    /// Has to match the C structure field for field, with seconds first. Two 64-bit fields fit its
    /// layout on 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    public static double Seconds()
    {
        // Checked before the native call, so that libc is not looked up on other systems. NaN
        // marks a time that could not be read and carries through any difference taken from it.
        if (!OperatingSystem.IsLinux()) return double.NaN;
        // A result of 0 means success; 2 s and 500,000,000 ns then give 2.5.
        return ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;
    }
}

/// <summary>What the simulation holds mid-race: bodies by motion type, awake or asleep, and their shapes.</summary>
internal static class BodyCensus
{
    /// <summary>
    /// Groups the bodies by motion type, with those lacking shapes in a group of their own, and
    /// returns the counts as one line of text. It needs a loaded race, since it also asks the game
    /// for fallen racers.
    /// </summary>
    public static string Take(World world)
    {
        var sim = world.Physics.Simulation;
        // Sorted by ordinal name, so that two runs list their groups in the same order and can be
        // compared directly.
        var rows = new SortedDictionary<string, (int Bodies, int Active, int Shapes)>(StringComparer.Ordinal);
        foreach (var body in sim.RigidBodies)
        {
            string kind = body.MotionType + (body.Shapes.Count == 0 ? " without shapes" : "");
            // A kind not seen before yields the tuple's default, all zeros, so the first body
            // needs no special case.
            var r = rows.GetValueOrDefault(kind);
            rows[kind] = (r.Bodies + 1, r.Active + (body.IsActive ? 1 : 0), r.Shapes + body.Shapes.Count);
        }
        int fallen = Bootstrap.Instance.GameData.Racers.Count(r => r.IsFell);
        // The 15 s is fixed text; it has to change together with the threshold at which
        // RaceMeasure takes the census.
        return $"simulation at 15 s ({fallen} racers down): pair table {sim.DynamicTree.HashSetInfo}; {sim.RigidBodies.Count} bodies; "
            + string.Join("; ", rows.Select(r => $"{r.Key}: {r.Value.Bodies} bodies ({r.Value.Active} awake), {r.Value.Shapes} shapes"));
    }
}

/// <summary>
/// Measures what the physics world's steps allocate: from the last physics-step callback before each step to the
/// routines that resume after it (the simulation step with its trigger and contact callbacks in between).
/// </summary>
[ExecutionOrder(int.MaxValue)]
internal sealed class StepProbe : Component
{
    /// <summary>
    /// Allocation count at the start of the step under way; overwritten on each step.
    /// </summary>
    private long _before;
    private bool _armed;
    /// <summary>
    /// Grows over the whole run, in menus as well as in races; the frame loop takes the difference
    /// around each frame.
    /// </summary>
    public long StepBytes;

    protected internal override void OnStart() => StartRoutine(AfterSteps());

    protected internal override void OnPhysicsStep()
    {
        // The late execution order makes this the last callback before the step, so allocations by
        // other components' step code fall outside the span.
        _before = GC.GetAllocatedBytesForCurrentThread();
        _armed = true;
    }

    private System.Collections.IEnumerator AfterSteps()
    {
        while (true)
        {
            yield return WaitForPhysicsStep.Instance;
            // Closes the span if a step callback opened it. Disarming afterwards prevents the same
            // start value from being used twice.
            if (_armed) StepBytes += GC.GetAllocatedBytesForCurrentThread() - _before;
            _armed = false;
        }
    }
}

/// <summary>
/// A race in the window: frame times while racing (median and 99th percentile), and optionally screenshots of the
/// menu, the race, the result (once it has faded in) and the new-ability panel when the result shows one.
/// <c>--xp</c> and <c>--player-level</c> set the stored progress (to see a level-up), <c>--slow F</c> scales the
/// player's speed cap once the race starts (to see a lost race).
/// </summary>
/// <remarks>
/// <c>xvfb-run -a dotnet run -c Release --project bench/Benchmarks -- race-window [--seed S] [--level L] [--xp N] [--player-level N] [--slow F] [--size WxH] [--msaa] [--capped] [--screenshots DIR [--mid-race SECONDS] [--shot-at SECONDS]... [--hazard-shots] [--attack-shots]] [--store FILE] [--no-shadows] [--flush-in-parts]</c>
/// </remarks>
public static class RaceWindowMeasure
{
    public static readonly CommandLineOptions Options = new CommandLineOptions()
        .Value("--seed", "S", "the race's seed (default 1)")
        .Flag("--msaa", "multisampled drawing")
        .Flag("--capped", "frames capped to the display's rate")
        .Value("--screenshots", "DIR", "save screenshots of the race into DIR")
        .Value("--mid-race", "SECONDS", "race time of the mid-race screenshot (default 20)")
        .Value("--size", "WxH", "the window's size (default 1280x720)")
        .Value("--level", "L", "the stored Level: the track (default 0)")
        .Value("--xp", "N", "the save's experience at the start")
        .Value("--player-level", "N", "the save's player level (default 1)")
        .Value("--slow", "FACTOR", "slows the player's racer, to see a lost race (default 1)")
        .Value("--shot-at", "SECONDS", "a further screenshot at this race time (may be repeated)")
        .Flag("--hazard-shots", "screenshots of the hazards")
        .Flag("--attack-shots", "screenshots of the attacks")
        .Value("--store", "FILE", "play on this store file (e.g. in a read-only folder, to see the notice that saving fails)")
        .Flag("--no-shadows", "draw without the sun's shadow map (to measure what the shadows cost)")
        .Flag("--flush-in-parts", "hand the opaque scene to a software rasteriser in parts of a few dozen instances (to measure what it gains)");

    /// <summary>
    /// Returns 2 for unreadable arguments, 1 when no race frame was measured or the bot did not
    /// succeed, and 0 otherwise.
    /// </summary>
    public static int Run(string[] args)
    {
        int seed = 1, level = 0, width = 1280, height = 720, xp = 0, levelPlayer = 1;
        float slow = 1f;
        bool msaa = false, capped = false;
        string? shots = null;
        var extraShots = new List<float>();
        // The first two race seconds are not measured. Unlike the headless run, this warm-up is
        // not an option.
        float midRace = 20f, warmup = 2f;
        bool hazardShots = false, attackShots = false, shadows = true;
        string? storeFile = null;
        if (!BenchArgs.TryRead(Options, args, out var given)) return 2;
        given.Int("--seed", ref seed);
        msaa = given.Has("--msaa");
        capped = given.Has("--capped");
        shots = given.Text("--screenshots");
        given.Float("--mid-race", ref midRace);
        if (given.Text("--size") is { } size)
        {
            // Expects width and height joined by a lower-case x: 1280x720 gives 1280 and 720.
            var wh = size.Split('x');
            width = int.Parse(wh[0], CultureInfo.InvariantCulture);
            height = int.Parse(wh[1], CultureInfo.InvariantCulture);
        }
        given.Int("--level", ref level);
        given.Int("--xp", ref xp);
        given.Int("--player-level", ref levelPlayer);
        given.Float("--slow", ref slow);
        extraShots.AddRange(given.Floats("--shot-at"));
        hazardShots = given.Has("--hazard-shots");
        attackShots = given.Has("--attack-shots");
        storeFile = given.Text("--store");
        shadows = !given.Has("--no-shadows");

        Log.ConsoleLevel = LogLevel.Warning;
        Log.FilePath = null;
        DataFolder.Path = Path.Combine(Path.GetTempPath(), $"wr-race-window-{Environment.ProcessId}");
        Rng.Seed(seed);
        using var world = new World { Store = storeFile is null ? KeyValueStore.InMemory() : KeyValueStore.Open(storeFile) };
        Brevan.Extensions.SaveExtension.Save(new PlayerData { Level = level, XP = xp, LevelPlayer = levelPlayer, IsFirstOpenGame = true }, PlayerDataInstaller.saveKey);
        // Uncapped runs set neither a target rate nor vertical sync, so the frame time shows the
        // work done. The fixed frame time keeps the game advancing 1/60 s per frame however long
        // drawing takes, which makes runs comparable.
        var options = new WaypointRush.Desktop.DesktopOptions { Width = width, Height = height, Msaa = msaa, TargetFps = capped ? 60 : 0, VSync = capped, FixedFrameTime = FrameTime };
        using var host = new WaypointRush.Desktop.DesktopHost(world, options);
        host.Renderer.Shadows = shadows;
        if (given.Has("--flush-in-parts")) host.Renderer.FlushInParts = true;
        host.Stages.Add(new WaypointRush.Desktop.Input.InputStage());
        host.Stages.Add(new WaypointRush.Desktop.UI.UiStage());
        GameScene.Register(world);
        world.LoadScene(GameScene.BuildIndex);
        // A single race, so the loop ends after its result screen.
        var bot = AutoplayBot.AddTo(world, 1);
        bot.Report = Console.WriteLine;
        // Long enough on the result screen for its picture.
        bot.ResultPause = 3f;
        // Leaves the menu up long enough for its picture, which is requested at frame 90, that is
        // 1.5 s in.
        bot.MenuPause = 2f;

        // Sized for the longest run up front: a list growing inside a measured frame was counted as the game's.
        const int MostFrames = 60 * 300;
        // The five lists grow together, one entry per measured frame, so an index means the same
        // frame in all of them. The capacity is 60 * 300 = 18,000, which is also the loop's frame
        // limit.
        var times = new List<double>(MostFrames);
        var bytes = new List<long>(MostFrames);
        var draws = new List<int>(MostFrames);
        var triangles = new List<int>(MostFrames);
        var phases = new List<WaypointRush.Desktop.FramePhases>(MostFrames);
        TimeSpan cpuStart = default, cpuEnd = default;
        bool menuShot = false, raceShot = false, resultShot = false, panelShot = false, slowed = false;
        // NaN means the event has not happened yet; each of these is later compared with the clock
        // to delay a picture.
        double finishedAt = double.NaN, panelAt = double.NaN, lessonSeenAt = double.NaN;
        var lessonShots = new HashSet<string>();
        long frames = 0;
        var hazards = new HazardShots();
        var attacks = new AttackShots();
        while (!bot.IsDone && frames++ < MostFrames && !host.QuitRequested)
        {
            bool measured = bot.IsRacing && bot.RaceSeconds > warmup;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            // Racing has to hold before and after the frame, which leaves out the one in which the
            // race ends.
            if (measured && bot.IsRacing)
            {
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
                times.Add(ms);
                bytes.Add(allocated);
                draws.Add(host.Renderer.LastDrawCalls);
                triangles.Add(host.Renderer.LastTriangles);
                phases.Add(host.LastPhases);
                // Read after the frame's own figures, so the reading is counted in neither.
                if (times.Count == 1) cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                // Overwritten after each measured frame, so the last one stands when the loop
                // ends.
                cpuEnd = Process.GetCurrentProcess().TotalProcessorTime;
            }
            // Applied once, at the first racing frame: both speed values are multiplied, so a
            // factor of 0.5 halves them. Repeating it would shrink them further each frame.
            if (!slowed && bot.IsRacing && slow != 1f)
            {
                var movement = Bootstrap.Instance.GameData.PlayerRacer.Movement;
                movement.DefaultSpeed *= slow;
                movement.MaxMovementSpeed *= slow;
                slowed = true;
            }
            // Everything below only takes pictures, so a run without a folder goes straight to the
            // next frame.
            if (shots is null) continue;
            // Each lesson's hand, a moment after it appears (before the bot follows it).
            if (LessonShot(world) is { } lesson && !lessonShots.Contains(lesson))
            {
                // The first sighting only notes the time; the picture follows 0.3 s later and the
                // mark is cleared for the next lesson. Unscaled time is used, as it runs on even
                // when game time is slowed.
                if (double.IsNaN(lessonSeenAt)) lessonSeenAt = world.Clock.UnscaledTime;
                else if (world.Clock.UnscaledTime - lessonSeenAt >= 0.3)
                {
                    host.RequestScreenshot(Path.Combine(shots, $"lesson-{lesson}.png"));
                    lessonShots.Add(lesson);
                    lessonSeenAt = double.NaN;
                }
            }
            if (!menuShot && frames == 90) { host.RequestScreenshot(Path.Combine(shots, "menu.png")); menuShot = true; }
            if (!raceShot && bot.IsRacing && bot.RaceSeconds >= midRace) { host.RequestScreenshot(Path.Combine(shots, "race.png")); raceShot = true; }
            // Times may be given in any order, as all the remaining ones are checked each frame.
            // Stepping k back on removal keeps the loop from skipping: with 10 and 20 listed,
            // removing the first moves the second to index 0, which is looked at next.
            for (int k = 0; k < extraShots.Count; k++)
            {
                if (!bot.IsRacing || bot.RaceSeconds < extraShots[k]) continue;
                host.RequestScreenshot(Path.Combine(shots, string.Create(CultureInfo.InvariantCulture, $"race-{extraShots[k]:0}s.png")));
                extraShots.RemoveAt(k--);
            }
            if (hazardShots && bot.IsRacing) hazards.Frame(world, host, bot, shots, bot.RaceSeconds);
            if (attackShots && bot.IsRacing) attacks.Frame(world, host, shots);
            // Notes the game time at which the race was first seen to be over; the result picture
            // is timed from here.
            if (!bot.IsRacing && bot.RacesDone == 1 && double.IsNaN(finishedAt)) finishedAt = world.Clock.Time;
            // The result fades in over two seconds.
            if (!resultShot && !double.IsNaN(finishedAt) && world.Clock.Time - finishedAt >= 2.4) { host.RequestScreenshot(Path.Combine(shots, "result.png")); resultShot = true; }
            // The panel is looked for once the result picture has been requested, so the two
            // pictures come in that order. Half a second more gives the panel time to appear.
            if (double.IsNaN(panelAt) && resultShot && UIManager.GetUIScreen<FinishUI>().AbilityOpenScreen.ActiveInHierarchy) panelAt = world.Clock.Time;
            if (!panelShot && !double.IsNaN(panelAt) && world.Clock.Time - panelAt >= 0.5) { host.RequestScreenshot(Path.Combine(shots, "new-ability.png")); panelShot = true; }
        }

        if (times.Count == 0) { Console.Error.WriteLine("No race frames were measured."); return 1; }
        var sorted = times.Order().ToArray();
        // Nearest-rank percentile on the sorted times: with 50 frames, p = 0.5 gives rank 25,
        // index 24, and p = 0.99 gives ceil(49.5) = 50, the slowest frame. The clamp keeps the
        // index valid for very short runs.
        double Pct(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window {WaypointRush.Engine.Cameras.Screen.Width}x{WaypointRush.Engine.Cameras.Screen.Height}, msaa {msaa}, cap {(capped ? "60 fps" : "none")}, sun shadows {(host.Renderer.Shadows ? "on" : "off")}, {times.Count} race frames after {warmup:0} s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame time ms: median {Pct(0.5):0.00}, p99 {Pct(0.99):0.00}, mean {times.Average():0.00}, max {sorted[^1]:0.00}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"managed bytes per frame: mean {bytes.Average():0.0}, max {bytes.Max()}, frames allocating {bytes.Count(b => b > 0)} of {bytes.Count}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"draw calls per frame (3D scene): mean {draws.Average():0.0}, max {draws.Max()}; triangles mean {triangles.Average():0}, max {triangles.Max()}; instances drawn last frame {host.Renderer.Queue.DrawnInstances}, culled {host.Renderer.Queue.CulledInstances}, opaque flushes {host.Renderer.LastFlushes}"));
        // Sorts one phase on its own, so the medians of the phases need not add up to the median
        // frame. The median is the upper middle element: the third of four.
        static string Phase(List<WaypointRush.Desktop.FramePhases> all, Func<WaypointRush.Desktop.FramePhases, double> of)
        {
            var s = all.Select(of).Order().ToArray();
            return string.Create(CultureInfo.InvariantCulture, $"median {s[s.Length / 2]:0.00}, p99 {s[Math.Clamp((int)Math.Ceiling(0.99 * s.Length) - 1, 0, s.Length - 1)]:0.00}");
        }
        // The first CPU reading is taken after the first measured frame, so 101 frames span 100
        // frames of CPU time, hence the count less one.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"process CPU ms per race frame (all threads, the rasteriser's included): {(cpuEnd - cpuStart).TotalMilliseconds / Math.Max(1, times.Count - 1):0.00}"));
        Console.WriteLine($"phases ms: update {Phase(phases, p => p.Update)}; scene submit {Phase(phases, p => p.Scene)}; overlay submit {Phase(phases, p => p.Overlay)}; present (fill) {Phase(phases, p => p.Present)}");
        return bot.Succeeded ? 0 : 1;
    }

    // The lesson whose hand is on screen: "tap", or the slot's lesson step by name.
    private static string? LessonShot(World world)
    {
        // The result serves both as the key that prevents a second picture and as part of the file
        // name, as in lesson-tap.png.
        if (!Bootstrap.HasInstance || Bootstrap.Instance.currentState?.ID != GameStateID.Game) return null;
        // The tap hand is tested first and wins over a tutorial step that may be on offer at the
        // same time.
        if (UIManager.GetUIScreen<GameUI>().TutorHand is { ActiveInHierarchy: true }) return "tap";
        var runner = world.FindFirst<Snippets.Tutorial.TutorialSystem>();
        // Without a running tutorial and a current node there is no step to index, so this check
        // has to come before the lookup below.
        if (runner is not { IsRunning: true, CurrentNode: { } node }) return null;
        return node.Steps[runner.StepIndex] switch
        {
            Snippets.Tutorial.AbilityActivateStep { IsOffered: true } => "first-ability",
            Snippets.Tutorial.AbilityKickBatStep { IsOffered: true } => "bat-kick",
            _ => null,
        };
    }

    private const float FrameTime = 1f / 60f;

    /// <summary>
    /// Runs the player's racer into the first pit, kicker and jump pad of the track, a few seconds apart, and
    /// photographs each: the fall and the lying racer, the kicker's leg out, the racer on the pad.
    /// </summary>
    private sealed class HazardShots
    {
        /// <summary>
        /// At is the race second at which a scene starts, and After counts from the moment the
        /// racer is placed. Both must rise, because the scenes and their pictures are worked
        /// through in order. A scene should also end before the next begins: the pit's last picture
        /// falls at about 5 + 3.1 = 8.1 s, ahead of the kicker at 12.
        /// </summary>
        private readonly (float At, string Kind, (float After, string File)[] Shots)[] _plan =
        [
            (5f, "Pit", [(1.1f, "pit-falling.png"), (2.1f, "pit-lying.png"), (3.1f, "pit-standing-up.png")]),
            (12f, "Kicker", [(0.85f, "kicker-leg.png"), (1.1f, "kicker-shove.png")]),
            (19f, "JumpPad", [(0.8f, "jump-pad.png")]),
        ];
        /// <summary>
        /// Distance in front of the obstacle at which the racer is put down. The After times in the
        /// plan depend on it, as a longer run-up delays the hit.
        /// </summary>
        private const float RunUp = 7f;
        private int _next;
        /// <summary>
        /// NaN while waiting for the next scene; otherwise the race second at which the racer was
        /// placed. It decides which half of Frame runs.
        /// </summary>
        private float _placedAt = float.NaN;
        private int _shot;

        /// <summary>
        /// Called once per racing frame and does one thing at a time: wait for the scene's start,
        /// place the racer, or take the picture that is due. After the last scene, or without a
        /// folder, it returns at once.
        /// </summary>
        public void Frame(World world, WaypointRush.Desktop.DesktopHost host, AutoplayBot bot, string? dir, float raceSeconds)
        {
            if (dir is null || _next >= _plan.Length) return;
            var (at, kind, shots) = _plan[_next];
            if (float.IsNaN(_placedAt))
            {
                if (raceSeconds < at) return;
                // Obstacles are found by tag and by a name ending in the kind in brackets, such as
                // "(Pit)".
                var obstacle = world.FindAllWithTag("Obstacle").FirstOrDefault(o => o.Name.EndsWith($"({kind})", StringComparison.Ordinal));
                // A track without this kind of obstacle skips the scene, and the next one is
                // considered on the following frame.
                if (obstacle is null) { _next++; return; }
                var game = Brevan.Bootstrap.Instance.GameData;
                var racer = game.PlayerRacer;
                var forward = obstacle.Transform.Forward;
                var spot = obstacle.Transform.Position;
                // A run-up straight at it, heading for the first waypoint beyond it, hands off the joystick.
                racer.Transform.Position = spot - forward * RunUp;
                racer.Transform.Rotation = obstacle.Transform.Rotation;
                // Of the waypoints in front of the obstacle, where the dot product is positive,
                // the nearest becomes the racer's next goal. One behind it would turn the racer
                // back; if none lies ahead, the goal stays as it was.
                var ahead = game.Waypoints.Where(w => Vector3.Dot(w.Transform.Position - spot, forward) > 0f)
                    .OrderBy(w => Vector3.Distance(w.Transform.Position, spot)).FirstOrDefault();
                if (ahead is not null) racer.CurrentWaypoint = ahead.IndexPoint;
                // A point 40 units beyond the obstacle along its forward axis, so the racer keeps
                // heading straight across it.
                racer.Movement.TargetRot = spot + forward * 40f;
                // Takes the bot's steering away for the length of the scene, so that it does not
                // swerve off the line; it is given back after the last picture.
                bot.MaxStick = 0f;
                _placedAt = raceSeconds;
                _shot = 0;
                return;
            }
            // Requests at most one picture per frame; the next one is compared with its own delay
            // on a later call.
            if (raceSeconds - _placedAt < shots[_shot].After) return;
            host.RequestScreenshot(Path.Combine(dir, shots[_shot].File));
            // Returns while pictures remain: the pit has three, so steering comes back and the
            // plan moves on after the third.
            if (++_shot < shots.Length) return;
            bot.MaxStick = 0.8f;
            _next++;
            _placedAt = float.NaN;
        }
    }
}

/*
 * Runs the game twice without a window on one data folder and prints how the lessons go for a new
 * player and for the same player coming back. Run empties the folder, may store a starting level,
 * and calls Launch for each start, printing the analytics lines that start added and the tutorial
 * record left in the store. Launch plays the races with the bot and breaks the time into spans, a
 * new one beginning whenever the text from Describe or the time scale changes. The second start
 * relies on what the first one saved, so their order matters.
 */
using System.Globalization;
using Brevan;
using Snippets.Tutorial;
using WaypointRush.Engine;
using WaypointRush.Engine.Storage;

namespace WaypointRush.Benchmarks;

/// <summary>
/// A first-time player's lessons, as the autoplay bot takes them headless: each lesson step's span with the time
/// scale during it, the analytics events in order and the stored tutorial record; then a second launch on the
/// same data folder.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/Benchmarks -- lessons --data-dir DIR [--seed S] [--races N] [--player-level L]</c>
/// (DIR is emptied first, so the first launch is a fresh player's).
/// </remarks>
public static class LessonsMeasure
{
    private const float FrameTime = 1f / 60f;

    public static readonly CommandLineOptions Options = new CommandLineOptions()
        .Value("--data-dir", "DIR", "the save's folder (emptied first)")
        .Value("--seed", "S", "the seed (default 1)")
        .Value("--races", "N", "races to play (default 1)")
        .Value("--player-level", "N", "the save's player level (default 0)");

    public static int Run(string[] args)
    {
        string? dir = null;
        int seed = 1, races = 1, levelPlayer = 0;
        if (!BenchArgs.TryRead(Options, args, out var given)) return 2;
        dir = given.Text("--data-dir");
        given.Int("--seed", ref seed);
        given.Int("--races", ref races);
        given.Int("--player-level", ref levelPlayer);
        if (dir is null)
        {
            Console.Error.WriteLine("lessons needs --data-dir DIR (emptied first)");
            return 2;
        }
        // Deletes the given folder with its whole contents, so the path must not hold anything
        // worth keeping.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        DataFolder.Path = dir;
        Log.ConsoleLevel = LogLevel.Warning;
        Log.FilePath = DataFolder.File("waypoint-rush.log");
        // A player who has never raced, but at a level that unlocks more abilities (the bat kick's lesson needs it).
        if (levelPlayer > 0)
        {
            // Written to the store on disk, as Launch opens its own store and would not see values
            // held only here. Level 0 writes no record at all, which leaves the first launch
            // without a save.
            var store = KeyValueStore.OpenDefault();
            var record = Convert.ToBase64String(Brevan.Tools.RecordSerializer.Serialize(new PlayerData { LevelPlayer = levelPlayer }));
            store.SetString(PlayerDataInstaller.saveKey, record);
            store.Save();
        }

        for (int launch = 1; launch <= 2; launch++)
        {
            Console.WriteLine($"== launch {launch} on {DataFolder.Path}");
            // The analytics file grows across launches, so the line count beforehand tells how
            // many lines to skip. With 12 lines before and 20 after, the last 8 are printed.
            int analyticsBefore = AnalyticsLines().Count;
            if (!Launch(seed, races)) return 1;
            Console.WriteLine("analytics events, in order:");
            foreach (var line in AnalyticsLines().Skip(analyticsBefore)) Console.WriteLine("  " + line);
            var store = KeyValueStore.OpenDefault();
            Console.WriteLine($"stored \"{TutorialDataController.StoreKey}\": {store.GetString(TutorialDataController.StoreKey, "(absent)")}");
        }
        return 0;
    }

    /// <summary>
    /// Returns false when the frame budget runs out before the bot is done, and Run then stops with
    /// exit code 1.
    /// </summary>
    private static bool Launch(int seed, int races)
    {
        Rng.Seed(seed);
        using var world = new World { Store = KeyValueStore.OpenDefault() };
        using var log = Log.Capture();
        GameScene.Register(world);
        world.LoadScene(GameScene.BuildIndex);
        var bot = AutoplayBot.AddTo(world, races);
        bot.Report = line => Console.WriteLine("  " + line);
        var host = new HeadlessHost(world, FrameTime);

        string? span = null;
        float scale = float.NaN;
        double spanReal = 0, spanGame = 0;
        long frames = 0, budget = (long)(races * (bot.RaceTimeLimit + 60f) / FrameTime);
        // Prints the span that is open, measured from its stored start to the clock's present
        // time. Before the first span there is nothing to print, hence the null check.
        void Close()
        {
            if (span is null) return;
            // Real and game seconds come from two clocks, so a slowed lesson shows a gap between
            // them: 2 real seconds at scale 0.5 are 1 game second.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-62} time scale {1,-4} for {2,6:0.00} real s, {3,6:0.00} game s",
                span, scale, world.Clock.UnscaledTime - spanReal, world.Clock.Time - spanGame));
        }
        Console.WriteLine("lesson steps (what the running step is doing) and the time scale:");
        while (!bot.IsDone && frames++ < budget)
        {
            host.RunFrame();
            string now = Describe(world);
            // A change of either value ends the span, so one step that slows time halfway through
            // is printed as two lines.
            if (now == span && world.Clock.TimeScale == scale) continue;
            Close();
            (span, scale, spanReal, spanGame) = (now, world.Clock.TimeScale, world.Clock.UnscaledTime, world.Clock.Time);
        }
        // The loop closes a span only when the next one starts, so the last is closed here, before
        // the world quits.
        Close();
        // Quitting comes before the captured log is read, so tutorial messages logged on the way
        // out are listed too.
        world.Quit();
        foreach (var e in log.Entries)
            if (e.Message.Contains("Tutorial", StringComparison.Ordinal) || e.Message.StartsWith("Node with key", StringComparison.Ordinal))
                Console.WriteLine($"  log [{e.Level}] {e.Message}");
        if (!bot.IsDone) Console.Error.WriteLine("The bot did not finish its races.");
        return bot.IsDone;
    }

    /// <summary>
    /// The text serves as the key of a span, so it must stay the same while nothing changes: adding
    /// a timer or a counter here would start a new span on each frame.
    /// </summary>
    private static string Describe(World world)
    {
        if (!Bootstrap.HasInstance || Bootstrap.Instance.currentState is null) return "(loading)";
        var state = Bootstrap.Instance.currentState.ID;
        var runner = world.FindFirst<TutorialSystem>();
        // One pattern covers a missing runner, one that is not running and one without a current
        // node, so the step lookup below has a node to work on.
        if (runner is not { IsRunning: true, CurrentNode: { } node }) return $"{state}: no lesson running";
        var step = node.Steps[runner.StepIndex];
        // The phase comes from the step's own flags; a step of another type gets an empty phase
        // and is named by its type alone.
        string phase = step switch
        {
            HandTutorStep h => h.IsWaitingForTap ? "hand shown, waiting for the tap" : "waiting for the race",
            AbilityActivateStep a => a.IsOffered ? "offered, waiting for the cast" : "blocked / waiting",
            AbilityKickBatStep k => k.IsOffered ? "offered, waiting for the cast" : k.BatKick is null ? "no bat kick on the racer" : "waiting for an offer",
            _ => "",
        };
        return $"{state}: {step.GetType().Name} {phase}";
    }

    /// <summary>
    /// A file that does not exist yet gives an empty list, so the count before the first launch is
    /// 0 rather than an error. Empty lines are left out of both counts.
    /// </summary>
    private static List<string> AnalyticsLines()
    {
        var path = DataFolder.File(Pellora.PelloraSDK.LocalFileName);
        return File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).ToList() : [];
    }
}

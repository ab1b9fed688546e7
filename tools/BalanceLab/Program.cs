/*
 * Entry point of the balance lab, followed by the command line it reads. The arguments are parsed
 * once into a LabCommandLine, and the top-level code then takes the first mode that applies: serve
 * races over standard input, play a single job and print its rows, or hand the options to
 * LabRunner for the full run. Rows and replies go to standard output and complaints to the error
 * stream, so a program reading the output meets only JSON lines in the two worker modes. The exit
 * code is 2 for a bad command line or an unwritable trace file; a single job returns 0 or 1 by
 * whether the player finished.
 */
using System.Globalization;
using BalanceLab;
using Spectre.Console;
using WaypointRush.Engine;

// The balance lab: seeded headless races per track and player model; "--worker" plays one of them.
if (args.Contains("--help") || args.Contains("-h"))
{
    // Checked before parsing, so help is printed with code 0 even when the other arguments are
    // wrong.
    Console.WriteLine(LabCommandLine.Usage);
    return 0;
}
if (!LabCommandLine.TryParse(args, out var command, out var error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(LabCommandLine.Usage);
    return 2;
}
// Tested before the single job, so serving wins when both options are given.
if (command.Serve)
{
    // Replies only on the real standard output: anything else the game prints goes to the error stream.
    var replies = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
    // SetOut only swaps the writer behind Console.Out. The replies writer holds the raw output
    // stream opened above, so it still reaches the caller. This has to happen before Serve, or
    // text printed during a race would land between the JSON replies.
    Console.SetOut(Console.Error);
    WorkerProtocol.Serve(Console.In, replies);
    return 0;
}
if (command.Worker is { } job)
{
    StreamWriter? stepTrace = null;
    try
    {
        // Opened before any race is played, so a bad path ends at once with a message instead of
        // an exception. An existing file at that path is overwritten.
        if (command.StepTrace is { } path) stepTrace = new StreamWriter(path);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine($"--step-trace: '{command.StepTrace}' cannot be written: {e.Message}");
        return 2;
    }
    // Disposes the writer on every return below, which also flushes its last buffered lines. A
    // using on null does nothing, so the case without a trace needs no branch.
    using var traceFile = stepTrace;
    // A career takes its tracks and player levels from the save as it advances, so only the model,
    // seed and race count are passed on.
    if (job.Career > 0)
    {
        // One unfinished race turns this false for good, and the exit code becomes 1.
        bool all = true;
        LabWorker.PlayCareer(job.Model, job.Seed, job.Career, r =>
        {
            all &= r.Finished;
            Console.Out.WriteLine(r.ToJson());
            Console.Out.Flush();
        });
        return all ? 0 : 1;
    }
    var row = LabWorker.Play(job.Track, job.Model, job.Seed, job.Trace, stepTrace, job.PlayerLevel);
    Console.Out.WriteLine(row.ToJson());
    // The row is printed either way; code 1 says that the player did not finish, for example
    // because the frame budget ran out.
    return row.Finished ? 0 : 1;
}
var console = AnsiConsole.Console;
// Piped into a file the table keeps its columns instead of wrapping at the default 80.
if (Console.IsOutputRedirected) console.Profile.Width = 320;
return LabRunner.Run(command.Options, console);

namespace BalanceLab
{
    /// <summary>The lab's command line.</summary>
    public sealed record LabCommandLine
    {
        /// <summary>The lab's options: each is one line here and the lines below that read it.</summary>
        public static CommandLineOptions Declared { get; } = new CommandLineOptions()
            .Value("--seeds", "N", "races per track and player model (default 80), seeds FIRST..FIRST+N-1")
            .Value("--first-seed", "S", "the first seed (default 1); --seed S is the same, for one race", "--seed")
            .Value("--tracks", "LIST", "track numbers, e.g. 1,3 (default every shipped track); --track T for one race", "--track")
            .Value("--models", "LIST", $"player models: {PlayerProfile.Names} (default all); --model M for one race", "--model")
            .Value("--player-level", "N", $"the save's player level in every race, 1 to {MaxPlayerLevel} (default 1): it unlocks abilities")
            .Value("--career", "N", $"instead: N races in a row (1 to {MaxCareer}) on one fresh save per seed and model, the player level rising as it would; writes career.jsonl, career.md and career.png")
            .Value("--workers", "N", "worker processes playing races at once, each race after race in a fresh world (default: the machine's cores)")
            .Value("--out", "DIR", "where races.jsonl, summary.md and the PNG pictures go (default lab-results)")
            .Flag("--worker", "play one race (--track T --model M --seed S) and print its row as a JSON line")
            .Flag(WorkerProtocol.ServeOption, "be a worker the lab starts: play the races asked for on standard input, one JSON line each, and answer each with a JSON line")
            .Flag("--trace", "with --worker: the row carries every racer's place over the race")
            .Value("--step-trace", "FILE", "with --worker: write a line per physics step into FILE: the step and a hash of every body's pose");

        public static string Usage => CommandLineOptions.Help("BalanceLab",
            "The balance lab: seeded headless races per shipped track and player model, in parallel worker processes." + Environment.NewLine
            + "Run it with: dotnet run -c Release --project tools/BalanceLab -- [options]", Declared);

        /// <summary>The highest player level the lab plays; every ability opens well below it.</summary>
        public const int MaxPlayerLevel = 99;

        /// <summary>The longest career the lab plays.</summary>
        public const int MaxCareer = 1000;

        /// <summary>
        /// Read when no worker mode is chosen; Worker stays null unless --worker was given.
        /// </summary>
        public LabOptions Options { get; init; } = new();
        public LabJob? Worker { get; init; }
        /// <summary>Whether to be a long-lived worker (<see cref="WorkerProtocol"/>).</summary>
        public bool Serve { get; init; }
        /// <summary>The worker's per-step hash trace file, if asked for.</summary>
        public string? StepTrace { get; init; }

        /// <summary>
        /// Reads each value twice over: into the options for a full run, and into locals that make
        /// up the one job of --worker. On failure it returns false with the error set and command
        /// left at its defaults; the parsed command is assigned only after every check has passed.
        /// </summary>
        public static bool TryParse(IReadOnlyList<string> args, out LabCommandLine command, out string error)
        {
            ArgumentNullException.ThrowIfNull(args);
            command = new LabCommandLine();
            error = "";
            var read = Declared.Read(args);
            if (read.Remaining.Count > 0) return Fail(out error, $"unknown option '{read.Remaining[0]}'");
            var options = new LabOptions();
            // Defaults for a single job: the track counts from zero, so 0 is the first one, and a
            // career of 0 means an ordinary race.
            int track = 0, seed = 1;
            int playerLevel = 1, career = 0;
            PlayerProfile model = PlayerProfile.Bot;
            if (read.Value("--seeds") is { } seedsText)
            {
                if (!Int(seedsText, 1, out int seeds)) return Fail(out error, "--seeds needs a whole number of at least 1");
                options = options with { Seeds = seeds };
            }
            if (read.Value("--first-seed") is { } seedText)
            {
                // The minimum is the lowest int, so negative seeds are accepted.
                if (!Int(seedText, int.MinValue, out seed)) return Fail(out error, $"{read.GivenAs("--first-seed")} needs a whole number");
                options = options with { FirstSeed = seed };
            }
            if (read.Value("--workers") is { } workersText)
            {
                if (!Int(workersText, 1, out int w)) return Fail(out error, "--workers needs a whole number of at least 1");
                options = options with { Workers = w };
            }
            if (read.Value("--player-level") is { } levelText)
            {
                if (!Int(levelText, 1, out playerLevel) || playerLevel > MaxPlayerLevel)
                    return Fail(out error, $"--player-level needs a whole number from 1 to {MaxPlayerLevel}");
                options = options with { PlayerLevel = playerLevel };
            }
            if (read.Value("--career") is { } careerText)
            {
                if (!Int(careerText, 1, out career) || career > MaxCareer)
                    return Fail(out error, $"--career needs a whole number of races from 1 to {MaxCareer}");
                options = options with { Career = career };
            }
            if (read.Value("--tracks") is { } tracksText)
            {
                string name = read.GivenAs("--tracks");
                var tracks = new List<int>();
                foreach (var part in tracksText.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    if (!Int(part, 1, out int t)) return Fail(out error, $"{name} needs track numbers from 1, e.g. 1,3 (got '{part}')");
                    // Users count tracks from 1 and the game from 0: "1,3" is stored as 0 and 2.
                    tracks.Add(t - 1);
                }
                // A list such as "," leaves no entries after the split; without this check
                // tracks[0] below would throw.
                if (tracks.Count == 0) return Fail(out error, $"{name} needs track numbers from 1, e.g. 1,3");
                // A single job plays only the first track listed, while the full run receives the
                // whole list. Models work the same way.
                track = tracks[0];
                options = options with { Tracks = tracks };
            }
            if (read.Value("--models") is { } modelsText)
            {
                string name = read.GivenAs("--models");
                var models = new List<PlayerProfile>();
                foreach (var part in modelsText.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    if (PlayerProfile.Find(part, out string unknown) is not { } found) return Fail(out error, $"{name}: {unknown}");
                    models.Add(found);
                }
                if (models.Count == 0) return Fail(out error, $"{name} needs player models ({PlayerProfile.Names})");
                model = models[0];
                options = options with { Models = models };
            }
            string? stepTrace = read.Value("--step-trace");
            // Matches only an empty value; null means the option was not given and passes.
            if (stepTrace is "") return Fail(out error, "--step-trace needs a file");
            if (read.Value("--out") is { } folder)
            {
                if (folder.Length == 0) return Fail(out error, "--out needs a folder");
                options = options with { OutputFolder = folder };
            }
            bool worker = read.Has("--worker");
            if (stepTrace is not null && !worker) return Fail(out error, "--step-trace traces one race: it needs --worker");
            command = new LabCommandLine
            {
                Options = options, Worker = worker ? new LabJob(track, model, seed, read.Has("--trace"), playerLevel, career) : null, StepTrace = stepTrace,
                Serve = read.Has(WorkerProtocol.ServeOption),
            };
            return true;
        }

        /// <summary>
        /// Accepts digits with an optional leading sign, whatever the machine's culture: "-3"
        /// parses, while " 5", "1.5" and "1,000" do not. Null and numbers too large for an int give
        /// false. With a minimum of 1, "0" parses but still returns false.
        /// </summary>
        private static bool Int(string? text, int minimum, out int value) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= minimum;

        /// <summary>
        /// Returns false every time, so a caller can set the error and leave in one statement.
        /// </summary>
        private static bool Fail(out string error, string text)
        {
            error = text;
            return false;
        }
    }
}

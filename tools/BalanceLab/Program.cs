using System.Globalization;
using BalanceLab;
using Spectre.Console;

// The balance lab: seeded headless races per track and player model; "--worker" plays one of them.
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(LabCommandLine.Usage);
    return 0;
}
if (!LabCommandLine.TryParse(args, out var command, out var error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(LabCommandLine.Usage);
    return 2;
}
if (command.Worker is { } job)
{
    StreamWriter? stepTrace = null;
    try
    {
        if (command.StepTrace is { } path) stepTrace = new StreamWriter(path);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine($"--step-trace: '{command.StepTrace}' cannot be written: {e.Message}");
        return 2;
    }
    using var traceFile = stepTrace;
    if (job.Career > 0)
    {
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
        public const string Usage = """
            dotnet run -c Release --project tools/BalanceLab -- [options]
              --seeds N         races per track and player model (default 80), seeds FIRST..FIRST+N-1
              --first-seed S    the first seed (default 1)
              --tracks LIST     track numbers, e.g. 1,3 (default every shipped track)
              --models LIST     player models: bot, eager, human, no-steer, no-ability (default all)
              --player-level N  the save's player level in every race, 1 to 99 (default 1): it unlocks abilities
              --career N        instead: N races in a row on one fresh save per seed and model, the player level
                                rising as it would; writes career.jsonl, career.md and career.png
              --workers N       races played at once, each in its own process (default: the machine's cores)
              --out DIR         where races.jsonl, summary.md and the PNG pictures go (default lab-results)
            One race again:  --worker --track T --model M --seed S [--player-level N] [--trace]   prints its row as a JSON line
              --step-trace FILE writes a line per physics step into FILE: the step and a hash of every body's pose
            """;

        /// <summary>The highest player level the lab plays; every ability opens well below it.</summary>
        public const int MaxPlayerLevel = 99;

        /// <summary>The longest career the lab plays.</summary>
        public const int MaxCareer = 1000;

        public LabOptions Options { get; init; } = new();
        public LabJob? Worker { get; init; }
        /// <summary>The worker's per-step hash trace file, if asked for.</summary>
        public string? StepTrace { get; init; }

        public static bool TryParse(IReadOnlyList<string> args, out LabCommandLine command, out string error)
        {
            ArgumentNullException.ThrowIfNull(args);
            command = new LabCommandLine();
            error = "";
            var options = new LabOptions();
            bool worker = false, trace = false;
            string? stepTrace = null;
            int track = 0, seed = 1;
            int playerLevel = 1, career = 0;
            PlayerProfile model = PlayerProfile.Bot;
            for (int i = 0; i < args.Count; i++)
            {
                string name = args[i];
                string? Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
                switch (name)
                {
                    case "--worker": worker = true; break;
                    case "--trace": trace = true; break;
                    case "--seeds":
                        if (!Int(Value(), 1, out int seeds)) return Fail(out error, $"{name} needs a whole number of at least 1");
                        options = options with { Seeds = seeds };
                        break;
                    case "--first-seed":
                    case "--seed":
                        if (!Int(Value(), int.MinValue, out int s)) return Fail(out error, $"{name} needs a whole number");
                        seed = s;
                        options = options with { FirstSeed = s };
                        break;
                    case "--workers":
                        if (!Int(Value(), 1, out int w)) return Fail(out error, $"{name} needs a whole number of at least 1");
                        options = options with { Workers = w };
                        break;
                    case "--player-level":
                        if (!Int(Value(), 1, out int level) || level > MaxPlayerLevel)
                            return Fail(out error, $"{name} needs a whole number from 1 to {MaxPlayerLevel}");
                        playerLevel = level;
                        options = options with { PlayerLevel = level };
                        break;
                    case "--career":
                        if (!Int(Value(), 1, out int races) || races > MaxCareer)
                            return Fail(out error, $"{name} needs a whole number of races from 1 to {MaxCareer}");
                        career = races;
                        options = options with { Career = races };
                        break;
                    case "--track":
                    case "--tracks":
                        var tracks = new List<int>();
                        foreach (var part in (Value() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        {
                            if (!Int(part, 1, out int t)) return Fail(out error, $"{name} needs track numbers from 1, e.g. 1,3 (got '{part}')");
                            tracks.Add(t - 1);
                        }
                        if (tracks.Count == 0) return Fail(out error, $"{name} needs track numbers from 1, e.g. 1,3");
                        track = tracks[0];
                        options = options with { Tracks = tracks };
                        break;
                    case "--model":
                    case "--models":
                        var models = new List<PlayerProfile>();
                        foreach (var part in (Value() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        {
                            if (PlayerProfile.Find(part, out string unknown) is not { } found) return Fail(out error, $"{name}: {unknown}");
                            models.Add(found);
                        }
                        if (models.Count == 0) return Fail(out error, $"{name} needs player models ({PlayerProfile.Names})");
                        model = models[0];
                        options = options with { Models = models };
                        break;
                    case "--step-trace":
                        if (Value() is not { } file) return Fail(out error, $"{name} needs a file");
                        stepTrace = file;
                        break;
                    case "--out":
                        if (Value() is not { } folder) return Fail(out error, $"{name} needs a folder");
                        options = options with { OutputFolder = folder };
                        break;
                    default:
                        return Fail(out error, $"unknown option '{name}'");
                }
            }
            if (stepTrace is not null && !worker) return Fail(out error, "--step-trace traces one race: it needs --worker");
            command = new LabCommandLine { Options = options, Worker = worker ? new LabJob(track, model, seed, trace, playerLevel, career) : null, StepTrace = stepTrace };
            return true;
        }

        private static bool Int(string? text, int minimum, out int value) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= minimum;

        private static bool Fail(out string error, string text)
        {
            error = text;
            return false;
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using Spectre.Console;

namespace BalanceLab;

/// <summary>What the lab plays and where it writes.</summary>
public sealed record LabOptions
{
    /// <summary>Track indices (0-based) to play; all shipped tracks when empty.</summary>
    public IReadOnlyList<int> Tracks { get; init; } = [];
    public IReadOnlyList<PlayerProfile> Models { get; init; } = PlayerProfile.All;
    public int Seeds { get; init; } = 80;
    public int FirstSeed { get; init; } = 1;
    public int Workers { get; init; } = Environment.ProcessorCount;
    public string OutputFolder { get; init; } = "lab-results";
    /// <summary>The save's player level in every race: it unlocks the abilities, the computer racers' too.</summary>
    public int PlayerLevel { get; init; } = 1;
    /// <summary>Races per career; 0 plays the ordinary lab instead of careers.</summary>
    public int Career { get; init; }
}

/// <summary>A race the lab plays, with the save's player level.</summary>
public readonly record struct LabJob(int Track, PlayerProfile Model, int Seed, bool Trace, int PlayerLevel = 1, int Career = 0);

/// <summary>
/// Plays every track × player model × seed in long-lived worker processes, one race after another in each, every
/// race in a fresh world (which holds all of the race's state); as many races at once as there are workers. Writes
/// the rows as JSON lines, the summary as a table, and the pictures.
/// </summary>
public static class LabRunner
{
    public const string RowsFile = "races.jsonl";
    public const string SummaryFile = "summary.md";

    public static int Run(LabOptions options, IAnsiConsole console)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(console);
        var levels = Levels.LevelLoader.LoadFolder(Levels.LevelLoader.DefaultFolder);
        if (!LevelsAllLoad(levels, console)) return 2;
        if (options.Career > 0) return CareerRunner.Run(options, console);
        int shipped = levels.Levels.Count;
        var tracks = options.Tracks.Count > 0 ? options.Tracks : Enumerable.Range(0, shipped).ToList();
        var bad = tracks.Where(t => t < 0 || t >= shipped).ToList();
        if (bad.Count > 0)
        {
            console.MarkupLineInterpolated($"[red]No track {bad[0] + 1}: {shipped} tracks are shipped.[/]");
            return 2;
        }
        Directory.CreateDirectory(options.OutputFolder);
        var jobs = (from t in tracks from m in options.Models from k in Enumerable.Range(0, options.Seeds)
                    select new LabJob(t, m, options.FirstSeed + k, Trace: k == 0, options.PlayerLevel)).ToList();
        int workers = Math.Max(1, options.Workers);
        console.MarkupLineInterpolated($"Balance lab at player level {options.PlayerLevel}: {tracks.Count} tracks × {options.Models.Count} player models × {options.Seeds} seeds = {jobs.Count} races on {workers} worker processes.");

        var watch = Stopwatch.StartNew();
        var rows = new RaceRow?[jobs.Count];
        var failures = new List<string>();
        var timings = new List<(double Game, double Play)>();
        console.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(context =>
            {
                var all = context.AddTask("all races", maxValue: jobs.Count);
                var perGroup = jobs.Select(j => (j.Track, j.Model.Name)).Distinct()
                    .ToDictionary(g => g, g => context.AddTask($"track {g.Track + 1} {g.Name}", maxValue: options.Seeds));
                var queue = new System.Collections.Concurrent.ConcurrentQueue<int>(Enumerable.Range(0, jobs.Count));
                var loops = Enumerable.Range(0, Math.Min(workers, jobs.Count)).Select(_ => Task.Run(async () =>
                {
                    WorkerProcess? worker = null;
                    try
                    {
                        while (queue.TryDequeue(out int index))
                        {
                            var job = jobs[index];
                            worker ??= WorkerProcess.Start();
                            var reply = await worker.PlayAsync(WorkerRequest.For(job)).ConfigureAwait(false);
                            string what = $"track {job.Track + 1}, {job.Model.Name}, seed {job.Seed}, player level {job.PlayerLevel}";
                            string? error;
                            if (reply is null)
                            {
                                // The process died with the race: say why, and go on with a fresh one.
                                error = $"{what}: {await worker.Failure().ConfigureAwait(false)}";
                                worker.Dispose();
                                worker = null;
                            }
                            else
                            {
                                var row = reply.Rows.FirstOrDefault();
                                rows[index] = row;
                                lock (timings) timings.Add((reply.GameSeconds, reply.PlaySeconds));
                                error = reply.Error is { } e ? $"{what}: the race failed: {e}" : row is { Finished: false } ? $"{what}: the player did not finish" : null;
                            }
                            if (error is not null) lock (failures) failures.Add(error);
                            all.Increment(1);
                            perGroup[(job.Track, job.Model.Name)].Increment(1);
                        }
                    }
                    finally
                    {
                        worker?.Dispose();
                    }
                })).ToArray();
                Task.WaitAll(loops);
            });
        watch.Stop();

        var played = rows.Where(r => r is not null).Select(r => r!).ToList();
        File.WriteAllLines(Path.Combine(options.OutputFolder, RowsFile), played.Select(r => (r with { Trace = null }).ToJson()));
        var summary = LabSummary.Summarise(played);
        string seconds = watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
        string playerLevel = LabSummary.PlayerLevels(played, options.PlayerLevel);
        File.WriteAllText(Path.Combine(options.OutputFolder, SummaryFile),
            $"Balance lab at {playerLevel}, {played.Count} races on {workers} worker processes ({Environment.ProcessorCount} cores), {seconds} s wall time.{Environment.NewLine}{Environment.NewLine}" + LabSummary.ToMarkdown(summary));
        Show(console, summary, playerLevel);

        foreach (var row in played.Where(r => r.Trace is not null))
            LabPlots.PlacesOverTime(row, Path.Combine(options.OutputFolder, $"race-track{row.Track + 1}-{row.Model}-seed{row.Seed}.png"));
        foreach (var track in played.GroupBy(r => r.Track))
            LabPlots.FinishingPlaces(track.ToList(), Path.Combine(options.OutputFolder, $"places-track{track.Key + 1}.png"));

        foreach (var failure in failures) console.MarkupLineInterpolated($"[red]{failure}[/]");
        console.MarkupLineInterpolated($"{played.Count} races in {seconds} s wall time on {workers} workers ({Environment.ProcessorCount} cores); rows, summary and pictures in {Path.GetFullPath(options.OutputFolder)}");
        if (timings.Count > 0)
        {
            // What the workers spent playing, against the wall time of them all: the rest is start-up and waiting.
            double game = timings.Sum(t => t.Game), play = timings.Sum(t => t.Play);
            console.MarkupLineInterpolated(CultureInfo.InvariantCulture,
                $"{game:0} game seconds simulated, {game / Math.Max(play, 1e-9):0} game seconds per second of a worker's play, {play / Math.Max(watch.Elapsed.TotalSeconds * workers, 1e-9):0.00} of the workers' wall time spent playing.");
        }
        return failures.Count == 0 && played.All(r => r.Finished) ? 0 : 1;
    }

    private static void Show(IAnsiConsole console, IReadOnlyList<SummaryRow> summary, string playerLevel)
    {
        var table = new Table().Border(TableBorder.Rounded).Title(Markup.Escape(playerLevel));
        foreach (var column in LabSummary.Columns) table.AddColumn(new TableColumn(Markup.Escape(column)).RightAligned());
        foreach (var row in summary) table.AddRow(LabSummary.Cells(row).Select(Markup.Escape).ToArray());
        console.Write(table);
    }

    /// <summary>
    /// Whether every level file loads. The game leaves a refused file out and numbers the rest, so a lab run over it
    /// would file one track's races under another's number; it names the file and field and plays nothing instead.
    /// </summary>
    public static bool LevelsAllLoad(Levels.LevelLoadResult levels, IAnsiConsole console)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(console);
        foreach (var e in levels.Errors) console.MarkupLineInterpolated($"[red]{e.Message}[/]");
        if (levels.Errors.Count == 0) return true;
        console.MarkupLineInterpolated($"[red]No races played: fix the level {(levels.Errors.Count == 1 ? "file" : "files")} above first.[/]");
        return false;
    }

    /// <summary>The command line that plays one race of the lab, as the worker process gets it.</summary>
    public static IReadOnlyList<string> WorkerArguments(LabJob job)
    {
        var args = new List<string> { "--worker", "--track", (job.Track + 1).ToString(CultureInfo.InvariantCulture), "--model", job.Model.Name, "--seed", job.Seed.ToString(CultureInfo.InvariantCulture),
            "--player-level", job.PlayerLevel.ToString(CultureInfo.InvariantCulture) };
        if (job.Trace) args.Add("--trace");
        if (job.Career > 0)
        {
            args.Add("--career");
            args.Add(job.Career.ToString(CultureInfo.InvariantCulture));
        }
        return args;
    }

    /// <summary>Plays one race of the lab in a worker process and returns its row (null if the worker failed).</summary>
    public static RaceRow? PlayInWorker(LabJob job) => RunWorkerAsync(job).GetAwaiter().GetResult().Row;

    /// <summary>Plays one race of the lab in a worker process that writes its per-step hash trace into <paramref name="stepTrace"/>.</summary>
    public static async Task<RaceRow?> PlayInWorkerAsync(LabJob job, string stepTrace) => (await RunWorkerAsync(job, stepTrace).ConfigureAwait(false)).Row;

    private static async Task<(RaceRow? Row, string? Error)> RunWorkerAsync(LabJob job, string? stepTrace = null)
    {
        var start = WorkerStart();
        foreach (var a in WorkerArguments(job)) start.ArgumentList.Add(a);
        if (stepTrace is not null)
        {
            start.ArgumentList.Add("--step-trace");
            start.ArgumentList.Add(stepTrace);
        }
        string what = $"track {job.Track + 1}, {job.Model.Name}, seed {job.Seed}, player level {job.PlayerLevel}";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the worker process did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().ConfigureAwait(false);
        string stdout = await output.ConfigureAwait(false), stderr = await errors.ConfigureAwait(false);
        var line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        RaceRow? row = null;
        try
        {
            if (line is not null) row = RaceRow.FromJson(line);
        }
        catch (System.Text.Json.JsonException)
        {
        }
        return (row, WorkerError(what, process.ExitCode, row, stderr));
    }

    /// <summary>What went wrong with one worker's race, or null when its player finished.</summary>
    public static string? WorkerError(string what, int exitCode, RaceRow? row, string stderr)
    {
        ArgumentNullException.ThrowIfNull(stderr);
        // A worker whose player did not finish prints its row and exits with 1: the race was played, nothing crashed.
        if (row is { Finished: false } && exitCode == 1) return $"{what}: the player did not finish";
        if (exitCode == 0 && row is { Finished: true }) return null;
        string tail = stderr.Trim();
        if (tail.Length > 400) tail = tail[^400..];
        return $"{what}: the worker failed (exit code {exitCode}){(tail.Length > 0 ? ": " + tail : "")}";
    }

    // The lab's own program again: through the dotnet host when it runs from its assembly, else its own executable.
    internal static ProcessStartInfo WorkerStart()
    {
        string assembly = typeof(LabRunner).Assembly.Location;
        string? self = Environment.ProcessPath;
        string apphost = Path.Combine(Path.GetDirectoryName(assembly)!, Path.GetFileNameWithoutExtension(assembly) + (OperatingSystem.IsWindows() ? ".exe" : ""));
        ProcessStartInfo start;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(assembly)) start = new ProcessStartInfo(self);
        else if (File.Exists(apphost)) start = new ProcessStartInfo(apphost);
        else
        {
            string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h
                : self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
            start = new ProcessStartInfo(host);
            start.ArgumentList.Add(assembly);
        }
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return start;
    }
}

/*
 * Plays careers side by side and turns their rows into files, a picture and an exit code. Run
 * makes one job per player model and seed and starts a RunCareerAsync task for each, with a
 * semaphore limiting how many worker processes live at once. Each task reads its worker's rows as
 * they are printed and puts the list in the slot of its job. When all tasks have ended, the rows
 * are flattened in job order, written as JSON lines, summarised by CareerSummary and drawn by
 * LabPlots. LabRunner.Run hands over to this code when the options ask for careers, after it has
 * checked the level files.
 */
using System.Diagnostics;
using System.Globalization;
using Spectre.Console;

namespace BalanceLab;

/// <summary>
/// Plays careers: for every player model and seed, the given number of races in a row on one fresh save, in a
/// worker process of its own. Writes every race's row, the career summary and the picture of the win rate over
/// the career.
/// </summary>
public static class CareerRunner
{
    public const string RowsFile = "career.jsonl";
    public const string SummaryFile = "career.md";
    public const string PictureFile = "career.png";

    public static int Run(LabOptions options, IAnsiConsole console)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(console);
        Directory.CreateDirectory(options.OutputFolder);
        // Seeds run fastest: two models with three seeds from 1 give seeds 1, 2, 3 of the first
        // model at indices 0 to 2, then those of the second at 3 to 5.
        var jobs = (from m in options.Models from k in Enumerable.Range(0, options.Seeds)
                    select new LabJob(0, m, options.FirstSeed + k, Trace: false, Career: options.Career)).ToList();
        // At least one, because a semaphore that starts at zero would let no job in and the wait
        // below would never end.
        int workers = Math.Max(1, options.Workers);
        console.MarkupLineInterpolated($"Balance lab careers: {options.Models.Count} player models × {options.Seeds} seeds, {options.Career} races each from a fresh save, on {workers} worker processes.");
        var watch = Stopwatch.StartNew();
        // Each task writes its own slot, so this needs no lock, and the row order doesn't depend
        // on which worker ends first.
        var careers = new List<RaceRow>[jobs.Count];
        var failures = new List<string>();
        console.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(context =>
            {
                // Counts races, not careers, so a career that breaks off leaves the bar short of
                // its end.
                var all = context.AddTask("career races", maxValue: jobs.Count * options.Career);
                using var gate = new SemaphoreSlim(workers);
                // ToArray starts all the tasks at once; each then waits at the gate before it
                // starts a process.
                var tasks = jobs.Select(async (job, index) =>
                {
                    await gate.WaitAsync().ConfigureAwait(false);
                    try
                    {
                        var (rows, error) = await RunCareerAsync(job, () => all.Increment(1)).ConfigureAwait(false);
                        careers[index] = rows;
                        // Tasks end on different threads and share this list, hence the lock.
                        if (error is not null) lock (failures) failures.Add(error);
                    }
                    finally
                    {
                        gate.Release();
                    }
                }).ToArray();
                // Blocks until all careers have ended, which must happen before the gate is
                // disposed. If a task threw, this throws too and no result file is written.
                Task.WaitAll(tasks);
            });
        watch.Stop();

        var played = careers.SelectMany(c => c ?? []).ToList();
        File.WriteAllLines(Path.Combine(options.OutputFolder, RowsFile), played.Select(r => r.ToJson()));
        var summary = CareerSummary.Summarise(played);
        string seconds = watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
        string text = $"Careers of {options.Career} races from a fresh save, seeds {options.FirstSeed} to {options.FirstSeed + options.Seeds - 1}, {played.Count} races on {workers} worker processes ({Environment.ProcessorCount} cores), {seconds} s wall time.{Environment.NewLine}{Environment.NewLine}"
            + CareerSummary.ToMarkdown(summary);
        File.WriteAllText(Path.Combine(options.OutputFolder, SummaryFile), text);
        console.WriteLine(text);
        // CareerWinRate throws on an empty list, so no picture is drawn when no rows came back.
        if (summary.Count > 0) LabPlots.CareerWinRate(summary, Path.Combine(options.OutputFolder, PictureFile));
        foreach (var failure in failures) console.MarkupLineInterpolated($"[red]{failure}[/]");
        console.MarkupLineInterpolated($"{played.Count} career races in {seconds} s wall time; rows, summary and picture in {Path.GetFullPath(options.OutputFolder)}");
        return failures.Count == 0 && played.All(r => r.Finished) ? 0 : 1;
    }

    private static async Task<(List<RaceRow> Rows, string? Error)> RunCareerAsync(LabJob job, Action raceDone)
    {
        var start = LabRunner.WorkerStart();
        foreach (var a in LabRunner.WorkerArguments(job)) start.ArgumentList.Add(a);
        string what = $"career of {job.Career} races, {job.Model.Name}, seed {job.Seed}";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the worker process did not start");
        // Reading starts before the loop over standard output, so a worker that writes many errors
        // can't block on a full pipe.
        var errors = process.StandardError.ReadToEndAsync();
        var rows = new List<RaceRow>();
        while (await process.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            if (line.Length == 0) continue;
            try
            {
                // Lines that aren't a row are skipped; a race lost that way shows up in the row
                // count check below.
                if (RaceRow.FromJson(line) is { } row)
                {
                    rows.Add(row);
                    raceDone();
                }
            }
            catch (System.Text.Json.JsonException)
            {
            }
        }
        await process.WaitForExitAsync().ConfigureAwait(false);
        string stderr = await errors.ConfigureAwait(false);
        string? error = null;
        // A short career is an error even with exit code 0, and so is a nonzero exit code after a
        // full one.
        if (rows.Count < job.Career || process.ExitCode != 0)
        {
            string tail = stderr.Trim();
            if (tail.Length > 400) tail = tail[^400..];
            // If 12 of 30 rows came and the last is unfinished, the player is named as the cause,
            // with that row's race number; if the last is finished, the worker is said to have
            // stopped after 12 races.
            error = rows.Count > 0 && !rows[^1].Finished
                ? $"{what}: the player did not finish race {rows[^1].CareerRace}"
                : $"{what}: the worker stopped after {rows.Count} races (exit code {process.ExitCode}){(tail.Length > 0 ? ": " + tail : "")}";
        }
        return (rows, error);
    }
}

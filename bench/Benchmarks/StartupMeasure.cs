/*
 * Launches the game as a child process repeatedly and prints launch-to-first-frame and
 * launch-to-exit times. Run reads the options, starts one child after another, and takes two
 * figures from each: the frame time the child itself logs, and the exit time measured here with a
 * stopwatch. Summary turns each list into one phrase for the final line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using WaypointRush.Engine;

namespace WaypointRush.Benchmarks;

/// <summary>
/// "startup": the game started again and again as a player starts it, each time until its first frame: the time
/// from launch to that frame as the game logs it ("First frame ... ms after launch"), and to the process's exit.
/// </summary>
public static partial class StartupMeasure
{
    public static readonly CommandLineOptions Options = new CommandLineOptions()
        .Value("--runs", "N", "launches measured, after one that is not (default 9)")
        .Flag("--window", "the window's first drawn frame (needs a display) instead of the first headless frame");

    /// <summary>
    /// The lower-case words between "First frame" and the number may vary, so one pattern can serve
    /// both modes; group 1 holds whole milliseconds.
    /// </summary>
    [GeneratedRegex(@"First frame [a-z ]+ (\d+) ms after launch")]
    private static partial Regex FirstFrame();

    /// <summary>
    /// Returns 0 after a full measurement, 1 as soon as a launch fails, and 2 when the arguments
    /// can't be read.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!BenchArgs.TryRead(Options, args, out var given)) return 2;
        int runs = 9;
        given.Int("--runs", ref runs);
        bool window = given.Has("--window");
        var game = Path.Combine(AppContext.BaseDirectory, "WaypointRush.dll");
        // The process id keeps simultaneous measurements in separate folders; launches within one
        // measurement share theirs.
        var data = Path.Combine(Path.GetTempPath(), $"wr-startup-measure-{Environment.ProcessId}");
        var firstFrames = new List<double>();
        var exits = new List<double>();
        try
        {
            // The first launch fills the operating system's file cache and is not counted.
            for (int run = 0; run <= runs; run++)
            {
                var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                foreach (var a in new[] { game, "--frames", "1", "--data-dir", data }) start.ArgumentList.Add(a);
                if (!window) start.ArgumentList.Add("--headless");
                long began = Stopwatch.GetTimestamp();
                using var child = Process.Start(start)!;
                // Both pipes are drained while the child runs: if one filled up, the child would
                // block on writing and WaitForExit would never return.
                var output = child.StandardOutput.ReadToEndAsync();
                var errors = child.StandardError.ReadToEndAsync();
                child.WaitForExit();
                double exit = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
                var match = FirstFrame().Match(output.Result + errors.Result);
                if (child.ExitCode != 0 || !match.Success)
                {
                    Console.Error.WriteLine($"The game did not report its first frame (exit code {child.ExitCode}):");
                    Console.Error.WriteLine(errors.Result);
                    return 1;
                }
                // Skipped only after the check above, so a failed warm-up launch also ends the
                // measurement.
                if (run == 0) continue;
                firstFrames.Add(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
                exits.Add(exit);
            }
        }
        finally
        {
            // A folder that was never created raises DirectoryNotFoundException, an IOException,
            // so cleanup can't hide the result.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        string what = window ? "first drawn frame in the window" : "first headless frame";
        Console.WriteLine($"{runs} launches, {what}: {Summary(firstFrames)} after launch; the process exited {Summary(exits)} after it was started");
        return 0;
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value. Nine values give index 4, the
    /// middle one; an even count gives the upper of the two middle values.
    /// </summary>
    private static string Summary(List<double> ms)
    {
        ms.Sort();
        return string.Create(CultureInfo.InvariantCulture, $"median {ms[ms.Count / 2]:0} ms (least {ms[0]:0}, most {ms[^1]:0})");
    }
}

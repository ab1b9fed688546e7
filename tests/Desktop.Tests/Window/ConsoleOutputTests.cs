using System.Diagnostics;
using WaypointRush.Engine.Testing;

namespace WaypointRush.Desktop.Tests.Window;

/// <summary>What a player starting the game from a terminal sees printed: the game's own lines, not the libraries'.</summary>
public sealed class ConsoleOutputTests
{
    // The game in a window for a few frames, saving the last one as shot.png in the data folder.
    private static (int Code, string Output, string Errors) RunWindowed(TempFolder data, int frames)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "WaypointRush.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { program, "--screenshot", data.File("shot.png"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data.Path })
            start.ArgumentList.Add(a);

        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromSeconds(90))) child.Kill(entireProcessTree: true);
        return (child.ExitCode, output.Result, errors.Result);
    }

    [WindowFact]
    public void A_windowed_start_prints_at_most_one_line_about_sound_and_nothing_from_the_sound_or_font_libraries()
    {
        using var data = new TempFolder("console-");
        var (code, output, errors) = RunWindowed(data, 30);
        var lines = (output + errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.True(code == 0, string.Join('\n', lines));
        Assert.True(File.Exists(data.File("shot.png")));
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("WARNING: AUDIO", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("WARNING: FONT", StringComparison.Ordinal));
        // With a sound card nothing is said; without one, one warning.
        Assert.True(lines.Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, string.Join('\n', lines));
    }

    [WindowFact]
    public void In_a_window_standard_output_carries_only_the_line_asked_for_and_the_log_file_gets_the_rest()
    {
        using var data = new TempFolder("console-");
        var (code, output, errors) = RunWindowed(data, 40);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.True(code == 0, output + errors);
        // The screenshot's line is what was asked for; no log, analytics or stray data lines.
        var only = Assert.Single(lines);
        Assert.StartsWith("Saved frame 40 to ", only, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(data.Path, "waypoint-rush.log"));
        Assert.Contains("PelloraSDK", log, StringComparison.Ordinal);
    }
}

/*
 * Turns the arguments left over from the engine's own parsing into one immutable record that
 * decides how the program runs. The declared option table drives both the reading and the help
 * text, so the two stay in step. TryParse splits the arguments by that table, rejects leftovers,
 * then checks each value and finally the combination. It stops at the first mistake, and
 * DesktopProgram.Run prints that message with the usage and exits with 2.
 */
using System.Globalization;
using WaypointRush.Engine;

namespace WaypointRush.Desktop;

/// <summary>The program's command line.</summary>
public sealed record LaunchOptions
{
    /// <summary>The window's options (the engine's, such as --data-dir, are read apart).</summary>
    public static CommandLineOptions Declared { get; } = new CommandLineOptions()
        .Value("--screenshot", "PATH", "run the frames in the window, save the last one as a PNG at PATH and exit")
        .Value("--frames", "N", "run N frames and exit (default with --screenshot: 60; with --headless: 600)")
        .Flag("--headless", "run the game without a window");

    /// <summary>The help of a program that takes the engine's and the window's options.</summary>
    public static string Usage => CommandLineOptions.Help("WaypointRush", "Runs the game in a window.", EngineOptions.Declared, Declared);

    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Null leaves the count to the run: 60 with a screenshot, 600 headless, no practical limit in
    /// a plain window.
    /// </summary>
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    public bool Help { get; init; }

    /// <summary>Reads the program's own arguments (the engine's, such as --data-dir, are taken out first); on a mistake returns false with a message naming it.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new LaunchOptions();
        error = "";
        var read = Declared.Read(args);
        var help = read.Remaining.Where(a => a is "--help" or "-h").ToList();
        // Help is not declared in the table, so it arrives among the leftovers and has to be let
        // through here.
        if (read.Remaining.FirstOrDefault(a => a is not ("--help" or "-h")) is { } unknown)
        {
            error = $"Unknown option '{unknown}'.";
            return false;
        }
        // Help does not end the parsing: "--help --frames 0" still fails. After a failure the
        // record may be partly filled, so callers should use only the error.
        options = options with { Help = help.Count > 0, Headless = read.Has("--headless") };
        if (read.Value("--screenshot") is { } shot)
        {
            if (shot.Length == 0) { error = "--screenshot needs a value."; return false; }
            if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = $"--screenshot writes a PNG: give a path ending in .png (got '{shot}')."; return false; }
            options = options with { ScreenshotPath = shot };
        }
        if (read.Value("--frames") is { } frames)
        {
            if (!Count("--frames", frames, out int n, out error)) return false;
            options = options with { Frames = n };
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs the window; it cannot be combined with --headless.";
            return false;
        }
        return true;
    }

    private static bool Count(string name, string text, out int value, out string error)
    {
        error = "";
        if (text.Length == 0)
        {
            value = 0;
            error = $"{name} needs a value.";
            return false;
        }
        // NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail, as does a number too
        // large for int; "0" parses but falls below 1.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < 1)
        {
            error = $"{name} needs a whole number of at least 1 (got '{text}').";
            return false;
        }
        return true;
    }
}

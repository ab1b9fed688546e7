/*
 * Turns the argument list into an immutable set of launch choices, or into one message that names
 * the first mistake. TryParse walks the list once, and the two Take helpers share its index so
 * that an option can consume the argument after it. Nothing is printed or run here: the caller
 * writes the error or the usage text and picks the exit code.
 */
using System.Globalization;

namespace WaypointRush.Desktop;

/// <summary>The program's command line.</summary>
public sealed record LaunchOptions
{
    public const string Usage = """
        Usage: WaypointRush [options]
          --screenshot PATH   run the frames in the window, save the last one as a PNG at PATH and exit
          --frames N          run N frames and exit (default with --screenshot: 60; with --headless: 600)
          --headless          run the game without a window
          --data-dir DIR      keep the store, the log and screenshots in DIR
          --help              show this text
        """;

    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Null when not given, so the caller can apply 60 or 600 by mode. A parsed value is at least
    /// 1, which keeps the screenshot run's count of frames - 1 from going negative.
    /// </summary>
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    public bool Help { get; init; }

    /// <summary>Reads the program's own arguments (the engine's, such as --data-dir, are taken out first); on a mistake returns false with a message naming it.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on after help, so a later bad argument still fails the whole
                    // line.
                    options = options with { Help = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, arg, out var shot, out error)) return false;
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = $"--screenshot writes a PNG: give a path ending in .png (got '{shot}')."; return false; }
                    options = options with { ScreenshotPath = shot };
                    break;
                case "--frames":
                    if (!TakeCount(args, ref i, arg, out int frames, out error)) return false;
                    options = options with { Frames = frames };
                    break;
                default:
                    error = $"Unknown option '{arg}'.";
                    return false;
            }
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs the window; it cannot be combined with --headless.";
            return false;
        }
        return true;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string error)
    {
        value = "";
        error = "";
        // Only a double dash marks a missing value: "--frames --headless" stops here, while
        // "--frames -5" passes "-5" on to the number check.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            error = $"{name} needs a value.";
            return false;
        }
        // Leaves the index on the value; the loop's own increment then steps past it.
        value = args[++i];
        return true;
    }

    private static bool TakeCount(IReadOnlyList<string> args, ref int i, string name, out int value, out string error)
    {
        value = 0;
        if (!TakeValue(args, ref i, name, out var text, out error)) return false;
        // NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail, as does
        // 2147483648, which overflows an int.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < 1)
        {
            error = $"{name} needs a whole number of at least 1 (got '{text}').";
            return false;
        }
        return true;
    }
}

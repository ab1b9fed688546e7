using System.Globalization;
using WaypointRush.Engine;

/// <summary>
/// The program's autoplay options: <c>--autoplay</c> (a bot plays), <c>--races N</c> (how many races, default 1)
/// and <c>--seed S</c> (the random generator's seed, so a run repeats), <c>--player MODEL</c> (how the bot plays). Other arguments are passed on untouched.
/// </summary>
public sealed record AutoplayOptions
{
    /// <summary>The autoplay options, for the program's help and their reading here.</summary>
    public static CommandLineOptions Declared { get; } = new CommandLineOptions()
        .Flag("--autoplay", "a bot plays: it presses Play, steers, and restarts from the result screen")
        .Value("--races", "N", "with --autoplay: the number of races to play, then exit (default 1)")
        .Value("--seed", "S", "seed the random generator, so a run repeats exactly")
        .Value("--player", "MODEL", $"with --autoplay: how the bot plays: {PlayerProfile.Names} (bot by default)");

    public bool Autoplay { get; init; }
    public int Races { get; init; } = 1;
    /// <summary>
    /// Null means no seed was given, which keeps it distinct from an explicit seed of 0.
    /// </summary>
    public int? Seed { get; init; }
    public PlayerProfile Player { get; init; } = PlayerProfile.Bot;

    /// <summary>The arguments that are not autoplay options, in their order.</summary>
    public IReadOnlyList<string> Remaining { get; init; } = [];

    /// <summary>Reads the autoplay options out of <paramref name="args"/>; on a mistake returns false with a message naming it.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AutoplayOptions options, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new AutoplayOptions();
        error = "";
        var read = Declared.Read(args);
        options = options with { Autoplay = read.Has("--autoplay") };
        if (read.Value("--races") is { } races)
        {
            if (!Int("--races", races, minimum: 1, out int n, out error)) return false;
            options = options with { Races = n };
        }
        if (read.Value("--seed") is { } seed)
        {
            if (!Int("--seed", seed, minimum: int.MinValue, out int s, out error)) return false;
            options = options with { Seed = s };
        }
        if (read.Value("--player") is { } model)
        {
            if (model.Length == 0)
            {
                error = $"--player needs a player model ({PlayerProfile.Names}).";
                return false;
            }
            if (PlayerProfile.Find(model, out error) is not { } player)
            {
                error = "--player: " + error + ".";
                return false;
            }
            options = options with { Player = player };
        }
        if (read.Has("--races") && !options.Autoplay)
        {
            error = "--races counts the bot's races: it needs --autoplay.";
            return false;
        }
        if (read.Has("--player") && !options.Autoplay)
        {
            error = "--player chooses how the bot plays: it needs --autoplay.";
            return false;
        }
        options = options with { Remaining = read.Remaining };
        return true;
    }

    private static bool Int(string name, string text, int minimum, out int value, out string error)
    {
        value = 0;
        error = "";
        if (text.Length == 0)
        {
            error = $"{name} needs a whole number.";
            return false;
        }
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) || value < minimum)
        {
            error = minimum == 1
                ? $"{name} needs a whole number of at least 1 (got '{text}')."
                : $"{name} needs a whole number (got '{text}').";
            return false;
        }
        return true;
    }
}

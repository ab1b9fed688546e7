using System.Globalization;

/// <summary>
/// The program's autoplay options: <c>--autoplay</c> (a bot plays), <c>--races N</c> (how many races, default 1)
/// and <c>--seed S</c> (the random generator's seed, so a run repeats), <c>--player MODEL</c> (how the bot plays). Other arguments are passed on untouched.
/// </summary>
public sealed record AutoplayOptions
{
    public const string Usage = """
          --autoplay          a bot plays: it presses Play, steers, and restarts from the result screen
          --races N           with --autoplay: the number of races to play, then exit (default 1)
          --seed S            seed the random generator, so a run repeats exactly
          --player MODEL      with --autoplay: how the bot plays: bot (default), eager, human, no-steer, no-ability
        """;

    public bool Autoplay { get; init; }
    public int Races { get; init; } = 1;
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
        bool racesGiven = false, playerGiven = false;
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--races":
                    if (!TakeInt(args, ref i, minimum: 1, out int races, out error)) return false;
                    options = options with { Races = races };
                    racesGiven = true;
                    break;
                case "--seed":
                    if (!TakeInt(args, ref i, minimum: int.MinValue, out int seed, out error)) return false;
                    options = options with { Seed = seed };
                    break;
                case "--player":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"--player needs a player model ({PlayerProfile.Names}).";
                        return false;
                    }
                    if (PlayerProfile.Find(args[++i], out error) is not { } player)
                    {
                        error = "--player: " + error + ".";
                        return false;
                    }
                    options = options with { Player = player };
                    playerGiven = true;
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        if (racesGiven && !options.Autoplay)
        {
            error = "--races counts the bot's races: it needs --autoplay.";
            return false;
        }
        if (playerGiven && !options.Autoplay)
        {
            error = "--player chooses how the bot plays: it needs --autoplay.";
            return false;
        }
        options = options with { Remaining = rest };
        return true;
    }

    private static bool TakeInt(IReadOnlyList<string> args, ref int i, int minimum, out int value, out string error)
    {
        string name = args[i];
        value = 0;
        error = "";
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{name} needs a whole number.";
            return false;
        }
        string text = args[++i];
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

/*
 * Checks how the JSON balance file becomes a GameConfig, and whether the shipped numbers make
 * sensible races. Most tests hand a short text to GameConfigFile.Parse, which turns percentages
 * into fractions, keeps defaults for absent fields and throws a SceneFileException carrying file
 * and field for broken input. LoadOrDefaults is the forgiving way in: it logs the error and
 * carries on with built-in values. The last two tests read the shipped file and redo the pace and
 * experience sums by hand, without running a game.
 */
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Testing;
using WaypointRush.Engine.Content;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Game;

public sealed class GameConfigFileTests
{
    /// <summary>
    /// Reads the file anew at each use, so the tests keep the result in a local.
    /// </summary>
    private static GameConfig Shipped => GameConfigFile.Load(ShippedGame.ContentFolder);

    /// <summary>
    /// Percentages are stored as fractions, so 40 becomes 0.4, while plain amounts stay as written.
    /// The empty object shows the defaults, 0.05 and 10. The last row shows that comments and a
    /// trailing comma are accepted.
    /// </summary>
    [Theory]
    [InlineData("""{ "_procentIncreaseXP_WIN": 40, "_firstTargetXP": 100 }""", 0.4f, 100)]
    [InlineData("""{ }""", 0.05f, 10)]
    [InlineData("""{ /* a designer's note */ "_procentIncreaseXP_WIN": 12.5, }""", 0.125f, 10)]
    public void The_file_sets_the_fields_it_names_and_leaves_the_others_at_their_defaults(string json, float win, int firstTarget)
    {
        var config = GameConfigFile.Parse(json);

        Assert.Equal(win, config.ProcentIncreaseXP_WIN, 5);
        Assert.Equal(firstTarget, config.FirstTargetXP);
    }

    /// <summary>
    /// The field path is empty when the fault belongs to no readable field: a cut-off object, a
    /// list at the root, or a name that cannot be decoded. List entries are named by zero-based
    /// index, so the 0 in [9, 0, 6] is reported as [1].
    /// </summary>
    [Theory]
    [InlineData("""{ "_procentIncreaseXP_WON": 40 }""", "_procentIncreaseXP_WON")]
    [InlineData("""{ "_firstTargetXP": 12.5 }""", "_firstTargetXP")]
    [InlineData("""{ "_editSpeedRacer": "fast" }""", "_editSpeedRacer")]
    [InlineData("""{ "_speedDecreaseEnemyOneSecond": 0.1 """, "")]
    [InlineData("""[ 1, 2 ]""", "")]
    // Escaped unpaired surrogates: text the JSON reader cannot hand out.
    [InlineData("""{ "_resetBalanceXP\ud800": 1 }""", "")]
    [InlineData("""{ "_editSpeedRacer": "\udc00" }""", "_editSpeedRacer")]
    [InlineData("""{ "_abilitySummoningTimeByLevel": [9, 0, 6] }""", "_abilitySummoningTimeByLevel[1]")]
    [InlineData("""{ "_procentIncreaseSpeedEnemyByLevel": [0, 300] }""", "_procentIncreaseSpeedEnemyByLevel[1]")]
    [InlineData("""{ "_procentIncreaseSpeedEnemyByLevel": 3 }""", "_procentIncreaseSpeedEnemyByLevel")]
    [InlineData("""{ "_procentIncreaseSpeedEnemyByLossStreak": [-1, -150] }""", "_procentIncreaseSpeedEnemyByLossStreak[1]")]
    [InlineData("""{ "_attackLieTime": 11 }""", "_attackLieTime")]
    public void A_broken_configuration_is_refused_naming_the_file_and_field(string json, string field)
    {
        var e = Assert.Throws<SceneFileException>(() => GameConfigFile.Parse(json));

        Assert.Equal(GameConfigFile.ResourcePath, e.File);
        Assert.Equal(field, e.FieldPath);
    }

    [Theory]
    // Per player level 1, 2, ...: the last entry holds for the levels past it; an empty list keeps today's rule.
    [InlineData("[]", 1, 0f)]
    [InlineData("[]", 5, 0f)]
    [InlineData("[0, 1.5, -2]", 1, 0f)]
    [InlineData("[0, 1.5, -2]", 2, 0.015f)]
    [InlineData("[0, 1.5, -2]", 3, -0.02f)]
    [InlineData("[0, 1.5, -2]", 9, -0.02f)]
    [InlineData("[4]", 0, 0.04f)]
    public void The_pace_and_the_try_interval_by_player_level_take_the_levels_entry_or_the_last(string list, int level, float raise)
    {
        // One list feeds both fields, but the interval list refuses 0, so its copy loses its minus
        // signs and its leading 0 becomes 1: [0, 1.5, -2] turns into [1, 1.5, 2]. The doubled
        // braces mark the inserted values, since single ones belong to the JSON.
        var config = GameConfigFile.Parse($$"""{ "_procentIncreaseSpeedEnemyByLevel": {{list}}, "_abilitySummoningTimeByLevel": {{list.Replace("-", "", StringComparison.Ordinal).Replace("[0", "[1", StringComparison.Ordinal)}} }""");

        Assert.Equal(raise, config.ProcentIncreaseSpeedEnemyAt(level), 5);
        float? interval = config.AbilitySummoningTimeAt(level);
        Assert.Equal(list == "[]", interval is null);
        // Undoes that rewriting to get the expected interval: a raise of 0 means 1, otherwise the
        // size of the raise times 100, so -0.02 gives 2.
        if (interval is { } t) Assert.Equal(MathF.Abs(raise) < 1e-6f ? 1f : MathF.Abs(raise) * 100f, t, 4);
    }

    [Fact]
    public void An_unreadable_configuration_leaves_the_game_on_the_built_in_balance_with_an_error()
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(Path.Combine(content.Path, "Config"));
        File.WriteAllText(Path.Combine(content.Path, "Config", "GameConfig.json"), """{ "_resetBalanceXP": "lots" }""");
        using var log = Log.Capture();

        var config = GameConfigFile.LoadOrDefaults(content.Path);

        // Holds only while the shipped file and the built-in balance agree on this value; changing
        // one means changing the other.
        Assert.Equal(GameConfigFile.Load(ShippedGame.ContentFolder).ResetBalanceXP, config.ResetBalanceXP);
        var error = Assert.Single(log.At(LogLevel.Error)).Message;
        Assert.Contains("Config/GameConfig.json: _resetBalanceXP", error);
    }

    [Fact]
    public void A_value_outside_the_designer_range_is_kept_and_warned_about()
    {
        using var log = Log.Capture();

        // Unlike the refused values above, 250 is kept, as 2.5, and only logged. The capture has
        // to be open before Parse runs.
        var config = GameConfigFile.Parse("""{ "_procentIncreaseSpeedEnemy": 250 }""");

        Assert.Equal(2.5f, config.ProcentIncreaseSpeedEnemy, 5);
        Assert.Contains(log.At(LogLevel.Warning), w => w.Message.Contains("_procentIncreaseSpeedEnemy", StringComparison.Ordinal));
    }

    [Theory]
    // Seconds into a race, and the least share of the player's cap a computer racer's cap may have fallen to then.
    [InlineData(60, 0.7f)]
    [InlineData(150, 0.05f)]
    public void The_shipped_balance_slows_computer_racers_toward_the_players_pace_without_stopping_them(int seconds, float leastShare)
    {
        var config = Shipped;
        float player = CharacterData.Default.MaxMovementSpeed!.Value;
        // A computer racer of the character file's base cap, raised at the start and lowered once a second.
        float cap = player + player * config.ProcentIncreaseSpeedEnemy;
        Assert.True(cap > player, "computer racers start no faster than the player");
        // The cap falls in a straight line. With a player cap of 10, a raise of 0.2 and a loss of
        // 0.05 a second, it would go from 12 to 9 in 60 s, a share of 0.9.
        for (int second = 0; second < seconds; second++) cap -= config.SpeedDecreaseEnemyOneSecond;

        // A race lasts 40 to 60 s; 150 s is well past any race, and the racers must still be running then.
        Assert.True(cap >= player * leastShare, $"after {seconds} s the cap is {cap}");
    }

    [Theory]
    // Player level, and whether the race was won.
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(3, true)]
    [InlineData(3, false)]
    public void With_the_shipped_balance_one_race_fills_a_visible_part_of_the_bar_but_not_all_of_it(int levelPlayer, bool won)
    {
        var config = Shipped;
        // The target grows with the level but the gain does not, so level 3 tests the lower bound
        // hardest and level 1 the upper. With a first target of 100 and a raise of one half, the
        // targets are 150 and 250, and a gain has to lie between 13 and 75 to pass at both.
        float target = config.ProcentIncreaseTargetXP * (config.FirstTargetXP * levelPlayer) + config.FirstTargetXP;
        int gain = (int)(config.ResetBalanceXP * (won ? config.ProcentIncreaseXP_WIN : config.ProcentIncreaseXP_LOSS));

        float share = gain / target;
        Assert.InRange(share, 0.05f, 0.5f);
    }
}

/*
 * Checks that the speed raise written in the balance and track files reaches the computer racers
 * of a real race. The theories share one path: edit the text of GameConfig.json in memory, parse
 * it, work out the expected raise from that config and the track file, then start a ShippedGame
 * with the same config and compare speed caps. The spread is set to 0 first, since an exact
 * comparison needs every computer racer to get the same raise. The last test only reads the track
 * files and starts no game.
 */
using Brevan;
using System.Text.RegularExpressions;
using Levels;

namespace WaypointRush.Game.Tests.Game;

/// <summary>The shipped balance as the shipped tracks apply it.</summary>
public sealed class ShippedBalanceTests
{
    [Theory]
    [InlineData(0, "01-meadow.json")]
    [InlineData(1, "02-canyon.json")]
    [InlineData(2, "03-harbour.json")]
    [InlineData(3, "04-dunes.json")]
    [InlineData(4, "05-quarry.json")]
    [InlineData(5, "06-lagoon.json")]
    public void Each_track_starts_the_computer_racers_with_its_own_raise_or_the_balance_files(int level, string file)
    {
        // Without the spread every computer racer gets the track's raise exactly.
        var shipped = File.ReadAllText(Path.Combine(ShippedGame.ContentFolder, "Config", "GameConfig.json"));
        // Regex.Replace returns the text unchanged when the key is not found, so renaming the key
        // in the file would leave the spread in place without an error here.
        var config = GameConfigFile.Parse(Regex.Replace(shipped, @"""_speedSpreadEnemy"": [0-9.]+", @"""_speedSpreadEnemy"": 0"));
        // The division runs before the ??, and a null raise stays null through it: a track raise
        // of 5 gives 0.05, while a track without one takes the config's fraction.
        var definition = LevelLoader.LoadFile(Path.Combine(ShippedGame.ContentFolder, "Levels", file), "Levels/" + file);
        // A new record's player level (1) adds its own share.
        float raise = (definition.ProcentIncreaseSpeedEnemy / 100f ?? config.ProcentIncreaseSpeedEnemy) + config.ProcentIncreaseSpeedEnemyAt(1);

        using var game = new ShippedGame(seed: 3, new PlayerData { Level = level, IsFirstOpenGame = true }, config: config).LessonsPassed().Start();
        // The Count test guards the index while the list is still filling. With a base cap of 6.7,
        // passing 7 takes a raise above about 4.5%; a smaller one would run out the 300 frames and
        // fail here.
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        // The first frame of the race, before the first second's slow-down.
        Assert.True(game.Host.RunUntil(() => game.Game.MovementComponents.Count > 1 && game.Game.MovementComponents[1].MaxMovementSpeed > 7f, 60 * 5));

        Assert.Equal(definition.DisplayName, game.Game.Level.Name);
        var movements = game.Game.MovementComponents;
        float baseCap = movements[0].MaxMovementSpeed;
        Assert.Equal(6.7f, baseCap, 1e-4f);
        // Entry 0 runs at the unraised cap, so it is the base for the others and is skipped.
        Assert.All(movements.Skip(1), m => Assert.Equal(baseCap * (1f + raise), m.MaxMovementSpeed, 1e-3f));
    }

    /// <summary>
    /// The lists are replaced with made-up values that differ at every level, so reading a
    /// neighbouring entry fails. Level 3 must give a 0.03 share and an interval of 9.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_player_level_adds_its_share_to_the_packs_raise_and_sets_how_often_they_try_an_ability(int levelPlayer)
    {
        // The shipped balance without the spread, with a share and an interval for every level.
        var shipped = File.ReadAllText(Path.Combine(ShippedGame.ContentFolder, "Config", "GameConfig.json"));
        shipped = Regex.Replace(shipped, @"""_speedSpreadEnemy"": [0-9.]+", @"""_speedSpreadEnemy"": 0");
        shipped = Regex.Replace(shipped, @"""_procentIncreaseSpeedEnemyByLevel"": \[[^\]]*\]", @"""_procentIncreaseSpeedEnemyByLevel"": [1, 2, 3, 4, 5]");
        shipped = Regex.Replace(shipped, @"""_abilitySummoningTimeByLevel"": \[[^\]]*\]", @"""_abilitySummoningTimeByLevel"": [11, 10, 9, 8, 7]");
        var config = GameConfigFile.Parse(shipped);
        Assert.Equal(levelPlayer / 100f, config.ProcentIncreaseSpeedEnemyAt(levelPlayer), 5);
        // The record below sets no Level, so the race has to be on this track for the expected
        // raise to hold.
        var definition = LevelLoader.LoadFile(Path.Combine(ShippedGame.ContentFolder, "Levels", "01-meadow.json"), "Levels/01-meadow.json");
        float raise = (definition.ProcentIncreaseSpeedEnemy / 100f ?? config.ProcentIncreaseSpeedEnemy) + levelPlayer / 100f;

        using var game = new ShippedGame(seed: 3, new PlayerData { LevelPlayer = levelPlayer, IsFirstOpenGame = true }, config: config).LessonsPassed().Start();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        Assert.True(game.Host.RunUntil(() => game.Game.MovementComponents.Count > 1 && game.Game.MovementComponents[1].MaxMovementSpeed > 7f, 60 * 5));

        var movements = game.Game.MovementComponents;
        Assert.All(movements.Skip(1), m => Assert.Equal(movements[0].MaxMovementSpeed * (1f + raise), m.MaxMovementSpeed, 1e-3f));
        var tries = game.World.FindAll<AbilityUseAutoAIComponent>();
        Assert.Equal(game.Game.Racers.Count - 1, tries.Count);
        // The list written above holds 12 minus the level at each place: 11 for level 1, 7 for
        // level 5.
        Assert.All(tries, t => Assert.Equal(12f - levelPlayer, t.Interval));
    }

    /// <summary>
    /// The two-entry list is indexed by streak: 0 eases nothing, 1 takes the first entry, 2 the
    /// second, and 7, past the end, keeps the last.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, -1f)]
    [InlineData(2, -3f)]
    [InlineData(7, -3f)]
    public void A_run_of_lost_races_eases_the_packs_raise_until_a_win(int lossStreak, float points)
    {
        var shipped = File.ReadAllText(Path.Combine(ShippedGame.ContentFolder, "Config", "GameConfig.json"));
        shipped = Regex.Replace(shipped, @"""_speedSpreadEnemy"": [0-9.]+", @"""_speedSpreadEnemy"": 0");
        shipped = Regex.Replace(shipped, @"""_procentIncreaseSpeedEnemyByLossStreak"": \[[^\]]*\]", @"""_procentIncreaseSpeedEnemyByLossStreak"": [-1, -3]");
        var config = GameConfigFile.Parse(shipped);
        Assert.Equal(points / 100f, config.ProcentIncreaseSpeedEnemyAfterLosses(lossStreak), 5);
        var definition = LevelLoader.LoadFile(Path.Combine(ShippedGame.ContentFolder, "Levels", "01-meadow.json"), "Levels/01-meadow.json");
        // Points are percentages and negative, so a streak of 2 lowers the summed raise by 0.03.
        float raise = (definition.ProcentIncreaseSpeedEnemy / 100f ?? config.ProcentIncreaseSpeedEnemy) + config.ProcentIncreaseSpeedEnemyAt(1) + points / 100f;

        using var game = new ShippedGame(seed: 3, new PlayerData { LossStreak = lossStreak, IsFirstOpenGame = true }, config: config).LessonsPassed().Start();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        // The eased raise must still lift the cap above 7, or this wait times out.
        Assert.True(game.Host.RunUntil(() => game.Game.MovementComponents.Count > 1 && game.Game.MovementComponents[1].MaxMovementSpeed > 7f, 60 * 5));

        var movements = game.Game.MovementComponents;
        Assert.All(movements.Skip(1), m => Assert.Equal(movements[0].MaxMovementSpeed * (1f + raise), m.MaxMovementSpeed, 1e-3f));
    }

    [Fact]
    public void Every_track_after_the_first_sets_its_own_raise()
    {
        // How hard a track is comes from its layout as much as from the pack's pace, so each later track is tuned
        // on its own (with the balance lab) rather than a raise above the one before.
        var raises = new[] { "02-canyon.json", "03-harbour.json", "04-dunes.json", "05-quarry.json", "06-lagoon.json" }
            .Select(f => LevelLoader.LoadFile(Path.Combine(ShippedGame.ContentFolder, "Levels", f), "Levels/" + f).ProcentIncreaseSpeedEnemy)
            .ToArray();
        // A null would send the track back to the balance file's raise; a raise of 0 counts as
        // set.
        Assert.All(raises, r => Assert.NotNull(r));
    }
}

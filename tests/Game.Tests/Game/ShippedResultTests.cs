using Brevan;
using Brevan.Tools;
using WaypointRush.Engine;
using WaypointRush.Engine.Storage;
using WaypointRush.Engine.Testing;
using WaypointRush.Game.Tests.Progression;

namespace WaypointRush.Game.Tests.Game;

/// <summary>The finish evaluation and the result screen in the shipped scene.</summary>
public sealed class ShippedResultTests
{
    [Fact]
    public void The_result_state_evaluates_the_finish_before_its_screen_is_built()
    {
        using var game = new ShippedGame().Start();

        var result = game.World.FindAll<GameStateComponent>().Single(s => s.id == GameStateID.Result);
        var systems = result.SceneObject.GetComponentsInChildren<GameSystem>().Select(s => s.GetType()).ToList();
        Assert.Equal([typeof(FinishResultSystem), typeof(ResultUISystem)], systems);
    }

    [Fact]
    public void A_kill_on_the_result_screen_keeps_the_race_in_the_store_on_disk()
    {
        using var folder = new TempFolder();
        var path = folder.File(KeyValueStore.DefaultFileName);
        using var game = new ShippedGame();
        game.World.Store = KeyValueStore.Open(path);
        // Without the lessons, which would freeze the race.
        game.LessonsPassed().Start();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        game.Host.RunSeconds(1f);

        // The player crosses the finish first, as the finish system counts it.
        game.Game.PlacePlayerFinish = 1;
        game.Entry.ChangeGameState(GameStateID.Result);
        Assert.Equal(40, game.Entry.PlayerData.XP);

        // Nothing more runs: no frame end, no claim, no quit. Another process reads the file.
        var onDisk = KeyValueStore.Open(path);
        var stored = RecordSerializer.Deserialize<PlayerData>(Convert.FromBase64String(onDisk.GetString(PlayerDataInstaller.saveKey)));
        Assert.Equal((40, 1, 1), (stored.XP, stored.Level, stored.LevelPlayer));
    }

    /// <summary>
    /// Three seeded races through the result screen, claimed as a player would: each win moves to the next track,
    /// the race line's level follows, and a level-up that unlocks an ability takes two claims.
    /// </summary>
    [Fact]
    public void Seeded_races_advance_through_the_tracks_with_the_claims_on_the_result_screen()
    {
        // Close to the first level-up: the first race's 40 points reach the target of 150.
        // The shipped balance with the pack slowed below the player's pace on every track (the tracks keep their own
        // raises; the player level takes 25 points off them): the player's racer here has no real sprint (the stub
        // below), and this is about the claims, not the balance.
        var shipped = File.ReadAllText(Path.Combine(ShippedGame.ContentFolder, "Config", "GameConfig.json"));
        shipped = System.Text.RegularExpressions.Regex.Replace(shipped, @"""_procentIncreaseSpeedEnemy"": [0-9.]+", @"""_procentIncreaseSpeedEnemy"": 1");
        var config = GameConfigFile.Parse(System.Text.RegularExpressions.Regex.Replace(shipped, @"""_procentIncreaseSpeedEnemyByLevel"": \[[^\]]*\]", @"""_procentIncreaseSpeedEnemyByLevel"": [-25]"));
        // A seed whose three races the bot wins: with the tracks' obstacles acting it does not win every race.
        using var game = new ShippedGame(seed: 1, stored: new PlayerData { XP = 120, IsFirstOpenGame = true }, config: config).Start();
        // The player's racer carries an ability that unlocks at player level 2.
        var unlocking = StubAbility.Make("Sprint", openLevel: 2, isOpen: false);
        game.Game.AbilitysRacer[game.Game.PlayerRacer] = [unlocking];
        var lines = new List<string>();
        var tracks = new List<string>();
        var bot = AutoplayBot.AddTo(game.World, races: 3);
        bot.Report = line =>
        {
            lines.Add(line);
            tracks.Add(game.Game.Level.Name);
        };

        // The computer racers try no abilities here: with theirs the bot wins none of the seeds' three-race runs,
        // and this is about the claims, not the balance.
        var tries = new List<AbilityUseAutoAIComponent>();
        Assert.True(game.Host.RunUntil(() =>
        {
            tries.Clear();
            game.World.FindAll(tries);
            foreach (var t in tries) t.Enabled = false;
            return bot.IsDone;
        }, 60 * 60 * 8), "the bot did not finish its races");
        game.Host.RunFrame();

        Assert.True(bot.Succeeded);
        Assert.All(bot.Outcomes, o => Assert.Equal(1, o.Place));
        Assert.Equal([1, 2, 3], bot.Outcomes.Select(o => o.Level));
        Assert.Equal(3, tracks.Distinct().Count());
        Assert.StartsWith("race 2: level 2, place 1 of", lines[1], StringComparison.Ordinal);
        // Two claims for the race that showed the new ability, one for each other race.
        Assert.Equal(4, bot.Claims);
        var player = game.Entry.PlayerData;
        Assert.Equal((3, 2, 80), (player.Level, player.LevelPlayer, player.XP));
        var unlock = Assert.Single(game.Analytics, e => e.Kind == "custom" && e.Name == "unlock");
        Assert.Equal([new KeyValuePair<string, string>("sprint", "1")], unlock.Data!);
        Assert.Equal(3, game.Analytics.Count(e => e.Kind == "complete"));
    }
}

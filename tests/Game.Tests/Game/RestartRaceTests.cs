using Brevan;
using WaypointRush.Engine;

namespace WaypointRush.Game.Tests.Game;

/// <summary>"Restart race" plays the same race again; leaving it any other way deals a new one.</summary>
public sealed class RestartRaceTests
{
    // Past the last track: the walk draws the track at random, so only the restart can keep it.
    private static ShippedGame Racing(int seed) =>
        new ShippedGame(seed: seed, stored: new PlayerData { Level = 9, LevelPlayer = 2, IsFirstOpenGame = true }).LessonsPassed().Start();

    private static void PlayToTheRace(ShippedGame game)
    {
        if (game.State == GameStateID.Menu) UIManager.GetUIScreen<MenuUI>().Play.Click();
        game.RunUntilRaceStarts();
        game.Host.RunSeconds(2f);
    }

    /// <summary>The track and, racer by racer, the name and the colours worn.</summary>
    private static string Dealt(ShippedGame game)
    {
        var rows = game.Game.Racers.Select(r =>
        {
            var colors = r.GetComponentInChildren<ColorCharacterComponent>()!;
            return $"{r.RacerName} {colors.Body!.Material.Color} {colors.Boots[0].Material.Color}";
        });
        return game.Game.Level.Name + " | " + string.Join(" | ", rows);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Restart_race_deals_the_same_track_and_rivals_again_each_time(int seed)
    {
        using var game = Racing(seed);
        PlayToTheRace(game);
        string first = Dealt(game);

        for (int restart = 1; restart <= 2; restart++)
        {
            var pause = UIManager.GetUIScreen<PauseUI>();
            pause.PauseRace();
            game.Host.RunFrame();
            pause.Restart.Click();
            game.Host.RunFrames(3);
            Assert.Equal(GameStateID.Game, game.State);
            Assert.Equal(first, Dealt(game));
            PlayToTheRace(game);
        }
    }

    public static TheoryData<string> OtherWays => new() { "QuitToMenu", "Claim" };

    [Theory]
    [MemberData(nameof(OtherWays))]
    public void Quitting_to_the_menu_or_claiming_the_result_deals_a_new_race(string how)
    {
        using var game = Racing(seed: 1);
        PlayToTheRace(game);
        string first = Dealt(game);
        var firstNames = game.Game.Racers.Select(r => r.RacerName).ToList();

        if (how == "QuitToMenu")
        {
            var pause = UIManager.GetUIScreen<PauseUI>();
            pause.PauseRace();
            game.Host.RunFrame();
            pause.QuitToMenu.Click();
        }
        else
        {
            game.Game.PlacePlayerFinish = 1;
            game.Entry.ChangeGameState(GameStateID.Result);
            // The button shows once the result has faded in.
            game.Host.RunSeconds(1.2f);
            // The claim restarts into the next race (no ability unlocks at this level).
            UIManager.GetUIScreen<FinishUI>().Claim.Click();
        }
        game.Host.RunFrames(3);

        Assert.Equal(GameStateID.Menu, game.State);
        Assert.NotEqual(first, Dealt(game));
        Assert.NotEqual(firstNames, game.Game.Racers.Select(r => r.RacerName).ToList());
    }
}

using Brevan;

namespace WaypointRush.Game.Tests.Game;

/// <summary>Every shipped track raced whole in the shipped game, as the career meets it.</summary>
public sealed class ShippedTrackRaceTests
{
    public static TheoryData<int, string, int> Tracks => new()
    {
        // The track's place in the career, its file, and a player level that has the attacks open on the later ones.
        { 0, "meadow", 1 }, { 1, "canyon", 2 }, { 2, "harbour", 3 },
        { 3, "dunes", 3 }, { 4, "quarry", 4 }, { 5, "lagoon", 5 },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_seeded_race_on_a_shipped_track_is_finished_by_every_racer(int level, string name, int levelPlayer)
    {
        using var game = new ShippedGame(seed: 2, new PlayerData { Level = level, LevelPlayer = levelPlayer, IsFirstOpenGame = true }).LessonsPassed().Start();
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        bot.WaitForAllRacers = true;
        bot.Profile = PlayerProfile.Human;
        bot.Report = _ => { };

        Assert.True(game.Host.RunUntil(() => bot.IsDone, 60 * 60 * 4));

        Assert.Equal(name, game.Registry.LoadAll<WaypointRush.Engine.Template>(LevelSystem.LevelsPath)[level].Name);
        Assert.True(bot.Succeeded);
        var outcome = bot.Outcomes.Single();
        Assert.All(outcome.FinishTimes, t => Assert.True(float.IsFinite(t) && t is > 30f and < 90f, $"a racer's time on {name}: {t}"));
    }
}

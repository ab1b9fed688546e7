/*
 * Checks the numbers on the experience bar, first through a whole shipped game and then on the
 * text function alone. The game test reads the menu bar, starts a race, ends it by raising the
 * last waypoint's event by hand, and reads the result bar.
 */
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;
using WaypointRush.Game.Tests.Game;

namespace WaypointRush.Game.Tests.Progression;

/// <summary>The experience bars of the shipped menu and result screens say the experience and its target in numbers.</summary>
public sealed class XPSliderTextTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(15, 2)]
    [InlineData(7, 3)]
    public void The_menu_and_result_bars_read_experience_over_target(int storedXP, int playerLevel)
    {
        using var game = new ShippedGame(seed: 1, stored: new PlayerData { XP = storedXP, LevelPlayer = playerLevel, IsFirstOpenGame = true })
            .LessonsPassed().Start();
        // Truncated to a whole number, as the bar's text does.
        int target = (int)game.Game.TargetXP;
        Assert.True(target > 0);

        var menuBar = UIManager.GetUIScreen<MenuUI>().XPSlider;
        Assert.NotNull(menuBar.Value);
        Assert.True(menuBar.Value!.SceneObject.ActiveInHierarchy);
        Assert.Equal($"{storedXP} / {target}", menuBar.Value.Value);

        UIManager.GetUIScreen<MenuUI>().Play.Click();
        game.RunUntilRaceStarts();
        var player = game.Game.PlayerRacer;
        // The player is put at the last waypoint before its event is raised, so the race ends
        // without being driven.
        player.CurrentWaypoint = game.Game.Waypoints.Count - 1;
        game.Entry.GetSystem<FinishMoveCharacterSystem>().TriggerWaypointEvent(player, game.Game.Waypoints[^1]);
        game.Host.RunSeconds(1.5f);

        // The bar is drawn with the race's gain, before a level-up resets the experience.
        var resultBar = UIManager.GetUIScreen<FinishUI>().XPSlider;
        Assert.NotNull(resultBar.Value);
        Assert.True(resultBar.Value!.SceneObject.ActiveInHierarchy);
        Assert.Equal($"{storedXP + game.Game.IncreaseXPFinish} / {target}", resultBar.Value.Value);
    }

    /// <summary>
    /// A fractional target is cut, not rounded, so 52.9 reads 52; a target of 0 leaves only the
    /// experience.
    /// </summary>
    [Theory]
    [InlineData(15, 150f, "15 / 150")]
    [InlineData(0, 15f, "0 / 15")]
    [InlineData(52, 52.9f, "52 / 52")]
    [InlineData(12, 0f, "12")]
    public void The_text_shows_the_level_up_threshold(int xp, float target, string expected) =>
        Assert.Equal(expected, XPSliderUIComponent.ValueText(xp, target));
}

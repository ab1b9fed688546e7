using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.UI;

namespace WaypointRush.Game.Tests.Game;

/// <summary>The result's standings panel holds one row per racer of the race, with no empty row left over.</summary>
public sealed class ResultStandingsPanelTests
{
    [Theory]
    [InlineData(0, "Green Meadow")]
    [InlineData(2, "Old Harbour")]
    public void The_standings_panel_ends_below_the_last_racer_row(int level, string track)
    {
        using var game = new ShippedGame(seed: 1, stored: new PlayerData { Level = level, IsFirstOpenGame = true }).LessonsPassed().Start();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        game.RunUntilRaceStarts();
        Assert.Equal(track, game.Game.Level.Name);
        var player = game.Game.PlayerRacer;
        player.CurrentWaypoint = game.Game.Waypoints.Count - 1;
        game.Entry.GetSystem<FinishMoveCharacterSystem>().TriggerWaypointEvent(player, game.Game.Waypoints[^1]);
        // The result shows once the fade-in ends.
        game.Host.RunSeconds(1.5f);

        var screen = UIManager.GetUIScreen<FinishUI>();
        Assert.True(screen.View.ActiveSelf);
        var rowsHolder = screen.Standings!;
        var rows = rowsHolder.Children.Where(c => c.Name.StartsWith("Row ", StringComparison.Ordinal)).ToList();
        Assert.Equal(game.Game.Racers.Count, rows.Count);
        var template = rowsHolder.FindChild("Row", recursive: false)!;
        Assert.False(template.ActiveSelf);

        var panel = rowsHolder.Parent!.GetComponent<UIRect>()!.ScreenRect;
        var last = rows[^1].GetComponent<UIRect>()!.ScreenRect;
        var first = rows[0].GetComponent<UIRect>()!.ScreenRect;
        float rowHeight = first.Height;
        Assert.True(rowHeight > 0);
        Assert.True(last.Bottom <= panel.Bottom, $"the last row ({last}) runs out of the panel ({panel})");
        // Below the last row only the panel's margin, less than a row: no room of an empty row.
        Assert.True(panel.Bottom - last.Bottom < rowHeight * 0.5f,
            $"{game.Game.Racers.Count} racers: {panel.Bottom - last.Bottom} px below the last row of {rowHeight} px");
    }
}

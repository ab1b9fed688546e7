using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Input;

namespace WaypointRush.Game.Tests.Game;

/// <summary>Once the player is over the finish line the race is over: pausing cannot throw its result away.</summary>
public sealed class FinishedRaceKeysTests
{
    public static TheoryData<string> PauseAsks => new() { "Escape", "Start", "FocusLost", "F1" };

    [Theory]
    [MemberData(nameof(PauseAsks))]
    public void Asking_for_the_pause_during_the_fade_to_the_result_keeps_the_finished_race(string how)
    {
        using var game = new ShippedGame(seed: 1, stored: new PlayerData { IsFirstOpenGame = true }).LessonsPassed();
        var input = new ScriptedInput();
        InputState.Of(game.World).Source = input;
        game.Start();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        game.RunUntilRaceStarts();
        game.Host.RunSeconds(1f);
        int levelBefore = game.Entry.PlayerData.Level;

        // The player's racer crosses the finish line first.
        var player = game.Game.PlayerRacer;
        var finish = game.Game.Waypoints[^1];
        player.CurrentWaypoint = game.Game.Waypoints.Count - 1;
        game.Entry.GetSystem<FinishMoveCharacterSystem>().TriggerWaypointEvent(player, finish);
        Assert.Equal(GameStateID.Result, game.State);

        var result = UIManager.GetUIScreen<FinishUI>();
        var pause = UIManager.GetUIScreen<PauseUI>();
        // Asked for again and again through the fade, until the result shows.
        for (int frame = 0; frame < 60 * 3 && !result.View.ActiveSelf; frame++)
        {
            switch (how)
            {
                case "Escape": input.TapKey(Key.Escape); break;
                case "Start": input.TapButton(GamepadButton.Start); break;
                case "FocusLost": input.Focused = frame % 2 == 1; break;
                case "F1": input.TapKey(Controls.ControlsPageKey); break;
            }
            game.Host.RunFrame();
            Assert.False(pause.IsPaused, $"paused at frame {frame}");
            Assert.Equal(GameStateID.Result, game.State);
        }
        Assert.True(result.View.ActiveSelf, "the result did not show");
        Assert.Equal(1, game.Game.PlacePlayerFinish);
        Assert.True(game.Game.IsVictory);

        // The claim stores the won race and deals the next one.
        input.ReleaseAll();
        game.Host.RunFrame();
        result.Claim.Click();
        game.Host.RunFrames(3);
        // A level-up may first show the new ability's panel.
        if (game.State == GameStateID.Result)
        {
            result.ClaimAbility.Click();
            game.Host.RunFrames(3);
        }
        Assert.Equal(levelBefore + 1, game.Entry.PlayerData.Level);
        Assert.Equal(GameStateID.Menu, game.State);
    }
}

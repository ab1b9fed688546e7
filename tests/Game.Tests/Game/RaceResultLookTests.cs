/*
 * Checks what the player reads on screen in the shipped scene: rivals' names and colours, the
 * on-screen stick, and the result's standings. Input tests put a ScriptedInput in place before
 * Start, then run frames, since a scripted press takes effect only as frames pass. Name tags
 * appear only when the world counts as drawn, so tests that need them set IsDrawn first. The
 * standings test gets its finished race from RaceToResult and compares the finish system's lists,
 * the result rows and the texts on screen with one another.
 */
using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;

namespace WaypointRush.Game.Tests.Game;

/// <summary>The rivals' names and colours, the hiding joystick and the result's standings in the shipped scene.</summary>
public sealed class RaceResultLookTests
{
    /// <summary>
    /// Names and colours depend on the seed, so three seeds are tried. Distinct drops repeats, so
    /// an unchanged count means no two rivals match.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void Rivals_have_names_and_colour_schemes_no_two_alike_within_a_race(int seed)
    {
        using var game = new ShippedGame(seed: seed).LessonsPassed().Start();
        var rivals = game.Game.Racers.Where(r => r != game.Game.PlayerRacer).ToList();
        Assert.True(rivals.Count >= 4);
        Assert.Equal("You", game.Game.PlayerRacer.RacerName);
        var names = rivals.Select(r => r.RacerName).ToList();
        Assert.All(names, n => Assert.Contains(n, CharacterData.Default.Names!));
        Assert.Equal(names.Count, names.Distinct().Count());
        var schemes = rivals.Select(r => r.GetComponentInChildren<ColorCharacterComponent>()!.Body!.Material).Select(m => m.Color).ToList();
        Assert.Equal(schemes.Count, schemes.Distinct().Count());

        // Their names ride above their heads on the race screen (a drawn one: headless, the tags cost nothing).
        game.World.IsDrawn = true;
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        game.RunUntilRaceStarts();
        var tags = game.World.FindFirst<RacerNameTagsUIComponent>()!.Tags.ToList();
        // Both sides are sorted, because the order of the tags does not matter. Each rival has a
        // tag and the player has none.
        Assert.Equal(names.Order(), tags.Select(t => t.Text).Order());
        // One visible tag is enough, as rivals out of view may have theirs hidden.
        Assert.Contains(tags, t => t.Shown);
    }

    [Fact]
    public void The_idle_stick_hides_after_keyboard_input_and_comes_back_with_a_click()
    {
        using var game = new ShippedGame().LessonsPassed();
        var input = new ScriptedInput();
        InputState.Of(game.World).Source = input;
        game.Start();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        game.RunUntilRaceStarts();
        var stick = game.Game.Joystick!;
        // The stick must start visible, or finding it hidden later would prove nothing.
        Assert.True(stick.Opacity > 0f);

        input.HoldKey(Key.D);
        // Half a second at 60 frames a second gives the stick time to fade. The opacity is then
        // compared with exactly 0, so the fade has to be complete.
        game.Host.RunFrames(30);
        input.ReleaseKey(Key.D);
        game.Host.RunFrames(5);
        Assert.Equal(0f, stick.Opacity);

        // A click on the road brings it back (the stick takes the press where it lands).
        input.Tap(stick.ScreenRect.Center);
        game.Host.RunFrames(30);
        Assert.True(stick.Opacity > 0f);
        // A gamepad button must hide the stick just as the keyboard did, after the click has
        // brought it back.
        input.TapButton(GamepadButton.DPadLeft);
        game.Host.RunFrames(30);
        Assert.Equal(0f, stick.Opacity);
    }

    [Fact]
    public void The_dpad_steers_and_a_restarted_race_keeps_the_stick_hidden_and_the_name_tags_up_through_its_countdown()
    {
        using var game = new ShippedGame().LessonsPassed();
        game.World.IsDrawn = true;
        var input = new ScriptedInput();
        InputState.Of(game.World).Source = input;
        game.Start();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        game.RunUntilRaceStarts();
        input.HoldButton(GamepadButton.DPadRight);
        game.Host.RunFrame();
        // One frame is enough for the pad to reach the joystick's direction: full right is 1.
        Assert.Equal(1f, game.Game.Joystick!.Direction.X);
        input.ReleaseButton(GamepadButton.DPadRight);

        // Escape opens the pause screen, and the frame after it lets the screen appear before its
        // Restart button is pressed.
        input.TapKey(Key.Escape);
        game.Host.RunFrame();
        UIManager.GetUIScreen<PauseUI>().Restart.Click();
        game.Host.RunFrames(3);
        Assert.Equal(GameStateID.Game, game.State);
        Assert.True(game.Countdown.IsHolding);
        game.Host.RunFrames(30);
        // Nothing was pressed since the restart, so the stick is hidden only if the earlier pad
        // input is remembered. The joystick is fetched again because the restart builds the scene
        // anew.
        Assert.Equal(0f, game.Game.Joystick!.Opacity);
        var tags = game.World.FindFirst<RacerNameTagsUIComponent>()!.Tags.ToList();
        Assert.NotEmpty(tags);
        Assert.Contains(tags, t => t.Shown);
    }

    [Fact]
    public void The_idle_stick_rests_clear_of_the_road_ahead()
    {
        using var game = new ShippedGame().LessonsPassed().Start();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        game.RunUntilRaceStarts();
        var stick = game.Game.Joystick!;
        // The stick's right edge is its centre plus its radius. On a screen 1200 wide it must stay
        // below 400.
        float r = stick.RadiusPixels;
        // Left of the middle third of the screen, where the road runs ahead of the player.
        Assert.True(stick.BaseCenter.X + r < WaypointRush.Engine.Cameras.Screen.Width / 3f,
            $"the idle stick at {stick.BaseCenter} (radius {r}) reaches the middle of a {WaypointRush.Engine.Cameras.Screen.Width} wide screen");
    }

    /// <summary>A seeded race by the bot up to the result screen; the player's speed scaled to win or lose it.</summary>
    private static (ShippedGame Game, ResultUISystem Result, FinishMoveCharacterSystem Finish) RaceToResult(float playerSpeed, int seed)
    {
        // The game is handed to the caller still running, and the caller must dispose it.
        var game = new ShippedGame(seed: seed).LessonsPassed().Start();
        var bot = AutoplayBot.AddTo(game.World, 1);
        bot.Report = _ => { };
        // The predicate runs again each frame, so this flag keeps the speed from being scaled more
        // than once. Without it a factor of 1.4 would be 1.96 after two frames and go on growing.
        bool scaled = false;
        Assert.True(game.Host.RunUntil(() =>
        {
            if (!scaled && bot.IsRacing)
            {
                var m = game.Game.PlayerRacer.Movement;
                // Default and maximum speed are scaled together, so that a raised speed is not
                // held back by the old limit.
                m.DefaultSpeed *= playerSpeed;
                m.MaxMovementSpeed *= playerSpeed;
                scaled = true;
            }
            // Stopping as soon as the result appears leaves the world's clock at the player's
            // finish, which the standings test compares with the recorded time to two decimals.
            return game.State == GameStateID.Result;
        }, 60 * 200));
        return (game, game.Entry.GetSystem<ResultUISystem>(), game.Entry.GetSystem<FinishMoveCharacterSystem>());
    }

    /// <summary>
    /// With seed 3, a player at 1.4 times the speed wins and one at 0.8 loses, which covers both
    /// button labels and a player placed behind rivals.
    /// </summary>
    [Theory]
    [InlineData(1.4f, true)]
    [InlineData(0.8f, false)]
    public void The_standings_follow_the_finish_order_with_the_times_and_the_button_names_what_comes_next(float speed, bool win)
    {
        var (game, result, finish) = RaceToResult(speed, seed: 3);
        using var _ = game;
        Assert.Equal(win, game.Game.IsVictory);
        var rows = result.Standings;

        Assert.Equal(game.Game.Racers.Count, rows.Count);
        Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r.Place));
        // Those who have finished fill the first rows in finishing order. racersFinish and
        // finishTimes run in parallel: the same index means the same racer.
        Assert.Equal(finish.racersFinish, rows.Take(finish.racersFinish.Count).Select(r => r.Racer));
        Assert.Equal(ResultUISystem.RaceTime(finish.finishTimes[0]), rows[0].Time);
        // The leader's row shows the full time and later finishers show their gap to it: finishes
        // at 41.2 and 43.5 seconds give "+2.3 s" in the second row.
        for (int i = 1; i < finish.racersFinish.Count; i++)
            Assert.Equal($"+{finish.finishTimes[i] - finish.finishTimes[0]:0.0} s", rows[i].Time.Replace(',', '.'));
        // Those still running keep the order of the live standings at the player's finish.
        var running = rows.Skip(finish.racersFinish.Count).ToList();
        // The result opens when the player finishes, so rivals may still be running. They have no
        // time yet and show the on-track text instead.
        Assert.All(running, r => Assert.Equal(ResultUISystem.OnTrack, r.Time));
        Assert.Equal(running.Select(r => r.Racer.CurrentPlace).Order(), running.Select(r => r.Racer.CurrentPlace));
        var mine = Assert.Single(rows, r => r.IsPlayer);
        Assert.Equal(game.Game.PlacePlayerFinish, mine.Place);
        Assert.Equal("You", mine.Name);
        // The player's finish time is the race's clock from Go.
        Assert.Equal(finish.finishTimes[finish.racersFinish.IndexOf(game.Game.PlayerRacer)],
            (float)(game.World.Clock.Time - game.Game.RaceStartTime), 2);

        var screen = UIManager.GetUIScreen<FinishUI>();
        Assert.Equal(win ? "Next race" : "Try again", screen.ClaimLabel!.Value);
        var shown = screen.Standings!.Children.Where(c => c.Name.StartsWith("Row ", StringComparison.Ordinal))
            .Select(c => string.Join(" | ", c.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Value))).ToList();
        // Joins each row's texts in child order, for example "2 | You | +2.3 s", so a missing row,
        // a swapped column or an outdated value on screen shows up against the standings.
        Assert.Equal(rows.Select(r => $"{r.Place} | {r.Name} | {r.Time}"), shown);
    }
}

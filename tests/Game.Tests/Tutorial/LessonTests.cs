using System.Numerics;
using Brevan;
using Snippets.Tutorial;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.Testing;
using WaypointRush.Engine.UI;
using WaypointRush.Game.Tests.Game;
using WaypointRush.Game.Tests.Support;

namespace WaypointRush.Game.Tests.Tutorial;

/// <summary>The shipped lessons in the shipped scene, played with a finger on the scripted pointer.</summary>
public sealed class LessonTests
{
    private static readonly string Record = TutorialDataController.StoreKey;

    private static (ShippedGame Game, ScriptedInput Finger) Fresh(PlayerData? stored = null, string? record = null)
    {
        // The record and the pointer source are put in place before Start, so the game comes up
        // with both already there.
        var game = new ShippedGame(seed: 2, stored);
        if (record is not null) game.World.Store.SetString(Record, record);
        var finger = new ScriptedInput();
        InputState.Of(game.World).Source = finger;
        game.Start();
        return (game, finger);
    }

    /// <summary>Presses and releases the pointer over an element, a frame each, as a finger would.</summary>
    private static void Tap(ShippedGame game, ScriptedInput finger, UIElement element)
    {
        // A frame runs before the press, so the rectangle is read after the element has had a
        // frame to settle.
        game.Host.RunFrame();
        finger.Press(element.ScreenRect.Center);
        game.Host.RunFrame();
        finger.Release();
        game.Host.RunFrame();
    }

    private static void TapScreen(ShippedGame game, ScriptedInput finger)
    {
        // The point is centred across and at 0.3 of the height, for example (960, 324) on a 1920
        // by 1080 screen.
        finger.Tap(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f));
        game.Host.RunFrame();
    }

    /// <summary>
    /// Flattens each custom event to its name followed by its data pairs, as in "tutorial step=1
    /// sprint=1". The first-launch event is left out because it does not come from a lesson.
    /// </summary>
    private static List<string> CustomEvents(ShippedGame game) =>
        game.Analytics.Where(e => e.Kind == "custom" && e.Name != "first_game_launch")
            .Select(e => e.Name + string.Concat((e.Data ?? []).Select(p => $" {p.Key}={p.Value}"))).ToList();

    private static GameUI Hud => UIManager.GetUIScreen<GameUI>();

    [Fact]
    public void The_tap_lesson_waits_for_the_race_and_the_play_press_does_not_pass_it()
    {
        var (game, finger) = Fresh();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the game when the test ends.
        using var _ = game;
        game.Host.RunFrames(30);
        // In the menu nothing is frozen, shown or reported.
        Assert.Equal(1f, game.World.Clock.TimeScale);
        Assert.False(Hud.TutorHand.ActiveSelf);
        Assert.Empty(CustomEvents(game));

        Tap(game, finger, UIManager.GetUIScreen<MenuUI>().Play);
        Assert.Equal(GameStateID.Game, game.State);
        // The press on Play has already been released here, so a scale of 0 shows that the lesson
        // did not take that press as its own tap.
        Assert.Equal(0f, game.World.Clock.TimeScale);
        Assert.True(Hud.TutorHand.ActiveInHierarchy);
        Assert.Equal(["tutorial_started"], CustomEvents(game));

        // Frozen: frames go on, the racers and game time stand still, until a tap.
        var racer = game.Game.PlayerRacer;
        var at = racer.Transform.Position;
        double time = game.World.Clock.Time;
        game.Host.RunFrames(120);
        Assert.Equal(at, racer.Transform.Position);
        // Exact equality is meant: at time scale 0 game time must not advance at all over the 120
        // frames.
        Assert.Equal(time, game.World.Clock.Time);
        Assert.False(game.World.Store.HasKey(Record));

        TapScreen(game, finger);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        Assert.Equal(0.005f, game.World.Clock.FixedDeltaTime);
        Assert.False(Hud.TutorHand.ActiveSelf);
        Assert.Equal("""{"CompletedNodes":["TutorialTap"]}""", game.World.Store.GetString(Record));
        game.Host.RunSeconds(0.5f);
        // More than one unit of travel in half a second shows that the racer moves again, not just
        // that the time scale was reset.
        Assert.True(Vector3.Distance(at, racer.Transform.Position) > 1f, "the race did not go on after the tap");
    }

    /// <summary>
    /// A quick touch on Play goes down and up within one frame; the lesson appears inside that press, so counting
    /// it as the lesson's tap recorded the lesson as done in the frame it appeared, never seen.
    /// </summary>
    [Fact]
    public void A_play_press_within_one_frame_is_not_the_tap_lessons_tap()
    {
        var (game, finger) = Fresh();
        using var _ = game;
        game.Host.RunFrames(30);
        finger.Tap(UIManager.GetUIScreen<MenuUI>().Play.ScreenRect.Center);
        game.Host.RunFrame();
        Assert.Equal(GameStateID.Game, game.State);
        game.Host.RunFrames(5);

        Assert.Equal(0f, game.World.Clock.TimeScale);
        Assert.True(Hud.TutorHand.ActiveInHierarchy);
        Assert.False(game.World.Store.HasKey(Record));
        TapScreen(game, finger);
        Assert.Equal("""{"CompletedNodes":["TutorialTap"]}""", game.World.Store.GetString(Record));
    }

    [Fact]
    public void The_first_ability_is_blocked_for_a_second_then_offered_frozen_and_its_cast_completes_the_lesson()
    {
        var (game, finger) = Fresh(record: """{"CompletedNodes":["TutorialTap"]}""");
        using var _ = game;
        var abilities = game.Game.AbilitysRacer[game.Game.PlayerRacer];
        var sprint = abilities[0];
        Assert.IsType<Sprint>(sprint);
        var slot = sprint.UIAbility!;
        int casts = 0;
        sprint.OnAbilityIsUsed += () => casts++;
        // The block waits for the race: in the menu time passes and nothing is offered.
        game.Host.RunSeconds(2f);
        Assert.False(slot.HandTutor!.ActiveSelf);

        Tap(game, finger, UIManager.GetUIScreen<MenuUI>().Play);
        game.RunUntilRaceStarts();
        double start = game.World.Clock.Time;
        while (game.World.Clock.TimeScale > 0f && game.World.Clock.Time - start < 3)
        {
            // Pressed every frame of the delay, the taught ability does not cast and its button stays disabled.
            slot.ActionAbility.Click();
            Assert.True(sprint.OnCooldown);
            Assert.False(slot.ActionAbility.Interactable);
            Assert.All(abilities, a => Assert.True(a.OnCooldown));
            game.Host.RunFrame();
        }
        Assert.Equal(0, casts);
        Assert.InRange(game.World.Clock.Time - start, 0.95, 1.1);
        Assert.Equal(0f, game.World.Clock.TimeScale);
        Assert.True(slot.HandTutor.ActiveInHierarchy);
        Assert.True(slot.ActionAbility.Interactable);
        game.Host.RunFrames(60);
        Assert.Equal(0f, game.World.Clock.TimeScale);

        Tap(game, finger, slot.ActionAbility);
        Assert.Equal(1, casts);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        Assert.False(slot.HandTutor.ActiveSelf);
        // The block's countdown ran for its second, so the cast ability cools down for the rest of its length; the
        // others are free again (but the bat kick, which the next lesson, begun at once, holds back).
        Assert.True(sprint.OnCooldown);
        Assert.InRange(sprint.Cooldown, sprint.ReloadCooldown - 1.1f, sprint.ReloadCooldown - 0.9f);
        Assert.All(abilities.Skip(1).Where(a => a is not BatKick), a => Assert.False(a.OnCooldown));
        Assert.Equal(["tutorial step=1 sprint=1"], CustomEvents(game));
        Assert.Equal("""{"CompletedNodes":["TutorialTap","TutorialFirstAbility"]}""", game.World.Store.GetString(Record));
    }

    [Fact]
    public void A_locked_first_ability_is_not_offered_and_the_race_runs_on_with_the_lesson_kept_for_later()
    {
        // A character file whose first ability, the sprint, unlocks at level 2 (the jump at 1), for a level-1 player.
        using var content = new TempFolder("locked-first-");
        BrokenContentStartTests.CopyFolder(ShippedGame.ContentFolder, content.Path);
        BrokenContentStartTests.Edit(Path.Combine(content.Path, "Characters", "Racer.json"), j =>
        {
            j["Abilities"]![0]!["OpenLevel"] = 2;
            j["Abilities"]![1]!["OpenLevel"] = 1;
        });
        var game = new ShippedGame(seed: 2, new PlayerData { LevelPlayer = 1, IsFirstOpenGame = true }, sceneFolder: content.Path);
        game.World.Store.SetString(Record, """{"CompletedNodes":["TutorialTap"]}""");
        var finger = new ScriptedInput();
        InputState.Of(game.World).Source = finger;
        game.Start();
        using var _ = game;
        // The racers of later tests are built from the shipped file again.
        using var shipped = new Restore(() => CharacterData.UseContentFolder(ShippedGame.ContentFolder));
        using var log = Log.Capture();
        Tap(game, finger, UIManager.GetUIScreen<MenuUI>().Play);
        var racer = game.Game.PlayerRacer;
        var at = racer.Transform.Position;
        game.Host.RunSeconds(4f);

        Assert.Equal(1f, game.World.Clock.TimeScale);
        Assert.True(Vector3.Distance(at, racer.Transform.Position) > 10f, "the race stood still");
        Assert.Contains(log.Warnings(), w => w.Contains("first-ability lesson cannot be offered", StringComparison.Ordinal));
        Assert.All(game.Game.AbilitysRacer[racer], a => Assert.False(a.OnCooldown));
        Assert.Equal("""{"CompletedNodes":["TutorialTap"]}""", game.World.Store.GetString(Record));
    }

    [Fact]
    public void A_racer_that_is_down_when_the_delay_ends_is_offered_the_ability_once_it_stands_again()
    {
        var (game, finger) = Fresh(record: """{"CompletedNodes":["TutorialTap"]}""");
        using var _ = game;
        var racer = game.Game.PlayerRacer;
        var sprint = game.Game.AbilitysRacer[racer][0];
        Tap(game, finger, UIManager.GetUIScreen<MenuUI>().Play);
        racer.IsFell = true;
        // Two seconds is well past the one-second block, so only the fallen racer can be holding
        // the offer back.
        game.Host.RunSeconds(2f);
        // Not frozen into a cast that cannot happen; still blocked.
        Assert.Equal(1f, game.World.Clock.TimeScale);
        Assert.False(sprint.UIAbility!.HandTutor!.ActiveSelf);
        Assert.True(sprint.OnCooldown);

        racer.IsFell = false;
        // One frame is enough: the delay has already run out, and the lesson only waits for a cast
        // to become possible.
        game.Host.RunFrame();
        Assert.Equal(0f, game.World.Clock.TimeScale);
        Assert.True(sprint.UIAbility.HandTutor.ActiveInHierarchy);
    }

    [Fact]
    public void A_fresh_player_gets_the_lesson_events_in_order_once_and_a_second_race_skips_the_done_lessons()
    {
        var (game, finger) = Fresh();
        using var _ = game;
        Tap(game, finger, UIManager.GetUIScreen<MenuUI>().Play);
        TapScreen(game, finger);
        game.RunUntilRaceStarts();
        var slot = game.Game.AbilitysRacer[game.Game.PlayerRacer][0].UIAbility!;
        Assert.True(game.Host.RunUntil(() => slot.HandTutor!.ActiveInHierarchy, 200));
        Tap(game, finger, slot.ActionAbility);
        Assert.Equal(["tutorial_started", "tutorial step=1 sprint=1"], CustomEvents(game));

        // The next race, as the claim button starts it.
        using var log = Log.Capture();
        game.Entry.GameRestart(0);
        game.Host.RunFrame();
        Tap(game, finger, UIManager.GetUIScreen<MenuUI>().Play);
        game.Host.RunSeconds(3f);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        Assert.False(UIManager.GetUIScreen<GameUI>().TutorHand.ActiveSelf);
        Assert.DoesNotContain("Tutorial step HandTutorStep begins", log.Infos());
        Assert.DoesNotContain("Tutorial step AbilityActivateStep begins", log.Infos());
        Assert.Equal(["tutorial_started", "tutorial step=1 sprint=1"], CustomEvents(game));
    }

    [Fact]
    public void The_bot_takes_all_three_lessons_at_the_bat_kicks_level_and_the_next_race_passes_the_tutorial()
    {
        // A new player at the level that unlocks the bat kick, on a seed where a rival ahead comes within its reach.
        using var game = new ShippedGame(seed: 2, new PlayerData { LevelPlayer = 5, IsFirstOpenGame = true }).Start();
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        bot.Report = _ => { };
        var kick = game.Game.AbilitysRacer[game.Game.PlayerRacer].OfType<BatKick>().Single();
        // The time scale at each kick: the bot may kick on its own once the lesson's hold on the kick has run out.
        var kicks = new List<float>();
        kick.OnAbilityIsUsed += () => kicks.Add(game.World.Clock.TimeScale);
        var scales = new HashSet<float>();
        Assert.True(game.Host.RunUntil(() =>
        {
            scales.Add(game.World.Clock.TimeScale);
            return game.World.Store.GetString(Record, "").Contains("TutorialBatKick", StringComparison.Ordinal);
        }, 60 * 60));

        Assert.Equal("""{"CompletedNodes":["TutorialTap","TutorialFirstAbility","TutorialBatKick"]}""", game.World.Store.GetString(Record));
        Assert.Equal(["tutorial_started", "tutorial step=1 sprint=1", "tutorial step=2 bat=1", "tutorial_completed"], CustomEvents(game));
        // The kick that completed the lesson was the one offered in slow motion.
        Assert.Equal(0.1f, kicks[^1]);
        Assert.Equal([0f, 0.1f, 1f], scales.Order());
        Assert.Equal(1f, game.World.Clock.TimeScale);

        using var log = Log.Capture();
        game.Entry.GameRestart(0);
        game.Host.RunFrame();
        Assert.Contains("Tutorial passed", log.Infos());
    }

    [Fact]
    public void With_every_lesson_stored_the_race_logs_tutorial_passed_and_runs_none()
    {
        var game = new ShippedGame(seed: 2).LessonsPassed();
        using var _ = game;
        // Capture begins before Start, so messages logged while the game comes up are searched as
        // well.
        using var log = Log.Capture();
        game.Start();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        game.Host.RunSeconds(2f);
        Assert.Contains("Tutorial passed", log.Infos());
        // Matching the prefix rules out the begin message of whichever step might have run.
        Assert.DoesNotContain(log.Infos(), m => m.StartsWith("Tutorial step", StringComparison.Ordinal));
        Assert.Equal(1f, game.World.Clock.TimeScale);
        Assert.Empty(CustomEvents(game));
    }

    private sealed class Restore(Action restore) : IDisposable
    {
        public void Dispose() => restore();
    }
}

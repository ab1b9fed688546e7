/*
 * Plays the shipped game from a script of keys, gamepad buttons, taps and focus changes, and
 * checks the state, the screens and the racers afterwards. A test builds a game, makes a
 * ScriptedInput the source of its world's InputState, starts the game, then queues input and runs
 * frames; queued input shows its effect only once a frame has run. The race tests mostly get their
 * game from Racing or SeededRace, while the tests of menus, marks and captions build their own.
 * Screens come from the static UIManager, so they are looked up after Start, and each test
 * disposes its game.
 */
using System.Numerics;
using Brevan;
using Brevan.Tools;
using WaypointRush.Engine;
using WaypointRush.Engine.Input;

namespace WaypointRush.Game.Tests.Game;

/// <summary>Keys and a gamepad, the countdown and the pause menu in the shipped scene.</summary>
public sealed class DeskControlsTests
{
    /// <summary>A shipped race past its countdown, lessons done, the keyboard and gamepad scripted.</summary>
    private static (ShippedGame Game, ScriptedInput Input) Racing(int levelPlayer = 2, int seed = 1)
    {
        // The player level decides which ability slots are open: at level 2 the first two can be
        // cast and the third cannot.
        var game = new ShippedGame(seed: seed, stored: new PlayerData { LevelPlayer = levelPlayer, IsFirstOpenGame = true }).LessonsPassed();
        var input = new ScriptedInput();
        // The script becomes the input source before Start, so no frame of the started game reads
        // another one.
        InputState.Of(game.World).Source = input;
        game.Start();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        game.RunUntilRaceStarts();
        return (game, input);
    }

    /// <summary>
    /// Each row names one device and leaves the other at None, which is how the test knows what to
    /// press. Digit1 and FaceLeft both belong to slot 0, Digit2 and FaceUp to slot 1.
    /// </summary>
    public static TheoryData<int, Key, GamepadButton> SlotInputs => new()
    {
        { 0, Key.Digit1, GamepadButton.None },
        { 1, Key.Digit2, GamepadButton.None },
        { 0, Key.None, GamepadButton.FaceLeft },
        { 1, Key.None, GamepadButton.FaceUp },
    };

    [Theory]
    [MemberData(nameof(SlotInputs))]
    public void A_number_key_or_a_gamepad_button_casts_the_ability_of_its_slot_and_no_other(int slot, Key key, GamepadButton button)
    {
        var (game, input) = Racing(levelPlayer: 2);
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the game when the test ends.
        using var _ = game;
        var abilities = game.Game.AbilitysRacer[game.Game.PlayerRacer];
        var casts = new int[abilities.Count];
        for (int i = 0; i < abilities.Count; i++)
        {
            // The handlers need their own copy of the index. A for loop has one shared variable,
            // which would equal abilities.Count by the time a handler ran and fall outside the
            // array.
            int k = i;
            abilities[i].OnAbilityIsUsed += () => casts[k]++;
        }

        if (key != Key.None) input.TapKey(key);
        else input.TapButton(button);
        game.Host.RunFrame();

        var expected = new int[abilities.Count];
        // Comparing whole arrays catches a wrong slot and a double cast alike: for slot 1 only 0,
        // 1 and then zeros will pass.
        expected[slot] = 1;
        Assert.Equal(expected, casts);
        Assert.True(abilities[slot].OnCooldown);
        // The third slot's ability (the banana) opens at level 3: its key does nothing.
        input.TapKey(Key.Digit3);
        input.TapButton(GamepadButton.RightShoulder);
        game.Host.RunFrame();
        // The counts must be the same as after the first press, so this also shows that the first
        // cast does not repeat on the next frame.
        Assert.Equal(expected, casts);
    }

    [Fact]
    public void The_slot_badges_name_the_key_or_button_of_the_device_used_last_and_hide_for_the_pointer()
    {
        var (game, input) = Racing(levelPlayer: 2);
        using var _ = game;
        var slots = game.Entry.GetSystem<AbilityCastSystem>().abilitiesUI;
        // Joins the first two badges into one text, with "-" for a hidden one, so that "1,-" would
        // mean only the second is hidden. Visibility is tested first because a hidden label may
        // still hold text.
        string Badges() => string.Join(",", slots.Take(2).Select(s => s.KeyLabel!.ActiveSelf ? s.KeyLabel.GetComponentInChildren<WaypointRush.Engine.UI.Text>()!.Value : "-"));

        // At first the pointer is the device: the touch look.
        game.Host.RunFrame();
        Assert.Equal("-,-", Badges());
        // A casts nothing in the slot table; it only makes the keyboard the device used last.
        // DPadDown does the same below for the gamepad.
        input.TapKey(Key.A);
        game.Host.RunFrames(2);
        Assert.Equal("1,2", Badges());
        input.TapButton(GamepadButton.DPadDown);
        game.Host.RunFrames(2);
        Assert.Equal("X,Y", Badges());
        input.Tap(new Vector2(10, 10));
        game.Host.RunFrames(2);
        Assert.Equal("-,-", Badges());
    }

    [Fact]
    public void Confirm_plays_from_the_menu_and_starts_the_tap_lesson_and_the_countdown_holds_every_racer_until_go()
    {
        // LessonsPassed is left out here because the test writes its own tutorial record, which
        // must be in the store before Start.
        using var game = new ShippedGame(seed: 3);
        // Only the tap lesson is left to play.
        game.World.Store.SetString(Snippets.Tutorial.TutorialDataController.StoreKey, """{"CompletedNodes":["TutorialFirstAbility","TutorialBatKick"]}""");
        var input = new ScriptedInput();
        InputState.Of(game.World).Source = input;
        game.Start();
        game.Host.RunFrames(3);

        input.TapKey(Key.Enter);
        game.Host.RunFrame();
        Assert.Equal(GameStateID.Game, game.State);
        Assert.True(UIManager.GetUIScreen<GameUI>().TutorHand.ActiveInHierarchy);
        // The countdown does not begin while the tap lesson waits for its answer, so nothing is
        // shown even after 30 frames.
        game.Host.RunFrames(30);
        Assert.Equal("", game.Countdown.Shown);

        input.TapButton(GamepadButton.FaceDown);
        game.Host.RunFrame();
        Assert.False(UIManager.GetUIScreen<GameUI>().TutorHand.ActiveSelf);

        // Every step shows in turn while no racer moves and the game clock stands still.
        var racers = game.Game.Racers.ToList();
        // Taken before the first step and used twice: to show that nobody moves during the
        // countdown, and to measure how far each racer got after it.
        var at = racers.Select(r => r.Transform.Position).ToArray();
        double time = game.World.Clock.Time;
        var shown = new List<string>();
        while (!game.Countdown.HasStarted)
        {
            game.Host.RunFrame();
            // A step stays up for many frames, so a text is added only when it differs from the
            // last one, and the empty text between steps is skipped.
            if (game.Countdown.Shown is { Length: > 0 } s && (shown.Count == 0 || shown[^1] != s)) shown.Add(s);
            // On the starting frame the racers and the clock are free to move, so the checks below
            // are skipped. "GO!" is added on that same frame as the fourth text, which is why the
            // limit of three below still holds.
            if (game.Countdown.HasStarted) break;
            Assert.Equal(at, racers.Select(r => r.Transform.Position).ToArray());
            Assert.Equal(time, game.World.Clock.Time);
            Assert.True(shown.Count <= 3, "the countdown ran past its steps");
        }
        Assert.Equal(["3", "2", "1", "GO!"], shown);
        // The race time counts from the frame that released the racers, so the countdown adds
        // nothing to a finish time.
        Assert.Equal(game.World.Clock.Time, game.Game.RaceStartTime);

        game.Host.RunSeconds(1f);
        // IndexOf pairs a racer with its own starting position, since both lists were built in the
        // same order.
        Assert.All(racers, r => Assert.True(Vector3.Distance(at[racers.IndexOf(r)], r.Transform.Position) > 1f, $"{r.Name} did not start"));
        game.Host.RunSeconds(1f);
        Assert.Equal("", game.Countdown.Shown);
    }

    /// <summary>One seeded race by the bot; optionally paused at a race second for some frames, then resumed.</summary>
    private static RaceOutcome SeededRace(float? pauseAt, Action<ShippedGame, ScriptedInput>? resume = null)
    {
        // The seed is fixed, so two calls differ only in the pause and their outcomes can be
        // compared exactly.
        using var game = new ShippedGame(seed: 5).LessonsPassed();
        var input = new ScriptedInput();
        InputState.Of(game.World).Source = input;
        game.Start();
        var bot = AutoplayBot.AddTo(game.World, 1);
        bot.Report = _ => { };
        bool paused = false;
        // The condition does the pausing itself and runs frames of its own inside the outer run.
        // It ends the run at the first outcome, and the limit of 60 * 200 allows 12000 frames.
        Assert.True(game.Host.RunUntil(() =>
        {
            if (pauseAt is { } t && !paused && bot.IsRacing && bot.RaceSeconds >= t)
            {
                // Set before the nested frames run, so the pause happens once, although
                // RaceSeconds stays past the chosen second for the rest of the race.
                paused = true;
                input.TapKey(Key.Escape);
                game.Host.RunFrame();
                Assert.Equal(GameStateID.Pause, game.State);
                var racers = game.Game.Racers.Select(r => r.Transform.Position).ToArray();
                double time = game.World.Clock.Time;
                long steps = game.World.Clock.PhysicsStepCount;
                game.Host.RunFrames(150);
                Assert.Equal(racers, game.Game.Racers.Select(r => r.Transform.Position).ToArray());
                // Still racers are not enough: a clock or physics step count that ran on under the
                // pause would shift the finish times.
                Assert.Equal((time, steps), (game.World.Clock.Time, game.World.Clock.PhysicsStepCount));
                // A caller that gives pauseAt must also give resume, and resume must run the frame
                // that brings the Game state back.
                resume!(game, input);
                Assert.Equal(GameStateID.Game, game.State);
            }
            return bot.Outcomes.Count > 0;
        }, 60 * 200));
        return bot.Outcomes[0];
    }

    public static TheoryData<string> Resumes => new() { "button", "escape", "start" };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void A_race_paused_for_a_while_and_resumed_finishes_with_exactly_the_times_of_the_race_without_the_pause(string how)
    {
        var plain = SeededRace(pauseAt: null);
        var paused = SeededRace(pauseAt: 12f, (game, input) =>
        {
            switch (how)
            {
                case "button": UIManager.GetUIScreen<PauseUI>().Resume.Click(); break;
                case "escape": input.TapKey(Key.Escape); break;
                default: input.TapButton(GamepadButton.Start); break;
            }
            // The click or key press needs a frame to act before SeededRace checks that the race
            // is on again.
            game.Host.RunFrame();
        });

        Assert.Equal(plain.Place, paused.Place);
        // Times are compared without a tolerance, so even one extra physics step during the pause
        // could fail the test.
        Assert.Equal(plain.Seconds, paused.Seconds);
        Assert.Equal(plain.FinishTimes, paused.FinishTimes);
    }

    [Fact]
    public void The_window_losing_the_focus_pauses_the_race_and_the_music()
    {
        var (game, input) = Racing();
        using var _ = game;
        input.Focused = false;
        game.Host.RunFrame();
        Assert.Equal(GameStateID.Pause, game.State);
        Assert.True(WaypointRush.Engine.Audio.AudioService.Of(game.World).MusicHeld);
        input.Focused = true;
        game.Host.RunFrames(10);
        // Getting the focus back does not resume the race; the player has to do that from the
        // pause menu.
        Assert.Equal(GameStateID.Pause, game.State);
        UIManager.GetUIScreen<PauseUI>().Resume.Click();
        game.Host.RunFrame();
        Assert.Equal(GameStateID.Game, game.State);
        Assert.False(WaypointRush.Engine.Audio.AudioService.Of(game.World).MusicHeld);
        Assert.False(game.World.IsPauseHeld);
    }

    [Fact]
    public void The_countdown_of_a_restarted_race_shows_the_players_place_on_the_grid_as_the_first_one_did()
    {
        using var game = new ShippedGame(seed: 4).LessonsPassed();
        var input = new ScriptedInput();
        InputState.Of(game.World).Source = input;
        game.Start();
        string PlaceDuringCountdown()
        {
            // Both readings are taken at the same step, "2", so the first and the restarted race
            // are compared at the same point.
            Assert.True(game.Host.RunUntil(() => game.Countdown.Shown == "2", 300));
            return UIManager.GetUIScreen<GameUI>().CurrentPlacePlayer.Value;
        }

        input.TapKey(Key.Enter);
        game.Host.RunFrame();
        string first = PlaceDuringCountdown();
        int grid = game.Game.PlayerRacer.CurrentPlace;
        Assert.Equal(grid.ToString(System.Globalization.CultureInfo.InvariantCulture), first);
        // A place of 1 could match a label that was never brought up to date, so the test insists
        // on a later one.
        Assert.True(grid > 1, "the player's racer starts in the back row");

        input.TapKey(Key.Escape);
        game.Host.RunFrame();
        UIManager.GetUIScreen<PauseUI>().Restart.Click();
        // The first race was paused with "2" on show. These frames let the restart go through, as
        // the wait below could otherwise end at once on the old countdown.
        game.Host.RunFrames(2);
        Assert.Equal(first, PlaceDuringCountdown());
    }

    [Fact]
    public void F1_in_a_race_pauses_it_under_the_controls_page_and_closing_the_page_leaves_the_pause_menu()
    {
        var (game, input) = Racing();
        using var _ = game;
        game.Host.RunSeconds(2f);
        var page = game.World.FindFirst<WindowKeysComponent>()!.ControlsWindow!;

        input.TapKey(Key.F1);
        game.Host.RunFrame();
        Assert.True(page.ActiveInHierarchy);
        Assert.Equal(GameStateID.Pause, game.State);
        var at = game.Game.Racers.Select(r => r.Transform.Position).ToArray();
        game.Host.RunFrames(60);
        Assert.Equal(at, game.Game.Racers.Select(r => r.Transform.Position).ToArray());

        // Back closes the page first; the race waits under the pause menu until it is resumed.
        input.TapKey(Key.Escape);
        game.Host.RunFrames(2);
        Assert.False(page.ActiveInHierarchy);
        Assert.Equal(GameStateID.Pause, game.State);
        // The first Escape closed only the page; this second one reaches the pause menu and
        // resumes the race.
        input.TapKey(Key.Escape);
        game.Host.RunFrames(2);
        Assert.Equal(GameStateID.Game, game.State);
        game.Host.RunFrames(30);
        Assert.NotEqual(at, game.Game.Racers.Select(r => r.Transform.Position).ToArray());
    }

    [Fact]
    public void F1_in_the_menu_opens_and_closes_the_controls_page_and_stays_in_the_menu()
    {
        using var game = new ShippedGame(seed: 1).LessonsPassed();
        var input = new ScriptedInput();
        InputState.Of(game.World).Source = input;
        game.Start();
        var page = game.World.FindFirst<WindowKeysComponent>()!.ControlsWindow!;
        input.TapKey(Key.F1);
        game.Host.RunFrame();
        Assert.True(page.ActiveInHierarchy);
        Assert.Equal(GameStateID.Menu, game.State);
        // In the menu the same key closes the page again, and no pause is involved at either
        // press.
        input.TapKey(Key.F1);
        game.Host.RunFrame();
        Assert.False(page.ActiveInHierarchy);
        Assert.Equal(GameStateID.Menu, game.State);
    }

    public static TheoryData<string> Leaves => new() { "QuitToMenu", "Restart" };

    [Theory]
    [MemberData(nameof(Leaves))]
    public void Leaving_a_race_from_the_pause_menu_keeps_the_stored_progress_as_it_was(string how)
    {
        var (game, input) = Racing();
        using var _ = game;
        game.Host.RunSeconds(5f);
        // The stored text is compared as a whole, so a change to any value in the player record
        // would show.
        string before = game.World.Store.GetString(PlayerDataInstaller.saveKey);
        var levelStarts = game.Analytics.Count(e => e.Kind == "start");

        input.TapKey(Key.Escape);
        game.Host.RunFrame();
        var pause = UIManager.GetUIScreen<PauseUI>();
        (how == "Restart" ? pause.Restart : pause.QuitToMenu).Click();
        game.Host.RunFrames(3);

        Assert.Equal(before, game.World.Store.GetString(PlayerDataInstaller.saveKey));
        // A race that is left counts as neither won nor lost.
        Assert.Equal(0, game.Analytics.Count(e => e.Kind is "complete" or "failed"));
        // After leaving, the world may be held only by a countdown, as it is after Restart; a hold
        // left over from the pause menu fails here.
        Assert.False(game.World.IsPauseHeld && !game.Countdown.IsHolding);
        // Restart goes straight to a new race with its countdown; quitting to the menu waits there.
        Assert.Equal(how == "Restart" ? GameStateID.Game : GameStateID.Menu, game.State);
        // One more start is expected in both cases, quitting to the menu included.
        Assert.Equal(levelStarts + 1, game.Analytics.Count(e => e.Kind == "start"));
    }
}

/// <summary>A choice moved by keys or a gamepad is marked where the player can see it.</summary>
public sealed class KeyChoiceMarkTests
{
    [Fact]
    public void Every_screen_or_window_with_several_choices_has_a_mark_on_each_of_them()
    {
        using var game = new ShippedGame(seed: 1).Start();
        // Inactive objects are included because most windows are closed at this point and would
        // otherwise go unchecked.
        var navigators = game.World.FindAll<KeyNavigationComponent>(includeInactive: true);
        Assert.NotEmpty(navigators);
        // A navigator with a single item needs no mark. The mark must be a direct child named
        // "Focus", and each item without one is listed with its parents' names so that a failure
        // tells where it is.
        var unmarked = navigators.Where(n => n.Items.Length > 1)
            .SelectMany(n => n.Items.Where(item => item.FindChild("Focus", recursive: false) is null)
                .Select(item => $"{n.SceneObject.Parent?.Name}/{n.SceneObject.Name}: {item.Name}"))
            .ToList();
        Assert.Empty(unmarked);
    }

    [Fact]
    public void In_the_menu_down_marks_the_gear_and_confirm_opens_the_settings_and_up_and_confirm_play()
    {
        using var game = new ShippedGame(seed: 1).LessonsPassed();
        var input = new ScriptedInput();
        InputState.Of(game.World).Source = input;
        game.Start();
        game.Host.RunFrames(2);
        var menu = UIManager.GetUIScreen<MenuUI>();
        var play = menu.Play.SceneObject.FindChild("Focus", recursive: false)!;
        var gear = menu.screen.FindChild("SettingsButton")!.FindChild("Focus", recursive: false)!;
        var settings = game.World.FindFirst<WindowKeysComponent>()!.SceneObject.FindChild("SettingsWindow", recursive: false)!;

        // Play is the choice at first, so one step down lands on the gear, and the mark must leave
        // Play as it moves.
        input.TapKey(Key.Down);
        game.Host.RunFrames(2);
        Assert.True(gear.ActiveInHierarchy, "the gear is chosen but not marked");
        Assert.False(play.ActiveInHierarchy);

        input.TapKey(Key.Enter);
        game.Host.RunFrames(2);
        Assert.True(settings.ActiveInHierarchy);
        Assert.Equal(GameStateID.Menu, game.State);

        input.TapKey(Key.Escape);
        game.Host.RunFrames(2);
        Assert.False(settings.ActiveInHierarchy);
        // Closing the settings leaves the gear chosen, so one step up returns to Play, this time
        // by gamepad.
        input.TapButton(GamepadButton.DPadUp);
        game.Host.RunFrames(2);
        Assert.True(play.ActiveInHierarchy, "Play is chosen but not marked");
        Assert.False(gear.ActiveInHierarchy);
        input.TapButton(GamepadButton.FaceDown);
        game.Host.RunFrame();
        Assert.Equal(GameStateID.Game, game.State);
    }
}

/// <summary>The lessons' one-line captions follow the device used last.</summary>
public sealed class LessonCaptionTests
{
    public static TheoryData<string, string, string> Devices => new()
    {
        { "keyboard", "PRESS SPACE OR CLICK TO START", "Press 1 or click to sprint" },
        { "gamepad", "PRESS A TO START", "Press X to sprint" },
        { "pointer", "TAP TO START", "Tap the button to sprint" },
    };

    /// <summary>
    /// Makes the given device the one used last. Left and DPadLeft are not presses that the
    /// captions ask for, and the tap lands near a corner.
    /// </summary>
    private static void Touch(ScriptedInput input, string device)
    {
        switch (device)
        {
            case "keyboard": input.TapKey(Key.Left); break;
            case "gamepad": input.TapButton(GamepadButton.DPadLeft); break;
            default: input.Tap(new Vector2(5, 5)); break;
        }
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_tap_and_first_ability_lessons_say_what_to_press_on_the_device_in_use(string device, string tapHint, string abilityCaption)
    {
        // LessonsPassed is left out, so both the tap lesson and the first ability lesson are still
        // to come.
        using var game = new ShippedGame(seed: 2);
        var input = new ScriptedInput();
        InputState.Of(game.World).Source = input;
        game.Start();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        var captions = game.World.FindFirst<LessonCaptionUIComponent>()!;
        Touch(input, device);
        game.Host.RunFrames(2);
        Assert.Equal(tapHint, captions.TapHint);
        // The tap lesson's text is held in TapHint, apart from Shown, which stays empty until the
        // ability lesson.
        Assert.Equal("", captions.Shown);

        // Space ends the tap lesson in every row and so makes the keyboard the device used last,
        // which is why Touch is called again before the second caption is read.
        input.TapKey(Key.Space);
        game.Host.RunFrame();
        game.RunUntilRaceStarts();
        var slot = game.Game.AbilitysRacer[game.Game.PlayerRacer][0].UIAbility!;
        // The hand over the slot marks the start of the ability lesson, which comes some time into
        // the race, so the test waits up to 300 frames for it.
        Assert.True(game.Host.RunUntil(() => slot.HandTutor!.ActiveInHierarchy, 300));
        Touch(input, device);
        game.Host.RunFrames(2);
        Assert.Equal(abilityCaption, captions.Shown);

        // The cast ends the lesson and its caption.
        slot.ActionAbility.Click();
        game.Host.RunFrames(2);
        Assert.Equal("", captions.Shown);
    }
}

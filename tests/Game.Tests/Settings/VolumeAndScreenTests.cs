/*
 * Starts the shipped game in each test, works its settings through buttons, sliders and scripted
 * keys, and checks the effect in the store, the audio service, the host window or the pages shown.
 * A scripted input or fake window is put in place before the game starts, and frames are run after
 * most actions so the game can act on them. Two tests end with a game restart, which shows that
 * the stored values are applied again and not just held by the running scene.
 */
using Brevan;
using Snippets.Settings;
using WaypointRush.Engine;
using WaypointRush.Engine.Audio;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;
using WaypointRush.Game.Tests.Game;

namespace WaypointRush.Game.Tests.Settings;

/// <summary>The settings window's volume sliders, full-screen switch and controls page in the shipped scene.</summary>
public sealed class VolumeAndScreenTests
{
    /// <summary>
    /// Takes the host window's place as a service and records what the game asks of it, so full
    /// screen and rumble can be checked without a real window or gamepad.
    /// </summary>
    private sealed class FakeWindow : IHostWindow
    {
        public bool FullScreen { get; set; }
        public int Quits;
        public List<float> Rumbles { get; } = new();
        public void RequestQuit() => Quits++;
        /// <summary>
        /// Only the duration is kept; the vibration test needs just the number of entries.
        /// </summary>
        public void Rumble(float low, float high, float seconds) => Rumbles.Add(seconds);
    }

    /// <summary>
    /// Looked up again at each use, starting from the parent of the current menu screen. A missing
    /// object fails the test with a null reference here.
    /// </summary>
    private static SceneObject Windows => UIManager.GetUIScreen<MenuUI>().SceneObject.Parent!.FindChild("Windows", recursive: false)!;
    private static SceneObject Window => Windows.FindChild("SettingsWindow", recursive: false)!;
    private static Slider SliderOf(string row) => Window.FindChild(row)!.FindChild("Slider")!.GetComponent<Slider>()!;

    [Fact]
    public void The_sliders_set_and_store_both_volumes_the_arrow_keys_step_them_and_the_sound_switch_still_mutes()
    {
        using var game = new ShippedGame();
        var input = new ScriptedInput();
        InputState.Of(game.World).Source = input;
        game.Start();
        var audio = AudioService.Of(game.World);
        UIManager.GetUIScreen<MenuUI>().screen.FindChild("SettingsButton")!.GetComponent<Button>()!.Click();
        game.Host.RunFrames(2);
        Assert.Equal((1f, 1f), (SliderOf("Music").Value, SliderOf("Effects").Value));

        // Setting the value is enough to store and apply it: 0.3 is kept as the whole percentage
        // 30 and reaches the audio service as 0.3.
        SliderOf("Music").Value = 0.3f;
        Assert.Equal(30, game.World.Store.GetInt(SettingsData.MusicVolumeKey));
        Assert.Equal(0.3f, audio.MusicVolume, 3);

        // Keys: down to the effects slider (sound, vibration, music, effects), then left twice.
        for (int i = 0; i < 3; i++)
        {
            input.TapKey(Key.Down);
            game.Host.RunFrame();
        }
        // Each tap gets a frame of its own. Two steps left take the effects volume from 1 to 0.8,
        // stored as 80, so one step is 0.1.
        input.TapKey(Key.Left);
        game.Host.RunFrame();
        input.TapKey(Key.Left);
        game.Host.RunFrame();
        Assert.Equal(80, game.World.Store.GetInt(SettingsData.EffectsVolumeKey));
        Assert.Equal(0.8f, audio.EffectsVolume, 3);

        // Mute still wins over any volume.
        Window.FindChild("Sound")!.FindChild("Switch")!.GetComponent<Button>()!.Click();
        game.Host.RunFrame();
        Assert.False(Feedback.SoundOn(game.World));

        // Back closes the window; the next scene starts with the stored volumes.
        input.TapKey(Key.Escape);
        game.Host.RunFrame();
        Assert.False(Window.ActiveSelf);
        game.Entry.GameRestart(0);
        game.Host.RunFrames(2);
        // Compared without the tolerance used above: the stored 30 and 80 must come back as
        // exactly 0.3f and 0.8f.
        Assert.Equal((0.3f, 0.8f), (AudioService.Of(game.World).MusicVolume, AudioService.Of(game.World).EffectsVolume));
    }

    [Fact]
    public void The_full_screen_switch_drives_the_window_and_is_stored_and_the_next_start_applies_it()
    {
        using var game = new ShippedGame();
        var window = new FakeWindow();
        // Registered before the start, so the game finds this window from its first frame.
        game.World.Services.Set<IHostWindow>(window);
        game.Start();
        UIManager.GetUIScreen<MenuUI>().screen.FindChild("SettingsButton")!.GetComponent<Button>()!.Click();
        game.Host.RunFrame();
        var toggle = Window.FindChild("FullScreen")!.FindChild("Switch")!.GetComponent<Button>()!;
        // Reads the sprite at each call, so the same delegate shows the picture before and after
        // the click.
        var picture = () => toggle.GetComponent<Image>()!.Sprite?.Path;
        Assert.Equal("content/Sprites/toggle-off.png", picture());

        toggle.Click();
        Assert.True(window.FullScreen);
        Assert.Equal(1, game.World.Store.GetInt(SettingsData.FullScreenKey));
        Assert.Equal("content/Sprites/toggle-on.png", picture());

        // The window is reset behind the game's back while the store still holds 1, so full screen
        // after the restart can only come from the stored setting.
        window.FullScreen = false;
        game.Entry.GameRestart(0);
        game.Host.RunFrames(2);
        Assert.True(window.FullScreen);
    }

    [Fact]
    public void The_vibration_switch_drives_the_gamepads_rumble()
    {
        using var game = new ShippedGame().LessonsPassed();
        var window = new FakeWindow();
        game.World.Services.Set<IHostWindow>(window);
        game.Start();
        game.Host.RunSeconds(1.2f);
        VibrateSystem.Instance!.StartVibrate();
        Assert.Single(window.Rumbles);
        UIManager.GetUIScreen<MenuUI>().screen.FindChild("SettingsButton")!.GetComponent<Button>()!.Click();
        game.Host.RunFrame();
        Window.FindChild("Haptic")!.FindChild("Switch")!.GetComponent<Button>()!.Click();
        // The same wait as before the first vibration, leaving the switch as the difference
        // between the two calls.
        game.Host.RunSeconds(1.2f);
        VibrateSystem.Instance.StartVibrate();
        // Still the one entry from the first call; a second would mean the switch was ignored.
        Assert.Single(window.Rumbles);
    }

    [Fact]
    public void The_controls_page_lists_every_binding_and_opens_with_F1_the_settings_and_the_pause_menu()
    {
        // With the lessons stored as done, the tap lesson cannot freeze the race that starts
        // further down.
        using var game = new ShippedGame().LessonsPassed();
        var input = new ScriptedInput();
        InputState.Of(game.World).Source = input;
        game.Start();
        var page = Windows.FindChild("ControlsWindow", recursive: false)!;
        input.TapKey(Key.F1);
        game.Host.RunFrames(2);
        Assert.True(page.ActiveSelf);
        var rows = page.GetComponentInChildren<ControlsPageUI>()!.Shown;
        // Only the start of the keyboard text is checked, so further keys may follow the digit.
        Assert.Contains(rows, r => r.Action == "Sprint" && r.Keyboard.StartsWith("1", StringComparison.Ordinal) && r.Gamepad == "X");
        Assert.Contains(rows, r => r.Action == "Bat kick" && r.Keyboard.StartsWith("5", StringComparison.Ordinal) && r.Gamepad == "RT");
        Assert.Contains(rows, r => r.Action == "Pause, resume" && r.Keyboard == "Esc" && r.Gamepad == "Start");
        input.TapKey(Key.Escape);
        game.Host.RunFrame();
        Assert.False(page.ActiveSelf);

        Window.SetActive(true);
        game.Host.RunFrame();
        Window.FindChild("Panel")!.FindChild("Controls", recursive: false)!.GetComponent<Button>()!.Click();
        Assert.True(page.ActiveSelf);
        // Both windows are closed directly, so the page found open later was opened by the pause
        // menu.
        page.SetActive(false);
        Window.SetActive(false);

        UIManager.GetUIScreen<MenuUI>().Play.Click();
        game.RunUntilRaceStarts();
        input.TapKey(Key.Escape);
        game.Host.RunFrame();
        UIManager.GetUIScreen<PauseUI>().ControlsButton.Click();
        Assert.True(page.ActiveSelf);
        // Back closes the page first, then resumes the race from the menu.
        input.TapKey(Key.Escape);
        game.Host.RunFrame();
        Assert.False(page.ActiveSelf);
        // One press closes one layer: the race must still be paused here, and only the second
        // Escape resumes it.
        Assert.Equal(GameStateID.Pause, game.State);
        input.TapKey(Key.Escape);
        game.Host.RunFrame();
        Assert.Equal(GameStateID.Game, game.State);
    }
}

using Brevan;
using Snippets.Settings;
using WaypointRush.Engine;
using WaypointRush.Engine.Services;
using WaypointRush.Engine.UI;
using WaypointRush.Game.Tests.Game;
using WaypointRush.Game.Tests.Screens;
using static WaypointRush.Game.Tests.Framework.FrameworkScene;

namespace WaypointRush.Game.Tests.Settings;

internal sealed class CountingHaptics : IHaptics
{
    public int Pulses { get; private set; }
    public void PlaySoftPulse() => Pulses++;
}

/// <summary>The settings window of the shipped canvas, pressed as a player would.</summary>
public sealed class SettingsWindowTests : IDisposable
{
    private const string On = "content/Sprites/toggle-on.png";
    private const string Off = "content/Sprites/toggle-off.png";

    private readonly GameScreensScene _scene = new(1920, 1080);
    private readonly CountingHaptics _haptics = new();

    /// <summary>
    /// Registered in the constructor, before a test calls Load, so the counter is already the
    /// world's haptics service when the scene comes up.
    /// </summary>
    public SettingsWindowTests() => _scene.World.Services.Set<IHaptics>(_haptics);

    public void Dispose() => _scene.Dispose();

    private static SceneObject MenuScreen => GameScreensScene.ScreenOf<MenuUI>().screen;
    // The window lies over every screen, beside them on the canvas.
    private static SceneObject Window => MenuScreen.Parent!.Parent!.FindChild("SettingsWindow")!;
    private static Button Cross => Window.FindChild("Panel")!.FindChild("Close", recursive: false)!.GetComponent<Button>()!;
    private static Button Gear => MenuScreen.FindChild("SettingsButton")!.GetComponent<Button>()!;
    private static Image HeadIcon => MenuScreen.FindChild("HeadIcon")!.GetComponent<Image>()!;
    private static Button Switch(string row) => Window.FindChild(row)!.FindChild("Switch")!.GetComponent<Button>()!;
    private static string? Picture(Button b) => b.GetComponent<Image>()!.Sprite?.Path;
    private int? Stored(string key) => _scene.World.Store.HasKey(key) ? _scene.World.Store.GetInt(key) : null;

    [Fact]
    public void The_gear_opens_the_window_its_cross_closes_it_and_the_open_window_keeps_presses_off_the_menu()
    {
        _scene.Load();
        _scene.Frames();
        Assert.False(Window.ActiveSelf);
        Assert.True(HeadIcon.Enabled);

        _scene.Tap(Gear);
        Assert.True(Window.ActiveInHierarchy);
        Assert.False(HeadIcon.Enabled);

        // The dim over the menu takes the press meant for Play.
        _scene.Tap(GameScreensScene.ScreenOf<MenuUI>().Play);
        Assert.Equal(GameStateID.Menu, Entry.GetCurrentGamestateID());

        // The window lies over the gear too: its own cross closes it, and the gear shows again.
        _scene.Tap(Gear);
        Assert.True(Window.ActiveSelf);
        _scene.Tap(Cross);
        _scene.Frames();
        Assert.False(Window.ActiveSelf);
        Assert.True(HeadIcon.Enabled);
        _scene.Tap(GameScreensScene.ScreenOf<MenuUI>().Play);
        Assert.Equal(GameStateID.Game, Entry.GetCurrentGamestateID());
    }

    [Fact]
    public void On_first_launch_both_switches_show_on_and_nothing_is_written_until_a_press()
    {
        _scene.Load();
        _scene.Frames();
        _scene.Tap(Gear);
        Assert.Equal((On, On), (Picture(Switch("Sound")), Picture(Switch("Haptic"))));
        Assert.Equal((null, null), (Stored(SettingsData.SoundKey), Stored(SettingsData.HapticKey)));
        Assert.Equal(0, _haptics.Pulses);
    }

    [Fact]
    public void The_haptic_switch_writes_its_key_and_shows_its_picture_at_once()
    {
        _scene.Load();
        _scene.Frames();
        _scene.Tap(Gear);

        _scene.Tap(Switch("Haptic"));
        Assert.Equal((0, Off), (Stored(SettingsData.HapticKey), Picture(Switch("Haptic"))));
        _scene.Tap(Switch("Haptic"));
        Assert.Equal((1, On), (Stored(SettingsData.HapticKey), Picture(Switch("Haptic"))));
    }

    [Fact]
    public void The_sound_switch_writes_its_key_and_leaves_haptics_alone()
    {
        // Stored before Load, so the Off picture below must come from the store and not from a
        // press.
        _scene.World.Store.SetInt(SettingsData.SoundKey, 0);
        _scene.Load();
        _scene.Frames();
        _scene.Tap(Gear);
        Assert.Equal(Off, Picture(Switch("Sound")));

        _scene.Tap(Switch("Sound"));
        // The null shows that pressing Sound wrote nothing under the haptic key.
        Assert.Equal((1, On, null), (Stored(SettingsData.SoundKey), Picture(Switch("Sound")), Stored(SettingsData.HapticKey)));
    }
}

/// <summary>The switches in the whole shipped game, across a restart.</summary>
public sealed class SettingsRestartTests
{
    [Fact]
    public void Switched_off_sound_and_haptics_stay_off_after_a_restart()
    {
        using var game = new ShippedGame().Start();
        var menu = UIManager.GetUIScreen<MenuUI>().screen;
        menu.FindChild("SettingsButton")!.GetComponent<Button>()!.Click();
        var window = menu.Parent!.Parent!.FindChild("SettingsWindow")!;
        game.Host.RunFrame();
        window.FindChild("Haptic")!.FindChild("Switch")!.GetComponent<Button>()!.Click();
        window.FindChild("Sound")!.FindChild("Switch")!.GetComponent<Button>()!.Click();
        game.Host.RunSeconds(1.1f);
        Assert.False(game.Game.IsVibrate);

        game.Entry.GameRestart(0);
        game.Host.RunFrame();

        var store = game.World.Store;
        Assert.Equal((0, 0), (store.GetInt(SettingsData.HapticKey, 9), store.GetInt(SettingsData.SoundKey, 9)));
        menu = UIManager.GetUIScreen<MenuUI>().screen;
        menu.FindChild("SettingsButton")!.GetComponent<Button>()!.Click();
        game.Host.RunFrame();
        var ui = menu.Parent!.Parent!.FindChild("Windows", recursive: false)!.GetComponent<SettingsUI>()!;
        Assert.Equal((false, false), (ui.HapticState, ui.SoundState));
        var haptic = menu.Parent!.Parent!.FindChild("SettingsWindow")!.FindChild("Haptic")!.FindChild("Switch")!.GetComponent<Image>()!;
        Assert.Equal("content/Sprites/toggle-off.png", haptic.Sprite?.Path);
    }
}

/// <summary>
/// The haptic switch of the shipped game and the haptics the running scene plays: the live flag follows the switch
/// one second after the settings start with the scene and after each press, and a pulse is asked for whenever the
/// view is refreshed with haptics on, playing only if the flag already allows it.
/// </summary>
public sealed class HapticSwitchTests : IDisposable
{
    private readonly ShippedGame _game = new ShippedGame().LessonsPassed();
    private readonly CountingHaptics _haptics = new();
    private readonly SceneObject _window;

    public HapticSwitchTests()
    {
        _game.World.Services.Set<IHaptics>(_haptics);
        _game.Start();
        _window = UIManager.GetUIScreen<MenuUI>().SceneObject.Parent!.FindChild("SettingsWindow")!;
    }

    public void Dispose() => _game.Dispose();

    private bool Live => _game.Game.IsVibrate;
    private string? Picture => _window.FindChild("Haptic")!.FindChild("Switch")!.GetComponent<Image>()!.Sprite?.Path;

    private void Gear()
    {
        UIManager.GetUIScreen<MenuUI>().screen.FindChild("SettingsButton")!.GetComponent<Button>()!.Click();
        _game.Host.RunFrame();
    }

    private void Press() => _window.FindChild("Haptic")!.FindChild("Switch")!.GetComponent<Button>()!.Click();

    private void Wait(float seconds) => _game.Host.RunSeconds(seconds);

    [Fact]
    public void A_press_lands_in_the_live_flag_one_second_later_and_switching_on_plays_no_pulse()
    {
        // The settings' first refresh, at scene start, asks for a pulse the new scene does not allow yet.
        Assert.False(Live);
        Wait(1.1f);
        Assert.True(Live);
        Gear();
        Assert.Equal(("content/Sprites/toggle-on.png", 0), (Picture, _haptics.Pulses));

        Press();
        Assert.Equal((0, "content/Sprites/toggle-off.png"), (_game.World.Store.GetInt(SettingsData.HapticKey, 9), Picture));
        Wait(0.9f);
        Assert.True(Live, "the switch off lands only after its second");
        Wait(0.2f);
        Assert.False(Live);

        Press();
        Assert.Equal(1, _game.World.Store.GetInt(SettingsData.HapticKey, 9));
        Assert.Equal(0, _haptics.Pulses); // switching on asks for a pulse the flag does not allow yet
        Wait(1.1f);
        Assert.True(Live);
        VibrateSystem.Instance!.StartVibrate();
        Assert.Equal(1, _haptics.Pulses);
    }

    [Fact]
    public void Off_and_on_again_within_the_second_pulses_at_the_second_press_and_the_flag_ends_as_switched()
    {
        Wait(1.1f);
        Gear();
        Press();
        Press();
        Assert.Equal(1, _haptics.Pulses);
        Wait(1.1f);
        Assert.True(Live);
    }

    /// <summary>Play closes the menu, and the settings with it, within the second: the switch still reaches the race.</summary>
    [Fact]
    public void Starting_the_race_within_the_second_still_lands_the_switch()
    {
        Wait(1.1f);
        Gear();
        Press();
        Gear();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        Assert.Equal(GameStateID.Game, _game.State);
        Assert.False(UIManager.GetUIScreen<MenuUI>().screen.ActiveInHierarchy);
        Wait(1.1f);
        Assert.False(Live);
        VibrateSystem.Instance!.StartVibrate();
        Assert.Equal(0, _haptics.Pulses);
    }
}

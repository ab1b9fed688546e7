using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;
using static WaypointRush.Game.Tests.Framework.FrameworkScene;

namespace WaypointRush.Game.Tests.Screens;

/// <summary>
/// The shipped screens laid out on landscape and portrait windows: the blocks a player reads or presses stay on
/// screen and never cover one another.
/// </summary>
public sealed class ScreenLayoutTests
{
    public static TheoryData<int, int> Shapes => new()
    {
        { 1920, 1080 }, // 16:9 desktop window
        { 1280, 800 },  // 16:10
        { 1024, 768 },  // 4:3
        { 1080, 1920 }, // 9:16 phone
        { 1080, 2340 }, // tall phone
        { 540, 1200 },  // small tall window
    };

    private static ScreenRect RectOf(UIScreen screen, string name) =>
        screen.screen.FindChild(name)?.GetComponent<UIRect>()?.ScreenRect ?? throw new InvalidOperationException($"{screen.GetType().Name} has no laid-out '{name}'");

    private static ScreenRect WindowPanel(SceneObject windows, string window) =>
        windows.FindChild(window)!.FindChild("Panel", recursive: false)!.GetComponent<UIRect>()!.ScreenRect;

    private static void AssertReadable(int width, int height, string screenName, params (string Name, ScreenRect Rect)[] blocks)
    {
        const float Slack = 0.5f;
        foreach (var (name, r) in blocks)
        {
            Assert.True(r.Width > 0 && r.Height > 0, $"{screenName}/{name} has no size at {width}x{height}");
            Assert.True(r.X >= -Slack && r.Y >= -Slack && r.Right <= width + Slack && r.Bottom <= height + Slack,
                $"{screenName}/{name} leaves a {width}x{height} screen: {r}");
        }
        for (int i = 0; i < blocks.Length; i++)
            for (int j = i + 1; j < blocks.Length; j++)
            {
                var (a, b) = (blocks[i].Rect, blocks[j].Rect);
                bool overlap = a.X < b.Right - Slack && b.X < a.Right - Slack && a.Y < b.Bottom - Slack && b.Y < a.Bottom - Slack;
                Assert.False(overlap, $"{screenName}: {blocks[i].Name} {a} and {blocks[j].Name} {b} overlap at {width}x{height}");
            }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryScreenReadsOnThisWindowShape(int width, int height)
    {
        using var scene = new GameScreensScene(width, height);
        scene.Load();
        scene.Frames();

        var menu = UIManager.GetUIScreen<MenuUI>();
        AssertReadable(width, height, "menu",
            ("Title", RectOf(menu, "Title")), ("Progress", RectOf(menu, "Progress")), ("Play", RectOf(menu, "Play")),
            ("SettingsButton", RectOf(menu, "SettingsButton")));
        menu.screen.FindChild("SettingsButton")!.GetComponent<Button>()!.Click();
        scene.Frames();
        var windows = menu.SceneObject.Parent!.FindChild("Windows", recursive: false)!;
        AssertReadable(width, height, "settings", ("Panel", WindowPanel(windows, "SettingsWindow")));
        windows.FindChild("SettingsWindow")!.SetActive(false);
        windows.FindChild("ControlsWindow")!.SetActive(true);
        scene.Frames();
        AssertReadable(width, height, "controls", ("Panel", WindowPanel(windows, "ControlsWindow")));
        windows.FindChild("ControlsWindow")!.SetActive(false);

        Entry.ChangeGameState(GameStateID.Game);
        var hud = UIManager.GetUIScreen<GameUI>();
        hud.TutorHand.SetActive(true);
        scene.Frames();
        var stick = hud.screen.GetComponentInChildren<Joystick>()!;
        float r = stick.RadiusPixels;
        var idleStick = new ScreenRect(stick.BaseCenter.X - r, stick.BaseCenter.Y - r, 2 * r, 2 * r);
        AssertReadable(width, height, "hud",
            ("Place", RectOf(hud, "Place")), ("Speed", RectOf(hud, "Speed")), ("AbilitySlots", RectOf(hud, "AbilitySlots")),
            ("Joystick", idleStick), ("TutorHand", RectOf(hud, "TutorHand")), ("Progress", RectOf(hud, "Progress")));
        AssertReadable(width, height, "hud", ("AbilitySlots", RectOf(hud, "AbilitySlots")), ("Joystick", idleStick));

        var pause = UIManager.GetUIScreen<PauseUI>();
        pause.Open();
        scene.Frames();
        AssertReadable(width, height, "pause", ("Panel", RectOf(pause, "Panel")));
        pause.Close();

        // The race screen's countdown holds the world until its "Go".
        var countdown = hud.screen.GetComponentInChildren<RaceCountdownComponent>()!;
        Assert.True(scene.Scene.Host.RunUntil(() => countdown.HasStarted, 600));
        Entry.ChangeGameState(GameStateID.Result);
        var finish = UIManager.GetUIScreen<FinishUI>();
        // Past the fade, when the result's content shows.
        scene.Scene.Host.RunSeconds(1.1f);
        finish.AbilityOpenScreen.SetActive(true);
        scene.Frames();
        AssertReadable(width, height, "result",
            ("Band", RectOf(finish, "Band")), ("PlaceCard", RectOf(finish, "PlaceCard")),
            ("Progress", RectOf(finish, "Progress")), ("Claim", RectOf(finish, "Claim")));
        AssertReadable(width, height, "new ability", ("Panel", RectOf(finish, "Panel")));
    }

    // Every choice's mark shown at once, laid out: each stays on screen and off every other choice.
    private static void AssertMarksClear(GameScreensScene scene, int width, int height, KeyNavigationComponent navigator)
    {
        var items = navigator.Items;
        var marks = items.Select(i => i.FindChild("Focus", recursive: false)).ToArray();
        foreach (var mark in marks) mark?.SetActive(true);
        scene.Frames();
        const float Slack = 0.5f;
        string where = $"{navigator.SceneObject.Parent?.Name}/{navigator.SceneObject.Name} at {width}x{height}";
        for (int i = 0; i < items.Length; i++)
        {
            if (marks[i]?.GetComponent<UIRect>() is not { } rect) continue;
            var m = rect.ScreenRect;
            Assert.True(m.X >= -Slack && m.Y >= -Slack && m.Right <= width + Slack && m.Bottom <= height + Slack,
                $"{where}: the mark of {items[i].Name} leaves the screen: {m}");
            // The other choices, and the title of the screen or window.
            var others = items.Where((_, j) => j != i).Append(navigator.SceneObject.FindChild("Title")).OfType<SceneObject>();
            foreach (var other in others)
            {
                var o = other.GetComponent<UIRect>()!.ScreenRect;
                bool overlap = m.X < o.Right - Slack && o.X < m.Right - Slack && m.Y < o.Bottom - Slack && o.Y < m.Bottom - Slack;
                Assert.False(overlap, $"{where}: the mark of {items[i].Name} {m} covers {other.Name} {o}");
            }
        }
        foreach (var mark in marks) mark?.SetActive(false);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryKeyChoiceMarkStaysClearOfTheOtherChoices(int width, int height)
    {
        using var scene = new GameScreensScene(width, height);
        scene.Load();
        scene.Frames();
        var menu = UIManager.GetUIScreen<MenuUI>();
        AssertMarksClear(scene, width, height, menu.screen.GetComponent<KeyNavigationComponent>()!);

        var windows = menu.SceneObject.Parent!.FindChild("Windows", recursive: false)!;
        var settings = windows.FindChild("SettingsWindow")!;
        settings.SetActive(true);
        scene.Frames();
        AssertMarksClear(scene, width, height, settings.GetComponent<KeyNavigationComponent>()!);
        settings.SetActive(false);

        Entry.ChangeGameState(GameStateID.Game);
        var pause = UIManager.GetUIScreen<PauseUI>();
        pause.Open();
        scene.Frames();
        AssertMarksClear(scene, width, height, pause.screen.GetComponent<KeyNavigationComponent>()!);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheSaveNoticeStaysOnScreenAndClearOfTheMenuAndTheResult(int width, int height)
    {
        using var folder = new WaypointRush.Engine.Testing.TempFolder("layout-notice-");
        using var scene = new GameScreensScene(width, height);
        // A file where the data folder should be: every save fails, so the notice shows.
        File.WriteAllText(folder.File("blocker"), "");
        scene.World.Store = WaypointRush.Engine.Storage.KeyValueStore.Open(Path.Combine(folder.File("blocker"), "data", "store.json"));
        scene.World.Store.SetInt("x", 1);
        Assert.False(scene.World.Store.Save());
        scene.Load();
        scene.Frames();
        // Shown at the end of a frame, laid out in the next.
        scene.Frames();

        var notice = scene.World.FindAll<SaveNoticeUI>().Single();
        Assert.True(notice.Panel.ActiveInHierarchy);
        var rect = notice.Panel.GetComponent<UIRect>()!.ScreenRect;
        var menu = UIManager.GetUIScreen<MenuUI>();
        AssertReadable(width, height, "menu with the notice",
            ("Title", RectOf(menu, "Title")), ("Progress", RectOf(menu, "Progress")), ("Play", RectOf(menu, "Play")),
            ("SettingsButton", RectOf(menu, "SettingsButton")), ("SaveNotice", rect));

        Entry.ChangeGameState(GameStateID.Result);
        var finish = UIManager.GetUIScreen<FinishUI>();
        scene.Scene.Host.RunSeconds(1.1f);
        scene.Frames();
        Assert.True(notice.Panel.ActiveInHierarchy);
        AssertReadable(width, height, "result with the notice",
            ("Band", RectOf(finish, "Band")), ("PlaceCard", RectOf(finish, "PlaceCard")),
            ("Progress", RectOf(finish, "Progress")), ("Claim", RectOf(finish, "Claim")), ("SaveNotice", notice.Panel.GetComponent<UIRect>()!.ScreenRect));
    }
}

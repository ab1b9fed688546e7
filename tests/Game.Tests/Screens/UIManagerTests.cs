using Brevan;
using WaypointRush.Engine;
using WaypointRush.Game.Tests.Framework;
using static WaypointRush.Game.Tests.Framework.FrameworkScene;

namespace WaypointRush.Game.Tests.Screens;

public sealed class UIManagerTests : IDisposable
{
    private readonly FrameworkScene _scene = new() { JournalDebugLines = false };

    public void Dispose() => _scene.Dispose();

    /// <summary>Notes every open and close as "Class.Open" / "Class.Close".</summary>
    private class NotedScreen : UIScreen
    {
        public override void Open()
        {
            Journal.Add($"{GetType().Name}.Open");
            base.Open();
        }

        public override void Close()
        {
            Journal.Add($"{GetType().Name}.Close");
            base.Close();
        }

        public override void Subscribe() => Journal.Add($"{GetType().Name}.Subscribe");
    }

    private sealed class MenuScreen : NotedScreen;
    private sealed class HudScreen : NotedScreen;
    private sealed class PopupScreen : NotedScreen;
    private sealed class AbsentScreen : NotedScreen;

    private sealed class MenuScreenSystem : GameSystemWithScreen<MenuScreen>
    {
        public UIScreen? anyScreen = null;
        public MenuScreen Screen => screen;

        // Screens open after the enter hooks of the state that opens them.
        public override void OnStateEnter() => Journal.Add($"MenuScreenSystem.OnStateEnter open={screen.IsOpen}");
    }

    private sealed class HudScreenSystem : GameSystemWithScreen<HudScreen>
    {
        public HudScreen Screen => screen;
    }

    private static SceneObject ScreenObject<T>(string name, bool openWithState, params GameStateID[] states) where T : UIScreen, new()
    {
        var obj = new SceneObject(name);
        obj.AddComponent<T>(s =>
        {
            s.shouldOpenWithState = openWithState;
            s.statesToOpenWith = states;
        });
        new SceneObject(name + " root").SetParent(obj);
        return obj;
    }

    private static SceneObject Screens(params SceneObject[] screens)
    {
        var ui = new SceneObject("UI");
        ui.AddComponent<UIManager>();
        foreach (var s in screens) s.SetParent(ui);
        return ui;
    }

    /// <summary>Menu, HUD (Game), a popup that lists Menu and Game but does not open with states, and a base-class screen (Game).</summary>
    private void LoadStandard(GameStateID[]? launch = null, Action<World>? more = null) => _scene.Load(w =>
    {
        w.Add(Screens(
            ScreenObject<MenuScreen>("menu", true, GameStateID.Menu),
            ScreenObject<HudScreen>("hud", true, GameStateID.Game),
            ScreenObject<PopupScreen>("popup", false, GameStateID.Menu, GameStateID.Game),
            ScreenObject<UIScreen>("plain", true, GameStateID.Game)));
        w.Add(_scene.BootstrapObject(launch ?? [GameStateID.Menu]));
        w.Add(State(GameStateID.Menu, Object<MenuScreenSystem>("menu system")));
        w.Add(State(GameStateID.Game, Object<HudScreenSystem>("hud system")));
        w.Add(State(GameStateID.Result));
        more?.Invoke(w);
    });

    private T ScreenOf<T>() where T : UIScreen => _scene.World.FindFirst<T>(includeInactive: true)!;

    private UIScreen PlainScreen => _scene.World.FindAll<UIScreen>().Single(s => s.GetType() == typeof(UIScreen));

    private string OpenScreens() =>
        string.Join(",", _scene.World.FindAll<UIScreen>().Where(s => s.IsOpen).Select(s => s.Name));

    [Fact]
    public void ScreensAreRegisteredBeforeStartUpAndInjectedByClass()
    {
        LoadStandard();
        _scene.Frames(1);

        var menu = ScreenOf<MenuScreen>();
        var hud = ScreenOf<HudScreen>();
        var popup = ScreenOf<PopupScreen>();
        // The concrete screens come first among the injection objects, in hierarchy order, before the records.
        Assert.Equal(new object[] { menu, hud, popup, _scene.Config, Entry.GameData, Entry.PlayerData }, Entry.itemsToInject);
        Assert.Same(menu, Entry.GetSystem<MenuScreenSystem>().Screen);
        Assert.Same(hud, Entry.GetSystem<HudScreenSystem>().Screen);
        Assert.Same(popup, UIManager.GetUIScreen<PopupScreen>());
        // A field of the base class takes the last registered screen, never the base-class one.
        Assert.Same(popup, Entry.GetSystem<MenuScreenSystem>().anyScreen);
        Assert.Equal(["MenuScreen.Subscribe", "HudScreen.Subscribe", "PopupScreen.Subscribe"], Journal.Where(l => l.EndsWith(".Subscribe")));
    }

    [Fact]
    public void StatesOpenTheirScreensAfterTheEnterHooksAndEveryExitClosesAll()
    {
        LoadStandard();
        _scene.Frames(1);
        Assert.Contains("MenuScreenSystem.OnStateEnter open=False", Journal);
        Assert.Equal("menu", OpenScreens());

        var steps = new (GameStateID To, string Open)[]
        {
            (GameStateID.Game, "hud,plain"),
            (GameStateID.Result, ""),
            (GameStateID.Menu, "menu"),
        };
        foreach (var (to, open) in steps)
        {
            Entry.ChangeGameState(to);
            Assert.Equal(open, OpenScreens());
        }
    }

    [Fact]
    public void AScreenThatDoesNotOpenWithStatesIsStillClosedOnEveryExit()
    {
        LoadStandard();
        _scene.Frames(1);
        var popup = ScreenOf<PopupScreen>();
        Assert.False(popup.IsOpen);

        foreach (var to in new[] { GameStateID.Game, GameStateID.Menu, GameStateID.Game })
        {
            UIManager.OpenScreen(typeof(PopupScreen));
            Assert.True(popup.IsOpen);
            Journal.Clear();
            Entry.ChangeGameState(to);
            // It lists the state it enters, but only an explicit open shows it.
            Assert.False(popup.IsOpen);
            Assert.Equal(["PopupScreen.Close"], Journal.Where(l => l.StartsWith("PopupScreen.")));
        }
    }

    [Fact]
    public void ABaseClassScreenOpensAndClosesWithStatesButIsNotRegisteredByClass()
    {
        LoadStandard();
        _scene.Frames(1);
        var plain = PlainScreen;

        Assert.Contains(plain, UIManager.uiScreens);
        Assert.DoesNotContain(plain, UIManager.uiScreensByType.Values);
        Assert.DoesNotContain(plain, Entry.itemsToInject);

        Entry.ChangeGameState(GameStateID.Game);
        Assert.True(plain.IsOpen);
        Entry.ChangeGameState(GameStateID.Result);
        Assert.False(plain.IsOpen);

        UIManager.OpenScreen(typeof(UIScreen));
        Assert.False(plain.IsOpen);
        Assert.Throws<KeyNotFoundException>(() => UIManager.GetUIScreen<UIScreen>());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ElementListsActWhateverTheirDesignerSwitchesSay(bool hideSwitch, bool showSwitch)
    {
        var hidden = new[] { new SceneObject("hide a"), new SceneObject("hide b") };
        var shown = new[] { new SceneObject("show a") };
        shown[0].SetActive(false);
        LoadStandard(more: w =>
        {
            foreach (var o in hidden.Concat(shown)) w.Add(o);
            var menu = w.FindFirst<MenuScreen>()!;
            menu.hideElementsOnOpen = hideSwitch;
            menu.showElementsOnHide = showSwitch;
            menu.elementsToHideOnOpen = hidden;
            menu.elementsToShowOnHide = shown;
        });
        _scene.Frames(1);

        // The menu opened at launch: its hide list is off; closing it at scene start switched the show list on.
        Assert.All(hidden, o => Assert.False(o.ActiveSelf));
        Assert.True(shown[0].ActiveSelf);

        foreach (var o in hidden) o.SetActive(true);
        shown[0].SetActive(false);
        Entry.ChangeGameState(GameStateID.Game);
        Assert.True(shown[0].ActiveSelf);
        Assert.All(hidden, o => Assert.True(o.ActiveSelf));

        Entry.ChangeGameState(GameStateID.Menu);
        Assert.All(hidden, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void ChangingToTheCurrentStateClosesAndReopensItsScreens()
    {
        LoadStandard([GameStateID.Game]);
        _scene.Frames(1);
        Journal.Clear();

        Entry.ChangeGameState(GameStateID.Game);

        Assert.Equal(["MenuScreen.Close", "HudScreen.Close", "PopupScreen.Close", "HudScreen.Open"],
            Journal.Where(l => l.EndsWith(".Open") || l.EndsWith(".Close")));
        Assert.True(ScreenOf<HudScreen>().IsOpen);
        Assert.True(PlainScreen.IsOpen);
    }

    [Fact]
    public void OpeningOrClosingAClassWithoutAScreenDoesNothing()
    {
        LoadStandard();
        _scene.Frames(1);
        UIManager.OpenScreen(typeof(PopupScreen));
        Journal.Clear();

        foreach (var type in new[] { typeof(AbsentScreen), typeof(NotedScreen), typeof(string) })
        {
            UIManager.OpenScreen(type);
            UIManager.CloseScreen(type);
        }

        Assert.Empty(Journal);
        Assert.Equal("menu,popup", OpenScreens());
    }

    [Fact]
    public void EveryScreenStartsClosedEvenWithoutALaunchStateThatListsIt()
    {
        LoadStandard([GameStateID.Result]);
        _scene.Frames(1);
        Assert.Equal("", OpenScreens());
        Assert.All(_scene.World.FindAll<UIScreen>(), s => Assert.False(s.screen.ActiveSelf));
    }

    [Fact]
    public void TwoScreensOfOneClassStopTheRegistration()
    {
        _scene.Load(w =>
        {
            w.Add(Screens(ScreenObject<MenuScreen>("first menu", true, GameStateID.Menu), ScreenObject<MenuScreen>("second menu", true)));
            w.Add(_scene.BootstrapObject([GameStateID.Menu]));
            w.Add(State(GameStateID.Menu));
        });
        var e = Assert.Throws<InvalidOperationException>(() => _scene.Frames(1));
        Assert.Contains("MenuScreen", e.Message);
        Assert.Contains("'first menu'", e.Message);
        Assert.Contains("'second menu'", e.Message);
    }

    [Fact]
    public void TheRootObjectComesFromTheFirstChildOrFromTheDesigner()
    {
        var designerRoot = new SceneObject("designer root");
        _scene.Load(w =>
        {
            var fromChild = ScreenObject<MenuScreen>("menu", true, GameStateID.Menu);
            new SceneObject("second child").SetParent(fromChild);
            var set = new SceneObject("hud");
            set.AddComponent<HudScreen>(s =>
            {
                s.getScreenFromChild = false;
                s.screen = designerRoot;
                s.shouldOpenWithState = true;
                s.statesToOpenWith = [GameStateID.Menu];
            });
            new SceneObject("ignored child").SetParent(set);
            w.Add(Screens(fromChild, set));
            w.Add(designerRoot);
            w.Add(_scene.BootstrapObject([GameStateID.Menu]));
            w.Add(State(GameStateID.Menu));
            w.Add(State(GameStateID.Result));
        });
        _scene.Frames(1);

        Assert.Equal("menu root", ScreenOf<MenuScreen>().screen.Name);
        Assert.Same(designerRoot, ScreenOf<HudScreen>().screen);
        Assert.True(designerRoot.ActiveSelf);
        Entry.ChangeGameState(GameStateID.Result);
        Assert.False(designerRoot.ActiveSelf);
        Assert.True(ScreenOf<HudScreen>().SceneObject.Children[0].ActiveSelf);
    }

    [Fact]
    public void AScreenThatTakesItsRootFromAChildNeedsOne()
    {
        var e = Assert.Throws<InvalidOperationException>(() => _scene.Load(w =>
        {
            var lonely = new SceneObject("lonely");
            lonely.AddComponent<MenuScreen>();
            w.Add(Screens(lonely));
        }));
        Assert.Contains("'lonely'", e.Message);
        Assert.Contains("no child", e.Message);
    }
}

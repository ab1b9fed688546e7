using Brevan;
using WaypointRush.Engine;
using static WaypointRush.Game.Tests.Framework.FrameworkScene;

namespace WaypointRush.Game.Tests.Framework;

public sealed class InjectionTests : IDisposable
{
    private readonly FrameworkScene _scene = new();

    public void Dispose() => _scene.Dispose();

    // Screens without a root object: nothing opens or closes them here.
    private class ScreenBase : UIScreen
    {
        public ScreenBase() => getScreenFromChild = false;
    }

    private sealed class MenuScreen : ScreenBase;
    private sealed class HudScreen : ScreenBase;

    // Offers the scene's screens for injection before the entry component starts up, as the screen manager does.
    private sealed class ScreenOffer : Component
    {
        protected override void OnStart()
        {
            foreach (var screen in World.FindAll<ScreenBase>()) Bootstrap.Instance.itemsToInject.Add(screen);
        }
    }

    // Between the framework's base and the system: its private field is not the system class's own.
    private abstract class MenuSystemBase : GameSystemWithScreen<MenuScreen>
    {
        private GameData? _basePrivate = null;
        protected GameData? baseProtected = null;

        public GameData? BasePrivate => _basePrivate;
        public GameData? BaseProtected => baseProtected;
    }

    private sealed class MenuSystem : MenuSystemBase
    {
        // Filled only by injection.
        private GameData? _ownGameData = null;
        public ScreenBase? anyScreen = null;
        public object? anything;
        public int number = 42;
        public string designerText = "set by the designer";

        public MenuScreen Screen => screen;
        public GameData? OwnGameData => _ownGameData;
        public PlayerData Player => player;
        public GameConfig Config => config;
        public GameData Game => game;
    }

    private void Load(Action<InjectionsInstaller>? injections = null, Action<World>? more = null) => _scene.Load(w =>
    {
        w.Add(Object<ScreenOffer>("screens", Object<MenuScreen>("menu screen"), Object<HudScreen>("hud screen")));
        w.Add(_scene.BootstrapObject([GameStateID.Menu], injections));
        w.Add(State(GameStateID.Menu, Object<MenuSystem>("menu")));
        more?.Invoke(w);
    });

    [Fact]
    public void FieldsTakeTheLastObjectTheirDeclaredTypeAccepts()
    {
        Load();
        _scene.Frames(1);
        var system = Entry.GetSystem<MenuSystem>();
        var menuScreen = _scene.World.FindFirst<MenuScreen>();
        var hudScreen = _scene.World.FindFirst<HudScreen>();

        Assert.Same(Entry.PlayerData, system.Player);
        Assert.Same(_scene.Config, system.Config);
        Assert.Same(Entry.GameData, system.Game);
        // A private field of the system's own class is filled too, and an inherited one that is not private;
        // a private field of a base class is not the class's own and is left alone.
        Assert.Same(Entry.GameData, system.OwnGameData);
        Assert.Same(Entry.GameData, system.BaseProtected);
        Assert.Null(system.BasePrivate);
        Assert.Same(menuScreen, system.Screen);
        // The base screen class accepts both screens: the one registered last wins.
        Assert.Same(hudScreen, system.anyScreen);
        // So does a general object field: the last object offered, the player record.
        Assert.Same(Entry.PlayerData, system.anything);
        // Value types never match; a field no object fits keeps its value.
        Assert.Equal(42, system.number);
        Assert.Equal("set by the designer", system.designerText);
    }

    [Fact]
    public void AdditionalInjectionsComeLastAndOverrideTheRecords()
    {
        var extraData = new GameData();
        var extraConfig = new GameConfig();
        Load(i => i.additionalInjections = [extraData, extraConfig]);
        _scene.Frames(1);
        var system = Entry.GetSystem<MenuSystem>();

        Assert.Same(extraData, system.Game);
        Assert.Same(extraData, system.OwnGameData);
        Assert.Same(extraConfig, system.Config);
        Assert.Same(extraConfig, system.anything);
        // The entry component still holds the records of its own list.
        Assert.NotSame(extraData, Entry.GameData);
        Assert.Same(_scene.Config, Bootstrap.GameConfig);
    }

    private sealed class LateSystem : GameSystem
    {
        public GameData Game => game;
        public override void OnUpdate() => Journal.Add("late.OnUpdate");
    }

    [Fact]
    public void ASystemInactiveAtStartUpIsNeitherRegisteredNorInjectedNorDispatched()
    {
        var late = Object<LateSystem>("late");
        late.SetActive(false);
        Load(more: w => w.Add(State(GameStateID.Game, late)));
        _scene.Frames(1);
        Entry.ChangeGameState(GameStateID.Game);
        late.SetActive(true);
        _scene.Frames(3);

        Assert.Throws<KeyNotFoundException>(() => Entry.GetSystem<LateSystem>());
        Assert.Null(late.GetComponent<LateSystem>()!.Game);
        Assert.DoesNotContain("late.OnUpdate", Journal);
    }

    [Fact]
    public void WithNoInjectionObjectsOrNoSystemsNothingHappens()
    {
        Load();
        _scene.Frames(1);
        var installer = _scene.World.FindFirst<InjectionsInstaller>()!;
        var system = Entry.GetSystem<MenuSystem>();
        system.anything = "kept";

        installer.Inject([system], []);
        installer.Inject([], [new GameData()]);
        installer.Inject(null, null);
        Assert.Equal("kept", system.anything);

        installer.Inject([system], ["replaced"]);
        Assert.Equal("replaced", system.anything);
    }
}

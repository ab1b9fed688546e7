/*
 * Pins the entry component's life cycle: start-up order, launch states, state changes, restart,
 * saving on quit and system lookup. A test describes a scene through FrameworkScene, loads it and
 * runs a frame, because start-up happens in the first frame after a load, not in the load itself.
 * Recording systems and event listeners write lines into the static Journal, which the test
 * compares with an expected sequence. The journal, the signal bus and RestartSystem.Requested are
 * static and outlive a scene reload, so tests reset them where old content would disturb a check.
 */
using Brevan;
using WaypointRush.Engine;
using static WaypointRush.Game.Tests.Framework.FrameworkScene;

namespace WaypointRush.Game.Tests.Framework;

public sealed class BootstrapTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so a case starts with its own world and
    /// with the journal and signal bus emptied by the FrameworkScene constructor.
    /// </summary>
    private readonly FrameworkScene _scene = new();

    /// <summary>
    /// Takes the scene's handler off the static debug-log event; a handler left behind would
    /// journal later debug lines a second time.
    /// </summary>
    public void Dispose() => _scene.Dispose();

    // The journal without installer runs, the two start events and per-frame hooks: the state changes themselves.
    private static List<string> StateChanges() => Journal.Where(e =>
        !e.EndsWith(".Process", StringComparison.Ordinal) && e is not ("GamePreStartEvent" or "GameStartEvent")
        && !e.EndsWith("Update", StringComparison.Ordinal)).ToList();

    // Offers its screens for injection when it first becomes active, as the screen manager does, and notes when.
    private sealed class ScreenOffer : Component
    {
        /// <summary>
        /// Bootstrap.Instance must be set by now, although the Bootstrap object is added to the
        /// scene after this one.
        /// </summary>
        protected override void OnStart()
        {
            Journal.Add("ScreenOffer.OnStart");
            foreach (var screen in World.FindAll<TestScreen>()) Bootstrap.Instance.itemsToInject.Add(screen);
        }
    }

    private class TestScreen : Component;

    private sealed class InjectionProbeSystem : GameSystem
    {
        /// <summary>
        /// Injection fills these three fields, so reading them in the game-start hook shows whether
        /// it came first.
        /// </summary>
        public override void OnGameStart() =>
            Journal.Add($"probe.OnGameStart injected={game is not null && player is not null && config is not null}");
    }

    [Fact]
    public void StartUpRunsOrdinaryComponentsThenInstallersByOrderThenInjectionThenGameStartThenLaunch()
    {
        _scene.Load(w =>
        {
            w.Add(Object<ScreenOffer>("Screens", Object<TestScreen>("Menu screen")));
            w.Add(_scene.BootstrapObject([GameStateID.Menu]));
            // Added as 2, 1000, 0, so scene order cannot pass for the sorted order the test
            // expects.
            w.Add(Object<RecordingInstaller>("installer2", i => i.order = 2));
            w.Add(Object<RecordingInstaller>("installer1000", i => i.order = 1000));
            w.Add(Object<RecordingInstaller>("installer0", i => i.order = 0));
            w.Add(Object<EventJournalInstaller>("events"));
            w.Add(State(GameStateID.Menu, Object<InjectionProbeSystem>("probe"), Object<RecordingSystem<A>>("menu")));
        });
        _scene.Frames(1);

        // TakeWhile cuts the journal at the first late-update entry. SaveInstaller and installer2
        // share order 2, and the one placed earlier in the scene is expected first.
        Assert.Equal(new[]
        {
            "ScreenOffer.OnStart",
            "installer0.Process states=0",
            // The state installer (order 1) has built the one state by now.
            "SaveInstaller.Process",
            "installer2.Process states=1",
            "installer1000.Process states=1",
            // Listeners run in subscription order: the injection (order 100) and the states' start hooks (order 1)
            // come before the journal's listeners (order 1000).
            "GamePreStartEvent",
            "probe.OnGameStart injected=True",
            "menu.OnGameStart",
            "GameStartEvent",
            "log:State changed to <color=orange>Menu</color>",
            "menu.OnInit",
            "menu.OnStateEnter",
            "StateEnterEvent(Menu)",
        }, Journal.TakeWhile(e => !e.EndsWith(".OnLateUpdate", StringComparison.Ordinal)));

        var b = Entry;
        var screen = _scene.World.FindFirst<TestScreen>()!;
        // The order tells when the items were offered: the screen in OnStart, ahead of the entry
        // component's start-up, and the player record last, by the save installer of order 2.
        Assert.Equal(new object[] { screen, _scene.Config, b.GameData, b.PlayerData }, b.itemsToInject);
        Assert.Same(_scene.Config, Bootstrap.GameConfig);
        Assert.Equal(GameStateID.Menu, b.GetCurrentGamestateID());
    }

    /// <summary>
    /// One launch state goes through firstGameState, several through gameStatesOrder. With Loading
    /// and Menu, Loading is entered and left again before Menu, so it ends as the last state; with
    /// Menu alone nothing has been left, and asking for the last state throws. The game-start hooks
    /// run for both states in either case, entered or not.
    /// </summary>
    [Theory]
    [InlineData(new[] { GameStateID.Menu }, new[]
    {
        "loading.OnGameStart", "menu.OnGameStart",
        "log:State changed to <color=orange>Menu</color>", "menu.OnInit", "menu.OnStateEnter", "StateEnterEvent(Menu)",
    }, null)]
    [InlineData(new[] { GameStateID.Loading, GameStateID.Menu }, new[]
    {
        "loading.OnGameStart", "menu.OnGameStart",
        "log:State changed to <color=orange>Loading</color>", "loading.OnInit", "loading.OnStateEnter", "StateEnterEvent(Loading)",
        "StateExitEvent(Loading)", "loading.OnStateExit",
        "log:State changed to <color=orange>Menu</color>", "menu.OnInit", "menu.OnStateEnter", "StateEnterEvent(Menu)",
    }, GameStateID.Loading)]
    public void LaunchStatesAreEnteredInOrderAndTheLastStaysCurrent(GameStateID[] launch, string[] expected, GameStateID? last)
    {
        _scene.Load(w =>
        {
            w.Add(_scene.BootstrapObject(launch));
            w.Add(Object<EventJournalInstaller>("events"));
            w.Add(State(GameStateID.Loading, Object<RecordingSystem<A>>("loading")));
            w.Add(State(GameStateID.Menu, Object<RecordingSystem<B>>("menu")));
        });
        _scene.Frames(1);

        Assert.Equal(expected, StateChanges());
        Assert.Equal(GameStateID.Menu, Entry.GetCurrentGamestateID());
        if (last is { } id) Assert.Equal(id, Entry.GetLastGamestateID());
        else Assert.Throws<InvalidOperationException>(() => Entry.GetLastGamestateID());
    }

    /// <summary>
    /// The callback runs again when a restart reloads the scene, so "more" has to create new
    /// objects at each call. The two systems differ in type argument because start-up rejects two
    /// systems of one exact type.
    /// </summary>
    private void LoadMenuAndGame(Action<World>? more = null) => _scene.Load(w =>
    {
        w.Add(_scene.BootstrapObject([GameStateID.Menu]));
        w.Add(Object<EventJournalInstaller>("events"));
        w.Add(State(GameStateID.Menu, Object<RecordingSystem<A>>("menu")));
        w.Add(State(GameStateID.Game, Object<RecordingSystem<B>>("game")));
        more?.Invoke(w);
    });

    [Fact]
    public void ReenteringTheCurrentStateRunsItsExitAndEnterHooksButNotItsFirstEntryHooks()
    {
        LoadMenuAndGame();
        _scene.Frames(1);
        // Uses up Game's first entry, so the expected list below has no game.OnInit.
        Entry.ChangeGameState(GameStateID.Game);
        Journal.Clear();

        Entry.ChangeGameState(GameStateID.Game);

        Assert.Equal(new[]
        {
            "StateExitEvent(Game)", "game.OnStateExit",
            "log:State changed to <color=orange>Game</color>",
            "game.OnStateEnter", "StateEnterEvent(Game)",
        }, Journal);
        Assert.Equal(GameStateID.Game, Entry.GetCurrentGamestateID());
        Assert.Equal(GameStateID.Game, Entry.GetLastGamestateID());
    }

    [Fact]
    public void AStateEnterListenerStillSeesTheStateThatWasJustLeft()
    {
        LoadMenuAndGame();
        _scene.Frames(1);
        // Subscribed after start-up, so the launch entry into Menu is not in the list. The enter
        // event fires before the current state is replaced: going from Menu to Game records (Game,
        // Menu), and the way back records (Menu, Game).
        var seen = new List<(GameStateID Entered, GameStateID Current)>();
        Entry.StateEnterEvent += id => seen.Add((id, Entry.GetCurrentGamestateID()));

        Entry.ChangeGameState(GameStateID.Game);
        Entry.ChangeGameState(GameStateID.Menu);

        Assert.Equal(new[] { (GameStateID.Game, GameStateID.Menu), (GameStateID.Menu, GameStateID.Game) }, seen);
        Assert.Equal(GameStateID.Menu, Entry.GetCurrentGamestateID());
    }

    private sealed class Ping : Signal<string>;

    // Calls the restart from inside a frame, as the result screen's claim button does.
    private sealed class RestartSystem : GameSystem
    {
        /// <summary>
        /// Static, so a test can set it without finding the system instance; it also survives
        /// earlier tests, which is why tests reset it first.
        /// </summary>
        public static bool Requested;
        public override void OnUpdate()
        {
            if (!Requested) return;
            // Taken back before the restart, because the reloaded scene's copy reads the same
            // static field and would restart again.
            Requested = false;
            Bootstrap.Instance.GameRestart(0);
            // Reached because the reload is put off to the frame's end, so the old scene's code
            // goes on running after the call.
            Journal.Add("GameRestart returned");
        }
    }

    [Fact]
    public void RestartEndsTheGameThenSavesThenClearsTheBusThenReloadsTheSceneWhichReadsTheSaveBack()
    {
        RestartSystem.Requested = false;
        LoadMenuAndGame(w => w.Add(State(GameStateID.Shop, Object<RestartSystem>("restart"))));
        _scene.Frames(2);
        var oldEntry = Entry;
        var oldGameData = Entry.GameData;
        Entry.PlayerData.XP = 7;
        var ping = Signals.Get<Ping>();
        ping.AddListener(text => Journal.Add("ping " + text));
        // Heard during the save: the bus is still whole then.
        Entry.SaveEvent += () => Signals.Get<Ping>().Dispatch("during save");
        // The restart system belongs to Shop, so its OnUpdate is not dispatched until Shop is
        // current.
        Entry.ChangeGameState(GameStateID.Shop);
        RestartSystem.Requested = true;
        Journal.Clear();

        _scene.Frames(1);

        // End hooks run for Menu and Game although Shop is current. SaveEvent then calls its
        // listeners in subscription order: the save installer (order 2), the journal (order 1000)
        // and the listener added by this test.
        Assert.Equal(new[]
        {
            "menu.OnGameEnd", "game.OnGameEnd", "GameEndEvent",
            "saved XP=7", "SaveEvent", "ping during save",
            "GameRestart returned",
        }, Journal.Where(e => !e.Contains("Update", StringComparison.Ordinal)));
        // Clearing the bus empties the old signal object and also drops it, so the next Get
        // returns another one.
        Assert.Equal(0, ping.ListenerCount);
        Assert.NotSame(ping, Signals.Get<Ping>());

        // The load waited for the frame's end; the new entry component starts up in the next frame.
        Assert.True(oldEntry.IsDestroyed);
        // Removes the ping heard during the save, which would fail the last check of the test.
        Journal.Clear();
        _scene.Frames(1);
        Assert.NotSame(oldEntry, Entry);
        // The 7 travelled through the world's store, which outlives the scene: written on
        // SaveEvent, read by the new scene's save installer.
        Assert.Equal(7, Entry.PlayerData.XP);
        Assert.NotSame(oldGameData, Entry.GameData);
        Assert.Contains("menu.OnGameStart", Journal);
        Assert.Equal(GameStateID.Menu, Entry.GetCurrentGamestateID());
        Signals.Get<Ping>().Dispatch("after reload");
        ping.Dispatch("on the old signal");
        Assert.DoesNotContain(Journal, e => e.StartsWith("ping", StringComparison.Ordinal));
    }

    // Subscribes after the systems' frame hooks of every frame, as old-scene code may do between a restart and the reload.
    private sealed class LateSubscriber : Component
    {
        public string name = "";
        /// <summary>
        /// Adds one more listener per late frame, so the checks look for the presence of a line,
        /// not for a count.
        /// </summary>
        protected override void OnLateFrame() =>
            Signals.Get<Ping>().AddListener(text => Journal.Add($"ping {name} {text}"));
    }

    // Subscribes when its scene starts.
    private sealed class StartSubscriber : Component
    {
        protected override void OnStart() => Signals.Get<Ping>().AddListener(text => Journal.Add("ping new scene " + text));
    }

    [Fact]
    public void NothingTheOldSceneSubscribesAfterTheRestartIsHeardInTheNextScene()
    {
        RestartSystem.Requested = false;
        // Counts runs of the scene callback: 1 at the first load, 2 when the restart reloads it.
        int load = 0;
        LoadMenuAndGame(w =>
        {
            load++;
            w.Add(State(GameStateID.Shop, Object<RestartSystem>("restart")));
            w.Add(Object<StartSubscriber>("start subscriber"));
            // Only the first scene's subscriber is the old one; its copy in the next scene is new and heard.
            w.Add(Object<LateSubscriber>("late", c => c.name = load == 1 ? "old scene" : "next scene"));
        });
        _scene.Frames(2);
        var oldEntry = Entry;
        Entry.ChangeGameState(GameStateID.Shop);
        RestartSystem.Requested = true;

        // The restart clears the bus inside this frame; the late subscriber then adds to it before the frame ends.
        _scene.Frames(1);
        Assert.True(oldEntry.IsDestroyed);
        Journal.Clear();
        // The old scene is gone and the next has not started, so a ping line now could come from
        // nothing but a leftover subscription.
        Signals.Get<Ping>().Dispatch("after reload");
        Assert.DoesNotContain(Journal, e => e.StartsWith("ping", StringComparison.Ordinal));

        // The next scene starts up in the following frame; its own subscriptions are kept.
        _scene.Frames(1);
        Journal.Clear();
        Signals.Get<Ping>().Dispatch("later");
        Assert.DoesNotContain(Journal, e => e.Contains("old scene", StringComparison.Ordinal));
        Assert.Contains("ping next scene later", Journal);
        Assert.Contains("ping new scene later", Journal);
    }

    [Fact]
    public void ClosingTheWindowSavesProgressMadeSinceTheLastSave()
    {
        LoadMenuAndGame();
        _scene.Frames(1);
        Entry.PlayerData.XP = 9;
        Journal.Clear();

        _scene.World.Quit();

        // Quitting saves without ending the game: no OnGameEnd hook or GameEndEvent is expected.
        Assert.Equal(new[] { "saved XP=9", "SaveEvent" }, Journal);
        // XP, Level and LevelPlayer joined by semicolons; the last two still have their defaults 0
        // and 1.
        Assert.Equal("9;0;1", _scene.World.Store.GetString(TestSaveInstaller.Key));
        Assert.False(Bootstrap.HasInstance);
    }

    [Fact]
    public void WithThePlayerRecordInstallerARestartAndAQuitWriteTheRecordThatTheNextLoadReadsBack()
    {
        RestartSystem.Requested = false;
        _scene.Load(w =>
        {
            w.Add(_scene.BootstrapObject([GameStateID.Menu], realSave: true));
            // The restart system sits in Menu, the launch state, so the test needs no state change
            // before it asks for a restart.
            w.Add(State(GameStateID.Menu, Object<RestartSystem>("restart")));
        });
        _scene.Frames(2);
        Assert.Equal(1, Entry.PlayerData.LevelPlayer);
        Entry.PlayerData.XP = 4;
        Entry.PlayerData.Level = 2;
        RestartSystem.Requested = true;

        // The first frame saves and reloads at its end; the second starts the new scene, which
        // reads the record.
        _scene.Frames(2);

        Assert.Equal((4, 2, 1), (Entry.PlayerData.XP, Entry.PlayerData.Level, Entry.PlayerData.LevelPlayer));
        Assert.True(_scene.World.Store.HasKey(PlayerDataInstaller.saveKey));

        // Progress after the last save reaches the store when the window closes.
        Entry.PlayerData.XP = 5;
        _scene.World.Quit();
        // Loads into the same world after the quit, since its in-memory store holds the record.
        _scene.Load(w =>
        {
            w.Add(_scene.BootstrapObject([GameStateID.Menu], realSave: true));
            w.Add(State(GameStateID.Menu));
        });
        _scene.Frames(1);
        Assert.Equal(5, Entry.PlayerData.XP);
    }

    private class BaseProbeSystem : GameSystem;
    private sealed class DerivedProbeSystem : BaseProbeSystem;

    /// <summary>
    /// A null name means the lookup must throw. The lookup is passed as a delegate so that its
    /// exception is raised inside Assert.Throws.
    /// </summary>
    private static void AssertRegistered(string? expectedName, Func<GameSystem> get)
    {
        if (expectedName is null) Assert.Throws<KeyNotFoundException>(() => get());
        else Assert.Equal(expectedName, get().Name);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void SystemsAreRegisteredUnderTheirExactTypesOnly(bool withBase, bool withDerived)
    {
        _scene.Load(w =>
        {
            w.Add(_scene.BootstrapObject([GameStateID.Menu]));
            var systems = new List<SceneObject>();
            // The derived system comes first, so a lookup that accepted subclasses would return it
            // for the base type.
            if (withDerived) systems.Add(Object<DerivedProbeSystem>("derived"));
            if (withBase) systems.Add(Object<BaseProbeSystem>("base"));
            w.Add(State(GameStateID.Menu, systems.ToArray()));
        });
        _scene.Frames(1);

        // A derived system never answers for its base type, nor a base system for a derived one.
        AssertRegistered(withBase ? "base" : null, () => Entry.GetSystem<BaseProbeSystem>());
        AssertRegistered(withDerived ? "derived" : null, () => Entry.GetSystem<DerivedProbeSystem>());
        AssertRegistered(null, () => Entry.GetSystem<RecordingSystem<A>>());
    }

    [Fact]
    public void TwoSystemsOfOneTypeStopTheStartUp()
    {
        _scene.Load(w =>
        {
            w.Add(_scene.BootstrapObject([GameStateID.Menu]));
            w.Add(State(GameStateID.Menu, Object<BaseProbeSystem>("one"), Object<BaseProbeSystem>("two")));
        });

        // The duplicate is found at start-up, in the first frame and not in Load. The exception
        // gets here because FrameworkScene sets RethrowExceptions on its world.
        var e = Assert.Throws<InvalidOperationException>(() => _scene.Frames(1));
        Assert.Contains("'one' and 'two'", e.Message, StringComparison.Ordinal);
    }
}

/*
 * Pins how a game state dispatches hooks to its systems: the hook order of a state change, the
 * substates that run along with a state, and the sorting of systems into one list per hook. The
 * scene tests run one frame for start-up, then change state or run another frame and read what the
 * systems wrote into the static Journal. One theory builds a GameState directly, without a scene,
 * to compare its lists before and after the per-frame ones are filled.
 */
using Brevan;
using WaypointRush.Engine;
using static WaypointRush.Game.Tests.Framework.FrameworkScene;

namespace WaypointRush.Game.Tests.Framework;

public sealed class GameStateTests : IDisposable
{
    private readonly FrameworkScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Matches OnUpdate, OnLateUpdate and OnFixedUpdate, but not OnCustomTick.
    /// </summary>
    private static bool IsPerFrame(string e) => e.EndsWith("Update", StringComparison.Ordinal);

    // Menu; Game runs Pause before and Result after its own systems; Pause itself runs Shop after its own.
    private void LoadWithSubstates() => _scene.Load(w =>
    {
        w.Add(_scene.BootstrapObject([GameStateID.Menu]));
        w.Add(Object<EventJournalInstaller>("events"));
        // Each recording system here is closed over another marker type, because start-up throws
        // on two systems of one exact type.
        w.Add(State(GameStateID.Menu, Object<RecordingSystem<A>>("menu")));
        w.Add(State(GameStateID.Game, [GameStateID.Pause], [GameStateID.Result], Object<RecordingSystem<B>>("game")));
        w.Add(State(GameStateID.Pause, [], [GameStateID.Shop], Object<RecordingSystem<C>>("pause")));
        w.Add(State(GameStateID.Result, Object<RecordingSystem<D>>("result")));
        w.Add(State(GameStateID.Shop, Object<RecordingSystem<E>>("shop")));
    });

    [Fact]
    public void ChangingStateRunsExitEventExitHooksLogLineSubstateAndOwnFirstEntryHooksEnterHooksThenEnterEvent()
    {
        LoadWithSubstates();
        _scene.Frames(1);
        Journal.Clear();

        Entry.ChangeGameState(GameStateID.Game);

        // The event comes before the hooks on exit and after them on enter.
        Assert.Equal(new[]
        {
            "StateExitEvent(Menu)", "menu.OnStateExit",
            "log:State changed to <color=orange>Game</color>",
            // First entry: the first-entry hooks of every state Game dispatches, in its order; Shop is not among them.
            "pause.OnInit", "game.OnInit", "result.OnInit",
            // Only Game's own enter hooks.
            "game.OnStateEnter",
            "StateEnterEvent(Game)",
        }, Journal);
        Assert.Equal(GameStateID.Menu, Entry.GetLastGamestateID());
    }

    [Fact]
    public void AStateDispatchesItsBeginningSubstatesThenItselfThenItsEndSubstatesButNotTheSubstatesOfASubstate()
    {
        LoadWithSubstates();
        _scene.Frames(1);
        Entry.ChangeGameState(GameStateID.Game);
        Journal.Clear();

        _scene.Frames(1);

        var perFrame = Journal.Where(IsPerFrame).ToList();
        // The number of fixed steps in a frame is not assumed. Three systems note each step, so 6
        // entries mean 2 steps. With 0 steps the expected list would hold no fixed-step lines and
        // their order would go unchecked, hence the assertion below.
        var steps = perFrame.Count(e => e.EndsWith("OnFixedUpdate", StringComparison.Ordinal)) / 3;
        Assert.True(steps > 0);
        // A hook passes through the three systems before the next hook begins, and the fixed steps
        // come before the updates.
        var expected = Enumerable.Repeat(new[] { "pause.OnFixedUpdate", "game.OnFixedUpdate", "result.OnFixedUpdate" }, steps).SelectMany(x => x)
            .Concat(["pause.OnUpdate", "game.OnUpdate", "result.OnUpdate", "pause.OnLateUpdate", "game.OnLateUpdate", "result.OnLateUpdate"]);
        Assert.Equal(expected, perFrame);
        // Shop is an end substate of Pause, not of Game, and substates are followed one level
        // deep.
        Assert.DoesNotContain(Journal, e => e.StartsWith("shop.", StringComparison.Ordinal));
    }

    [Fact]
    public void EnteringASubstateLaterRunsOnlyTheFirstEntryHooksNotYetRun()
    {
        LoadWithSubstates();
        _scene.Frames(1);
        // Game dispatches Pause, so this already runs pause.OnInit; Shop's is still outstanding
        // when Pause itself is entered.
        Entry.ChangeGameState(GameStateID.Game);
        Journal.Clear();

        Entry.ChangeGameState(GameStateID.Pause);

        Assert.Equal(new[]
        {
            "StateExitEvent(Game)", "game.OnStateExit",
            "log:State changed to <color=orange>Pause</color>",
            "shop.OnInit", "pause.OnStateEnter",
            "StateEnterEvent(Pause)",
        }, Journal);
    }

    // On its first entry, moves the game on to the state named by Next, as a set-up system may.
    private sealed class HandOverSystem : GameSystem
    {
        /// <summary>
        /// One-shot target, static so that a test can set it without finding the system instance;
        /// null means no change of state.
        /// </summary>
        public static GameStateID? Next;

        public override void OnInit()
        {
            Journal.Add($"{Name}.OnInit");
            if (Next is not { } next) return;
            // Cleared before the change, because the new state may dispatch this same system, and
            // a second call would otherwise change the state again.
            Next = null;
            Bootstrap.Instance.ChangeGameState(next);
        }
    }

    [Theory]
    // Game, Result and Pause all dispatch Pause's system, which changes the state from its first-entry hook
    [InlineData(GameStateID.Result)]
    [InlineData(GameStateID.Pause)]
    [InlineData(GameStateID.Game)]
    public void AFirstEntryHookThatChangesStateDoesNotRunAgain(GameStateID to)
    {
        HandOverSystem.Next = null;
        _scene.Load(w =>
        {
            w.Add(_scene.BootstrapObject([GameStateID.Menu]));
            w.Add(State(GameStateID.Menu, Object<RecordingSystem<A>>("menu")));
            w.Add(State(GameStateID.Game, [GameStateID.Pause], [], Object<RecordingSystem<B>>("game")));
            w.Add(State(GameStateID.Result, [GameStateID.Pause], [], Object<RecordingSystem<D>>("result")));
            w.Add(State(GameStateID.Pause, Object<HandOverSystem>("pause")));
        });
        _scene.Frames(1);
        HandOverSystem.Next = to;

        // The change asked for in pause.OnInit runs nested inside this call, during Game's
        // first-entry pass. With Result as target, Result's own pass meets Pause while its hook is
        // still running; with Game, the nested call enters the very state that is being entered.
        // The outer call must neither repeat a hook nor put its own state over the nested one.
        Entry.ChangeGameState(GameStateID.Game);

        Assert.Equal(to, Entry.GetCurrentGamestateID());
        Assert.Single(Journal, "pause.OnInit");
        Assert.Single(Journal, "game.OnInit");
    }

    [Fact]
    public void TheFirstFrameAfterStartUpDispatchesNoUpdateAndTheSecondDoes()
    {
        _scene.Load(w =>
        {
            w.Add(_scene.BootstrapObject([GameStateID.Menu]));
            w.Add(State(GameStateID.Menu, Object<RecordingSystem<A>>("menu")));
        });

        _scene.Frames(1);
        // Take(3) leaves out the late-update lines that the same frame may add.
        Assert.Equal(new[] { "menu.OnGameStart", "menu.OnInit", "menu.OnStateEnter" }, Journal.Where(e => e.StartsWith("menu.", StringComparison.Ordinal)).Take(3));
        Assert.DoesNotContain("menu.OnUpdate", Journal);
        // The steps of the first frame ran before the lists were filled as well.
        Assert.DoesNotContain("menu.OnFixedUpdate", Journal);

        Journal.Clear();
        _scene.Frames(1);
        Assert.Contains("menu.OnUpdate", Journal);
        Assert.Contains("menu.OnFixedUpdate", Journal);
        Assert.Contains("menu.OnLateUpdate", Journal);
        // Plain frames do not dispatch the custom tick.
        Assert.DoesNotContain("menu.OnCustomTick", Journal);
    }

    private sealed class EmptySystem : GameSystem;
    private class FixedOnlySystem : GameSystem
    {
        public override void OnFixedUpdate() { }
    }
    /// <summary>
    /// Its OnFixedUpdate override sits in the base class and must still count: the theory expects
    /// "fixed exit".
    /// </summary>
    private sealed class InheritsFixedSystem : FixedOnlySystem
    {
        public override void OnStateExit() { }
    }

    // Implements the hooks itself rather than deriving from GameSystem.
    private sealed class PlainSystem : Component, IGameSystem
    {
        /// <summary>
        /// Empty bodies are enough to enter the lists: what counts is that the method is not
        /// GameSystem's own.
        /// </summary>
        public void OnGameStart() { }
        public void OnStateEnter() { }
        public void OnInit() { }
        public void OnUpdate() { }
        public void OnLateUpdate() { }
        public void OnFixedUpdate() { }
        public void OnCustomTick() { }
        public void OnStateExit() { }
        public void OnGameEnd() { }
    }

    /// <summary>
    /// Names the non-empty lists in the order written here, so the theory's expected strings must
    /// keep that order; a system that overrides no hook gives an empty string.
    /// </summary>
    private static string Lists(GameState.Data d) => string.Join(" ", new (string Name, IGameSystem[] List)[]
    {
        ("start", d.GameStartingSystems), ("enter", d.StateEnteringSystems), ("init", d.InitingSystems),
        ("update", d.UpdatingSystems), ("late", d.LateUpdatingSystems), ("fixed", d.FixedUpdatingSystems),
        ("tick", d.TickingSystems), ("exit", d.StateExitingSystems), ("end", d.GameEndingSystems),
    }.Where(x => x.List.Length > 0).Select(x => x.Name));

    [Theory]
    [InlineData(typeof(EmptySystem), "", "")]
    [InlineData(typeof(UpdateOnlySystem<A>), "", "update")]
    [InlineData(typeof(FixedOnlySystem), "", "fixed")]
    [InlineData(typeof(InheritsFixedSystem), "exit", "fixed exit")]
    [InlineData(typeof(RecordingSystem<A>), "start enter init exit end", "start enter init update late fixed tick exit end")]
    [InlineData(typeof(PlainSystem), "start enter init exit end", "start enter init update late fixed tick exit end")]
    public void ASystemIsInTheListsOfTheHooksItOverridesAndThePerFrameListsFillOnePassLater(Type type, string atOnce, string later)
    {
        var system = (IGameSystem)Activator.CreateInstance(type, nonPublic: true)!;
        // The start, enter, init, exit and end lists are ready when the constructor returns;
        // update, late, fixed and tick stay empty until the next pass. A system with OnUpdate
        // alone thus goes from no list to "update".
        var state = new GameState(GameStateID.Game, [system]);

        Assert.Equal(atOnce, Lists(state.data));
        // No scene is loaded here; the frame serves to let the deferred filling run, which
        // Prepared then reports as done.
        _scene.Frames(1);
        Assert.True(state.data.Prepared.IsCompletedSuccessfully);
        Assert.Equal(later, Lists(state.data));
        Assert.Equal(later.Contains("update", StringComparison.Ordinal), GameState.Data.IsOverride(system, nameof(IGameSystem.OnUpdate)));
    }

    [Fact]
    public void AStateTakesTheFirstSystemOfEachActiveObjectInHierarchyOrder()
    {
        // Inactive at start-up, so neither it nor the object below it joins the state.
        var inactive = Object<RecordingSystem<C>>("inactive", Object<RecordingSystem<D>>("below inactive"));
        inactive.SetActive(false);
        var twoSystems = Object<RecordingSystem<B>>("two systems", Object<UpdateOnlySystem<E>>("grandchild"));
        // A second system on the same object is passed over, so the expected lists have no entry
        // for it.
        twoSystems.AddComponent<UpdateOnlySystem<A>>();
        _scene.Load(w =>
        {
            w.Add(_scene.BootstrapObject([GameStateID.Menu]));
            w.Add(State(GameStateID.Menu, Object<RecordingSystem<A>>("first"), inactive, twoSystems));
        });
        _scene.Frames(1);
        // Activating it after start-up adds nothing, as the state's systems were collected when it
        // was built.
        inactive.SetActive(true);
        Journal.Clear();
        _scene.Frames(1);

        var component = _scene.World.FindFirst<GameStateComponent>()!;
        // These names carry the number of type parameters but not the marker type, so the next
        // check tells the systems apart by object name.
        Assert.Equal(new[] { "RecordingSystem`1", "RecordingSystem`1", "UpdateOnlySystem`1" }, component.systemNames);
        Assert.Equal(new[] { "first", "two systems", "grandchild" }, component.state!.Systems.Select(s => ((Component)s).Name));
        Assert.Equal(new[] { "first.OnUpdate", "two systems.OnUpdate", "grandchild.OnUpdate" }, Journal.Where(e => e.EndsWith(".OnUpdate", StringComparison.Ordinal)));
    }
}

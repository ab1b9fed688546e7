/*
 * Times the framework's hook dispatch on a scene made of nothing but counting systems. Setup
 * builds three states of ten systems, loads them and keeps the current state, on which the
 * benchmarks then call the hooks directly, without the world's own frame work. Both benchmarks run
 * the same body and differ in the unit reported. Setup has to run two world frames before
 * measuring, since the lists the dispatch walks are filled by then.
 */
using BenchmarkDotNet.Attributes;
using Brevan;
using WaypointRush.Engine;

namespace WaypointRush.Benchmarks;

/// <summary>
/// One frame of the framework's dispatch: 30 systems over a state with a beginning and an end substate
/// (10 systems each), three physics steps, one update and one late update, that is 150 hook calls.
/// </summary>
[MemoryDiagnoser]
public class FrameworkDispatchBenchmarks : IDisposable
{
    private const int SystemsPerState = 10;
    /// <summary>
    /// Three states of 10 systems, each called 5 times a frame (three fixed updates, one update,
    /// one late update): 3 * 10 * 5 = 150.
    /// </summary>
    private const int HookCallsPerFrame = 3 * SystemsPerState * 5;

    private World _world = null!;
    private GameState _state = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World { RethrowExceptions = true };
        // Shared by the three State calls through ref, so the nesting goes on growing from one
        // state to the next and no two of the 30 systems get the same type.
        var marker = typeof(Root);
        _world.RegisterScene(0, "dispatch", w =>
        {
            var entry = new SceneObject("Bootstrap");
            entry.AddComponent<Bootstrap>(b => b.config = new GameConfig());
            entry.AddComponent<GameStateInstaller>(i => i.firstGameState = GameStateID.Game);
            entry.AddComponent<InjectionsInstaller>();
            w.Add(entry);
            w.Add(State(GameStateID.Game, [GameStateID.Pause], [GameStateID.Result], ref marker));
            w.Add(State(GameStateID.Pause, [], [], ref marker));
            w.Add(State(GameStateID.Result, [], [], ref marker));
        });
        _world.LoadScene(0);
        // Start-up, then the pass of the main loop that fills the per-frame lists.
        _world.RunFrame(1 / 60f);
        _world.RunFrame(1 / 60f);
        _state = Bootstrap.Instance.currentState!;
        // Guards the figures: with fewer systems attached, the division by 150 would give a wrong
        // cost per call.
        if (_state.StatesIncludingSubstates.Sum(s => s.data.UpdatingSystems.Length) != 3 * SystemsPerState)
            throw new InvalidOperationException("The benchmark scene did not dispatch to all 30 systems.");
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        _world?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Description = "frame dispatch (150 hook calls)")]
    public void FrameDispatch() => RunFrameDispatch();

    /// <summary>
    /// BenchmarkDotNet divides the time of one invocation by this count, which turns the frame's
    /// cost into the cost of a call.
    /// </summary>
    [Benchmark(Description = "per hook call", OperationsPerInvoke = HookCallsPerFrame)]
    public void PerHookCall() => RunFrameDispatch();

    private void RunFrameDispatch()
    {
        _state.FixedUpdate();
        _state.FixedUpdate();
        _state.FixedUpdate();
        _state.Update();
        _state.LateUpdate();
    }

    private static SceneObject State(GameStateID id, GameStateID[] begin, GameStateID[] end, ref Type marker)
    {
        var obj = new SceneObject(id.ToString());
        obj.AddComponent<GameStateComponent>(c =>
        {
            c.id = id;
            // True for Game, which names Pause and Result as substates, and false for those two,
            // which pass empty lists.
            c.useAdditionalStates = begin.Length > 0 || end.Length > 0;
            c.additionalStatesInTheBegining = begin;
            c.additionalStatesInTheEnd = end;
        });
        for (int i = 0; i < SystemsPerState; i++)
        {
            // Every system needs a type of its own: close the generic over a fresh nesting of the marker.
            marker = typeof(Nest<>).MakeGenericType(marker);
            var child = new SceneObject($"{id} system {i}");
            child.AddComponent(typeof(CountingSystem<>).MakeGenericType(marker));
            child.SetParent(obj);
        }
        return obj;
    }

    private sealed class Root;
    private sealed class Nest<T>;

    private sealed class CountingSystem<T> : GameSystem
    {
        /// <summary>
        /// Gives every hook a small visible effect, so that the measured time is nearly all
        /// dispatch.
        /// </summary>
        public int Calls;
        public override void OnUpdate() => Calls++;
        public override void OnLateUpdate() => Calls++;
        public override void OnFixedUpdate() => Calls++;
    }
}

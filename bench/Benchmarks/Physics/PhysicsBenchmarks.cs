using BenchmarkDotNet.Attributes;
using WaypointRush.Engine;
using JWorld = Jitter2.World;

namespace WaypointRush.Benchmarks.Physics;

/// <summary>
/// One rendered frame of the engine: 200 per-frame callbacks and three physics steps (0.015 s at 200 steps
/// per second) of 10 pushed dynamic bodies on 100 static tiles.
/// </summary>
[MemoryDiagnoser]
public class PhysicsFrameBenchmark : IDisposable
{
    private World _world = null!;

    /// <summary>Adds 20 trigger volumes the bodies keep passing through.</summary>
    [Params(false, true)]
    public bool WithTriggers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        PhysicsScenes.BuildEngine(_world, withMovers: true);
        if (WithTriggers) PhysicsScenes.AddGates(_world, 20);
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject($"worker{i}");
            o.AddComponent<FrameWorker>();
            _world.Add(o);
        }
        // Let the bodies land and the lists reach their working size.
        for (int i = 0; i < 300; i++) _world.RunFrame(0.015f);
        if (WithTriggers && _world.FindAll<GateCounter>().Sum(g => g.Entries) == 0)
            throw new InvalidOperationException("The bodies never reached the trigger volumes: the scene measures nothing.");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _world?.Dispose();
        _world = null!;
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public void Frame() => _world.RunFrame(0.015f);
}

/// <summary>Engine cost of one physics step against stepping the same simulation directly.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark : IDisposable
{
    private const float Dt = Clock.DefaultFixedDeltaTime;
    private World _world = null!;
    private JWorld _jitter = null!;
    private SceneObject _marker = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Sleeping is off in both, so every step does the full work.
        _world = new World();
        _world.Physics.AllowSleeping = false;
        PhysicsScenes.BuildEngine(_world, withMovers: false);
        _marker = _world.Add(new SceneObject("marker"));
        _jitter = PhysicsScenes.BuildJitter();
        for (int i = 0; i < 400; i++)
        {
            _world.Physics.Step(Dt);
            _jitter.Step(Dt, false);
        }
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _world?.Dispose();
        _jitter?.Dispose();
        _world = null!;
        _jitter = null!;
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true)]
    public void SimulationDirectly() => _jitter.Step(Dt, false);

    [Benchmark]
    public void EngineStep() => _world.Physics.Step(Dt);

    /// <summary>
    /// As in a running game, some transform was written since the last step (an animated bone, a UI element),
    /// so every body and collider is checked for a teleport.
    /// </summary>
    [Benchmark]
    public void EngineStepAfterATransformWrite()
    {
        _marker.Transform.LocalPosition = _marker.Transform.LocalPosition;
        _world.Physics.Step(Dt);
    }
}

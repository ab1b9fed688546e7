using BenchmarkDotNet.Attributes;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Storage;

namespace WaypointRush.Benchmarks.Race;

/// <summary>
/// One rendered frame of a race in the shipped game scene, headless: the player and five computer racers
/// running, steered and ranked, with physics (three or four steps), tweens, animation, cameras and the HUD.
/// Each iteration starts a fresh race and measures frames from five seconds in, when the lists and pools
/// have reached their working size.
/// </summary>
/// <remarks><c>dotnet run -c Release --project bench/Benchmarks -- --filter *RaceFrame*</c></remarks>
[MemoryDiagnoser]
// The project's assembly name differs from its file name, which the out-of-process runner cannot follow.
[InProcess]
public class RaceFrameBenchmark : IDisposable
{
    private const float FrameTime = 1f / 60f;
    private const int FramesPerIteration = 240;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleLevel = LogLevel.Warning;
        Log.FilePath = null;
        DataFolder.Path = Path.Combine(Path.GetTempPath(), $"wr-race-bench-{Environment.ProcessId}");
        Rng.Seed(1);
        _world = new World { Store = KeyValueStore.InMemory() };
        GameScene.Register(_world);
    }

    [IterationSetup]
    public void StartRace()
    {
        _world.LoadScene(GameScene.BuildIndex);
        _world.RunFrame(FrameTime);
        _world.RunFrame(FrameTime);
        Bootstrap.Instance.ChangeGameState(GameStateID.Game);
        for (int i = 0; i < 300; i++) _world.RunFrame(FrameTime);
        var racers = Bootstrap.Instance.GameData.Racers;
        if (racers.Count == 0 || racers.TrueForAll(static r => r.CurrentWaypoint == 0))
            throw new InvalidOperationException("The racers are not running: the benchmark measures nothing.");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _world?.Dispose();
        _world = null!;
        GC.SuppressFinalize(this);
    }

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void RaceFrame()
    {
        for (int i = 0; i < FramesPerIteration; i++) _world.RunFrame(FrameTime);
    }
}

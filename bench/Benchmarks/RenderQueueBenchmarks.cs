using BenchmarkDotNet.Attributes;
using WaypointRush.Desktop.Demo;
using WaypointRush.Desktop.Rendering;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Rendering;

namespace WaypointRush.Benchmarks;

/// <summary>
/// The renderer's CPU side without a window: sorting the demo scene's renderers and sparks into instanced
/// batches with culling and coarse-mesh choice, alone and after a full headless frame of the scene (racers,
/// 500 crowd tweens, bursts). The GPU's share is in the window benchmark.
/// </summary>
[MemoryDiagnoser]
public class RenderQueueBenchmarks : IDisposable
{
    private World _world = null!;
    private RenderQueue _queue = null!;
    private RenderScene _scene = null!;

    [Params(1000, 2000)]
    public int Primitives { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        DemoScene.Register(_world, Primitives);
        _world.LoadScene(0);
        _queue = new RenderQueue();
        _scene = RenderScene.Of(_world);
        // Warm up: the crowd's tweens and the bursts reach their steady state, the batches their size.
        for (int i = 0; i < 600; i++)
        {
            _world.RunFrame(1f / 60f);
            Build();
        }
    }

    private void Build()
    {
        var camera = Camera.Main!;
        var t = camera.Transform;
        var vp = RenderMath.View(t.Position, t.Rotation) * RenderMath.Perspective(camera.FieldOfView, 16f / 9f, camera.NearClip, camera.FarClip);
        _queue.Build(_scene, RenderView.For(vp, t.Position, camera, 720));
    }

    [Benchmark]
    public int SortIntoBatches()
    {
        Build();
        return _queue.DrawnInstances;
    }

    [Benchmark]
    public int HeadlessFrameAndBatches()
    {
        _world.RunFrame(1f / 60f);
        Build();
        return _queue.DrawnInstances;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _world?.Dispose();
        GC.SuppressFinalize(this);
    }
}

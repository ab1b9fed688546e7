using System.Numerics;
using BenchmarkDotNet.Attributes;
using WaypointRush.Engine;
using WaypointRush.Engine.Animation;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.Tweening;

namespace WaypointRush.Benchmarks;

/// <summary>
/// One rendered frame (1/60 s, so three or four physics steps at 200 steps per second) of a world with
/// 500 running tweens that restart themselves when done and 6 racers that each start a 0.5 s look-at turn
/// every physics step, as the steering does. The second case adds the racers' animation controllers and a
/// camera brain following the first racer.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmarks : IDisposable
{
    private const int RunningTweens = 500;
    private const int Racers = 6;
    private World _world = null!;

    private sealed class Steering : Component
    {
        public Vector3 Target;
        protected internal override void OnPhysicsStep()
        {
            Transform.Position += Transform.Forward * (8f * World.Clock.FixedDeltaTime);
            Target.Z = Transform.Position.Z + 30f;
            Transform.TweenLookAt(Target, 0.5f, MathUtil.Up);
        }
    }

    private static readonly Action<object?> Bounce = static state =>
    {
        var t = (Transform)state!;
        var to = t.Position.Y > 0.5f ? Vector3.Zero : new Vector3(t.Position.X, 1f, 0f);
        t.TweenMove(to, 1.5f).OnComplete(Bounce!, t);
    };

    [Params(false, true)]
    public bool WithAnimationAndCamera { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        for (int i = 0; i < RunningTweens; i++)
        {
            var o = _world.Add(new SceneObject($"prop{i}"));
            o.Transform.Position = new Vector3(i, 0f, 0f);
            // Spread the ends so completions and restarts happen every frame.
            o.Transform.TweenMove(new Vector3(i, 1f, 0f), 0.5f + i % 60 / 60f).OnComplete(Bounce, o.Transform);
        }
        SceneObject? first = null;
        for (int r = 0; r < Racers; r++)
        {
            var racer = new SceneObject($"racer{r}");
            racer.Transform.Position = new Vector3(r * 3f, 0f, 0f);
            racer.AddComponent<Steering>(s => s.Target = new Vector3(r * 3f + 10f, 0f, 30f));
            if (WithAnimationAndCamera)
                RacerAnimator.CreateCharacter(HumanoidColors.Default).SetParent(racer, worldPositionStays: false);
            _world.Add(racer);
            first ??= racer;
        }
        if (WithAnimationAndCamera)
        {
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            cam.AddComponent<CameraBrain>();
            _world.Add(cam);
            var v = _world.Add(new SceneObject("follow")).AddComponent<VirtualCamera>();
            v.Follow = first!.Transform;
            v.LookAt = first.Transform;
        }
        for (int i = 0; i < 600; i++) _world.RunFrame(1f / 60f);
    }

    [Benchmark]
    public int Frame()
    {
        _world.RunFrame(1f / 60f);
        return _world.Tweens.ActiveCount;
    }

    [GlobalCleanup]
    public void Dispose() => _world?.Dispose();
}

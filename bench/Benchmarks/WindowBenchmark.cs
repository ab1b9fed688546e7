/*
 * Runs the demo scene in a real window and prints frame times, drawing counts and managed
 * allocation. Run opens the host, registers and loads the scene, lets the warm-up frames pass,
 * then times each frame by itself into arrays filled by index. The statistics are worked out only
 * after the last frame, so they do not disturb the measurement.
 */
using System.Diagnostics;
using System.Globalization;
using WaypointRush.Desktop;
using WaypointRush.Desktop.Demo;
using WaypointRush.Desktop.Input;
using WaypointRush.Desktop.UI;
using WaypointRush.Engine;

namespace WaypointRush.Benchmarks;

/// <summary>
/// Frame times and managed allocation of the windowed demo scene, measured frame by frame.
/// The scene is the program's: the demo circuit with its crowd (two running tweens a fan) and the demo HUD
/// drawn by the UI stage.
/// Usage: window [--primitives N] [--frames N] [--warmup N] [--uncapped] [--no-msaa] [--no-hud]
/// </summary>
public static class WindowBenchmark
{
    public static readonly CommandLineOptions Options = new CommandLineOptions()
        .Value("--primitives", "N", "primitives in the scene (default 1000)")
        .Value("--frames", "N", "frames measured (default 600)")
        .Value("--warmup", "N", "frames before measuring (default 120)")
        .Flag("--uncapped", "frames not capped to the display's rate")
        .Flag("--no-msaa", "no multisampling")
        .Flag("--no-hud", "no demo HUD");

    public static int Run(string[] args)
    {
        int primitives = 1000, frames = 600, warmup = 120;
        bool uncapped = false, msaa = true, hud = true;
        if (!BenchArgs.TryRead(Options, args, out var given)) return 2;
        given.Int("--primitives", ref primitives);
        given.Int("--frames", ref frames);
        given.Int("--warmup", ref warmup);
        uncapped = given.Has("--uncapped");
        msaa = !given.Has("--no-msaa");
        hud = !given.Has("--no-hud");

        using var world = new World();
        // Uncapped has to lift both the frame limit and vertical sync, as either one would hold
        // the rate down. The fixed frame time moves the world on by 1/60 s a frame however long
        // the frame really took, so a slow and a fast machine simulate the same steps.
        var options = new DesktopOptions { Msaa = msaa, TargetFps = uncapped ? 0 : 60, VSync = !uncapped, FixedFrameTime = 1f / 60f };
        // Declared after the world so that it is disposed first: closing the host still calls the
        // world's quit callbacks.
        using var host = new DesktopHost(world, options);
        host.Stages.Add(new InputStage());
        if (hud) host.Stages.Add(new UiStage());
        DemoScene.Register(world, primitives, withHud: hud);
        world.LoadScene(0);

        host.Run(warmup);
        // Both arrays are allocated before the loop, so they do not show up in the bytes of a
        // frame.
        var times = new double[frames];
        var bytes = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            // Counts this thread's allocations only. It is read outside the two clock reads, so
            // its own cost stays out of the frame time.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
        }

        var sorted = times.OrderBy(t => t).ToArray();
        // Nearest-rank percentile: with 600 frames, 0.99 gives 594 - 1 = index 593, and 0.5 gives
        // index 299. The clamp keeps a very small or large share inside the array.
        double Pct(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        int renderers = WaypointRush.Engine.Rendering.RenderScene.Of(world).Renderers.Length;
        int uiElements = world.FindAll<WaypointRush.Engine.UI.UIElement>().Count;
        // The counts come from the loaded world, so they can differ from the number asked for.
        // Multisampling that was asked for but is not on in the host is reported as turned off for
        // software OpenGL.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"primitives {renderers}, UI elements {uiElements}, running tweens {world.Tweens.ActiveCount}, window {WaypointRush.Engine.Cameras.Screen.Width}x{WaypointRush.Engine.Cameras.Screen.Height}, msaa {(host.Multisampling ? "on" : msaa ? "off (software OpenGL)" : "off")}, GL {host.RendererName}, cap {(uncapped ? "none" : "60 fps")}, {frames} frames after {warmup} warm-up"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame time ms: median {Pct(0.5):0.00}, p99 {Pct(0.99):0.00}, mean {times.Average():0.00}, max {sorted[^1]:0.00}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"drawn instances {host.Renderer.Queue.DrawnInstances}, culled {host.Renderer.Queue.CulledInstances}, draw calls {host.Renderer.LastDrawCalls}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"managed bytes allocated per frame: mean {bytes.Average():0.0}, max {bytes.Max()}, frames allocating {bytes.Count(b => b > 0)} of {frames}"));
        return 0;
    }
}

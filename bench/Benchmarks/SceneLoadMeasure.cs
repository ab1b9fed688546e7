using System.Diagnostics;
using System.Globalization;
using Brevan;
using Brevan.Extensions;
using WaypointRush.Engine;

namespace WaypointRush.Benchmarks;

/// <summary>
/// "scene-load": the time from loading the shipped game scene to the end of its first frame (start-up, the level
/// choice and the level's build), for a stored player record with a given <c>Level</c>.
/// <c>scene-load [--level N] [--runs R]</c>; N defaults to the largest, 2147483647.
/// </summary>
public static class SceneLoadMeasure
{
    public static readonly CommandLineOptions Options = new CommandLineOptions()
        .Value("--level", "L", "the stored Level (default the largest)")
        .Value("--runs", "N", "timed runs after one warm-up run (default 5)");

    public static int Run(string[] args)
    {
        int level = int.MaxValue, runs = 5;
        if (!BenchArgs.TryRead(Options, args, out var given)) return 2;
        given.Int("--level", ref level);
        given.Int("--runs", ref runs);
        Log.ConsoleEnabled = false;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var registry = new ResourceRegistry();
        registry.AddFolder("", content);
        var times = new List<double>();
        // The first run warms the code up and is not counted.
        for (int run = 0; run <= runs; run++)
        {
            using var world = new World();
            SaveExtension.Save(new PlayerData { Level = level, IsFirstOpenGame = true }, PlayerDataInstaller.saveKey);
            GameScene.Register(world, content, null, registry);
            var watch = Stopwatch.StartNew();
            world.LoadScene(GameScene.BuildIndex);
            world.RunFrame(1f / 60f);
            if (run > 0) times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Level {level}: scene load and first frame, median {times[times.Count / 2]:0.0} ms (least {times[0]:0.0}, most {times[^1]:0.0}) over {runs} runs"));
        return 0;
    }
}

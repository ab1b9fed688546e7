using System.Diagnostics;
using System.Globalization;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Storage;

namespace WaypointRush.Benchmarks;

/// <summary>
/// Headless autoplay of whole races at the fixed frame time, measured: game seconds simulated per wall-clock
/// second, bytes allocated per frame while racing after a warm-up, and the balance as played (places, every
/// racer's time, the computer racers' lowest speed cap).
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/Benchmarks -- race [--races N] [--seed S] [--warmup SECONDS]</c>
/// </remarks>
public static class RaceMeasure
{
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        int races = 20, seed = 1, level = 0;
        float warmup = 5f;
        string? configFile = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--races": races = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--level": level = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--config": configFile = args[i + 1]; break;
                default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
            }
        }

        Log.ConsoleLevel = LogLevel.Warning;
        Log.FilePath = null;
        DataFolder.Path = Path.Combine(Path.GetTempPath(), $"wr-race-measure-{Environment.ProcessId}");
        Rng.Seed(seed);
        using var world = new World { Store = KeyValueStore.InMemory() };
        var config = configFile is null ? null : GameConfigFile.Parse(File.ReadAllText(configFile), configFile);
        // Races won choose the track; without the finish results nothing advances it, so a run plays one track.
        Brevan.Extensions.SaveExtension.Save(new PlayerData { Level = level, IsFirstOpenGame = true }, PlayerDataInstaller.saveKey);
        GameScene.Register(world, config: config);
        world.LoadScene(GameScene.BuildIndex);
        var bot = AutoplayBot.AddTo(world, races);
        bot.WaitForAllRacers = true;
        bot.Report = Console.WriteLine;
        var host = new HeadlessHost(world, FrameTime);

        long racingFrames = 0, racingBytes = 0, worstFrameBytes = 0, frames = 0;
        double racingGameSeconds = 0, racingWallSeconds = 0;
        float lowestComputerCap = float.PositiveInfinity;
        var watch = new Stopwatch();
        long budget = (long)(races * (bot.RaceTimeLimit + 60f) / FrameTime);
        while (!bot.IsDone && frames++ < budget)
        {
            bool racing = bot.IsRacing && Bootstrap.HasInstance && Bootstrap.Instance.currentState?.ID == GameStateID.Game;
            bool measured = racing && bot.RaceSeconds > warmup;
            long before = GC.GetAllocatedBytesForCurrentThread();
            double gameBefore = world.Clock.Time;
            watch.Restart();
            host.RunFrame();
            watch.Stop();
            if (measured && Bootstrap.HasInstance && Bootstrap.Instance.currentState?.ID == GameStateID.Game)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                racingBytes += bytes;
                worstFrameBytes = Math.Max(worstFrameBytes, bytes);
                racingFrames++;
                racingGameSeconds += world.Clock.Time - gameBefore;
                racingWallSeconds += watch.Elapsed.TotalSeconds;
            }
            if (racing && Bootstrap.HasInstance)
            {
                var movements = Bootstrap.Instance.GameData.MovementComponents;
                for (int i = 1; i < movements.Count; i++) lowestComputerCap = MathF.Min(lowestComputerCap, movements[i].DefaultSpeed);
            }
        }

        Console.WriteLine();
        foreach (var o in bot.Outcomes)
            Console.WriteLine($"race {o.Race}: times " + string.Join(" ", o.FinishTimes.Select(t => t.ToString("0.0", CultureInfo.InvariantCulture))) + " (player first)");
        int wins = bot.Outcomes.Count(o => o.Place == 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"races {bot.Outcomes.Count}, wins {wins} ({100.0 * wins / Math.Max(1, bot.Outcomes.Count):0}%), mean place {bot.Outcomes.Average(o => o.Place):0.00}, places {string.Join(",", bot.Outcomes.Select(o => o.Place))}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"player time mean {bot.Outcomes.Average(o => o.Seconds):0.0} s; computer racers' lowest base cap {lowestComputerCap:0.00}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"racing after {warmup:0} s warm-up: {racingFrames} frames, {racingGameSeconds / Math.Max(1e-9, racingWallSeconds):0} game s per wall s, {(double)racingBytes / Math.Max(1, racingFrames):0.0} bytes per frame (worst frame {worstFrameBytes})"));
        return bot.Succeeded && bot.IsDone ? 0 : 1;
    }
}

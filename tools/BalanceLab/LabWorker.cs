using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Storage;

namespace BalanceLab;

/// <summary>
/// Plays one seeded race headless: the bot, with the given player model, on the given track at the given player
/// level, waiting on the result screen until every racer has finished, and turns what the recorder saw into a row.
/// Each race is played in a world of its own, which holds all of its state: a worker process plays race after race
/// and every row is the one a fresh process gives.
/// </summary>
public static class LabWorker
{
    public const float FrameTime = 1f / 60f;
    public const float TraceInterval = 0.1f;

    /// <param name="stepTrace">Where to write the per-step hash trace (<see cref="StepTrace"/>), if anywhere.</param>
    /// <param name="playerLevel">The save's player level, which unlocks abilities for every racer.</param>
    public static RaceRow Play(int track, PlayerProfile model, int seed, bool trace, TextWriter? stepTrace = null, int playerLevel = 1) =>
        Play(track, model, seed, trace, out _, stepTrace, playerLevel);

    /// <param name="gameSeconds">The game time the world simulated: menu, race and result screen.</param>
    public static RaceRow Play(int track, PlayerProfile model, int seed, bool trace, out double gameSeconds, TextWriter? stepTrace = null, int playerLevel = 1)
    {
        ArgumentNullException.ThrowIfNull(model);
        // The world first: the settings and the seed below are its own.
        using var world = new World { Store = KeyValueStore.InMemory() };
        Log.ConsoleLevel = LogLevel.Error;
        Log.FilePath = null;
        DataFolder.Path = Path.Combine(Path.GetTempPath(), $"wr-lab-{Environment.ProcessId}");
        Rng.Seed(seed);
        // The races won choose the track; a fresh record on that many wins plays it.
        Brevan.Extensions.SaveExtension.Save(new PlayerData { Level = track, LevelPlayer = playerLevel, IsFirstOpenGame = true }, PlayerDataInstaller.saveKey);
        GameScene.Register(world);
        world.LoadScene(GameScene.BuildIndex);
        var bot = AutoplayBot.AddTo(world, 1);
        bot.Profile = model;
        bot.WaitForAllRacers = true;
        bot.Report = _ => { };
        var recorder = RaceRecorder.AddTo(world, bot);
        if (stepTrace is not null) StepTrace.AddTo(world, stepTrace);
        var host = new HeadlessHost(world, FrameTime);
        long budget = (long)((bot.RaceTimeLimit + 30f) / FrameTime);
        for (long frame = 0; frame < budget && !bot.IsDone && !recorder.Complete; frame++) host.RunFrame();
        gameSeconds = world.Clock.Time;
        return ToRow(track, recorder.LevelName, model.Name, seed, bot, recorder, trace);
    }

    /// <summary>
    /// Plays a career: <paramref name="races"/> races in a row on one fresh save, the bot claiming each result so
    /// the game moves on to the next track and player level as it would for a person. Hands over each race's row as
    /// soon as every racer has finished it; stops early at a race the player did not finish.
    /// </summary>
    public static void PlayCareer(PlayerProfile model, int seed, int races, Action<RaceRow> row)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(row);
        Log.ConsoleLevel = LogLevel.Error;
        Log.FilePath = null;
        DataFolder.Path = Path.Combine(Path.GetTempPath(), $"wr-lab-{Environment.ProcessId}");
        Rng.Seed(seed);
        var names = Levels.LevelLoader.LoadFolder(Levels.LevelLoader.DefaultFolder).Levels.Select(l => l.DisplayName).ToList();
        using var world = new World { Store = KeyValueStore.InMemory() };
        GameScene.Register(world);
        world.LoadScene(GameScene.BuildIndex);
        var bot = AutoplayBot.AddTo(world, races);
        bot.Profile = model;
        bot.WaitForAllRacers = true;
        bot.Report = _ => { };
        var recorder = RaceRecorder.AddTo(world, bot);
        var host = new HeadlessHost(world, FrameTime);
        long budget = (long)(races * (bot.RaceTimeLimit + 30f) / FrameTime);
        int done = 0;
        for (long frame = 0; frame < budget && done < races; frame++)
        {
            host.RunFrame();
            bool over = recorder.Complete || bot.IsDone;
            if (!over || recorder.Log is null) continue;
            // The outcome of this race is the bot's latest; a race cut off by the time limit has none.
            var outcome = bot.Outcomes.Count > done ? bot.Outcomes[done] : null;
            done++;
            row(ToRow(names.IndexOf(recorder.LevelName), recorder.LevelName, model.Name, seed, bot, recorder, trace: false, outcome) with { CareerRace = done });
            if (outcome is null) break;
            world.DestroyNow(recorder.SceneObject);
            recorder = RaceRecorder.AddTo(world, bot);
        }
    }

    internal static RaceRow ToRow(int track, string trackName, string model, int seed, AutoplayBot bot, RaceRecorder recorder, bool trace, RaceOutcome? only = null)
    {
        var log = recorder.Log ?? new RaceLog(1);
        var figures = RaceStatistics.Compute(log);
        var outcome = only ?? bot.Outcomes.FirstOrDefault();
        return new RaceRow
        {
            Track = track,
            TrackName = trackName,
            Model = model,
            Seed = seed,
            PlayerLevel = recorder.PlayerLevel,
            Finished = outcome is not null,
            Place = outcome?.Place ?? 0,
            Racers = log.Racers,
            RaceTime = float.IsFinite(log.FinishTimes[0]) ? log.FinishTimes[0] : outcome?.Seconds ?? float.NaN,
            FinishTimes = log.FinishTimes,
            FinishGap = figures.FinishGap,
            LeadChanges = figures.LeadChanges,
            LeadChangeTimes = figures.LeadChangeTimes.ToArray(),
            PlaceChanges = figures.PlayerPlaceChanges,
            SecondsFarBehind = figures.SecondsFarBehind,
            Casts = new Dictionary<string, int>(recorder.PlayerCasts),
            RivalCasts = recorder.RivalCasts,
            Hits = recorder.RivalFalls,
            Falls = recorder.PlayerFalls,
            Pickups = recorder.Pickups,
            Respawns = recorder.PlayerRespawns,
            RivalOrder = figures.FinishOrder.Where(r => r != 0).ToArray(),
            Unlocked = recorder.Unlocked.ToArray(),
            Trace = trace ? Trace(log) : null,
        };
    }

    private static PlaceTrace Trace(RaceLog log)
    {
        var times = new List<float>();
        var places = new List<int[]>();
        float next = 0f;
        for (int i = 0; i < log.Times.Count; i++)
        {
            if (log.Times[i] < next) continue;
            var p = new int[log.Racers];
            RaceStatistics.Rank(log, i, p);
            times.Add(log.Times[i]);
            places.Add(p);
            next = log.Times[i] + TraceInterval;
        }
        return new PlaceTrace(times.ToArray(), places.ToArray());
    }
}

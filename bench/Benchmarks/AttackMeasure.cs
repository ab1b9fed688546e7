/*
 * Plays seeded bot races without a window and prints how often abilities are cast, hit and knock
 * racers down, with the bytes allocated per racing frame. Run prepares the log, data folder,
 * random seed and in-memory save, then loads the scene and steps it one frame at a time until the
 * bot is done or a frame budget runs out. Casts and target announcements arrive through listeners
 * hooked once per loaded scene, while banana hits, harpoon hits and knock-downs are found by
 * comparing the state after each frame with sets kept from earlier frames. The totals are divided
 * by the finished races at the end.
 */
using System.Globalization;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Storage;

namespace WaypointRush.Benchmarks;

/// <summary>
/// Seeded headless races with the player's level high enough for every ability: casts per race by ability and by
/// racer, banana, harpoon and kick hits, knock-downs (every cause), the player's places, and the bytes allocated per
/// frame while racing after a warm-up, with bananas and harpoons in flight.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/Benchmarks -- attack [--races N] [--seed S] [--level 0|1|2] [--player-level L] [--warmup SECONDS] [--lessons done]</c>
/// </remarks>
public static class AttackMeasure
{
    private const float FrameTime = 1f / 60f;

    public static readonly CommandLineOptions Options = new CommandLineOptions()
        .Value("--races", "N", "races to play (default 20)")
        .Value("--seed", "S", "the first race's seed (default 1)")
        .Value("--level", "L", "the stored Level: the track (default 0)")
        .Value("--player-level", "N", "the save's player level (default 5: every ability open)")
        .Value("--warmup", "SECONDS", "warm-up before measuring, in seconds (default 5)")
        .Value("--lessons", "fresh|done", "done: the lessons stored as done, as for a player past them (default fresh: the first race teaches them)");

    /// <summary>
    /// Returns 2 when an option is unknown, 0 when the bot finished and reports success, and 1
    /// otherwise, so a calling script can tell a bad command line from a failed run.
    /// </summary>
    public static int Run(string[] args)
    {
        int races = 20, seed = 1, level = 0, playerLevel = 5;
        float warmup = 5f;
        if (!BenchArgs.TryRead(Options, args, out var given)) return 2;
        given.Int("--races", ref races);
        given.Int("--seed", ref seed);
        given.Int("--level", ref level);
        given.Int("--player-level", ref playerLevel);
        given.Float("--warmup", ref warmup);
        bool lessonsDone = given.Text("--lessons") == "done";

        Log.ConsoleLevel = LogLevel.Warning;
        Log.FilePath = null;
        // The process id in the folder name keeps two measurements running at once from sharing a
        // data folder.
        DataFolder.Path = Path.Combine(Path.GetTempPath(), $"wr-attack-measure-{Environment.ProcessId}");
        // Seeding comes before the world is built and the scene loaded, so random draws made while
        // loading already follow the seed.
        Rng.Seed(seed);
        using var world = new World { Store = KeyValueStore.InMemory() };
        // The save has to be in the store before the scene loads, because the track and the open
        // abilities are chosen by the values put in it here.
        Brevan.Extensions.SaveExtension.Save(new PlayerData { Level = level, LevelPlayer = playerLevel, IsFirstOpenGame = true }, PlayerDataInstaller.saveKey);
        if (lessonsDone)
            world.Store.SetString(Snippets.Tutorial.TutorialDataController.StoreKey, """{"CompletedNodes":["TutorialTap","TutorialFirstAbility","TutorialBatKick"]}""");
        GameScene.Register(world);
        world.LoadScene(GameScene.BuildIndex);
        var bot = AutoplayBot.AddTo(world, races);
        bot.WaitForAllRacers = true;
        bot.Report = _ => { };
        var host = new HeadlessHost(world, FrameTime);

        var casts = new Dictionary<string, int>();
        var castsByRacer = new Dictionary<string, int>();
        int bananaHits = 0, harpoonHits = 0, kickHits = 0, knockDowns = 0, playerDowns = 0, announcements = 0;
        long frames = 0, measuredFrames = 0, measuredBytes = 0, worst = 0, framesWithAttacks = 0, bytesWithAttacks = 0;
        int hookedScene = -1;
        var bananas = new List<BananaProjectile>();
        var harpoons = new List<BulletHarpponComponent>();
        var liveBananas = new HashSet<BananaProjectile>();
        long allocatingFrames = 0;
        var hitHarpoons = new HashSet<BulletHarpponComponent>();
        var down = new HashSet<RacerComponent>();
        // Stops a race that never ends from hanging the run: each race gets its time limit plus 60
        // s, turned into frames. With a limit of 120 s, 20 races would give 20 * 180 * 60 = 216000
        // frames.
        long budget = (long)(races * (bot.RaceTimeLimit + 60f) / FrameTime);
        while (!bot.IsDone && frames++ < budget)
        {
            // Taken before the frame runs, so it describes the state the frame starts in; the
            // measuring below checks the state again afterwards.
            bool racing = bot.IsRacing && Bootstrap.HasInstance && Bootstrap.Instance.currentState?.ID == GameStateID.Game;
            // The hash code stands for the identity of the Bootstrap instance: a new one after a
            // reload differs from the stored value, and the hooks are then made once for that
            // scene.
            if (racing && Bootstrap.Instance.GetHashCode() != hookedScene)
            {
                // A restart reloads the scene and clears the signal bus: listen again on the new racers.
                hookedScene = Bootstrap.Instance.GetHashCode();
                // Objects remembered from the previous scene must go, or a banana left over from
                // it could be counted as a hit in the new race.
                liveBananas.Clear();
                hitHarpoons.Clear();
                down.Clear();
                Signals.Get<SelectRacerForAbilityEvent>().AddListener(_ => announcements++, 100);
                foreach (var (racer, abilities) in Bootstrap.Instance.GameData.AbilitysRacer)
                {
                    string who = racer == Bootstrap.Instance.GameData.PlayerRacer ? "player" : "computer";
                    foreach (var a in abilities)
                    {
                        string name = a.NameAbility;
                        // Made once: the listener runs inside measured frames and must not allocate itself.
                        string byRacer = $"{who} {name}";
                        // TryAdd leaves an existing count alone, so totals run on across races,
                        // and an ability nobody casts still shows up with 0.
                        casts.TryAdd(name, 0);
                        castsByRacer.TryAdd(byRacer, 0);
                        a.OnAbilityIsUsed += () =>
                        {
                            casts[name]++;
                            castsByRacer[byRacer]++;
                            // A kick counts as a hit at the moment of the cast, provided the
                            // ability has a target that has not finished; no later contact is
                            // checked.
                            if (a is BatKick { RacerTarget: { IsFinish: false } }) kickHits++;
                        };
                    }
                }
            }
            bool measured = racing && bot.RaceSeconds > warmup;
            // Uses the sets and lists gathered after the previous frame, and is worked out before
            // the byte counter is read, so that the cost of this search stays out of the
            // measurement.
            bool inFlight = measured && (liveBananas.Any(b => !b.HasLanded) || harpoons.Exists(h => h.IsInPlay));
            // Only the frame itself lies between the two readings, and the counter covers this
            // thread alone; anything allocated by the bookkeeping further down is left out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frame the result screen comes up in (the player's finish) is not a racing frame.
            if (measured && bot.IsRacing && Bootstrap.HasInstance && Bootstrap.Instance.currentState?.ID == GameStateID.Game)
            {
                measuredFrames++;
                measuredBytes += bytes;
                worst = Math.Max(worst, bytes);
                if (bytes > 0) allocatingFrames++;
                if (inFlight) { framesWithAttacks++; bytesWithAttacks += bytes; }
            }
            // Hit counting needs the race that was running before the frame and a Bootstrap that
            // still exists after it.
            if (!racing || !Bootstrap.HasInstance) continue;

            // Bananas out of play without being lost below the world hit someone (a kept banana is thrown again later).
            foreach (var b in liveBananas)
                if (!b.IsInPlay && b.Transform.Position.Y > BananaProjectile.LostHeight) bananaHits++;
            // Spent bananas leave the set right after being counted, so each throw counts once; a
            // banana thrown again is added back below and can count again.
            liveBananas.RemoveWhere(b => !b.IsInPlay);
            bananas.Clear();
            world.FindAll(bananas);
            foreach (var b in bananas)
                if (b.IsInPlay) liveBananas.Add(b);
            harpoons.Clear();
            world.FindAll(harpoons);
            foreach (var h in harpoons)
            {
                // HasHit can stay true for many frames, so a hit counts only when the harpoon
                // enters the set. True for 30 frames gives one hit; once the flag drops the
                // harpoon leaves the set and its next hit counts anew.
                if (h.HasHit && hitHarpoons.Add(h)) harpoonHits++;
                else if (!h.HasHit) hitHarpoons.Remove(h);
            }
            var game = Bootstrap.Instance.GameData;
            foreach (var r in game.Racers)
            {
                // Same edge detection as for harpoons: a racer lying down for 60 frames is one
                // knock-down, and getting up makes the next fall count.
                if (r.IsFell && down.Add(r))
                {
                    knockDowns++;
                    if (r == game.PlayerRacer) playerDowns++;
                }
                else if (!r.IsFell) down.Remove(r);
            }
        }

        // At least 1, so the per-race figures do not divide by zero when no race ended. For
        // example, 7 hits in 20 races print as 0.35.
        int n = Math.Max(1, bot.Outcomes.Count);
        string PerRace(int count) => (count / (double)n).ToString("0.00", CultureInfo.InvariantCulture);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"track {level}, player level {playerLevel}, seed {seed}: {bot.Outcomes.Count} races, every one finished: {bot.Succeeded}"));
        Console.WriteLine("casts per race: " + string.Join(", ", casts.Select(c => $"{c.Key} {PerRace(c.Value)}")));
        // Ordinal order groups the lines by racer, computer before player, and keeps the output
        // comparable between runs.
        Console.WriteLine("  by racer: " + string.Join(", ", castsByRacer.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => $"{c.Key} {PerRace(c.Value)}")));
        Console.WriteLine($"hits per race: banana {PerRace(bananaHits)}, harpoon {PerRace(harpoonHits)}, bat kick {PerRace(kickHits)}; targets announced {PerRace(announcements)}");
        Console.WriteLine($"knock-downs per race (every cause): {PerRace(knockDowns)}, of the player {PerRace(playerDowns)}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"player's places: {string.Join(",", bot.Outcomes.Select(o => o.Place))} (mean {bot.Outcomes.Average(o => o.Place):0.00}); player time mean {bot.Outcomes.Average(o => o.Seconds):0.0} s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"racing after {warmup:0} s warm-up: {measuredFrames} frames, {(double)measuredBytes / Math.Max(1, measuredFrames):0.0} bytes per frame (worst {worst}, {allocatingFrames} frames allocate); with a banana or harpoon in flight {framesWithAttacks} frames, {(double)bytesWithAttacks / Math.Max(1, framesWithAttacks):0.0} bytes per frame"));
        return bot.Succeeded && bot.IsDone ? 0 : 1;
    }
}

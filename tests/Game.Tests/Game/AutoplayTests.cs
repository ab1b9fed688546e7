using System.Numerics;
using System.Globalization;
using System.Text.RegularExpressions;
using Brevan;

namespace WaypointRush.Game.Tests.Game;

public sealed partial class AutoplayTests
{
    [GeneratedRegex(@"^race \d+: level \d+, place \d+ of \d+, \d+\.\d s$")]
    private static partial Regex LinePattern();

    [Theory]
    [InlineData(1, 1, 1, 6, 44.96f, "race 1: level 1, place 1 of 6, 45.0 s")]
    [InlineData(12, 3, 5, 5, 9.04f, "race 12: level 3, place 5 of 5, 9.0 s")]
    [InlineData(2, 1, 6, 6, 120.05f, "race 2: level 1, place 6 of 6, 120.1 s")]
    [InlineData(3, 2, 2, 6, 0f, "race 3: level 2, place 2 of 6, 0.0 s")]
    public void A_race_line_has_the_level_place_field_and_time_to_a_tenth(int race, int level, int place, int racers, float seconds, string line)
    {
        var previous = CultureInfo.CurrentCulture;
        // A decimal comma in the user's culture must not reach the line.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(line, AutoplayBot.FormatLine(new RaceOutcome(race, level, place, racers, seconds, [])));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("--autoplay", true, 1, null, "")]
    [InlineData("--headless --autoplay --races 20 --seed 7 --data-dir /tmp/x", true, 20, 7, "--headless --data-dir /tmp/x")]
    [InlineData("--seed -3 --screenshot a.png", false, 1, -3, "--screenshot a.png")]
    [InlineData("--frames 10", false, 1, null, "--frames 10")]
    [InlineData("--autoplay --player no-steer --races 2", true, 2, null, "")]
    public void Autoplay_options_are_read_out_and_the_rest_passed_on(string args, bool autoplay, int races, int? seed, string rest)
    {
        Assert.True(AutoplayOptions.TryParse(args.Split(' '), out var options, out var error), error);
        Assert.Same(args.Contains("--player no-steer", StringComparison.Ordinal) ? PlayerProfile.NoSteer : PlayerProfile.Bot, options.Player);
        Assert.Equal(autoplay, options.Autoplay);
        Assert.Equal(races, options.Races);
        Assert.Equal(seed, options.Seed);
        Assert.Equal(rest, string.Join(' ', options.Remaining));
    }

    [Theory]
    [InlineData("--autoplay --races 0", "--races needs a whole number of at least 1 (got '0').")]
    [InlineData("--autoplay --races many", "--races needs a whole number of at least 1 (got 'many').")]
    [InlineData("--autoplay --races", "--races needs a whole number.")]
    [InlineData("--autoplay --seed --headless", "--seed needs a whole number.")]
    [InlineData("--races 3", "--races counts the bot's races: it needs --autoplay.")]
    [InlineData("--autoplay --player robot", "--player: unknown player model 'robot'; known: bot, eager, human, no-steer, no-ability.")]
    [InlineData("--autoplay --player", "--player needs a player model (bot, eager, human, no-steer, no-ability).")]
    [InlineData("--player human", "--player chooses how the bot plays: it needs --autoplay.")]
    public void Bad_autoplay_options_are_refused_naming_the_option(string args, string message)
    {
        Assert.False(AutoplayOptions.TryParse(args.Split(' '), out _, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void The_bot_plays_whole_races_through_the_screens_and_every_racer_finishes()
    {
        using var game = new ShippedGame(seed: 5).Start();
        var lines = new List<string>();
        var bot = AutoplayBot.AddTo(game.World, races: 2);
        bot.WaitForAllRacers = true;
        bot.Report = lines.Add;

        Assert.True(game.Host.RunUntil(() => bot.IsDone, 60 * 60 * 6), "the bot did not finish its races");

        Assert.True(bot.Succeeded);
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Matches(LinePattern(), l));
        foreach (var outcome in bot.Outcomes)
        {
            Assert.Equal(6, outcome.Racers);
            Assert.All(outcome.FinishTimes, t => Assert.True(float.IsFinite(t) && t > 20f && t < 120f, $"a racer's time is {t}"));
            // The player's place is how many racers had finished by the player's own time.
            float player = outcome.FinishTimes[0];
            Assert.Equal(outcome.FinishTimes.Count(t => t <= player), outcome.Place);
            Assert.Equal(player, outcome.Seconds, 1);
        }
        // A first-time player's lessons, taken in the first race (the bot taps and casts what is offered) and
        // skipped in the second.
        Assert.Equal(["tutorial_started", "tutorial"],
            game.Analytics.Where(e => e.Kind == "custom" && e.Name!.StartsWith("tutorial", StringComparison.Ordinal)).Select(e => e.Name));
        // The last claim restarted the scene too: the next frame starts it up in the menu, with the progress saved.
        game.Host.RunFrame();
        Assert.Equal(GameStateID.Menu, game.State);
        Assert.True(game.Entry.PlayerData.IsFirstOpenGame);
    }

    [Fact]
    public void A_race_that_does_not_finish_in_time_is_reported_as_a_failure()
    {
        using var game = new ShippedGame().Start();
        var lines = new List<string>();
        var bot = AutoplayBot.AddTo(game.World, races: 3);
        bot.RaceTimeLimit = 5f;
        bot.Report = lines.Add;

        Assert.True(game.Host.RunUntil(() => bot.IsDone, 60 * 30));

        Assert.False(bot.Succeeded);
        Assert.Equal(["race 1: level 1, not finished within 5.0 s"], lines);
    }

    /// <summary>
    /// Watched in the window the bot must drive a clean line: on every track the player's racer never rubs a side
    /// wall, it keeps well inside the gates, and it steers round every pit (nothing else knocks it over here: the
    /// attacks are still locked at these player levels).
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1)]
    [InlineData(1, 4, 2)]
    [InlineData(2, 5, 2)]
    public void The_bot_keeps_the_players_racer_off_the_side_walls_and_out_of_the_pits(int level, int seed, int levelPlayer)
    {
        // From player level 2 the bot jumps as well as sprints.
        using var game = new ShippedGame(seed, new PlayerData { Level = level, LevelPlayer = levelPlayer, IsFirstOpenGame = true }).Start();
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        bot.Report = _ => { };
        Assert.True(game.Host.RunUntil(() => bot.IsRacing, 60 * 10));
        var touch = game.Game.PlayerRacer.SceneObject.AddComponent<SideWallTouch>();
        var abilities = game.Game.AbilitysRacer[game.Game.PlayerRacer];
        var casts = new int[abilities.Count];
        for (int i = 0; i < abilities.Count; i++)
        {
            int k = i;
            abilities[i].OnAbilityIsUsed += () => casts[k]++;
        }
        var waypoints = game.Game.Waypoints;
        var path = new global::Levels.TrackPath(waypoints.Select(w => w.Transform.Position).ToArray(), 1f, 1f);
        float halfWidth = waypoints[0].GetComponent<WaypointRush.Engine.Physics.BoxCollider>()!.Size.X * 0.5f;
        float farthest = 0f;
        int falls = 0;
        bool fell = false;

        Assert.True(game.Host.RunUntil(() =>
        {
            if (bot.IsRacing)
            {
                var racer = game.Game.PlayerRacer;
                farthest = MathF.Max(farthest, MathF.Abs(path.Project(racer.Transform.Position).Lateral));
                if (racer.IsFell && !fell) falls++;
                fell = racer.IsFell;
            }
            return bot.IsDone;
        }, 60 * 150));

        Assert.True(bot.Succeeded);
        // Every unlocked ability was used, and none that is locked.
        Assert.Equal(abilities.Select(a => a.IsOpenAbility), casts.Select(c => c > 0));
        Assert.Equal(0, touch.Touches);
        Assert.Equal(0, falls);
        Assert.True(farthest < halfWidth - 1f, $"the racer came {farthest:0.00} units off the centre line between walls {halfWidth:0.0} from it");
    }

    /// <summary>
    /// The eager player presses each ability on the frame after the one whose end first showed its button ready (a
    /// person sees a frame once it is drawn): no button is ever left ready for a second frame. The plain bot, which
    /// keeps its sprint for a straight, does leave one ready, so the check can tell them apart.
    /// </summary>
    [Theory]
    [InlineData("eager", 1, 2, true)]
    [InlineData("eager", 2, 4, true)]
    [InlineData("bot", 1, 2, false)]
    public void The_eager_player_presses_an_ability_the_frame_it_shows_ready(string model, int level, int levelPlayer, bool eager)
    {
        using var game = new ShippedGame(seed: 5, new PlayerData { Level = level, LevelPlayer = levelPlayer, IsFirstOpenGame = true }).LessonsPassed().Start();
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        bot.Profile = PlayerProfile.Find(model, out _)!;
        bot.Report = _ => { };
        Assert.True(game.Host.RunUntil(() => bot.IsRacing, 60 * 10));
        var abilities = game.Game.AbilitysRacer[game.Game.PlayerRacer].Where(a => a.IsOpenAbility).ToList();
        var casts = new int[abilities.Count];
        for (int i = 0; i < abilities.Count; i++)
        {
            int k = i;
            abilities[i].OnAbilityIsUsed += () => casts[k]++;
        }
        var readyBefore = new bool[abilities.Count];
        var castsBefore = new int[abilities.Count];
        int leftReady = 0, readyFrames = 0;

        var countdown = game.World.FindFirst<RaceCountdownComponent>();
        game.Host.RunUntil(() =>
        {
            if (!bot.IsRacing || game.Game.PlayerRacer.IsFinish) return true;
            // Nothing can be cast while the countdown holds the race at the line.
            if (countdown is { HasStarted: false }) return false;
            for (int i = 0; i < abilities.Count; i++)
            {
                var slot = abilities[i].UIAbility!;
                var button = slot.ActionAbility;
                bool ready = button.IsActiveAndEnabled && button.Interactable && slot.Images[0].Material.Look != WaypointRush.Engine.UI.UILook.Grey;
                if (readyBefore[i] && casts[i] == castsBefore[i]) leftReady++;
                if (ready) readyFrames++;
                readyBefore[i] = ready;
                castsBefore[i] = casts[i];
            }
            return false;
        }, 60 * 40);

        Assert.True(casts.Sum() >= 2 * abilities.Count, $"only {casts.Sum()} casts");
        Assert.True(readyFrames > 0);
        Assert.Equal(eager, leftReady == 0);
    }

    /// <summary>A run aimed straight through a pit is turned aside, as little as will do, so it passes beside the hole.</summary>
    [Fact]
    public void The_bot_moves_its_aim_so_the_run_passes_beside_a_pit_in_the_way()
    {
        using var game = new ShippedGame(3, new PlayerData { Level = 1, IsFirstOpenGame = true }).Start();
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        var pits = game.World.FindAll<PitComponent>();
        Assert.NotEmpty(pits);
        foreach (var pit in pits)
        {
            var centre = pit.Transform.Position;
            var forward = pit.Transform.Forward;
            var size = pit.GetComponent<WaypointRush.Engine.Physics.BoxCollider>()!.Size;
            // As the bot meets a pit: its aim, ten units ahead, has just come to lie in the hole.
            var from = centre - forward * 11f;
            var through = centre - forward * 1f;
            var aim = bot.AroundPits(game.Game, from, through);

            Assert.NotEqual(through, aim);
            var inverse = Quaternion.Inverse(pit.Transform.Rotation);
            for (int k = 0; k <= 40; k++)
            {
                var local = Vector3.Transform(Vector3.Lerp(from, aim, k / 40f) - centre, inverse);
                bool inside = MathF.Abs(local.X) < size.X * 0.5f + 0.35f && MathF.Abs(local.Z) < size.Z * 0.5f + 0.35f;
                Assert.False(inside, $"the run to the moved aim still crosses {pit.SceneObject.Name}");
            }
            // Beside the hole, not far off the track.
            Assert.True(Vector3.Distance(aim, through) <= 8.01f, $"the aim moved {Vector3.Distance(aim, through):0.0} units aside");
        }
        // A run that misses every pit is left alone.
        var clear = game.Game.Waypoints[0].Transform.Position;
        Assert.Equal(clear + new Vector3(0f, 0f, 5f), bot.AroundPits(game.Game, clear, clear + new Vector3(0f, 0f, 5f)));
    }

    private sealed class SideWallTouch : WaypointRush.Engine.Component
    {
        public int Touches;

        protected override void OnContactEnter(WaypointRush.Engine.Physics.Contact contact)
        {
            if (contact.OtherObject.Name.StartsWith("Wall L", StringComparison.Ordinal) || contact.OtherObject.Name.StartsWith("Wall R", StringComparison.Ordinal)) Touches++;
        }
    }

    /// <summary>
    /// One seeded race held whole: the order in which the racers cross the finish and their times. A change to the
    /// simulation, the steering, the balance or the level shows up here first; update the figures only on purpose.
    /// The store is fresh, so the race is a first-time player's, with the lessons.
    /// </summary>
    [Fact]
    public void A_seeded_race_ends_the_same_way_every_time()
    {
        using var game = new ShippedGame(seed: 1).Start();
        int collected = 0;
        Signals.Get<CollectEnergyEvent>().AddListener(_ => collected++, 5);
        var sprint = game.Game.AbilitysRacer[game.Game.PlayerRacer][0];
        int sprints = 0;
        sprint.OnAbilityIsUsed += () => sprints++;
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        bot.WaitForAllRacers = true;
        bot.Report = _ => { };
        Assert.True(game.Host.RunUntil(() => bot.IsDone, 60 * 60 * 3));

        var outcome = bot.Outcomes.Single();
        // The race's racer list, as the level names them: the player's first, then the grid.
        var names = new[] { "Player", "Racer 1", "Racer 2", "Racer 3", "Racer 4", "Racer 5" };
        var times = string.Join(" ", outcome.FinishTimes.Select(t => t.ToString("0.00", CultureInfo.InvariantCulture)));
        var order = names.Zip(outcome.FinishTimes).OrderBy(p => p.Second).Select(p => p.First).ToArray();

        // Tuned so that play decides the race: the pack starts faster, each rival by its own draw, and slows toward
        // the player's pace; sprints are rarer and energy steered for counts. On this seed Racer 4 holds off the bot
        // by two hundredths of a second (the bot wins about half the races on this track at the first player level).
        Assert.Equal(2, outcome.Place);
        Assert.Equal("52.40 52.63 55.75 53.58 52.38 60.68", times);
        // The bot takes pickups near its line and sprints on straights.
        Assert.Equal((15, 6), (collected, sprints));
        Assert.Equal(["Racer 4", "Player", "Racer 1", "Racer 3", "Racer 2", "Racer 5"], order);
        Assert.Equal("""{"CompletedNodes":["TutorialTap","TutorialFirstAbility"]}""",
            game.World.Store.GetString(Snippets.Tutorial.TutorialDataController.StoreKey));
    }
}

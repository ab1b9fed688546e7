using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;
using WaypointRush.Engine.UI;

namespace WaypointRush.Game.Tests.Game;

/// <summary>
/// The shipped game, scene and first track, from the Play press on, without the lessons: each test shows one part of
/// the race acting as the shipped content sets it up.
/// </summary>
public sealed class ShippedStepTests
{
    /// <summary>The shipped game racing on its first track, the lessons done, the player at <paramref name="levelPlayer"/>.</summary>
    private static ShippedGame Racing(int levelPlayer = 1, int seed = 1)
    {
        var game = new ShippedGame(seed, new PlayerData { LevelPlayer = levelPlayer, IsFirstOpenGame = true }).LessonsPassed().Start();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        Assert.Equal(GameStateID.Game, game.State);
        // Past the countdown, which holds the racers at the line.
        game.RunUntilRaceStarts();
        return game;
    }

    /// <summary>Every racer stands where it is and the computer racers try nothing, so a test can stage a moment.</summary>
    private static void Hold(ShippedGame game)
    {
        foreach (var racer in game.Game.Racers)
        {
            racer.Movement.MovementForce = 0f;
            racer.Movement.Rigidbody.Velocity = Vector3.Zero;
            if (racer.GetComponent<AbilityUseAutoAIComponent>() is { } ai) ai.Enabled = false;
        }
    }

    private static void Place(RacerComponent racer, Vector3 at)
    {
        racer.Movement.Rigidbody.Position = at;
        racer.Movement.Rigidbody.Velocity = Vector3.Zero;
    }

    /// <summary>Puts the player's racer on the first pickup; answers the amounts announced by the collection.</summary>
    private static List<float> Collect(ShippedGame game)
    {
        var amounts = new List<float>();
        Signals.Get<CollectEnergyEvent>().AddListener(amounts.Add, 5);
        var pickup = game.World.FindAll<EnergyComponent>().OrderBy(p => Vector3.Distance(p.Transform.Position, game.Game.PlayerRacer.Transform.Position)).First();
        Place(game.Game.PlayerRacer, pickup.Transform.Position - new Vector3(0f, 0.5f, 0f));
        Assert.True(game.Host.RunUntil(() => amounts.Count > 0, 10), "the pickup was not collected");
        return amounts;
    }

    [Fact]
    public void Computer_racers_slow_down_over_the_race_and_the_player_keeps_its_pace()
    {
        using var game = Racing();
        var racers = game.Game.Racers;
        var start = racers.Select(r => r.Movement.DefaultSpeed).ToArray();
        game.Host.RunSeconds(20.05f);

        // The shipped balance takes 0.05 a second off every computer racer's cap; an interval lasts a second and
        // the rest of the frame that ends it, so 19 or 20 have ended.
        Assert.Equal(start[0], racers[0].Movement.DefaultSpeed);
        for (int i = 1; i < racers.Count; i++)
            Assert.InRange(start[i] - racers[i].Movement.DefaultSpeed, 0.05f * 19 - 1e-3f, 0.05f * 20 + 1e-3f);
    }

    [Fact]
    public void The_HUD_shows_the_players_place_and_speed_zones_set_the_computer_racers_caps()
    {
        using var game = Racing();
        var player = game.Game.PlayerRacer;
        var zones = new List<(TriggerType Type, float Cap, float Default)>();
        Signals.Get<TriggerSpeedCharacterEvent>().AddListener((r, t) =>
        {
            if (r != player) zones.Add((t, r.Movement.MaxMovementSpeed, r.Movement.DefaultSpeed));
        }, 5);
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        bot.Report = _ => { };
        var text = UIManager.GetUIScreen<GameUI>().CurrentPlacePlayer;
        var shown = new HashSet<string>();
        // Places are 0 until the standings' first frame.
        game.Host.RunFrame();
        Assert.True(game.Host.RunUntil(() =>
        {
            if (game.State != GameStateID.Game) return true;
            Assert.Equal(NumberText.Of(player.CurrentPlace), text.Value);
            shown.Add(text.Value);
            return false;
        }, 60 * 120), "the player did not finish");

        Assert.True(shown.Count >= 2, $"the place shown never changed from {string.Join(", ", shown)}");
        float edit = Bootstrap.GameConfig.EditSpeedRacer;
        Assert.Contains(zones, z => z.Type == TriggerType.Back);
        Assert.Contains(zones, z => z.Type == TriggerType.Forward);
        Assert.All(zones, z => Assert.Equal(z.Type == TriggerType.Back ? z.Default + edit : z.Default, z.Cap, 4));
    }

    [Fact]
    public void A_camera_point_eases_the_player_cameras_offset_toward_its_own()
    {
        using var game = Racing();
        game.Host.RunSeconds(1f);
        var follow = game.Entry.GetSystem<CameraFollowSystem>();
        // The point whose offset is farthest from where the cameras are now.
        var point = game.Game.Level.GetComponentsInChildren<PointCameraComponent>()
            .OrderBy(p => follow.Transposers.Min(b => Vector3.Distance(b.FollowOffset, p.OffsetCamera))).Last();
        var target = point.OffsetCamera;
        var before = follow.Transposers.Select(b => b.FollowOffset).ToArray();
        Assert.All(before, o => Assert.True(Vector3.Distance(o, target) > 0.5f));

        Place(game.Game.PlayerRacer, point.Transform.Position);
        var gaps = follow.Transposers.Select(_ => new List<float>()).ToArray();
        for (int f = 0; f < 150; f++)
        {
            game.Host.RunFrame();
            for (int c = 0; c < gaps.Length; c++) gaps[c].Add(Vector3.Distance(follow.Transposers[c].FollowOffset, target));
        }

        // Every player camera: closer every frame, by less each frame, most of the way but not all of it.
        for (int c = 0; c < gaps.Length; c++)
        {
            float first = Vector3.Distance(before[c], target);
            var steps = gaps[c].Prepend(first).Zip(gaps[c], (a, b) => a - b).Where(s => s > 1e-6f).ToList();
            Assert.True(steps.Count > 60, $"camera {c}'s offset moved on {steps.Count} frames only");
            Assert.True(steps.Zip(steps.Skip(1), (a, b) => b <= a + 1e-5f).All(x => x), $"camera {c}'s easing did not slow down");
            Assert.InRange(gaps[c][^1] / first, 0.2f, 0.5f);
        }
    }

    [Fact]
    public void A_sprint_switches_to_the_speed_camera_and_back_to_the_base_camera()
    {
        using var game = Racing();
        game.Host.RunSeconds(1f);
        var cameras = game.World.FindAll<SwitchCameraComponent>(includeInactive: true);
        VirtualCamera Of(CameraType type) => cameras.Single(c => c.CameraType == type).GetComponent<VirtualCamera>()!;
        var (base_, speed) = (Of(CameraType.Base), Of(CameraType.Speed));
        Assert.Equal((true, false), (base_.Enabled, speed.Enabled));

        var sprint = game.Game.AbilitysRacer[game.Game.PlayerRacer].OfType<Sprint>().Single();
        sprint.UIAbility!.ActionAbility.Click();
        game.Host.RunFrame();
        Assert.Equal((false, true), (base_.Enabled, speed.Enabled));
        // The ramp up and the 2 s at the top, then the base camera again as the sprint winds down.
        game.Host.RunSeconds(2.1f);
        Assert.True(speed.Enabled);
        game.Host.RunSeconds(0.3f);
        Assert.Equal((true, false), (base_.Enabled, speed.Enabled));
    }

    [Fact]
    public void A_collected_pickup_sends_the_HUD_energy_icon_flying_to_its_target()
    {
        using var game = Racing();
        game.Host.RunSeconds(0.5f);
        var icon = game.World.FindFirst<EnergyUIAnim>()!;
        var rect = icon.GetComponent<UIRect>()!;
        var rest = rect.Position;
        var to = icon.TargetMove.Position;
        Assert.False(icon.Image.Enabled);

        var amounts = Collect(game);
        // Pickups lying together are taken in the next frames too, each restarting the flight: watch the last one.
        var seen = new List<Vector2>();
        int collections = amounts.Count;
        while (icon.Image.Enabled && seen.Count < 120)
        {
            if (amounts.Count != collections) (collections, seen) = (amounts.Count, new List<Vector2>());
            seen.Add(rect.Position);
            game.Host.RunFrame();
        }

        // Shown for the 0.7 s flight, from its resting place to the target, then hidden there.
        Assert.InRange(seen.Count, 40, 44);
        Assert.True(Vector2.Distance(seen[0], rest) < Vector2.Distance(rest, to) * 0.1f);
        Assert.True(seen.Zip(seen.Skip(1), (a, b) => Vector2.Distance(b, to) <= Vector2.Distance(a, to) + 1e-3f).All(x => x));
        Assert.True(Vector2.Distance(rect.Position, to) < 1f, $"ended at {rect.Position}, target {to}");
    }

    [Fact]
    public void A_cast_starts_the_cooldown_and_a_pickup_takes_its_amount_off_it()
    {
        using var game = Racing();
        game.Host.RunSeconds(0.5f);
        var sprint = game.Game.AbilitysRacer[game.Game.PlayerRacer].OfType<Sprint>().Single();
        var button = sprint.UIAbility!.ActionAbility;
        double cast = game.World.Clock.Time;
        button.Click();
        Assert.True(sprint.OnCooldown);
        Assert.False(button.Interactable);
        game.Host.RunSeconds(0.5f);
        Assert.True(sprint.OnCooldown);

        float before = sprint.Cooldown;
        var amounts = Collect(game);
        double collected = game.World.Clock.Time;
        // Less the frames the collection took, which count down as well.
        Assert.InRange(sprint.Cooldown, before - amounts.Sum() - 0.05f, before - amounts.Sum() + 1e-4f);
        Assert.True(game.Host.RunUntil(() => !sprint.OnCooldown, 60 * 10));

        // Ready as the shortened time runs out, with the button usable and the next cooldown full again.
        double expected = Math.Max(collected, cast + sprint.ReloadCooldown - amounts.Sum());
        Assert.InRange(game.World.Clock.Time, expected - 0.05, expected + 0.1);
        Assert.True(expected < cast + sprint.ReloadCooldown - 0.25f, "the pickup did not shorten the cooldown");
        Assert.True(button.Interactable);
        Assert.Equal(sprint.ReloadCooldown, sprint.Cooldown);
    }

    [Fact]
    public void A_racer_picked_as_a_target_shows_its_warning_mark_for_two_seconds_after_the_last_pick()
    {
        using var game = Racing(levelPlayer: 5);
        var picked = new Dictionary<RacerComponent, double>();
        Signals.Get<SelectRacerForAbilityEvent>().AddListener(r => picked[r] = game.World.Clock.Time, 5);
        var bot = AutoplayBot.AddTo(game.World, races: 1);
        bot.Report = _ => { };
        var marks = game.Game.Racers.ToDictionary(r => r, r => r.GetComponent<AnalysisOnUseOfAbilitiesComponent>()!.ExclamationMark!);
        Assert.All(marks.Values, m => Assert.False(m.ActiveSelf));

        int shownFrames = 0;
        double dt = game.Host.FrameTime;
        for (int f = 0; f < 60 * 30 && game.State == GameStateID.Game; f++)
        {
            game.Host.RunFrame();
            double now = game.World.Clock.Time;
            foreach (var (racer, mark) in marks)
            {
                bool recent = picked.TryGetValue(racer, out var at) && now - at < AnalysisOnUseOfAbilitiesComponent.MarkTime - dt;
                bool over = !picked.ContainsKey(racer) || now - at > AnalysisOnUseOfAbilitiesComponent.MarkTime + dt;
                if (recent) Assert.True(mark.ActiveSelf, $"{racer.Name}'s mark hidden {now - at:0.00} s after it was picked");
                if (over) Assert.False(mark.ActiveSelf, $"{racer.Name}'s mark shown without a pick");
                if (mark.ActiveSelf) shownFrames++;
            }
        }
        Assert.NotEmpty(picked);
        Assert.True(shownFrames > 0);
    }

    /// <summary>
    /// A banana and a kick volume on the shipped first track, on the start straight far from its pits: the racer
    /// they hit falls where it stands and gets up there, where a pit would have put it back at a respawn point.
    /// </summary>
    [Theory]
    [InlineData("banana")]
    [InlineData("kick volume")]
    public void A_banana_and_a_kick_volume_knock_a_racer_over_where_it_stands(string hit)
    {
        using var game = Racing(levelPlayer: 5);
        game.Host.RunSeconds(0.5f);
        Hold(game);
        var player = game.Game.PlayerRacer;
        var start = player.Transform.Position with { Y = 0f };
        Place(player, start);
        var (first, second) = (game.Game.Racers[1], game.Game.Racers[2]);
        Place(first, start + new Vector3(0f, 0f, 9f));
        Place(second, start + new Vector3(-6f, 0f, 22f));
        var kick = game.Game.AbilitysRacer[player].OfType<BatKick>().Single();
        var reach = kick.Bat!.GetComponentInChildren<KickCollider>(includeInactive: true)!;
        // The kick volume's own racer: one standing at the bat, while the kick itself goes to the first rival.
        var victim = hit == "banana" ? first : second;
        if (hit == "kick volume") Place(second, reach.Transform.Position with { Y = 0f });
        game.Host.RunFrames(5);
        Assert.All(game.Game.Racers, r => Assert.False(r.IsFell));
        var at = victim.Transform.Position;

        if (hit == "banana") game.Game.AbilitysRacer[player].OfType<Bomb>().Single().UIAbility!.ActionAbility.Click();
        else kick.UIAbility!.ActionAbility.Click();
        Assert.True(game.Host.RunUntil(() => victim.IsFell, 120), $"the {hit} knocked nobody over");
        Assert.True(game.Host.RunUntil(() => !victim.IsFell, 60 * 4));
        game.Host.RunFrames(5);

        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(victim.Transform.Position.X, victim.Transform.Position.Z)) < 0.5f,
            $"moved from {at} to {victim.Transform.Position}");
        Assert.DoesNotContain(game.World.FindAll<PitComponent>(), p =>
            Vector3.Distance(p.Transform.Position with { Y = 0f }, at with { Y = 0f }) < 20f);
        Assert.False(player.IsFell);
    }

    [Theory]
    [InlineData(1, "LEVEL COMPLETED", 82, 170, 233)]
    [InlineData(3, "LEVEL FAILED", 233, 79, 79)]
    public void The_result_screen_titles_the_outcome_of_the_players_finish(int place, string title, byte r, byte g, byte b)
    {
        using var game = Racing();
        game.Host.RunSeconds(1f);
        game.Game.PlacePlayerFinish = place;
        game.Entry.ChangeGameState(GameStateID.Result);

        var screen = UIManager.GetUIScreen<FinishUI>();
        Assert.True(screen.IsOpen);
        Assert.Equal(title, screen.Result.Value);
        Assert.Equal(UIColor.FromBytes(r, g, b, 255), screen.Lent.Color);
        Assert.Equal($"Place {place}", screen.PlaceCharacter.Value);
    }
}

using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;
using WaypointRush.Engine.Services;
using WaypointRush.Game.Tests.Hazards;
using WaypointRush.Game.Tests.Race;

namespace WaypointRush.Game.Tests.Abilities;

/// <summary>
/// Shipped racers standing still on a straight track (no forward push), every ability unlocked, haptics counted:
/// the player at the start, the computer racers where the test puts them.
/// </summary>
internal sealed class AttackScene : IDisposable
{
    public AttackScene(params Vector3[] computers) : this(null, computers) { }

    /// <param name="config">The balance as the designers' file gives it; the built-in values when null.</param>
    public AttackScene(string? config, Vector3[] computers)
    {
        var at = computers.Length > 0 ? computers : [new Vector3(0, 0, 8)];
        Scene = new RaceScene(new TestLevel
        {
            Waypoints = TestLevel.Line(10, 12f),
            ComputerRacers = at.Length,
            ComputerStart = k => at[k],
            PlayerStart = new Vector3(0, 0, 0),
            ShippedCharacters = true,
            RespawnPoints = 1,
        }, new PlayerData { LevelPlayer = 5 }, config: config);
        Scene.World.Services.Set<IHaptics>(Haptics);
        Scene.Game.IsVibrate = true;
        foreach (var racer in Scene.Racers)
        {
            racer.Movement.MovementForce = 0f;
            foreach (var ability in racer.SceneObject.GetComponents<Ability>()) ability.IsOpenAbility = true;
        }
        // The racers stand where they would have run to, with the waypoints behind them reached.
        foreach (var racer in Scene.Racers) Reach(racer);
        // Stand up from the spawn and let the standings settle.
        Scene.Host.RunFrames(20);
    }

    public RaceScene Scene { get; }
    public CountingHaptics Haptics { get; } = new();
    public HeadlessHost Host => Scene.Host;
    public World World => Scene.World;
    public RacerComponent Player => Scene.PlayerRacer;
    public RacerComponent Computer(int k) => Scene.Racers[k + 1];
    public float Time => (float)World.Clock.Time;

    public T Ability<T>(RacerComponent racer) where T : Ability => racer.GetComponent<T>()!;

    public void Place(RacerComponent racer, Vector3 position)
    {
        racer.Transform.Position = position;
        racer.Movement.Rigidbody.Velocity = Vector3.Zero;
        Reach(racer);
    }

    // The standings go by the waypoints a racer has reached; one put somewhere has reached those behind it.
    // A plain loop: the allocation tests place racers between their measured rounds.
    private void Reach(RacerComponent racer)
    {
        var waypoints = Scene.Game.Waypoints;
        int reached = 0;
        for (int i = 0; i < waypoints.Count; i++)
            if (waypoints[i].Transform.Position.Z <= racer.Transform.Position.Z + 1f) reached++;
        racer.WaypointsReached = reached;
    }

    public List<BananaProjectile> Bananas() => World.FindAll<BananaProjectile>();

    public List<BulletHarpponComponent> Harpoons() => World.FindAll<BulletHarpponComponent>();

    public void Dispose() => Scene.Dispose();
}

public sealed class AttackTests
{
    // One computer racer per entry: its place, its distance ahead of the player (negative: behind), finished, fallen.
    public static TheoryData<string, int, (int Place, float Ahead, bool Finished, bool Fallen)[], int> Targets => new()
    {
        { "ahead within range", 2, [(1, 29f, false, false)], 0 },
        { "just out of range", 2, [(1, 30f, false, false)], -1 },
        { "behind, however close", 1, [(2, -1f, false, false)], -1 },
        { "same place counts as ahead", 2, [(2, 5f, false, false)], 0 },
        { "two ahead: the first in list order, though farther", 3, [(1, 25f, false, false), (2, 5f, false, false)], 0 },
        { "two ahead, the first out of range: the next in list order", 3, [(1, 31f, false, false), (2, 20f, false, false)], 1 },
        { "the leader has nobody to aim at", 1, [(2, 10f, false, false), (3, 12f, false, false)], -1 },
        { "a finished racer ahead is eligible", 2, [(1, 10f, true, false)], 0 },
        { "a fallen racer ahead is eligible", 2, [(1, 10f, false, true)], 0 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_target_is_the_first_racer_in_list_order_at_or_ahead_and_under_30_units_away(
        string name, int callerPlace, (int Place, float Ahead, bool Finished, bool Fallen)[] others, int expected)
    {
        using var scene = new RaceScene(new TestLevel { ComputerRacers = others.Length });
        var race = scene.System<RaceSystem>();
        var caller = scene.PlayerRacer;
        caller.Transform.Position = new Vector3(0, 0, 0);
        caller.CurrentPlace = callerPlace;
        for (int i = 0; i < others.Length; i++)
        {
            var r = scene.Racers[i + 1];
            r.Transform.Position = new Vector3(0, 0, others[i].Ahead);
            r.CurrentPlace = others[i].Place;
            r.IsFinish = others[i].Finished;
            r.IsFell = others[i].Fallen;
        }
        int announced = 0;
        Signals.Get<SelectRacerForAbilityEvent>().AddListener(_ => announced++);

        var target = race.GetClosestRacerTo(caller);

        Assert.True(expected < 0 ? target is null : target == scene.Racers[expected + 1], name);
        // The player carries no countdown, so it never announces.
        Assert.Equal(0, announced);
    }

    [Fact]
    public void Only_a_computer_racer_whose_try_is_under_way_announces_its_target()
    {
        using var s = new AttackScene(new Vector3(0, 0, 8), new Vector3(0, 0, 16));
        var race = s.Scene.System<RaceSystem>();
        var caller = s.Computer(0);
        var ai = caller.GetComponent<AbilityUseAutoAIComponent>()!;
        var heard = new List<RacerComponent>();
        Signals.Get<SelectRacerForAbilityEvent>().AddListener(heard.Add);

        ai.AbilitySummoningTime = 1f;
        Assert.Same(s.Computer(1), race.GetClosestRacerTo(caller));
        Assert.Empty(heard);

        ai.AbilitySummoningTime = 0f;
        Assert.Same(s.Computer(1), race.GetClosestRacerTo(caller));
        // Nothing found, nothing announced.
        Assert.Null(race.GetClosestRacerTo(s.Computer(1)));
        Assert.Equal([s.Computer(1)], heard);
    }

    [Theory]
    [InlineData(null, 1.5f)]
    [InlineData("""{ "_attackLieTime": 0.6 }""", 0.6f)]
    public void A_banana_knocks_its_target_over_for_the_lie_time_and_the_racer_gets_up_1_5_s_later(string? config, float lie)
    {
        using var s = new AttackScene(config, [new Vector3(0, 0, 5)]);
        var target = s.Computer(0);
        var bomb = s.Ability<Bomb>(s.Player);
        Assert.True(bomb.ICanUseThisAbility());
        float cast = s.Time;
        bomb.Cast();
        Assert.Same(target, bomb.RacerTarget);
        Assert.Empty(s.Bananas());

        // Thrown 0.7 s after the cast.
        Assert.True(s.Host.RunUntil(() => s.Bananas().Count > 0, 120));
        Assert.InRange(s.Time - cast, 0.69f, 0.74f);
        var banana = s.Bananas()[0];
        Assert.Same(s.Player, banana.CurrentRacer);

        Assert.True(s.Host.RunUntil(() => target.IsFell, 60));
        float fell = s.Time;
        Assert.False(banana.IsInPlay);
        Assert.NotNull(s.World.Find("Banana Burst"));
        Assert.False(s.Player.IsFell);
        // A computer racer's fall is not felt on the device.
        Assert.Equal(0, s.Haptics.Pulses);

        // Down for the lie time, then 1.5 s of getting up, then running again.
        s.Host.RunSeconds(lie + 1.4f);
        Assert.True(target.IsFell);
        Assert.True(s.Host.RunUntil(() => !target.IsFell, 30));
        Assert.InRange(s.Time - fell, lie + 1.45f, lie + 1.6f);
        Assert.False(target.Movement.Rigidbody.IsKinematic);
        // The burst lasts its 3 s whatever the lie time.
        s.Host.RunSeconds(MathF.Max(0f, 3.05f - (s.Time - fell)));
        Assert.Null(s.World.Find("Banana Burst"));
    }

    [Fact]
    public void A_missed_banana_lies_still_as_a_trap_that_its_thrower_passes_and_the_next_racer_falls_into()
    {
        using var s = new AttackScene(new Vector3(0, 0, 25), new Vector3(6, 0, -10));
        s.Ability<Bomb>(s.Player).Cast();
        // Far ahead, it flies over its target's head.
        Assert.True(s.Host.RunUntil(() => s.Bananas() is [{ HasLanded: true }], 600));
        var banana = s.Bananas()[0];
        Assert.False(s.Computer(0).IsFell);
        s.Host.RunSeconds(0.5f);
        var lying = banana.Transform.Position;
        Assert.InRange(lying.Y, -0.2f, 0.6f);
        s.Host.RunSeconds(1f);
        Assert.True(Vector3.Distance(lying, banana.Transform.Position) < 0.2f);

        // Its thrower runs through it.
        s.Place(s.Player, lying with { Y = 0f });
        s.Host.RunFrames(10);
        Assert.False(s.Player.IsFell);
        Assert.True(banana.IsInPlay);

        // Anyone else falls.
        var victim = s.Computer(1);
        s.Place(victim, lying with { Y = 0f });
        Assert.True(s.Host.RunUntil(() => victim.IsFell, 10));
        Assert.False(banana.IsInPlay);
    }

    [Fact]
    public void A_banana_that_hits_the_player_pulses_the_device()
    {
        using var s = new AttackScene(new Vector3(0, 0, -5));
        // The computer racer behind throws at the player ahead.
        s.Ability<Bomb>(s.Computer(0)).Cast();
        Assert.True(s.Host.RunUntil(() => s.Player.IsFell, 120));
        Assert.Equal(1, s.Haptics.Pulses);
    }

    /// <summary>
    /// A finished racer is fair game like any other: each hit knocks it over and it stands up again, but it never
    /// leaves the line: its body stays frozen and its collider off through the fall and after the stand-up.
    /// </summary>
    [Theory]
    [InlineData("bat kick")]
    [InlineData("banana")]
    [InlineData("kick volume")]
    public void A_finished_racer_is_knocked_over_and_stands_up_frozen_at_the_line(string hit)
    {
        using var s = new AttackScene(new Vector3(0, 0, 5));
        var target = s.Computer(0);
        var kick = s.Ability<BatKick>(s.Player);
        if (hit == "kick volume")
        {
            var reach = kick.Bat!.GetComponentInChildren<KickCollider>(includeInactive: true)!;
            s.Place(target, reach.Transform.Position with { Y = 0f });
            s.Host.RunFrames(2);
        }
        // Finished as the line leaves a racer: flagged, body kinematic. The line turns the collider off in the
        // same call; the trigger hits keep it on here, standing for a racer hit in the step it crosses.
        target.IsFinish = true;
        target.Movement.Rigidbody.IsKinematic = true;
        target.Movement.Collider.Enabled = hit != "bat kick";
        var finishedAt = target.Transform.Position;

        switch (hit)
        {
            case "bat kick":
                Assert.True(kick.ICanUseThisAbility());
                kick.Cast();
                break;
            case "banana":
                s.Ability<Bomb>(s.Player).Cast();
                break;
            default:
                kick.Bat!.SetActive(true);
                break;
        }
        Assert.True(s.Host.RunUntil(() => target.IsFell, 240), $"the {hit} knocks the finished racer over");
        Assert.True(target.Movement.Rigidbody.IsKinematic);
        Assert.True(s.Host.RunUntil(() => !target.IsFell, 800), "and it stands up again");
        s.Host.RunSeconds(1f);

        Assert.False(target.IsFell);
        Assert.Equal("Idle", target.Animator!.CurrentState?.Name);
        Assert.True(target.Movement.Rigidbody.IsKinematic, "frozen at the line after the stand-up");
        Assert.False(target.Movement.Collider.Enabled);
        var at = target.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(finishedAt.X, finishedAt.Z), new Vector2(at.X, at.Z)) < 0.01f,
            $"moved from {finishedAt} to {at}");
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(10.2f, false)]
    [InlineData(5f, true)]
    public void The_bat_kick_reaches_a_rival_at_its_reach_and_no_further(float distance, bool hits)
    {
        using var s = new AttackScene(new Vector3(0, 0, distance));
        var kick = s.Ability<BatKick>(s.Player);
        int used = 0;
        kick.OnAbilityIsUsed += () => used++;

        kick.Cast();
        s.Host.RunFrames(3);

        Assert.Equal(hits, s.Computer(0).IsFell);
        Assert.Equal(hits ? 1 : 0, used);
        // The player's own kick is felt; a failed one is not.
        Assert.Equal(hits ? 1 : 0, s.Haptics.Pulses);
        if (!hits) return;
        // Down for 1.5 s, up 1.5 s later.
        s.Host.RunSeconds(2.8f);
        Assert.True(s.Computer(0).IsFell);
        Assert.True(s.Host.RunUntil(() => !s.Computer(0).IsFell, 30));
    }

    /// <summary>
    /// The swing itself reaches: a rival standing at the bat goes down with the kick's target, a finished one too,
    /// the owner never does, and once the bat is put away nobody walking into its place falls.
    /// </summary>
    [Fact]
    public void The_swinging_bat_knocks_over_a_rival_it_touches_but_never_its_owner()
    {
        using var s = new AttackScene(new Vector3(0, 0, 10), new Vector3(0, 0, 30), new Vector3(0, 0, 40));
        var kick = s.Ability<BatKick>(s.Player);
        var reach = kick.Bat!.GetComponentInChildren<KickCollider>(includeInactive: true)!;
        Assert.Same(s.Player, reach.CurrentRacer);
        Assert.All(s.Scene.Racers, r =>
            Assert.Same(r, r.GetComponent<BatKick>()!.Bat!.GetComponentInChildren<KickCollider>(includeInactive: true)!.CurrentRacer));

        var at = reach.Transform.Position;
        at.Y = 0f;
        s.Place(s.Computer(1), at);
        s.Computer(2).IsFinish = true;
        s.Place(s.Computer(2), at + new Vector3(0.2f, 0, 0));
        s.Host.RunFrames(3);
        Assert.False(s.Computer(1).IsFell, "the bat is put away until the kick");

        kick.Cast();
        s.Host.RunFrames(5);
        Assert.True(s.Computer(0).IsFell, "the kick's target");
        Assert.True(s.Computer(1).IsFell, "the rival at the bat");
        Assert.True(s.Computer(2).IsFell, "a finished rival at the bat");
        Assert.False(s.Player.IsFell, "the owner");

        // Put away after its swing: once the rivals are up, a rival walking into the same place stays up.
        s.Host.RunSeconds(1f);
        Assert.False(kick.Bat.ActiveSelf);
        Assert.True(s.Host.RunUntil(() => !s.Computer(1).IsFell && !s.Computer(2).IsFell, 800));
        s.Place(s.Computer(1), at);
        s.Host.RunFrames(10);
        Assert.False(s.Computer(1).IsFell);
    }

    [Fact]
    public void Every_shipped_racer_carries_a_full_health_record_whose_display_stays_hidden()
    {
        using var s = new AttackScene(new Vector3(0, 0, 10));
        s.Host.RunSeconds(1f);
        Assert.All(s.Scene.Racers, r =>
        {
            var health = r.GetComponent<HealthComponent>()!;
            Assert.Equal(100, health.CurrentHealth);
            Assert.Equal("100/100", health.HealthUI!.Value!.Value);
            Assert.False(health.HealthUI.SceneObject.ActiveSelf);
        });
    }

    [Fact]
    public void The_harpoon_pulls_its_owner_at_most_ten_units_in_one_second_and_is_gone_one_and_a_half_seconds_after_its_hit()
    {
        using var s = new AttackScene(new Vector3(0, 0, 26));
        var harpoon = s.Ability<Harpoon>(s.Player);
        var magnet = harpoon.FxMagnite!;
        harpoon.Cast();
        Assert.Equal(1, s.Haptics.Pulses);
        var bullet = Assert.Single(s.Harpoons());
        Assert.Same(s.Computer(0).Transform, bullet.Target);

        Assert.True(s.Host.RunUntil(() => bullet.HasHit, 120));
        float hit = s.Time;
        var start = s.Player.Transform.Position;
        Assert.True(magnet.ActiveSelf);

        s.Host.RunSeconds(1.1f);
        Assert.False(magnet.ActiveSelf);
        var pulled = s.Player.Transform.Position - start;
        // Towards the target, 10 units at the most.
        Assert.InRange(pulled.Z, 8f, 10.05f);
        Assert.True(MathF.Abs(pulled.X) < 0.2f);
        Assert.True(bullet.IsInPlay);

        Assert.True(s.Host.RunUntil(() => !bullet.IsInPlay, 60));
        Assert.InRange(s.Time - hit, 1.45f, 1.55f);
        Assert.False(s.Computer(0).IsFell);
    }

    [Fact]
    public void A_racer_leaves_its_harpoons_pull_with_the_velocity_it_had_whatever_pushed_it_meanwhile()
    {
        using var s = new AttackScene(new Vector3(0, 0, 26));
        var harpoon = s.Ability<Harpoon>(s.Player);
        var magnet = harpoon.FxMagnite!;
        var body = s.Player.Movement.Rigidbody;
        float ground = s.Player.Transform.Position.Y;
        harpoon.Cast();
        var bullet = Assert.Single(s.Harpoons());
        Assert.True(s.Host.RunUntil(() => bullet.HasHit, 120));

        // The pull sets where the body goes each step. An upward push through the whole pull (as over a gap gravity
        // pulls down, or as the game's pushes go on) used to pile up in the body and fling it when the pull let go:
        // in a race, once, over the finish line and out of the race.
        while (magnet.ActiveSelf)
        {
            body.AddForce(Vector3.UnitY * 100f, ForceMode.Acceleration);
            s.Host.RunFrame();
        }
        float highest = ground, fastestUp = 0f;
        for (int i = 0; i < 120; i++)
        {
            s.Host.RunFrame();
            highest = MathF.Max(highest, s.Player.Transform.Position.Y);
            fastestUp = MathF.Max(fastestUp, body.Velocity.Y);
        }
        Assert.True(fastestUp < 3f, $"the racer rose at {fastestUp:0.00} units a second after the pull");
        Assert.True(highest - ground < 0.5f, $"the racer rose {highest - ground:0.00} units after the pull");
    }

    [Fact]
    public void A_harpoon_at_a_target_it_can_never_enter_is_removed_after_its_flight_time()
    {
        using var s = new AttackScene(new Vector3(0, 0, 12));
        var target = s.Computer(0);
        float cast = s.Time;
        s.Ability<Harpoon>(s.Player).Cast();
        var bullet = Assert.Single(s.Harpoons());
        // Knocked over before the harpoon arrives: only its bones are solid, and they are not the racer.
        target.RagdollControll!.UpdateStatusRagdoll(5f);
        var start = s.Player.Transform.Position;

        Assert.True(s.Host.RunUntil(() => !bullet.IsInPlay, 400));
        Assert.False(bullet.HasHit);
        Assert.InRange(s.Time - cast, BulletHarpponComponent.MaxFlightTime - 0.05f, BulletHarpponComponent.MaxFlightTime + 0.05f);
        Assert.True(Vector3.Distance(start, s.Player.Transform.Position) < 0.5f);
    }

    [Fact]
    public void A_harpoon_never_hits_its_owner_and_one_passing_another_racer_pulls_towards_the_current_target()
    {
        // A second racer stands in the harpoon's way; the first in the race's list is the target.
        using var s = new AttackScene(new Vector3(0, 0, 20), new Vector3(0.3f, 0, 9));
        var harpoon = s.Ability<Harpoon>(s.Player);
        harpoon.Cast();
        Assert.Same(s.Computer(0), harpoon.RacerTarget);
        var bullet = Assert.Single(s.Harpoons());
        Assert.True(s.Host.RunUntil(() => bullet.HasHit, 60));
        // The first hit is the racer in the way, well before the target.
        Assert.True(bullet.Transform.Position.Z < 14f);
        var start = s.Player.Transform.Position;
        s.Host.RunSeconds(0.5f);
        Assert.True(s.Player.Transform.Position.Z > start.Z + 3f);
    }
}

[Collection(AloneCollection.Name)]
public sealed class AttackAllocationTests
{
    /// <summary>
    /// Between casts and hits, a harpoon homing on its target and a banana flying over open ground allocate nothing
    /// per frame (a banana passing through gates and pickups meets new overlaps, which the physics world books).
    /// </summary>
    [Fact]
    public void A_harpoon_and_a_banana_in_flight_allocate_nothing_per_frame_once_warm()
    {
        using var s = new AttackScene(new Vector3(0, 0, 25), new Vector3(0, 0, 12));
        // Down for longer than the flights, so the harpoon never finds its body and homes for its whole flight.
        s.Computer(0).RagdollControll!.UpdateStatusRagdoll(6f);
        s.Host.RunSeconds(1f);
        s.Ability<Harpoon>(s.Computer(1)).Cast();
        s.Ability<Bomb>(s.Player).Cast();
        s.Host.RunSeconds(0.8f);
        Assert.Single(s.Harpoons());
        var banana = s.Bananas().Single(b => !b.HasLanded);
        // Out over the open ground, clear of the track's gates.
        banana.Transform.Position = new Vector3(150, 40, 150);
        banana.Rigidbody!.Velocity = new Vector3(0, 0, 5);
        s.Host.RunFrames(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Host.RunFrames(30);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Single(s.Harpoons());
        Assert.Equal(0, bytes);
    }
}

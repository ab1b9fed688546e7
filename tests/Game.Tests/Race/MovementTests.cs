using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Physics;

namespace WaypointRush.Game.Tests.Race;

public sealed class MovementLawTests : IDisposable
{
    private readonly World _world = new() { RethrowExceptions = true };

    public MovementLawTests() => _world.Physics.Gravity = Vector3.Zero;

    public void Dispose() => _world.Dispose();

    private MovementComponent Body(float yawDegrees = 0)
    {
        var o = TestLevel.Racer("Racer", new Vector3(0, 5, 0), isPlayer: false);
        o.Transform.Rotation = MathUtil.Euler(0, yawDegrees, 0);
        _world.Add(o);
        return o.GetComponent<MovementComponent>()!;
    }

    [Theory]
    [InlineData(10, 3, 0, 8, 8, 3, 0)]                        // over the cap: scaled down, the vertical speed kept
    [InlineData(6, -20, 6, 8, 5.656854, -20, 5.656854)]       // falling fast: only the horizontal part is capped
    [InlineData(3, 5, 4, 8, 3, 5, 4)]                         // under the cap: untouched
    [InlineData(5, 1, 0, -2, -2, 1, 0)]                       // a negative cap reverses the run
    [InlineData(-1, 0, 1, -2, -1, 0, 1)]                      // ...but only above its absolute value
    [InlineData(3, 2, 4, 0, 0, 2, 0)]                         // a zero cap stops the horizontal run
    [InlineData(0, 7, 0, 0, 0, 7, 0)]
    public void The_cap_bounds_the_horizontal_speed_at_once(float vx, float vy, float vz, float cap, float ex, float ey, float ez)
    {
        var m = Body();
        m.MaxMovementSpeed = cap;
        m.Rigidbody.Velocity = new Vector3(vx, vy, vz);

        MovementSystem.Move(m);

        var v = m.Rigidbody.Velocity;
        Assert.Equal(ex, v.X, 4);
        Assert.Equal(ey, v.Y, 4);
        Assert.Equal(ez, v.Z, 4);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 0.25)]       // the forward push: 50 u/s² over one 0.005 s step
    [InlineData(90, 0, 0, 0, 0.25, 0, 0)]      // along the racer's own facing
    [InlineData(0, 1, 0, 0, 0.1, 0, 0.25)]     // the sideways push: 20 × direction
    [InlineData(0, 0.5, 1, 0, 0.05, 0.1, 0.25)] // every component of the direction, the vertical one too
    public void The_pushes_act_in_the_coming_step(float yaw, float dx, float dy, float dz, float ex, float ey, float ez)
    {
        var m = Body(yaw);
        m.MoveDirection = new Vector3(dx, dy, dz);
        _world.RunFrame(0); // goes live without a step

        MovementSystem.Move(m);
        Assert.Equal(Vector3.Zero, m.Rigidbody.Velocity);
        _world.RunFrame(Clock.DefaultFixedDeltaTime);

        var v = m.Rigidbody.Velocity;
        Assert.Equal(ex, v.X, 4);
        Assert.Equal(ey, v.Y, 4);
        Assert.Equal(ez, v.Z, 4);
    }

    [Fact]
    public void After_a_step_the_speed_exceeds_the_cap_by_at_most_one_steps_push()
    {
        var m = Body();
        _world.RunFrame(0);
        for (int step = 0; step < 400; step++)
        {
            MovementSystem.Move(m);
            _world.RunFrame(Clock.DefaultFixedDeltaTime);
            float horizontal = new Vector2(m.Rigidbody.Velocity.X, m.Rigidbody.Velocity.Z).Length();
            Assert.InRange(horizontal, 0f, m.MaxMovementSpeed + m.MovementForce * Clock.DefaultFixedDeltaTime + 1e-4f);
        }
        Assert.True(m.Rigidbody.Velocity.Z > m.MaxMovementSpeed);
    }

    [Fact]
    public void A_kinematic_body_ignores_the_law()
    {
        var m = Body();
        m.Rigidbody.IsKinematic = true;
        _world.RunFrame(0);
        m.MoveDirection = Vector3.UnitX;

        MovementSystem.Move(m);
        _world.RunFrame(Clock.DefaultFixedDeltaTime);

        Assert.Equal(Vector3.Zero, m.Rigidbody.Velocity);
        Assert.Equal(new Vector3(0, 5, 0), m.Transform.Position);
    }
}

/// <summary>Records a racer's cap after every frame (late frame: the routines of the frame have run).</summary>
internal sealed class CapProbe : Component
{
    public MovementComponent? Watched;
    public readonly List<float> Caps = new();

    protected override void OnLateFrame()
    {
        if (Watched is not null) Caps.Add(Watched.Cap);
    }
}

public sealed class MovementSystemTests
{
    // Long enough that nobody reaches the finish during these tests.
    private static TestLevel LongTrack(int computers = 2) => new() { Waypoints = TestLevel.Line(40, 12), ComputerRacers = computers };

    [Theory]
    [InlineData(null, 8.8f)]
    [InlineData("{ \"_procentIncreaseSpeedEnemy\": 25 }", 10f)]
    [InlineData("{ \"_procentIncreaseSpeedEnemy\": 0 }", 8f)]
    public void Computer_racers_start_with_a_raised_cap_and_the_player_with_its_own(string? config, float computerCap)
    {
        using var scene = new RaceScene(LongTrack(), config: config);

        var movements = scene.Game.MovementComponents;
        Assert.Equal(8f, movements[0].MaxMovementSpeed);
        Assert.Equal(8f, movements[0].DefaultSpeed);
        foreach (var m in movements.Skip(1))
        {
            Assert.Equal(computerCap, m.MaxMovementSpeed, 5);
            Assert.Equal(computerCap, m.DefaultSpeed, 5);
        }
    }

    [Fact]
    public void A_speed_spread_gives_each_computer_racer_its_own_seeded_raise_within_the_spread()
    {
        const string config = "{ \"_procentIncreaseSpeedEnemy\": 20, \"_speedSpreadEnemy\": 5 }";
        float[] Caps(int seed)
        {
            using var scene = new RaceScene(LongTrack(computers: 5), config: config, seed: seed);
            var movements = scene.Game.MovementComponents;
            Assert.Equal(8f, movements[0].MaxMovementSpeed);
            foreach (var m in movements.Skip(1)) Assert.Equal(m.MaxMovementSpeed, m.DefaultSpeed);
            return movements.Skip(1).Select(m => m.MaxMovementSpeed).ToArray();
        }

        var caps = Caps(7);
        // 8 raised by 15 % to 25 %.
        Assert.All(caps, c => Assert.InRange(c, 9.2f - 1e-4f, 10f + 1e-4f));
        Assert.True(caps.Distinct().Count() > 1, "every computer racer got the same raise");
        Assert.Equal(caps, Caps(7));
        Assert.NotEqual(caps, Caps(8));
    }

    [Theory]
    [InlineData(0.3f, 40, 10)]     // 4 frames to an interval: the 0.2 s over each second is dropped, not carried
    [InlineData(0.25f, 20, 5)]
    [InlineData(0.125f, 24, 3)]
    public void Every_interval_of_a_second_takes_the_decrease_off_computer_racers_only(float frameTime, int frames, int decays)
    {
        using var scene = new RaceScene(LongTrack(), frameTime: frameTime);
        scene.Host.RunFrames(frames);

        var movements = scene.Game.MovementComponents;
        Assert.Equal(8f, movements[0].MaxMovementSpeed);
        Assert.Equal(8f, movements[0].DefaultSpeed);
        foreach (var m in movements.Skip(1))
        {
            Assert.Equal(8.8f - 0.5f * decays, m.DefaultSpeed, 4);
            Assert.Equal(8.8f - 0.5f * decays, m.MaxMovementSpeed, 4);
        }
    }

    [Fact]
    public void Ten_decays_bring_a_computer_racer_from_8_8_to_3_8_and_there_is_no_floor()
    {
        using var scene = new RaceScene(LongTrack(computers: 1), frameTime: 0.25f);
        var computer = scene.Game.MovementComponents[1];

        scene.Host.RunFrames(40);
        Assert.Equal(3.8f, computer.MaxMovementSpeed, 4);

        scene.Host.RunFrames(40);
        Assert.Equal(-1.2f, computer.MaxMovementSpeed, 4);
        Assert.Equal(-1.2f, computer.DefaultSpeed, 4);
    }

    [Theory]
    [InlineData(0, 0, 8, "40", 40f / 63f)]          // 8 u/s shows 40; the bar is full at 63
    [InlineData(0, 6, 8, "50", 50f / 63f)]          // every component counts, the vertical one too
    [InlineData(8.19f, 0, 0, "40", 40.95f / 63f)]   // the number is cut, not rounded
    [InlineData(0, 0, 20, "100", 1f)]               // past the full scale the bar stays full
    [InlineData(0, 0, 0, "0", 0f)]
    public void The_speed_display_shows_five_times_the_players_speed(float vx, float vy, float vz, string text, float fill)
    {
        using var scene = new RaceScene(LongTrack());
        scene.Host.RunFrame();
        // Frozen time: the physics does not move the body between the write and the display.
        HelpMethods.UpdateSpeedGame(0f);
        scene.Game.MovementComponents[0].Rigidbody.Velocity = new Vector3(vx, vy, vz);

        scene.Host.RunFrame();

        Assert.Equal(text, scene.Ui.SpeedPlayer.Value);
        Assert.Equal(fill, scene.Ui.SliderSpeedPlayer.FillAmount, 4);
    }

    private static (RaceScene Scene, CapProbe Probe) BoostScene(int racer, string? config = null)
    {
        var scene = new RaceScene(LongTrack(), frameTime: 0.125f, config: config);
        scene.Host.RunFrame();
        var probe = new SceneObject("Probe").AddComponent<CapProbe>(p => p.Watched = scene.Game.MovementComponents[racer]);
        scene.World.Add(probe.SceneObject);
        return (scene, probe);
    }

    [Fact]
    public void An_energy_pickup_lifts_the_players_cap_by_up_to_10_over_a_second_and_a_half_then_drops_it_back()
    {
        var (scene, probe) = BoostScene(0);
        using var _ = scene;

        Signals.Get<CollectEnergyEvent>().Dispatch(1f);
        scene.Host.RunFrames(14);

        // Started between frames, the routine has counted one frame already: full at the 11th, back at the 12th.
        var caps = probe.Caps;
        for (int k = 0; k < 11; k++) Assert.Equal(8f + 10f * 0.125f * (k + 2) / 1.5f, caps[k], 4);
        Assert.Equal(8f, caps[11]);
        Assert.Equal(8f, caps[13]);
    }

    [Fact]
    public void Overlapping_boosts_each_write_the_cap_until_they_end_and_never_add_up()
    {
        var (scene, probe) = BoostScene(0);
        using var _ = scene;

        Signals.Get<CollectEnergyEvent>().Dispatch(1f);
        scene.Host.RunFrames(4);
        Signals.Get<CollectEnergyEvent>().Dispatch(1f);
        scene.Host.RunFrames(16);

        var caps = probe.Caps;
        Assert.All(caps, c => Assert.InRange(c, 8f, 18f));
        // The first ends (restoring 8) in the 12th frame while the second, started later, keeps rising over it.
        Assert.Equal(8f + 7.5f, caps[11], 4);
        Assert.Equal(18f, caps[14], 4);
        Assert.Equal(8f, caps[15]);
        Assert.Equal(8f, caps[19]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_balance_sets_how_far_a_boost_lifts_the_cap(int racer)
    {
        var (scene, probe) = BoostScene(racer, """{ "_speedBoostRacer": 4 }""");
        using var _ = scene;
        var movement = scene.Game.MovementComponents[racer];

        scene.System<MovementSystem>().IncreaseSpeedArtificially(movement);
        scene.Host.RunFrames(12);

        // On top of the running cap (a computer racer's has had its first second's slow-down by then).
        Assert.Equal(movement.MaxMovementSpeed + 4f, probe.Caps[10], 4);
        Assert.Equal(movement.MaxMovementSpeed, probe.Caps[11], 4);
    }

    [Fact]
    public void A_trampoline_boost_rides_on_the_racers_own_cap()
    {
        var (scene, probe) = BoostScene(2);
        using var _ = scene;

        scene.System<MovementSystem>().IncreaseSpeedArtificially(scene.Game.MovementComponents[2]);
        scene.Host.RunFrames(12);

        // The computer racer's 8.8 less its first second's slow-down of 0.5, and 10 on top until the boost ends.
        Assert.Equal(18.3f, probe.Caps[10], 4);
        Assert.Equal(8.3f, probe.Caps[11], 4);
        Assert.Equal(8f, scene.Game.MovementComponents[0].MaxMovementSpeed);
    }

    [Theory]
    [InlineData(1f, 1f, 0.005f)]
    [InlineData(0.25f, 0.25f, 0.00125f)]
    [InlineData(2f, 2f, 0.01f)]
    [InlineData(0f, 0f, 0f)]
    public void The_game_speed_scales_the_physics_step_with_the_time_scale(float speed, float scale, float step)
    {
        using var world = new World();
        world.MakeCurrent();
        world.Clock.FixedDeltaTime = 0.02f;

        HelpMethods.UpdateSpeedGame(speed);

        Assert.Equal(scale, world.Clock.TimeScale);
        Assert.Equal(step, world.Clock.FixedDeltaTime, 6);
    }
}

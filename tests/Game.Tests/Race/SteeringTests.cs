using System.Numerics;
using WaypointRush.Engine;

namespace WaypointRush.Game.Tests.Race;

public sealed class SteeringTests
{
    private static readonly Vector3 Untouched = new(99, 99, 99);

    // Six waypoints 12 apart along +z; the finish is moved off the axis so its spread can be seen around its own x.
    private static TestLevel Track(string flags) => new()
    {
        Waypoints = [new(0, 0, 0), new(0, 0, 12), new(0, 0, 24), new(0, 0, 36), new(0, 0, 48), new(10, 0, 60)],
        PlayerPoints = flags.Select(c => c == 'T').ToArray(),
        ComputerRacers = 1,
    };

    [Theory]
    // Computer racers: one step per waypoint entered, whichever it is.
    [InlineData("TFTFFT", false, 0, 0, 1, 1)]
    [InlineData("TFTFFT", false, 2, 2, 3, 3)]
    [InlineData("TFTFFT", false, 1, 3, 2, 2)]      // missed waypoint 2: catches up one step
    [InlineData("TFTFFT", false, 3, 2, 3, -1)]     // entering k while heading for k + 1 changes nothing
    [InlineData("TFTFFT", false, 4, 4, 5, 5)]      // the finish
    [InlineData("TFTFFT", false, 5, 5, 6, -1)]     // past the finish: the index reaches the count, the target stays
    // The player's racer: the next flagged waypoint after its own index.
    [InlineData("TFTFFT", true, 0, 0, 2, 2)]
    [InlineData("TFTFFT", true, 0, 1, 2, 2)]
    [InlineData("TFTFFT", true, 0, 3, 2, 2)]       // not the next flagged after the waypoint entered (5)
    [InlineData("TFTFFT", true, 2, 4, 5, 5)]
    [InlineData("TFTFFT", true, 3, 1, 3, -1)]      // behind its target: ignored
    [InlineData("TFTFFT", true, 5, 5, 5, 5)]       // nothing flagged beyond: the target is set again
    [InlineData("TFTFFF", true, 2, 4, 2, 2)]
    public void Entering_a_waypoint_advances_the_index_and_sets_the_target(
        string flags, bool isPlayer, int index, int entered, int expectedIndex, int expectedTarget)
    {
        using var scene = new RaceScene(Track(flags));
        var racer = isPlayer ? scene.PlayerRacer : scene.Racers[1];
        racer.Transform.Position = new Vector3(1, 1.25f, -3);
        racer.CurrentWaypoint = index;
        racer.Movement.TargetRot = Untouched;

        scene.System<RotationSystem>().TriggerWaypointEvent(racer, scene.Game.Waypoints[entered]);

        Assert.Equal(expectedIndex, racer.CurrentWaypoint);
        var target = racer.Movement.TargetRot;
        if (expectedTarget < 0)
        {
            Assert.Equal(Untouched, target);
            return;
        }
        var w = scene.Game.Waypoints[expectedTarget].Transform.Position;
        Assert.Equal(1.25f, target.Y);   // the racer's own height
        Assert.Equal(w.Z, target.Z);
        if (expectedTarget == 5) Assert.InRange(target.X, w.X - 3.5f, w.X + 3.5f);
        else Assert.Equal(w.X, target.X);
    }

    [Fact]
    public void Each_entry_of_the_finish_draws_a_new_offset_within_three_and_a_half_units_along_x()
    {
        using var scene = new RaceScene(Track("TFTFFT"));
        var racer = scene.PlayerRacer;
        racer.CurrentWaypoint = 5;
        var finish = scene.Game.Waypoints[5];
        var rotation = scene.System<RotationSystem>();

        var xs = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            rotation.TriggerWaypointEvent(racer, finish);
            Assert.Equal(60f, racer.Movement.TargetRot.Z);
            xs.Add(racer.Movement.TargetRot.X);
        }
        Assert.All(xs, x => Assert.InRange(x, 6.5f, 13.5f));
        Assert.True(xs.Min() < 8f && xs.Max() > 12f, "the offsets should spread over the range");
    }

    [Theory]
    [InlineData(false, 0, 10f, true)]
    [InlineData(false, 0, 5f, true)]        // 5 or more turns
    [InlineData(false, 0, 4.9f, false)]
    [InlineData(false, 5, 12f, true)]       // only the player's racer is held near the finish
    [InlineData(true, 4, 12f, true)]
    [InlineData(true, 5, 12f, false)]       // heading for the finish and within 13 of its target: held
    [InlineData(true, 6, 12f, false)]
    [InlineData(true, 5, 13f, true)]
    public void Every_physics_step_a_racer_far_enough_from_its_target_is_turned_toward_it(
        bool isPlayer, int currentWaypoint, float distance, bool turned)
    {
        using var scene = new RaceScene(Track("TFTFFT"));
        var racer = isPlayer ? scene.PlayerRacer : scene.Racers[1];
        var other = isPlayer ? scene.Racers[1] : scene.PlayerRacer;
        racer.CurrentWaypoint = currentWaypoint;
        var p = new Vector3(2, 1, 3);
        racer.Transform.Position = p;
        var direction = Vector3.Normalize(new Vector3(-3, 0, 4));
        racer.Movement.TargetRot = p + direction * distance;
        other.Movement.TargetRot = Vector3.Zero;   // no target yet: runs straight

        scene.System<RotationSystem>().OnFixedUpdate();

        var tweens = scene.World.Tweens;
        Assert.Equal(turned, tweens.IsTweening(racer.Movement.Transform));
        Assert.False(tweens.IsTweening(other.Movement.Transform));
        if (!turned) return;
        tweens.Update(0.5f, 0.5f);
        var forward = racer.Movement.Transform.Forward;
        Assert.Equal(direction.X, forward.X, 3);
        Assert.Equal(direction.Z, forward.Z, 3);
    }

    [Fact]
    public void A_target_taken_in_the_air_is_looked_at_level_so_the_forward_push_never_lifts_the_racer()
    {
        using var scene = new RaceScene(Track("TFTFFT"));
        var racer = scene.Racers[1];
        var p = new Vector3(2, 0, 3);
        racer.Transform.Position = p;
        var direction = Vector3.Normalize(new Vector3(-3, 0, 4));
        // Entered six units up, as a racer thrown over a waypoint's gate.
        racer.Movement.TargetRot = p + direction * 10f + new Vector3(0, 6, 0);

        scene.System<RotationSystem>().OnFixedUpdate();
        scene.World.Tweens.Update(0.5f, 0.5f);

        var forward = racer.Movement.Transform.Forward;
        Assert.Equal(0f, forward.Y, 3);
        Assert.Equal(direction.X, forward.X, 3);
        Assert.Equal(direction.Z, forward.Z, 3);
    }

    [Fact]
    public void A_target_at_the_world_origin_counts_as_none()
    {
        using var scene = new RaceScene(Track("TFTFFT"));
        var racer = scene.Racers[1];
        racer.Transform.Position = new Vector3(0, 0, -20);
        racer.Movement.TargetRot = Vector3.Zero;

        scene.System<RotationSystem>().OnFixedUpdate();

        Assert.False(scene.World.Tweens.IsTweening(racer.Movement.Transform));
    }
}

using Brevan;
using System.Numerics;
using WaypointRush.Engine;
using WaypointRush.Game.Tests.Race;

namespace WaypointRush.Game.Tests.Hazards;

public sealed class RespawnAndPushTests
{
    private static SceneObject Point(RaceScene scene, string name, Vector3 at)
    {
        var o = new SceneObject(name) { Tag = "Respawn" };
        o.Transform.Position = at;
        scene.World.Add(o);
        return o;
    }

    [Theory]
    // The racer stands at (10, 0, 10).
    [InlineData(new[] { 0f, 0f, 30f, 12f, 0f, 10f }, 1)]      // the nearest wins, wherever it is in the list
    [InlineData(new[] { 10f, 0f, 14f, 10f, 0f, 6f }, 0)]      // a tie: the one found first
    [InlineData(new[] { 10f, 0f, 15.01f, 10f, 5f, 10f }, 1)]  // measured in three dimensions: a point 5 overhead beats one 5.01 along
    public void A_racer_is_respawned_at_the_nearest_point_the_earliest_on_a_tie(float[] xyz, int expected)
    {
        using var scene = new RaceScene(new TestLevel { RespawnPoints = 0 });
        var racer = scene.Racers[1];
        var points = new List<SceneObject>();
        for (int i = 0; i < xyz.Length; i += 3) points.Add(Point(scene, $"P{i / 3}", new Vector3(xyz[i], xyz[i + 1], xyz[i + 2])));
        scene.Game.RespawnPoints = points;
        racer.Transform.Position = new Vector3(10, 0, 10);
        var rotation = racer.Transform.Rotation;
        int target = racer.CurrentWaypoint;

        scene.System<RespawnCharacterSystem>().RespawnCharacter(racer);

        Assert.Equal(points[expected].Transform.Position, racer.Transform.Position);
        Assert.Equal(rotation, racer.Transform.Rotation);
        Assert.Equal(target, racer.CurrentWaypoint);
    }

    [Theory]
    [InlineData(-60f, true)]    // off the world: back at the nearest point, its fall stopped
    [InlineData(-39f, false)]   // still above the depth (a pit's fall never reaches it): left alone
    public void A_racer_that_left_the_world_is_put_back_at_the_nearest_respawn_point(float y, bool respawned)
    {
        using var scene = new RaceScene(new TestLevel { RespawnPoints = 0 });
        var points = new List<SceneObject> { Point(scene, "P0", new Vector3(0, 0, 0)), Point(scene, "P1", new Vector3(0, 0, 40)) };
        scene.Game.RespawnPoints = points;
        var racer = scene.Racers[1];
        racer.Transform.Position = new Vector3(3, y, 38);
        racer.Movement.Rigidbody.Velocity = new Vector3(0, -50, 0);

        scene.System<RespawnCharacterSystem>().OnFixedUpdate();

        if (respawned)
        {
            Assert.Equal(points[1].Transform.Position, racer.Transform.Position);
            Assert.Equal(Vector3.Zero, racer.Movement.Rigidbody.Velocity);
        }
        else
        {
            Assert.Equal(new Vector3(3, y, 38), racer.Transform.Position);
        }
    }

    [Theory]
    // Pressed still (behind a side wall, say) while pushed forward: put back after 4 s, not before; lying down is not
    // being stuck.
    [InlineData(0.1f, false, 0f, 4.1f, true)]
    [InlineData(0.1f, false, 0f, 3.8f, false)]
    [InlineData(0.1f, true, 0f, 6f, false)]
    // Running but never reaching its next waypoint (up and down behind a wall): put back after 20 s; a waypoint every
    // five seconds is a racer on its way.
    [InlineData(5f, false, 0f, 20.1f, true)]
    [InlineData(5f, false, 0f, 19.8f, false)]
    [InlineData(5f, false, 5f, 40f, false)]
    public void A_racer_stuck_or_lost_is_put_back_on_the_track(float speed, bool fallen, float waypointEvery, float seconds, bool respawned)
    {
        using var scene = new RaceScene(new TestLevel { RespawnPoints = 0 });
        var point = Point(scene, "P0", new Vector3(0, 0, 20));
        scene.Game.RespawnPoints = [point];
        var racer = scene.Racers[1];
        racer.IsFell = fallen;
        var heldAt = new Vector3(9, 0, 22);
        var system = scene.System<RespawnCharacterSystem>();
        float step = (float)scene.World.Clock.FixedDeltaTime, sinceWaypoint = 0f;

        for (float t = 0f; t < seconds; t += step)
        {
            racer.Transform.Position = heldAt;
            racer.Movement.Rigidbody.Velocity = new Vector3(speed, 0f, 0f);
            if (waypointEvery > 0f && (sinceWaypoint += step) >= waypointEvery)
            {
                racer.CurrentWaypoint++;
                sinceWaypoint = 0f;
            }
            system.OnFixedUpdate();
            if (racer.Transform.Position != heldAt) break;
        }

        Assert.Equal(respawned ? point.Transform.Position : heldAt, racer.Transform.Position);
    }

    [Fact]
    public void In_the_shipped_race_a_racer_thrown_out_of_the_world_is_back_at_a_respawn_point_at_the_next_step()
    {
        using var game = new WaypointRush.Game.Tests.Game.ShippedGame(seed: 2).LessonsPassed().Start();
        UIManager.GetUIScreen<MenuUI>().Play.Click();
        game.Host.RunSeconds(2f);
        var racer = game.Game.Racers[2];
        racer.Transform.Position = new Vector3(30f, -60f, 90f);

        game.Host.RunFrame();

        // Put back in the frame's first physics step, it may have run a step or two since.
        float nearest = game.Game.RespawnPoints.Min(p => Vector3.Distance(p.Transform.Position, racer.Transform.Position));
        Assert.True(nearest < 0.5f, $"the racer is {nearest:0.00} from the nearest respawn point, at {racer.Transform.Position}");
    }

    [Fact]
    public void With_no_respawn_point_the_racer_stays_where_it_fell()
    {
        using var scene = new RaceScene(new TestLevel { RespawnPoints = 0 });
        Assert.Empty(scene.Game.RespawnPoints);
        var racer = scene.Racers[1];
        var at = racer.Transform.Position;
        scene.System<RespawnCharacterSystem>().RespawnCharacter(racer);
        Assert.Equal(at, racer.Transform.Position);
    }

    [Theory]
    [InlineData(3f, 6f, -1f, 0f)]     // (3, 6) is nearest to waypoint (0, 6): pushed along -x only
    [InlineData(0f, 3f, 0f, -1f)]     // halfway between waypoints at z 0 and z 6: toward the earlier one
    [InlineData(0f, 6f, 0f, 0f)]      // on the waypoint: no direction, no push (and no NaN)
    public void A_wall_pushes_horizontally_toward_the_nearest_waypoint(float x, float z, float dirX, float dirZ)
    {
        using var scene = new RaceScene(new TestLevel { Waypoints = TestLevel.Line(4, 6f) });
        var racer = scene.Racers[1];
        var body = racer.Movement.Rigidbody;
        // Waypoints' objects stand 1.5 above the ground in this level: put the racer at their height.
        var w = scene.Game.Waypoints[1].Transform.Position;
        racer.Movement.MovementForce = 0f;
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        racer.Transform.Position = new Vector3(x, w.Y, z);
        scene.Host.RunFrame();
        body.Velocity = Vector3.Zero;

        scene.System<ObstacleSystem>().SelectDirectionPushAway(racer, 100f);
        scene.Host.RunFrame();

        var v = body.Velocity;
        Assert.False(float.IsNaN(v.X) || float.IsNaN(v.Z));
        Assert.Equal(0f, v.Y, 4);
        // Force × step ÷ mass 1.
        Assert.Equal(dirX * 0.5f, v.X, 2);
        Assert.Equal(dirZ * 0.5f, v.Z, 2);
    }
}

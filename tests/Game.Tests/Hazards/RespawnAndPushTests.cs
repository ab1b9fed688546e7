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
    [InlineData(false, 4.1f, true)]    // pressed still (behind a side wall) for longer than the limit: put back
    [InlineData(false, 3.8f, false)]   // not yet
    [InlineData(true, 6f, false)]      // lying down is not being stuck
    public void A_racer_that_stands_still_while_pushed_forward_is_put_back_on_the_track(bool fallen, float seconds, bool respawned)
    {
        using var scene = new RaceScene(new TestLevel { RespawnPoints = 0 });
        var point = Point(scene, "P0", new Vector3(0, 0, 20));
        scene.Game.RespawnPoints = [point];
        var racer = scene.Racers[1];
        var stuckAt = new Vector3(9, 0, 22);
        racer.IsFell = fallen;
        var system = scene.System<RespawnCharacterSystem>();
        float step = (float)scene.World.Clock.FixedDeltaTime;

        for (float t = 0f; t < seconds; t += step)
        {
            racer.Transform.Position = stuckAt;
            racer.Movement.Rigidbody.Velocity = new Vector3(0.1f, 0f, 0.1f);
            system.OnFixedUpdate();
            if (racer.Transform.Position != stuckAt) break;
        }

        Assert.Equal(respawned ? point.Transform.Position : stuckAt, racer.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 20.1f, true)]     // running, but never reaching its next waypoint (behind a wall): put back
    [InlineData(0f, 19.8f, false)]
    [InlineData(5f, 40f, false)]      // a waypoint every five seconds: on its way
    public void A_racer_that_reaches_no_new_waypoint_for_twenty_seconds_is_put_back_on_the_track(float waypointEvery, float seconds, bool respawned)
    {
        using var scene = new RaceScene(new TestLevel { RespawnPoints = 0 });
        var point = Point(scene, "P0", new Vector3(0, 0, 20));
        scene.Game.RespawnPoints = [point];
        var racer = scene.Racers[1];
        var lostAt = new Vector3(9, 0, 22);
        var system = scene.System<RespawnCharacterSystem>();
        float step = (float)scene.World.Clock.FixedDeltaTime, sinceWaypoint = 0f;

        for (float t = 0f; t < seconds; t += step)
        {
            racer.Transform.Position = lostAt;
            racer.Movement.Rigidbody.Velocity = new Vector3(5f, 0f, 0f);
            if (waypointEvery > 0f && (sinceWaypoint += step) >= waypointEvery)
            {
                racer.CurrentWaypoint++;
                sinceWaypoint = 0f;
            }
            system.OnFixedUpdate();
            if (racer.Transform.Position != lostAt) break;
        }

        Assert.Equal(respawned ? point.Transform.Position : lostAt, racer.Transform.Position);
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

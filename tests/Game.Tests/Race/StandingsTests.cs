using System.Numerics;
using WaypointRush.Engine;

namespace WaypointRush.Game.Tests.Race;

public sealed class StandingsTests
{
    // Finish at (0, 0, 60).
    private static RaceScene Scene(int computers = 3, string? config = null) =>
        new(new TestLevel { Waypoints = TestLevel.Line(6, 12), ComputerRacers = computers }, config: config);

    // Up the x = 0 leg to z = 60, round a hairpin and back down x = 30 to the finish at (30, 0): the finish lies
    // nearer in a straight line to the start of the way up than to most of the way down.
    private static readonly Vector3[] Hairpin =
    [
        new(0, 0, 0), new(0, 0, 15), new(0, 0, 30), new(0, 0, 45), new(0, 0, 60),
        new(15, 0, 75), new(30, 0, 60), new(30, 0, 45), new(30, 0, 30), new(30, 0, 15), new(30, 0, 0),
    ];

    // Each racer "x,z" or "x,z:reached", in list order (player, computer 1, 2, ...); reached is the number of
    // waypoints the racer has entered, sent as the waypoints' signals are.
    private static void Place(RaceScene scene, string positions)
    {
        var entries = positions.Split(' ');
        for (int i = 0; i < entries.Length; i++)
        {
            var parts = entries[i].Split(':');
            var p = parts[0].Split(',').Select(float.Parse).ToArray();
            scene.Racers[i].Transform.Position = new Vector3(p[0], 1, p[1]);
            int reached = parts.Length > 1 ? int.Parse(parts[1]) : 0;
            for (int k = scene.Racers[i].WaypointsReached; k < reached; k++) scene.Enter(scene.Racers[i], k);
        }
    }

    private static string Places(RaceScene scene) => string.Join(' ', scene.Racers.Select(r => r.CurrentPlace));

    [Theory]
    // Straight track, finish at z = 60, waypoints every 12.
    [InlineData(false, "0,10:1 0,20:2 0,30:3 0,40:4", "4 3 2 1")]
    [InlineData(false, "0,30:3 0,30:3 0,40:4 0,20:2", "2 3 1 4")]       // a tie: consecutive places in list order
    [InlineData(false, "0,-3 0,-1 0,-2 0,-6", "3 1 2 4")]               // behind the start line, nearest to it first
    [InlineData(false, "0,30:3 8,30:3 -6,26:3 0,40:4", "2 3 4 1")]      // sideways makes no difference, only how far along
    [InlineData(false, "0,30:2 0,25:3 0,40:3 0,10:1", "3 2 1 4")]       // past the next waypoint unentered: held at it
    // The hairpin: going up at z 10 is 31.6 from the finish in a straight line, coming down at z 40 is 40 from it.
    [InlineData(true, "0,10:1 30,40:8 0,50:4 30,20:9", "4 2 3 1")]
    [InlineData(true, "30,40:8 0,10:1", "1 2")]
    [InlineData(true, "15,74:5 0,58:4 29,59:6", "2 3 1")]            // round the top of the hairpin
    public void Racers_are_ranked_by_their_progress_along_the_track(bool hairpin, string positions, string places)
    {
        int racers = positions.Split(' ').Length;
        using var scene = hairpin
            ? new RaceScene(new TestLevel { Waypoints = Hairpin, ComputerRacers = racers - 1 })
            : Scene(computers: racers - 1);
        HelpMethods.UpdateSpeedGame(0f);
        Place(scene, positions);

        scene.System<RaceSystem>().OnUpdate();

        Assert.Equal(places, Places(scene));
        Assert.Equal(places.Split(' ')[0], scene.Ui.CurrentPlacePlayer.Value);
    }

    [Fact]
    public void The_distance_left_is_measured_along_the_track()
    {
        using var scene = new RaceScene(new TestLevel { Waypoints = Hairpin, ComputerRacers = 1 });
        HelpMethods.UpdateSpeedGame(0f);
        // 60 up, two diagonals of 15 * sqrt 2 round the top, 60 down.
        float length = 120f + 2f * 15f * MathF.Sqrt(2f);
        Place(scene, "5,20:2 30,40:8");

        scene.System<RaceSystem>().OnUpdate();

        Assert.Equal(length - 20f, scene.Racers[0].DistanceToFinish, 3);
        Assert.Equal(40f, scene.Racers[1].DistanceToFinish, 3);
    }

    [Fact]
    public void Waypoints_reached_only_grow_and_a_missed_one_is_made_up_by_the_next()
    {
        using var scene = Scene(computers: 1);
        HelpMethods.UpdateSpeedGame(0f);
        var racer = scene.Racers[1];

        scene.Enter(racer, 0);
        scene.Enter(racer, 3);      // 1 and 2 missed
        Assert.Equal(4, racer.WaypointsReached);
        scene.Enter(racer, 1);      // an earlier one entered again, after a respawn behind it
        Assert.Equal(4, racer.WaypointsReached);
    }

    [Fact]
    public void A_tie_goes_by_list_order_whatever_the_previous_frame_ranked()
    {
        using var scene = Scene(computers: 1);
        HelpMethods.UpdateSpeedGame(0f);
        var race = scene.System<RaceSystem>();
        Place(scene, "0,20:2 0,30:3");
        race.OnUpdate();
        Assert.Equal("2 1", Places(scene));

        Place(scene, "0,30:3 0,30:3");
        race.OnUpdate();
        Assert.Equal("1 2", Places(scene));
    }

    [Fact]
    public void Finished_racers_lead_in_their_finishing_order_wherever_they_stand()
    {
        using var scene = Scene(computers: 2);
        HelpMethods.UpdateSpeedGame(0f);
        var race = scene.System<RaceSystem>();
        var (first, second) = (scene.Racers[2], scene.Racers[1]);
        foreach (var r in new[] { first, second })
        {
            r.CurrentWaypoint = scene.Game.Waypoints.Count - 1;
            scene.Enter(r, scene.Game.Waypoints.Count - 1);
        }
        // The first finisher ran on past the finish, the second stopped on it, the player is just short of it.
        Place(scene, "0,59:5 0,60 0,75");

        race.OnUpdate();

        Assert.Equal("3 2 1", Places(scene));
        Assert.Equal("3", scene.Ui.CurrentPlacePlayer.Value);
    }

    /// <summary>
    /// Starting from 11, the Back cap exceeds the Forward cap of 8.8 by 5, or by 2 when the config
    /// sets 2.
    /// </summary>
    [Theory]
    [InlineData(1, TriggerType.Forward, null, 8.8f)]
    [InlineData(1, TriggerType.Back, null, 13.8f)]
    [InlineData(1, TriggerType.Back, "{ \"_editSpeedRacer\": 2 }", 10.8f)]
    [InlineData(0, TriggerType.Forward, null, 11f)]   // the player's racer is never changed by a zone
    [InlineData(0, TriggerType.Back, null, 11f)]
    public void Speed_zones_set_a_computer_racers_cap_from_its_base(int racer, TriggerType type, string? config, float cap)
    {
        using var scene = Scene(computers: 1, config: config);
        var movement = scene.Racers[racer].Movement;
        movement.MaxMovementSpeed = 11f;

        Brevan.Signals.Get<TriggerSpeedCharacterEvent>().Dispatch(scene.Racers[racer], type);

        Assert.Equal(cap, movement.MaxMovementSpeed, 4);
    }
}

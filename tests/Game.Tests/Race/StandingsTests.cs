/*
 * Checks how the race system turns racer positions into places, and how speed zones change a
 * racer's speed cap. The ranking tests put racers at exact spots on a straight track, call the
 * system's update once by hand and read the places back, so no physics step moves anyone in
 * between. The speed zone test goes through the signal instead and expects the cap to have changed
 * by the time the dispatch returns.
 */
using System.Numerics;
using WaypointRush.Engine;

namespace WaypointRush.Game.Tests.Race;

public sealed class StandingsTests
{
    // Finish at (0, 0, 60).
    private static RaceScene Scene(int computers = 3, string? config = null) =>
        new(new TestLevel { Waypoints = TestLevel.Line(6, 12), ComputerRacers = computers }, config: config);

    /// <summary>
    /// Pair i goes to racer i at height 1, so a string may hold fewer pairs than there are racers
    /// but not more.
    /// </summary>
    private static void Place(RaceScene scene, string positions)
    {
        var xz = positions.Split(' ');
        for (int i = 0; i < xz.Length; i++)
        {
            var p = xz[i].Split(',').Select(float.Parse).ToArray();
            scene.Racers[i].Transform.Position = new Vector3(p[0], 1, p[1]);
        }
    }

    /// <summary>
    /// In the fourth row z 70 and z 50 are both 10 from the finish, so list order gives them places
    /// 2 and 3. In the fifth the distances are 25, 30, 70 and 2.
    /// </summary>
    [Theory]
    // Racers in list order: player, computer 1, 2, 3; each "x,z".
    [InlineData("0,10 0,20 0,30 0,40", "4 3 2 1")]
    [InlineData("0,30 0,30 0,40 0,20", "2 3 1 4")]       // a tie: consecutive places in list order
    [InlineData("0,30 0,30 0,30 0,30", "1 2 3 4")]
    [InlineData("0,55 0,70 0,50 0,10", "1 2 3 4")]       // overshooting the finish by 10 ranks behind 5 short of it
    [InlineData("0,35 30,60 0,-10 0,58", "2 3 4 1")]     // straight-line distance, not along the track
    public void Racers_are_ranked_by_their_distance_to_the_finish(string positions, string places)
    {
        using var scene = Scene();
        Place(scene, positions);

        scene.System<RaceSystem>().OnUpdate();

        Assert.Equal(places, string.Join(' ', scene.Racers.Select(r => r.CurrentPlace)));
        Assert.Equal(places.Split(' ')[0], scene.Ui.CurrentPlacePlayer.Value);
        var finish = scene.Game.Waypoints[^1].Transform.Position;
        Assert.All(scene.Racers, r => Assert.Equal(Vector3.Distance(r.Transform.Position, finish), r.DistanceToFinish, 4));
    }

    [Fact]
    public void A_tie_goes_by_list_order_whatever_the_previous_frame_ranked()
    {
        // The computer leads first, so a ranking that kept the earlier order on a tie would give
        // "2 1" again.
        using var scene = Scene(computers: 1);
        var race = scene.System<RaceSystem>();
        Place(scene, "0,20 0,30");
        race.OnUpdate();
        Assert.Equal("2 1", string.Join(' ', scene.Racers.Select(r => r.CurrentPlace)));

        Place(scene, "0,30 0,30");
        race.OnUpdate();
        Assert.Equal("1 2", string.Join(' ', scene.Racers.Select(r => r.CurrentPlace)));
    }

    [Fact]
    public void Finished_racers_are_ranked_like_all_others()
    {
        // The player is 10 short and the finished computer 12 past, so finishing earns no
        // priority.
        using var scene = Scene(computers: 1);
        Place(scene, "0,50 0,72");
        scene.Racers[1].IsFinish = true;

        scene.System<RaceSystem>().OnUpdate();

        Assert.Equal(1, scene.PlayerRacer.CurrentPlace);
        Assert.Equal("1", scene.Ui.CurrentPlacePlayer.Value);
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

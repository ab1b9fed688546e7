/*
 * Checks what entering the last waypoint does: which racers count as finished, which place they
 * take and how they are brought to rest. Tests start from a RaceScene with time frozen, send the
 * waypoint signal through Finish or Enter, then read the game record, the racer and the systems.
 * Signals and resources are global, so a scene must be disposed before the next one is built.
 */
using System.Numerics;
using Brevan;
using WaypointRush.Engine;
using WaypointRush.Engine.Cameras;

namespace WaypointRush.Game.Tests.Race;

public sealed class FinishTests
{
    // Six waypoints: the finish is waypoint 5.
    private static RaceScene Scene(int computers = 3, int waypoints = 6)
    {
        // The constructor already runs the start-up frame, so the level, racers and systems exist
        // before time is frozen.
        var scene = new RaceScene(new TestLevel { Waypoints = TestLevel.Line(waypoints, 12), ComputerRacers = computers });
        // Nothing moves: the tests send the waypoints' signals themselves.
        HelpMethods.UpdateSpeedGame(0f);
        return scene;
    }

    /// <summary>
    /// The index is moved up first, because an entry by a racer two or more waypoints behind does
    /// not finish it. Taking it from the waypoint count also suits the three-waypoint scene.
    /// </summary>
    private static void Finish(RaceScene scene, RacerComponent racer)
    {
        racer.CurrentWaypoint = scene.Game.Waypoints.Count - 1;
        scene.Enter(racer, scene.Game.Waypoints.Count - 1);
    }

    [Fact]
    public void A_racer_at_the_finish_is_counted_once_and_frozen_with_its_idle_animation()
    {
        using var scene = Scene();
        var racer = scene.Racers[2];

        Finish(scene, racer);
        scene.Enter(racer, 5);

        Assert.Equal(1, scene.Game.PlacePlayerFinish);
        Assert.Equal([racer], scene.System<FinishMoveCharacterSystem>().racersFinish);
        Assert.True(racer.IsFinish);
        Assert.True(racer.Animator!.IsTriggerSet("Idle"));
        Assert.True(racer.Movement.Rigidbody.IsKinematic);
        Assert.False(racer.Movement.Collider.Enabled);
        Assert.Equal(GameStateID.Game, scene.Bootstrap.GetCurrentGamestateID());
        Assert.All(scene.Racers.Where(r => r != racer), r => Assert.False(r.IsFinish));
    }

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(4, 5, true)]      // one behind: the steering handler brings it to the finish first
    [InlineData(3, 5, false)]     // two or more behind: not finished by this entry
    [InlineData(0, 5, false)]
    [InlineData(5, 4, false)]     // any other waypoint never finishes
    [InlineData(4, 4, false)]
    public void Only_a_racer_whose_index_has_reached_the_finish_is_finished_by_entering_it(int index, int entered, bool finished)
    {
        using var scene = Scene();
        var racer = scene.Racers[1];
        racer.CurrentWaypoint = index;

        scene.Enter(racer, entered);

        Assert.Equal(finished, racer.IsFinish);
        Assert.Equal(finished ? 1 : 0, scene.Game.PlacePlayerFinish);
        Assert.Equal(finished, racer.Movement.Rigidbody.IsKinematic);
        scene.Host.RunFrame();
        // The stop after the finish follows the same condition.
        Assert.Equal(finished, racer.Movement.Rigidbody.Drag == 3f);
    }

    [Fact]
    public void The_players_finishing_place_is_the_count_before_it_plus_one_whatever_its_live_place()
    {
        using var scene = Scene();
        var (c1, c2, c3) = (scene.Racers[1], scene.Racers[2], scene.Racers[3]);
        // Live standings put the player first.
        scene.PlayerRacer.Transform.Position = new Vector3(0, 1, 59);
        // Called directly, so the standings follow the new position without a frame being run. The
        // finish lies at z = 5 × 12 = 60, one unit ahead of the player.
        scene.System<RaceSystem>().OnUpdate();
        Assert.Equal(1, scene.PlayerRacer.CurrentPlace);

        Finish(scene, c2);
        Finish(scene, c1);
        Finish(scene, scene.PlayerRacer);

        Assert.Equal(GameStateID.Result, scene.Bootstrap.GetCurrentGamestateID());
        // Two racers came in earlier, so the place is 2 + 1 = 3. The probe reads the count as the
        // result state starts, so the player must be counted before the state changes.
        Assert.Equal(3, scene.Probe.PlaceAtResult);
        Assert.True(scene.Probe.PlayerFinishedAtResult);

        // The race goes on behind the result: later finishers are still counted.
        Finish(scene, c3);
        Assert.Equal(4, scene.Game.PlacePlayerFinish);
        Assert.Equal([c2, c1, scene.PlayerRacer, c3], scene.System<FinishMoveCharacterSystem>().racersFinish);
        Assert.Equal(3, scene.Probe.PlaceAtResult);
    }

    [Fact]
    public void The_players_finish_lets_the_cameras_go_and_a_computer_racers_does_not()
    {
        using var scene = Scene();
        var camera = new SceneObject("Follow camera").AddComponent<VirtualCamera>();
        scene.World.Add(camera.SceneObject);
        var follow = scene.System<CameraFollowSystem>();
        follow.SetCamerasPlayer([camera]);
        // Start-up ran before this camera was handed over, so OnInit is called by hand to bind it
        // to the player.
        follow.OnInit();
        Assert.Same(scene.PlayerRacer.Transform, camera.Follow);

        Finish(scene, scene.Racers[1]);
        Assert.Same(scene.PlayerRacer.Transform, camera.Follow);

        Finish(scene, scene.PlayerRacer);
        Assert.Null(camera.Follow);
        Assert.Null(camera.LookAt);
    }

    [Fact]
    public void No_more_racers_are_counted_than_there_are_waypoints()
    {
        using var scene = Scene(computers: 4, waypoints: 3);

        // Four computer racers enter the finish of a three-waypoint track: the first three are
        // counted, the fourth is neither counted nor marked as finished.
        foreach (var racer in scene.Racers.Skip(1)) Finish(scene, racer);

        Assert.Equal(3, scene.Game.PlacePlayerFinish);
        Assert.Equal(3, scene.Racers.Count(r => r.IsFinish));
        Assert.False(scene.Racers[4].IsFinish);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_finished_racer_is_brought_to_rest_over_a_second_and_a_half(int index)
    {
        using var scene = Scene();
        // Scene() froze time, and the slow-down needs it to pass.
        HelpMethods.UpdateSpeedGame(1f);
        var racer = scene.Racers[index];
        var m = racer.Movement;

        Finish(scene, racer);
        scene.Host.RunFrame();
        // The cap and the drag change within the first frame, while the push still has its full 50
        // and is down to 0 a second and a half later.
        Assert.Equal(0f, m.MaxMovementSpeed);
        Assert.Equal(3f, m.Rigidbody.Drag);
        Assert.Equal(50f, m.MovementForce);

        scene.Host.RunSeconds(1.5f);
        Assert.Equal(0f, m.MovementForce);
        Assert.True(m.Rigidbody.IsKinematic);
        Assert.Equal(Vector3.Zero, m.Rigidbody.Velocity);
    }
}

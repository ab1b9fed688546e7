using Brevan;

/// <summary>
/// Counts racers at the finish in finishing order, freezes each where it stands with its idle animation, and
/// ends the race for the player by switching to the result state. Later finishers are still counted.
/// </summary>
public class FinishMoveCharacterSystem : GameSystem
{
    private const string IdleTrigger = "Idle";

    /// <summary>The racers that have finished, in finishing order.</summary>
    public List<RacerComponent> racersFinish = new();

    /// <summary>Each finisher's race time in game seconds from the start, in the order of <see cref="racersFinish"/>.</summary>
    public List<float> finishTimes = new();

    public override void OnInit()
    {
        // Room for every racer, so a finish mid-race does not grow the lists.
        racersFinish.Capacity = Math.Max(racersFinish.Capacity, game.Racers.Count);
        finishTimes.Capacity = Math.Max(finishTimes.Capacity, game.Racers.Count);
        // The race's clock starts as it begins; a countdown moves the start to its "Go".
        game.RaceStartTime = World.Clock.Time;
        Signals.Get<global::TriggerWaypointEvent>().AddListener(TriggerWaypointEvent, 10);
    }

    /// <summary>The finish check; runs after steering has advanced the racer's waypoint index.</summary>
    public void TriggerWaypointEvent(RacerComponent racer, WaypointComponent waypoint)
    {
        int count = game.Waypoints.Count;
        if (waypoint.IndexPoint + 1 < count) return;
        // A racer whose index lagged behind is not finished by this entry.
        if (racer.CurrentWaypoint + 1 < count) return;
        if (game.PlacePlayerFinish >= count) return;
        if (racersFinish.Contains(racer)) return;

        game.PlacePlayerFinish++;
        racer.IsFinish = true;
        racer.Animator?.SetTrigger(IdleTrigger);
        var movement = racer.Movement;
        movement.Rigidbody.IsKinematic = true;
        movement.Collider.Enabled = false;
        racersFinish.Add(racer);
        racer.FinishOrder = racersFinish.Count;
        finishTimes.Add((float)(World.Clock.Time - game.RaceStartTime));

        if (racer == game.PlayerRacer)
        {
            Bootstrap.Instance.GetSystem<CameraFollowSystem>().ResetCamerasFollow();
            Bootstrap.Instance.ChangeGameState(GameStateID.Result);
        }
    }
}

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

    public override void OnInit() => Signals.Get<global::TriggerWaypointEvent>().AddListener(TriggerWaypointEvent, 10);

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

        if (racer == game.PlayerRacer)
        {
            Bootstrap.Instance.GetSystem<CameraFollowSystem>().ResetCamerasFollow();
            Bootstrap.Instance.ChangeGameState(GameStateID.Result);
        }
    }
}

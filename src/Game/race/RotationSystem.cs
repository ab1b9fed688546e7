using System.Numerics;
using Brevan;
using WaypointRush.Engine;

/// <summary>
/// Steering: a waypoint entered advances the racer's target, and every physics step each racer is turned
/// toward its target point by a short look-at turn. Computer racers visit every waypoint; the player's racer
/// heads only for the waypoints flagged for it.
/// </summary>
public class RotationSystem : GameSystem
{
    /// <summary>Spread of the target around the finish along world x, so racers do not all aim at one point.</summary>
    private const float FinishSpread = 3.5f;

    /// <summary>Closer than this to its target a racer is no longer turned.</summary>
    private const float MinTurnDistance = 5f;

    /// <summary>Near the finish the player's racer keeps its heading within this distance.</summary>
    private const float PlayerFinishHoldDistance = 13f;

    private const float TurnDuration = 0.5f;

    public override void OnInit() => Signals.Get<global::TriggerWaypointEvent>().AddListener(TriggerWaypointEvent, 0);

    /// <summary>
    /// Makes the turns the steering will have running at once: the steps' turns of a racer join one running turn,
    /// and a tween started elsewhere (an energy pickup's flight, say) starts a fresh one while the last runs out,
    /// so a few per racer. Called when the level is placed, so the race's start allocates none.
    /// </summary>
    public static void ReserveTurns(World world, int racers, int perRacer = TurnsPerRacer) => world.Tweens.ReserveTurns(racers * perRacer);

    private const int TurnsPerRacer = 16;

    public override void OnFixedUpdate()
    {
        var racers = game.Racers;
        int count = game.Waypoints.Count;
        var tweens = World.Tweens;
        for (int i = 0; i < racers.Count; i++)
        {
            var racer = racers[i];
            var movement = racer.Movement;
            var target = movement.TargetRot;
            if (target.LengthSquared() < 1e-10f) continue;
            // Looked at level: the target keeps the height the racer had when it entered the waypoint, and one
            // entered in the air (thrown, or jumping) pitched the racer up, so its forward push lifted it over the
            // finish gate and out of the race.
            target.Y = movement.Transform.Position.Y;

            float distance = Vector3.Distance(racer.Transform.Position, target);
            if (racer == game.PlayerRacer && racer.CurrentWaypoint >= count - 1 && distance < PlayerFinishHoldDistance) continue;
            if (distance < MinTurnDistance) continue;

            // Overlapping turns are intended: each step starts a fresh one from where the racer is now
            // (joined to the running one, so only the newest is kept).
            tweens.TurnToward(movement.Transform, target, TurnDuration, MathUtil.Up);
        }
    }

    /// <summary>Advances the racer's waypoint index and sets its next target point.</summary>
    public void TriggerWaypointEvent(RacerComponent racer, WaypointComponent waypoint)
    {
        var waypoints = game.Waypoints;
        int count = waypoints.Count;
        int index = racer.CurrentWaypoint;
        // A waypoint behind the racer's target changes nothing.
        if (waypoint.IndexPoint < index) return;

        if (racer == game.PlayerRacer)
        {
            // The next flagged waypoint after the racer's own index, not after the one entered.
            for (int k = 0; k < count; k++)
            {
                var w = waypoints[k];
                if (w.IsPlayerUsePoint && w.IndexPoint > index)
                {
                    index = w.IndexPoint;
                    break;
                }
            }
        }
        else
        {
            // One step per waypoint entered, whichever it is: a missed trigger is caught up one step at a time.
            index++;
        }

        racer.CurrentWaypoint = index;
        if (index >= count) return;

        var point = waypoints[index].Transform.Position;
        float spread = index < count - 1 ? 0f : FinishSpread;
        racer.Movement.TargetRot = new Vector3(RandomNumber(point.X, spread), racer.Transform.Position.Y, point.Z);
    }

    /// <summary>A uniformly random float in [n − randomRange, n + randomRange], both ends included.</summary>
    public float RandomNumber(float n, float randomRange) => Rng.Range(n - randomRange, n + randomRange);
}

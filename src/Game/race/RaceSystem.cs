using System.Numerics;
using Brevan;

/// <summary>
/// The standings: every frame each racer's straight-line distance to the finish, the places ranked by it and
/// the player's place on the HUD. Also the speed zones' effect on computer racers' caps.
/// </summary>
public class RaceSystem : GameSystemWithScreen<GameUI>
{
    // Reused for the ranking every frame, so the standings allocate nothing once the race runs.
    private RacerComponent[] _ranking = [];

    public override void OnInit() =>
        Signals.Get<TriggerSpeedCharacterEvent>().AddListener(ChangeRacersSpeed, 0);

    public override void OnUpdate()
    {
        var racers = game.Racers;
        for (int i = 0; i < racers.Count; i++)
        {
            CalculateDistanceToFinish(racers[i]);
            CalculateRacerPlace();
        }
    }

    /// <summary>Straight-line distance from the racer to the last waypoint, not measured along the track.</summary>
    public void CalculateDistanceToFinish(RacerComponent racer)
    {
        var waypoints = game.Waypoints;
        var finish = waypoints[waypoints.Count - 1].Transform.Position;
        racer.DistanceToFinish = Vector3.Distance(racer.Transform.Position, finish);
    }

    /// <summary>Ranks all racers by distance to the finish (ties keep their list order) and shows the player's place.</summary>
    public void CalculateRacerPlace()
    {
        var racers = game.Racers;
        int n = racers.Count;
        if (_ranking.Length != n) _ranking = new RacerComponent[n];
        var ranking = _ranking;

        // Insertion sort: stable, in place, and quick for a handful of racers.
        for (int i = 0; i < n; i++)
        {
            var racer = racers[i];
            float distance = racer.DistanceToFinish;
            int at = i;
            while (at > 0 && ranking[at - 1].DistanceToFinish > distance)
            {
                ranking[at] = ranking[at - 1];
                at--;
            }
            ranking[at] = racer;
        }
        for (int k = 0; k < n; k++) ranking[k].CurrentPlace = k + 1;

        screen.CurrentPlacePlayer.Value = NumberText.Of(game.PlayerRacer.CurrentPlace);
    }

    /// <summary>
    /// The scene's standings for an ability's set-up; none for a racer outside a race (a showcase, a test bench),
    /// whose attacks then never find a target.
    /// </summary>
    public static RaceSystem? Find()
    {
        if (!Bootstrap.HasInstance) return null;
        var entry = Bootstrap.Instance;
        if (entry.IsDestroyed) return null;
        try { return entry.GetSystem<RaceSystem>(); }
        catch (KeyNotFoundException) { return null; }
    }

    /// <summary>Targets farther than this are out of reach of every attack.</summary>
    public const float TargetRange = 30f;

    /// <summary>
    /// The target of an attack by <paramref name="currentRacer"/>: the first racer in list order (not the nearest)
    /// other than it, placed at or ahead of it and less than <see cref="TargetRange"/> away; none when there is no
    /// such racer. A computer racer whose try is under way announces the target it found.
    /// </summary>
    public RacerComponent? GetClosestRacerTo(RacerComponent currentRacer)
    {
        var racers = game.Racers;
        var from = currentRacer.Transform.Position;
        for (int i = 0; i < racers.Count; i++)
        {
            var r = racers[i];
            if (r == currentRacer || r.CurrentPlace > currentRacer.CurrentPlace) continue;
            if (Vector3.Distance(r.Transform.Position, from) >= TargetRange) continue;
            if (currentRacer.GetComponent<AbilityUseAutoAIComponent>() is { AbilitySummoningTime: <= 0f })
                Signals.Get<SelectRacerForAbilityEvent>().Dispatch(r);
            return r;
        }
        return null;
    }

    /// <summary>A speed zone: a computer racer's cap goes back to its base (forward) or above it (back); the player is not affected.</summary>
    public void ChangeRacersSpeed(RacerComponent racer, TriggerType type)
    {
        if (racer == game.PlayerRacer) return;
        var movement = racer.Movement;
        switch (type)
        {
            case TriggerType.Forward:
                movement.SetRunningCap(movement.DefaultSpeed);
                break;
            case TriggerType.Back:
                movement.SetRunningCap(movement.DefaultSpeed + config.EditSpeedRacer);
                break;
        }
    }
}

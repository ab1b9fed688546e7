using System.Numerics;
using Brevan;

/// <summary>
/// The standings: every frame each racer's progress along the track (the waypoints it has reached plus how far it
/// is along the stretch to the next), the places ranked by it and the player's place on the HUD. Also the speed
/// zones' effect on computer racers' caps.
/// </summary>
/// <remarks>
/// Straight-line distance to the finish put racers in the wrong order wherever a track bends back on itself (a
/// hairpin, a loop, a run past the finish's level): the player's place shown was wrong for a good share of every
/// race. Progress along the track has no such stretches.
/// </remarks>
public class RaceSystem : GameSystemWithScreen<GameUI>
{
    // Reused for the ranking every frame, so the standings allocate nothing once the race runs.
    private RacerComponent[] _ranking = [];

    // The centre line on the ground and each waypoint's distance along it from waypoint 0, built on first use.
    private Vector2[] _points = [];
    private float[] _stations = [];

    public override void OnInit()
    {
        Signals.Get<TriggerSpeedCharacterEvent>().AddListener(ChangeRacersSpeed, 0);
        Signals.Get<global::TriggerWaypointEvent>().AddListener(WaypointReached, 0);
    }

    // The countdown holds the world from the frame the race screen opens, so no update runs before "Go": rank the
    // grid now, or the place under the count is whatever the screen last showed (after a restart, the default).
    public override void OnStateEnter() => OnUpdate();

    public override void OnUpdate()
    {
        var racers = game.Racers;
        for (int i = 0; i < racers.Count; i++)
        {
            CalculateDistanceToFinish(racers[i]);
            CalculateRacerPlace();
        }
    }

    /// <summary>
    /// A racer's count of waypoints reached only grows; a waypoint missed (jumped over, a respawn ahead of it) is
    /// made up for by the next one it enters.
    /// </summary>
    public void WaypointReached(RacerComponent racer, WaypointComponent waypoint)
    {
        int reached = waypoint.IndexPoint + 1;
        if (reached > racer.WaypointsReached) racer.WaypointsReached = reached;
    }

    /// <summary>
    /// The distance left along the track: the rest of the stretch the racer is on (from the last waypoint it reached
    /// to the next, its position projected onto it and held within the stretch, or onto the stretch before when it
    /// stands short of it) and every stretch after it. Before
    /// waypoint 0 the distance back to its line is added; a finished racer has 0 left.
    /// </summary>
    public void CalculateDistanceToFinish(RacerComponent racer)
    {
        EnsureStations();
        int count = _points.Length;
        float length = _stations[count - 1];
        int reached = racer.WaypointsReached;
        if (reached >= count)
        {
            racer.DistanceToFinish = 0f;
            return;
        }
        var p = new Vector2(racer.Transform.Position.X, racer.Transform.Position.Z);
        if (reached <= 0)
        {
            // Behind the start line: how far short of waypoint 0 along the first stretch.
            var first = _points[1] - _points[0];
            float firstLength = first.Length();
            float ahead = firstLength > 0 ? Vector2.Dot(p - _points[0], first) / firstLength : 0f;
            racer.DistanceToFinish = length - MathF.Min(ahead, 0f);
            return;
        }
        float along = Along(p, reached - 1, out bool before);
        // Put back behind the waypoint it last reached (a respawn): measured on the stretch before it.
        if (before && reached >= 2) along = Along(p, reached - 2, out _);
        racer.DistanceToFinish = length - along;
    }

    // Distance from waypoint 0 of the point of the stretch from waypoint k to k + 1 nearest to p, held within the
    // stretch; before tells a point that lies short of its start.
    private float Along(Vector2 p, int k, out bool before)
    {
        var a = _points[k];
        float stretch = _stations[k + 1] - _stations[k];
        float t = stretch > 0 ? Vector2.Dot(p - a, _points[k + 1] - a) / stretch : 0f;
        before = t < 0f;
        return _stations[k] + Math.Clamp(t, 0f, stretch);
    }

    /// <summary>
    /// Ranks all racers and shows the player's place: finished racers first, in their finishing order, then the
    /// others by distance left along the track (ties keep their list order).
    /// </summary>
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
            int at = i;
            while (at > 0 && Behind(ranking[at - 1], racer))
            {
                ranking[at] = ranking[at - 1];
                at--;
            }
            ranking[at] = racer;
        }
        for (int k = 0; k < n; k++) ranking[k].CurrentPlace = k + 1;

        screen.CurrentPlacePlayer.Value = NumberText.Of(game.PlayerRacer.CurrentPlace);
    }

    // Whether a is strictly behind b.
    private static bool Behind(RacerComponent a, RacerComponent b)
    {
        if (a.FinishOrder > 0 || b.FinishOrder > 0)
        {
            if (b.FinishOrder == 0) return false;
            return a.FinishOrder == 0 || a.FinishOrder > b.FinishOrder;
        }
        return a.DistanceToFinish > b.DistanceToFinish;
    }

    private void EnsureStations()
    {
        var waypoints = game.Waypoints;
        if (_points.Length == waypoints.Count && _points.Length > 0) return;
        _points = new Vector2[waypoints.Count];
        _stations = new float[waypoints.Count];
        for (int i = 0; i < waypoints.Count; i++)
        {
            var w = waypoints[i].Transform.Position;
            _points[i] = new Vector2(w.X, w.Z);
            if (i > 0) _stations[i] = _stations[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
        }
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

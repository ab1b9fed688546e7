namespace BalanceLab;

/// <summary>The numbers a designer reads off one race.</summary>
public sealed record RaceFigures
{
    public int LeadChanges { get; init; }
    /// <summary>Race seconds at which each counted lead change began.</summary>
    public IReadOnlyList<float> LeadChangeTimes { get; init; } = [];
    public int PlayerPlaceChanges { get; init; }
    public float SecondsFarBehind { get; init; }
    /// <summary>Seconds between the first and the second racer at the finish; NaN with fewer than two finishers.</summary>
    public float FinishGap { get; init; }
    /// <summary>Racer indices in finishing order (unfinished racers left out).</summary>
    public IReadOnlyList<int> FinishOrder { get; init; } = [];
}

/// <summary>
/// Places by progress along the track (a finished racer ranks by its finish time, ahead of everyone still
/// running), and the changes a person watching would call real: a new leader or a new player's place counts once
/// it has held for <see cref="HoldSeconds"/> (the first to hold is the start, not a change), so racers running side by side do not count as passing each other
/// every step.
/// </summary>
public static class RaceStatistics
{
    public const float HoldSeconds = 0.5f;
    public const float FarBehindSeconds = 2f;

    public static RaceFigures Compute(RaceLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        int n = log.Racers;
        var leadTimes = new List<float>();
        int placeChanges = 0;
        var places = new int[n];
        // Nothing is confirmed at the start: the first leader and place to hold are where the race settles off the grid.
        int leader = -1, leadCandidate = -1, place = -1, placeCandidate = -1;
        float leadSince = 0f, placeSince = 0f;
        for (int i = 0; i < log.Times.Count; i++)
        {
            float t = log.Times[i];
            Rank(log, i, places);
            bool first = leader < 0;
            if (Confirm(Array.IndexOf(places, 1), ref leader, ref leadCandidate, ref leadSince, t) && !first) leadTimes.Add(leadSince);
            first = place < 0;
            if (Confirm(places[0], ref place, ref placeCandidate, ref placeSince, t) && !first) placeChanges++;
        }

        var finishers = Enumerable.Range(0, n).Where(r => float.IsFinite(log.FinishTimes[r])).OrderBy(r => log.FinishTimes[r]).ThenBy(r => r).ToArray();
        return new RaceFigures
        {
            LeadChanges = leadTimes.Count,
            LeadChangeTimes = leadTimes,
            PlayerPlaceChanges = placeChanges,
            SecondsFarBehind = SecondsBehind(log),
            FinishGap = finishers.Length >= 2 ? log.FinishTimes[finishers[1]] - log.FinishTimes[finishers[0]] : float.NaN,
            FinishOrder = finishers,
        };
    }

    /// <summary>Places 1..n at sample <paramref name="i"/>; equal standing keeps the racers' list order.</summary>
    public static void Rank(RaceLog log, int i, int[] places)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(places);
        float t = log.Times[i];
        var progress = log.Progress[i];
        for (int r = 0; r < log.Racers; r++)
        {
            int ahead = 0;
            for (int o = 0; o < log.Racers; o++)
                if (o != r && Ahead(log, t, progress, o, r)) ahead++;
            places[r] = ahead + 1;
        }
    }

    private static bool Ahead(RaceLog log, float t, float[] progress, int a, int b)
    {
        float fa = log.FinishTimes[a], fb = log.FinishTimes[b];
        bool aDone = fa <= t, bDone = fb <= t;
        if (aDone != bDone) return aDone;
        float ka = aDone ? -fa : progress[a], kb = bDone ? -fb : progress[b];
        return ka > kb || (ka == kb && a < b);
    }

    // A value differing from the confirmed one becomes the candidate; once it has lasted the hold it is confirmed.
    private static bool Confirm(int now, ref int confirmed, ref int candidate, ref float since, float t)
    {
        if (now == confirmed)
        {
            candidate = -1;
            return false;
        }
        if (now != candidate)
        {
            candidate = now;
            since = t;
        }
        if (t - since < HoldSeconds) return false;
        confirmed = now;
        candidate = -1;
        return true;
    }

    /// <summary>
    /// Seconds, until the player finishes, in which the leading rival had passed the player's current point of
    /// the track more than <see cref="FarBehindSeconds"/> earlier.
    /// </summary>
    private static float SecondsBehind(RaceLog log)
    {
        int count = log.Times.Count;
        if (count == 0 || log.Racers < 2) return 0f;
        // The furthest any rival had come by each sample: it only rises, so it can be searched.
        var best = new float[count];
        float running = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            for (int r = 1; r < log.Racers; r++) running = MathF.Max(running, log.Progress[i][r]);
            best[i] = running;
        }
        float total = 0f, playerFinish = log.FinishTimes[0];
        for (int i = 1; i < count; i++)
        {
            float t = log.Times[i];
            if (t > playerFinish) break;
            float mine = log.Progress[i][0];
            int j = FirstAtLeast(best, mine, i);
            if (j <= i && t - log.Times[j] > FarBehindSeconds) total += t - log.Times[i - 1];
        }
        return total;
    }

    private static int FirstAtLeast(float[] best, float value, int upTo)
    {
        int lo = 0, hi = upTo + 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (best[mid] >= value) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }
}

namespace BalanceLab.Tests;

public sealed class RaceStatisticsTests
{
    private const float Step = 0.05f;

    /// <summary>
    /// A log at 20 samples a second from piecewise-constant speeds: each racer runs at the speed of the
    /// stretch of race time it is in.
    /// </summary>
    private static RaceLog Log(float seconds, params Func<float, float>[] speeds)
    {
        var log = new RaceLog(speeds.Length);
        var progress = new float[speeds.Length];
        for (float t = 0f; t <= seconds + 1e-4f; t += Step)
        {
            for (int r = 0; r < speeds.Length; r++) progress[r] += speeds[r](t) * Step;
            log.Add(t, (float[])progress.Clone());
        }
        return log;
    }

    /// <summary>Moves one racer's whole run by <paramref name="units"/> along the track, as a start further up or back.</summary>
    private static RaceLog Shift(RaceLog log, int racer, float units)
    {
        foreach (var progress in log.Progress) progress[racer] += units;
        return log;
    }

    [Fact]
    public void A_pass_and_a_pass_back_are_two_lead_changes_and_two_place_changes()
    {
        // The player (0) starts 3 behind the rival, gains 1 a second until 8 s (passing at 3 s) and then loses 1 a
        // second (passed back at 13 s).
        var log = Shift(Log(20f, t => t < 8f ? 11f : 9f, _ => 10f), 0, -3f);

        var figures = RaceStatistics.Compute(log);

        Assert.Equal(2, figures.LeadChanges);
        Assert.Equal(2, figures.PlayerPlaceChanges);
        Assert.Collection(figures.LeadChangeTimes, t => Assert.InRange(t, 2.9f, 3.1f), t => Assert.InRange(t, 12.9f, 13.1f));
    }

    [Fact]
    public void Running_side_by_side_through_brief_swaps_counts_no_change()
    {
        // One unit behind, the player surges and drops back twice, ahead for about 0.1 s each time: a person sees no pass.
        static float Surge(float t) => t is (> 3f and < 3.3f) or (> 6f and < 6.3f) ? 14f : t is (> 3.3f and < 3.6f) or (> 6.3f and < 6.6f) ? 6f : 10f;
        var log = Shift(Log(10f, Surge, _ => 10f), 1, 1f);

        var figures = RaceStatistics.Compute(log);

        Assert.Equal(0, figures.LeadChanges);
        Assert.Equal(0, figures.PlayerPlaceChanges);
    }

    [Fact]
    public void Places_among_three_count_each_held_change_of_the_players_place()
    {
        // Rivals at 10 and 9 a second; the player at 8 and then 11: place 3 to 2, then 2 to 1.
        // Starting 5 back, the player passes the slower rival at 5.5 s and the faster at 11 s.
        var log = Shift(Log(60f, t => t < 2f ? 8f : 11f, _ => 10f, _ => 9f), 0, -5f);

        var figures = RaceStatistics.Compute(log);

        Assert.Equal(2, figures.PlayerPlaceChanges);
        Assert.Equal(1, figures.LeadChanges);
    }

    [Fact]
    public void A_finished_racer_ranks_ahead_by_its_time_and_the_gap_is_between_the_first_two()
    {
        var log = Log(10f, _ => 10f, _ => 9f, _ => 8f);
        log.FinishTimes[1] = 6f;
        log.FinishTimes[0] = 7.25f;
        var places = new int[3];

        RaceStatistics.Rank(log, log.Times.FindIndex(t => t >= 6.5f), places);
        var figures = RaceStatistics.Compute(log);

        // At 6.5 s racer 1 has finished; the player is further along but still running.
        Assert.Equal([2, 1, 3], places);
        Assert.Equal(1.25f, figures.FinishGap, 3);
        Assert.Equal([1, 0], figures.FinishOrder);
    }

    [Fact]
    public void Seconds_far_behind_count_while_the_leader_passed_the_players_point_more_than_two_seconds_before()
    {
        // Rival at 10 units/s, player at 5: the player's point t*5 was passed by the rival at t/2, so the player is
        // t/2 seconds behind: more than 2 s from t = 4 s on. Until the player finishes at 10 s that is 6 s.
        var log = Log(12f, _ => 5f, _ => 10f);
        log.FinishTimes[0] = 10f;

        var figures = RaceStatistics.Compute(log);

        Assert.Equal(6f, figures.SecondsFarBehind, 0.1f);
    }
}

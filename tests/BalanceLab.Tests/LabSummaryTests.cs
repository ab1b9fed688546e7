namespace BalanceLab.Tests;

public sealed class LabSummaryTests
{
    private static RaceRow Race(int seed, int place, float time, float gap, params float[] leadChanges) => new()
    {
        Track = 0, TrackName = "Test", Model = "bot", Seed = seed, Finished = true, Place = place, Racers = 3,
        RaceTime = time, FinishTimes = [time, time + gap, time + 2 * gap], FinishGap = gap,
        LeadChanges = leadChanges.Length, LeadChangeTimes = leadChanges, RivalOrder = [seed % 2, 1 - seed % 2],
    };

    [Fact]
    public void Lead_changes_are_shared_out_over_the_race_and_an_early_decided_race_is_counted()
    {
        var rows = new[]
        {
            Race(1, 1, 40f, 0.5f, 2f, 35f),          // decided late; one of two changes in the last quarter
            Race(2, 2, 40f, 1.0f, 5f),                // the only change at 5 s: decided in the first quarter
            Race(3, 1, 40f, 0.2f),                    // never changed leader: decided from the start
            Race(4, 1, 40f, 2.0f, 9.9f, 10f, 20f),    // decided at half distance
        };

        var s = Assert.Single(LabSummary.Summarise(rows));

        Assert.Equal(75, s.WinRate);
        Assert.Equal(1.5, s.LeadChanges);
        Assert.Equal(100.0 / 6, s.LastQuarterLeadShare, 6);
        Assert.Equal(50, s.DecidedEarlyShare);
        Assert.Equal(0.75, s.GapMedian, 6);
        Assert.Equal(2, s.RivalOrders);
        var cells = LabSummary.Cells(s);
        Assert.Equal(LabSummary.Columns.Length, cells.Length);
        Assert.Equal("50", cells[Array.IndexOf(LabSummary.Columns, "decided in first 25 %")]);
    }
}

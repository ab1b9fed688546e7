/*
 * Checks how CareerSummary turns race rows into figures per player model, with careers written as
 * short strings of places and levels. Career expands such strings into one row per race, and the
 * tests pass those rows to Summarise or LongestLosingStreak. The expected figures are worked out
 * by hand from the strings, so changing one place or level can shift several assertions at once.
 */
namespace BalanceLab.Tests;

public sealed class CareerSummaryTests
{
    // One career from its places, race 1 first ("1" a win); the player level and the abilities open per race.
    private static IEnumerable<RaceRow> Career(string model, int seed, string places, string levels, params (string Name, int From)[] unlocks)
    {
        // Empty entries are dropped so that a double space can set off blocks of five races. The
        // levels need at least as many entries as the places, or l[k] runs out of range.
        var p = places.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        var l = levels.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        for (int k = 0; k < p.Length; k++)
            yield return new RaceRow
            {
                Track = k % 3, TrackName = $"track {k % 3 + 1}", Model = model, Seed = seed, Finished = true, Place = p[k], Racers = 6,
                PlayerLevel = l[k], CareerRace = k + 1,
                Unlocked = unlocks.Where(u => k + 1 >= u.From).Select(u => u.Name).ToArray(),
            };
    }

    [Fact]
    public void Blocks_levels_streaks_and_unlock_races_come_from_the_rows()
    {
        var rows = Career("human", 1, "1 2 3 1 1  2 2 2 2 1  1 4", "1 1 1 1 2  2 2 2 3 3  3 3", ("Sprint", 1), ("Jump", 5), ("Banana", 9))
            .Concat(Career("human", 2, "2 2 1 1 2  1 1 3 3 3  3 3", "1 1 1 2 2  2 3 3 3 3  4 4", ("Sprint", 1), ("Jump", 4), ("Banana", 7)))
            .Concat(Career("no-steer", 1, "6 6 6 6 6", "1 1 1 1 1", ("Sprint", 1)))
            .ToList();
        // An ordinary lab row is not part of any career.
        rows.Add(new RaceRow { Model = "human", Seed = 9, Finished = true, Place = 1, PlayerLevel = 1 });

        var summary = CareerSummary.Summarise(rows);

        Assert.Equal(["human", "no-steer"], summary.Select(s => s.Model));
        var human = summary[0];
        Assert.Equal((2, 24), (human.Careers, human.Races));
        // Races 1–5: 3 + 2 wins of 10; 6–10: 1 + 2 of 10; 11–12: 1 + 0 of 4.
        Assert.Equal([50.0, 30.0, 25.0], human.BlockWinRates);
        // Five wins in the first career and four in the second give 9 of 24, or 37.5 %, which the
        // table below shows as 38.
        Assert.Equal(100.0 * 9 / 24, human.WinRate, 6);
        // Level 1: races 1–4 of the first career (2 wins) and 1–3 of the second (1 win).
        Assert.Equal((7, 100.0 * 3 / 7), (human.LevelWinRates[1].Races, human.LevelWinRates[1].WinRate));
        Assert.Equal(2, human.LevelWinRates[4].Races);
        Assert.Equal(0, human.LevelWinRates[4].WinRate);
        // The first career loses races 6–9 in a row; the second loses its last five.
        Assert.Equal([4, 5], human.LosingStreaks);
        Assert.Equal(5, human.LongestLosingStreak);
        Assert.Equal((1, 1), human.UnlockRaces["Sprint"]);
        // The pair is the earliest and latest opening race over the model's careers: Jump opens at
        // race 5 in one and at race 4 in the other.
        Assert.Equal((4, 5), human.UnlockRaces["Jump"]);
        Assert.Equal((7, 9), human.UnlockRaces["Banana"]);

        var never = summary[1];
        // Five races fill one block only, so there is a single rate, and the table leaves the
        // other two block cells blank.
        Assert.Equal([0.0], never.BlockWinRates);
        Assert.Equal(5, never.LongestLosingStreak);
        // An ability that none of the model's careers opened has no entry, which the table prints
        // as "never".
        Assert.False(never.UnlockRaces.ContainsKey("Jump"));

        var text = CareerSummary.ToMarkdown(summary);
        Assert.Contains("| human | 2 | 24 | 38 | 50 | 30 | 25 | 5 | 4 5 |", text, StringComparison.Ordinal);
        Assert.Contains("| no-steer | 1 | 5 | 0 | 0 | | | 5 | 5 |", text, StringComparison.Ordinal);
        // Abilities in the order they open.
        Assert.Contains("| human | 1 | 4–5 | 7–9 |", text, StringComparison.Ordinal);
        Assert.Contains("| no-steer | 1 | never | never |", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// In "2 1 2 2 1 3" the runs without a win are 1, 2 and 1 races long, so the answer is 2.
    /// </summary>
    [Theory]
    [InlineData("1 1 1", 0)]
    [InlineData("2 3 4", 3)]
    [InlineData("2 1 2 2 1 3", 2)]
    [InlineData("1 2 2 2 2 2 2 2 1", 7)]
    public void The_longest_losing_streak_counts_races_in_a_row_without_a_win(string places, int longest) =>
        Assert.Equal(longest, CareerSummary.LongestLosingStreak(Career("bot", 1, places, string.Join(' ', places.Split(' ').Select(_ => "1")))));
}

/*
 * Boils the rows of many careers down to one record per player model and prints those records as
 * Markdown tables. The public Summarise drops rows outside a career, groups the rest by model and
 * passes each group to the private overload, which splits it by seed into careers and works out
 * the figures. ToMarkdown only lays out finished records, so missing figures are turned into
 * blanks, dashes or "never" there. CareerRunner calls the two in that order and also hands the
 * records to LabPlots, which relies on BlockSize to place the blocks.
 */
using System.Globalization;
using System.Text;

namespace BalanceLab;

/// <summary>One player model over its careers: how its wins spread over the races and player levels.</summary>
public sealed record CareerSummaryRow(
    string Model, int Careers, int Races, double WinRate,
    IReadOnlyList<double> BlockWinRates, IReadOnlyDictionary<int, (int Races, double WinRate)> LevelWinRates,
    int LongestLosingStreak, IReadOnlyList<int> LosingStreaks,
    IReadOnlyDictionary<string, (int First, int Last)> UnlockRaces, IReadOnlyList<string> Tracks);

/// <summary>Summarises career rows (<see cref="RaceRow.CareerRace"/> 1, 2, ... per seed and model).</summary>
public static class CareerSummary
{
    /// <summary>Races in one block of the win-rate-over-the-career figures.</summary>
    public const int BlockSize = 5;

    public static IReadOnlyList<CareerSummaryRow> Summarise(IEnumerable<RaceRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        // A row with CareerRace 0 belongs to no career and is left out. Grouping also means the
        // private overload gets at least one row, which its maximum and divisions need.
        return rows.Where(r => r.CareerRace > 0).GroupBy(r => r.Model)
            .OrderBy(g => ModelOrder(g.Key))
            .Select(g => Summarise(g.Key, g.ToList()))
            .ToList();
    }

    private static int ModelOrder(string model)
    {
        int i = PlayerProfile.All.ToList().FindIndex(p => p.Name == model);
        // A model that isn't in PlayerProfile.All sorts last instead of first, as its index of -1
        // would have it.
        return i < 0 ? int.MaxValue : i;
    }

    /// <summary>
    /// An unfinished race counts as not won, whatever place its row holds.
    /// </summary>
    private static bool Won(RaceRow r) => r.Finished && r.Place == 1;

    private static CareerSummaryRow Summarise(string model, List<RaceRow> rows)
    {
        // The seed identifies a career within a model, so rows of two runs with the same seed
        // would merge into one career.
        var careers = rows.GroupBy(r => r.Seed).OrderBy(g => g.Key).Select(g => g.OrderBy(r => r.CareerRace).ToList()).ToList();
        int longestRace = rows.Max(r => r.CareerRace);
        var blocks = new List<double>();
        // Blocks pool the races of all careers. With a longest career of 12 races they start at 1,
        // 6 and 11, and the last holds just races 11 and 12.
        for (int start = 1; start <= longestRace; start += BlockSize)
        {
            var block = rows.Where(r => r.CareerRace >= start && r.CareerRace < start + BlockSize).ToList();
            // NaN marks a block without races, which keeps later blocks at their index and differs
            // from a true 0 %.
            blocks.Add(block.Count == 0 ? double.NaN : 100.0 * block.Count(Won) / block.Count);
        }
        var levels = rows.GroupBy(r => r.PlayerLevel).OrderBy(g => g.Key)
            .ToDictionary(g => g.Key, g => (g.Count(), 100.0 * g.Count(Won) / g.Count()));
        var streaks = careers.Select(LongestLosingStreak).ToList();
        // The first race of each career in which the ability was open: the earliest and the latest over the careers.
        var unlocks = new Dictionary<string, (int First, int Last)>(StringComparer.Ordinal);
        foreach (var name in rows.SelectMany(r => r.Unlocked).Distinct().Order(StringComparer.Ordinal))
        {
            // Careers that never open the ability are left out: opened at race 4, at race 7 and
            // never gives (4, 7). The name comes from these same rows, so at least one career has
            // it and Min and Max don't fail.
            var firsts = careers.Select(c => c.FirstOrDefault(r => r.Unlocked.Contains(name))?.CareerRace).Where(k => k is not null).Select(k => k!.Value).ToList();
            unlocks[name] = (firsts.Min(), firsts.Max());
        }
        var tracks = Enumerable.Range(1, longestRace)
            .Select(k => rows.Where(r => r.CareerRace == k).Select(r => r.TrackName).Distinct().Count() == 1 ? rows.First(r => r.CareerRace == k).TrackName : "mixed")
            .ToList();
        return new CareerSummaryRow(model, careers.Count, rows.Count, 100.0 * rows.Count(Won) / rows.Count, blocks, levels,
            streaks.Count == 0 ? 0 : streaks.Max(), streaks, unlocks, tracks);
    }

    /// <summary>The most races in a row without a win in one career (in race order).</summary>
    public static int LongestLosingStreak(IEnumerable<RaceRow> career)
    {
        ArgumentNullException.ThrowIfNull(career);
        int longest = 0, run = 0;
        foreach (var r in career.OrderBy(r => r.CareerRace))
        {
            // Win, loss, loss, win, loss gives runs of 0, 1, 2, 0, 1, so the longest is 2.
            run = Won(r) ? 0 : run + 1;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    public static string ToMarkdown(IReadOnlyList<CareerSummaryRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var sb = new StringBuilder();
        if (rows.Count == 0) return "No career races.\n";
        // The model with the most blocks sets the column count; models with fewer get blank cells,
        // so the rows stay as wide as the header.
        int blocks = rows.Max(r => r.BlockWinRates.Count);
        sb.Append("Win % per block of ").Append(BlockSize).Append(" races:\n\n| model | careers | races | win % |");
        // The label spans the full block, so b = 1 reads 6–10 even if the careers end at race 8.
        for (int b = 0; b < blocks; b++) sb.Append(CultureInfo.InvariantCulture, $" {b * BlockSize + 1}–{(b + 1) * BlockSize} |");
        sb.Append(" longest losing streak | losing streaks per career |\n|---|---|---|---|");
        for (int b = 0; b < blocks; b++) sb.Append("---|");
        sb.Append("---|---|\n");
        foreach (var r in rows)
        {
            sb.Append(CultureInfo.InvariantCulture, $"| {r.Model} | {r.Careers} | {r.Races} | {r.WinRate:0} |");
            for (int b = 0; b < blocks; b++) sb.Append(b < r.BlockWinRates.Count ? $" {Percent(r.BlockWinRates[b])} |" : " |");
            sb.Append(CultureInfo.InvariantCulture, $" {r.LongestLosingStreak} | {string.Join(" ", r.LosingStreaks)} |\n");
        }

        // The levels of all models together make the columns, so a model may lack some and gets a
        // blank cell there.
        var levels = rows.SelectMany(r => r.LevelWinRates.Keys).Distinct().Order().ToList();
        sb.Append("\nWin % per player level (races at that level in brackets):\n\n| model |");
        foreach (var l in levels) sb.Append(CultureInfo.InvariantCulture, $" level {l} |");
        sb.Append("\n|---|");
        foreach (var _ in levels) sb.Append("---|");
        sb.Append('\n');
        foreach (var r in rows)
        {
            sb.Append("| ").Append(r.Model).Append(" |");
            foreach (var l in levels)
                sb.Append(r.LevelWinRates.TryGetValue(l, out var w) ? string.Create(CultureInfo.InvariantCulture, $" {w.WinRate:0} ({w.Races}) |") : " |");
            sb.Append('\n');
        }

        // Columns run by the earliest race at which any model opens the ability; equal races fall
        // back to the name, so the order is stable between runs.
        var abilities = rows.SelectMany(r => r.UnlockRaces).GroupBy(u => u.Key).OrderBy(g => g.Min(u => u.Value.First)).ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Key).ToList();
        sb.Append("\nRace at which each ability is first open (earliest–latest over the careers):\n\n| model |");
        foreach (var a in abilities) sb.Append(' ').Append(a).Append(" |");
        sb.Append("\n|---|");
        foreach (var _ in abilities) sb.Append("---|");
        sb.Append('\n');
        foreach (var r in rows)
        {
            sb.Append("| ").Append(r.Model).Append(" |");
            foreach (var a in abilities)
                sb.Append(r.UnlockRaces.TryGetValue(a, out var u) ? (u.First == u.Last ? $" {u.First} |" : $" {u.First}–{u.Last} |") : " never |");
            sb.Append('\n');
        }
        // Shows up to 12 tracks and adds dots when there are more.
        if (rows[0].Tracks.Count > 0)
            sb.Append("\nTracks in career order (first model): ").Append(string.Join(", ", rows[0].Tracks.Take(12))).Append(rows[0].Tracks.Count > 12 ? ", ..." : "").Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Without this test an empty block would print as "NaN".
    /// </summary>
    private static string Percent(double v) => double.IsNaN(v) ? "–" : v.ToString("0", CultureInfo.InvariantCulture);
}

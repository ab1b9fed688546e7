/*
 * Condenses race rows into one SummaryRow per track and player model, and formats those rows as
 * table text. Summarise groups and orders the rows and computes the figures; Cells turns a
 * SummaryRow into strings that line up with Columns, and ToMarkdown joins them into a table. A
 * figure with nothing to measure is carried as NaN and becomes "-" only in Cells. Nothing is kept
 * between calls.
 */
using System.Globalization;
using System.Text;

namespace BalanceLab;

/// <summary>The summary of one track and player model over its seeds.</summary>
public sealed record SummaryRow(
    int Track, string TrackName, string Model, int Races, int Unfinished, double WinRate,
    double TimeMean, double TimeSpread, double TimeMin, double FirstFinishMin, double GapMedian, double GapMean, double LeadChanges, double LastQuarterLeadShare, double DecidedEarlyShare,
    double PlaceChanges, double SecondsFarBehind, IReadOnlyDictionary<string, double> Casts,
    double Hits, double Falls, double Pickups, double Respawns, int RivalOrders);

public static class LabSummary
{
    /// <summary>
    /// Headings are matched to the result of Cells by position alone, so a column must be added,
    /// moved or removed in both places.
    /// </summary>
    public static readonly string[] Columns =
    [
        "track", "model", "races", "unfinished", "win %", "time mean s", "time sd s", "time min s",
        "first finish min s", "gap median s", "gap mean s",
        "lead changes", "lead changes in last 25 %", "decided in first 25 %", "player place changes", "s > 2 s behind", "casts by ability",
        "hits", "falls", "pickups", "respawns", "rival orders",
    ];

    public static IReadOnlyList<SummaryRow> Summarise(IEnumerable<RaceRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        return rows.GroupBy(r => (r.Track, r.TrackName, r.Model))
            .OrderBy(g => g.Key.Track).ThenBy(g => ModelOrder(g.Key.Model))
            .Select(g => Summarise(g.Key.Track, g.Key.TrackName, g.Key.Model, g.ToList()))
            .ToList();
    }

    /// <summary>
    /// A model name missing from PlayerProfile.All sorts after the known ones.
    /// </summary>
    private static int ModelOrder(string model)
    {
        int i = PlayerProfile.All.ToList().FindIndex(p => p.Name == model);
        return i < 0 ? int.MaxValue : i;
    }

    private static SummaryRow Summarise(int track, string name, string model, List<RaceRow> rows)
    {
        // Race times come from finished races only, while most other figures below use every row
        // of the group.
        var done = rows.Where(r => r.Finished).ToList();
        var times = done.Select(r => (double)r.RaceTime).ToList();
        var gaps = rows.Select(r => (double)r.FinishGap).Where(double.IsFinite).ToList();
        double mean = times.Count > 0 ? times.Average() : double.NaN;
        // Sample deviation, dividing by n - 1, so it needs two times or more. Times of 40, 42 and
        // 44 s give a mean of 42 and a deviation of 2.
        double sd = times.Count > 1 ? Math.Sqrt(times.Sum(t => (t - mean) * (t - mean)) / (times.Count - 1)) : double.NaN;
        // The shortest race of any racer: a race lasts at least this long, whoever wins it.
        var firsts = rows.Select(r => r.FinishTimes.Where(float.IsFinite).DefaultIfEmpty(float.NaN).Min()).Where(float.IsFinite).ToList();
        int leadTotal = rows.Sum(r => r.LeadChanges);
        // In a 40 s race, lead changes from 30 s on count as late. They are pooled over the group
        // and divided by leadTotal, so a race with many changes weighs more than one with few.
        int lateLeads = rows.Sum(r => r.LeadChangeTimes.Count(t => r.RaceTime > 0 && t >= 0.75f * r.RaceTime));
        // A race whose last lead change (the winner taking the lead for good) came in its first quarter, or that
        // never changed leader, was decided early: the rest of it changed nothing at the front.
        int decidedEarly = rows.Count(r => r.RaceTime > 0 && (r.LeadChangeTimes.Length == 0 ? 0f : r.LeadChangeTimes[^1]) < 0.25f * r.RaceTime);
        // Races without a positive time are left out of both decidedEarly and this divisor, so
        // they do not shift the share.
        int timed = rows.Count(r => r.RaceTime > 0);
        // Takes in every ability cast in any race of the group, and a race without it counts as 0:
        // 3 casts in one race and none in another average 1.5.
        var casts = rows.SelectMany(r => r.Casts.Keys).Distinct().Order(StringComparer.Ordinal)
            .ToDictionary(k => k, k => rows.Average(r => (double)r.Casts.GetValueOrDefault(k)));
        // The win rate is taken over all races, so an unfinished one lowers it. RivalOrders counts
        // the different rival orders seen, comparing each as joined text.
        return new SummaryRow(track, name, model, rows.Count, rows.Count - done.Count,
            rows.Count == 0 ? 0 : 100.0 * rows.Count(r => r.Finished && r.Place == 1) / rows.Count,
            mean, sd, times.Count > 0 ? times.Min() : double.NaN, firsts.Count > 0 ? firsts.Min() : double.NaN, Median(gaps), gaps.Count > 0 ? gaps.Average() : double.NaN,
            rows.Average(r => (double)r.LeadChanges), leadTotal == 0 ? double.NaN : 100.0 * lateLeads / leadTotal,
            timed == 0 ? double.NaN : 100.0 * decidedEarly / timed,
            rows.Average(r => (double)r.PlaceChanges), rows.Average(r => (double)r.SecondsFarBehind), casts,
            rows.Average(r => (double)r.Hits), rows.Average(r => (double)r.Falls), rows.Average(r => (double)r.Pickups),
            rows.Average(r => (double)r.Respawns), rows.Select(r => string.Join('-', r.RivalOrder)).Distinct().Count());
    }

    /// <summary>The player level the rows were played at, for a table's heading ("player level 5").</summary>
    public static string PlayerLevels(IEnumerable<RaceRow> rows, int planned)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var levels = rows.Select(r => r.PlayerLevel).Distinct().Order().ToList();
        // With no rows to read a level from, the heading falls back to the planned one.
        if (levels.Count == 0) levels.Add(planned);
        return levels.Count == 1 ? $"player level {levels[0]}" : "player levels " + string.Join(", ", levels);
    }

    public static double Median(IReadOnlyList<double> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count == 0) return double.NaN;
        // Sorts a copy, so the caller's list keeps its order.
        var sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        // An even count has no middle value: 1, 2, 4, 10 gives mid = 2 and the mean of 2 and 4,
        // which is 3.
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>The cells of one summary row, in the order of <see cref="Columns"/>.</summary>
    public static string[] Cells(SummaryRow s)
    {
        ArgumentNullException.ThrowIfNull(s);
        // NaN and infinities become "-", and the invariant culture keeps the decimal point the
        // same on every machine.
        static string F(double v, string format = "0.0") => double.IsFinite(v) ? v.ToString(format, CultureInfo.InvariantCulture) : "-";
        string casts = s.Casts.Count == 0 ? "0" : string.Join(" ", s.Casts.Select(c => $"{c.Key} {F(c.Value)}"));
        // Must keep the order of Columns. The last cell sets different rival orders against races,
        // so "12/80" means 12 orders in 80 races.
        return
        [
            $"{s.Track + 1} {s.TrackName}", s.Model, s.Races.ToString(CultureInfo.InvariantCulture), s.Unfinished.ToString(CultureInfo.InvariantCulture),
            F(s.WinRate, "0"), F(s.TimeMean), F(s.TimeSpread, "0.00"), F(s.TimeMin), F(s.FirstFinishMin), F(s.GapMedian, "0.00"), F(s.GapMean, "0.00"),
            F(s.LeadChanges), F(s.LastQuarterLeadShare, "0"), F(s.DecidedEarlyShare, "0"), F(s.PlaceChanges), F(s.SecondsFarBehind), casts,
            F(s.Hits), F(s.Falls), F(s.Pickups), F(s.Respawns), $"{s.RivalOrders}/{s.Races}",
        ];
    }

    /// <summary>The summary as a Markdown table, for a note or a file.</summary>
    public static string ToMarkdown(IReadOnlyList<SummaryRow> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var text = new StringBuilder();
        text.AppendLine("| " + string.Join(" | ", Columns) + " |");
        // The separator row is built from Columns, so it follows any change in their number.
        text.AppendLine("|" + string.Concat(Columns.Select(_ => "---|")));
        foreach (var row in rows) text.AppendLine("| " + string.Join(" | ", Cells(row)) + " |");
        return text.ToString();
    }
}

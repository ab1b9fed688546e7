/*
 * Draws the lab's results as PNG files of one shared size. Each public method takes rows that are
 * already computed, builds its own plot and saves it to the given path, so the calls are
 * independent and can come in any order. LabRunner.Run calls PlacesOverTime for the rows that
 * carry a trace and FinishingPlaces once per track, while CareerRunner.Run calls CareerWinRate
 * with the summaries. Input that leaves nothing to draw, such as an empty list or a row without a
 * trace, is refused with an exception, so callers check first.
 */
using System.Globalization;
using ScottPlot;

namespace BalanceLab;

/// <summary>The pictures a designer looks at instead of the table.</summary>
public static class LabPlots
{
    private const int Width = 1200, Height = 700;

    /// <summary>Every racer's place over one race, the player's line thick; place 1 at the top.</summary>
    public static void PlacesOverTime(RaceRow row, string path)
    {
        ArgumentNullException.ThrowIfNull(row);
        var trace = row.Trace ?? throw new ArgumentException("the row has no place trace", nameof(row));
        var plot = new Plot();
        var palette = new ScottPlot.Palettes.Category10();
        double[] xs = trace.Times.Select(t => (double)t).ToArray();
        // Counts down so that racer 0, the player, is drawn last and lies on top of the rivals.
        for (int r = row.Racers - 1; r >= 0; r--)
        {
            double[] ys = trace.Places.Select(p => (double)p[r]).ToArray();
            var line = plot.Add.Scatter(xs, ys);
            // A place holds until it changes, so the line steps; a slanted line would pass through
            // places the racer never held.
            line.ConnectStyle = ConnectStyle.StepHorizontal;
            line.MarkerSize = 0;
            line.LineWidth = r == 0 ? 5 : 2;
            // Rivals start at 1, so r - 1 gives the first of them the first palette colour.
            line.Color = r == 0 ? Colors.Black : palette.GetColor(r - 1);
            line.LegendText = r == 0 ? "player" : $"rival {r}";
        }
        // The larger number goes in as the lower limit, which flips the axis: with 6 racers it
        // runs from 6.5 at the bottom to 0.5 at the top, half a place clear of the outer lines.
        plot.Axes.SetLimitsY(row.Racers + 0.5, 0.5);
        // A trace without samples has no last time, so the axis gets a width of 1.
        plot.Axes.SetLimitsX(0, xs.Length > 0 ? xs[^1] : 1);
        var ticks = Enumerable.Range(1, row.Racers).ToArray();
        plot.Axes.Left.SetTicks(ticks.Select(t => (double)t).ToArray(), ticks.Select(t => t.ToString(CultureInfo.InvariantCulture)).ToArray());
        plot.Title(string.Create(CultureInfo.InvariantCulture, $"Places over the race: track {row.Track + 1} {row.TrackName}, {row.Model}, seed {row.Seed} (player {Ordinal(row.Place)}, {row.RaceTime:0.0} s)"));
        plot.XLabel("race time (s)");
        plot.YLabel("place by progress along the track");
        plot.ShowLegend(Alignment.LowerRight);
        plot.SavePng(path, Width, Height);
    }

    /// <summary>How often the player finished in each place, one bar per player model, for one track.</summary>
    public static void FinishingPlaces(IReadOnlyList<RaceRow> rows, string path)
    {
        ArgumentNullException.ThrowIfNull(rows);
        if (rows.Count == 0) throw new ArgumentException("no races to draw", nameof(rows));
        var plot = new Plot();
        var palette = new ScottPlot.Palettes.Category10();
        var models = rows.Select(r => r.Model).Distinct().OrderBy(m => PlayerProfile.All.ToList().FindIndex(p => p.Name == m)).ToList();
        int places = rows.Max(r => r.Racers);
        // The bars of one place share 0.8 of the unit between two places, which leaves a gap of
        // 0.2 before the next group.
        double width = 0.8 / models.Count;
        var bars = new List<Bar>();
        for (int m = 0; m < models.Count; m++)
        {
            var mine = rows.Where(r => r.Model == models[m]).ToList();
            var color = palette.GetColor(m);
            for (int p = 1; p <= places; p++)
            {
                // Unfinished races count in the divisor but in no place: with 4 of 80 unfinished,
                // the model's bars add up to 95 %.
                double share = 100.0 * mine.Count(r => r.Finished && r.Place == p) / Math.Max(1, mine.Count);
                // Centres the group on its place. Two models give a width of 0.4, so for place 1
                // the bars sit at 0.8 and 1.2, each 0.36 wide.
                bars.Add(new Bar { Position = p - 0.4 + width * (m + 0.5), Value = share, Size = width * 0.9, FillColor = color, LineWidth = 0 });
            }
            // The bars of all models go into the plot as one list, so the legend entry per model
            // is made by hand.
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = $"{models[m]} ({mine.Count} races)", FillColor = color });
        }
        plot.Add.Bars(bars);
        var ticks = Enumerable.Range(1, places).ToArray();
        plot.Axes.Bottom.SetTicks(ticks.Select(t => (double)t).ToArray(), ticks.Select(Ordinal).ToArray());
        plot.Axes.Margins(bottom: 0);
        // The track comes from the first row, so the caller must pass the rows of a single track.
        plot.Title($"Player's finishing place: track {rows[0].Track + 1} {rows[0].TrackName}");
        plot.XLabel("finishing place");
        plot.YLabel("share of races (%)");
        plot.ShowLegend(Edge.Right);
        plot.SavePng(path, Width, Height);
    }

    /// <summary>
    /// The win rate over the career, one line per player model: each point the share of wins in a block of five
    /// races over all careers, with the band the designers aim for.
    /// </summary>
    public static void CareerWinRate(IReadOnlyList<CareerSummaryRow> careers, string path)
    {
        ArgumentNullException.ThrowIfNull(careers);
        if (careers.Count == 0) throw new ArgumentException("no careers to draw", nameof(careers));
        var plot = new Plot();
        var palette = new ScottPlot.Palettes.Category10();
        int blocks = careers.Max(c => c.BlockWinRates.Count);
        // Spans the whole x axis from 30 to 75 %. The title below repeats these two numbers as
        // text, so change them together.
        var band = plot.Add.Rectangle(0.5, blocks * CareerSummary.BlockSize + 0.5, 30, 75);
        band.FillColor = Colors.Green.WithAlpha(0.12);
        band.LineWidth = 0;
        for (int m = 0; m < careers.Count; m++)
        {
            var c = careers[m];
            // Puts each point in the middle of its block: with 5 races per block, at 3, 8 and 13.
            // A last block that is only partly played still gets the middle of a full one.
            double[] xs = Enumerable.Range(0, c.BlockWinRates.Count).Select(b => b * CareerSummary.BlockSize + (CareerSummary.BlockSize + 1) / 2.0).ToArray();
            var line = plot.Add.Scatter(xs, c.BlockWinRates.ToArray());
            line.Color = palette.GetColor(m);
            line.LineWidth = c.Model == PlayerProfile.Human.Name ? 4 : 2;
            line.MarkerSize = 6;
            line.LegendText = string.Create(CultureInfo.InvariantCulture, $"{c.Model} ({c.Careers} careers, {c.WinRate:0} %, longest losing streak {c.LongestLosingStreak})");
        }
        plot.Axes.SetLimitsY(0, 100);
        // Half a race of room on either side, the same range as the band, so the shading reaches
        // both edges.
        plot.Axes.SetLimitsX(0.5, blocks * CareerSummary.BlockSize + 0.5);
        plot.Title($"Win rate over the career, per block of {CareerSummary.BlockSize} races (shaded: 30–75 %)");
        plot.XLabel("race of the career");
        plot.YLabel("races won (%)");
        plot.ShowLegend(Edge.Bottom);
        plot.SavePng(path, Width, Height);
    }

    private static string Ordinal(int n) => n switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => n.ToString(CultureInfo.InvariantCulture) + "th",
    };
}

/*
 * Draws the report's four charts, each into one PNG. Every chart method takes a fresh plot from
 * NewPlot, adds its series level by level in that level's colour, fixes the axes and hands the
 * result to Save. The figures come from Report.At, Report.PerMinuteMean and Stats.Median, so a
 * chart and the summary treat gaps in a run alike. Run times are in seconds while the time axes
 * are in minutes, hence the divisions by 60. No chart depends on another having been drawn first.
 */
using ScottPlot;

namespace Waystation.Balance;

/// <summary>The report's pictures, drawn by ScottPlot into PNG files without a display.</summary>
public static class Plots
{
    public const int Width = 1000;
    public const int Height = 560;

    // One colour a level, the same in every picture.
    private static readonly Color[] LevelColours = [Color.FromHex("#1F6FB4"), Color.FromHex("#D9482B"), Color.FromHex("#2E9E44")];

    /// <summary>
    /// The index wraps round, so a fourth level (index 3) takes the first colour again instead of
    /// running off the array.
    /// </summary>
    private static Color Colour(int level) => LevelColours[level % LevelColours.Length];

    private static Plot NewPlot(string title, string x, string y)
    {
        var plot = new Plot();
        // A sans face common on Linux; where it is missing the drawing falls back to the system's own.
        plot.Font.Set("DejaVu Sans");
        plot.Title(title);
        plot.XLabel(x);
        plot.YLabel(y);
        return plot;
    }

    /// <summary>
    /// One x for each minute from 1 to minutes, matching in length and order the array
    /// Report.PerMinuteMean returns; the two are paired point by point.
    /// </summary>
    private static double[] MinuteAxis(int minutes) => [.. Enumerable.Range(1, minutes).Select(m => (double)m)];

    public static void Coins(string file, IReadOnlyList<LevelRuns> levels, int minutes)
    {
        var plot = NewPlot("Coins in the wallet", "minutes of game time", "coins");
        for (int l = 0; l < levels.Count; l++)
        {
            foreach (var run in levels[l].Runs)
            {
                var line = plot.Add.ScatterLine(run.Samples.Select(s => s.Time / 60).ToArray(), run.Samples.Select(s => (double)s.Coins).ToArray());
                line.Color = Colour(l).WithOpacity(0.35);
                line.LineWidth = 1;
            }
            // A point every ten seconds with both ends included: 10 minutes give 61 points, from 0
            // to 600 seconds.
            var xs = Enumerable.Range(0, minutes * 6 + 1).Select(i => i * 10.0).ToArray();
            // The median is taken across the runs at the same instant, through Report.At, because
            // their samples need not share times. A run that stopped early goes on counting with
            // its last coins.
            var median = plot.Add.ScatterLine(xs.Select(t => t / 60).ToArray(), xs.Select(t => Stats.Median(levels[l].Runs.Select(r => (double)Report.At(r, t).Coins))).ToArray());
            median.Color = Colour(l);
            median.LineWidth = 3;
            median.LegendText = levels[l].Label + " (median)";
        }
        plot.Axes.SetLimitsX(0, minutes);
        Save(plot, file);
    }

    public static void Unlocks(string file, IReadOnlyList<LevelRuns> levels, IReadOnlyList<Report.Row> rows, int minutes)
    {
        var plot = NewPlot("When each zone is paid and each upgrade step bought", "minute of game time", "");
        for (int l = 0; l < levels.Count; l++)
        {
            // Sets the levels apart within a row, centred on it: two levels lie at -0.15 and
            // +0.15, three at -0.3, 0 and +0.3.
            double offset = levels.Count == 1 ? 0 : (l - (levels.Count - 1) / 2.0) * 0.3;
            var xs = new List<double>();
            var ys = new List<double>();
            for (int i = 0; i < rows.Count; i++)
            {
                // OfType drops the nulls of runs that never got there, so they add no dot and do
                // not pull the median.
                var times = levels[l].Runs.Select(rows[i].Time).OfType<double>().Select(t => t / 60).ToList();
                // Seeds that land on the same minute are spread a little, so that each stays visible.
                for (int k = 0; k < times.Count; k++)
                {
                    xs.Add(times[k]);
                    // The y axis grows upwards, so the index is turned round to put the first row
                    // at the top. Four times in a row are shifted by -0.04, -0.02, 0 and 0.02.
                    ys.Add(rows.Count - 1 - i + offset + (k - times.Count / 2.0) * 0.02);
                }
                // Without a time the median would be NaN, so the row gets no bar for this level.
                if (times.Count > 0)
                {
                    var bar = plot.Add.Marker(Stats.Median(times), rows.Count - 1 - i + offset, MarkerShape.VerticalBar, 16, Colour(l));
                    bar.MarkerLineWidth = 3;
                }
            }
            var dots = plot.Add.ScatterPoints(xs.ToArray(), ys.ToArray());
            dots.Color = Colour(l).WithOpacity(0.6);
            dots.MarkerSize = 7;
            dots.LegendText = levels[l].Label;
        }
        // The tick positions repeat the formula of the dots and bars; change one and the names no
        // longer line up with their rows.
        plot.Axes.Left.SetTicks([.. Enumerable.Range(0, rows.Count).Select(i => (double)(rows.Count - 1 - i))], [.. rows.Select(r => r.Name)]);
        plot.Axes.SetLimits(0, minutes, -0.7, rows.Count - 0.3);
        // Rows past the twelfth add 22 pixels each, so that the names keep their room: 20 rows
        // give 560 + 176 = 736.
        Save(plot, file, Height + Math.Max(0, rows.Count - 12) * 22);
    }

    public static void PerMinute(string file, IReadOnlyList<LevelRuns> levels, int minutes)
    {
        var plot = NewPlot("Guests judged and served each minute", "minute of game time", "guests in the minute (mean over the seeds)");
        var xs = MinuteAxis(minutes);
        for (int l = 0; l < levels.Count; l++)
        {
            // Judged and Served are running totals, so the last sample of a minute less its first
            // gives that minute's guests.
            var judged = plot.Add.ScatterLine(xs, Report.PerMinuteMean(levels[l], minutes, (a, b) => b.Judged - a.Judged));
            judged.Color = Colour(l);
            judged.LineWidth = 2;
            judged.LegendText = levels[l].Label + ": judged";
            var served = plot.Add.ScatterLine(xs, Report.PerMinuteMean(levels[l], minutes, (a, b) => b.Served - a.Served));
            served.Color = Colour(l);
            served.LineWidth = 2;
            served.LinePattern = LinePattern.Dashed;
            served.LegendText = levels[l].Label + ": served";
        }
        plot.Axes.SetLimitsX(0.5, minutes + 0.5);
        Save(plot, file);
    }

    public static void Waiting(string file, IReadOnlyList<LevelRuns> levels, int minutes)
    {
        var plot = NewPlot("Share of each minute spent waiting", "minute of game time", "% of the minute (mean over the seeds)");
        var xs = MinuteAxis(minutes);
        double top = 10;
        for (int l = 0; l < levels.Count; l++)
        {
            // Once a run is over, both ends of a minute fall on its last sample; the test then
            // gives 0 where the division would be 0 by 0.
            var share = Report.PerMinuteMean(levels[l], minutes, (a, b) => b.Time > a.Time ? 100 * (b.Waited - a.Waited) / (b.Time - a.Time) : 0);
            var line = plot.Add.ScatterLine(xs, share);
            line.Color = Colour(l);
            line.LineWidth = 2;
            line.LegendText = levels[l].Label;
            // Leaves a fifth of headroom above the highest point, and the axis never ends below
            // 10: a peak of 5 keeps 10, a peak of 40 gives 48.
            top = Math.Max(top, share.DefaultIfEmpty(0).Max() * 1.2);
        }
        // Scaled to what was waited, up to the whole minute: a few per cent must still show.
        plot.Axes.SetLimits(0.5, minutes + 0.5, 0, Math.Min(100, top));
        Save(plot, file);
    }

    // The legend goes beside the chart, where it hides no point of it.
    private static void Save(Plot plot, string file, int height = Height)
    {
        plot.ShowLegend(Edge.Bottom);
        plot.SavePng(file, Width, height);
    }
}

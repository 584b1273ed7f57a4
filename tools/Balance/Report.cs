/*
 * Turns the runs of the levels into a folder of charts and a Markdown summary. Write is the way
 * in: it has Plots draw each picture, then saves the text Summary builds. Rows supplies both the
 * unlock chart and the unlock table, so the two list the same things in the same order. At looks
 * up a run's state at a given moment, and PerMinuteMean and the coin chart are built on it.
 * Samples must be in ascending time, since At searches them by halving.
 */
using System.Globalization;
using System.Text;

namespace Waystation.Balance;

/// <summary>
/// Writes a report folder from the runs of one or two levels: the plots (PNG, drawn without a display) and a
/// one-page summary, summary.md, with the medians and spreads and the plots in it.
/// </summary>
public static class Report
{
    public const string SummaryFile = "summary.md";

    /// <summary>The plots, by file name, with what each shows.</summary>
    public static readonly IReadOnlyList<(string File, string Caption)> PlotFiles =
    [
        ("coins.png", "Coins in the wallet over time, a thin line a seed, the thick line their median"),
        ("unlocks.png", "When each zone is paid off and each upgrade step bought: a dot a seed, a bar at the median"),
        ("judged-served.png", "Guests judged on the road and served in the inn in each minute (mean over the seeds)"),
        ("waiting.png", "Share of each minute the player spent waiting (mean over the seeds)"),
    ];

    /// <summary>Writes every plot and the summary into <paramref name="folder"/>, which is made if need be.</summary>
    public static void Write(string folder, IReadOnlyList<LevelRuns> levels, int minutes)
    {
        Directory.CreateDirectory(folder);
        // The charts are tied to PlotFiles by position: reordering that list without these calls
        // would save pictures under the wrong names and captions.
        Plots.Coins(Path.Combine(folder, PlotFiles[0].File), levels, minutes);
        Plots.Unlocks(Path.Combine(folder, PlotFiles[1].File), levels, Rows(levels), minutes);
        Plots.PerMinute(Path.Combine(folder, PlotFiles[2].File), levels, minutes);
        Plots.Waiting(Path.Combine(folder, PlotFiles[3].File), levels, minutes);
        // Comes after the pictures it links to, so a chart that throws leaves no new summary
        // behind.
        File.WriteAllText(Path.Combine(folder, SummaryFile), Summary(levels, minutes));
    }

    /// <summary>A row of the unlock chart and table: a zone by key, or an upgrade's step.</summary>
    public sealed record Row(string Name, Func<RunData, double?> Time);

    /// <summary>Every zone of the levels in the first level's order, then every upgrade step any run bought.</summary>
    public static List<Row> Rows(IReadOnlyList<LevelRuns> levels)
    {
        var rows = new List<Row>();
        // A list rather than a set, because the order of first sight is the order of the rows; a
        // zone found only in a later level goes after those already seen.
        var keys = new List<string>();
        foreach (var level in levels)
            foreach (var run in level.Runs)
                foreach (var (key, _) in run.Zones)
                    if (!keys.Contains(key)) keys.Add(key);
        // For a run whose level lacks the key, FirstOrDefault yields a default tuple with a null
        // At, so the zone reads as not paid.
        foreach (var key in keys)
            rows.Add(new Row("zone " + key, run => run.Zones.FirstOrDefault(z => z.Key == key).At));
        // Max throws on an empty sequence of ints, so without any runs the 0 stands in and no
        // upgrade rows are made.
        int upgrades = levels.SelectMany(l => l.Runs).Select(r => r.Upgrades.Count).DefaultIfEmpty(0).Max();
        for (int u = 0; u < upgrades; u++)
        {
            // The longest list among the runs decides: if one seed bought two steps and another
            // three, there are three rows. Max needs no fallback here, as the loop is entered only
            // if some run has an upgrade.
            int steps = levels.SelectMany(l => l.Runs).Select(r => u < r.Upgrades.Count ? r.Upgrades[u].Count : 0).Max();
            for (int s = 0; s < steps; s++)
            {
                // The row's function is called after the loops have ended. It must capture these
                // copies, since u and s are each one variable shared by all turns of their loop.
                int up = u, step = s;
                rows.Add(new Row(string.Create(CultureInfo.InvariantCulture, $"upgrade {u + 1}, step {s + 1}"),
                    run => up < run.Upgrades.Count && step < run.Upgrades[up].Count ? run.Upgrades[up][step] : null));
            }
        }
        return rows;
    }

    /// <summary>The last sample at or before <paramref name="time"/> (the first, before the run began).</summary>
    public static Sample At(RunData run, double time)
    {
        var s = run.Samples;
        if (s.Count == 0) return default;
        int lo = 0, hi = s.Count - 1;
        if (s[0].Time > time) return s[0];
        // Throughout, s[lo] is at or before the time and the answer lies between lo and hi. With
        // samples at 0, 1, 2 and 3 and a time of 1.5, mid is 2 (too late, hi becomes 1), then 1,
        // which is returned. A time past the end gives the last sample.
        while (lo < hi)
        {
            // Rounds up, because lo = mid must make progress: with lo 3 and hi 4, rounding down
            // would give 3 again and loop forever.
            int mid = (lo + hi + 1) / 2;
            if (s[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return s[lo];
    }

    /// <summary>
    /// The mean over the runs of what <paramref name="f"/> makes of each minute's first and last sample (minutes 1 to
    /// <paramref name="minutes"/>): a few whole guests a minute have a median that jumps, their mean does not.
    /// </summary>
    public static double[] PerMinuteMean(LevelRuns level, int minutes, Func<Sample, Sample, double> f) =>
        [.. Enumerable.Range(1, minutes).Select(m => level.Runs.Select(r => f(At(r, (m - 1) * 60.0), At(r, m * 60.0))).DefaultIfEmpty(0).Average())];

    /// <summary>
    /// Builds the whole text in memory and touches no file. Each table has one column a level, in
    /// the order of the levels, except the per-seed tables, which have one row a run.
    /// </summary>
    public static string Summary(IReadOnlyList<LevelRuns> levels, int minutes)
    {
        var md = new StringBuilder();
        // Taken from the first level alone; the sentence below holds as long as the levels were
        // played on the same seeds, numbered from 1.
        int seeds = levels.Count > 0 ? levels[0].Runs.Count : 0;
        md.AppendLine("# Balance report").AppendLine();
        md.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"Each level played by autoplay, headless, from a fresh profile, for {minutes} minutes of game time on {seeds} seeds (1 to {seeds})."));
        md.AppendLine("Every figure is the median over the seeds, with the lowest and highest in brackets.").AppendLine();
        foreach (var level in levels) md.AppendLine($"- **{level.Label}**: {level.File ?? "the shipped level"}");
        md.AppendLine();

        // Gives the heading and the rule under it, which need as many cells as Line writes: two
        // levels make a rule of three, "|---|---|---|".
        string Head(string first) => $"| {first} | " + string.Join(" | ", levels.Select(l => l.Label)) + " |\n|---|" + string.Concat(levels.Select(_ => "---|"));
        md.AppendLine(levels.Count > 1 ? "## Side by side" : "## The level").AppendLine().AppendLine(Head("figure"));
        void Line(string name, Func<LevelRuns, string> cell) => md.AppendLine($"| {name} | " + string.Join(" | ", levels.Select(cell)) + " |");
        Line("coins in the wallet at the end", l => Stats.Spread(l.Runs.Select(r => (double)r.Last.Coins)));
        Line("coins earned", l => Stats.Spread(l.Runs.Select(r => (double)r.Earned)));
        Line("guests judged", l => Stats.Spread(l.Runs.Select(r => (double)r.Last.Judged)));
        // A run that judged nobody counts as 0 instead of dividing by zero; 30 right out of 40
        // gives 75.
        Line("judged right (%)", l => Stats.Spread(l.Runs.Select(r => r.Last.Judged == 0 ? 0 : 100.0 * r.Last.Right / r.Last.Judged)));
        Line("guests served", l => Stats.Spread(l.Runs.Select(r => (double)r.Last.Served)));
        Line("hearts picked up", l => Stats.Spread(l.Runs.Select(r => (double)r.Last.Hearts)));
        Line("time spent waiting (%)", l => Stats.Spread(l.Runs.Select(r => r.Last.Time <= 0 ? 0 : 100.0 * r.Last.Waited / r.Last.Time)));
        // Zones lists the unpaid ones too, so its count in the first run serves as the level's
        // total.
        Line("zones paid", l => Stats.Spread(l.Runs.Select(r => (double)r.Zones.Count(z => z.At is not null))) + " of " + (l.Runs.FirstOrDefault()?.Zones.Count ?? 0));
        // Min over nullable values skips nulls and is null only if no zone was paid; OfType then
        // leaves that run out.
        Line("first zone paid (minute)", l => Stats.Spread(l.Runs.Select(r => r.Zones.Select(z => z.At).Min()).OfType<double>().Select(t => t / 60), "0.0"));
        // Only runs that paid every zone have a last one to speak of. The filter is also what
        // allows At!.Value, and the count beside the figure tells how many runs it rests on.
        Line("last zone paid (minute)", l => Stats.Spread(l.Runs.Where(r => r.Zones.All(z => z.At is not null)).Select(r => r.Zones.Max(z => z.At!.Value) / 60), "0.0")
            + $" in {l.Runs.Count(r => r.Zones.All(z => z.At is not null))} of {l.Runs.Count}");
        Line("upgrade steps bought", l => Stats.Spread(l.Runs.Select(r => (double)r.Upgrades.Sum(u => u.Count))));
        md.AppendLine();

        md.AppendLine("## When each zone is paid and each upgrade step bought (minute)").AppendLine();
        md.AppendLine("A run that never got there is left out of the figure and counted beside it.").AppendLine().AppendLine(Head("what"));
        foreach (var row in Rows(levels))
        {
            Line(row.Name, l =>
            {
                var times = l.Runs.Select(row.Time).OfType<double>().Select(t => t / 60).ToList();
                string cell = Stats.Spread(times, "0.0");
                // The count appears only when some run is missing, such as "3 of 5 seeds"; if none
                // got there, the cell is a dash with "0 of 5 seeds".
                return times.Count == l.Runs.Count ? cell : $"{cell}, {times.Count} of {l.Runs.Count} seeds";
            });
        }
        md.AppendLine();

        md.AppendLine("## Per seed").AppendLine();
        foreach (var level in levels)
        {
            md.AppendLine($"**{level.Label}**").AppendLine();
            md.AppendLine("| seed | coins at the end | earned | judged | served | waiting (%) | zones paid |\n|---|---|---|---|---|---|---|");
            foreach (var r in level.Runs)
            {
                md.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {r.Seed} | {r.Last.Coins} | {r.Earned} | {r.Last.Judged} | {r.Last.Served} | {(r.Last.Time <= 0 ? 0 : 100.0 * r.Last.Waited / r.Last.Time):0} | {r.Zones.Count(z => z.At is not null)} of {r.Zones.Count} |"));
            }
            md.AppendLine();
        }

        md.AppendLine("## Plots").AppendLine();
        // The links are bare file names, so the pictures show only while the summary lies in the
        // same folder.
        foreach (var (file, caption) in PlotFiles) md.AppendLine($"{caption}.").AppendLine().AppendLine($"![{caption}]({file})").AppendLine();
        return md.ToString();
    }
}

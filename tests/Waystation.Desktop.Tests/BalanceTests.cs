/*
 * Runs the real program with --balance as a separate process and checks its exit code, its output
 * streams and the report folder, then checks the figures behind the report by calling the balance
 * code directly. The process tests share one pattern: prepare level files in a folder of their
 * own, run through Balance, then inspect what was printed and what was left on disk. xUnit builds
 * a new instance for each test case, so no two cases share that folder, and Dispose removes it
 * afterwards.
 */
using System.Text.Json.Nodes;

namespace Waystation.Desktop.Tests;

/// <summary>--balance through the real program: it plays its own headless children and writes the report folder.</summary>
public sealed class BalanceTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "waystation-balance-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creating the nested folder creates dir as well, which DearerCopy and the tests then write
    /// into.
    /// </summary>
    public BalanceTests() => Directory.CreateDirectory(Path.Combine(dir, "tmp"));

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Tmp => Path.Combine(dir, "tmp");

    /// <summary>
    /// TMPDIR points the program's temporary files at Tmp, so a test can prove the clean-up by
    /// finding that folder empty.
    /// </summary>
    private ProgramRunner.Result Balance(params string[] args) =>
        ProgramRunner.Run(onScreen: false, withoutDisplay: true, new Dictionary<string, string?> { ["TMPDIR"] = Tmp }, ["--balance", .. args]);

    /// <summary>The shipped level with its first pad at twice the price, as a designer's copy of it.</summary>
    private string DearerCopy()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Assets", "Templates", "Levels", "Level1.json");
        var text = File.ReadAllText(shipped);
        const string Pad = "\"needMaxNum\": 6, \"numText\": \"Zones/Bed2/Pad/Price\"";
        // Replace returns the text unchanged when nothing matches, so without this check a
        // reformatted level would be compared with an identical copy.
        Assert.Contains(Pad, text);
        // The file name without its extension becomes the column heading that the summary test
        // looks for.
        var copy = Path.Combine(dir, "Dearer.json");
        File.WriteAllText(copy, text.Replace(Pad, "\"needMaxNum\": 12, \"numText\": \"Zones/Bed2/Pad/Price\"", StringComparison.Ordinal));
        return copy;
    }

    [Fact]
    public void Two_levels_on_two_seeds_give_a_summary_with_both_side_by_side_and_every_plot_and_leave_no_temporary_folder()
    {
        var report = Path.Combine(dir, "report");
        // No --level is given, so the shipped Level1 is the first column; two levels on two seeds
        // make the four finished runs counted below.
        var r = Balance("--seeds", "2", "--minutes", "2", "--against", DearerCopy(), report);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Standard error is not a terminal here: one line a finished run, no progress bar.
        Assert.Equal(4, r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Count(l => l.Contains(" played (", StringComparison.Ordinal)));
        Assert.DoesNotContain('\r', r.Stderr);
        Assert.Contains(Path.Combine(report, "summary.md"), r.Stdout);

        var summary = File.ReadAllText(Path.Combine(report, "summary.md"));
        Assert.Contains("| figure | Level1 | Dearer |", summary);
        Assert.Contains("| zone bed2 |", summary);
        foreach (var png in new[] { "coins.png", "unlocks.png", "judged-served.png", "waiting.png" })
        {
            Assert.Contains($"]({png})", summary);
            var picture = PngImage.Load(Path.Combine(report, png));
            Assert.True(picture.Width >= 800 && picture.Height >= 400, $"{png} is {picture.Width} x {picture.Height}");
        }
        Assert.Empty(Directory.GetFileSystemEntries(Tmp));
    }

    [Fact]
    public void A_run_that_fails_stops_the_report_with_one_line_naming_the_level_and_the_seed()
    {
        var broken = Path.Combine(dir, "Broken.json");
        var level = JsonNode.Parse(File.ReadAllText(DearerCopy()))!;
        // The file stays valid JSON and exists, so it gets past the check that exits with 2 and
        // fails only once the run is started, with 1.
        level["children"]!.AsArray().Add(JsonNode.Parse("{ \"name\": \"Oops\", \"components\": [ { \"type\": \"Nowhere\" } ] }"));
        File.WriteAllText(broken, level.ToJsonString());
        var report = Path.Combine(dir, "report");
        var r = Balance("--seeds", "1", "--minutes", "1", "--level", broken, report);
        Assert.Equal(1, r.ExitCode);
        // Assert.Single fails on no match and on a second one, and returns the matching line for
        // the next check.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("waystation: Broken, seed 1", StringComparison.Ordinal));
        Assert.Contains("unknown behaviour 'Nowhere'", line);
        Assert.False(Directory.Exists(report));
        Assert.Empty(Directory.GetFileSystemEntries(Tmp));
    }

    [Theory]
    [InlineData("--level", "--level: there is no file")]
    [InlineData("--against", "--against: there is no file")]
    public void A_level_file_that_is_not_there_is_refused_before_anything_is_played(string option, string expected)
    {
        var r = Balance(option, Path.Combine(dir, "missing.json"), Path.Combine(dir, "report"));
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("waystation: " + expected, r.Stderr.Trim());
        Assert.Empty(Directory.GetFileSystemEntries(Tmp));
    }
}

public sealed class BalanceFiguresTests
{
    /// <summary>
    /// The header is held in two places, so a change to the trace columns must be made in both.
    /// </summary>
    [Fact]
    public void The_report_reads_the_trace_the_game_writes() =>
        Assert.Equal(Waystation.Game.Headless.RunTrace.Header, Waystation.Balance.RunData.TraceHeader);

    /// <summary>
    /// Values may come unsorted: 4, 1, 2, 3 has the middle pair 2 and 3, giving 2.5. Equal values
    /// drop the range, and no values give a dash.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 3, 1, 2 }, "2 (1–3)")]
    [InlineData(new double[] { 4, 1, 2, 3 }, "2.5 (1–4)")]
    [InlineData(new double[] { 5, 5 }, "5")]
    [InlineData(new double[0], "–")]
    public void A_spread_is_the_median_with_the_lowest_and_highest(double[] values, string expected) =>
        Assert.Equal(expected, Waystation.Balance.Stats.Spread(values, "0.#"));

    [Fact]
    public void A_trace_that_is_not_one_is_refused_naming_the_file_and_the_line()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, Waystation.Balance.RunData.TraceHeader + "\n0,0,0,0,0,0,0\n1,2,three,0,0,0,0\n");
            var e = Assert.Throws<InvalidDataException>(() => Waystation.Balance.RunData.ReadTrace(file));
            Assert.Equal($"{file}: line 3 is not a trace sample: 1,2,three,0,0,0,0", e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}

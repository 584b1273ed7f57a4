/*
 * Checks the comma-separated trace of an autoplay run against the JSON dump taken at the end of
 * that run. The rows are tested for their timing and for counts that never fall, and the last row
 * must agree with the dump. A second game with the same seed and length but no trace must then
 * give an identical dump, which shows that tracing leaves the play alone.
 */
using System.Globalization;
using System.Text.Json;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;
using Waystation.Game.Core.Hud;
using Waystation.Game.Core.Sound;
using Waystation.Game.Headless;

namespace Waystation.Game.Tests.Headless;

/// <summary>The per-second trace the balance report reads: one line a second, the same numbers the dump ends on, and no change to the game.</summary>
[Collection(GameCollection.Name)]
public sealed class TraceTests
{
    private static string Untraced(int seed, double seconds)
    {
        var game = new HeadlessGame(seed);
        game.StartAutoplay();
        // The invariant culture keeps the decimal point a point, whatever the machine's language.
        game.Play(string.Create(CultureInfo.InvariantCulture, $"seconds {seconds}\n"));
        return game.DumpJson();
    }

    [Fact]
    public void An_autoplay_run_traced_for_two_minutes_has_a_line_each_second_ending_on_the_dumps_numbers_and_plays_as_an_untraced_one()
    {
        var trace = new StringWriter();
        var game = new HeadlessGame(2);
        game.StartAutoplay();
        game.StartTrace(trace);
        game.Play("seconds 120\n");
        var dump = game.DumpJson();

        var lines = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(RunTrace.Header, lines[0]);
        var rows = lines.Skip(1).Select(l => l.Split(',').Select(f => double.Parse(f, CultureInfo.InvariantCulture)).ToArray()).ToList();
        // Both ends are included: 120 seconds give 121 rows, from 0 to 120.
        Assert.Equal(Enumerable.Range(0, 121).Select(i => (double)i), rows.Select(r => r[0]));
        // Counts only grow; the wait is within the time played.
        for (int c = 2; c <= 6; c++) Assert.All(rows.Zip(rows.Skip(1)), p => Assert.True(p.Second[c] >= p.First[c], $"column {c} fell at {p.Second[0]} s"));
        // The small allowance is for rounding, and it matters most in the row for second 0, where
        // the range would otherwise be exactly zero wide.
        Assert.All(rows, r => Assert.InRange(r[6], 0, r[0] + 1e-9));

        var end = JsonDocument.Parse(dump).RootElement;
        var last = rows[^1];
        Assert.Equal(end.GetProperty("prefs").GetProperty("Coin").GetInt32(), (int)last[1]);
        Assert.Equal(end.GetProperty("judged").GetProperty("answers").GetInt32(), (int)last[2]);
        Assert.Equal(end.GetProperty("judged").GetProperty("right").GetInt32(), (int)last[3]);
        // The trace has one figure for the whole facility, so the dump's figures per station are
        // added up first.
        Assert.Equal(end.GetProperty("stations").EnumerateArray().Sum(s => s.GetProperty("served").GetInt32()), (int)last[4]);
        Assert.Equal(end.GetProperty("ledger").GetProperty("hearts").GetInt32(), (int)last[5]);
        Assert.True(last[2] > 0, "nobody was judged in two minutes");

        // Compares the whole text, so any trace side effect that reaches the dump fails here.
        Assert.Equal(Untraced(2, 120), dump);
    }
}

/*
 * Plays long autoplay games and checks that the loop of road and facility keeps turning. The first
 * test judges twenty minutes by the totals in the dump, the second records a game and replays it
 * from the command line to an identical dump, and the third runs SoakRun with random input added.
 * The Trace callback of the player reports each activity as text, and the first two tests use that
 * order of activities to prove that the game went back to the road.
 */
using System.Text.Json;
using Waystation.Game.Autoplay;
using Waystation.Game.Headless;

namespace Waystation.Game.Tests.Autoplay;

/// <summary>The whole game played by autoplay from a fresh profile: the loop of riding and facility, again and again.</summary>
[Collection(GameCollection.Name)]
public sealed class FullLoopTests
{
    [Fact]
    public void Twenty_minutes_from_a_fresh_profile_judge_serve_clean_unlock_and_buy()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        var player = game.StartAutoplay();
        var legs = new List<string>();
        // Only the two activities that mark the ends of a round are kept, so that neighbours in
        // the list can be compared below.
        player.Trace = (_, what) =>
        {
            if (what is "aiming" or "walking to the runner gate") legs.Add(what);
        };
        game.Play("seconds 1200\n");
        game.Host.Quit();
        var dump = JsonDocument.Parse(game.DumpJson()).RootElement;

        var judged = dump.GetProperty("judged");
        Assert.True(judged.GetProperty("answers").GetInt32() >= 40, $"judged {judged}");
        Assert.Equal(judged.GetProperty("answers").GetInt32(), judged.GetProperty("right").GetInt32());
        var stations = dump.GetProperty("stations").EnumerateArray().ToList();
        // Adds up the served counts of all stations of one kind, so it does not matter which bed
        // took the guests.
        int Served(string kind) => stations.Where(s => s.GetProperty("kind").GetString() == kind).Sum(s => s.GetProperty("served").GetInt32());
        Assert.True(Served("bed") >= 5, $"beds served {Served("bed")}");
        Assert.True(Served("phone") >= 1, $"the booth served {Served("phone")}");
        Assert.True(stations.Sum(s => s.GetProperty("cleaned").GetInt32()) >= 3, "stations were hardly cleaned");
        var unlocked = dump.GetProperty("zones").EnumerateArray().Count(z => z.GetProperty("unlockedAt").ValueKind == JsonValueKind.Number);
        Assert.True(unlocked >= 2, $"unlocked {unlocked} zones");
        Assert.True(dump.GetProperty("upgradeTimes").EnumerateArray().Sum(u => u.GetArrayLength()) >= 1, "no upgrade was bought");
        var ledger = dump.GetProperty("ledger");
        Assert.True(ledger.GetProperty("balances").GetBoolean(), ledger.ToString());
        // No coins were handed out, so every unlock and upgrade was paid for from play.
        Assert.Equal(0, ledger.GetProperty("granted").GetInt32());
        Assert.Empty(dump.GetProperty("log").EnumerateArray());
        Assert.Equal(0, game.Host.Scene.Log.LineCount);
        // The loop went round: out through the runner gate and back to aiming, more than once.
        int rounds = legs.Zip(legs.Skip(1)).Count(p => p is ("walking to the runner gate", "aiming"));
        // Each entry was paired with the one after it, and only gate followed by aiming counts.
        // The list aiming, gate, aiming, gate, aiming has two such pairs, so it gives 2 rounds.
        Assert.True(rounds >= 3, $"went back to the road {rounds} times");
    }

    [Fact]
    public void A_recorded_game_of_two_legs_and_the_facility_replays_to_the_same_dump()
    {
        using var dir = new TempDir();
        var recording = Path.Combine(dir.Path, "recorded.txt");
        var game = new HeadlessGame(TestAssets.Folder, 7, Path.Combine(dir.Path, "a"));
        var player = game.StartAutoplay();
        var seen = new List<string>();
        player.Trace = (_, what) => seen.Add(what);
        using (var writer = new StreamWriter(recording))
        {
            // Recording must start before the first Play call, or the replay would miss input. The
            // frame time changes twice on the way, so the recording has to carry the frame lengths
            // as well.
            game.StartRecording(writer);
            // Long enough to ride, work the facility, walk out through the runner gate and ride again.
            game.Play("seconds 150\nframe-time 0.021\nseconds 30\nframe-time 0.0125\nseconds 30\n");
            // Finish has to come while the writer is still open; the using block closes it right
            // after, and the replay then reads the complete file.
            game.Recorder!.Finish();
        }
        game.Host.Quit();
        var first = game.DumpJson();
        int gate = seen.IndexOf("walking to the runner gate");
        // IndexOf gives -1 when the gate was never reached, which fails the first half. The second
        // search begins at the gate, so the aiming of the first leg cannot satisfy it.
        Assert.True(gate > 0 && seen.IndexOf("aiming", gate) > gate, "the recording never went back to the road: " + string.Join(", ", seen.Distinct()));
        Assert.Contains(seen, a => a.StartsWith("escorting", StringComparison.Ordinal));

        var second = Path.Combine(dir.Path, "second.json");
        var error = new StringWriter();
        // The replay gets a null seed and its own profile folder "b", so nothing saved by the
        // recorded game can help it match.
        int code = HeadlessGame.RunCommandLine(TestAssets.Folder, null, Path.Combine(dir.Path, "b"), recording, second, error);
        Assert.True(code == 0, error.ToString());
        Assert.Equal(first, File.ReadAllText(second));
    }

    [Fact]
    public void Twenty_minutes_of_autoplay_and_random_input_leave_nothing_growing_and_the_books_balanced()
    {
        using var dir = new TempDir();
        var soak = new SoakRun(TestAssets.Folder, 3, dir.Path);
        bool held = soak.Run(1200);
        Assert.True(held, string.Join("\n", soak.Problems) + $"\nfirst quarter {soak.FirstQuarter}, last {soak.LastQuarter}");
        // These minimums guard against an empty success: a soak with hardly any input, flushes or
        // answers would find no problems either.
        Assert.True(soak.Hand.Taps + soak.Hand.Drags > 50 && soak.Hand.KeysPressed > 20, $"{soak.Hand.Taps} taps, {soak.Hand.Drags} drags, {soak.Hand.KeysPressed} keys");
        Assert.True(soak.FlushesParsed > 10, $"only {soak.FlushesParsed} flushes");
        Assert.True(soak.Player.Answers >= 10, $"autoplay still played: {soak.Player.Answers} answers");
    }
}

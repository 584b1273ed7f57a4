/*
 * Checks that a recorded game can be replayed exactly through the command-line entry point. Two
 * tests play a script while recording, look at the lines written, then replay the recording under
 * a second profile and compare the two dumps as text. The last one checks that a replay with
 * contradictory arguments is refused before it changes anything.
 */
using Waystation.Game.Headless;


namespace Waystation.Game.Tests.Autoplay;

[Collection(GameCollection.Name)]
public sealed class RecordTests
{
    /// <summary>
    /// Goes through the same entry point as the program and fails with its error text unless the
    /// exit code is 0. Leaving seed null lets the script's own "seed" line decide, which the
    /// replays depend on.
    /// </summary>
    private static int Run(TempDir dir, string profile, string script, string dump, int? seed = null, bool autoplay = false, string? record = null)
    {
        var error = new StringWriter();
        int code = HeadlessGame.RunCommandLine(TestAssets.Folder, seed, Path.Combine(dir.Path, profile), script, dump, error,
            autoplay: autoplay, recordPath: record);
        Assert.True(code == 0, error.ToString());
        return code;
    }

    [Fact]
    public void An_autoplayed_game_with_changing_frame_times_replays_to_the_same_dump()
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "play.txt");
        // Uneven frames, as a window gives them, and a key among the drags.
        File.WriteAllText(script, "seconds 20\nframe-time 0.0213\nseconds 6\nkey C\nframe-time 0.009\nseconds 12\nframe-time 0.05\nframes 40\n");
        var recording = Path.Combine(dir.Path, "recorded.txt");
        var first = Path.Combine(dir.Path, "first.json");
        Run(dir, "a", script, first, seed: 11, autoplay: true, record: recording);

        var lines = File.ReadAllLines(recording);
        // Checks the recording itself before the replay: it needs the seed, the pointer lines that
        // autoplay produced, the key from the script and the changed frame time.
        Assert.Contains("seed 11", lines);
        Assert.Contains(lines, l => l.StartsWith("down ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("move ", StringComparison.Ordinal));
        Assert.Contains("up", lines);
        Assert.Contains("key C", lines);
        Assert.Contains("frame-time 0.05", lines);

        // The replay takes its seed from the recording, and has no autoplay: only the recorded input plays.
        var second = Path.Combine(dir.Path, "second.json");
        Run(dir, "b", recording, second);
        Assert.Equal(File.ReadAllText(first), File.ReadAllText(second));
    }

    [Fact]
    public void Gamepad_presses_are_recorded_as_pad_lines_and_replay_to_the_same_answers()
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "play.txt");
        // A paused and resumed ride, then a book answered from the gamepad.
        File.WriteAllText(script, "frames 2\npad start\nframes 5\npad start\nframes 1\nstart\naim-lock\nseconds 1\npad right\nframes 1\npad right\nframes 1\npad a\nseconds 2\n");
        var recording = Path.Combine(dir.Path, "recorded.txt");
        var first = Path.Combine(dir.Path, "first.json");
        Run(dir, "a", script, first, seed: 5, record: recording);

        var lines = File.ReadAllLines(recording);
        // Each press gives exactly one line: the script holds two "pad start" and two "pad right",
        // and a button held over several frames must not add more.
        Assert.Equal(2, lines.Count(l => l == "pad start"));
        Assert.Equal(2, lines.Count(l => l == "pad right"));
        Assert.Contains("pad a", lines);
        // A pad button must not also be written as a key press, or the replay would carry the same
        // press twice.
        Assert.DoesNotContain(lines, l => l.StartsWith("key Pad", StringComparison.Ordinal));

        var second = Path.Combine(dir.Path, "second.json");
        Run(dir, "b", recording, second);
        var replayed = File.ReadAllText(second);
        Assert.Equal(File.ReadAllText(first), replayed);
        // Two dumps of a game where nothing was answered would match as well, so this shows that
        // the pad presses did answer the book.
        Assert.Contains("\"answers\": 1", replayed);
    }

    [Theory]
    [InlineData("--seed", "the script was recorded with seed 4")]
    [InlineData("--record", "is also the script")]
    public void A_replay_that_could_not_be_the_recorded_game_is_refused(string what, string message)
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "recorded.txt");
        File.WriteAllText(script, "seed 4\nframes 3\n");
        var error = new StringWriter();
        // The first case passes seed 5 for a script recorded with seed 4. The second passes the
        // script's own path as the recording target, which would overwrite the file being read.
        int code = what == "--seed"
            ? HeadlessGame.RunCommandLine(TestAssets.Folder, 5, Path.Combine(dir.Path, "p"), script, null, error)
            : HeadlessGame.RunCommandLine(TestAssets.Folder, null, Path.Combine(dir.Path, "p"), script, null, error, recordPath: script);
        Assert.Equal(2, code);
        Assert.Contains(message, error.ToString());
        // The refusal is a single line, so the user sees the reason without a stack trace.
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The script must survive the refusal unchanged, so the check has to come before the
        // recording file is opened for writing.
        Assert.Equal("seed 4\nframes 3\n", File.ReadAllText(script));
    }
}

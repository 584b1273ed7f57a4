/*
 * Checks the program's log from two sides. Most tests damage the store so that a run has a known
 * line to print, start the whole program through ProgramRunner on a temporary profile, and compare
 * its exit code and streams with the log files it leaves. Two tests drive Platform.LogFile
 * directly, to reach text written before the file opens and the size limit. Logged checks and
 * removes the header, so the comparisons deal only with printed lines.
 */
namespace Waystation.Desktop.Tests;

/// <summary>
/// The log a player sends: what the program prints also goes to waystation.log in the profile's data folder,
/// one file a run, the last five runs kept.
/// </summary>
public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share a folder or find each
    /// other's logs.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "waystation-log-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Runs after each test case, whether it passed or not. A folder that can't be deleted is left
    /// behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Profile => Path.Combine(dir, "profile");

    /// <summary>
    /// Counts back from the newest run: 0 is waystation.log, 2 is waystation.2.log.
    /// </summary>
    private string LogOf(int run) => Path.Combine(Profile, "data", run == 0 ? "waystation.log" : $"waystation.{run}.log");

    /// <summary>A store whose coins are text: the store keeps the rest and says so in one line naming the text.</summary>
    private void DamageStore(string coins)
    {
        // Does nothing when the folder exists, so a test can damage the store again before each
        // run.
        Directory.CreateDirectory(Profile);
        // The text goes into the JSON unescaped, so it must hold no quotes or backslashes.
        File.WriteAllText(Path.Combine(Profile, "prefs.json"), $$"""{ "version": 1, "int": { "Coin": "{{coins}}", "Level": 2 } }""");
    }

    /// <summary>
    /// Dropping empty entries keeps the final newline from counting as a line; blank lines vanish
    /// too.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The log's lines without the header line that says which program wrote it and when.</summary>
    private string[] Logged(int run = 0)
    {
        var lines = Lines(File.ReadAllText(LogOf(run)));
        Assert.StartsWith("# Waystation 0.1.0 on ", lines[0]);
        return lines[1..];
    }

    [Fact]
    public void A_damaged_store_is_the_same_one_line_on_the_terminal_and_in_the_log()
    {
        DamageStore("5000");
        var script = Path.Combine(dir, "play.txt");
        File.WriteAllText(script, "frames 3\n");

        var run = ProgramRunner.Run(onScreen: false, "--headless", "--profile", Profile, "--script", script);

        Assert.Equal(0, run.ExitCode);
        // Single fails on none or several, and otherwise returns the line for the checks below.
        var line = Assert.Single(Lines(run.Stderr));
        Assert.StartsWith("waystation: prefs: ", line);
        Assert.Contains("\"Coin\" is not a whole number (found the text \"5000\")", line);
        // Comparing the whole list also proves that the run logged nothing else.
        Assert.Equal([line], Logged());
    }

    [ScreenFact]
    public void In_the_window_the_log_holds_every_line_printed_on_either_stream()
    {
        DamageStore("5000");

        var run = ProgramRunner.Run(onScreen: true, "--profile", Profile, "--frames", "3");

        Assert.Equal(0, run.ExitCode);
        var line = Assert.Single(Lines(run.Stderr));
        Assert.Contains("\"Coin\" is not a whole number", line);
        // Lines from two streams have no fixed order between them, so the last comparison sorts
        // both sides; a missing or doubled line still fails it.
        var logged = Logged();
        Assert.Contains(line, logged);
        // The store's line is also one of the engine's own lines, which go to standard output as they are.
        Assert.Equal(Lines(run.Stdout).Order(StringComparer.Ordinal), logged.Where(l => l != line).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Each_run_starts_a_new_log_and_the_four_before_it_are_kept()
    {
        var script = Path.Combine(dir, "play.txt");
        File.WriteAllText(script, "frames 1\n");
        for (int n = 1; n <= 6; n++)
        {
            // The number marks which run wrote which log.
            DamageStore($"run {n}");
            Assert.Equal(0, ProgramRunner.Run(onScreen: false, "--headless", "--profile", Profile, "--script", script).ExitCode);
        }

        // Back 0 must name run 6 and back 4 run 2; run 1 is the one dropped.
        for (int back = 0; back < 5; back++)
            Assert.Contains($"found the text \"run {6 - back}\"", Assert.Single(Logged(back)));
        Assert.False(File.Exists(LogOf(5)), "a sixth log was kept");
    }

    [Fact]
    public void A_refused_second_program_leaves_the_running_programs_log_alone()
    {
        DamageStore("first");
        var script = Path.Combine(dir, "play.txt");
        File.WriteAllText(script, "frames 1\n");
        Assert.Equal(0, ProgramRunner.Run(onScreen: false, "--headless", "--profile", Profile, "--script", script).ExitCode);
        var before = File.ReadAllText(LogOf(0));

        // The lock as a running program holds it.
        using (new FileStream(Path.Combine(Profile, "waystation.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // The lock is held by this test process, so the program meets it for its whole run.
            var refused = ProgramRunner.Run(onScreen: false, "--headless", "--profile", Profile, "--script", script);
            Assert.Equal(2, refused.ExitCode);
            Assert.Contains("in use by another Waystation", refused.Stderr);
        }

        // Together these show that the refused run neither wrote to the current log nor renamed it
        // to waystation.1.log.
        Assert.Equal(before, File.ReadAllText(LogOf(0)));
        Assert.False(File.Exists(LogOf(1)), "the refused program moved the log on");
    }

    /// <summary>What is printed, before the file opens and after, and what the file then holds below its header.</summary>
    public static TheoryData<string, string, string, string> Printed => new()
    {
        { "lines", "", "one\ntwo\n", "one\ntwo\n" },
        { "lines ended as on Windows", "", "one\r\ntwo\r\n", "one\ntwo\n" },
        { "a progress line wiped before the next line", "", "\rplayed 10%\rplayed 20%\r          \rdone\n", "done\n" },
        { "a progress line left standing at the end", "", "done\n\rplayed 20%", "done\nplayed 20%\n" },
        { "a last line without its end", "", "one\ntwo", "one\ntwo\n" },
        { "what came before the file opened", "early\n", "late\n", "early\nlate\n" },
        { "a line begun before and ended after", "half", " and half\n", "half and half\n" },
    };

    [Theory]
    [MemberData(nameof(Printed))]
    public void The_file_holds_the_lines_as_a_terminal_shows_them(string what, string before, string after, string holds)
    {
        var folder = Path.Combine(dir, "data");
        // The file is read only after the log is disposed, when even an unended last line must
        // have its newline.
        using (var log = new Platform.LogFile())
        {
            log.Write(before);
            log.OpenIn(folder);
            log.Write(after);
        }
        var text = File.ReadAllText(Path.Combine(folder, "waystation.log"));
        // Cuts off the header, up to and including the first newline. The case's name serves only
        // the failure message.
        Assert.True(text[(text.IndexOf('\n') + 1)..] == holds, $"{what}: {text}");
    }

    [Fact]
    public void A_log_stops_at_its_limit_with_a_line_that_says_so()
    {
        var folder = Path.Combine(dir, "data");
        var line = new string('x', 999) + "\n";
        using (var log = new Platform.LogFile())
        {
            log.OpenIn(folder);
            // Each line is 1000 bytes, so this offers about twice the limit and crosses it
            // halfway.
            for (int i = 0; i < 2 * Platform.LogFile.MaxBytes / line.Length; i++) log.Write(line);
        }
        var file = new FileInfo(Path.Combine(folder, "waystation.log"));
        // The lower bound allows for one line that no longer fitted, the upper one for the closing
        // notice.
        Assert.InRange(file.Length, Platform.LogFile.MaxBytes - line.Length, Platform.LogFile.MaxBytes + 200);
        Assert.StartsWith("waystation: the log stops here", File.ReadLines(file.FullName).Last());
    }

    [Fact]
    public void The_help_says_where_the_log_is()
    {
        var help = ProgramRunner.Run(onScreen: false, "--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("log: everything the program prints is also written to ", help.Stdout);
        // Only the end of the path is checked, with the platform's own separator.
        Assert.Contains(Path.Combine("Waystation", "waystation.log"), help.Stdout);
    }
}

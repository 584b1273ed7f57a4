/*
 * Runs the built program as a child process on a throwaway profile, then judges it by its exit
 * code, its stderr and what is left on disk. The table-driven theories start from a healthy
 * profile, let a switch on the case's name spoil one thing or change the arguments, run the
 * program, and use a second switch on the same name to pick the expected coins. That name is the
 * only link between a table row and its branches, so the strings must match exactly. The kill and
 * signal tests play long scripts that earn coins and dump after each press, then compare the dumps
 * with the store. Throughout, one press of C is worth 100 coins, which is how a saved run is told
 * from an unsaved one.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Waystation.Engine.Storage;
using Xunit.Abstractions;

namespace Waystation.Desktop.Tests;

/// <summary>
/// The built program given damaged stores, odd paths and bad command lines, as a careless or unlucky user
/// would: each case prints one line (or none), exits with its code, and the profile's other data is intact.
/// </summary>
public sealed class BadInputTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the GUID gives each one its own folder and
    /// cases cannot see each other's files. Nothing is created here; the tests make what they need.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "waystation-badinput-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Clean-up must not fail a test. A folder that was never made throws
        // DirectoryNotFoundException, which is an IOException and is swallowed too.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Profile => Path.Combine(dir, "profile");

    private string Prefs => Path.Combine(Profile, "prefs.json");

    /// <summary>
    /// A bystander in the data folder: no case touches it, so any change to its text means the
    /// program damaged data it had no business with.
    /// </summary>
    private string Kept => Path.Combine(Profile, "data", "keep.json");

    /// <summary>
    /// Kept outside the profile, so that a full, read-only or deleted profile does not take the
    /// script with it.
    /// </summary>
    private string Script => Path.Combine(dir, "play.txt");

    /// <summary>
    /// The cases damage this text by plain replacement, so "5000", "0.5" and "Level" must each
    /// occur just once in it. Level, Name and Later are checked after the run and must keep these
    /// values.
    /// </summary>
    private const string Store = """
        { "version": 1, "int": { "Coin": 5000, "Level": 4 }, "float": { "Volume": 0.5 }, "string": { "Name": "Inn" }, "bool": { "Later": true } }
        """;

    /// <summary>A profile with a store, a record in the data folder and a short play script beside it.</summary>
    private void MakeProfile(string store = Store, string script = "frames 3\nkey C\nframes 3\n")
    {
        // Creates the missing parents as well, so the test folder and the profile come into being
        // here.
        Directory.CreateDirectory(Path.Combine(Profile, "data"));
        File.WriteAllText(Prefs, store);
        File.WriteAllText(Kept, "{ \"kept\": true }");
        File.WriteAllText(Script, script);
    }

    /// <summary>
    /// Extra options go after the standard ones; cases that must leave out or change a standard
    /// option build their own array instead.
    /// </summary>
    private string[] Headless(params string[] more) => ["--headless", "--profile", Profile, "--script", Script, .. more];

    /// <summary>
    /// Each row holds the case's name, the exit code and a piece of the one stderr line; an empty
    /// piece means stderr must be empty. Exit 0 is a run that played and saved, even if it warned
    /// about a damaged key. Exit 2 is a refusal before play, and exit 1 a store, output or display
    /// that could not be used.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        // The store
        { "a key of the wrong type", 0, "\"Coin\" is not a whole number (found the text \"5000\")" },
        { "a store in UTF-16", 0, "" },
        { "a store with a byte-order mark", 0, "" },
        { "half a surrogate pair in a key", 0, "under \"int\" is not valid text" },
        { "the store is a folder", 1, "is a folder, not a store file; it is left alone" },
        { "a folder where the temporary file goes", 1, "prefs: could not save" },
        { "the profile is a file", 2, "is a file, not a folder" },
        { "coins near the integer limit", 0, "" },
        { "a zone's price above its full price", 0, "\"sec1\" is 2147483647, more than the zone's full price; that key starts from 10; the file as it was is kept as prefs.json.damaged-" },
        { "the profile is in use", 2, "this profile is in use by another Waystation" },
        { "a lock file left by a crashed program", 0, "" },
        // The state dump and the play scripts
        { "a NaN in the store is dumped", 0, "" },
        { "the dump goes to a folder", 1, "it is a folder" },
        { "the script is a folder", 2, "is a folder, not a play script" },
        { "the script is missing", 2, "--script: cannot read" },
        { "a walk to a name that leads nowhere", 2, "play.txt:2: 'walk-to Nowhere': there is no object named 'Nowhere'" },
        { "a bad script line", 2, "play.txt:2: unknown command 'jump'" },
        { "frames that would play for a year", 2, "play.txt:2: the script would play more than 100 hours of game time by this line" },
        { "seconds that would never end", 2, "play.txt:3: the script would play more than 100 hours of game time by this line" },
        { "frames far too short to end", 2, "play.txt:1: 'frame-time 1e-45': expected 'frame-time S" },
        // Outputs that would land on the profile's own files
        { "a recording over the store", 2, "prefs.json' is the preference store; write it elsewhere" },
        { "a script's dump over the lock file", 2, "waystation.lock': that file is the profile's lock file" },
        { "a recording into the data folder", 2, "is inside the game's data folder" },
        { "a dump beside the store is written", 0, "" },
        { "a screenshot over a damaged copy", 2, "is a kept copy of a damaged store" },
        // The command line
        { "--headless without a script", 2, "--headless needs --script FILE" },
        { "--headless with --frames", 2, "--frames does not apply to --headless" },
        { "--headless with --screenshot", 2, "--screenshot needs the window" },
        { "a line break in an option's value", 2, "--seed must be a whole number, not 'x\\ny'" },
    };

    /// <summary>
    /// The cases that need Linux: its special files (mkfifo, /dev/zero, /proc, /dev/full), a symbolic link made
    /// without privileges, and the X display that only the Linux build looks for before opening its window.
    /// </summary>
    public static TheoryData<string, int, string> LinuxCases => new()
    {
        { "a dump through a link to the store", 2, "end.json' is the preference store" },
        { "a display that cannot be reached", 1, "the display ':97' (DISPLAY) cannot be reached" },
        { "a Wayland session without X", 1, "the window needs an X display and DISPLAY is not set" },
        { "the store is a FIFO", 1, "is a FIFO, not a store file; it is left alone" },
        { "the store is a link to /dev/zero", 1, "is a device, not a store file; it is left alone" },
        { "the dump goes to /proc", 1, "cannot write the dump to '/proc/x.json'" },
        { "a recording to a full disk", 1, "--record: could not write the recording to '/dev/full': No space left on device" },
        { "a dump of the script and --dump that cannot be written", 1, "cannot write the dump to '/proc/x.json'" },
    };

    /// <summary>
    /// Forwards to the general theory, so both tables share its two switches and its checks; only
    /// the condition for running differs.
    /// </summary>
    [LinuxTheory]
    [MemberData(nameof(LinuxCases))]
    public void Bad_input_on_Linux_gets_one_line_and_its_exit_code_and_loses_nothing(string what, int exit, string says) =>
        Bad_input_gets_one_line_and_its_exit_code_and_loses_nothing(what, exit, says);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_input_gets_one_line_and_its_exit_code_and_loses_nothing(string what, int exit, string says)
    {
        // The healthy state that each case departs from. A case without its own arguments runs the
        // plain headless script, which ends with 5100 coins if it is saved.
        MakeProfile();
        string[] args = Headless();
        Dictionary<string, string?>? environment = null;
        // False when the store's path is no longer a regular file. The JSON checks are then
        // skipped, since reading a FIFO would block and /dev/zero has no end.
        bool storeIntact = true;
        ProfileLock? held = null;
        switch (what)
        {
            case "a key of the wrong type":
                // Puts quotes round the number, so the file is still valid JSON and only this key
                // has the wrong type.
                File.WriteAllText(Prefs, Store.Replace("5000", "\"5000\"", StringComparison.Ordinal));
                break;
            case "a store in UTF-16":
                // GetBytes does not write a byte-order mark, so the preamble is put in front by
                // hand; without it nothing would mark the file as UTF-16.
                File.WriteAllBytes(Prefs, [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Store)]);
                break;
            case "a store with a byte-order mark":
                File.WriteAllBytes(Prefs, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(Store)]);
                break;
            case "half a surrogate pair in a key":
                File.WriteAllText(Prefs, Store.Replace("\"Level\"", "\"Level\": 4, \"\\ud800\"", StringComparison.Ordinal));
                break;
            case "the store is a FIFO":
                // The regular file has to go first, because mkfifo fails on a path that exists.
                File.Delete(Prefs);
                Run("mkfifo", Prefs);
                storeIntact = false;
                break;
            case "the store is a link to /dev/zero":
                File.Delete(Prefs);
                File.CreateSymbolicLink(Prefs, "/dev/zero");
                storeIntact = false;
                break;
            case "the store is a folder":
                File.Delete(Prefs);
                Directory.CreateDirectory(Prefs);
                storeIntact = false;
                break;
            case "a folder where the temporary file goes":
                // The store itself stays readable. Only the name used for writing the new version
                // is taken, so the game plays but the save fails and 5000 coins remain on disk.
                Directory.CreateDirectory(Path.Combine(Profile, ".prefs.json.tmp"));
                break;
            case "the profile is a file":
                // The healthy profile is still there beside this file, and the later checks show
                // that it was not touched.
                File.WriteAllText(Path.Combine(dir, "afile"), "mine");
                args = ["--headless", "--profile", Path.Combine(dir, "afile"), "--script", Script];
                break;
            case "a zone's price above its full price":
                // The first bed paid for, so the phone booth's zone behind it is set up at the start.
                File.WriteAllText(Prefs, Store.Replace("\"Level\": 4", "\"Level\": 4, \"bed2\": 0, \"sec1\": 2147483647", StringComparison.Ordinal));
                break;
            case "coins near the integer limit":
                // The press of C would make 2147483700, which is 53 above the largest int, so this
                // shows whether the sum is held at the limit or wraps to a negative number.
                File.WriteAllText(Prefs, Store.Replace("5000", "2147483600", StringComparison.Ordinal));
                break;
            case "the profile is in use":
                // The lock is taken in the test's own process and must stay held while the child
                // runs; the using statement round the run lets it go.
                held = ProfileLock.TryAcquire(Prefs);
                break;
            case "a lock file left by a crashed program":
                // The file exists but nobody holds the lock, so the run is expected to go ahead
                // without a word.
                File.WriteAllText(Path.Combine(Profile, ProfileLock.FileName), "999999\n");
                break;
            case "a NaN in the store is dumped":
                // Written as text because JSON has no NaN number. The run must accept it silently,
                // and the dump must show null in its place.
                File.WriteAllText(Prefs, Store.Replace("0.5", "\"NaN\"", StringComparison.Ordinal));
                args = Headless("--dump", Path.Combine(dir, "end.json"));
                break;
            case "the dump goes to /proc":
                args = Headless("--dump", "/proc/x.json");
                break;
            case "a dump of the script and --dump that cannot be written":
                // Both the script and --dump fail on the same path, yet one line is expected on
                // stderr, and the 100 coins must still be saved.
                File.WriteAllText(Script, "frames 3\nkey C\nframes 1\ndump /proc/x.json\nframes 3\n");
                args = Headless("--dump", "/proc/x.json");
                break;
            case "a recording to a full disk":
                // Opening /dev/full works and writing to it fails with "No space left on device",
                // so the failure comes from the write.
                args = Headless("--record", "/dev/full");
                break;
            case "the dump goes to a folder":
                Directory.CreateDirectory(Path.Combine(dir, "out"));
                args = Headless("--dump", Path.Combine(dir, "out"));
                break;
            case "the script is a folder":
                args = ["--headless", "--profile", Profile, "--script", dir];
                break;
            case "the script is missing":
                args = ["--headless", "--profile", Profile, "--script", Path.Combine(dir, "none.txt")];
                break;
            case "a walk to a name that leads nowhere":
                File.WriteAllText(Script, "key C\nwalk-to Nowhere\n");
                break;
            case "a bad script line":
                File.WriteAllText(Script, "frames 1\njump\n");
                break;
            case "frames that would play for a year":
                File.WriteAllText(Script, "key C\nframes 2147483647\n");
                break;
            case "seconds that would never end":
                File.WriteAllText(Script, "frames 1\nseconds 359000\nseconds 1e308\n");
                break;
            case "frames far too short to end":
                // The value is above zero, so a check for a positive number alone would let it
                // pass; one second would then take some 1e45 frames.
                File.WriteAllText(Script, "frame-time 1e-45\nseconds 1\n");
                break;
            case "a recording over the store":
                args = Headless("--record", Prefs);
                break;
            case "a dump through a link to the store":
                // The link has another name and folder than the store, so comparing the paths as
                // given would miss that they are the same file.
                File.CreateSymbolicLink(Path.Combine(dir, "end.json"), Prefs);
                args = Headless("--dump", Path.Combine(dir, "end.json"));
                break;
            case "a script's dump over the lock file":
                File.WriteAllText(Script, $"frames 1\ndump {Path.Combine(Profile, ProfileLock.FileName)}\n");
                break;
            case "a recording into the data folder":
                args = Headless("--record", Path.Combine(Profile, "data", "play.txt"));
                break;
            case "a dump beside the store is written":
                args = Headless("--dump", Path.Combine(Profile, "end.json"));
                break;
            case "a screenshot over a damaged copy":
                // The copy must exist before the run. The run is not headless, because
                // --screenshot is refused together with --headless and that message would hide the
                // one wanted here.
                File.WriteAllText(Prefs + ".damaged-20260101T000000Z", "kept");
                args = ["--profile", Profile, "--frames", "1", "--screenshot", Prefs + ".damaged-20260101T000000Z"];
                break;
            case "--headless without a script":
                args = ["--headless", "--profile", Profile];
                break;
            case "--headless with --frames":
                args = Headless("--frames", "5");
                break;
            case "--headless with --screenshot":
                args = Headless("--screenshot", Path.Combine(dir, "shot.png"));
                break;
            case "a line break in an option's value":
                // The expected text has the line break written as a backslash and an n; printed
                // raw it would split the message and break the rule of one line.
                args = ["--seed", "x\ny"];
                break;
            case "a display that cannot be reached":
                // WAYLAND_DISPLAY is given as null so that the session the tests run in has no say
                // in which message appears.
                environment = new() { ["DISPLAY"] = ":97", ["WAYLAND_DISPLAY"] = null };
                args = ["--profile", Profile, "--frames", "1"];
                break;
            case "a Wayland session without X":
                environment = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-0" };
                args = ["--profile", Profile, "--frames", "1"];
                break;
        }

        ProgramRunner.Result run;
        // Holds the lock until the child has exited and frees it before the store is read. For the
        // other cases held is null, which using accepts.
        using (held)
            run = ProgramRunner.Run(onScreen: false, withoutDisplay: false, environment, args);
        // Written before the first assertion, so that a failing case still shows what the program
        // said.
        output.WriteLine($"exit {run.ExitCode}; stderr: {run.Stderr}");

        Assert.Equal(exit, run.ExitCode);
        // Dropping empty entries removes the piece after the final line break, so one printed line
        // counts as one.
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (says.Length == 0)
        {
            Assert.Empty(lines);
        }
        else
        {
            var line = Assert.Single(lines);
            Assert.StartsWith("waystation: ", line);
            Assert.Contains(says, line);
        }
        // This is how the lines of a .NET stack trace begin; an unhandled exception must not reach
        // the user on either stream.
        Assert.DoesNotContain("   at ", run.Stderr + run.Stdout);

        // What else the profile holds is as it was.
        Assert.Equal("{ \"kept\": true }", File.ReadAllText(Kept));
        if (!storeIntact)
        {
            // A save that put a new file in place of the old would leave a regular file here. The
            // path must still be a folder, a link or a FIFO.
            Assert.True(Directory.Exists(Prefs) || new FileInfo(Prefs).LinkTarget is not null || IsFifo(Prefs), "the odd store path was replaced");
            return;
        }
        // From here the store is a regular file, written by the program or still as the test left
        // it. The keys the case did not damage must have come through either way.
        var store = ReadStore();
        Assert.Equal(4, store.GetProperty("int").GetProperty("Level").GetInt32());
        Assert.Equal("Inn", store.GetProperty("string").GetProperty("Name").GetString());
        Assert.True(store.GetProperty("bool").GetProperty("Later").GetBoolean());
        // A missing key becomes -1, which no case expects, so it fails as a wrong number of coins
        // instead of an exception.
        int coin = store.GetProperty("int").TryGetProperty("Coin", out var c) ? c.GetInt32() : -1;
        switch (what)
        {
            case "a key of the wrong type":
                // The damaged key starts again from 0 and earns the C key's 100; the file as it was is kept.
                Assert.Equal(100, coin);
                // Exactly one copy may have been kept, and it must hold the text as it was before
                // the key was reset.
                Assert.Contains("\"5000\"", File.ReadAllText(Assert.Single(Directory.GetFiles(Profile, "prefs.json.damaged-*"))));
                break;
            case "coins near the integer limit":
                // 2147483600 and 100 more are held at the limit.
                Assert.Equal(int.MaxValue, coin);
                break;
            case "a zone's price above its full price":
                Assert.Equal(5100, coin);
                // The damaged price is replaced by the zone's full price, 10, while the coins
                // beside it are kept and earn their 100.
                Assert.Equal(10, store.GetProperty("int").GetProperty("sec1").GetInt32());
                Assert.Contains("2147483647", File.ReadAllText(Assert.Single(Directory.GetFiles(Profile, "prefs.json.damaged-*"))));
                break;
            case "a folder where the temporary file goes" or "the profile is a file" or "the profile is in use" or "the script is a folder"
                or "the script is missing" or "a walk to a name that leads nowhere" or "a bad script line" or "--headless without a script"
                or "--headless with --frames" or "--headless with --screenshot" or "a line break in an option's value"
                or "frames that would play for a year" or "seconds that would never end" or "frames far too short to end"
                or "a recording over the store" or "a dump through a link to the store" or "a script's dump over the lock file"
                or "a recording into the data folder" or "a screenshot over a damaged copy":
                // Refused before anything was played, or not saved: the store is the one on disk before.
                Assert.Equal(5000, coin);
                break;
            case "a display that cannot be reached" or "a Wayland session without X":
                Assert.Equal(5000, coin);
                break;
            case "a dump beside the store is written":
                Assert.Equal(5100, coin);
                Assert.True(File.Exists(Path.Combine(Profile, "end.json")), "the dump beside the store was not written");
                break;
            case "a NaN in the store is dumped":
                Assert.Equal(5100, coin);
                using (var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "end.json"))))
                    Assert.Equal(JsonValueKind.Null, dump.RootElement.GetProperty("prefs").GetProperty("Volume").ValueKind);
                break;
            // Cases not named above land here and must have saved 5100. A new case that is refused
            // or cannot save has to be added to the list above, or it fails here.
            default:
                // Played and saved, the dump (if any) failing after the store was saved.
                Assert.Equal(5100, coin);
                break;
        }
    }

    /// <summary>
    /// The {0} in the messages is filled with the store's path when they are compared. Only the
    /// start of the line is checked, so the program may add to it.
    /// </summary>
    [SmallDiskTheory]
    [InlineData("a fresh profile on a full disk", "prefs: could not save {0}: No space left on device")]
    [InlineData("a profile with a store on a full disk", "prefs: could not save {0}: No space left on device")]
    [InlineData("a damaged store on a read-only disk", "prefs: {0}: \"Coin\" is not a whole number (found the text \"5000\"); that key starts from its default; the file could not be copied aside, so it is left as it is and this run is not saved")]
    public void A_disk_that_takes_nothing_is_one_line_naming_the_file_and_the_saved_store_is_left_as_it_was(string what, string says)
    {
        // Disposed when the method returns, which is before xUnit calls Dispose to delete the
        // folder round it.
        using var disk = new SmallDisk(Profile);
        var store = what.StartsWith("a damaged", StringComparison.Ordinal) ? Store.Replace("5000", "\"5000\"", StringComparison.Ordinal) : Store;
        // The fresh profile gets no store at all. The script is still needed and lies outside the
        // profile, so filling the disk does not affect it.
        if (what.StartsWith("a fresh", StringComparison.Ordinal)) File.WriteAllText(Script, "frames 3\nkey C\nframes 3\n");
        else MakeProfile(store);
        // Has to come after the profile is written, since the test could not write to the disk any
        // more either.
        if (what.EndsWith("read-only disk", StringComparison.Ordinal)) disk.MakeReadOnly();
        else disk.Fill();

        var run = ProgramRunner.Run(onScreen: false, Headless());
        output.WriteLine($"exit {run.ExitCode}; stderr: {run.Stderr}");

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("waystation: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, says, Prefs), line);
        if (what.StartsWith("a fresh", StringComparison.Ordinal))
        {
            // A failed first save must leave no file under the store's name, not even an empty or
            // partial one.
            Assert.False(File.Exists(Prefs));
            return;
        }
        // The whole text is compared, so for the damaged store the bad value must still be there
        // as well.
        Assert.Equal(store, File.ReadAllText(Prefs));
        Assert.Equal("{ \"kept\": true }", File.ReadAllText(Kept));
    }

    /// <summary>
    /// Parses what is on disk now. The element is cloned because the document is disposed on
    /// return, and an element still tied to it would throw when read.
    /// </summary>
    private JsonElement ReadStore()
    {
        var bytes = File.ReadAllBytes(Prefs);
        using var doc = JsonDocument.Parse(PreferenceStoreText(bytes));
        return doc.RootElement.Clone();
    }

    // The program writes UTF-8; the untouched cases may still hold the test's own UTF-16 or marked file.
    private static string PreferenceStoreText(byte[] bytes)
    {
        // A mark at the start decides the encoding: the UTF-16 one overrides the UTF-8 given here,
        // and either mark is left out of the text, where the JSON parser would reject it.
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Uses the program's own test of file kinds, whose wording is the same as in the message
    /// expected for the FIFO.
    /// </summary>
    private static bool IsFifo(string path) => FileKind.NotRegular(path) == "a FIFO";

    /// <summary>
    /// Runs a helper program to its end and fails the test if it reports an error, so a set-up step
    /// that did not work is not mistaken for the program's fault.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void The_program_killed_at_50_random_moments_always_loads_its_store_and_loses_at_most_two_seconds()
    {
        // The promise is in wall time, as the player lives it: headless plays many seconds of game time in one
        // second of wall time, so a loss counted in game time says more about the machine's speed than the store.
        var promise = TimeSpan.FromSeconds(2);
        var dumps = Path.Combine(dir, "dumps");
        // The script is far longer than any round lets it run. Each round plays it from the top
        // while the coins carry on from the store, so dump names repeat from round to round.
        var script = new StringBuilder("frames 5\n");
        // A dump after every press shows what was in memory, and its file's time when.
        for (int i = 1; i <= 4000; i++) script.Append($"key C\nframes 1\ndump {dumps}/{i}.json\nseconds 0.25\n");
        Directory.CreateDirectory(Profile);
        File.WriteAllText(Script, script.ToString());

        // The fixed seed gives the same delays each time; where in the program they strike still
        // depends on the machine.
        var random = new Random(11);
        // The first is the disk's balance after the last kill. The two counts guard against
        // passing for nothing: without them, kills that all came too early would satisfy the other
        // checks.
        int coinsBefore = 0, killedPlaying = 0, checkedKills = 0;
        for (int kill = 0; kill < 50; kill++)
        {
            // Dumps of the last round would be taken for this round's, both by the wait for the
            // first dump and by the check of their times.
            if (Directory.Exists(dumps)) Directory.Delete(dumps, recursive: true);
            Directory.CreateDirectory(dumps);
            using var p = ProgramRunner.Start("--headless", "--profile", Profile, "--script", Script);
            // One kill in five while the program starts; the others counted from the first dump, well into play,
            // so that a busy machine's slower start does not decide how many reach the promise.
            if (kill % 5 == 0)
            {
                Thread.Sleep(random.Next(50, 600));
            }
            else
            {
                // The deadline and the exit check keep a program that hangs or dies at the start
                // from blocking the test.
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (!Directory.EnumerateFiles(dumps).Any() && !p.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(5);
                // The delay runs up to 3.5 s, and only kills later than about 2 s can test the
                // promise. That is some 17 of these 40 rounds on average, well above the 10 asked
                // for at the end.
                Thread.Sleep(random.Next(0, 3500));
            }
            // Taken before the kill, so that the time the kill itself needs is not held against
            // the store.
            var killedAt = DateTime.UtcNow;
            // On Unix this is SIGKILL, which a program cannot catch, so there is no last save:
            // what is on disk was put there during play.
            p.Kill();
            p.WaitForExit();
            // Silence also shows that this run accepted the store the previous kill had left
            // behind.
            var stderr = p.StandardError.ReadToEnd();
            Assert.True(stderr.Length == 0, $"kill {kill}: {stderr}");

            var log = new Engine.Platform.Log();
            var store = PreferenceStore.Open(Prefs, log);
            // Opening the store must log nothing at all, so a store that loads only after a repair
            // counts as a failure.
            Assert.True(log.Recent.Count == 0, $"kill {kill}: the store did not load cleanly: {string.Join(" | ", log.Recent)}");
            Assert.Empty(Directory.GetFiles(Profile, "prefs.json.damaged-*"));
            int onDisk = store.GetInt("Coin");

            // What was in play by the promise's time before the kill must be on disk.
            int seen = coinsBefore, promised = coinsBefore;
            foreach (var file in Directory.GetFiles(dumps))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(file));
                    int coins = doc.RootElement.GetProperty("prefs").GetProperty("Coin").GetInt32();
                    seen = Math.Max(seen, coins);
                    // Only dumps at least two seconds old raise what is owed. If 900 coins were
                    // dumped 2.4 s before the kill and 1100 half a second before it, the disk must
                    // hold 900 and may lack the rest.
                    if (File.GetLastWriteTimeUtc(file) <= killedAt - promise) promised = Math.Max(promised, coins);
                }
                catch (JsonException)
                {
                    // The dump being written when the kill came.
                }
            }
            if (seen > coinsBefore) killedPlaying++;
            if (promised > coinsBefore) checkedKills++;
            Assert.True(onDisk >= promised, $"kill {kill}: {promised} coins were in play {promise.TotalSeconds} s before the kill, only {onDisk} on disk");
            Assert.True(onDisk >= coinsBefore, $"kill {kill}: the store went back from {coinsBefore} to {onDisk}");
            // Carries the disk's balance on, not the highest one seen, because the next run starts
            // from the store.
            coinsBefore = onDisk;
        }
        output.WriteLine($"{killedPlaying} of 50 kills came during play, {checkedKills} more than {promise.TotalSeconds} s into it; {coinsBefore} coins at the end");
        Assert.True(killedPlaying >= 25, $"only {killedPlaying} kills came during play");
        Assert.True(checkedKills >= 10, $"only {checkedKills} kills came late enough to check the promise");
    }

    [LinuxFact]
    public void A_quit_signal_in_the_first_moments_of_a_run_stops_it_in_order()
    {
        Directory.CreateDirectory(dir);
        // Ten hours of game time is below the script limit yet long enough to outlast the delays;
        // a run that finished by itself would not exit with 143.
        File.WriteAllText(Script, "frames 5\nseconds 36000\n");
        // Collected instead of asserted at once, so that one run of the test shows which delays
        // fail.
        var failures = new List<string>();
        // Counted from the moment the game's own assembly is loaded, which the program needs only after it has
        // taken the quit signals: from then on every signal must stop it in order, however busy the machine.
        // A program that read its options first loaded it before taking them, and the signal ended it.
        int[] delays = [0, 0, 1, 2, 3, 5, 8, 12, 20, 50, 100, 250, 700];
        foreach (int delay in delays)
        {
            // Removes the last round's store, so that a store found after the signal was saved by
            // this run.
            if (Directory.Exists(Profile)) Directory.Delete(Profile, recursive: true);
            using var p = ProgramRunner.Start("--headless", "--profile", Profile, "--script", Script);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // Spins without sleeping, because the delays of 0 to 3 ms are counted from this moment
            // and a sleep would blur them.
            while (!GameLoaded(p.Id) && !p.HasExited && DateTime.UtcNow < deadline)
            {
            }
            Thread.Sleep(delay);
            // Zero means that the signal was delivered to an existing process; otherwise the round
            // would test nothing.
            Assert.Equal(0, Kill(p.Id, SigTerm));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), $"{delay} ms: the program did not stop on SIGTERM");
            var stderr = p.StandardError.ReadToEnd();
            // A run ended by the signal itself exits 143 too, but saves nothing: an orderly stop always leaves the store.
            if (p.ExitCode != 143 || stderr.Length > 0 || !File.Exists(Prefs))
                failures.Add($"{delay} ms: exit {p.ExitCode}, {(File.Exists(Prefs) ? "a store" : "no store")}, stderr '{stderr}'");
        }
        Assert.True(failures.Count == 0, "stopped out of order:\n" + string.Join("\n", failures));
    }

    /// <summary>
    /// A run stopped by it exits with 143, which is 128 + 15.
    /// </summary>
    private const int SigTerm = 15;

    // Straight to the system: starting the kill program would add its own start-up to every delay.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static bool GameLoaded(int pid)
    {
        try
        {
            // Linux lists the files mapped into a process here, so the assembly's name appears
            // once the runtime has mapped it.
            return File.ReadAllText($"/proc/{pid}/maps").Contains("Waystation.Game.dll", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            // The process may be gone before its maps can be read; the caller's loop then ends on
            // HasExited.
            return false;
        }
    }

    /// <summary>
    /// Stricter than the test of kills: a signal lets the program save before it stops, so there is
    /// no allowance of two seconds. Three rounds on one profile also show that each run carries on
    /// from the last one's store.
    /// </summary>
    [LinuxFact]
    public void A_quit_signal_saves_everything_earned_before_it()
    {
        var dumps = Path.Combine(dir, "dumps");
        Directory.CreateDirectory(dumps);
        Directory.CreateDirectory(Profile);
        var script = new StringBuilder("frames 5\n");
        for (int i = 1; i <= 4000; i++) script.Append($"key C\nframes 1\ndump {dumps}/{i}.json\nseconds 0.3\n");
        File.WriteAllText(Script, script.ToString());

        int before = 0;
        for (int round = 0; round < 3; round++)
        {
            // The wait below counts files, so leftovers would end it before this round had played
            // anything.
            foreach (var f in Directory.GetFiles(dumps)) File.Delete(f);
            using var p = ProgramRunner.Start("--headless", "--profile", Profile, "--script", Script);
            // Wait until play is well under way, then ask the program to stop.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (Directory.GetFiles(dumps).Length < 20 && DateTime.UtcNow < deadline) Thread.Sleep(20);
            // The kill program's own start-up time does not matter here, as the exact moment of
            // the signal is not tested.
            Run("kill", "-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not stop on SIGTERM");
            Assert.Equal(143, p.ExitCode);
            Assert.Equal("", p.StandardError.ReadToEnd());

            // The highest balance in any dump is what the store must hold. A dump that cannot be
            // parsed counts as 0 and so cannot raise it; with no dumps at all Max throws and the
            // test fails.
            int seen = Directory.GetFiles(dumps).Max(f =>
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(f));
                    return doc.RootElement.GetProperty("prefs").GetProperty("Coin").GetInt32();
                }
                catch (JsonException)
                {
                    return 0;
                }
            });
            int onDisk = PreferenceStore.Open(Prefs).GetInt("Coin");
            // Nothing earned before the signal is lost: the store holds at least what the last dump showed.
            Assert.True(onDisk >= seen && seen > before, $"round {round}: {seen} coins were in play, {onDisk} on disk");
            // The next round must show more than this, which proves that it loaded the saved coins
            // and earned on top of them.
            before = onDisk;
        }
    }
}

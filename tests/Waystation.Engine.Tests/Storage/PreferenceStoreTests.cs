/*
 * Exercises the preference store from its in-memory values down to the bytes on disk: types,
 * damage, encodings, atomic replacement, timed and background flushes, and the store inside a
 * running host. The usual path is to open a store, change values, flush or dispose it, then open
 * the same path again and look at what came back. Timed saves are driven by passing seconds to
 * Tick, with WaitForWrites as the meeting point with the worker. The log is shared by the stores a
 * test opens with it, so line counts add up across reopenings.
 */
using System.Text;
using Waystation.Engine.Hosting;
using Waystation.Engine.Platform;
using Waystation.Engine.Storage;

namespace Waystation.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly Log log = new();

    public void Dispose() => dir.Dispose();

    private string StorePath => dir.File("prefs.json");

    /// <summary>
    /// Reads the file afresh on each call, so a second Open in a test shows what reached the disk
    /// and not what the first store holds in memory. The clock matters only to tests that need a
    /// fixed moment.
    /// </summary>
    private PreferenceStore Open(Func<DateTime>? clock = null) => PreferenceStore.Open(StorePath, log, clock);

    private static void Set(PreferenceStore s, string key, object value)
    {
        // Chooses the setter from the boxed value's runtime type, so 3f goes to SetFloat although
        // it is a whole number. Another type would match no case and store nothing, so a new kind
        // of row needs a case here.
        switch (value)
        {
            case int i: s.SetInt(key, i); break;
            case float f: s.SetFloat(key, f); break;
            case string t: s.SetString(key, t); break;
        }
    }

    /// <summary>
    /// The rows aim at places where a type or value could be lost in JSON: 3f could return as an
    /// int, negative zero could lose its sign, NaN and the infinities have no JSON number form, and
    /// the text "NaN" must stay a text. The last two rows put an empty key and a key that needs
    /// escaping through the file.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "Level", 7 },
        { "min", int.MinValue },
        { "max", int.MaxValue },
        { "Volume", 0.1f },
        { "whole", 3f },
        { "tiny", float.Epsilon },
        { "big", float.MaxValue },
        { "negzero", -0f },
        { "nan", float.NaN },
        { "inf", float.PositiveInfinity },
        { "-inf", float.NegativeInfinity },
        { "Name", "Inn \"Rest\" \\ ünï 🌙\nline two" },
        { "empty", "" },
        { "NaN-text", "NaN" },
        { "", 1 },
        { "odd \" key\n\u0001", "v" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_comes_back_from_the_file_with_its_type(string key, object value)
    {
        using (var s = Open())
        {
            Set(s, key, value);
            // A second key beside the tested one shows that an awkward key or value does not spoil
            // its neighbours.
            s.SetInt("other", 1);
            Assert.True(s.Flush());
        }

        var back = Open();
        var entry = Assert.Single(back.Entries, e => e.Key == key);
        Assert.IsType(value.GetType(), entry.Value);
        // Floats are compared by their bits because 0f and -0f are equal as numbers, so an
        // ordinary comparison would not notice a lost sign.
        if (value is float f) Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)entry.Value));
        else Assert.Equal(value, entry.Value);
        Assert.Equal(1, back.GetInt("other"));
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void Reads_of_the_wrong_type_give_the_default_and_writes_replace_the_type()
    {
        var s = Open();
        s.SetFloat("x", 3f);
        // The stored 3f could be converted to 3 without loss, yet the int read gives its default:
        // a read does not convert between types.
        Assert.Equal(-1, s.GetInt("x", -1));
        Assert.Equal("d", s.GetString("x", "d"));
        s.SetString("x", "now text");
        s.Flush();

        var back = Open();
        // Reading both types after a reopen shows that the key was not left in the file under its
        // old type as well as its new one.
        Assert.Equal("now text", back.GetString("x"));
        Assert.Equal(0f, back.GetFloat("x"));
    }

    [Fact]
    public void Writing_the_value_already_stored_leaves_nothing_to_flush()
    {
        var s = Open();
        s.SetInt("Coin", 3);
        s.SetFloat("Zero", 0f);
        s.Flush();

        // After the flush nothing is pending. Writing equal values again and deleting a key that
        // is not there must keep it so, or an idle game would keep rewriting its file.
        s.SetInt("Coin", 3);
        s.SetFloat("Zero", 0f);
        s.DeleteKey("absent");
        Assert.False(s.HasUnflushedChanges);

        // Equal as numbers, different as stored values.
        s.SetFloat("Zero", -0f);
        Assert.True(s.HasUnflushedChanges);
    }

    [Fact]
    public void A_number_written_over_and_over_takes_no_memory_and_earlier_reads_keep_their_value()
    {
        var s = Open();
        s.SetInt("Coin", 0);
        s.SetFloat("Volume", 0f);
        // ToArray takes the entries while both numbers are still zero; the checks further down
        // need this snapshot to stay unchanged through the later writes.
        var earlier = s.Entries.ToArray();
        s.SetInt("Coin", 1);
        s.SetFloat("Volume", 1f);

        // Both keys have been written twice by now, so the cost of creating or first updating them
        // falls outside the measurement. The counter covers the current thread alone, so tests
        // running in parallel do not disturb it.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i <= 1000; i++)
        {
            // Nothing in the loop body may allocate for the test's own sake: the keys are literals
            // and the values are plain numbers, so any byte counted comes from the store.
            s.SetInt("Coin", i);
            s.SetFloat("Volume", i / 1000f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);

        Assert.Equal(1000, s.GetInt("Coin"));
        Assert.Equal(1f, s.GetFloat("Volume"));
        // The store now holds 1000 for this key, while the entry read earlier still says 0.
        // Reusing memory for a number must not reach into values already handed out.
        Assert.Equal(0, Assert.Single(earlier, e => e.Key == "Coin").Value);
        Assert.Equal(0f, Assert.Single(earlier, e => e.Key == "Volume").Value);

        // A number written as the other kind becomes that kind, in memory and in the file.
        s.SetFloat("Coin", 2.5f);
        s.SetInt("Volume", 4);
        Assert.Equal(-1, s.GetInt("Coin", -1));
        Assert.Equal(-1f, s.GetFloat("Volume", -1f));
        s.Flush();
        var back = Open();
        Assert.Equal(2.5f, back.GetFloat("Coin"));
        Assert.Equal(4, back.GetInt("Volume"));
        Assert.IsType<int>(Assert.Single(back.Entries, e => e.Key == "Volume").Value);
    }

    [Fact]
    public void A_missing_file_gives_an_empty_store_and_deletes_reach_the_file()
    {
        var s = Open();
        Assert.Empty(s.Entries);
        Assert.False(File.Exists(StorePath));

        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.SetString("c", "3");
        s.Flush();
        // The key is deleted after it was flushed, so the next flush has to remove it from an
        // existing file and not merely leave it out of a first one.
        s.DeleteKey("a");
        s.Flush();
        Assert.Equal(["b", "c"], Open().Entries.Select(e => e.Key).Order());

        s.DeleteAll();
        s.Flush();
        Assert.Empty(Open().Entries);
        Assert.Empty(log.Recent);
    }

    /// <summary>
    /// Contents planted at the temporary path beside a good store. The complete one is valid and
    /// differs from the real store, with Level 9 against 3 and an extra Coin, so adopting it would
    /// be visible.
    /// </summary>
    public static TheoryData<string, byte[]> LeftoverTemporaryFiles => new()
    {
        { "garbage", [0x00, 0xff, 0x7b, 0x13, 0x37] },
        { "empty", [] },
        { "half written", Encoding.UTF8.GetBytes("{\n  \"version\": 1,\n  \"int\": {\n    \"Level\": 9") },
        // The write finished but the rename never happened: the old store is still the store.
        { "complete but not renamed", Encoding.UTF8.GetBytes("{ \"int\": { \"Level\": 9, \"Coin\": 500 } }") },
    };

    [Theory]
    [MemberData(nameof(LeftoverTemporaryFiles))]
    public void A_write_interrupted_before_the_rename_leaves_the_old_store(string what, byte[] tempContent)
    {
        // The label only names the row in the test results; the discard marks the parameter as
        // deliberately unused.
        _ = what;
        // No Flush is called: leaving the block disposes the store, and that writes the pending
        // values.
        using (var s = Open())
        {
            s.SetInt("Level", 3);
            s.SetString("Name", "kept");
        }
        var temp = AtomicFile.TempPathFor(StorePath);
        File.WriteAllBytes(temp, tempContent);

        var back = Open();
        Assert.Equal(3, back.GetInt("Level"));
        Assert.Equal("kept", back.GetString("Name"));
        Assert.False(back.HasKey("Coin"));
        Assert.Empty(log.Recent);
        // Opening also tidied the leftover away, without a log line, since an interrupted write
        // that lost nothing is no damage.
        Assert.Equal(["prefs.json"], dir.FileNames());

        // The next write goes through as normal.
        back.SetInt("Level", 4);
        Assert.True(back.Flush());
        Assert.Equal(4, Open().GetInt("Level"));
    }

    [Fact]
    public void A_leftover_temporary_file_without_a_store_is_not_taken_for_the_store()
    {
        // The content would be a valid store, which makes the point: without a renamed file the
        // store is empty, and the leftover is removed and not promoted.
        File.WriteAllText(AtomicFile.TempPathFor(StorePath), "{ \"int\": { \"Level\": 9 } }");

        var s = Open();
        Assert.Empty(s.Entries);
        Assert.Empty(dir.FileNames());
        Assert.Empty(log.Recent);
    }

    /// <summary>
    /// Contents from which nothing is to be salvaged. An empty file belongs here, whereas a missing
    /// file is a normal first start and "{}" is a valid store without entries.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage", Encoding.UTF8.GetBytes("\u0000\u00ff garbage") },
        { "empty", [] },
        { "half written", Encoding.UTF8.GetBytes("{\n  \"version\": 1,\n  \"int\": {\n    \"Level\": 3") },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "invalid UTF-8", [0x7b, 0x22, 0xff, 0xfe, 0x22, 0x3a, 0x31, 0x7d] },
        { "UTF-16 with a broken pair", [0xff, 0xfe, 0x7b, 0x00, 0x00, 0xd8, 0x7d, 0x00] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_file_that_is_not_a_store_at_all_is_kept_aside_reported_once_and_the_store_starts_from_defaults(string what, byte[] content)
    {
        _ = what;
        File.WriteAllBytes(StorePath, content);

        var s = Open();

        Assert.Empty(s.Entries);
        // The half-written row does contain Level 3, but a document that cannot be parsed as a
        // whole contributes nothing, so the caller's default of 5 is returned.
        Assert.Equal(5, s.GetInt("Level", 5));
        var line = Assert.Single(log.Recent);
        Assert.DoesNotContain('\n', line);
        // The aside copy is the only file left, so the damaged one was moved away and the store
        // path stays free until the next save.
        var aside = Assert.Single(dir.FileNames());
        Assert.StartsWith("prefs.json.damaged-", aside);
        Assert.Contains(aside, line);
        Assert.Equal(content, File.ReadAllBytes(dir.File(aside)));

        // Saving again writes a fresh store and leaves the damaged copy alone.
        s.SetInt("Level", 2);
        s.Flush();
        Assert.Equal(2, Open().GetInt("Level"));
        Assert.Equal(content, File.ReadAllBytes(dir.File(aside)));
        // The count still includes the first report: the reopen just above read a good file and
        // added nothing.
        Assert.Single(log.Recent);
    }

    /// <summary>
    /// The base text that other tests damage with Replace. A Replace whose search text is not found
    /// returns the string unchanged without complaint, so editing this constant means checking the
    /// search texts in the rows that use it.
    /// </summary>
    private const string GoodStore = """
        { "version": 1, "int": { "Coin": 5000, "Level": 4 }, "float": { "Volume": 0.5 }, "string": { "Name": "Inn" } }
        """;

    /// <summary>A store whose one key (or section) is damaged; what the log line says about it; the key that is lost.</summary>
    public static TheoryData<string, string, string, string> DamagedKeys => new()
    {
        { "text under int", GoodStore.Replace("5000", "\"5000\""), "\"Coin\" is not a whole number (found the text \"5000\")", "Coin" },
        { "fraction under int", GoodStore.Replace("5000", "1.5"), "\"Coin\" is not a whole number (found 1.5)", "Coin" },
        { "true under int", GoodStore.Replace("5000", "true"), "\"Coin\" is not a whole number (found true)", "Coin" },
        { "null under int", GoodStore.Replace("5000", "null"), "\"Coin\" is not a whole number (found null)", "Coin" },
        { "object under int", GoodStore.Replace("5000", "{ \"n\": 1 }"), "\"Coin\" is not a whole number (found an object)", "Coin" },
        { "int out of range", GoodStore.Replace("5000", "99999999999"), "\"Coin\" is not a whole number (found 99999999999)", "Coin" },
        { "NaN text under int", GoodStore.Replace("5000", "\"NaN\""), "\"Coin\" is not a whole number (found the text \"NaN\")", "Coin" },
        { "float too large", GoodStore.Replace("0.5", "1e39"), "\"Volume\" is not a number (found 1e39)", "Volume" },
        { "text under float", GoodStore.Replace("0.5", "\"loud\""), "\"Volume\" is not a number (found the text \"loud\")", "Volume" },
        { "number under string", GoodStore.Replace("\"Inn\"", "12"), "\"Name\" is not a text (found 12)", "Name" },
        { "lone surrogate in a value", GoodStore.Replace("\"Inn\"", "\"\\udc00\""), "\"Name\" is not a text (found a text that is not valid Unicode)", "Name" },
        { "lone surrogate in a key", GoodStore.Replace("\"Name\"", "\"Na\\ud800me\""), "the key \"Na\\ud800me\" under \"string\" is not valid text", "Name" },
        { "one key twice", GoodStore.Replace("\"Name\": \"Inn\"", "\"Name\": \"Inn\", \"Name\": \"Tavern\""), "\"Name\" is stored twice", "Name" },
        { "section not an object", GoodStore.Replace("{ \"Volume\": 0.5 }", "5"), "the \"float\" section is not an object (found 5)", "Volume" },
        { "newline in a damaged key", GoodStore.Replace("\"Name\": \"Inn\"", "\"Name\": \"Inn\", \"a\\nb\": 3"), "\"a\\nb\" is not a text (found 3)", "a\nb" },
    };

    /// <summary>
    /// Runs one damaged store through loading, reporting and saving again. In the row with a key
    /// stored twice neither value wins and the key is lost; in the row with a newline in the key an
    /// extra key is lost, so all four good ones must survive.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedKeys))]
    public void A_damaged_key_costs_that_key_alone_with_one_line_naming_it_and_the_file_kept_aside_once(string what, string content, string says, string lost)
    {
        _ = what;
        File.WriteAllText(StorePath, content);
        // Taken before the store is opened, because the copy kept aside must match the file byte
        // for byte as it was then.
        var original = File.ReadAllBytes(StorePath);

        var s = Open();

        Assert.False(s.HasKey(lost));
        Assert.Equal(-1, s.GetInt(lost, -1));
        // The rest of the store is kept.
        foreach (var (key, value) in new (string, object)[] { ("Coin", 5000), ("Level", 4), ("Volume", 0.5f), ("Name", "Inn") })
            if (key != lost) Assert.Equal(value, Assert.Single(s.Entries, e => e.Key == key).Value);
        var line = Assert.Single(log.Recent);
        Assert.Contains(says, line);
        // Keys and values from the file are quoted in the log line, so a newline inside a key must
        // appear escaped or one report would turn into two lines.
        Assert.DoesNotContain('\n', line);
        var aside = Assert.Single(dir.FileNames(), n => n != "prefs.json");
        Assert.StartsWith("prefs.json.damaged-", aside);
        Assert.Contains(aside, line);
        Assert.Equal(original, File.ReadAllBytes(dir.File(aside)));

        // The next save writes the store without the damage, and the copy stays as it was.
        s.SetInt("Level", 5);
        Assert.True(s.Flush());
        var back = Open();
        Assert.Equal(5, back.GetInt("Level"));
        Assert.Single(log.Recent);
        Assert.Equal(original, File.ReadAllBytes(dir.File(aside)));
        // The store and one copy: neither the save nor the second opening set another file aside.
        Assert.Equal(2, dir.FileNames().Length);
    }

    [Theory]
    [InlineData("a clean file", false)]
    [InlineData("a file with a damaged key already", true)]
    public void A_value_its_reader_cannot_use_is_repaired_as_a_damaged_key_with_the_file_kept_aside_once(string what, bool damaged)
    {
        _ = what;
        // Price holds the largest int, which is valid in the file format, so Open accepts it and
        // only the caller can reject it through RepairInt.
        var content = GoodStore.Replace("\"Level\": 4", "\"Level\": 4, \"Price\": 2147483647", StringComparison.Ordinal);
        if (damaged) content = content.Replace("\"Name\": \"Inn\"", "\"Name\": 3", StringComparison.Ordinal);
        File.WriteAllText(StorePath, content);

        var s = Open();
        s.RepairInt("Price", 10, "is 2147483647, more than it can be");

        Assert.Equal(10, s.GetInt("Price"));
        // In the damaged row Open has already reported Name, so the repair adds a second line. The
        // file is still set aside once, and the repair's line names that same copy.
        Assert.Equal(damaged ? 2 : 1, log.Recent.Count);
        var line = log.Recent.Last();
        Assert.Contains("\"Price\" is 2147483647, more than it can be; that key starts from 10; the file as it was is kept as prefs.json.damaged-", line);
        var aside = Assert.Single(dir.FileNames(), n => n != "prefs.json");
        Assert.Contains(aside, line);
        Assert.Equal(content, File.ReadAllText(dir.File(aside)));
        Assert.True(s.Flush());
        // The repaired value was pending like an ordinary change, so the flush wrote it and a new
        // store reads 10 without another repair.
        Assert.Equal(10, Open().GetInt("Price"));
    }

    /// <summary>
    /// GetBytes does not emit a byte-order mark, so the marked rows put the preamble in front
    /// themselves. The row without a mark has to be recognised from the content alone.
    /// </summary>
    public static TheoryData<string, byte[]> Encodings => new()
    {
        { "UTF-8 with a byte-order mark", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(GoodStore)] },
        { "UTF-16 little-endian with a mark", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(GoodStore)] },
        { "UTF-16 big-endian with a mark", [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(GoodStore)] },
        { "UTF-16 little-endian without a mark", Encoding.Unicode.GetBytes(GoodStore) },
        { "UTF-32 little-endian with a mark", [.. Encoding.UTF32.GetPreamble(), .. Encoding.UTF32.GetBytes(GoodStore)] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_store_written_in_another_unicode_form_is_read_not_set_aside(string what, byte[] content)
    {
        _ = what;
        File.WriteAllBytes(StorePath, content);
        var s = Open();
        Assert.Equal(5000, s.GetInt("Coin"));
        Assert.Equal("Inn", s.GetString("Name"));
        Assert.Empty(log.Recent);
        // The store still sits under its own name with nothing beside it, so another encoding is
        // not treated as damage.
        Assert.Equal(["prefs.json"], dir.FileNames());
    }

    [Fact]
    public void Sections_and_a_version_this_version_does_not_know_are_written_back_as_they_were()
    {
        // A document with a higher version, two sections of unknown name and a text holding a lone
        // surrogate, none of which the store interprets. Coin is the one value it does understand.
        const string newer = """
            { "version": 3, "int": { "Coin": 7 }, "bool": { "Tutorial": true }, "people": [ { "name": "Ada", "beds": [1, 2] } ], "note": "\ud800" }
            """;
        File.WriteAllText(StorePath, newer);
        using (var s = Open())
        {
            s.SetInt("Coin", 8);
            // Clearing the store must empty its own sections without touching the unknown ones or
            // the version. The write that follows leaves a known value to look for.
            s.DeleteAll();
            s.SetInt("Coin", 9);
        }
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(StorePath));
        var root = doc.RootElement;
        Assert.Equal(3, root.GetProperty("version").GetInt32());
        Assert.Equal(9, root.GetProperty("int").GetProperty("Coin").GetInt32());
        Assert.True(root.GetProperty("bool").GetProperty("Tutorial").GetBoolean());
        // Raw text is compared, spaces included, so the section must be carried over as written
        // and not rebuilt from parsed values.
        Assert.Equal("""[ { "name": "Ada", "beds": [1, 2] } ]""", root.GetProperty("people").GetRawText());
        // GetString would throw on the lone surrogate, so the escaped form is compared instead.
        Assert.Equal("\"\\ud800\"", root.GetProperty("note").GetRawText());
        Assert.Empty(log.Recent);
    }

    /// <summary>
    /// Kept apart from the special files below because a folder can be made on any platform, while
    /// those need Linux tools and devices.
    /// </summary>
    public static TheoryData<string> NotRegularFiles => new() { "folder" };

    /// <summary>The special files made with mkfifo and /dev/zero.</summary>
    public static TheoryData<string> LinuxNotRegularFiles => new() { "fifo", "link to /dev/zero" };

    [LinuxTheory]
    [MemberData(nameof(LinuxNotRegularFiles))]
    public Task A_special_file_at_the_store_path_is_left_alone_with_one_line_and_nothing_is_saved(string what) =>
        A_store_path_that_is_not_a_regular_file_is_left_alone_with_one_line_and_nothing_is_saved(what);

    /// <summary>
    /// The wait around Open is a time limit: if opening tried to read a pipe or an endless device,
    /// the test would fail after ten seconds and not hang the run. The store must then stay usable
    /// in memory while each way of saving refuses to touch the path.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task A_store_path_that_is_not_a_regular_file_is_left_alone_with_one_line_and_nothing_is_saved(string what)
    {
        switch (what)
        {
            case "fifo": MakeFifo(StorePath); break;
            case "link to /dev/zero": File.CreateSymbolicLink(StorePath, "/dev/zero"); break;
            default: Directory.CreateDirectory(StorePath); break;
        }

        // A FIFO would block the read until someone writes to it, and /dev/zero never ends.
        var s = await Task.Run(() => Open()).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Empty(s.Entries);
        var line = Assert.Single(log.Recent);
        Assert.Contains("is left alone, the game starts from defaults and this run is not saved", line);
        // The timed flush on the worker leaves it alone too.
        s.WritesInBackground = true;
        // Tick(0) starts the delay for this change and Tick(2) is past it. A failure on the worker
        // would be reported at a following tick, hence the extra Tick(2.1) before the log is
        // counted.
        s.SetInt("Coin", 2);
        s.Tick(0);
        s.Tick(2);
        Assert.True(s.WaitForWrites(TimeSpan.FromSeconds(10)));
        s.Tick(2.1);
        // A non-null answer means that the path still is not a regular file, so the background
        // flush did not replace it.
        Assert.NotNull(FileKind.NotRegular(StorePath));
        s.SetInt("Coin", 1);
        Assert.False(s.Flush());
        Assert.False(s.Close());
        Assert.Single(log.Recent);
        // A link must still be a link and not a file renamed over it. The FIFO passes here without
        // a further look, since the check after the background flush has covered it.
        if (what == "folder") Assert.True(Directory.Exists(StorePath));
        else Assert.True(new FileInfo(StorePath).LinkTarget is not null || what == "fifo");
        // Lists folders and special files too, and shows that no temporary file or aside copy was
        // made.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(dir.Path).Select(p => Path.GetFileName(p)!).ToArray());
    }

    /// <summary>
    /// Creates a named pipe with the mkfifo command; the exit code is checked so that a failed
    /// setup is not mistaken for a store result.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void A_file_far_beyond_any_real_store_is_kept_aside_unread()
    {
        // Setting the length gives a file one byte over the limit without writing its content from
        // here.
        using (var fs = new FileStream(StorePath, FileMode.Create))
            fs.SetLength(PreferenceStore.MaxFileBytes + 1);

        var s = Open();
        Assert.Empty(s.Entries);
        Assert.Contains("is larger than 64 MB", Assert.Single(log.Recent));
        Assert.StartsWith("prefs.json.damaged-", Assert.Single(dir.FileNames()));
    }

    /// <summary>Ways a save could be made in place, each caught by what an in-place write would change.</summary>
    public static TheoryData<string> InPlaceWitnesses => new() { "reader holding the old file open" };

    /// <summary>The witness made with ln.</summary>
    public static TheoryData<string> LinuxInPlaceWitnesses => new() { "hard link to the old file" };

    [LinuxTheory]
    [MemberData(nameof(LinuxInPlaceWitnesses))]
    public void A_save_on_Linux_replaces_the_file_and_never_writes_into_the_old_one(string witness) =>
        A_save_replaces_the_file_and_never_writes_into_the_old_one(witness);

    /// <summary>
    /// Needs a way to look at the old file after the save. A rename puts a new file under the name
    /// and leaves the old one intact behind a second link or an open handle, while an in-place
    /// write would change what both of them show.
    /// </summary>
    [Theory]
    [MemberData(nameof(InPlaceWitnesses))]
    public void A_save_replaces_the_file_and_never_writes_into_the_old_one(string witness)
    {
        using (var s = Open()) s.SetInt("Coin", 1);
        var before = File.ReadAllBytes(StorePath);
        // Reads the old file by a route that does not go through the store path, which names the
        // new file after the save.
        Func<byte[]> oldFile;
        FileStream? reader = null;
        if (witness.StartsWith("hard link", StringComparison.Ordinal))
        {
            var link = dir.File("old-store");
            using (var ln = System.Diagnostics.Process.Start("ln", [StorePath, link])) ln.WaitForExit();
            oldFile = () => File.ReadAllBytes(link);
        }
        else
        {
            // Sharing for delete matters on Windows, where a handle opened without it would block
            // the replacement of the file.
            reader = new FileStream(StorePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            oldFile = () =>
            {
                // The stores here are far smaller than the buffer. Rewinding first makes the
                // result independent of earlier reads through the same handle.
                var buffer = new byte[4096];
                reader.Position = 0;
                return buffer[..reader.Read(buffer)];
            };
        }
        // In the hard-link case reader is null, which a using statement accepts and simply does
        // not dispose.
        using (reader)
        {
            var s = Open();
            s.SetInt("Coin", 2);
            s.SetString("Name", "a longer store than before");
            Assert.True(s.Flush());

            // The old file is untouched: a crash half-way through the save would have left it whole.
            Assert.Equal(before, oldFile());
            Assert.Equal(2, Open().GetInt("Coin"));
        }
    }

    [Fact]
    public void A_folder_where_the_temporary_file_goes_fails_the_save_with_one_line_and_keeps_the_store()
    {
        using (var s = Open()) s.SetInt("Coin", 10);
        // A folder at the temporary path cannot be opened for writing, so the save fails before it
        // gets as far as replacing the store.
        Directory.CreateDirectory(AtomicFile.TempPathFor(StorePath));
        var again = Open();
        again.SetInt("Coin", 20);
        Assert.False(again.Flush());
        Assert.False(again.Close());
        // Flush and Close both failed, yet the same trouble is logged once.
        Assert.Contains("could not save", Assert.Single(log.Recent));
        // Opened without the shared log, to read what is on disk: still 10, as the failed save of
        // 20 did not reach the store file.
        Assert.Equal(10, PreferenceStore.Open(StorePath).GetInt("Coin"));
    }

    /// <summary>
    /// Lets two threads use one store for 300 milliseconds: this one writes, deletes, ticks and
    /// reads while the other closes and enumerates. It passes if neither thread throws, nothing is
    /// logged and the file ends up equal to memory.
    /// </summary>
    [Fact]
    public async Task A_quit_signal_may_close_the_store_from_another_thread_while_the_frame_loop_uses_it()
    {
        var s = Open();
        // Without a delay, ticks can write as soon as something has changed, which makes saves and
        // closes collide far more often.
        s.FlushDelay = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        var other = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                s.Close();
                _ = s.Entries.Count();
            }
        });
        for (int i = 0; !stop.IsCancellationRequested; i++)
        {
            // Keys run round a ring of 500 and the deleted one is half a ring away: i = 0 sets k0
            // and deletes k250, i = 250 does the reverse. The store so keeps growing and shrinking
            // while the other thread enumerates it.
            s.SetInt("k" + (i % 500), i);
            s.DeleteKey("k" + ((i + 250) % 500));
            s.Tick(i);
            _ = s.GetInt("k1") + s.Entries.Count();
        }
        // Awaiting rethrows an exception from the other thread, which would otherwise go
        // unnoticed. With that thread finished, the last Close writes the final state undisturbed.
        await other;
        s.Close();
        // Both sides are sorted because the order of entries in memory need not match the order
        // read from the file.
        Assert.Equal(s.Entries.OrderBy(e => e.Key, StringComparer.Ordinal), Open().Entries.OrderBy(e => e.Key, StringComparer.Ordinal));
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void Damaged_files_kept_aside_at_the_same_moment_do_not_overwrite_each_other()
    {
        // A fixed clock gives both damaged files the same moment, so a name built from the time
        // alone would be the same twice and the second copy would replace the first.
        var moment = new DateTime(2026, 12, 22, 23, 30, 0, DateTimeKind.Utc);
        File.WriteAllText(StorePath, "first");
        Open(() => moment);
        File.WriteAllText(StorePath, "second");
        Open(() => moment);

        var names = dir.FileNames();
        Assert.Equal(2, names.Length);
        Assert.Equal(["first", "second"], names.Select(n => File.ReadAllText(dir.File(n))).Order());
        Assert.Equal(2, log.Recent.Count);
    }

    /// <summary>
    /// The smallest and loosest documents that count as valid: sections may be missing, a whole
    /// number may stand under float, and the text "NaN" is a float value there. The last row
    /// therefore has three entries, while unknown sections add none.
    /// </summary>
    [Theory]
    [InlineData("{}", 0)]
    [InlineData("{ \"version\": 1, \"int\": {}, \"float\": {}, \"string\": {} }", 0)]
    // Sections a later version may add are left alone.
    [InlineData("{ \"int\": { \"a\": 1 }, \"bool\": { \"b\": true }, \"version\": 7 }", 1)]
    [InlineData("{ \"int\": { \"a\": 1 }, \"bool\": \"\\ud800\" }", 1)]
    [InlineData("{ \"float\": { \"a\": 2, \"b\": \"NaN\" }, \"string\": { \"c\": \"\" } }", 3)]
    public void Documents_in_the_store_format_are_accepted(string content, int entries)
    {
        File.WriteAllText(StorePath, content);
        Assert.Equal(entries, Open().Entries.Count());
        Assert.Empty(log.Recent);
        Assert.Equal(["prefs.json"], dir.FileNames());
    }

    [Fact]
    public void A_failed_flush_is_logged_once_and_the_values_wait_for_the_next_try()
    {
        // A file where the store's folder should be makes every write fail.
        var blocker = dir.File("blocked");
        File.WriteAllText(blocker, "not a folder");
        // The store path lies below a plain file, so its folder cannot be created. Opening still
        // succeeds, and the trouble shows only when a save is tried.
        var s = PreferenceStore.Open(Path.Combine(blocker, "prefs.json"), log);
        s.SetInt("Coin", 40);

        Assert.False(s.Flush());
        Assert.False(s.Flush());
        s.Tick(0);
        // The ticks bring a timed retry, which fails as well. The log must still hold one line
        // after the explicit flushes and this one.
        s.Tick(1.5);
        Assert.Single(log.Recent);
        Assert.True(s.HasUnflushedChanges);
        Assert.Equal(40, s.GetInt("Coin"));

        File.Delete(blocker);
        // With the blocking file gone the folder can be made. Two ticks a second apart give the
        // retry delay time to run out, whichever of them does the write.
        s.Tick(2.0);
        s.Tick(3.0);
        Assert.False(s.HasUnflushedChanges);
        Assert.Equal(40, PreferenceStore.Open(Path.Combine(blocker, "prefs.json")).GetInt("Coin"));
        // One line for the failure and one for the save that succeeded after it; the store opened
        // for the check has no shared log.
        Assert.Equal(2, log.Recent.Count);
    }

    [Fact]
    public void A_background_copy_shorter_than_the_one_before_is_written_alone_without_the_tail_of_the_longer()
    {
        // The copies handed to the worker are reused from flush to flush: a long one, then a short one.
        var s = Open();
        s.WritesInBackground = true;
        s.FlushDelay = 0;
        // The long text makes the first copy much larger than those that follow, so a reused
        // buffer would still hold x characters beyond the end of a short copy.
        s.SetString("Note", new string('x', 5000));
        s.SetInt("Coin", 7);
        s.Tick(0);
        s.Tick(1);
        Assert.True(s.WaitForWrites(TimeSpan.FromSeconds(10)));
        for (int i = 2; i < 6; i++)
        {
            // Only the first round really deletes the note. The later rounds send further short
            // copies, so each reused buffer gets its turn after having held the long one.
            s.DeleteKey("Note");
            s.SetInt("Coin", i);
            s.Tick(i);
            s.Tick(i + 0.5);
            Assert.True(s.WaitForWrites(TimeSpan.FromSeconds(10)));
            // Leftover characters after the closing brace would already make this parse fail; the
            // text search below it looks for them directly.
            Assert.Equal(i, CoinOnDisk());
            Assert.DoesNotContain("xxxx", File.ReadAllText(StorePath));
        }
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void Background_writes_put_every_timed_flush_on_disk_never_older_over_newer_and_close_writes_the_newest()
    {
        var s = Open();
        s.WritesInBackground = true;
        s.SetInt("Coin", 1);
        s.Tick(0);
        // The first tick starts the delay and this one, 1.1 seconds on, is past it, so one copy
        // goes to the worker. Waiting makes it certain that the file is there to read.
        s.Tick(1.1);
        Assert.True(s.WaitForWrites(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, s.FlushCount);
        Assert.Equal(1, CoinOnDisk());

        // Every tick hands over a copy while the worker is still writing the one before: the file may lag,
        // but whenever it is read it is whole and never goes back.
        s.FlushDelay = 0;
        int seen = 1;
        for (int i = 2; i <= 3000; i++)
        {
            s.SetInt("Coin", i);
            // The second tick of a round is later than the first, so a change that only started
            // its delay there is due here.
            s.Tick(i);
            s.Tick(i + 0.5);
            if (i % 50 == 0)
            {
                // Reading does not wait for the worker. The number may lag behind i but must not
                // be lower than at the previous look, because an older copy may not land on a
                // newer one.
                int now = CoinOnDisk();
                Assert.True(now >= seen, $"the file went back from {seen} to {now}");
                seen = now;
            }
        }
        // No tick follows this change, so only Close can write it, and it must do so before
        // returning.
        s.SetInt("Coin", 5000);
        Assert.True(s.Close());
        Assert.Equal(5000, CoinOnDisk());
        // Copies handed over earlier may still be with the worker when Close returns. The file is
        // read again after they are done, to show that none of them overwrote 5000.
        Assert.True(s.WaitForWrites(TimeSpan.FromSeconds(10)));
        Assert.Equal(5000, CoinOnDisk());
        Assert.False(s.HasUnflushedChanges);
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void A_background_write_that_fails_is_logged_once_at_a_later_tick_and_retried_with_every_value()
    {
        var blocker = dir.File("blocked");
        File.WriteAllText(blocker, "not a folder");
        var s = PreferenceStore.Open(Path.Combine(blocker, "prefs.json"), log);
        s.WritesInBackground = true;
        s.SetInt("Coin", 40);
        s.Tick(0);
        s.Tick(1.5);
        Assert.True(s.WaitForWrites(TimeSpan.FromSeconds(10)));
        // The worker does not write to the frame loop's log; its line comes with the next tick.
        Assert.Empty(log.Recent);
        s.Tick(1.6);
        Assert.Contains("could not save", Assert.Single(log.Recent));
        Assert.True(s.HasUnflushedChanges);

        // A retry that fails again, followed by a tick on which a report would appear: the log
        // stays at one line for as long as the failure lasts.
        s.Tick(3.0);
        Assert.True(s.WaitForWrites(TimeSpan.FromSeconds(10)));
        s.Tick(3.1);
        Assert.Single(log.Recent);

        File.Delete(blocker);
        s.SetInt("Coin", 41);
        // The retry now carries the newest value, 41, and not the 40 from the first attempt. Its
        // success is also reported a tick later, as the failure was.
        s.Tick(4.5);
        Assert.True(s.WaitForWrites(TimeSpan.FromSeconds(10)));
        s.Tick(4.6);
        Assert.Contains("after an earlier failure", log.Recent.Last());
        Assert.Equal(41, PreferenceStore.Open(Path.Combine(blocker, "prefs.json")).GetInt("Coin"));
        Assert.False(s.HasUnflushedChanges);
    }

    [Fact]
    public void The_worker_does_not_make_again_a_folder_removed_after_the_store_was_saved_there()
    {
        var folder = dir.File("profile");
        var s = PreferenceStore.Open(Path.Combine(folder, "prefs.json"), log);
        s.WritesInBackground = true;
        s.SetInt("Coin", 1);
        // This flush creates the folder. The worker's refusal to make it again rests on the store
        // having been saved there before.
        Assert.True(s.Flush());
        // The profile is removed, as a test's folder is when it ends, with a timed save still to come.
        Directory.Delete(folder, recursive: true);
        s.SetInt("Coin", 2);
        s.Tick(0);
        s.Tick(1.5);
        // Waiting comes first, because checking for the folder while the write was still pending
        // would prove nothing.
        Assert.True(s.WaitForWrites(TimeSpan.FromSeconds(10)));
        Assert.False(Directory.Exists(folder));

        // An orderly quit still saves, making the folder again.
        Assert.True(s.Close());
        Assert.Equal(2, PreferenceStore.Open(Path.Combine(folder, "prefs.json")).GetInt("Coin"));
    }

    // Read as a bystander would: opening a store would tidy away the worker's temporary file under it.
    private int CoinOnDisk()
    {
        // Parsing the whole file throws if it is cut short or has text after the end, so each call
        // also checks that the file is whole.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(StorePath));
        return doc.RootElement.GetProperty("int").GetProperty("Coin").GetInt32();
    }

    [Fact]
    public void A_change_reaches_the_disk_about_a_second_later_through_the_frame_loop()
    {
        var host = HeadlessHost.ForProfile(dir.Path);
        var file = dir.File("prefs.json");
        host.Scene.Prefs.SetInt("Coin", 5);

        // Just under a second of frames after the change the file must not exist yet, so a change
        // does not cause a write at once. The next 0.2 seconds take the total to 1.1 and past the
        // delay.
        host.RunSeconds(0.9);
        Assert.False(File.Exists(file));

        host.RunSeconds(0.2);
        Assert.True(File.Exists(file));
        Assert.Equal(5, PreferenceStore.Open(file).GetInt("Coin"));
    }

    [Fact]
    public void Auto_flush_runs_on_unscaled_time_and_changes_every_frame_do_not_put_it_off()
    {
        var host = HeadlessHost.ForProfile(dir.Path);
        // With the time scale at zero the scaled game time stands still, so a delay measured on it
        // would never run out and nothing would be saved.
        host.Scene.Time.TimeScale = 0;
        for (int i = 0; i < 90; i++)
        {
            host.Scene.Prefs.SetInt("Frame", i);
            host.RunFrame();
        }

        // If each change restarted the delay, the count would be 0 after 90 frames of changes. One
        // flush means that the delay runs from the first unsaved change.
        Assert.Equal(1, host.Scene.Prefs.FlushCount);
        // The saved frame number shows when the flush came: near frame 60, about a second after
        // the first change. The range leaves room for where the tick falls within a frame.
        Assert.InRange(PreferenceStore.Open(dir.File("prefs.json")).GetInt("Frame"), 55, 65);
    }

    [Fact]
    public void An_orderly_quit_flushes_at_once()
    {
        var host = HeadlessHost.ForProfile(dir.Path);
        host.Scene.Prefs.SetString("Name", "quit");
        // One frame is far shorter than the flush delay, so the value is still pending when the
        // host quits and only the quit can have written it.
        host.RunFrame();
        host.Quit();

        Assert.Equal("quit", PreferenceStore.Open(dir.File("prefs.json")).GetString("Name"));
    }

    [Fact]
    public void A_damaged_store_is_reported_on_the_scene_log_of_a_profile_host()
    {
        File.WriteAllText(dir.File("prefs.json"), "{ broken");
        // The host opens the store itself, so the report must reach the scene's log and not the
        // one held by this test class.
        var host = HeadlessHost.ForProfile(dir.Path);

        Assert.Contains(host.Scene.Log.Recent, l => l.Contains("prefs.json.damaged-", StringComparison.Ordinal));
        Assert.Equal(1, host.Scene.Prefs.GetInt("Level", 1));
    }
}

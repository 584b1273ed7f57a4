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

    private PreferenceStore Open(Func<DateTime>? clock = null) => PreferenceStore.Open(StorePath, log, clock);

    private static void Set(PreferenceStore s, string key, object value)
    {
        switch (value)
        {
            case int i: s.SetInt(key, i); break;
            case float f: s.SetFloat(key, f); break;
            case string t: s.SetString(key, t); break;
        }
    }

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
            s.SetInt("other", 1);
            Assert.True(s.Flush());
        }

        var back = Open();
        var entry = Assert.Single(back.Entries, e => e.Key == key);
        Assert.IsType(value.GetType(), entry.Value);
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
        Assert.Equal(-1, s.GetInt("x", -1));
        Assert.Equal("d", s.GetString("x", "d"));
        s.SetString("x", "now text");
        s.Flush();

        var back = Open();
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

        s.SetInt("Coin", 3);
        s.SetFloat("Zero", 0f);
        s.DeleteKey("absent");
        Assert.False(s.HasUnflushedChanges);

        // Equal as numbers, different as stored values.
        s.SetFloat("Zero", -0f);
        Assert.True(s.HasUnflushedChanges);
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
        s.DeleteKey("a");
        s.Flush();
        Assert.Equal(["b", "c"], Open().Entries.Select(e => e.Key).Order());

        s.DeleteAll();
        s.Flush();
        Assert.Empty(Open().Entries);
        Assert.Empty(log.Recent);
    }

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
        _ = what;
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
        Assert.Equal(["prefs.json"], dir.FileNames());

        // The next write goes through as normal.
        back.SetInt("Level", 4);
        Assert.True(back.Flush());
        Assert.Equal(4, Open().GetInt("Level"));
    }

    [Fact]
    public void A_leftover_temporary_file_without_a_store_is_not_taken_for_the_store()
    {
        File.WriteAllText(AtomicFile.TempPathFor(StorePath), "{ \"int\": { \"Level\": 9 } }");

        var s = Open();
        Assert.Empty(s.Entries);
        Assert.Empty(dir.FileNames());
        Assert.Empty(log.Recent);
    }

    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "garbage", "\u0000\u00ff garbage" },
        { "empty", "" },
        { "half written", "{\n  \"version\": 1,\n  \"int\": {\n    \"Level\": 3" },
        { "not an object", "[1, 2, 3]" },
        { "section not an object", "{ \"int\": 5 }" },
        { "text under int", "{ \"int\": { \"Level\": \"three\" } }" },
        { "fraction under int", "{ \"int\": { \"Level\": 1.5 } }" },
        { "int out of range", "{ \"int\": { \"Level\": 99999999999 } }" },
        { "text under float", "{ \"float\": { \"Volume\": \"loud\" } }" },
        { "float out of range", "{ \"float\": { \"Volume\": 1e300 } }" },
        { "number under string", "{ \"string\": { \"Name\": 12 } }" },
        { "null under string", "{ \"string\": { \"Name\": null } }" },
        { "one key twice", "{ \"int\": { \"Level\": 1 }, \"string\": { \"Level\": \"1\" } }" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_reported_once_and_the_store_starts_from_defaults(string what, string content)
    {
        _ = what;
        File.WriteAllText(StorePath, content);
        var original = File.ReadAllBytes(StorePath);

        var s = Open();

        Assert.Empty(s.Entries);
        Assert.Equal(5, s.GetInt("Level", 5));
        var line = Assert.Single(log.Recent);
        var aside = Assert.Single(dir.FileNames());
        Assert.StartsWith("prefs.json.damaged-", aside);
        Assert.Contains(aside, line);
        Assert.Equal(original, File.ReadAllBytes(dir.File(aside)));

        // Saving again writes a fresh store and leaves the damaged copy alone.
        s.SetInt("Level", 2);
        s.Flush();
        Assert.Equal(2, Open().GetInt("Level"));
        Assert.Equal(original, File.ReadAllBytes(dir.File(aside)));
        Assert.Single(log.Recent);
    }

    [Fact]
    public void Damaged_files_kept_aside_at_the_same_moment_do_not_overwrite_each_other()
    {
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

    [Theory]
    [InlineData("{}", 0)]
    [InlineData("{ \"version\": 1, \"int\": {}, \"float\": {}, \"string\": {} }", 0)]
    // Sections a later version may add are left alone.
    [InlineData("{ \"int\": { \"a\": 1 }, \"bool\": { \"b\": true }, \"version\": 7 }", 1)]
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
        var s = PreferenceStore.Open(Path.Combine(blocker, "prefs.json"), log);
        s.SetInt("Coin", 40);

        Assert.False(s.Flush());
        Assert.False(s.Flush());
        s.Tick(0);
        s.Tick(1.5);
        Assert.Single(log.Recent);
        Assert.True(s.HasUnflushedChanges);
        Assert.Equal(40, s.GetInt("Coin"));

        File.Delete(blocker);
        s.Tick(2.0);
        s.Tick(3.0);
        Assert.False(s.HasUnflushedChanges);
        Assert.Equal(40, PreferenceStore.Open(Path.Combine(blocker, "prefs.json")).GetInt("Coin"));
        Assert.Equal(2, log.Recent.Count);
    }

    [Fact]
    public void A_change_reaches_the_disk_about_a_second_later_through_the_frame_loop()
    {
        var host = HeadlessHost.ForProfile(dir.Path);
        var file = dir.File("prefs.json");
        host.Scene.Prefs.SetInt("Coin", 5);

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
        host.Scene.Time.TimeScale = 0;
        for (int i = 0; i < 90; i++)
        {
            host.Scene.Prefs.SetInt("Frame", i);
            host.RunFrame();
        }

        Assert.Equal(1, host.Scene.Prefs.FlushCount);
        Assert.InRange(PreferenceStore.Open(dir.File("prefs.json")).GetInt("Frame"), 55, 65);
    }

    [Fact]
    public void An_orderly_quit_flushes_at_once()
    {
        var host = HeadlessHost.ForProfile(dir.Path);
        host.Scene.Prefs.SetString("Name", "quit");
        host.RunFrame();
        host.Quit();

        Assert.Equal("quit", PreferenceStore.Open(dir.File("prefs.json")).GetString("Name"));
    }

    [Fact]
    public void A_damaged_store_is_reported_on_the_scene_log_of_a_profile_host()
    {
        File.WriteAllText(dir.File("prefs.json"), "{ broken");
        var host = HeadlessHost.ForProfile(dir.Path);

        Assert.Contains(host.Scene.Log.Recent, l => l.Contains("prefs.json.damaged-", StringComparison.Ordinal));
        Assert.Equal(1, host.Scene.Prefs.GetInt("Level", 1));
    }
}

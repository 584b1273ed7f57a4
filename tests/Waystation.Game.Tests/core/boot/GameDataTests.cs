/*
 * Checks the static GameData helpers: single values kept in the preference store, and records kept
 * as JSON files in the data folder. The helpers take neither store nor folder as an argument, so
 * each test first starts a game with its own through Game, and only then calls them.
 */
using Waystation.Engine.Storage;
using Waystation.Game.Core.Boot;

namespace Waystation.Game.Tests.Core.Boot;

[Collection(GameCollection.Name)]
public class GameDataTests
{
    /// <summary>
    /// Must run before any GameData call, because starting the game is what puts the given store
    /// and folder in use. The frame lets start-up finish, so what it writes comes before the counts
    /// the tests take.
    /// </summary>
    private static TestGame Game(PreferenceStore? prefs = null, DataFolder? data = null)
    {
        var game = new TestGame(prefs: prefs, data: data);
        game.Host.RunFrame();
        return game;
    }

    [Fact]
    public void The_getters_return_the_default_and_never_write_it()
    {
        var prefs = new PreferenceStore();
        var game = Game(prefs);
        // Removes any level that start-up may have stored, so that the getters really have to fall
        // back on their defaults.
        prefs.DeleteKey("Level");
        int keys = prefs.Entries.Count();
        int flushes = prefs.FlushCount;
        Assert.Equal(5, GameData.GetStowbox(Prefs.Level, 5));
        Assert.Equal(2.5f, GameData.GetStowbox(Prefs.Level, 2.5f));
        Assert.Equal("none", GameData.GetStowbox(Prefs.Level, "none"));
        Assert.False(prefs.HasKey("Level"));
        // Unchanged key and flush counts show that reading a default stored nothing, under this
        // key or another.
        Assert.Equal(keys, prefs.Entries.Count());
        Assert.Equal(flushes, prefs.FlushCount);
        _ = game;
    }

    [Fact]
    public void Saving_a_level_stores_it_at_once_under_the_key_the_level_progression_reads()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        var prefs = PreferenceStore.Open(path);
        Game(prefs);
        GameData.SavaStowbox(Prefs.Level, 9);
        Assert.Equal(9, LevelManager.Level);
        Assert.False(prefs.HasUnflushedChanges);
        // A second store opened from the same path sees only what is on disk, so this proves that
        // the save was flushed.
        Assert.Equal(9, PreferenceStore.Open(path).GetInt("Level"));
        Assert.Equal(9, GameData.GetStowbox(Prefs.Level, 1));

        // The text replaces the number under the same key, which sets up the read with the wrong
        // type below.
        GameData.SavaStowbox(Prefs.Level, "nine");
        Assert.Equal("nine", GameData.GetStowbox(Prefs.Level, "x"));
        // A value stored as another type reads as the caller's default.
        Assert.Equal(4, GameData.GetStowbox(Prefs.Level, 4));
    }

    [Theory]
    [InlineData(JsonName.normal, 2, "normal2.json")]
    [InlineData(JsonName.special, 0, "special0.json")]
    [InlineData((JsonName)7, 1, "71.json")]
    public void Records_save_as_pretty_printed_files_named_by_stem_and_index(JsonName name, int index, string file)
    {
        var data = DataFolder.InTemporaryFolder();
        Game(data: data);
        // The name is the enum's text followed by the index. The value 7 has no name in the enum
        // and prints as its number, so 7 with index 1 gives "71.json".
        Assert.Equal(file, GameData.FileNameOf(name, index));
        Assert.Null(GameData.LoadNormalData<NormalData>(name, index));
        // Loading a missing record returns null and must not create the file as a side effect.
        Assert.False(File.Exists(Path.Combine(data.FolderPath, file)));

        GameData.SaveNormalData(new NormalData(), name, index);
        Assert.Equal("{}", File.ReadAllText(Path.Combine(data.FolderPath, file)).Trim());
        Assert.IsType<NormalData>(GameData.LoadNormalData<NormalData>(name, index));
        // No temporary file is left beside it.
        Assert.Single(Directory.GetFiles(data.FolderPath));
    }

    [Fact]
    public void A_damaged_record_loads_as_nothing_with_one_log_line_and_is_kept_aside()
    {
        var data = DataFolder.InTemporaryFolder();
        Game(data: data);
        // The folder has to exist before the damaged file can be written into it by hand.
        data.Create();
        File.WriteAllText(Path.Combine(data.FolderPath, "special3.json"), "{ not json");
        long lines = data.Log.LineCount;
        Assert.Null(GameData.LoadNormalData<SpecialData>(JsonName.special, 3));
        Assert.Equal(lines + 1, data.Log.LineCount);
        Assert.Contains("special3.json", data.Log.Recent.Last());
        // The only file left is the renamed one, so the unreadable content is still there for
        // inspection and the original name is free for a new save.
        Assert.Single(Directory.GetFiles(data.FolderPath), f => Path.GetFileName(f).StartsWith("special3.json.damaged", StringComparison.Ordinal));
    }
}

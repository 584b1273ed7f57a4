/*
 * Checks level progression, the clearing of the data folder and the delayed removal of parked
 * objects, using small TestGame instances instead of the boot scene's files. A test seeds a
 * PreferenceStore or DataFolder, builds the game, and then calls LevelManager or WaitDestroyGroup.
 * Those entry points are static and take no game argument, so the TestGame has to exist before the
 * call. The effects are read back from the preferences, the labels, the scene log or the disk.
 */
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Util;

namespace Waystation.Game.Tests.Core.Boot;

[Collection(GameCollection.Name)]
public class LevelTests
{
    /// <summary>
    /// Levels up to teach + loop keep their own number, and so do zero and negative ones. Beyond
    /// that the loop repeats: with 2 and 3, level 7 gives (7 - 2) % 3 = 2, so 2 + 2 = 4, while
    /// level 8 gives remainder 0, which stands for the last loop template, 5. A loop count of 0
    /// must return the level itself rather than divide by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 1)]
    [InlineData(0, 1, 2, 1)]
    [InlineData(0, 1, 57, 1)]
    [InlineData(0, 1, 0, 0)]
    [InlineData(0, 1, -3, -3)]
    [InlineData(4, 0, 9, 9)]
    [InlineData(0, 0, -2, -2)]
    [InlineData(2, 3, 1, 1)]
    [InlineData(2, 3, 5, 5)]
    [InlineData(2, 3, 6, 3)]
    [InlineData(2, 3, 7, 4)]
    [InlineData(2, 3, 8, 5)]
    [InlineData(2, 3, 9, 3)]
    [InlineData(2, 3, 10, 4)]
    [InlineData(2, 3, 11, 5)]
    [InlineData(3, -1, 2, 2)]
    [InlineData(3, -1, 3, 2)]
    [InlineData(3, -1, 40, 2)]
    public void The_template_index_follows_the_teaching_and_loop_counts(int teach, int loop, int level, int index) =>
        Assert.Equal(index, LevelManager.TemplateIndex(level, teach, loop));

    [Fact]
    public void Advancing_stores_the_next_level_and_hides_the_old_instance_for_10_seconds()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("Level", 4);
        var game = new TestGame(prefs: prefs);
        var first = game.Level;
        // The stored level goes from 4 to 5 here and to 6 at the second change. The old instance
        // is only deactivated at first, which is why the test keeps its own reference to it.
        game.Root.level!.OnLevelChange();
        Assert.Equal(5, prefs.GetInt("Level"));
        Assert.Equal("Level5", game.LevelLabel);
        Assert.False(first.ActiveSelf);
        Assert.NotSame(first, game.Level);
        Assert.Equal("Level1", game.Level.Name); // the start-up counts map every level to template 1
        game.Root.level!.OnLevelChange();
        // No time passes between the two changes, so 9.9 seconds lies just before the first
        // instance's removal and 9.9 + 0.2 = 10.1 seconds just after it.
        game.Host.RunSeconds(9.9);
        Assert.True(first.Exists());
        game.Host.RunSeconds(0.2);
        Assert.False(first.Exists());
        Assert.Equal(6, prefs.GetInt("Level"));
    }

    [Fact]
    public void Jumping_builds_the_given_level_without_advancing()
    {
        var game = new TestGame();
        LevelManager.JumpLevel(7);
        Assert.Equal(7, game.Scene.Prefs.GetInt("Level"));
        Assert.Equal("Level7", game.LevelLabel);
    }

    [Fact]
    public void A_level_without_a_template_logs_one_line_and_keeps_the_player_in_the_working_level()
    {
        var game = new TestGame();
        var current = game.Level;
        // The log already holds lines from start-up, so the test compares against a count taken
        // just before the jump.
        long lines = game.Scene.Log.LineCount;
        LevelManager.JumpLevel(0);
        Assert.Equal(lines + 1, game.Scene.Log.LineCount);
        Assert.Equal("Level 0 has no template 'Level0'; staying in level 1.", game.Scene.Log.Recent.Last());
        Assert.Same(current, game.Level);
        Assert.True(current.ActiveSelf);
        Assert.Equal(1, game.Scene.Prefs.GetInt("Level"));
        // Eleven seconds is longer than the 10-second delay after which a replaced level is
        // removed, so a removal scheduled by the failed jump would show up here.
        game.Host.RunSeconds(11);
        Assert.True(current.Exists());
    }

    /// <summary>
    /// The template index of -4 is -4 itself, which has no template. Start-up has no working level
    /// to stay in, so it falls back to level 1 and overwrites the stored value as well.
    /// </summary>
    [Fact]
    public void A_stored_level_without_a_template_at_start_up_builds_level_1_instead()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("Level", -4);
        var game = new TestGame(prefs: prefs);
        Assert.Equal("Level1", game.Level.Name);
        Assert.Equal("Level1", game.LevelLabel);
        Assert.Equal(1, prefs.GetInt("Level"));
    }

    [Fact]
    public void Next_level_wipes_everything_but_the_level_and_shows_0_coins()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("Level", 3);
        prefs.SetInt("Coin", 80);
        prefs.SetInt("NEEDMONEY1", 2);
        prefs.SetInt("SelectFirst", 0);
        var game = new TestGame(prefs: prefs);
        LevelManager.NextLevel();
        // The keys are sorted so that the check does not depend on the store's order. NEEDMONEY1
        // and SelectFirst must be gone, while Coin exists again with the value 0.
        Assert.Equal(["Coin", "Level"], prefs.Entries.Select(e => e.Key).Order(StringComparer.Ordinal));
        Assert.Equal(3, prefs.GetInt("Level"));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, prefs.GetInt("Coin", -1));
        Assert.Equal("0", game.CoinLabel);
        Assert.Equal("Level3", game.LevelLabel);
    }
}

[Collection(GameCollection.Name)]
public class ClearJsonTests
{
    [Fact]
    public void Every_file_of_the_data_folder_and_its_subfolders_is_deleted_with_one_log_line_each()
    {
        using var dir = new TempDir();
        var data = new DataFolder(Path.Combine(dir.Path, "data"));
        Directory.CreateDirectory(Path.Combine(data.FolderPath, "sub"));
        File.WriteAllText(Path.Combine(data.FolderPath, "normal0.json"), "{}");
        File.WriteAllText(Path.Combine(data.FolderPath, "sub", "deep.txt"), "x");
        var game = new TestGame(data: data);
        long before = game.Scene.Log.LineCount;
        LevelManager.ClearJson();
        // Only the lines written since the count was taken are read. The first is the number of
        // files, 2, and the rest are sorted because the order in which a folder lists its files is
        // not guaranteed.
        var lines = game.Scene.Log.Last((int)(game.Scene.Log.LineCount - before)).ToList();
        Assert.Equal("2", lines[0]);
        Assert.Equal(["deep.txt has been deleted", "normal0.json has been deleted"], lines.Skip(1).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFiles(data.FolderPath, "*", SearchOption.AllDirectories));
    }

    [LinuxFact]
    public void A_link_that_leads_out_of_the_data_folder_is_not_followed()
    {
        using var dir = new TempDir();
        var outside = Path.Combine(dir.Path, "precious");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "mine");
        File.WriteAllText(Path.Combine(dir.Path, "alone.txt"), "mine too");
        var data = new DataFolder(Path.Combine(dir.Path, "data"));
        Directory.CreateDirectory(data.FolderPath);
        // One link points to a folder and one to a file. Deletion must remove the file link itself
        // and leave both targets with their contents.
        Directory.CreateSymbolicLink(Path.Combine(data.FolderPath, "escape"), outside);
        File.CreateSymbolicLink(Path.Combine(data.FolderPath, "alias.txt"), Path.Combine(dir.Path, "alone.txt"));
        var game = new TestGame(data: data);
        LevelManager.ClearJson();
        Assert.Equal("mine", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        Assert.Equal("mine too", File.ReadAllText(Path.Combine(dir.Path, "alone.txt")));
        Assert.False(File.Exists(Path.Combine(data.FolderPath, "alias.txt")));
        _ = game;
    }

    [Fact]
    public void A_missing_data_folder_does_nothing_and_logs_nothing()
    {
        using var dir = new TempDir();
        // Nothing in this test creates the folder, so ClearJson meets a path that does not exist
        // and must not even log a count of 0.
        var game = new TestGame(data: new DataFolder(Path.Combine(dir.Path, "none")));
        long before = game.Scene.Log.LineCount;
        LevelManager.ClearJson();
        Assert.Equal(before, game.Scene.Log.LineCount);
    }
}

[Collection(GameCollection.Name)]
public class DestroyGroupTests
{
    [Fact]
    public void Destroy_child_removes_the_children_present_at_the_call_by_the_end_of_the_frame()
    {
        var game = new TestGame();
        var group = WaitDestroyGroup.ins!;
        // The static ins must point at the component inside the level that was just built, not at
        // one left by an earlier game.
        Assert.Same(game.Level.Find("WaitDestroy"), group.Owner);
        group.DestroyChild(); // empty: nothing happens
        var parked = Enumerable.Range(0, 3).Select(i => game.Scene.CreateObject("Served" + i, group.Owner)).ToList();
        group.DestroyChild();
        // Destruction is deferred: all three children still count right after the call and are
        // gone only once the frame has run.
        Assert.Equal(3, group.Owner.ChildCount);
        // This child joins after the call but before the frame ends. It must survive, so the call
        // has to settle which children to destroy when it is made.
        var late = game.Scene.CreateObject("Late", group.Owner);
        game.Host.RunFrame();
        Assert.All(parked, p => Assert.False(p.Exists()));
        Assert.True(late.Exists());
        Assert.Same(late, group.Owner.GetChild(0));
    }
}

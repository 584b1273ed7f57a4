/*
 * Boots headless games on real asset folders and checks which level template is built, which
 * number the HUD shows and how bad data is refused. Assets makes a private copy of the asset
 * folder with changed level counts, Start writes a stored level into a profile and plays three
 * frames, and the tests then read the result from the live scene or the JSON dump. The level under
 * test is reached through the static MainControl.main, so the tests share one xUnit collection,
 * which keeps them from running at the same time.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Waystation.Engine.Content;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;
using Waystation.Game.Core.Hud;
using Waystation.Game.Headless;
using Waystation.Game.Economy;

namespace Waystation.Game.Tests.Core.Boot;

/// <summary>
/// More levels through the real boot scene: the level counts of the boot scene, a second level file beside the
/// first, and a level file played from anywhere.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LevelFileTests
{
    /// <summary>The second level, made by following the designer's page alone (a copy of Level1 with its own prices and a fourth bed).</summary>
    private static string Level2File => Path.Combine(AppContext.BaseDirectory, "Levels", "Level2.json");

    /// <summary>A copy of the assets with Level2 beside Level1 and the boot scene's level manager given <paramref name="counts"/>.</summary>
    private static string Assets(TempDir dir, int teaching, int looping, bool withLevel2 = true)
    {
        // Each source path becomes a target path by swapping the root folder's text. The folders
        // are made first because File.Copy does not create a missing target folder.
        var assets = Path.Combine(dir.Path, "Assets");
        var from = TestAssets.Folder;
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(d.Replace(from, assets, StringComparison.Ordinal));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, assets, StringComparison.Ordinal));
        // File.Copy without an overwrite flag throws when the target exists, so this works only
        // while the copied assets hold no Level2.json of their own.
        if (withLevel2) File.Copy(Level2File, Path.Combine(assets, "Templates", "Levels", "Level2.json"));
        var bootFile = Path.Combine(assets, "Scenes", "Boot.json");
        var boot = File.ReadAllText(bootFile);
        const string Shipped = "\"teachingLevels\": 0, \"loopingLevels\": 1";
        // Replace returns the text unchanged when it finds no match. Without this check, a
        // reformatted Boot.json would leave the old counts in place and the tests would run on the
        // wrong set-up.
        Assert.Contains(Shipped, boot);
        File.WriteAllText(bootFile, boot.Replace(Shipped, $"\"teachingLevels\": {teaching}, \"loopingLevels\": {looping}", StringComparison.Ordinal));
        return assets;
    }

    /// <summary>
    /// The stored level must be on disk before the game is constructed, because the profile folder
    /// is handed to the constructor. The doubled braces are interpolation escapes for single JSON
    /// braces.
    /// </summary>
    private static HeadlessGame Start(string assets, string profile, int storedLevel, string? levelFile = null)
    {
        Directory.CreateDirectory(profile);
        File.WriteAllText(Path.Combine(profile, "prefs.json"), $"{{ \"version\": 1, \"int\": {{ \"Level\": {storedLevel} }}, \"float\": {{}}, \"string\": {{}} }}");
        var game = new HeadlessGame(assets, 0, profile, levelFile: levelFile);
        game.Play("frames 3\n");
        return game;
    }

    /// <summary>
    /// With one teaching and one looping level, stored level 7 lies past the two templates, so the
    /// loop of length one gives template 2 again, while the HUD still shows 7.
    /// </summary>
    [Theory]
    [InlineData(1, "Level1", "Level1")]
    [InlineData(2, "Level2", "Level2")]
    [InlineData(3, "Level2", "Level3")] // the loop of one template plays it again
    [InlineData(7, "Level2", "Level7")]
    public void With_one_teaching_and_one_looping_level_the_stored_level_builds_its_template_and_the_HUD_shows_its_number(int stored, string built, string hud)
    {
        using var dir = new TempDir();
        var game = Start(Assets(dir, 1, 1), Path.Combine(dir.Path, "profile"), stored);
        Assert.Equal(built, MainControl.main!.level!.LevelInstance!.Name);
        Assert.Equal(hud, JsonDocument.Parse(game.DumpJson()).RootElement.GetProperty("hud").GetProperty("level").GetString());
        // The second level's own zones and prices, as its file sets them.
        var keys = JsonDocument.Parse(game.DumpJson()).RootElement.GetProperty("zones").EnumerateArray().Select(z => z.GetProperty("key").GetString()).ToList();
        // Comparing two booleans checks both directions: bed4 must be present in Level2 and absent
        // from Level1.
        Assert.Equal(built == "Level2", keys.Contains("bed4"));
        game.Host.Quit();
    }

    /// <summary>
    /// Counts of 1 and 2 call for templates 1 to 3, but the copy holds only Level1 and Level2. The
    /// constructor itself must throw, before any frame is played.
    /// </summary>
    [Fact]
    public void A_boot_scene_whose_counts_name_a_level_template_that_does_not_exist_is_refused_at_start_naming_it()
    {
        using var dir = new TempDir();
        var e = Assert.Throws<GameDataException>(() => new HeadlessGame(Assets(dir, 1, 2), 0, Path.Combine(dir.Path, "profile")));
        Assert.Equal("The level manager on 'Main' plays 1 teaching and 2 looping levels, but there is no level template 'Level3'.", e.Message);
    }

    [Theory]
    [InlineData(-1, 1, "teachingLevels", "must be 0 or more, not -1")]
    [InlineData(0, 0, "loopingLevels", "must be 1 or more (the levels after the teaching ones repeat these), not 0")]
    public void A_count_the_progression_cannot_use_is_refused_with_the_boot_scene_and_the_field(int teaching, int looping, string field, string problem)
    {
        using var dir = new TempDir();
        var e = Assert.Throws<ContentException>(() => new HeadlessGame(Assets(dir, teaching, looping, withLevel2: false), 0, Path.Combine(dir.Path, "profile")));
        // The start and the end of the message are checked separately, which leaves the
        // component's index free to change when the boot scene gains or loses components.
        Assert.StartsWith("Assets/Scenes/Boot.json: at $.objects[0].components[", e.Message);
        Assert.EndsWith($"(object 'Main', field LevelManager.{field}): {problem}", e.Message);
    }

    [Fact]
    public void A_level_file_from_anywhere_is_played_in_place_of_the_shipped_level_and_its_mistakes_name_that_file()
    {
        using var dir = new TempDir();
        // The level file replaces the template but not the stored number, so the instance is named
        // Level2 while the HUD still reads Level1.
        var game = Start(TestAssets.Folder, Path.Combine(dir.Path, "profile"), 1, Level2File);
        Assert.Equal("Level2", MainControl.main!.level!.LevelInstance!.Name);
        Assert.NotNull(ZoneCommands.Find(game.Host.Scene, "bed4"));
        Assert.Equal("Level1", JsonDocument.Parse(game.DumpJson()).RootElement.GetProperty("hud").GetProperty("level").GetString());
        game.Host.Quit();

        var broken = Path.Combine(dir.Path, "Mine.json");
        var level = JsonNode.Parse(File.ReadAllText(Level2File))!;
        // The broken copy differs from a working level only by this last child, whose size is a
        // word. The error must therefore begin with the path of the file that was passed in.
        level["children"]!.AsArray().Add(JsonNode.Parse("{ \"name\": \"Oops\", \"components\": [ { \"type\": \"WalkBlock\", \"size\": \"wide\" } ] }"));
        File.WriteAllText(broken, level.ToJsonString());
        var e = Assert.Throws<ContentException>(() => new HeadlessGame(TestAssets.Folder, 0, Path.Combine(dir.Path, "profile2"), levelFile: broken));
        Assert.StartsWith(broken + ": at $.children[", e.Message);
    }
}

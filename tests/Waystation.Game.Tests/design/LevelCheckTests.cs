/*
 * Runs the level check and the headless game's start-up on real asset folders, and compares exit
 * codes and message lines word for word. The check tests go through one helper that calls the
 * design tool and captures both of its output channels; a table of text replacements drives the
 * theory that breaks a copy of the level in a temporary folder and looks for one expected problem
 * line. The start-up tests copy the whole asset folder, damage the copy and expect the game's
 * constructor to throw with its messages in order. The damage is done only in temporary folders.
 */
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;
using Waystation.Game.Core.Hud;
using Waystation.Game.Core.Sound;
using Waystation.Game.Headless;
using Waystation.Game.Design;
using Waystation.Game.Tests.Core;

namespace Waystation.Game.Tests.Design;

/// <summary>The level check, on the shipped level and on copies of it each broken in one way a designer might break it.</summary>
[Collection(GameCollection.Name)]
public sealed class LevelCheckTests
{
    private const string Level1 = "Templates/Levels/Level1.json";

    /// <summary>
    /// Read from disk at each use, so every edit starts from the level as shipped and no test sees
    /// another's replacements.
    /// </summary>
    private static string ShippedLevel => File.ReadAllText(Path.Combine(TestAssets.Folder, Level1));

    /// <summary>
    /// Runs the check with its two channels kept apart: the report goes to the writer, while a
    /// refusal to start, such as an unknown level name, arrives through the callback. A null level
    /// selects the shipped Level1, as the first test shows; otherwise it is a file path or a
    /// template name.
    /// </summary>
    private static (int Code, string Output, List<string> Said) Check(string? level)
    {
        var output = new StringWriter();
        var said = new List<string>();
        int code = DesignTools.CheckLevel(TestAssets.Folder, level, output, said.Add);
        return (code, output.ToString(), said);
    }

    [Fact]
    public void The_shipped_level_meets_every_requirement()
    {
        var (code, output, said) = Check(null);
        Assert.Equal(0, code);
        Assert.Empty(said);
        Assert.StartsWith("Assets/Templates/Levels/Level1.json: level 'Level1'", output);
        Assert.DoesNotContain("PROBLEM", output);
        // Ties the report to the check itself: with no problem lines, each entry that
        // LevelCheck.Run returns has to appear as one "  ok " line. A requirement added to the
        // check is counted on both sides, so no number needs editing here.
        Assert.Equal(LevelCheck.Run(DesignTools.ReadLevel(TestAssets.Folder, "Level1")).Count, output.Split('\n').Count(l => l.StartsWith("  ok ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Matched as plain text, so spacing and property order must equal those in the level file.
    /// Reformatting that object in the JSON breaks the case even if its meaning stays the same.
    /// </summary>
    private const string StartControl =
        """{ "type": "StartControl", "button": "/HUD/Canvas/Start", "move": "World/PlayerRoot", "scan": "World/PlayerRoot/Scanner" }""";

    /// <summary>
    /// Replacing this whole component by a Body leaves the object in place but without a
    /// ChangeIDRK, which is why the expected message complains about the component and not about a
    /// missing path.
    /// </summary>
    private const string EntranceGate =
        """{ "type": "ChangeIDRK", "run": "RunnerGate", "tarTrans": "Arrival", "peopleTrans": "WaitingRows", "temp": "Shelf", "bodyHeight": 0.5 }""";

    /// <summary>
    /// Each row holds a case name, the text to find, its replacement and the exact problem line.
    /// Lines that start with "copy.json" come from loading and carry child indices, so reordering
    /// objects in the shipped level changes them; the other lines name objects by path. Positions
    /// are chosen to collide: the desk and the first waiting spot are each moved to (0.5, 67.3),
    /// which the pad of Bed2 covers. The key case turns typeNum 3 into 2, so Bed2 and Bed3 both
    /// yield bed2.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenCopies => new()
    {
        {
            "no start control", StartControl, """{ "type": "WaitDestroyGroup" }""",
            "no start control: add an object with StartControl (button, move, scan) so a new game can start on the track"
        },
        {
            "no entrance gate", EntranceGate, """{ "type": "Body" }""",
            // The runner gate's reference to it is refused by the loader before anything can be judged.
            "copy.json: at $.children[11].components[1].id (object 'Level1/RunnerGate', field ChangeRunner.id): 'Level1/World/End/EntranceGate' has no ChangeIDRK"
        },
        {
            "an entrance gate without its arrival point", "\"tarTrans\": \"Arrival\"", "\"tarTrans\": null",
            "the entrance gate 'World/End/EntranceGate' has no arrival point (tarTrans)"
        },
        {
            "a prerequisite that does not exist", "\"topNeed\": [\"Zones/Bed3\", \"Zones/ReadingCorner\"]", "\"topNeed\": [\"Zones/Bed3\", \"Zones/ReadingCornr\"]",
            "copy.json: at $.children[18].children[5].components[1].topNeed[1] (object 'Level1/Zones/Garden', field NewTrigger.topNeed): path 'Zones/ReadingCornr' leads nowhere: 'Level1/Zones' has no child 'ReadingCornr'; did you mean 'ReadingCorner'?"
        },
        {
            "an empty prerequisite", "\"topNeed\": [\"Zones/Bed3\", \"Zones/ReadingCorner\"]", "\"topNeed\": [\"Zones/Bed3\", null]",
            "the zone 'Zones/Garden': prerequisite topNeed[1] names no zone"
        },
        {
            "a zone chain that cannot be completed", "\"nextUnlock\": [\"Zones/Phone1\", \"Zones/Lounge\"]", "\"nextUnlock\": [\"Zones/Lounge\"]",
            "the zone 'Zones/Phone1' can never be unlocked: it starts switched off and no zone that can be unlocked switches it on (nextUnlock)"
        },
        {
            "zones that need each other", "\"topNeed\": [\"Zones/Phone1\"], \"nextUnlock\": [\"Zones/Garden\"]", "\"topNeed\": [\"Zones/Garden\"], \"nextUnlock\": [\"Zones/Garden\"]",
            "the zone 'Zones/Bed3' can never be unlocked: it needs 'Zones/Garden', which never unlocks"
        },
        {
            "two zones with one key", "\"buildType\": \"bed\", \"typeNum\": 3", "\"buildType\": \"bed\", \"typeNum\": 2",
            "the unlock zones 'Zones/Bed2' and 'Zones/Bed3' share the key bed2: give each zone its own buildType and typeNum"
        },
        {
            "a station with no heart spots", "{ \"name\": \"Bed1\", \"position\": [-6, 0, 70], \"children\": [ { \"template\": \"BedStation\" } ] }",
            "{ \"name\": \"Bed1\", \"position\": [-6, 0, 70], \"children\": [ { \"template\": \"BedStation\" } ] }, { \"name\": \"Cot\", \"position\": [-9, 0, 60], \"components\": [ { \"type\": \"BedSelect\", \"bedTrans\": \"Stations/Cot/Frame\", \"coinTrans\": \"Stations/Cot/Hearts\" } ], \"children\": [ { \"name\": \"Frame\" }, { \"name\": \"Hearts\", \"children\": [ { \"name\": \"Pile\" } ] } ] }",
            "the station 'Stations/Cot' has no heart spots: its heart area (coinTrans) needs a child 1 with at least one marker"
        },
        {
            "a pad on a walk block", "\"name\": \"Desk\", \"position\": [8.9, 0, 58.8]", "\"name\": \"Desk\", \"position\": [0.5, 0, 67.3]",
            "the pad of zone 'Zones/Bed2' overlaps the walk block of 'Decor/Desk'"
        },
        {
            "a pad on a waiting spot", "\"name\": \"WaitingRows\",\n      \"position\": [-4.5, 0.5, 63]", "\"name\": \"WaitingRows\",\n      \"position\": [0.5, 0.5, 67.3]",
            "the pad of zone 'Zones/Bed2' covers waiting spot 0 at (0.5, 67.3)"
        },
        {
            "a pad on the runner gate", "\"name\": \"Bed2\", \"position\": [0.5, 0, 70]", "\"name\": \"Bed2\", \"position\": [-6, 0, 53.5]",
            "the pad of zone 'Zones/Bed2' overlaps the runner gate 'RunnerGate'"
        },
        {
            "a pad off the floor", "\"name\": \"Garden\", \"position\": [-9, 0, 77]", "\"name\": \"Garden\", \"position\": [-20, 0, 77]",
            "the pad of zone 'Zones/Garden' at (-20, 77) is off the walkable floor, so no one can stand on it"
        },
        {
            "a tutorial target missing", "\"firstBed\": \"Stations/Bed1/BedStation/Pad\"", "\"firstBed\": null",
            "a tutorial target is missing: World/PlayerRoot/Guide/FirstGuide: firstBed (the first bed's pad)"
        },
    };

    /// <summary>
    /// Breaks one thing at a time and expects exit code 1, nothing on the callback, and the row's
    /// line among the problems. Other problem lines may appear beside it, since one broken piece
    /// can upset several requirements.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenCopies))]
    public void A_broken_copy_of_the_level_is_refused_with_its_problem_on_one_line(string what, string find, string replace, string line)
    {
        using var dir = new TempDir();
        var copy = Path.Combine(dir.Path, "copy.json");
        // Guards the table against drift: if the searched text were gone from the level, Replace
        // would change nothing and the failure below would seem to blame the check.
        Assert.Contains(find, ShippedLevel);
        File.WriteAllText(copy, ShippedLevel.Replace(find, replace, StringComparison.Ordinal));
        var (code, output, said) = Check(copy);
        // The case name is passed as the message, so a failing row says which kind of damage went
        // unnoticed.
        Assert.True(code == 1, what);
        Assert.Empty(said);
        // Cuts the marker off each problem line, so that the table holds bare messages and the
        // comparison is of whole lines, not of fragments.
        var problems = output.Split('\n').Where(l => l.StartsWith("  PROBLEM  ", StringComparison.Ordinal)).Select(l => l["  PROBLEM  ".Length..]).ToList();
        // Loader messages begin with the path of the file they were given. Joining the folder to
        // the whole line works because the line itself begins with the file name, giving
        // "<folder>/copy.json: at ...".
        Assert.Contains(line.StartsWith("copy.json", StringComparison.Ordinal) ? Path.Combine(dir.Path, line) : line, problems);
    }

    [Fact]
    public void A_level_that_is_not_there_is_named_with_the_nearest_template()
    {
        // A name that cannot be resolved is reported on the callback, so the report text is
        // ignored here.
        var (code, _, said) = Check("Levl1");
        Assert.Equal(1, code);
        Assert.Equal(["--check-level: 'Levl1' is neither a level file nor a template; did you mean 'Level1'?"], said);
    }

    [Fact]
    public void The_game_refuses_at_start_a_level_that_cannot_be_played_one_line_a_problem_each_naming_its_file()
    {
        // Works on a full copy of the assets because the game loads its level by template name
        // from the folder, not from a path of the test's choosing.
        using var dir = new TempDir();
        var assets = Path.Combine(dir.Path, "Assets");
        CopyDirectory(TestAssets.Folder, assets);
        var level = Path.Combine(assets, "Templates", "Levels", "Level1.json");
        // Two independent faults are put in at once, to show that start-up gathers the problems
        // before it throws instead of stopping at the first.
        File.WriteAllText(level, ShippedLevel
            .Replace("\"buildType\": \"bed\", \"typeNum\": 3", "\"buildType\": \"bed\", \"typeNum\": 2", StringComparison.Ordinal)
            .Replace("\"firstBed\": \"Stations/Bed1/BedStation/Pad\"", "\"firstBed\": null", StringComparison.Ordinal));
        var profile = Path.Combine(dir.Path, "profile");
        var e = Assert.Throws<GameDataException>(() => new HeadlessGame(assets, 0, profile));
        // Compares the whole list, so the order, the file prefix on each line and the absence of
        // further lines are all part of the contract.
        Assert.Equal(
        [
            "Assets/Templates/Levels/Level1.json: the unlock zones 'Zones/Bed2' and 'Zones/Bed3' share the key bed2: give each zone its own buildType and typeNum",
            "Assets/Templates/Levels/Level1.json: a tutorial target is missing: World/PlayerRoot/Guide/FirstGuide: firstBed (the first bed's pad)",
        ], e.Lines);
        // Refused before anything of the level was built: no zone wrote its price into the store.
        var store = Path.Combine(profile, "prefs.json");
        // Accepts a missing store as well as one without the key, because refusing may happen
        // before anything is saved at all.
        Assert.True(!File.Exists(store) || !File.ReadAllText(store).Contains("bed2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_refuses_at_start_assets_without_a_first_level_naming_the_folder()
    {
        using var dir = new TempDir();
        var assets = Path.Combine(dir.Path, "Assets");
        CopyDirectory(TestAssets.Folder, assets);
        // Renaming instead of deleting leaves a near match in the folder, which the suggestion at
        // the end of the message needs.
        File.Move(Path.Combine(assets, "Templates", "Levels", "Level1.json"), Path.Combine(assets, "Templates", "Levels", "Levle1.json"));
        var e = Assert.Throws<GameDataException>(() => new HeadlessGame(assets, 0, Path.Combine(dir.Path, "profile")));
        Assert.Equal(["Assets/Templates: no level template 'Level1', the level a new game starts in; did you mean 'Levle1'?"], e.Lines);
    }

    /// <summary>
    /// Copies a tree into a new folder. The target must not hold the files already, since File.Copy
    /// without the overwrite flag throws on an existing one.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        // The folders come before the files, because File.Copy does not create the directory it
        // writes into.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed for a source without subfolders, where the loop above creates nothing; otherwise
        // the target exists by now and the call does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}

/*
 * Pins down the command line at two levels. Most tests split a line, hand it to OptionParser.Parse
 * and look at the result, which carries either Options or a one-line Error. The others start the
 * program through ProgramRunner and check its exit code and output: 0 for success, 1 for a level
 * that can't be played or a missing display, 2 for a bad option. Messages are matched by
 * fragments, so rewording one in the program means changing its row here.
 */
namespace Waystation.Desktop.Tests;

public class OptionsTests
{
    /// <summary>
    /// The scene names handed to the parser. The default scene, "game", is accepted without being
    /// in this list.
    /// </summary>
    private static readonly string[] Scenes = ["test"];

    /// <summary>
    /// Covers both spellings, "--width 800" and "--width=800", and the defaults: a missing width or
    /// height becomes 540 or 960, a missing frame count or screenshot stays null. The "-7" row
    /// shows that a value may begin with a dash without being taken for an option.
    /// </summary>
    [Theory]
    [InlineData("--width 720 --height 1280", 720, 1280, null, null)]
    [InlineData("--width=800 --frames=5", 800, 960, 5, null)]
    [InlineData("--frames 120 --screenshot shots/a.png --seed -7", 540, 960, 120, "shots/a.png")]
    [InlineData("", 540, 960, null, null)]
    public void Good_command_lines_give_their_options(string line, int width, int height, int? frames, string? shot)
    {
        var r = OptionParser.Parse(Split(line), Scenes);
        // Checked first, so that a refused line fails with the parser's message instead of a null
        // Options below.
        Assert.Null(r.Error);
        Assert.Equal(width, r.Options!.Width);
        Assert.Equal(height, r.Options.Height);
        Assert.Equal(frames, r.Options.Frames);
        Assert.Equal(shot, r.Options.Screenshot);
    }

    [Fact]
    public void Flags_and_the_remaining_values_are_read()
    {
        // Help and version stand beside other options to show that asking for them does not keep
        // the rest from being read.
        var o = OptionParser.Parse(Split("--fullscreen --profile /tmp/p --seed 42 --scene test --help --version"), Scenes).Options!;
        Assert.True(o.Fullscreen && o.Help && o.Version);
        Assert.Equal(("/tmp/p", 42, "test"), (o.Profile, o.Seed, o.Scene));
    }

    [Fact]
    public void The_headless_mode_takes_a_script_and_a_dump()
    {
        var o = OptionParser.Parse(Split("--headless --profile p --seed 3 --script play.txt --dump out.json"), Scenes).Options!;
        // Comparing tuples checks the values in one assertion, so a failure shows them together.
        // No scene was named, hence "game".
        Assert.Equal((true, "play.txt", "out.json", "game"), (o.Headless, o.Script, o.Dump, o.Scene));
    }

    /// <summary>
    /// SeedGiven records that the option was present, whatever its value: "--seed 0" gives true, a
    /// line without --seed gives false.
    /// </summary>
    [Theory]
    [InlineData("--headless --autoplay --script s.txt --record r.txt", true, "r.txt", false)]
    [InlineData("--autoplay --seed 0", true, null, true)]
    [InlineData("--record=mine.txt", false, "mine.txt", false)]
    public void Autoplay_record_and_whether_a_seed_was_given_are_read(string line, bool autoplay, string? record, bool seedGiven)
    {
        var o = OptionParser.Parse(Split(line), Scenes).Options!;
        Assert.Equal((autoplay, record, seedGiven), (o.Autoplay, o.Record, o.SeedGiven));
    }

    /// <summary>
    /// The report folder is a bare word that need not follow --balance directly: in the second row
    /// "out" comes after four other options and their values. Without --seeds and --minutes the
    /// report uses 8 seeds and 20 minutes.
    /// </summary>
    [Theory]
    [InlineData("--balance report", "report", 8, 20, null, null)]
    [InlineData("--balance --seeds 3 --minutes 5 --level a.json --against b.json out", "out", 3, 5, "a.json", "b.json")]
    [InlineData("--seeds=2 --balance r --minutes=1", "r", 2, 1, null, null)]
    public void The_balance_report_takes_its_folder_seeds_minutes_and_levels(string line, string folder, int seeds, int minutes, string? level, string? against)
    {
        var o = OptionParser.Parse(Split(line), Scenes).Options!;
        Assert.Equal((true, folder, seeds, minutes, level, against), (o.Balance, o.BalanceOut, o.Seeds, o.Minutes, o.Level, o.Against));
    }

    /// <summary>
    /// The word after --autoplay is optional, so the parser has to tell "guided" from a following
    /// option or the end of the line. The rows cover these cases and the "=guided" spelling.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", true, false)]
    [InlineData("--autoplay guided --seed 2", true, true)]
    [InlineData("--headless --autoplay=guided --script s.txt", true, true)]
    [InlineData("--headless --script s.txt --autoplay", true, false)]
    [InlineData("--seed 1", false, false)]
    public void Autoplay_takes_the_guided_mode_as_an_optional_word(string line, bool autoplay, bool guided)
    {
        var o = OptionParser.Parse(Split(line), Scenes).Options!;
        Assert.Equal((autoplay, guided), (o.Autoplay, o.Guided));
    }

    /// <summary>
    /// Each row should hold just the fault it names, since only one message comes back. That is why
    /// "--headless --dump" includes --headless: without it the line would also break the rule that
    /// --dump needs --script or --headless. Numbers fail both for their form ("abc", "1.5") and for
    /// their range ("--height 20", "--seeds 0").
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--width", "--width needs a value")]
    [InlineData("--width abc", "--width must be a whole number of pixels")]
    [InlineData("--height -5", "--height must be a whole number of pixels")]
    [InlineData("--height 20", "--height must be a whole number of pixels")]
    [InlineData("--frames 0", "--frames must be a whole number of at least 1")]
    [InlineData("--frames 1.5", "--frames must be a whole number")]
    [InlineData("--seed x", "--seed must be a whole number")]
    [InlineData("--scene nowhere", "no scene named 'nowhere'")]
    [InlineData("--screenshot", "--screenshot needs a file path")]
    [InlineData("--fullscreen=yes", "unknown option '--fullscreen=yes'")]
    [InlineData("--dump out.json", "--dump needs --script or --headless")]
    [InlineData("--headless --dump", "--dump needs a file path")]
    [InlineData("--record", "--record needs a file path")]
    [InlineData("--autoplay=yes", "unknown option '--autoplay=yes'")]
    [InlineData("--autoplay fast", "--autoplay takes no value or 'guided', not 'fast'")]
    [InlineData("--trace t.csv", "--trace needs --headless")]
    [InlineData("--balance", "--balance needs the folder to write the report into")]
    [InlineData("--balance --seeds 0 out", "--seeds must be a whole number from 1 to 64, not '0'")]
    [InlineData("--balance --minutes 2.5 out", "--minutes must be a whole number from 1 to 600, not '2.5'")]
    [InlineData("--balance out again", "unexpected argument 'again'")]
    [InlineData("--balance --headless --script s.txt out", "--headless does not go with --balance")]
    [InlineData("--balance --seed 3 out", "--seed does not go with --balance")]
    [InlineData("--seeds 3", "--seeds belongs to --balance")]
    [InlineData("--against other.json", "--against belongs to --balance")]
    [InlineData("--floor-plan", "--floor-plan needs a picture file (FILE.png)")]
    [InlineData("--floor-plan Level1 plan.jpg", "--floor-plan: 'plan.jpg' is not a .png file name")]
    [InlineData("--schema", "--schema needs a file path")]
    public void Bad_command_lines_are_refused_with_one_line_naming_the_problem(string line, string expected)
    {
        var r = OptionParser.Parse(Split(line), Scenes);
        // A refused line yields no options at all, not the part that was read before the fault.
        Assert.Null(r.Options);
        Assert.Contains(expected, r.Error);
        // The program promises a single line on standard error for a bad option, so the message
        // itself must not contain a line break.
        Assert.DoesNotContain('\n', r.Error!);
    }

    /// <summary>
    /// --floor-plan takes one or two words: a single word is the picture, while with two the first
    /// is the level, so "Level2 plan.png" gives level Level2 and picture plan.png. --check-level
    /// may stand alone, which leaves its file null.
    /// </summary>
    [Theory]
    [InlineData("--check-level", true, null, null, null, null)]
    [InlineData("--check-level mine.json", true, "mine.json", null, null, null)]
    [InlineData("--floor-plan plan.png", false, null, "plan.png", null, null)]
    [InlineData("--floor-plan Level2 plan.png", false, null, "plan.png", "Level2", null)]
    [InlineData("--floor-plan=plan.png", false, null, "plan.png", null, null)]
    [InlineData("--schema out.json", false, null, null, null, "out.json")]
    public void The_designer_tools_take_their_files(string line, bool check, string? checkFile, string? plan, string? planLevel, string? schema)
    {
        var o = OptionParser.Parse(Split(line), Scenes).Options!;
        Assert.Equal((check, checkFile, plan, planLevel, schema), (o.CheckLevel, o.CheckLevelFile, o.FloorPlan, o.FloorPlanLevel, o.Schema));
    }

    [Fact]
    public void Check_level_prints_the_list_and_exits_1_for_a_level_that_cannot_be_played()
    {
        // Without a file name the check must pass, which gives the broken copy below something to
        // differ from.
        var good = ProgramRunner.Run(onScreen: false, "--check-level");
        Assert.Equal(0, good.ExitCode);
        Assert.Equal("", good.Stderr);
        Assert.Contains("  ok       a start control (StartControl) with its button, player and scanner", good.Stdout);

        var dir = Directory.CreateTempSubdirectory("waystation-check-");
        try
        {
            var level = Path.Combine(AppContext.BaseDirectory, "Assets", "Templates", "Levels", "Level1.json");
            var copy = Path.Combine(dir.FullName, "Broken.json");
            // This is a plain text replacement and depends on the exact spelling and spacing in
            // Level1.json. If that text changes there, nothing is replaced, the copy stays intact
            // and the test no longer checks a missing target.
            File.WriteAllText(copy, File.ReadAllText(level).Replace("\"firstBed\": \"Stations/Bed1/BedStation/Pad\"", "\"firstBed\": null", StringComparison.Ordinal));
            var bad = ProgramRunner.Run(onScreen: false, "--check-level", copy);
            // An unplayable level is a finding, not a usage error: the code is 1 and the problem
            // is listed on standard output.
            Assert.Equal(1, bad.ExitCode);
            Assert.Contains("  PROBLEM  a tutorial target is missing: World/PlayerRoot/Guide/FirstGuide: firstBed (the first bed's pad)", bad.Stdout);
        }
        finally
        {
            // In a finally block, so the folder goes even when an assertion above fails.
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// xUnit gathers a row's strings into the params array, so "--width" and "wide" reach the
    /// program as two arguments without Split.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--width", "wide")]
    public void The_program_exits_with_code_2_and_one_line_for_a_bad_option(params string[] args)
    {
        // No window opens for a bad option, so this needs no display.
        var r = ProgramRunner.Run(onScreen: false, args);
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("waystation: ", lines[0]);
        // Standard output stays empty, so a caller reading it never mistakes the complaint for a
        // result.
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void Help_and_version_print_and_exit_0()
    {
        var help = ProgramRunner.Run(onScreen: false, "--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot PATH", help.Stdout);
        // The spaces around C matter: a bare "C" would also match a capital inside any other word.
        foreach (var key in new[] { "Esc", "F11", "F3", " C " }) Assert.Contains(key, help.Stdout);
        Assert.Contains("scenes (--scene): game, test", help.Stdout);
        var version = ProgramRunner.Run(onScreen: false, "--version");
        Assert.Equal(0, version.ExitCode);
        Assert.StartsWith("Waystation 0.1.0", version.Stdout);
    }

    [LinuxFact]
    public void Without_a_display_the_program_says_so_in_one_line_instead_of_crashing()
    {
        // Asks for one frame, so that the program would end by itself if it did find a display.
        var r = ProgramRunner.Run(onScreen: false, withoutDisplay: true, "--frames", "1");
        Assert.Equal(1, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // An unhandled exception would print a stack trace of several lines and fail here.
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
    }

    [Fact]
    public void List_components_prints_the_loaders_types_with_their_fields_and_the_meshes_and_materials()
    {
        var r = ProgramRunner.Run(onScreen: false, "--list-components");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", r.Stderr);
        // Trimming removes the indentation of the fields, so whole lines can be compared exactly
        // below.
        var lines = r.Stdout.Split('\n', StringSplitOptions.TrimEntries);
        int mesh = Array.IndexOf(lines, "MeshRenderer");
        // IndexOf gives -1 when the heading is missing.
        Assert.True(mesh > 0);
        // Looks only at the heading and the six lines after it, so that a field of the same name
        // under a distant component can't satisfy the check.
        Assert.Contains("mesh: one of Box, Sphere, Cylinder, Capsule, Cone, Plane", lines.Skip(mesh).Take(7));
        Assert.Contains("material: material name", lines.Skip(mesh).Take(7));
        Assert.Contains("LevelUpUI", lines);
        Assert.Contains(lines, l => l.StartsWith("Materials: ", StringComparison.Ordinal) && l.Contains("ground_grass", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Templates: ", StringComparison.Ordinal) && l.Contains("Plant", StringComparison.Ordinal));
    }

    /// <summary>
    /// Splits at spaces only and knows no quoting, so an argument containing a space can't be
    /// written in a row. An empty line gives an empty array, which is how the row of pure defaults
    /// works.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

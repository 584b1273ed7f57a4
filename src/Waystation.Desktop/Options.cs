using System.Globalization;

namespace Waystation.Desktop;

/// <summary>The program's command-line options.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }

    /// <summary>Whether --width, --height were given: each then wins over the remembered window size for this run.</summary>
    public bool WidthGiven { get; init; }
    public bool HeightGiven { get; init; }

    /// <summary>Where the preference store and the data folder live; null for the per-user defaults.</summary>
    public string? Profile { get; init; }
    public int Seed { get; init; }

    /// <summary>Whether --seed was given; otherwise a recorded script's own seed is used.</summary>
    public bool SeedGiven { get; init; }

    /// <summary>The game plays itself (in the window, or headless for as long as the script runs).</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: it plays as a new player, doing only what the screen's guidance shows.</summary>
    public bool Guided { get; init; }

    /// <summary>Where the input of the game is written as a play script while it is played.</summary>
    public string? Record { get; init; }

    /// <summary>Quit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame drawn as a PNG here.</summary>
    public string? Screenshot { get; init; }

    /// <summary>The scene to build, by name.</summary>
    public string Scene { get; init; } = "game";

    /// <summary>Run the game without a window, driven by <see cref="Script"/>, writing <see cref="Dump"/>.</summary>
    public bool Headless { get; init; }

    /// <summary>The play script of the headless mode.</summary>
    public string? Script { get; init; }

    /// <summary>Where the headless mode writes its state dump at the end.</summary>
    public string? Dump { get; init; }

    /// <summary>A level file played in place of the shipped levels.</summary>
    public string? Level { get; init; }

    /// <summary>Where the headless mode writes a line of numbers each second of game time.</summary>
    public string? Trace { get; init; }

    /// <summary>Play the level by autoplay on several seeds and write a report of its pacing into <see cref="BalanceOut"/>.</summary>
    public bool Balance { get; init; }

    /// <summary>The report's folder.</summary>
    public string? BalanceOut { get; init; }

    /// <summary>How many seeds the balance report plays, one program each.</summary>
    public int Seeds { get; init; } = 8;

    /// <summary>How many minutes of game time each of its runs plays.</summary>
    public int Minutes { get; init; } = 20;

    /// <summary>A second level the report plays the same way and sets beside the first.</summary>
    public string? Against { get; init; }
    public bool SeedsGiven { get; init; }
    public bool MinutesGiven { get; init; }
    public bool Help { get; init; }

    /// <summary>Print what content files may name (components and their fields, meshes, materials) and quit.</summary>
    public bool ListComponents { get; init; }

    /// <summary>Check a level and quit: true with <see cref="CheckLevelFile"/> null for the shipped levels.</summary>
    public bool CheckLevel { get; init; }

    /// <summary>The level file (or level template name) that --check-level judges.</summary>
    public string? CheckLevelFile { get; init; }

    /// <summary>Where --floor-plan draws its picture; null when no plan is asked for.</summary>
    public string? FloorPlan { get; init; }

    /// <summary>The level --floor-plan draws: a level file or a level template name; null for the first level.</summary>
    public string? FloorPlanLevel { get; init; }

    /// <summary>Where --schema writes the JSON Schema of template, level and scene files.</summary>
    public string? Schema { get; init; }
    public bool Version { get; init; }
}

/// <summary>The outcome of reading the command line: options, or one line saying what is wrong.</summary>
public readonly record struct ParseResult(DesktopOptions? Options, string? Error);

public static class OptionParser
{
    public const string Usage = """
        usage: waystation [options]
          --width N          window width in pixels (default: the one chosen in the settings, else 540)
          --height N         window height in pixels (default: the one chosen in the settings, else 960)
          --fullscreen       start fullscreen, this run only (F11 or the settings switch it and remember it)
          --profile DIR      keep the preference store and the data folder in DIR
          --seed N           seed of the random source (default 0)
          --frames N         quit after N frames
          --screenshot PATH  save the last frame as a PNG at PATH
          --scene NAME       the scene to show (default game)
          --headless         play without a window: --script FILE drives it, --dump FILE gets the state
                             (exit 0 done, 1 the run failed, 2 a bad option, script or profile)
          --script FILE      a play script (one command a line) that drives the game instead of the
                             mouse and keyboard; with a window too, to watch it or take screenshots
          --dump FILE        where a scripted run writes its state dump (JSON) at the end
          --autoplay         the game plays itself, through the same input a player uses; headless it
                             plays for as long as --script runs (for example one line 'seconds 1200')
          --autoplay guided  the game plays itself as a new player would: it does only what the
                             screen's guidance shows (the arrow, its hint, the lit buttons)
          --record FILE      write the input of the game as it is played (by you or by --autoplay) as a
                             play script, with its seed and frame times, that replays headless to the
                             same state from the same starting profile
          --level FILE       play the level file FILE in place of the shipped levels
          --trace FILE       with --headless: write a line of numbers (coins, guests judged and served,
                             time spent waiting) each second of game time into FILE
          --balance OUT      play the level by --autoplay headless on several seeds at once and write a
                             report of its pacing (plots and summary.md) into the folder OUT; with
                             --seeds N (default 8), --minutes M of game time each (default 20),
                             --level FILE (default the shipped level), --against FILE (a second
                             level played the same way, set beside the first)
          --list-components  print every component, field, mesh, material, picture and template
                             that level and template files may name, and quit
          --check-level [FILE]
                             check a level file (default: the shipped levels) for what a playable
                             level must contain, one line each; exit 0 playable, 1 not
          --floor-plan [LEVEL] FILE.png
                             draw a level (a file or a template name; default Level1) from above
                             to scale, every part labelled, and quit
          --schema FILE      write the JSON Schema of template, level and scene files (for an editor)
          --help             show this help
          --version          show the version

        keys:
          mouse or finger    press and drag anywhere to walk (the joystick appears there)
          Esc                close an open panel; with none open, pause (Resume, Settings, Quit)
          arrows, Enter      move the focus over the buttons of the open panel, press the focused one
          gamepad            left stick walks; d-pad or stick moves the focus of a panel, A presses,
                             B closes a panel or resumes, Start pauses and resumes
          F11                toggle fullscreen
          F3                 frame time and collider outlines
          C                  add 100 coins (developer)
          P                  save a screenshot in the data folder; the next key resumes (developer)
        """;

    /// <summary>The help text with the scenes that --scene takes.</summary>
    public static string Help(IEnumerable<string> sceneNames, string? logFile = null) =>
        Usage + $"\nscenes (--scene): {string.Join(", ", sceneNames)}"
        + (logFile is null ? "" : $"\n\nlog: everything the program prints is also written to {logFile}\n(with --profile DIR: in DIR/data); the four runs before are kept as waystation.1.log to waystation.4.log");

    /// <summary>Reads the command line. Every problem is reported as one line naming the option.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> sceneNames)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (name)
            {
                case "--width":
                case "--height":
                {
                    var v = Value();
                    if (v is null) return Fail($"{name} needs a value (a whole number of pixels)");
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var px) || px < 100 || px > 16384)
                        return Fail($"{name} must be a whole number of pixels from 100 to 16384, not '{v}'");
                    o = name == "--width" ? o with { Width = px, WidthGiven = true } : o with { Height = px, HeightGiven = true };
                    break;
                }
                case "--fullscreen" when inline is null:
                    o = o with { Fullscreen = true };
                    break;
                case "--profile":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--profile needs a folder");
                    if (v.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return Fail($"--profile: '{v}' is not a usable folder name");
                    o = o with { Profile = v };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (v is null) return Fail("--seed needs a value (a whole number)");
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        return Fail($"--seed must be a whole number, not '{v}'");
                    o = o with { Seed = seed, SeedGiven = true };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (v is null) return Fail("--frames needs a value (a number of frames)");
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return Fail($"--frames must be a whole number of at least 1, not '{v}'");
                    o = o with { Frames = n };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--screenshot needs a file path");
                    if (v.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return Fail($"--screenshot: '{v}' is not a usable file name");
                    o = o with { Screenshot = v };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (v is null) return Fail("--scene needs a name");
                    if (!sceneNames.Contains(v)) return Fail($"--scene: no scene named '{v}' (known: {string.Join(", ", sceneNames)})");
                    o = o with { Scene = v };
                    break;
                }
                case "--headless" when inline is null:
                    o = o with { Headless = true };
                    break;
                case "--seeds":
                case "--minutes":
                {
                    var v = Value();
                    if (v is null) return Fail($"{name} needs a value (a whole number)");
                    int max = name == "--seeds" ? MaxSeeds : MaxMinutes;
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > max)
                        return Fail($"{name} must be a whole number from 1 to {max}, not '{v}'");
                    o = name == "--seeds" ? o with { Seeds = n, SeedsGiven = true } : o with { Minutes = n, MinutesGiven = true };
                    break;
                }
                case "--balance" when inline is null:
                    o = o with { Balance = true };
                    break;
                case "--script":
                case "--dump":
                case "--record":
                case "--level":
                case "--trace":
                case "--against":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail($"{name} needs a file path");
                    if (v.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return Fail($"{name}: '{v}' is not a usable file name");
                    o = name switch
                    {
                        "--script" => o with { Script = v },
                        "--dump" => o with { Dump = v },
                        "--level" => o with { Level = v },
                        "--trace" => o with { Trace = v },
                        "--against" => o with { Against = v },
                        _ => o with { Record = v },
                    };
                    break;
                }
                case "--autoplay" when inline is null or "guided":
                {
                    // The mode is optional: a following word that is not an option is the mode.
                    string? mode = inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith('-') ? args[++i] : null);
                    if (mode is not (null or "guided")) return Fail($"--autoplay takes no value or 'guided', not '{mode}'");
                    o = o with { Autoplay = true, Guided = mode == "guided" };
                    break;
                }
                case "--help" when inline is null:
                case "-h" when inline is null:
                    o = o with { Help = true };
                    break;
                case "--list-components" when inline is null:
                    o = o with { ListComponents = true };
                    break;
                case "--check-level":
                {
                    var v = Value();
                    if (v is not null && (v.Length == 0 || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)) return Fail($"--check-level: '{v}' is not a usable file name");
                    o = o with { CheckLevel = true, CheckLevelFile = v };
                    break;
                }
                case "--floor-plan":
                {
                    // One value is the picture; two are the level, then the picture.
                    var first = Value();
                    var second = inline is null && first is not null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
                    var picture = second ?? first;
                    if (string.IsNullOrWhiteSpace(picture)) return Fail("--floor-plan needs a picture file (FILE.png), after the level if one is named");
                    if (!picture.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail($"--floor-plan: '{picture}' is not a .png file name");
                    if (picture.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return Fail($"--floor-plan: '{picture}' is not a usable file name");
                    o = o with { FloorPlan = picture, FloorPlanLevel = second is null ? null : first };
                    break;
                }
                case "--schema":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--schema needs a file path");
                    if (v.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return Fail($"--schema: '{v}' is not a usable file name");
                    o = o with { Schema = v };
                    break;
                }
                case "--version" when inline is null:
                    o = o with { Version = true };
                    break;
                case not null when o.Balance && !arg.StartsWith('-') && o.BalanceOut is null:
                    o = o with { BalanceOut = arg };
                    break;
                default:
                    return Fail(arg.StartsWith('-')
                        ? $"unknown option '{arg}' (try --help)"
                        : $"unexpected argument '{arg}' (try --help)");
            }
        }
        if (CheckBalance(o) is { } balanceProblem) return Fail(balanceProblem);
        if (o.Trace is not null && !o.Headless) return Fail("--trace needs --headless");
        if (o.Dump is not null && o.Script is null && !o.Headless)
            return Fail("--dump needs --script or --headless");
        if (o.Headless && !o.Help && !o.Version)
        {
            // Ignoring these would look like success while doing nothing that was asked.
            if (o.Frames is not null) return Fail("--frames does not apply to --headless: put 'frames N' in the play script");
            if (o.Screenshot is not null) return Fail("--screenshot needs the window: --headless draws nothing");
            if (o.Script is null) return Fail("--headless needs --script FILE, the play script that drives the game");
        }
        return new ParseResult(o, null);
    }

    public const int MaxSeeds = 64;
    public const int MaxMinutes = 600;

    private static string? CheckBalance(DesktopOptions o)
    {
        if (!o.Balance)
        {
            if (o.SeedsGiven) return "--seeds belongs to --balance";
            if (o.MinutesGiven) return "--minutes belongs to --balance";
            if (o.Against is not null) return "--against belongs to --balance";
            return null;
        }
        if (o.Help || o.Version) return null;
        if (o.BalanceOut is null) return "--balance needs the folder to write the report into (--balance OUT)";
        // The report plays its own headless games; an option for one game would be ignored without a word.
        (string Name, bool Given)[] own =
        [
            ("--headless", o.Headless), ("--script", o.Script is not null), ("--dump", o.Dump is not null), ("--record", o.Record is not null),
            ("--trace", o.Trace is not null), ("--autoplay", o.Autoplay), ("--profile", o.Profile is not null), ("--seed", o.SeedGiven),
            ("--frames", o.Frames is not null), ("--screenshot", o.Screenshot is not null), ("--list-components", o.ListComponents),
        ];
        foreach (var (option, given) in own)
            if (given) return $"{option} does not go with --balance, which plays its own headless games by autoplay";
        return null;
    }

    private static ParseResult Fail(string message) => new(null, message);
}

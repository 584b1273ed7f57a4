using System.Globalization;
using Waystation.Engine.Input;

namespace Waystation.Engine.Hosting;

/// <summary>A line of a play script that could not be understood.</summary>
public sealed class ScriptException(string file, int line, string message)
    : Exception($"{file}:{line}: {message}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
}

/// <summary>One command of a play script, with the line it came from.</summary>
public abstract record ScriptCommand(int Line)
{
    public sealed record Frames(int Line, int Count) : ScriptCommand(Line);
    public sealed record Seconds(int Line, double Duration) : ScriptCommand(Line);
    public sealed record Down(int Line, float X, float Y) : ScriptCommand(Line);
    public sealed record Move(int Line, float X, float Y) : ScriptCommand(Line);
    public sealed record Up(int Line) : ScriptCommand(Line);
    public sealed record KeyPress(int Line, Key Key) : ScriptCommand(Line);
    public sealed record Walk(int Line, float X, float Z) : ScriptCommand(Line);
    public sealed record WalkTo(int Line, string Target) : ScriptCommand(Line);
    public sealed record Dump(int Line, string Path) : ScriptCommand(Line);
}

/// <summary>
/// A headless play script: one command a line, '#' starts a comment. Pointer coordinates are pixels of
/// the default 540 x 960 window with the origin at the top-left, as a mouse reports them.
/// </summary>
public sealed class PlayScript
{
    private PlayScript(string file, IReadOnlyList<ScriptCommand> commands)
    {
        File = file;
        Commands = commands;
    }

    public string File { get; }

    public IReadOnlyList<ScriptCommand> Commands { get; }

    public static PlayScript Load(string path) => Parse(System.IO.File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>Parses the whole script first, so a bad line stops the run before anything was played.</summary>
    public static PlayScript Parse(string text, string file = "script")
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            commands.Add(ParseLine(file, n, parts));
        }
        return new PlayScript(file, commands);
    }

    private static ScriptCommand ParseLine(string file, int n, string[] p)
    {
        string name = p[0].ToLowerInvariant();
        ScriptException Bad(string usage) => new(file, n, $"'{string.Join(' ', p)}': expected '{usage}'");
        switch (name)
        {
            case "frames":
                if (p.Length != 2 || !int.TryParse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 0)
                    throw Bad("frames N");
                return new ScriptCommand.Frames(n, frames);
            case "seconds":
                if (p.Length != 2 || !TryNumber(p[1], out var s) || s < 0)
                    throw Bad("seconds S");
                return new ScriptCommand.Seconds(n, s);
            case "down":
            case "move":
                if (p.Length != 3 || !TryNumber(p[1], out var x) || !TryNumber(p[2], out var y))
                    throw Bad(name + " X Y");
                return name == "down" ? new ScriptCommand.Down(n, (float)x, (float)y) : new ScriptCommand.Move(n, (float)x, (float)y);
            case "up":
                if (p.Length != 1) throw Bad("up");
                return new ScriptCommand.Up(n);
            case "key":
                if (p.Length != 2 || !TryKey(p[1], out var key)) throw Bad("key K (a letter, a digit, F1 to F12, Space, Enter, Escape, Tab)");
                return new ScriptCommand.KeyPress(n, key);
            case "walk":
                if (p.Length != 3 || !TryNumber(p[1], out var wx) || !TryNumber(p[2], out var wz))
                    throw Bad("walk X Z");
                return new ScriptCommand.Walk(n, (float)wx, (float)wz);
            case "walk-to":
                if (p.Length != 2) throw Bad("walk-to NAME");
                return new ScriptCommand.WalkTo(n, p[1]);
            case "dump":
                if (p.Length != 2) throw Bad("dump FILE");
                return new ScriptCommand.Dump(n, p[1]);
            default:
                throw new ScriptException(file, n, $"unknown command '{p[0]}'");
        }
    }

    private static bool TryNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static bool TryKey(string s, out Key key)
    {
        key = Key.None;
        if (s.Length == 1 && char.IsAsciiDigit(s[0])) s = "Digit" + s;
        return Enum.TryParse(s, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(s, out _);
    }
}

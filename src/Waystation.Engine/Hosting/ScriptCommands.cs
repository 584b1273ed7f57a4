using System.Globalization;
using Waystation.Engine.Input;

namespace Waystation.Engine.Hosting;

/// <summary>The words of one script line after its command name, with the readers commands parse them by.</summary>
public readonly struct ScriptArgs(string file, int line, string[] words)
{
    public string File => file;

    public int Line => line;

    /// <summary>The arguments, without the command name.</summary>
    public int Count => words.Length - 1;

    public string this[int index] => words[index + 1];

    public string Text => string.Join(' ', words);

    public bool TryNumber(int index, out double value) =>
        double.TryParse(this[index], NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    public bool TryInt(int index, out int value) =>
        int.TryParse(this[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}

/// <summary>
/// The commands a play script may use, by name. <see cref="Generic"/> holds the engine's own; a host or the
/// game copies it with <see cref="With"/> and adds its commands, one parser each.
/// </summary>
public sealed class ScriptCommands
{
    /// <summary>Reads one line's arguments; null means they do not fit the usage.</summary>
    public delegate ScriptCommand? Parser(ScriptArgs args);

    private readonly Dictionary<string, (string Usage, Parser Parse)> parsers;

    private ScriptCommands(Dictionary<string, (string, Parser)> parsers) => this.parsers = parsers;

    public static ScriptCommands Generic { get; } = CreateGeneric();

    public IEnumerable<string> Usages => parsers.Values.Select(p => p.Usage);

    /// <summary>A copy of this set with one more command; <paramref name="usage"/> is shown when a line does not fit.</summary>
    public ScriptCommands With(string name, string usage, Parser parse)
    {
        var copy = new Dictionary<string, (string, Parser)>(parsers, StringComparer.OrdinalIgnoreCase) { [name] = (usage, parse) };
        return new ScriptCommands(copy);
    }

    internal ScriptCommand Parse(string file, int line, string[] words)
    {
        if (!parsers.TryGetValue(words[0], out var entry)) throw new ScriptException(file, line, $"unknown command '{words[0]}'");
        var args = new ScriptArgs(file, line, words);
        return entry.Parse(args) ?? throw new ScriptException(file, line, $"'{args.Text}': expected '{entry.Usage}'");
    }

    private static ScriptCommands CreateGeneric()
    {
        var set = new ScriptCommands(new Dictionary<string, (string, Parser)>(StringComparer.OrdinalIgnoreCase));
        return set
            .With("frames", "frames N", a => a.Count == 1 && a.TryInt(0, out var n) && n >= 0 ? new ScriptCommand.Frames(a.Line, n) : null)
            .With("seconds", "seconds S", a => a.Count == 1 && a.TryNumber(0, out var s) && s >= 0 ? new ScriptCommand.Seconds(a.Line, s) : null)
            .With("down", "down X Y", a => a.Count == 2 && a.TryNumber(0, out var x) && a.TryNumber(1, out var y) ? new ScriptCommand.Down(a.Line, (float)x, (float)y) : null)
            .With("move", "move X Y", a => a.Count == 2 && a.TryNumber(0, out var x) && a.TryNumber(1, out var y) ? new ScriptCommand.Move(a.Line, (float)x, (float)y) : null)
            .With("up", "up", a => a.Count == 0 ? new ScriptCommand.Up(a.Line) : null)
            .With("key", "key K (a letter, a digit, F1 to F12, Space, Enter, Escape, Tab)",
                a => a.Count == 1 && TryKey(a[0], out var key) ? new ScriptCommand.KeyPress(a.Line, key) : null)
            .With("pad", "pad B (a gamepad button: up, down, left, right, a, b, start)",
                a => a.Count == 1 && TryPad(a[0], out var button) ? new ScriptCommand.KeyPress(a.Line, button) : null)
            .With("dump", "dump FILE", a => a.Count == 1 ? new ScriptCommand.Dump(a.Line, a[0]) : null)
            .With("shot", "shot FILE.png", a => a.Count == 1 ? new ScriptCommand.Shot(a.Line, a[0]) : null);
    }

    /// <summary>The gamepad's buttons by their short names, as the Pad keys the platform reports them as.</summary>
    public static bool TryPad(string s, out Key key)
    {
        key = Key.None;
        return s.Length > 0 && char.IsAsciiLetter(s[0]) && Enum.TryParse("Pad" + s, ignoreCase: true, out key) && Enum.IsDefined(key);
    }

    /// <summary>The short name of a Pad key ("a" for the A button), or null for a keyboard key.</summary>
    public static string? PadName(Key key) => key is >= Key.PadUp and <= Key.PadStart ? key.ToString()[3..].ToLowerInvariant() : null;

    private static bool TryKey(string s, out Key key)
    {
        key = Key.None;
        if (s.Length == 1 && char.IsAsciiDigit(s[0])) s = "Digit" + s;
        return Enum.TryParse(s, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(s, out _);
    }
}

namespace Waystation.Engine.Hosting;

/// <summary>A line of a play script that could not be understood, or could not be played.</summary>
public sealed class ScriptException(string file, int line, string message)
    : Exception($"{file}:{line}: {message}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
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

    public static PlayScript Load(string path, ScriptCommands? commands = null) =>
        Parse(System.IO.File.ReadAllText(path), Path.GetFileName(path), commands);

    /// <summary>Parses the whole script first, so a bad line stops the run before anything was played.</summary>
    public static PlayScript Parse(string text, string file = "script", ScriptCommands? commands = null)
    {
        commands ??= ScriptCommands.Generic;
        var parsed = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            parsed.Add(commands.Parse(file, i + 1, words));
        }
        return new PlayScript(file, parsed);
    }
}

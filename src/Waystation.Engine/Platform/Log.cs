namespace Waystation.Engine.Platform;

/// <summary>Where log lines end up: the console, a file, a test's list.</summary>
public interface ILogSink
{
    void Write(string line);
}

/// <summary>The engine's log: plain text lines. Keeps the latest lines for state dumps and tests.</summary>
public sealed class Log
{
    private readonly Queue<string> recent = new();
    private readonly List<ILogSink> sinks = [];

    public Log(int keep = 200) => Keep = keep;

    public int Keep { get; }

    public long LineCount { get; private set; }

    public IReadOnlyCollection<string> Recent => recent;

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void Line(string text)
    {
        LineCount++;
        recent.Enqueue(text);
        while (recent.Count > Keep) recent.Dequeue();
        foreach (var s in sinks) s.Write(text);
    }

    public IEnumerable<string> Last(int n) => recent.Skip(Math.Max(0, recent.Count - n));
}

public sealed class ConsoleLogSink(TextWriter writer) : ILogSink
{
    public void Write(string line) => writer.WriteLine(line);
}

/// <summary>Keeps every line it is given, for tests that check what was logged.</summary>
public sealed class RecordingLogSink : ILogSink
{
    public List<string> Lines { get; } = [];

    public void Write(string line) => Lines.Add(line);
}

/// <summary>Passes on the lines that start with one of <paramref name="prefixes"/>, each led by <paramref name="lead"/> (the store's problems to standard error).</summary>
public sealed class PrefixLogSink(TextWriter writer, string lead, params string[] prefixes) : ILogSink
{
    public void Write(string line)
    {
        foreach (var p in prefixes)
        {
            if (!line.StartsWith(p, StringComparison.Ordinal)) continue;
            writer.WriteLine(lead + OneLine.Escape(line));
            return;
        }
    }
}

using System.Text;
using Waystation.Engine.Rendering;

namespace Waystation.Engine.UI;

/// <summary>One stretch of text in one colour; a null colour means the label's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// The colour markup of text labels: "&lt;color=#RRGGBB&gt;" or "&lt;color=#RRGGBBAA&gt;" starts a colour,
/// "&lt;/color&gt;" ends the innermost one; colours nest. Anything that is not a well-formed tag is shown
/// as it stands (a stray closing tag, a bad colour), and a colour left open runs to the end.
/// </summary>
public static class TextMarkup
{
    private const string Open = "<color=";
    private const string Close = "</color>";

    // The working state of a parse, kept for the next: labels and panels are parsed each time their text changes.
    [ThreadStatic] private static Stack<Color>? spareStack;
    [ThreadStatic] private static StringBuilder? spareText;
    [ThreadStatic] private static List<TextRun>? spareRuns;

    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        ParseInto(text, runs);
        return runs;
    }

    private static void ParseInto(string text, List<TextRun> runs)
    {
        var stack = spareStack ??= new Stack<Color>();
        var sb = spareText ??= new StringBuilder();
        stack.Clear();
        sb.Clear();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0 && stack.Count > 0)
                {
                    Flush(runs, sb, stack);
                    stack.Pop();
                    i += Close.Length;
                    continue;
                }
                if (string.CompareOrdinal(text, i, Open, 0, Open.Length) == 0)
                {
                    int end = text.IndexOf('>', i + Open.Length);
                    if (end > 0)
                    {
                        var value = text.AsSpan(i + Open.Length, end - i - Open.Length).Trim('"').ToString();
                        if (value.StartsWith('#') && Color.TryParseHex(value, out var c))
                        {
                            Flush(runs, sb, stack);
                            stack.Push(c);
                            i = end + 1;
                            continue;
                        }
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush(runs, sb, stack);
    }

    /// <summary>The text as it is shown, without the tags.</summary>
    public static string Strip(string text)
    {
        if (!text.Contains('<', StringComparison.Ordinal)) return text;
        var runs = spareRuns ??= [];
        runs.Clear();
        ParseInto(text, runs);
        string shown = runs.Count switch
        {
            0 => "",
            1 => runs[0].Text,
            _ => Joined(runs),
        };
        runs.Clear();
        return shown;
    }

    private static string Joined(List<TextRun> runs)
    {
        int length = 0;
        foreach (var r in runs) length += r.Text.Length;
        return string.Create(length, runs, static (span, list) =>
        {
            foreach (var r in list)
            {
                r.Text.AsSpan().CopyTo(span);
                span = span[r.Text.Length..];
            }
        });
    }

    private static void Flush(List<TextRun> runs, StringBuilder sb, Stack<Color> stack)
    {
        if (sb.Length == 0) return;
        runs.Add(new TextRun(sb.ToString(), stack.Count > 0 ? stack.Peek() : null));
        sb.Clear();
    }
}

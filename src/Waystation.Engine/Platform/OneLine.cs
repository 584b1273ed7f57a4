using System.Globalization;
using System.Text;

namespace Waystation.Engine.Platform;

/// <summary>
/// Messages for the player are one line each: text that came from a file or the command line may hold
/// line breaks or control characters, which are shown escaped instead of breaking the line.
/// </summary>
public static class OneLine
{
    /// <summary><paramref name="text"/> with line breaks, tabs, other control characters and lone surrogates escaped.</summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text, i)) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(text, i))
            {
                sb.Append(c);
                if (char.IsHighSurrogate(c)) sb.Append(text[++i]);
                continue;
            }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    /// <summary><paramref name="text"/> escaped and in double quotes, as a name in a message.</summary>
    public static string Quote(string text) => "\"" + Escape(text) + "\"";

    private static bool NeedsEscape(string s, int i)
    {
        char c = s[i];
        if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085') return true;
        if (char.IsHighSurrogate(c)) return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        return char.IsLowSurrogate(c);
    }
}

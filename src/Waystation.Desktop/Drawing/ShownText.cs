using System.Text;
using Raylib_cs;
using Waystation.Engine.UI;
using EColor = Waystation.Engine.Rendering.Color;

namespace Waystation.Desktop.Drawing;

/// <summary>
/// A text ready to draw: its markup parsed once, split into lines of coloured runs, each run's characters
/// already in the zero-ended UTF-8 that raylib reads, and its widths kept for the atlas and size last measured.
/// <see cref="Cache"/> hands the same instance out for the same text, so drawing it every frame allocates nothing.
/// </summary>
public sealed class ShownText
{
    private ShownText(Line[] lines, Line[] plainLines, string source, bool simple)
    {
        Lines = lines;
        PlainLines = plainLines;
        Source = source;
        Simple = simple;
    }

    /// <summary>The text this was built from.</summary>
    public string Source { get; private set; }

    // One line of one run without markup, shared by both views: such a text can be built again in place for another.
    private bool Simple { get; }

    /// <summary>The lines as shown, each a row of runs in their own colours (a null colour: the text's own).</summary>
    public Line[] Lines { get; }

    /// <summary>The same lines without colours, one run each: what a shadow under the text is drawn from.</summary>
    public Line[] PlainLines { get; }

    /// <summary>One line of runs.</summary>
    public sealed class Line(Run[] runs)
    {
        public Run[] Runs { get; } = runs;
    }

    /// <summary>One stretch of text in one colour, and its width as last measured.</summary>
    public sealed class Run(byte[] utf8, EColor? color)
    {
        /// <summary>The characters in UTF-8, ending in a zero byte.</summary>
        public byte[] Utf8 { get; private set; } = utf8;

        public EColor? Color { get; } = color;

        private uint measuredFont;
        private float measuredSize = -1, measuredSpacing, width;

        /// <summary>The run's width in <paramref name="font"/> at <paramref name="size"/>; measured again only when either changes.</summary>
        public unsafe float Width(Font font, float size, float spacing)
        {
            if (font.Texture.Id != measuredFont || size != measuredSize || spacing != measuredSpacing)
            {
                fixed (byte* p = Utf8) width = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
                measuredFont = font.Texture.Id;
                measuredSize = size;
                measuredSpacing = spacing;
            }
            return width;
        }

        /// <summary>Takes <paramref name="text"/>'s characters, in the bytes it has when they are as many (a count that goes up).</summary>
        internal void Take(string text)
        {
            int n = Encoding.UTF8.GetByteCount(text) + 1;
            if (Utf8.Length != n) Utf8 = new byte[n];
            Encoding.UTF8.GetBytes(text, Utf8);
            Utf8[n - 1] = 0;
            measuredSize = -1;
        }
    }

    /// <summary>Parses <paramref name="text"/> (its colour markup too when <paramref name="rich"/>) into lines of runs.</summary>
    public static ShownText Build(string text, bool rich)
    {
        // Most texts are one line without markup: one run, shared by both views.
        if (!text.Contains('\n', StringComparison.Ordinal) && (!rich || !text.Contains('<', StringComparison.Ordinal)))
        {
            Line[] one = [new Line(text.Length > 0 ? [new Run(Utf8(text), null)] : [])];
            return new ShownText(one, one, text, simple: text.Length > 0);
        }
        var runs = rich ? TextMarkup.Parse(text) : [new TextRun(text, null)];
        var lines = new List<Line>();
        var current = new List<Run>();
        var plain = new StringBuilder();
        foreach (var r in runs)
        {
            var parts = r.Text.Split('\n');
            for (int i = 0; i < parts.Length; i++)
            {
                if (i > 0)
                {
                    lines.Add(new Line([.. current]));
                    current.Clear();
                    plain.Append('\n');
                }
                if (parts[i].Length > 0) current.Add(new Run(Utf8(parts[i]), r.Color));
                plain.Append(parts[i]);
            }
        }
        lines.Add(new Line([.. current]));
        var plainParts = plain.ToString().Split('\n');
        var plainLines = new Line[plainParts.Length];
        for (int i = 0; i < plainParts.Length; i++) plainLines[i] = new Line(plainParts[i].Length > 0 ? [new Run(Utf8(plainParts[i]), null)] : []);
        return new ShownText([.. lines], plainLines, text, simple: false);
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>
    /// Texts drawn of late, by their characters. A text not asked for during one sweep period and the next is
    /// let go, so counters and prices that change now and then do not pile up.
    /// </summary>
    public sealed class Cache
    {
        /// <summary>Frames between sweeps.</summary>
        private const int Period = 300;

        /// <summary>Texts let go that are kept to be built again in place, at most.</summary>
        private const int SpareMost = 64;

        private Dictionary<string, ShownText> current = new(StringComparer.Ordinal);
        private Dictionary<string, ShownText> previous = new(StringComparer.Ordinal);
        // Simple texts let go by a sweep: a count that goes up takes one of these for its next value rather than
        // new arrays and runs, so a changing number is drawn without garbage once the cache has swept.
        private readonly Stack<ShownText> spare = new(SpareMost);

        // Texts with markup or several lines let go by a sweep, newest last: such a label off screen for a while
        // (a station's sign behind the camera) comes back with the very same characters, and is drawn again
        // from what it had instead of being parsed anew.
        private readonly List<ShownText> kept = new(KeptMost);

        /// <summary>Texts with markup or lines let go that are kept for their return, at most.</summary>
        private const int KeptMost = 64;
        private readonly bool rich;
        private int frames;

        /// <summary>A cache of texts with colour markup (<paramref name="rich"/>) or of texts shown as they stand.</summary>
        public Cache(bool rich) => this.rich = rich;

        /// <summary>Texts held now (those kept for their return not counted).</summary>
        public int Count => current.Count + previous.Count;

        public ShownText Get(string text)
        {
            if (current.TryGetValue(text, out var shown)) return shown;
            if (!previous.Remove(text, out shown)) shown = Returned(text) ?? Reused(text) ?? Build(text, rich);
            current[text] = shown;
            return shown;
        }

        private ShownText? Returned(string text)
        {
            for (int i = kept.Count - 1; i >= 0; i--)
            {
                if (!string.Equals(kept[i].Source, text, StringComparison.Ordinal)) continue;
                var shown = kept[i];
                kept.RemoveAt(i);
                return shown;
            }
            return null;
        }

        // A spare built again for a simple text; never the one this very text had, which went for good.
        private ShownText? Reused(string text)
        {
            if (spare.Count == 0 || spare.Peek().Source == text) return null;
            if (text.Length == 0 || text.Contains('\n', StringComparison.Ordinal) || (rich && text.Contains('<', StringComparison.Ordinal))) return null;
            var shown = spare.Pop();
            shown.Lines[0].Runs[0].Take(text);
            shown.Source = text;
            return shown;
        }

        /// <summary>Counts a frame; every <see cref="Period"/> frames, texts unused since the last sweep go.</summary>
        public void EndFrame()
        {
            if (++frames < Period) return;
            frames = 0;
            (previous, current) = (current, previous);
            foreach (var gone in current.Values)
            {
                if (gone.Simple)
                {
                    if (spare.Count < SpareMost) spare.Push(gone);
                    continue;
                }
                if (kept.Count == KeptMost) kept.RemoveAt(0);
                kept.Add(gone);
            }
            current.Clear();
        }
    }
}

using System.Numerics;
using Raylib_cs;
using Waystation.Engine.UI;
using EColor = Waystation.Engine.Rendering.Color;

namespace Waystation.Desktop.Drawing;

/// <summary>Draws coloured runs of text line by line, in a text space with the origin at the top-left and y down.</summary>
public static class TextDrawing
{
    /// <summary>
    /// Draws <paramref name="runs"/> with lines <paramref name="size"/> units high. Each line is placed across
    /// <paramref name="blockWidth"/> by <paramref name="alignX"/> (0 left, 0.5 centre, 1 right). The atlas is
    /// picked for <paramref name="pixelSize"/>, the size the text has on the screen (default: the same).
    /// </summary>
    public static void DrawRuns(Fonts fonts, List<TextRun> runs, float size, EColor baseColor, float alignX, float blockWidth, float pixelSize = 0)
    {
        var font = fonts.For(pixelSize > 0 ? pixelSize : size);
        float spacing = fonts.Spacing(size);
        // Split the runs into lines first, so each line can be aligned on its own width.
        var lines = new List<List<TextRun>> { new() };
        foreach (var r in runs)
        {
            var parts = r.Text.Split('\n');
            for (int i = 0; i < parts.Length; i++)
            {
                if (i > 0) lines.Add([]);
                if (parts[i].Length > 0) lines[^1].Add(new TextRun(parts[i], r.Color));
            }
        }
        float y = 0;
        foreach (var line in lines)
        {
            float width = 0;
            foreach (var r in line) width += Raylib.MeasureTextEx(font, r.Text, size, spacing).X + spacing;
            float x = (blockWidth - width) * alignX;
            foreach (var r in line)
            {
                var c = r.Color is { } rc ? rc.WithAlpha(rc.A * baseColor.A) : baseColor;
                Raylib.DrawTextEx(font, r.Text, new Vector2(x, y), size, spacing, Coords.ToRl(c));
                x += Raylib.MeasureTextEx(font, r.Text, size, spacing).X + spacing;
            }
            y += size;
        }
    }
}

using System.Numerics;
using Raylib_cs;
using EColor = Waystation.Engine.Rendering.Color;

namespace Waystation.Desktop.Drawing;

/// <summary>Draws coloured runs of text line by line, in a text space with the origin at the top-left and y down.</summary>
public static class TextDrawing
{
    /// <summary>
    /// Draws <paramref name="text"/> with lines <paramref name="size"/> units high. Each line is placed across
    /// <paramref name="blockWidth"/> by <paramref name="alignX"/> (0 left, 0.5 centre, 1 right). The atlas is
    /// picked for <paramref name="pixelSize"/>, the size the text has on the screen (default: the same).
    /// <paramref name="plain"/> draws every run in <paramref name="baseColor"/>, as a shadow is.
    /// </summary>
    public static unsafe void DrawRuns(Fonts fonts, ShownText text, float size, EColor baseColor, float alignX, float blockWidth, float pixelSize = 0, bool plain = false)
    {
        var font = fonts.For(pixelSize > 0 ? pixelSize : size);
        float spacing = fonts.Spacing(size);
        float y = 0;
        foreach (var line in plain ? text.PlainLines : text.Lines)
        {
            float width = 0;
            foreach (var r in line.Runs) width += r.Width(font, size, spacing) + spacing;
            float x = (blockWidth - width) * alignX;
            foreach (var r in line.Runs)
            {
                var c = r.Color is { } rc ? rc.WithAlpha(rc.A * baseColor.A) : baseColor;
                fixed (byte* p = r.Utf8) Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(x, y), size, spacing, Coords.ToRl(c));
                x += r.Width(font, size, spacing) + spacing;
            }
            y += size;
        }
    }
}

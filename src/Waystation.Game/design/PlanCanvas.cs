using System.Numerics;
using Waystation.Engine.Rendering;

namespace Waystation.Game.Design;

/// <summary>
/// A plain painter for the floor plan: filled and outlined polygons, lines, discs and text on an RGBA picture,
/// each laid over what is there by its alpha. Shapes are sampled at pixel centres, with no smoothing, so that
/// a colour the plan puts at a place is exactly that colour there.
/// </summary>
internal sealed class PlanCanvas
{
    private readonly byte[] rgba;

    public PlanCanvas(int width, int height, Color background)
    {
        Width = width;
        Height = height;
        rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++) Put(i, background);
    }

    public int Width { get; }
    public int Height { get; }

    public Picture ToPicture(string name) => new(name, Width, Height, (byte[])rgba.Clone());

    private void Put(int i, Color c)
    {
        rgba[i * 4] = ToByte(c.R);
        rgba[i * 4 + 1] = ToByte(c.G);
        rgba[i * 4 + 2] = ToByte(c.B);
        rgba[i * 4 + 3] = ToByte(c.A);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    private void Blend(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = y * Width + x;
        if (c.A >= 1)
        {
            Put(i, c);
            return;
        }
        var under = Color.FromBytes(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
        Put(i, new Color(under.R + (c.R - under.R) * c.A, under.G + (c.G - under.G) * c.A, under.B + (c.B - under.B) * c.A, Math.Max(under.A, c.A)));
    }

    /// <summary>Fills the convex polygon (corners in order, in pixels).</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> corners, Color c)
    {
        var min = corners[0];
        var max = corners[0];
        foreach (var p in corners)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // The winding decides which side of each edge is inside.
        float area = 0;
        for (int i = 0; i < corners.Length; i++) area += Cross(corners[i], corners[(i + 1) % corners.Length]);
        float sign = area < 0 ? -1 : 1;
        for (int y = Math.Max(0, (int)MathF.Floor(min.Y)); y <= Math.Min(Height - 1, (int)MathF.Ceiling(max.Y)); y++)
            for (int x = Math.Max(0, (int)MathF.Floor(min.X)); x <= Math.Min(Width - 1, (int)MathF.Ceiling(max.X)); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                bool inside = true;
                for (int i = 0; i < corners.Length && inside; i++)
                    inside = sign * Cross(corners[(i + 1) % corners.Length] - corners[i], p - corners[i]) >= 0;
                if (inside) Blend(x, y, c);
            }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public void OutlinePolygon(ReadOnlySpan<Vector2> corners, Color c, float thickness)
    {
        for (int i = 0; i < corners.Length; i++) Line(corners[i], corners[(i + 1) % corners.Length], c, thickness);
    }

    public void FillRect(float x0, float y0, float x1, float y1, Color c) =>
        FillPolygon([new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)], c);

    /// <summary>A line of <paramref name="thickness"/> pixels with square ends.</summary>
    public void Line(Vector2 a, Vector2 b, Color c, float thickness)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-6f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (thickness / 2);
        var along = Vector2.Normalize(d) * (thickness / 2);
        FillPolygon([a - n - along, b - n + along, b + n + along, a + n - along], c);
    }

    /// <summary>A dashed line: dashes and gaps of <paramref name="dash"/> pixels.</summary>
    public void DashedLine(Vector2 a, Vector2 b, Color c, float thickness, float dash)
    {
        float length = Vector2.Distance(a, b);
        var dir = (b - a) / MathF.Max(length, 1e-6f);
        for (float t = 0; t < length; t += 2 * dash) Line(a + dir * t, a + dir * MathF.Min(length, t + dash), c, thickness);
    }

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/> with a head at <paramref name="b"/>.</summary>
    public void Arrow(Vector2 a, Vector2 b, Color c, float thickness, float head)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-6f) return;
        var dir = Vector2.Normalize(d);
        var side = new Vector2(-dir.Y, dir.X);
        Line(a, b - dir * head * 0.8f, c, thickness);
        FillPolygon([b, b - dir * head + side * head * 0.5f, b - dir * head - side * head * 0.5f], c);
    }

    public void Disc(Vector2 centre, float radius, Color c)
    {
        for (int y = Math.Max(0, (int)(centre.Y - radius - 1)); y <= Math.Min(Height - 1, (int)(centre.Y + radius + 1)); y++)
            for (int x = Math.Max(0, (int)(centre.X - radius - 1)); x <= Math.Min(Width - 1, (int)(centre.X + radius + 1)); x++)
                if (Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), centre) <= radius * radius) Blend(x, y, c);
    }

    public void Ring(Vector2 centre, float radius, Color c, float thickness)
    {
        float inner = MathF.Max(0, radius - thickness);
        for (int y = Math.Max(0, (int)(centre.Y - radius - 1)); y <= Math.Min(Height - 1, (int)(centre.Y + radius + 1)); y++)
            for (int x = Math.Max(0, (int)(centre.X - radius - 1)); x <= Math.Min(Width - 1, (int)(centre.X + radius + 1)); x++)
            {
                float d2 = Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), centre);
                if (d2 <= radius * radius && d2 >= inner * inner) Blend(x, y, c);
            }
    }

    /// <summary>The size in pixels of <paramref name="text"/> at <paramref name="scale"/> pixels a font pixel.</summary>
    public static Vector2 Measure(string text, int scale) =>
        new(text.Length == 0 ? 0 : (text.Length * (PlanFont.Width + 1) - 1) * scale, PlanFont.Height * scale);

    /// <summary>Writes one line of text with its top left at (x, y).</summary>
    public void Text(float x, float y, string text, Color c, int scale)
    {
        int px = (int)MathF.Round(x), py = (int)MathF.Round(y);
        foreach (var ch in text)
        {
            for (int col = 0; col < PlanFont.Width; col++)
                for (int row = 0; row < PlanFont.Height; row++)
                    if (PlanFont.Lit(ch, col, row))
                        for (int sy = 0; sy < scale; sy++)
                            for (int sx = 0; sx < scale; sx++)
                                Blend(px + col * scale + sx, py + row * scale + sy, c);
            px += (PlanFont.Width + 1) * scale;
        }
    }

    /// <summary>Text on a plate of <paramref name="plate"/>, the plate's top left at (x, y); returns the plate's size.</summary>
    public Vector2 Label(float x, float y, string text, Color ink, Color plate, int scale)
    {
        var size = Measure(text, scale) + new Vector2(2 * scale + 2, 2 * scale + 2);
        FillRect(x, y, x + size.X, y + size.Y, plate);
        Text(x + scale + 1, y + scale + 1, text, ink, scale);
        return size;
    }
}

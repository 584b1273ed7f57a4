/*
 * Paints flat shapes into four float planes and converts them to 8-bit pixels at the end. The
 * shape methods reach Fill, directly or through one another, with an inside-test and a bounding
 * box in picture units. Fill samples the test and blends the colour over what the planes already
 * hold, so the order of calls matters: later shapes cover earlier ones. ToPicture only reads the
 * planes, so painting can go on after it.
 */
using System.Numerics;
using Waystation.Engine.Rendering;

namespace Waystation.ArtGen;

/// <summary>
/// A small anti-aliased painter: shapes are inside-tests in picture units (0 to 1, y down), sampled
/// 4 x 4 per pixel and laid over what is there.
/// </summary>
internal sealed class Canvas(int width, int height)
{
    private const int Samples = 4;
    /// <summary>
    /// The planes are indexed row by row (y * width + x) and start fully transparent. Colour is
    /// stored unmultiplied by alpha, which is why Fill divides by the resulting alpha.
    /// </summary>
    private readonly float[] r = new float[width * height];
    private readonly float[] g = new float[width * height];
    private readonly float[] b = new float[width * height];
    private readonly float[] a = new float[width * height];

    public int Width => width;
    public int Height => height;

    public void Fill(Func<float, float, bool> inside, Color c, float x0 = 0, float y0 = 0, float x1 = 1, float y1 = 1)
    {
        // The box only limits which pixels are tested, so one smaller than the shape cuts it off.
        // It is widened by a pixel and clipped to the canvas: x0 = 0.25 at width 256 starts at
        // pixel 63.
        int px0 = Math.Max(0, (int)MathF.Floor(x0 * width) - 1), px1 = Math.Min(width - 1, (int)MathF.Ceiling(x1 * width) + 1);
        int py0 = Math.Max(0, (int)MathF.Floor(y0 * height) - 1), py1 = Math.Min(height - 1, (int)MathF.Ceiling(y1 * height) + 1);
        for (int py = py0; py <= py1; py++)
            for (int px = px0; px <= px1; px++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                        if (inside((px + (sx + 0.5f) / Samples) / width, (py + (sy + 0.5f) / Samples) / height)) hits++;
                if (hits == 0) continue;
                // 8 hits of 16 with a colour alpha of 0.5 give a cover of 0.25.
                float cover = hits / (float)(Samples * Samples) * c.A;
                int i = py * width + px;
                float outA = cover + a[i] * (1 - cover);
                // A fully transparent colour on an empty pixel gives zero here, which the
                // divisions below could not take.
                if (outA <= 0) continue;
                r[i] = (c.R * cover + r[i] * a[i] * (1 - cover)) / outA;
                g[i] = (c.G * cover + g[i] * a[i] * (1 - cover)) / outA;
                b[i] = (c.B * cover + b[i] * a[i] * (1 - cover)) / outA;
                a[i] = outA;
            }
    }

    public void Circle(float cx, float cy, float radius, Color c) =>
        Ellipse(cx, cy, radius, radius, c);

    public void Ellipse(float cx, float cy, float rx, float ry, Color c) =>
        Fill((x, y) => Sq((x - cx) / rx) + Sq((y - cy) / ry) <= 1, c, cx - rx, cy - ry, cx + rx, cy + ry);

    public void Ring(float cx, float cy, float outer, float inner, Color c) =>
        Fill((x, y) => { float d = Sq(x - cx) + Sq(y - cy); return d <= outer * outer && d >= inner * inner; }, c, cx - outer, cy - outer, cx + outer, cy + outer);

    /// <summary>Part of a ring between two angles (degrees, clockwise from the top).</summary>
    public void Arc(float cx, float cy, float outer, float inner, float fromDeg, float toDeg, Color c) =>
        Fill((x, y) =>
        {
            float d = Sq(x - cx) + Sq(y - cy);
            if (d > outer * outer || d < inner * inner) return false;
            // The swapped arguments put 0 at the top and 90 at the right; the left comes out as
            // -90 and becomes 270 below.
            float ang = MathF.Atan2(x - cx, -(y - cy)) * 180f / MathF.PI;
            if (ang < 0) ang += 360;
            // Needs fromDeg <= toDeg within 0 to 360, so a span across the top takes two calls.
            return ang >= fromDeg && ang <= toDeg;
        }, c, cx - outer, cy - outer, cx + outer, cy + outer);

    public void Rect(float x0, float y0, float x1, float y1, Color c) =>
        Fill((x, y) => x >= x0 && x <= x1 && y >= y0 && y <= y1, c, x0, y0, x1, y1);

    public void RoundRect(float x0, float y0, float x1, float y1, float radius, Color c) =>
        Fill((x, y) =>
        {
            // Distance past the inner rectangle, zero along the straight sides, so the radius test
            // only bites in the corners.
            float qx = MathF.Max(MathF.Max(x0 + radius - x, x - (x1 - radius)), 0);
            float qy = MathF.Max(MathF.Max(y0 + radius - y, y - (y1 - radius)), 0);
            return x >= x0 && x <= x1 && y >= y0 && y <= y1 && qx * qx + qy * qy <= radius * radius;
        }, c, x0, y0, x1, y1);

    /// <summary>A thick line with round ends.</summary>
    public void Line(float xa, float ya, float xb, float yb, float thickness, Color c)
    {
        var pa = new Vector2(xa, ya);
        var ab = new Vector2(xb, yb) - pa;
        // The floor keeps a zero-length line from dividing by zero; it becomes a dot as wide as
        // the thickness.
        float len2 = MathF.Max(ab.LengthSquared(), 1e-9f);
        float h = thickness / 2;
        Fill((x, y) =>
        {
            var p = new Vector2(x, y) - pa;
            // Clamping to the segment's ends is what rounds them.
            float t = Math.Clamp(Vector2.Dot(p, ab) / len2, 0, 1);
            return (p - ab * t).LengthSquared() <= h * h;
        }, c, MathF.Min(xa, xb) - h, MathF.Min(ya, yb) - h, MathF.Max(xa, xb) + h, MathF.Max(ya, yb) + h);
    }

    public void Polygon(IReadOnlyList<Vector2> pts, Color c)
    {
        // Min and Max throw on an empty list, so at least one point is required.
        float x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), y0 = pts.Min(p => p.Y), y1 = pts.Max(p => p.Y);
        Fill((x, y) =>
        {
            bool inside = false;
            for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
            {
                var pi = pts[i];
                var pj = pts[j];
                // Even-odd rule: each edge crossed to the right of the point flips the result.
                // Horizontal edges fail the first test, so the division never meets a zero height.
                if ((pi.Y > y) != (pj.Y > y) && x < (pj.X - pi.X) * (y - pi.Y) / (pj.Y - pi.Y) + pi.X) inside = !inside;
            }
            return inside;
        }, c, x0, y0, x1, y1);
    }

    /// <summary>A star or jagged badge: <paramref name="points"/> spikes between two radii.</summary>
    public void Star(float cx, float cy, float outer, float inner, int points, float turnDeg, Color c)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < points * 2; i++)
        {
            // Outer and inner corners alternate every 180 / points degrees: 36 for five spikes,
            // starting with a spike at turnDeg.
            float ang = (turnDeg + i * 180f / points) * MathF.PI / 180f;
            float rad = i % 2 == 0 ? outer : inner;
            pts.Add(new Vector2(cx + MathF.Sin(ang) * rad, cy - MathF.Cos(ang) * rad));
        }
        Polygon(pts, c);
    }

    /// <summary>A heart centred at (cx, cy), <paramref name="size"/> wide.</summary>
    public void Heart(float cx, float cy, float size, Color c)
    {
        float s = size / 2;
        // The lobes reach 1.02 * s either side of cx, and the triangle's top edge runs through
        // both to close the gap beneath them.
        Circle(cx - s * 0.5f, cy - s * 0.2f, s * 0.52f, c);
        Circle(cx + s * 0.5f, cy - s * 0.2f, s * 0.52f, c);
        Polygon([new(cx - s * 0.98f, cy - s * 0.05f), new(cx + s * 0.98f, cy - s * 0.05f), new(cx, cy + s * 0.95f)], c);
    }

    public Picture ToPicture(string name)
    {
        // Four bytes per pixel in the order red, green, blue, alpha, rows from the top.
        var px = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            px[i * 4] = ToByte(r[i]);
            px[i * 4 + 1] = ToByte(g[i]);
            px[i * 4 + 2] = ToByte(b[i]);
            px[i * 4 + 3] = ToByte(a[i]);
        }
        return new Picture(name, width, height, px);
    }

    /// <summary>
    /// Clamped before the cast, since a byte cast of 256 would wrap to 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float Sq(float v) => v * v;
}

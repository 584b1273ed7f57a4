using System.Numerics;
using Raylib_cs;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using EColor = Waystation.Engine.Rendering.Color;
using Image = Waystation.Engine.UI.Image;

namespace Waystation.Desktop.Drawing;

/// <summary>
/// Draws the interface: every active root canvas in drawing order, and in each canvas its images and text
/// labels in hierarchy order (later on top). Rectangles are drawn where the canvas puts them on the screen,
/// so rotated and scaled elements look as they are hit-tested.
/// </summary>
public sealed class InterfaceRenderer(GpuResources gpu, Fonts fonts)
{
    private int screenHeight;

    public void Draw(Scene scene)
    {
        var events = UIEventSystem.For(scene);
        events.LayoutAll();
        screenHeight = scene.ScreenHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var canvases = events.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var child in canvas.Owner.Children) DrawTree(canvas, child);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        richTexts.EndFrame();
        plainTexts.EndFrame();
    }

    /// <summary>
    /// Finds the opaque panels of this frame's interface, which hide the world under them, and returns how
    /// many pixel rows at the top of the screen one across the whole width covers (the bar with the level and
    /// the coins): the world need not be drawn there at all. Lays the interface out first, as drawing it does;
    /// only rows whose every pixel the panel covers are counted. <see cref="MaskCovered"/> marks the others.
    /// </summary>
    public int CoveredTopRows(Scene scene)
    {
        covers.Clear();
        var events = UIEventSystem.For(scene);
        events.LayoutAll();
        screenHeight = scene.ScreenHeight;
        screenWidth = scene.ScreenWidth;
        coveredTo = 0;
        var canvases = events.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var child in canvas.Owner.Children) FindCover(canvas, child);
        }
        // A row is covered where its pixel centres lie inside the panel, a little short of its edge.
        return Math.Clamp((int)MathF.Floor(coveredTo - 0.5f - 1e-3f) + 1, 0, screenHeight);
    }

    private int screenWidth;
    private float coveredTo;

    private void FindCover(Canvas canvas, SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.GetComponent<RectTransform>() is { } rt)
        {
            foreach (var c in o.Components)
                if (c is Image { Enabled: true } image) NoteCover(canvas, rt, image);
        }
        foreach (var child in o.Children) FindCover(canvas, child);
    }

    private void NoteCover(Canvas canvas, RectTransform rt, Image image)
    {
        if (Coords.ToRl(image.DrawColor).A < 255) return;
        if (image.type != ImageType.Simple && image.fillAmount < 1f) return;
        if (!gpu.IsOpaque(gpu.TextureOf(image.sprite))) return;
        var r = rt.Rect;
        var o = Screen(canvas, rt.Owner, r.Min);
        var u = Screen(canvas, rt.Owner, new Vector2(r.Max.X, r.Min.Y)) - o;
        var v = Screen(canvas, rt.Owner, new Vector2(r.Min.X, r.Max.Y)) - o;
        // Upright and unturned only: its edges then run along the pixel rows and columns.
        if (MathF.Abs(u.Y) > 1e-3f || MathF.Abs(v.X) > 1e-3f) return;
        float left = MathF.Min(o.X, o.X + u.X), right = MathF.Max(o.X, o.X + u.X);
        float top = MathF.Min(o.Y, o.Y + v.Y), bottom = MathF.Max(o.Y, o.Y + v.Y);
        // Every pixel centre of the rows it spans, a little inside its edges.
        if (left < 0.25f && right > screenWidth - 0.25f && top < 0.25f) coveredTo = MathF.Max(coveredTo, bottom);
        else covers.Add((o, u, v));
    }

    private readonly List<(Vector2 O, Vector2 U, Vector2 V)> covers = [];

    /// <summary>
    /// Writes the nearest depth, and no colour, where the opaque panels <see cref="CoveredTopRows"/> found will
    /// be drawn: solids, sky and shadows there then fail the depth test before they are shaded. The same
    /// corners as the panels' own quads, so that the same pixels are covered. Call after the screen is cleared.
    /// </summary>
    public void MaskCovered()
    {
        if (covers.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var (o, u, v) in covers)
        {
            // Depth 0 under the screen's projection (its near end at 0): nothing in the world is nearer.
            Rlgl.Vertex3f(o.X, o.Y, 0);
            Rlgl.Vertex3f(o.X + u.X, o.Y + u.Y, 0);
            Rlgl.Vertex3f(o.X + u.X + v.X, o.Y + u.Y + v.Y, 0);
            Rlgl.Vertex3f(o.X + v.X, o.Y + v.Y, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthTest();
    }

    /// <summary>The labels' texts, parsed and encoded once each: with their colour markup, and shown as they stand.</summary>
    private readonly ShownText.Cache richTexts = new(rich: true), plainTexts = new(rich: false);

    private void DrawTree(Canvas canvas, SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt is not null)
        {
            foreach (var c in o.Components)
            {
                if (c is Image { Enabled: true } image) DrawImage(canvas, rt, image);
                else if (c is Text { Enabled: true } text) DrawText(canvas, rt, text);
            }
        }
        foreach (var child in o.Children) DrawTree(canvas, child);
    }

    /// <summary>A local point of <paramref name="o"/> (canvas units) on raylib's screen.</summary>
    private Vector2 Screen(Canvas canvas, SceneObject o, Vector2 local) =>
        Coords.ScreenToRl(canvas.WorldToScreen(o.TransformPoint(new Vector3(local, 0))), screenHeight);

    private void DrawImage(Canvas canvas, RectTransform rt, Image image)
    {
        var color = image.DrawColor;
        if (color.A <= 0.001f) return;
        var r = rt.Rect;
        var o = Screen(canvas, rt.Owner, r.Min);
        var u = Screen(canvas, rt.Owner, new Vector2(r.Max.X, r.Min.Y)) - o;
        var v = Screen(canvas, rt.Owner, new Vector2(r.Min.X, r.Max.Y)) - o;
        var c = Coords.ToRl(color);
        Rlgl.SetTexture(gpu.TextureOf(image.sprite).Id);
        // Quads throughout, as text uses: rlgl keeps a texture set before Begin only while the draw mode stays the same.
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        float f = Math.Clamp(image.fillAmount, 0f, 1f);
        if (image.type == ImageType.Simple || f >= 1f)
        {
            Quad(o, u, v, 0, 0, 1, 1);
        }
        else if (f > 0f)
        {
            switch (image.fillMethod)
            {
                case FillMethod.Horizontal:
                    if (image.fillOrigin == 0) Quad(o, u, v, 0, 0, f, 1);
                    else Quad(o, u, v, 1 - f, 0, 1, 1);
                    break;
                case FillMethod.Vertical:
                    if (image.fillOrigin == 0) Quad(o, u, v, 0, 0, 1, f);
                    else Quad(o, u, v, 0, 1 - f, 1, 1);
                    break;
                case FillMethod.Radial360:
                    Radial(o, u, v, f, image.fillClockwise);
                    break;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 o, Vector2 u, Vector2 v, float s, float t)
    {
        var p = o + u * s + v * t;
        // Pictures keep their rows top to bottom; rectangle fractions run bottom to top.
        Rlgl.TexCoord2f(s, 1 - t);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void Quad(Vector2 o, Vector2 u, Vector2 v, float s0, float t0, float s1, float t1)
    {
        Vertex(o, u, v, s0, t0);
        Vertex(o, u, v, s1, t0);
        Vertex(o, u, v, s1, t1);
        Vertex(o, u, v, s0, t1);
    }

    /// <summary>A sweep from the top, <paramref name="fill"/> of a full turn, as a fan of slices out to the rectangle's edge.</summary>
    private readonly List<float> angles = [];

    private void Radial(Vector2 o, Vector2 u, Vector2 v, float fill, bool clockwise)
    {
        float start = MathF.PI / 2;
        float sweep = fill * MathF.PI * 2 * (clockwise ? -1 : 1);
        // The edge is straight between corners, so the corner angles plus both ends give an exact outline.
        angles.Clear();
        angles.Add(start);
        for (int k = 0; k < 8; k++)
        {
            float corner = MathF.PI / 4 + k * MathF.PI / 2;
            for (int wrap = -1; wrap <= 1; wrap++)
            {
                float a = corner + wrap * MathF.PI * 2;
                float rel = (a - start) / sweep;
                if (rel > 0 && rel < 1) angles.Add(a);
            }
        }
        angles.Add(start + sweep);
        angles.Sort();
        if (clockwise) angles.Reverse();
        for (int i = 1; i < angles.Count; i++)
        {
            var a = EdgePoint(angles[i - 1]);
            var b = EdgePoint(angles[i]);
            // Each slice is a quad whose last corner repeats its first: a triangle.
            Vertex(o, u, v, 0.5f, 0.5f);
            Vertex(o, u, v, a.X, a.Y);
            Vertex(o, u, v, b.X, b.Y);
            Vertex(o, u, v, 0.5f, 0.5f);
        }
    }

    private static Vector2 EdgePoint(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * (0.5f / m);
    }

    private void DrawText(Canvas canvas, RectTransform rt, Text text)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        var color = text.DrawColor;
        if (color.A <= 0.001f) return;
        var o = rt.Owner;
        var origin = Screen(canvas, o, Vector2.Zero);
        var ux = Screen(canvas, o, Vector2.UnitX) - origin;
        var uy = Screen(canvas, o, Vector2.UnitY) - origin;
        float pixelsPerUnit = uy.Length();
        if (pixelsPerUnit < 1e-4f || ux.Length() < 1e-4f) return;
        // A label turned with its back to the viewer would read mirrored; like the back of a card, it shows nothing.
        if (ux.X * uy.Y - ux.Y * uy.X > 0) return;

        var shown = (text.richText ? richTexts : plainTexts).Get(text.text);
        int lines = shown.Lines.Length;
        float size = text.fontSize;
        float blockHeight = lines * size;
        var r = rt.Rect;
        int col = (int)text.alignment % 3;
        int row = (int)text.alignment / 3;
        float alignX = col * 0.5f;
        float top = row switch
        {
            0 => r.Max.Y,
            1 => r.Center.Y + blockHeight * 0.5f,
            _ => r.Min.Y + blockHeight,
        };
        // Text space (x right, y down) into the rectangle's local units, then onto raylib's screen.
        var start = origin + ux * r.Min.X + uy * top;
        var m = new Matrix4x4(
            ux.X, ux.Y, 0, 0,
            -uy.X, -uy.Y, 0, 0,
            0, 0, 1, 0,
            start.X, start.Y, 0, 1);
        // rlgl applies a pushed matrix to each vertex as it is given, so no flush of the batch is needed.
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
        TextDrawing.DrawRuns(fonts, shown, size, color, alignX, r.Width, size * pixelsPerUnit);
        Rlgl.PopMatrix();
    }
}

using System.Numerics;
using Raylib_cs;
using Waystation.Engine.Rendering;
using Waystation.Engine.UI;
using Camera = Waystation.Engine.Rendering.Camera;
using EColor = Waystation.Engine.Rendering.Color;

namespace Waystation.Desktop.Drawing;

// Icons and labels in the world and turned to the camera, where the label layout puts them.
public sealed unsafe partial class SceneRenderer
{
    private void DrawBillboards(Camera cam, LabelLayout layout)
    {
        var right = cam.Owner.Right;
        var up = cam.Owner.Up;
        foreach (var b in billboards)
        {
            // An icon that belongs to a label is drawn with it, where the label layout puts both.
            if (!b.IsActiveAndEnabled || layout.Holds(b)) continue;
            var s = b.Owner.LossyScale;
            var c = Coords.ToRl(b.color);
            Rlgl.SetTexture(gpu.TextureOf(b.picture).Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Quad(b.Owner.TransformPoint(b.offset), right * (b.size.X * s.X * 0.5f), up * (b.size.Y * s.Y * 0.5f));
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Labels that keep their own turn in the world, drawn in it where the label layout shows them (tested
    /// against the solids like any sign). Labels that turn to the camera are drawn next, where the layout puts them.
    /// </summary>
    private void DrawWorldLabels(LabelLayout layout)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var placements = layout.Placements;
        var font = fonts.For(Atlas);
        float spacing = fonts.Spacing(Atlas);
        for (int i = 0; i < placements.Count; i++)
        {
            var p = placements[i];
            if (p.OnScreen) continue;
            var l = p.Label;
            var shown = richTexts.Get(l.text);
            var width = 0f;
            int lineCount = shown.PlainLines.Length;
            foreach (var line in shown.PlainLines)
                if (line.Runs.Length > 0) width = MathF.Max(width, line.Runs[0].Width(font, Atlas, spacing));
            float k = l.lineHeight / Atlas;
            float align = Align(l.alignment);
            // raylib gives text a running depth of about -1 as its z; flattened here, or the glyphs would stand a unit off the label's plane.
            var toLocal = Matrix4x4.CreateScale(k, -k, k) * Matrix4x4.CreateTranslation(-width * k * align, lineCount * l.lineHeight * 0.5f, 0);
            var world = Matrix4x4.CreateTranslation(l.offset) * l.Owner.LocalToWorld;
            var colour = l.color.WithAlpha(p.Alpha);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Coords.LocalToRl(toLocal * world));
            DrawShadowed(shown, Atlas, Atlas, colour, align, width);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private const float Atlas = 80f;

    /// <summary>The labels' texts, parsed and encoded once each.</summary>
    private readonly ShownText.Cache richTexts = new(rich: true);

    private static float Align(LabelAlignment a) => a switch { LabelAlignment.Left => 0f, LabelAlignment.Right => 1f, _ => 0.5f };

    /// <summary>
    /// How far ahead of the camera a label that turns to the camera is drawn, for one whose group stands at
    /// <paramref name="depth"/>: a good way nearer (at least 2.5, a third of the way from afar), never nearer
    /// than half. It is tested against the solids there, so a wall or a gate between it and the eye hides it
    /// while the guests and props standing around its own place do not.
    /// </summary>
    private static float LabelPlane(float depth, float near) => MathF.Max(near * 2f, MathF.Max(depth * 0.5f, MathF.Min(depth - 2.5f, depth * 0.65f)));

    /// <summary>
    /// Labels that turn to the camera, each with its icon, at the rectangles the label layout gave them: flat to
    /// the screen on a plane a little in front of where they stand, scaled so that they cover those rectangles
    /// exactly. What a state dump reports is what is drawn, unless a solid nearer than that plane is in the way.
    /// </summary>
    private void DrawScreenLabels(LabelLayout layout, Camera cam)
    {
        float focal = cam.FocalPixels;
        var right = cam.Owner.Right;
        var up = cam.Owner.Up;
        var forward = cam.Owner.Forward;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var placements = layout.Placements;
        for (int i = 0; i < placements.Count; i++)
        {
            var p = placements[i];
            if (!p.OnScreen) continue;
            float depth = LabelPlane(p.Depth, cam.nearClip);
            float perPixel = depth / focal;
            if (p.Icon is { } icon && p.IconAlpha > LabelLayout.Hidden)
            {
                var r = p.IconRect;
                var c = Coords.ToRl(icon.color.WithAlpha(p.IconAlpha));
                Rlgl.SetTexture(gpu.TextureOf(icon.picture).Id);
                Rlgl.Begin((int)DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Quad(cam.ScreenToWorldPoint(new Vector3(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f, depth)), right * (r.Z * 0.5f * perPixel), up * (r.W * 0.5f * perPixel));
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            var l = p.Label;
            var rect = p.Rect;
            // Text space runs right and down in pixels from the rectangle's top-left corner; its z (raylib's running
            // depth of 2D drawing, about -1) is flattened, or the glyphs would stand off the plane.
            var origin = cam.ScreenToWorldPoint(new Vector3(rect.X, rect.Y + rect.W, depth));
            var toWorld = new Matrix4x4(
                right.X * perPixel, right.Y * perPixel, right.Z * perPixel, 0,
                -up.X * perPixel, -up.Y * perPixel, -up.Z * perPixel, 0,
                forward.X * 1e-4f, forward.Y * 1e-4f, forward.Z * 1e-4f, 0,
                origin.X, origin.Y, origin.Z, 1);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Coords.LocalToRl(toWorld));
            DrawShadowed(richTexts.Get(l.text), p.LinePixels, p.LinePixels, l.color.WithAlpha(p.Alpha), Align(l.alignment), rect.Z);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Text with a dark copy a little down and right, which keeps light text readable over any background.</summary>
    private void DrawShadowed(ShownText text, float size, float pixelSize, EColor colour, float align, float width)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(size * 0.035f, size * 0.035f, 0);
        TextDrawing.DrawRuns(fonts, text, size, new EColor(0.08f, 0.1f, 0.15f, 0.55f * colour.A), align, width, pixelSize, plain: true);
        Rlgl.PopMatrix();
        TextDrawing.DrawRuns(fonts, text, size, colour, align, width, pixelSize);
    }
}

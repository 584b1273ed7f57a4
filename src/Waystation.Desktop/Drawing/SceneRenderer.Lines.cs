/*
 * Brings the points of each active line into world space in the shared scratch list, then has
 * Ribbon emit one quad per segment. Ribbon also draws the effects' bolts; it only reads the list
 * during the call, so callers may refill it afterwards.
 */
using System.Numerics;
using Raylib_cs;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Rendering;
using Camera = Waystation.Engine.Rendering.Camera;
using EColor = Waystation.Engine.Rendering.Color;

namespace Waystation.Desktop.Drawing;

// Line renderers as ribbons turned to the eye.
public sealed unsafe partial class SceneRenderer
{
    private void DrawLines(Camera cam)
    {
        var eye = cam.Owner.Position;
        foreach (var l in lines)
        {
            if (!l.IsActiveAndEnabled || l.positions.Count < 2) continue;
            scratch.Clear();
            foreach (var p in l.positions) scratch.Add(l.useWorldSpace ? p : l.Owner.TransformPoint(p));
            Ribbon(scratch, l.startWidth, l.endWidth, l.color, eye);
        }
    }

    /// <summary>A polyline as a flat strip turned towards the eye, its width running from start to end.</summary>
    private static void Ribbon(List<Vector3> pts, float startWidth, float endWidth, EColor color, Vector3 eye)
    {
        float total = 0;
        // The whole length is needed first, since widths follow distance travelled, not point
        // index. Without length there is nothing to divide by.
        for (int i = 1; i < pts.Count; i++) total += Vector3.Distance(pts[i - 1], pts[i]);
        if (total <= 1e-6f) return;
        var c = Coords.ToRl(color);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        float run = 0;
        for (int i = 1; i < pts.Count; i++)
        {
            var a = pts[i - 1];
            var b = pts[i];
            float len = Vector3.Distance(a, b);
            // Coincident points give no direction; dividing by their distance would spoil the
            // corners.
            if (len < 1e-6f) continue;
            var dir = (b - a) / len;
            // Perpendicular to both the segment and the sight line from its midpoint, so the strip
            // shows its full width.
            var side = MathUtil.SafeNormalize(Vector3.Cross(dir, eye - (a + b) * 0.5f));
            // Half-widths: for 0.4 to 0.2 over segments of 1 and 3, the joint lies at 1/4, giving
            // 0.35 * 0.5 = 0.175 on both sides of it.
            float wa = MathUtil.LerpUnclamped(startWidth, endWidth, run / total) * 0.5f;
            run += len;
            float wb = MathUtil.LerpUnclamped(startWidth, endWidth, run / total) * 0.5f;
            var p0 = Coords.ToRl(a + side * wa);
            var p1 = Coords.ToRl(a - side * wa);
            var p2 = Coords.ToRl(b - side * wb);
            var p3 = Coords.ToRl(b + side * wb);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}

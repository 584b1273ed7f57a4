/*
 * Collects debug lines, rectangles and text in three lists until Flush draws them and empties the
 * lists. Wire boxes, spheres and collider outlines are broken into single world lines as they are
 * recorded, so Flush handles just three kinds of item. Coordinates stay in the engine's frames
 * until Flush converts them through Coords. Record before flushing: an item added later waits for
 * the next Flush.
 */
using System.Numerics;
using Raylib_cs;
using Waystation.Engine.Physics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using EColor = Waystation.Engine.Rendering.Color;

namespace Waystation.Desktop.Drawing;

/// <summary>
/// The drawing sink of the GUI and debug-drawing passes: calls are recorded during the passes and drawn
/// right after them, world lines through the frame's camera and screen items on top.
/// </summary>
public sealed class DebugDrawing(Fonts fonts) : IImmediateDraw
{
    private readonly List<(Vector3 A, Vector3 B, EColor C)> worldLines = [];
    private readonly List<(Vector2 P, string Text, float Size, EColor C)> texts = [];
    private readonly List<(Vector2 Min, Vector2 Size, EColor C)> rects = [];

    public void Line(Vector3 from, Vector3 to, EColor color) => worldLines.Add((from, to, color));

    public void WireBox(Matrix4x4 localToWorld, EColor color)
    {
        // Bits 0, 1 and 2 of the index pick the X, Y and Z side of a unit cube centred on the
        // origin, so corner 5 (binary 101) is (0.5, -0.5, 0.5) before the matrix places it.
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), localToWorld);
        for (int i = 0; i < 8; i++)
        {
            // An edge joins two corners whose indices differ in one bit. Starting only where that
            // bit is clear draws the 12 edges once each: corner 0 goes to 1, 2 and 4, corner 7
            // starts none.
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Line(c[i], c[i | bit], color);
        }
    }

    public void WireSphere(Vector3 center, float radius, EColor color)
    {
        const int n = 20;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n, b = (i + 1) * MathF.Tau / n;
            var (ca, sa, cb, sb) = (MathF.Cos(a) * radius, MathF.Sin(a) * radius, MathF.Cos(b) * radius, MathF.Sin(b) * radius);
            Line(center + new Vector3(ca, sa, 0), center + new Vector3(cb, sb, 0), color);
            Line(center + new Vector3(ca, 0, sa), center + new Vector3(cb, 0, sb), color);
            Line(center + new Vector3(0, ca, sa), center + new Vector3(0, cb, sb), color);
        }
    }

    /// <summary>
    /// The point is the text's top-left corner, still measured from the bottom of the screen.
    /// </summary>
    public void ScreenText(Vector2 screenPoint, string text, float size, EColor color) => texts.Add((screenPoint, text, size, color));

    public void ScreenRect(Vector2 min, Vector2 size, EColor color) => rects.Add((min, size, color));

    /// <summary>Outlines of every active collider: boxes, spheres and capsules (as their end spheres and sides).</summary>
    public void Colliders(Scene scene)
    {
        foreach (var c in scene.Physics.Colliders)
        {
            if (!c.IsActiveAndEnabled) continue;
            var color = c.isTrigger ? new EColor(1f, 0.85f, 0.2f) : new EColor(0.3f, 1f, 0.4f);
            var o = c.Owner;
            var s = o.LossyScale;
            switch (c)
            {
                case BoxCollider b:
                    // With row vectors the leftmost matrix applies first: size, then centre, then
                    // the owner's transform. Swapping the first two would scale the centre by the
                    // size.
                    WireBox(Matrix4x4.CreateScale(b.size) * Matrix4x4.CreateTranslation(b.center) * o.LocalToWorld, color);
                    break;
                case SphereCollider sp:
                    // The largest absolute scale keeps the outline round: radius 0.5 under scale
                    // (1, -3, 2) gives 1.5.
                    WireSphere(o.TransformPoint(sp.center), sp.radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))), color);
                    break;
                case CapsuleCollider cap:
                {
                    var axis = cap.direction switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };
                    // Height includes both caps: height 2 and radius 0.5 put the sphere centres
                    // 0.5 from the middle. A capsule shorter than its diameter clamps to 0, and
                    // the spheres coincide.
                    float half = MathF.Max(0, cap.height * 0.5f - cap.radius);
                    var a = o.TransformPoint(cap.center + axis * half);
                    var b = o.TransformPoint(cap.center - axis * half);
                    float r = cap.radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
                    WireSphere(a, r, color);
                    WireSphere(b, r, color);
                    // Coinciding ends fall back to the Y axis, and the 0.01 tilt keeps the cross
                    // product from vanishing for a capsule along Z; normalizing a zero vector
                    // would give NaN.
                    var side = Vector3.Normalize(Vector3.Cross(a - b == Vector3.Zero ? Vector3.UnitY : a - b, Vector3.UnitZ + new Vector3(0.01f, 0, 0))) * r;
                    Line(a + side, b + side, color);
                    Line(a - side, b - side, color);
                    break;
                }
            }
        }
    }

    /// <summary>Draws what was recorded and forgets it: screen items first, then world lines over everything.</summary>
    public void Flush(Action begin3D, int screenHeight)
    {
        foreach (var (min, size, c) in rects)
        {
            // raylib wants the top-left corner, so the height is added before flipping: min Y 570
            // and height 30 on a 600-pixel screen give 0.
            var top = Coords.ScreenToRl(min + new Vector2(0, size.Y), screenHeight);
            Raylib.DrawRectangleV(top, size, Coords.ToRl(c));
        }
        foreach (var (p, text, size, c) in texts)
        {
            var top = Coords.ScreenToRl(p, screenHeight);
            Raylib.DrawTextEx(fonts.For(size), text, top, size, fonts.Spacing(size), Coords.ToRl(c));
        }
        if (worldLines.Count > 0)
        {
            begin3D();
            Rlgl.DisableDepthTest();
            foreach (var (a, b, c) in worldLines) Raylib.DrawLine3D(Coords.ToRl(a), Coords.ToRl(b), Coords.ToRl(c));
            // Lines are only batched until here, so they must be drawn before the depth test
            // returns, or the world could hide them.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Raylib.EndMode3D();
        }
        worldLines.Clear();
        texts.Clear();
        rects.Clear();
    }
}

using System.Numerics;
using Waystation.Engine.UI;

namespace Waystation.Engine.Rendering;

// Rectangles here are (x, y, width, height) in screen pixels, origin bottom-left, y up.
public sealed partial class LabelLayout
{
    private void Lay(Camera cam, Vector2 screen)
    {
        var (barBottom, barTop) = ScreenBars(screen);
        float margin = MathF.Max(4f, screen.Y * 0.01f);
        var free = new Vector4(margin, barBottom + margin, screen.X - 2 * margin, screen.Y - barTop - barBottom - 2 * margin);
        if (free.Z < 1 || free.W < 1) return;
        float cap = MathF.Max(12f, screen.Y * MaxLineShare);
        float pad = MathF.Max(2f, screen.Y * 0.004f);
        var view = new View(cam.Projection, cam.FocalPixels, cam.nearClip, cam.Owner.Forward);

        order.Clear();
        foreach (var g in groups)
            if (Frame(g, view, free, cap)) order.Add(g);
        order.Sort(PriorityOrder);

        placed.Clear();
        foreach (var g in order)
        {
            if (g.OnScreen && g.Icon is { } icon) icons.Add(icon);
            if (g.Alpha <= Hidden) continue;
            var spot = g.OnScreen ? FreeSpot(g, free, pad) : Clear(g.Bounds, pad) ? Vector2.Zero : (Vector2?)null;
            if (spot is not { } shift) continue;
            if (g.Alpha <= Hidden) continue;
            var move = g.Move + shift;
            placed.Add(Offset(g.Bounds, move));
            Emit(g, move);
        }
    }

    private readonly record struct View(Camera.ScreenProjection Projection, float Focal, float Near, Vector3 Forward);

    // Held once: a method group passed to Sort would be a new delegate every frame.
    private static readonly Comparison<Group> PriorityOrder = ByPriority;

    private static int ByPriority(Group a, Group b) => a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : a.Index.CompareTo(b.Index);

    /// <summary>
    /// Where the group's members and icon fall on the screen as they stand, sized to the cap and the screen,
    /// with the move that keeps them inside it and the opacity the size, the distance and that move leave.
    /// False when nothing of the group is to be seen.
    /// </summary>
    private bool Frame(Group g, View view, Vector4 free, float cap)
    {
        g.Visible = false;
        g.OnScreen = true;
        g.Priority = int.MinValue;
        Vector2? reference = null;
        float largest = 0;
        foreach (var m in g.Members)
        {
            m.Visible = false;
            var l = m.Label;
            if (!l.IsActiveAndEnabled || string.IsNullOrEmpty(l.text) || l.color.A <= Hidden) continue;
            Measure(m);
            var anchor = l.Owner.TransformPoint(l.offset);
            var p = view.Projection.Project(anchor);
            if (p.Z <= view.Near) continue;
            var s = l.Owner.LossyScale;
            float ppu = view.Focal / p.Z;
            bool facing = l.faceCamera || Vector3.Dot(l.Owner.Forward, view.Forward) > 0.95f;
            if (facing)
            {
                m.LinePixels = l.lineHeight * MathF.Abs(s.Y) * ppu;
                float w = m.Width * l.lineHeight * MathF.Abs(s.X) * ppu, h = m.Lines * m.LinePixels;
                m.Rect = new Vector4(p.X - w * Align(l.alignment), p.Y - h * 0.5f, w, h);
            }
            else if (WorldOutline(m, view) is { } outline)
            {
                m.Rect = outline;
                m.LinePixels = outline.W / Math.Max(1, m.Lines);
            }
            else
            {
                continue;
            }
            m.Visible = true;
            g.OnScreen &= facing;
            g.Visible = true;
            g.Priority = Math.Max(g.Priority, l.priority);
            largest = MathF.Max(largest, m.LinePixels);
            if (reference is null)
            {
                reference = new Vector2(p.X, p.Y);
                g.Depth = p.Z;
            }
        }
        if (!g.Visible) return false;

        bool withIcon = g.OnScreen && g.Icon is { } icon && icon.IsActiveAndEnabled && icon.color.A > Hidden;
        if (withIcon)
        {
            var icon2 = g.Icon!;
            var p = view.Projection.Project(icon2.Owner.TransformPoint(icon2.offset));
            if (p.Z > view.Near)
            {
                var s = icon2.Owner.LossyScale;
                float ppu = view.Focal / p.Z;
                float w = icon2.size.X * MathF.Abs(s.X) * ppu, h = icon2.size.Y * MathF.Abs(s.Y) * ppu;
                g.IconRect = new Vector4(p.X - w * 0.5f, p.Y - h * 0.5f, w, h);
                reference = new Vector2(p.X, p.Y);
                g.Depth = p.Z;
            }
            else
            {
                withIcon = false;
            }
        }
        if (!withIcon) g.IconRect = Vector4.Zero;

        g.Scale = 1f;
        g.Move = Vector2.Zero;
        g.Alpha = 1f;
        if (!g.OnScreen)
        {
            g.Bounds = Bounds(g);
            if (!Inside(g.Bounds, free)) g.Alpha = 0f;
            return true;
        }

        // Nearer than the cap allows: drawn at the cap, and gone well before the camera reaches it.
        float natural = largest / cap;
        if (natural > 1f) Rescale(g, reference!.Value, 1f / natural);
        g.Alpha *= 1f - Ramp(natural, NearFadeStart, NearFadeEnd);
        var b = Bounds(g);
        float fit = MathF.Min(1f, MathF.Min(free.Z / MathF.Max(b.Z, 1e-3f), free.W / MathF.Max(b.W, 1e-3f)));
        if (fit < 1f) Rescale(g, reference!.Value, fit);
        g.Alpha *= Ramp(largest * g.Scale, UnreadablePixels, ReadablePixels);

        // Kept whole on the screen; a group whose anchor lies far outside fades rather than being dragged in.
        g.Bounds = Bounds(g);
        g.Move = IntoArea(g.Bounds, free);
        // Measured in the group's own size along each axis: a wide label may slide further sideways than up.
        var pulled = new Vector2(g.Move.X / MathF.Max(g.Bounds.Z, 1f), g.Move.Y / MathF.Max(g.Bounds.W, 1f));
        g.Alpha *= 1f - Ramp(pulled.Length(), 0.75f, 1.5f);
        return true;
    }

    private static float Align(LabelAlignment a) => a switch { LabelAlignment.Left => 0f, LabelAlignment.Right => 1f, _ => 0.5f };

    /// <summary>0 at or below <paramref name="from"/>, 1 at or above <paramref name="to"/>, linear between.</summary>
    private static float Ramp(float v, float from, float to) => to > from ? Math.Clamp((v - from) / (to - from), 0f, 1f) : v >= to ? 1f : 0f;

    /// <summary>The screen outline of a label that keeps its own turn in the world: the bounds of its text block's corners.</summary>
    private static Vector4? WorldOutline(Member m, View view)
    {
        var l = m.Label;
        float w = m.Width * l.lineHeight, h = m.Lines * l.lineHeight, left = -w * Align(l.alignment);
        var world = l.Owner.LocalToWorld;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var local = l.offset + new Vector3(left + ((i & 1) == 0 ? 0 : w), (i & 2) == 0 ? -h * 0.5f : h * 0.5f, 0);
            var p = view.Projection.Project(Vector3.Transform(local, world));
            if (p.Z <= view.Near) return null;
            x0 = MathF.Min(x0, p.X);
            x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y);
            y1 = MathF.Max(y1, p.Y);
        }
        return new Vector4(x0, y0, x1 - x0, y1 - y0);
    }

    private static void Rescale(Group g, Vector2 about, float k)
    {
        foreach (var m in g.Members)
        {
            if (!m.Visible) continue;
            m.Rect = Scaled(m.Rect, about, k);
            m.LinePixels *= k;
        }
        if (g.IconRect.Z > 0) g.IconRect = Scaled(g.IconRect, about, k);
        g.Scale *= k;
    }

    private static Vector4 Scaled(Vector4 r, Vector2 about, float k) =>
        new(about.X + (r.X - about.X) * k, about.Y + (r.Y - about.Y) * k, r.Z * k, r.W * k);

    private static Vector4 Bounds(Group g)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Add(Vector4 r)
        {
            x0 = MathF.Min(x0, r.X);
            y0 = MathF.Min(y0, r.Y);
            x1 = MathF.Max(x1, r.X + r.Z);
            y1 = MathF.Max(y1, r.Y + r.W);
        }
        foreach (var m in g.Members)
            if (m.Visible) Add(m.Rect);
        if (g.IconRect.Z > 0) Add(g.IconRect);
        return new Vector4(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The smallest move that brings <paramref name="r"/> inside <paramref name="area"/> (centred where it cannot fit).</summary>
    private static Vector2 IntoArea(Vector4 r, Vector4 area)
    {
        static float Axis(float lo, float size, float areaLo, float areaSize) =>
            size >= areaSize ? areaLo + (areaSize - size) * 0.5f - lo
            : lo < areaLo ? areaLo - lo
            : lo + size > areaLo + areaSize ? areaLo + areaSize - (lo + size)
            : 0f;
        return new Vector2(Axis(r.X, r.Z, area.X, area.Z), Axis(r.Y, r.W, area.Y, area.W));
    }

    private const float Slack = 0.01f;

    private static bool Inside(Vector4 r, Vector4 area) =>
        r.X >= area.X - Slack && r.Y >= area.Y - Slack && r.X + r.Z <= area.X + area.Z + Slack && r.Y + r.W <= area.Y + area.W + Slack;

    private static bool Overlap(Vector4 a, Vector4 b, float pad) =>
        a.X < b.X + b.Z + pad - Slack && b.X < a.X + a.Z + pad - Slack && a.Y < b.Y + b.W + pad - Slack && b.Y < a.Y + a.W + pad - Slack;

    private static Vector4 Offset(Vector4 r, Vector2 d) => new(r.X + d.X, r.Y + d.Y, r.Z, r.W);

    private bool Clear(Vector4 r, float pad)
    {
        foreach (var p in placed)
            if (Overlap(r, p, pad)) return false;
        return true;
    }

    private readonly List<float> xs = [];
    private readonly List<float> ys = [];

    /// <summary>
    /// The nearest place around where the group stands (after its move into the screen) that is inside the
    /// screen and clear of every label placed before it: as it is, or just beside the labels in the way,
    /// across, up or down or both. Lowers the group's opacity as that place gets far; null when there is none.
    /// </summary>
    private Vector2? FreeSpot(Group g, Vector4 free, float pad)
    {
        var at = Offset(g.Bounds, g.Move);
        if (Clear(at, pad)) return Vector2.Zero;
        float most = 1.5f * at.W + 2f * pad;
        xs.Clear();
        ys.Clear();
        xs.Add(0f);
        ys.Add(0f);
        foreach (var p in placed)
        {
            // Only labels within reach of a small move can be in the way of one.
            if (p.X > at.X + at.Z + most + pad || p.X + p.Z < at.X - most - pad || p.Y > at.Y + at.W + most + pad || p.Y + p.W < at.Y - most - pad) continue;
            xs.Add(p.X + p.Z + pad - at.X);
            xs.Add(p.X - pad - (at.X + at.Z));
            ys.Add(p.Y + p.W + pad - at.Y);
            ys.Add(p.Y - pad - (at.Y + at.W));
        }
        Vector2? best = null;
        float bestCost = float.MaxValue;
        foreach (float dx in xs)
        {
            foreach (float dy in ys)
            {
                // Up reads as "above its thing" and is tried first; sideways last.
                float cost = MathF.Abs(dx) * 1.25f + (dy >= 0 ? dy : -dy * 1.1f);
                if (cost >= bestCost) continue;
                var r = Offset(at, new Vector2(dx, dy));
                if (!Inside(r, free) || !Clear(r, pad)) continue;
                best = new Vector2(dx, dy);
                bestCost = cost;
            }
        }
        if (best is not { } move) return null;
        g.Alpha *= 1f - Ramp(move.Length(), most * 0.7f, most);
        return move;
    }

    private void Emit(Group g, Vector2 move)
    {
        bool iconGiven = false;
        foreach (var m in g.Members)
        {
            if (!m.Visible) continue;
            var l = m.Label;
            float alpha = g.Alpha * l.color.A;
            if (alpha <= Hidden) continue;
            Billboard? icon = null;
            var iconRect = Vector4.Zero;
            float iconAlpha = 0;
            if (!iconGiven && g.IconRect.Z > 0 && g.Icon is { } i)
            {
                icon = i;
                iconRect = Offset(g.IconRect, move);
                iconAlpha = g.Alpha * i.color.A;
                iconGiven = true;
            }
            placements.Add(new LabelPlacement(l, m.Plain, Offset(m.Rect, move), m.LinePixels, alpha, g.OnScreen, icon, iconRect, iconAlpha, g.Depth));
        }
    }

    /// <summary>
    /// The heights in pixels of the interface's bars at the bottom and top of the screen: full-width pictures
    /// pinned to an edge of a screen canvas. World labels keep out from under them.
    /// </summary>
    private (float Bottom, float Top) ScreenBars(Vector2 screen)
    {
        float bottom = 0, top = 0;
        Span<Vector3> corners = stackalloc Vector3[4];
        var canvases = UIEventSystem.For(scene).Canvases;
        // By index: a foreach over the list's interface would box its enumerator every frame.
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var child in canvas.Owner.Children)
            {
                if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt) continue;
                if (child.GetComponent<Image>() is not { Enabled: true } image || image.DrawColor.A < 0.5f) continue;
                if (rt.anchorMin.X > 0f || rt.anchorMax.X < 1f || rt.anchorMin.Y != rt.anchorMax.Y) continue;
                rt.GetWorldCorners(corners);
                var a = canvas.WorldToScreen(corners[0]);
                var b = canvas.WorldToScreen(corners[2]);
                float lo = MathF.Min(a.Y, b.Y), hi = MathF.Max(a.Y, b.Y);
                if (rt.anchorMin.Y >= 1f) top = MathF.Max(top, screen.Y - lo);
                else if (rt.anchorMin.Y <= 0f) bottom = MathF.Max(bottom, hi);
            }
        }
        return (Math.Clamp(bottom, 0, screen.Y * 0.3f), Math.Clamp(top, 0, screen.Y * 0.3f));
    }
}

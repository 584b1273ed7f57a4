using System.Numerics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tweening;

/// <summary>
/// What one kind of tween does with its record: <see cref="Capture"/> reads the start values when the tween
/// begins (after its delay, or when its sequence reaches it, so a step starts where the one before left the
/// object), and <see cref="Apply"/> writes the value at linear progress <c>p</c> with the eased progress
/// <c>e</c>; at <c>p</c> = 1 it writes the end value exactly. Each kind is one small type below.
/// </summary>
internal abstract class TweenKind
{
    public static readonly TweenKind Value = new ValueKind();
    public static readonly TweenKind Delay = new DelayKind();
    public static readonly TweenKind Move = new MoveKind();
    public static readonly TweenKind Jump = new JumpKind();
    public static readonly TweenKind Scale = new ScaleKind();
    public static readonly TweenKind Rotate = new RotateKind();
    public static readonly TweenKind Path = new PathKind();

    /// <summary>Steps laid out on a timeline; run by the manager, which has the steps' timing.</summary>
    public static readonly TweenKind Sequence = new SequenceKind();

    public virtual void Capture(TweenRecord r)
    {
    }

    public abstract void Apply(TweenRecord r, float p, float e);

    // A single-axis tween writes only its axis, reading the others as they are now, so that tweens on
    // different axes of one object can run side by side.
    private static Vector3 Masked(Axes axes, Vector3 current, Vector3 v)
    {
        if (axes == Axes.All) return v;
        if ((axes & Axes.X) != 0) current.X = v.X;
        if ((axes & Axes.Y) != 0) current.Y = v.Y;
        if ((axes & Axes.Z) != 0) current.Z = v.Z;
        return current;
    }

    private static Vector3 ReadPosition(TweenRecord r) => r.Local ? r.Target!.LocalPosition : r.Target!.Position;

    private static void WritePosition(TweenRecord r, Vector3 v)
    {
        var o = r.Target!;
        // The current position is read only for a single axis: a world position costs a walk up the parents.
        if (r.Axes != Axes.All) v = Masked(r.Axes, r.Local ? o.LocalPosition : o.Position, v);
        if (r.Local) o.LocalPosition = v;
        else o.Position = v;
    }

    /// <summary>A number handed to a setter.</summary>
    private sealed class ValueKind : TweenKind
    {
        public override void Apply(TweenRecord r, float p, float e) =>
            r.Setter!(p >= 1f ? r.ToValue : r.FromValue + (r.ToValue - r.FromValue) * e);
    }

    /// <summary>Nothing but time; its completion callback is the point.</summary>
    private sealed class DelayKind : TweenKind
    {
        public override void Apply(TweenRecord r, float p, float e)
        {
        }
    }

    /// <summary>A straight move of the position (world or local), on all axes or one.</summary>
    private sealed class MoveKind : TweenKind
    {
        public override void Capture(TweenRecord r) => r.From = ReadPosition(r);

        public override void Apply(TweenRecord r, float p, float e) =>
            WritePosition(r, p >= 1f ? r.To : Vector3.Lerp(r.From, r.To, e));
    }

    /// <summary>A move with <see cref="TweenRecord.Jumps"/> arcs of <see cref="TweenRecord.JumpHeight"/> on top, optionally snapped to whole units.</summary>
    private sealed class JumpKind : TweenKind
    {
        public override void Capture(TweenRecord r) => r.From = ReadPosition(r);

        public override void Apply(TweenRecord r, float p, float e)
        {
            bool end = p >= 1f;
            var v = end ? r.To : Vector3.Lerp(r.From, r.To, e);
            if (!end)
            {
                // One parabola per jump on linear time, so every jump peaks at its own midpoint.
                float u = p * r.Jumps;
                u -= MathF.Floor(u);
                v.Y += 4f * r.JumpHeight * u * (1f - u);
            }
            if (r.Snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
            WritePosition(r, v);
        }
    }

    /// <summary>The local scale, on all axes or one.</summary>
    private sealed class ScaleKind : TweenKind
    {
        public override void Capture(TweenRecord r) => r.From = r.Target!.LocalScale;

        public override void Apply(TweenRecord r, float p, float e)
        {
            var o = r.Target!;
            o.LocalScale = Masked(r.Axes, o.LocalScale, p >= 1f ? r.To : Vector3.Lerp(r.From, r.To, e));
        }
    }

    /// <summary>The rotation (world or local), the shortest way.</summary>
    private sealed class RotateKind : TweenKind
    {
        public override void Capture(TweenRecord r) => r.FromRotation = r.Local ? r.Target!.LocalRotation : r.Target!.Rotation;

        public override void Apply(TweenRecord r, float p, float e)
        {
            var q = p >= 1f ? r.ToRotation : Quaternion.Slerp(r.FromRotation, r.ToRotation, e);
            if (r.Local) r.Target!.LocalRotation = q;
            else r.Target!.Rotation = q;
        }
    }

    /// <summary>
    /// A Catmull-Rom curve from the start through the given points at an even speed: capture samples every
    /// segment at the path's resolution and keeps the cumulative lengths, which apply searches.
    /// </summary>
    private sealed class PathKind : TweenKind
    {
        public override void Capture(TweenRecord r)
        {
            r.Path!.Points[0] = ReadPosition(r);
            int segments = r.PathCount - 1;
            if (segments <= 0) return;
            int res = r.PathResolution;
            int samples = segments * res + 1;
            var buffer = r.Path!;
            if (buffer.Lengths.Length < samples) buffer.Lengths = new float[Math.Max(samples, buffer.Lengths.Length * 2)];
            var lengths = buffer.Lengths;
            lengths[0] = 0;
            var prev = buffer.Points[0];
            int k = 1;
            for (int s = 0; s < segments; s++)
            {
                for (int j = 1; j <= res; j++, k++)
                {
                    var point = CurvePoint(r, s, j / (float)res);
                    lengths[k] = lengths[k - 1] + Vector3.Distance(prev, point);
                    prev = point;
                }
            }
        }

        public override void Apply(TweenRecord r, float p, float e) =>
            WritePosition(r, p >= 1f ? r.Path!.Points[r.PathCount - 1] : PathAt(r, e));

        private static Vector3 PathAt(TweenRecord r, float e)
        {
            int segments = r.PathCount - 1;
            if (segments <= 0 || e <= 0f) return r.Path!.Points[0];
            if (e >= 1f) return r.Path!.Points[r.PathCount - 1];
            int res = r.PathResolution;
            int last = segments * res;
            var lengths = r.Path!.Lengths;
            float total = lengths[last];
            if (total <= 1e-6f) return r.Path!.Points[r.PathCount - 1];
            float d = e * total;
            int lo = 0, hi = last;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (lengths[mid] <= d) lo = mid;
                else hi = mid;
            }
            float span = lengths[lo + 1] - lengths[lo];
            float f = span > 0 ? (d - lengths[lo]) / span : 0f;
            return CurvePoint(r, lo / res, ((lo % res) + f) / res);
        }

        private static Vector3 CurvePoint(TweenRecord r, int segment, float t)
        {
            var pts = r.Path!.Points;
            var p1 = pts[segment];
            var p2 = pts[segment + 1];
            // Past either end the curve continues the end segment's direction.
            var p0 = segment > 0 ? pts[segment - 1] : 2f * p1 - p2;
            var p3 = segment + 2 < r.PathCount ? pts[segment + 2] : 2f * p2 - p1;
            float t2 = t * t, t3 = t2 * t;
            return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
        }
    }

    private sealed class SequenceKind : TweenKind
    {
        public override void Apply(TweenRecord r, float p, float e) =>
            throw new InvalidOperationException("A sequence runs its steps; it has no value of its own.");
    }
}

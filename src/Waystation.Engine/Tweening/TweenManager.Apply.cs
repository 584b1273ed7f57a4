using System.Numerics;

namespace Waystation.Engine.Tweening;

// Moving a tween to a point of its timeline and writing the value it has there.
public sealed partial class TweenManager
{
    // Frame durations are floats summed in doubles; this keeps a tween from ending a frame late
    // because its duration, as a float, came out a hair above the sum.
    private const double Epsilon = 1e-5;

    /// <summary>Moves <paramref name="r"/> to <paramref name="elapsed"/> seconds (delay included). Returns whether it reached its end.</summary>
    private bool Goto(TweenRecord r, double elapsed, bool finishing)
    {
        r.Elapsed = elapsed;
        double local = elapsed - r.Delay;
        if (local < 0 && !finishing) return false;
        if (!r.Started)
        {
            // Start values are read when the tween begins (after its delay, or when its sequence reaches it),
            // so a step of a sequence starts where the step before it left the object.
            r.Started = true;
            Capture(r);
        }
        bool done;
        if (r.Kind == TweenKind.Sequence)
        {
            // At its end every step is run out, so no step is cut short by rounding of the timeline.
            done = finishing || local >= r.Sequence!.Length - Epsilon;
            RunSteps(r, done ? double.MaxValue : local, done);
        }
        else
        {
            done = finishing || local >= r.Duration - Epsilon;
            Apply(r, done || r.Duration <= 0 ? 1f : (float)(local / r.Duration));
        }
        if (r.Alive) Call(r.Updated);
        return done;
    }

    private static void Capture(TweenRecord r)
    {
        var o = r.Target;
        switch (r.Kind)
        {
            case TweenKind.Move:
            case TweenKind.Jump:
                r.From = r.Local ? o!.LocalPosition : o!.Position;
                break;
            case TweenKind.Scale:
                r.From = o!.LocalScale;
                break;
            case TweenKind.Rotate:
                r.FromRotation = r.Local ? o!.LocalRotation : o!.Rotation;
                break;
            case TweenKind.Path:
                r.Path!.Points[0] = r.Local ? o!.LocalPosition : o!.Position;
                BuildPath(r);
                break;
        }
    }

    private static void Apply(TweenRecord r, float p)
    {
        bool end = p >= 1f;
        float e = Easing.Evaluate(r.Ease, p, r.Overshoot);
        switch (r.Kind)
        {
            case TweenKind.Value:
                r.Setter!(end ? r.ToValue : r.FromValue + (r.ToValue - r.FromValue) * e);
                break;
            case TweenKind.Move:
                WritePosition(r, end ? r.To : Vector3.Lerp(r.From, r.To, e));
                break;
            case TweenKind.Jump:
            {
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
                break;
            }
            case TweenKind.Scale:
            {
                var v = end ? r.To : Vector3.Lerp(r.From, r.To, e);
                r.Target!.LocalScale = Masked(r.Axes, r.Target.LocalScale, v);
                break;
            }
            case TweenKind.Rotate:
            {
                var q = end ? r.ToRotation : Quaternion.Slerp(r.FromRotation, r.ToRotation, e);
                if (r.Local) r.Target!.LocalRotation = q;
                else r.Target!.Rotation = q;
                break;
            }
            case TweenKind.Path:
                WritePosition(r, end ? r.Path!.Points[r.PathCount - 1] : PathAt(r, e));
                break;
        }
    }

    private static void WritePosition(TweenRecord r, Vector3 v)
    {
        var o = r.Target!;
        if (r.Local) o.LocalPosition = Masked(r.Axes, o.LocalPosition, v);
        else o.Position = Masked(r.Axes, o.Position, v);
    }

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

    // ---- Catmull-Rom paths ----

    /// <summary>Samples every segment at the path's resolution and keeps the cumulative lengths, so the tween moves at an even speed.</summary>
    private static void BuildPath(TweenRecord r)
    {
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
                var p = CurvePoint(r, s, j / (float)res);
                lengths[k] = lengths[k - 1] + Vector3.Distance(prev, p);
                prev = p;
            }
        }
    }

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

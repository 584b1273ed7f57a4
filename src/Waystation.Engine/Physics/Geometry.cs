using System.Numerics;

namespace Waystation.Engine.Physics;

/// <summary>
/// Overlap and ray tests between world shapes. Touching counts as overlapping. Every pair of kinds is
/// exact except capsule against box, whose segment-to-box distance is found by a convex search along
/// the segment (accurate to well under a thousandth of the capsule's length).
/// </summary>
internal static class Geometry
{
    private const float Epsilon = 1e-6f;

    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Box, ShapeKind.Box):
                return BoxBox(a, b);
            case (ShapeKind.Box, _):
                return SegmentBoxDistanceSquared(b.A, b.B, a) <= b.Radius * b.Radius;
            case (_, ShapeKind.Box):
                return SegmentBoxDistanceSquared(a.A, a.B, b) <= a.Radius * a.Radius;
            default:
            {
                // Spheres are capsules whose segment is a point, so one segment test covers both kinds.
                float r = a.Radius + b.Radius;
                return SegmentSegmentDistanceSquared(a.A, a.B, b.A, b.B) <= r * r;
            }
        }
    }

    // ---- closest points ----

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float dd = ab.LengthSquared();
        if (dd < Epsilon * Epsilon) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / dd, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2 (either may be a single point).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon) return r.LengthSquared();
        if (a <= Epsilon)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have no unique closest pair; any s will do, so start from the first end.
                s = denom > Epsilon * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return (p1 + d1 * s - (p2 + d2 * t)).LengthSquared();
    }

    private static float PointBoxDistanceSquaredLocal(Vector3 local, Vector3 h)
    {
        var outside = Vector3.Max(Vector3.Abs(local) - h, Vector3.Zero);
        return outside.LengthSquared();
    }

    /// <summary>Squared distance from segment a-b to an oriented box (0 when they meet).</summary>
    public static float SegmentBoxDistanceSquared(Vector3 a, Vector3 b, in WorldShape box)
    {
        var h = box.HalfExtents;
        var la = box.ToBoxLocal(a);
        var lb = box.ToBoxLocal(b);
        var d = lb - la;
        if (d.LengthSquared() < Epsilon * Epsilon) return PointBoxDistanceSquaredLocal(la, h);
        if (SegmentMeetsBoxLocal(la, d, h)) return 0f;
        // The distance to a convex set is convex along a line, so a golden-section search finds its minimum.
        const float Phi = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - Phi * (hi - lo), x2 = lo + Phi * (hi - lo);
        float f1 = PointBoxDistanceSquaredLocal(la + d * x1, h);
        float f2 = PointBoxDistanceSquaredLocal(la + d * x2, h);
        for (int i = 0; i < 32; i++)
        {
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - Phi * (hi - lo);
                f1 = PointBoxDistanceSquaredLocal(la + d * x1, h);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + Phi * (hi - lo);
                f2 = PointBoxDistanceSquaredLocal(la + d * x2, h);
            }
        }
        float best = MathF.Min(f1, f2);
        best = MathF.Min(best, PointBoxDistanceSquaredLocal(la, h));
        return MathF.Min(best, PointBoxDistanceSquaredLocal(lb, h));
    }

    private static bool SegmentMeetsBoxLocal(Vector3 origin, Vector3 d, Vector3 h)
    {
        float enter = 0f, exit = 1f;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(o) > hi) return false;
                continue;
            }
            float t1 = (-hi - o) / di, t2 = (hi - o) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        return true;
    }

    // ---- box against box: separating axes ----

    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> ua = [Vector3.Transform(Vector3.UnitX, a.Rotation), Vector3.Transform(Vector3.UnitY, a.Rotation), Vector3.Transform(Vector3.UnitZ, a.Rotation)];
        Span<Vector3> ub = [Vector3.Transform(Vector3.UnitX, b.Rotation), Vector3.Transform(Vector3.UnitY, b.Rotation), Vector3.Transform(Vector3.UnitZ, b.Rotation)];
        var t = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separates(ua[i], t, ua, a.HalfExtents, ub, b.HalfExtents)) return false;
            if (Separates(ub[i], t, ua, a.HalfExtents, ub, b.HalfExtents)) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ua[i], ub[j]);
                // Nearly parallel edges give no new axis; the face axes already decided that case.
                if (axis.LengthSquared() < 1e-8f) continue;
                if (Separates(axis, t, ua, a.HalfExtents, ub, b.HalfExtents)) return false;
            }
        }
        return true;
    }

    private static bool Separates(Vector3 axis, Vector3 t, ReadOnlySpan<Vector3> ua, Vector3 ha, ReadOnlySpan<Vector3> ub, Vector3 hb)
    {
        float ra = ha.X * MathF.Abs(Vector3.Dot(ua[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(ua[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(ua[2], axis));
        float rb = hb.X * MathF.Abs(Vector3.Dot(ub[0], axis)) + hb.Y * MathF.Abs(Vector3.Dot(ub[1], axis)) + hb.Z * MathF.Abs(Vector3.Dot(ub[2], axis));
        // A small tolerance keeps boxes that merely touch counted as overlapping despite rounding.
        return MathF.Abs(Vector3.Dot(t, axis)) > (ra + rb) * (1f + 1e-6f) + 1e-6f;
    }

    // ---- rays ----

    /// <summary>
    /// Where a ray from <paramref name="origin"/> along the unit <paramref name="dir"/> enters the shape.
    /// A ray that starts inside a shape does not hit it (it reports surfaces it enters, not ones it leaves).
    /// </summary>
    public static bool Ray(Vector3 origin, Vector3 dir, in WorldShape s, out float distance, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return RayBox(origin, dir, s, out distance, out normal);
            case ShapeKind.Sphere:
                return RaySphere(origin, dir, s.Center, s.Radius, out distance, out normal);
            default:
                return RayCapsule(origin, dir, s, out distance, out normal);
        }
    }

    /// <summary>Whether the ray reaches the bounding box within <paramref name="maxDistance"/>.</summary>
    public static bool RayMeetsBounds(Vector3 origin, Vector3 dir, in WorldShape s, float maxDistance)
    {
        float enter = 0f, exit = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = dir[i], lo = s.Min[i], hi = s.Max[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        return true;
    }

    private static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var m = origin - center;
        float b = Vector3.Dot(m, dir);
        float c = m.LengthSquared() - radius * radius;
        if (c < 0) return false; // starts inside
        if (b > 0) return false; // outside and pointing away
        float disc = b * b - c;
        if (disc < 0) return false;
        distance = MathF.Max(0f, -b - MathF.Sqrt(disc));
        var p = origin + dir * distance;
        normal = SafeUnit(p - center, -dir);
        return true;
    }

    private static bool RayBox(Vector3 origin, Vector3 dir, in WorldShape box, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var h = box.HalfExtents;
        var o = box.ToBoxLocal(origin);
        var d = Vector3.Transform(dir, Quaternion.Conjugate(box.Rotation));
        if (MathF.Abs(o.X) < h.X && MathF.Abs(o.Y) < h.Y && MathF.Abs(o.Z) < h.Z) return false;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
            if (near > enter)
            {
                enter = near;
                axis = i;
                sign = di > 0 ? -1f : 1f;
            }
            exit = MathF.Min(exit, far);
            if (enter > exit) return false;
        }
        if (axis < 0 || enter < 0) return false;
        distance = enter;
        var n = Vector3.Zero;
        n[axis] = sign;
        normal = Vector3.Transform(n, box.Rotation);
        return true;
    }

    private static bool RayCapsule(Vector3 origin, Vector3 dir, in WorldShape s, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        float r = s.Radius;
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(origin, s.A, s.B)) < r * r) return false;
        // The capsule is two end spheres and the side of a cylinder; a ray from outside enters the
        // union where it first enters one of them (a flat end of the cylinder lies inside its sphere).
        float best = float.PositiveInfinity;
        if (RaySphere(origin, dir, s.A, r, out float t, out _)) best = t;
        if (RaySphere(origin, dir, s.B, r, out t, out _) && t < best) best = t;
        var ab = s.B - s.A;
        float dd = ab.LengthSquared();
        if (dd > Epsilon * Epsilon)
        {
            var m = origin - s.A;
            var dPerp = dir - ab * (Vector3.Dot(dir, ab) / dd);
            var mPerp = m - ab * (Vector3.Dot(m, ab) / dd);
            float qa = dPerp.LengthSquared();
            if (qa > 1e-12f)
            {
                float qb = Vector3.Dot(mPerp, dPerp);
                float qc = mPerp.LengthSquared() - r * r;
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    t = (-qb - MathF.Sqrt(disc)) / qa;
                    if (t >= 0 && t < best)
                    {
                        float along = Vector3.Dot(origin + dir * t - s.A, ab) / dd;
                        if (along >= 0 && along <= 1) best = t;
                    }
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        var p = origin + dir * best;
        normal = SafeUnit(p - ClosestOnSegment(p, s.A, s.B), -dir);
        return true;
    }

    private static Vector3 SafeUnit(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-9f ? v / len : fallback;
    }
}

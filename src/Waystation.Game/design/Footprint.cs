using System.Numerics;
using Waystation.Engine.Scene;

namespace Waystation.Game.Design;

/// <summary>
/// A rectangle on the floor in level X and Z: its centre, the unit axes of its width and depth, and half of each.
/// Props, pads and volumes are turned with their objects, so the rectangle is too.
/// </summary>
public readonly record struct Footprint(Vector2 Centre, Vector2 AxisX, Vector2 AxisZ, float HalfX, float HalfZ)
{
    /// <summary>The rectangle of <paramref name="size"/> (local X and Z) about <paramref name="localCentre"/> of <paramref name="o"/>.</summary>
    public static Footprint Of(SceneObject o, Vector3 localCentre, Vector2 size)
    {
        var c = o.TransformPoint(localCentre);
        var ax = o.TransformDirection(Vector3.UnitX);
        var az = o.TransformDirection(Vector3.UnitZ);
        var scale = o.LossyScale;
        return new Footprint(new Vector2(c.X, c.Z), Flat(ax), Flat(az),
            MathF.Abs(size.X * scale.X) / 2, MathF.Abs(size.Y * scale.Z) / 2);
    }

    /// <summary>An unturned rectangle in level axes.</summary>
    public static Footprint Axis(Vector2 centre, Vector2 size) => new(centre, Vector2.UnitX, Vector2.UnitY, MathF.Abs(size.X) / 2, MathF.Abs(size.Y) / 2);

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() < 1e-8f ? Vector2.UnitX : Vector2.Normalize(f);
    }

    /// <summary>The four corners, in order round the rectangle.</summary>
    public Vector2[] Corners()
    {
        var x = AxisX * HalfX;
        var z = AxisZ * HalfZ;
        return [Centre - x - z, Centre + x - z, Centre + x + z, Centre - x + z];
    }

    /// <summary>Whether the point lies inside, the rectangle grown by <paramref name="margin"/> on every side.</summary>
    public bool Contains(Vector2 p, float margin = 0)
    {
        var d = p - Centre;
        return MathF.Abs(Vector2.Dot(d, AxisX)) < HalfX + margin && MathF.Abs(Vector2.Dot(d, AxisZ)) < HalfZ + margin;
    }

    /// <summary>Whether the two rectangles share more than an edge (separating axes).</summary>
    public bool Overlaps(Footprint other)
    {
        const float Touch = 0.01f;
        foreach (var axis in (ReadOnlySpan<Vector2>)[AxisX, AxisZ, other.AxisX, other.AxisZ])
        {
            float distance = MathF.Abs(Vector2.Dot(other.Centre - Centre, axis));
            if (distance >= Reach(axis) + other.Reach(axis) - Touch) return false;
        }
        return true;
    }

    private float Reach(Vector2 axis) => HalfX * MathF.Abs(Vector2.Dot(AxisX, axis)) + HalfZ * MathF.Abs(Vector2.Dot(AxisZ, axis));

    /// <summary>The smallest unturned box holding the rectangle: (min, max).</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        var corners = Corners();
        var min = corners[0];
        var max = corners[0];
        foreach (var c in corners)
        {
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        return (min, max);
    }
}

using System.Numerics;

namespace Waystation.Engine.Mathematics;

/// <summary>
/// Sine and cosine by a short polynomial, for hot paths that turn many parts a frame: within a few parts in a
/// billion of the library functions over the angles a pose uses, at a fraction of their cost.
/// </summary>
public static class FastTrig
{
    // Past this the reduction to a quarter turn loses digits; such angles go to the library functions.
    private const float Largest = 1e5f;

    /// <summary>The sine and cosine of <paramref name="radians"/>.</summary>
    public static (float Sin, float Cos) SinCos(float radians)
    {
        if (!(MathF.Abs(radians) <= Largest)) return MathF.SinCos(radians);
        double x = radians;
        double k = Math.Round(x * (2.0 / Math.PI));
        double r = x - k * (Math.PI / 2);
        double r2 = r * r;
        // Taylor series to r^9 and r^10: on a quarter turn the first term left out is below 2e-9.
        double s = r * (1 + r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880)))));
        double c = 1 + r2 * (-0.5 + r2 * (1.0 / 24 + r2 * (-1.0 / 720 + r2 * (1.0 / 40320 + r2 * (-1.0 / 3628800)))));
        return ((long)k & 3) switch
        {
            0 => ((float)s, (float)c),
            1 => ((float)c, (float)-s),
            2 => ((float)-s, (float)-c),
            _ => ((float)-c, (float)s),
        };
    }

    /// <summary>The rotation <see cref="Rotations.Euler(Vector3)"/> makes of <paramref name="degrees"/>, to within float rounding.</summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        var h = degrees * (Rotations.Deg2Rad * 0.5f);
        // Most parts turn about one axis: the other two turns are the identity and their products can be left out.
        var pitch = h.X == 0 ? Quaternion.Identity : Turn(h.X, 0);
        if (h.Y == 0 && h.Z == 0) return pitch;
        var yaw = h.Y == 0 ? Quaternion.Identity : Turn(h.Y, 1);
        var roll = h.Z == 0 ? Quaternion.Identity : Turn(h.Z, 2);
        return yaw * pitch * roll;
    }

    private static Quaternion Turn(float half, int axis)
    {
        var (s, c) = SinCos(half);
        return axis switch
        {
            0 => new Quaternion(s, 0, 0, c),
            1 => new Quaternion(0, s, 0, c),
            _ => new Quaternion(0, 0, s, c),
        };
    }
}

using System.Numerics;

namespace Waystation.Engine.Mathematics;

/// <summary>
/// Equality bit for bit, for skipping work whose inputs are unchanged: -0 is not taken for 0 (which == would do),
/// and the same NaN equals itself (which == would not), so a skipped step gives exactly what the full step would.
/// </summary>
internal static class BitEquality
{
    public static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static bool SameBits(Vector2 a, Vector2 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y);

    public static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);

    public static bool SameBits(Quaternion a, Quaternion b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z) && SameBits(a.W, b.W);
}

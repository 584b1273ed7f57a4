using System.Numerics;
using System.Runtime.CompilerServices;

namespace Waystation.Engine.Mathematics;

/// <summary>
/// Equality bit for bit, for skipping work whose inputs are unchanged: -0 is not taken for 0 (which == would do),
/// and the same NaN equals itself (which == would not), so a skipped step gives exactly what the full step would.
/// </summary>
internal static class BitEquality
{
    public static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    // Both floats at once: one comparison of their 64 bits in place of two round trips out of the vector registers.
    public static bool SameBits(Vector2 a, Vector2 b) => Unsafe.BitCast<Vector2, ulong>(a) == Unsafe.BitCast<Vector2, ulong>(b);

    public static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);

    public static bool SameBits(Quaternion a, Quaternion b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z) && SameBits(a.W, b.W);
}

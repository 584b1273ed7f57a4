using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Mathematics;

namespace Waystation.Engine.Tests.Animation;

public class AnimatorEulerTests
{
    // Given as bits: a test runner tells cases apart by their printed arguments, which would make +0 and -0,
    // and neighbouring tiny angles, one case.
    public static TheoryData<int, int, int> Angles()
    {
        // Whole turns, signed zeros, angles too small to leave a half angle, NaN and infinity, on one axis and on several.
        float[] values = [0f, -0f, 1e-44f, -1e-44f, float.Epsilon, -float.Epsilon, 1e-30f, 3f, -4f, 90f, -90f, 179.9f, 360f, -720f, 1e9f, float.NaN, float.PositiveInfinity];
        var cases = new HashSet<(int, int, int)>();
        var data = new TheoryData<int, int, int>();
        void Add(float x, float y, float z)
        {
            var bits = (Bits(x), Bits(y), Bits(z));
            if (cases.Add(bits)) data.Add(bits.Item1, bits.Item2, bits.Item3);
        }
        foreach (var v in values)
        {
            Add(v, 0, 0);
            Add(0, v, 0);
            Add(0, 0, v);
            Add(v, -1e-44f, 0);
            Add(1e-44f, v, -0f);
            Add(-30f, 5f, v);
            Add(v, v, v);
        }
        return data;
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    [Theory]
    [MemberData(nameof(Angles))]
    public void The_shortcut_rotation_is_the_general_one_bit_for_bit(int xBits, int yBits, int zBits)
    {
        float x = BitConverter.Int32BitsToSingle(xBits), y = BitConverter.Int32BitsToSingle(yBits), z = BitConverter.Int32BitsToSingle(zBits);
        var expected = Rotations.Euler(x, y, z);
        var actual = Animator.Euler(new Vector3(x, y, z));
        Assert.Equal((Bits(expected.X), Bits(expected.Y), Bits(expected.Z), Bits(expected.W)), (Bits(actual.X), Bits(actual.Y), Bits(actual.Z), Bits(actual.W)));
    }
}

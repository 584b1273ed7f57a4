using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Mathematics;

namespace Waystation.Engine.Tests.Animation;

public class AnimatorEulerTests
{
    public static TheoryData<float, float, float> Angles()
    {
        // Whole turns, signed zeros, angles too small to leave a half angle, NaN and infinity, on one axis and on several.
        float[] values = [0f, -0f, 1e-44f, -1e-44f, float.Epsilon, -float.Epsilon, 1e-30f, 3f, -4f, 90f, -90f, 179.9f, 360f, -720f, 1e9f, float.NaN, float.PositiveInfinity];
        var data = new TheoryData<float, float, float>();
        foreach (var v in values)
        {
            data.Add(v, 0, 0);
            data.Add(0, v, 0);
            data.Add(0, 0, v);
            data.Add(v, -1e-44f, 0);
            data.Add(1e-44f, v, -0f);
            data.Add(-30f, 5f, v);
            data.Add(v, v, v);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void The_shortcut_rotation_is_the_general_one_bit_for_bit(float x, float y, float z)
    {
        var expected = Rotations.Euler(x, y, z);
        var actual = Animator.Euler(new Vector3(x, y, z));
        Assert.Equal(
            (BitConverter.SingleToInt32Bits(expected.X), BitConverter.SingleToInt32Bits(expected.Y), BitConverter.SingleToInt32Bits(expected.Z), BitConverter.SingleToInt32Bits(expected.W)),
            (BitConverter.SingleToInt32Bits(actual.X), BitConverter.SingleToInt32Bits(actual.Y), BitConverter.SingleToInt32Bits(actual.Z), BitConverter.SingleToInt32Bits(actual.W)));
    }
}

/*
 * Holds the fast sine, cosine and Euler routines to the library's and the general rotation code's
 * results. Chosen angles cover the edges, a fine sweep covers the range between them, and
 * not-a-number and infinity are checked apart because no tolerance applies to them.
 */
using System.Numerics;
using Waystation.Engine.Mathematics;

namespace Waystation.Engine.Tests.Scene;

public class FastTrigTests
{
    [Theory]
    // Quadrant edges, both signs, small and large angles, and the ones handed to the library functions.
    [InlineData(0f)]
    [InlineData(1e-30f)]
    [InlineData(0.7853982f)]
    [InlineData(0.7853981f)]
    [InlineData(1.5707964f)]
    [InlineData(-1.5707964f)]
    [InlineData(3.1415927f)]
    [InlineData(-3.1415927f)]
    [InlineData(4.712389f)]
    [InlineData(6.2831855f)]
    [InlineData(-100.25f)]
    [InlineData(12345.678f)]
    [InlineData(99999f)]
    [InlineData(1e9f)]
    public void Sine_and_cosine_are_those_of_the_library_to_within_a_millionth(float radians)
    {
        var (s, c) = FastTrig.SinCos(radians);
        // The float widens to double without loss, so both sides work on the very same angle, even
        // at 1e9 where neighbouring floats are 64 apart.
        Assert.Equal(Math.Sin(radians), s, 1e-6);
        Assert.Equal(Math.Cos(radians), c, 1e-6);
    }

    [Fact]
    public void Sine_and_cosine_over_a_sweep_of_turns_stay_within_a_millionth()
    {
        // This makes about 58,000 angles, over six full turns each way.
        for (float x = -40f; x <= 40f; x += 0.00137f)
        {
            var (s, c) = FastTrig.SinCos(x);
            Assert.True(Math.Abs(Math.Sin(x) - s) < 1e-6 && Math.Abs(Math.Cos(x) - c) < 1e-6, $"at {x}: {s}, {c}");
        }
    }

    [Fact]
    public void Not_a_number_and_infinity_give_not_a_number()
    {
        Assert.True(float.IsNaN(FastTrig.SinCos(float.NaN).Sin));
        Assert.True(float.IsNaN(FastTrig.SinCos(float.PositiveInfinity).Cos));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, -75, 0)]
    [InlineData(0, 0, 150)]
    [InlineData(-90, 105, 0)]
    [InlineData(-30, 5, -20)]
    [InlineData(12, 28, -45)]
    [InlineData(-140, 0, 20)]
    [InlineData(359, -720, 1e-3f)]
    public void An_euler_turn_is_the_general_one_within_rounding(float x, float y, float z)
    {
        var exact = Rotations.Euler(x, y, z);
        var fast = FastTrig.Euler(new Vector3(x, y, z));
        Assert.True(Rotations.Angle(exact, fast) < 1e-3f, $"{exact} against {fast}");
        // The result must also be of unit length, as a rotation quaternion that is not would scale
        // what it turns.
        Assert.Equal(1f, fast.Length(), 5);
    }
}

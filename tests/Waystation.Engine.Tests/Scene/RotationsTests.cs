/*
 * Pins down the sign, order and round-trip conventions of the rotation helpers. It turns unit axes
 * and compares the resulting vectors, or compares two rotations by the angle between them, because
 * floating-point results are seldom exactly equal.
 */
using System.Numerics;
using Waystation.Engine.Mathematics;

namespace Waystation.Engine.Tests.Scene;

public class RotationsTests
{
    /// <summary>
    /// Passes when the points lie strictly closer than eps, so one tolerance covers all three
    /// components together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    // Positive yaw turns forward to the right (clockwise seen from above).
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    // Positive pitch tilts forward down.
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(30, 90, 0, 0.8660254f, -0.5f, 0)]
    // Roll leaves forward alone.
    [InlineData(0, 0, 45, 0, 0, 1)]
    public void Euler_angles_turn_forward_as_the_frame_defines(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Rotations.Forward, Rotations.Euler(x, y, z)));

    [Fact]
    public void Roll_is_applied_before_pitch_and_yaw()
    {
        // Roll 90 about Z carries local right to up; then yaw 90 leaves it up.
        var q = Rotations.Euler(0, 90, 90);
        // The opposite order would show here: yaw 90 first takes right to (0, 0, -1), and a roll
        // about Z leaves that vector where it is.
        Near(new Vector3(0, 1, 0), Vector3.Transform(Rotations.Right, q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 350, 0)]
    [InlineData(17.5f, 0, 0)]
    [InlineData(40, 10, 0)]
    [InlineData(300, 200, 100)]
    public void ToEuler_turns_back_into_the_same_rotation(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        // Rotations are compared instead of angles, since different angle triples can describe the
        // same rotation.
        var back = Rotations.Euler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void LookRotation_maps_forward_onto_the_direction_with_up_kept_up()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        var q = Rotations.LookRotation(dir, Rotations.Up);
        Near(dir, Vector3.Transform(Rotations.Forward, q));
        Near(Rotations.Up, Vector3.Transform(Rotations.Up, q));
        // The direction has equal X and Z parts, so its yaw is half of a right turn, 45 degrees,
        // checked to two decimals.
        Assert.Equal(45f, Rotations.ToEuler(q).Y, 2);
    }
}

/*
 * Pins the easing curves by their ends, by known values between them and by the overshoot of the
 * back curve. The cases call Easing.Evaluate directly, so no host or frame is involved.
 */
using Waystation.Engine.Tweening;

namespace Waystation.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        // Built from the enum itself, so a newly added curve is tested without editing a list.
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        // The ends are compared without tolerance, so a curve that leaves a rounding residue at 0
        // or 1 fails.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Progress outside the tween's span is held at its ends.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 2f));
        for (float t = 0.05f; t < 1f; t += 0.05f)
            Assert.True(float.IsFinite(Easing.Evaluate(ease, t)), $"{ease} at {t}");
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    // The back curve with the standard overshoot 1.70158 passes the end by about 10 per cent.
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void Curves_give_the_standard_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void The_default_is_the_quadratic_ease_out() => Assert.Equal(Ease.OutQuad, Easing.Default);

    [Fact]
    public void OutBack_overshoots_by_about_ten_per_cent_at_its_peak()
    {
        // With u = t - 1 the curve is 1 + 2.70158u³ + 1.70158u², which peaks near t = 0.58 at
        // about 1.1000; steps of 0.001 come close enough for the range.
        float peak = 0;
        for (float t = 0; t <= 1f; t += 0.001f) peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, t));
        Assert.InRange(peak, 1.099f, 1.101f);
    }
}

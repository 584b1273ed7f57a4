/*
 * Turns a tween's linear progress into eased progress. Evaluate settles both ends first, then
 * picks one closed-form formula by the Ease value; the bounce curves share the helper Bounce. In
 * curves start slowly, Out curves end slowly, and InOut curves join a half-size In to a half-size
 * Out at t = 0.5. Nothing here holds state, so a result depends on the arguments alone. Back and
 * elastic curves leave the 0..1 range on the way, so callers must accept such values.
 */
namespace Waystation.Engine.Tweening;

/// <summary>Easing curves: how a tween's progress from 0 to 1 is shaped over its duration.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    /// <summary>Quadratic ease-out: the library's default.</summary>
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    /// <summary>Pulls back before it starts, by the overshoot (1.70158 unless set).</summary>
    InBack,
    /// <summary>Passes the end and settles back onto it, by the overshoot (1.70158 unless set).</summary>
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>Evaluates the <see cref="Ease"/> curves. Every curve maps 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    /// <summary>The easing a tween has unless it is given another.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>The standard overshoot of the back curves.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The eased value of progress <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        // The ends are exact because of these two returns, not the formulas: InExpo near 0 would
        // give 2^-10, about 0.001. NaN passes both tests and comes out as NaN.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // Both halves meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { float u = 1f - t; return t < 0.5f ? 4f * t * t * t : 1f - 4f * u * u * u; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { float u = 1f - t; return t < 0.5f ? 8f * t * t * t * t : 1f - 8f * u * u * u * u; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (2f - 2f * t) * (2f - 2f * t)) + 1f) / 2f;
            // Negative while t is below overshoot / (overshoot + 1); with the default it dips to
            // about -0.1 near t = 0.42.
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { float u = t - 1f; return 1f + u * u * ((overshoot + 1f) * u + overshoot); }
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, so the larger overshoot keeps the dip at
                // about 0.1.
                float s = overshoot * 1.525f;
                if (t < 0.5f) { float a = 2f * t; return a * a * ((s + 1f) * a - s) / 2f; }
                float b = 2f * t - 2f;
                return (b * b * ((s + 1f) * b + s) + 2f) / 2f;
            }
            // The phase shift puts the sine at -1 when t = 1, so the curve arrives at exactly 1.
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InOutElastic:
            {
                // An angular factor: one swing takes 4.5 units of 20t, or 0.225 of the duration.
                // At t = 0.5 the sine is -1 and both branches give 0.5.
                const float Period = 2f * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * Period)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * Period) / 2f + 1f;
            }
            // OutBounce turned around in both time and value.
            case Ease.InBounce: return 1f - Bounce(1f - t);
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - Bounce(1f - 2f * t)) / 2f : (1f + Bounce(2f * t - 1f)) / 2f;
            // An undefined Ease value runs as linear instead of throwing.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that touch 1 at t = 1/2.75, 2/2.75, 2.5/2.75 and 1.
    /// </summary>
    private static float Bounce(float t)
    {
        // Rise is Span squared, which makes the first arc reach 1 at 1/Span; changing one alone
        // breaks the joins.
        const float Rise = 7.5625f, Span = 2.75f;
        if (t < 1f / Span) return Rise * t * t;
        // Centred on the arc's lowest point: its edges lie 0.5/Span away, adding 0.25 to 0.75.
        if (t < 2f / Span) { t -= 1.5f / Span; return Rise * t * t + 0.75f; }
        if (t < 2.5f / Span) { t -= 2.25f / Span; return Rise * t * t + 0.9375f; }
        t -= 2.625f / Span;
        return Rise * t * t + 0.984375f;
    }
}

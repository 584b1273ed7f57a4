using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Engine.UI;

/// <summary>Something an interface rectangle draws: a tint and whether it catches pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    /// <summary>Whether a pointer over this graphic counts as over the interface (and reaches its button).</summary>
    public bool raycastTarget = true;

    /// <summary>The rectangle this graphic fills.</summary>
    public RectTransform? RectTransform => Owner.GetComponent<RectTransform>();

    /// <summary>The colour to draw with: <see cref="color"/> times the tint of a button that drives this graphic.</summary>
    public Color DrawColor
    {
        get
        {
            var b = Owner.GetComponent<Button>();
            if (b is not null && b.TargetGraphic == this) return color * b.CurrentTint;
            return color;
        }
    }
}

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>
/// A picture (or a plain rectangle when <see cref="sprite"/> is null) stretched over its rectangle.
/// A filled image shows only <see cref="fillAmount"/> of itself: a horizontal or vertical bar from
/// <see cref="fillOrigin"/>, or a radial sweep from the top.
/// </summary>
public sealed class Image : Graphic
{
    public Picture? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;

    /// <summary>0 shows nothing, 1 all of it.</summary>
    public float fillAmount = 1f;

    /// <summary>For bars: 0 fills from the left (bottom), 1 from the right (top). Radial sweeps start at the top.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    // All it keeps is designer data, which a copy takes from its template.
    private protected override bool RemakeOwnState(bool dryRun) => true;
}

public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label. With <see cref="richText"/> on, "&lt;color=#RRGGBB&gt;...&lt;/color&gt;" colours a part of it.
/// Catches no pointer hits unless <see cref="Graphic.raycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";

    /// <summary>Line height in canvas units.</summary>
    public float fontSize = 32f;
    public TextAlignment alignment = TextAlignment.MiddleCenter;
    public bool richText = true;

    public Text() => raycastTarget = false;

    // All it keeps is designer data, which a copy takes from its template.
    private protected override bool RemakeOwnState(bool dryRun) => true;

    /// <summary>
    /// Width of the text without markup at <see cref="fontSize"/>, in canvas units, as its scene measures text
    /// (a template's text is estimated).
    /// </summary>
    public float PreferredWidth
    {
        get
        {
            var measure = Scene?.Services.MeasureText ?? TextMetrics.Estimate;
            var shown = richText ? TextMarkup.Strip(text) : text;
            if (!shown.Contains('\n', StringComparison.Ordinal)) return Math.Max(0f, measure(shown, fontSize));
            float w = 0;
            foreach (var line in shown.Split('\n'))
                w = Math.Max(w, measure(line, fontSize));
            return w;
        }
    }
}

/// <summary>The headless measure of text: 0.55 of the size per character.</summary>
public static class TextMetrics
{
    public static float Estimate(string text, float size) => text.Length * size * 0.55f;
}

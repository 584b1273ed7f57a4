using System.Globalization;
using System.Numerics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using Waystation.Engine.UI;

namespace Waystation.Game.Scanner;

/// <summary>
/// The verdict on an answer, shown for a moment over the person just judged: a tick in a circle and "Right",
/// or a cross in a square and "Wrong", with a line that says what the rule wanted. Shape and word as well as
/// colour, so it reads without telling green from red. Sits on an interface object that starts hidden; the
/// scanner shows it through the record book's <see cref="BookControl.verdict"/>.
/// </summary>
public sealed class VerdictMark : Behaviour
{
    public const float ShowSeconds = 1.6f;
    public const float PopSeconds = 0.25f;

    /// <summary>How far above the person's feet the mark is anchored, in world units: just over the head.</summary>
    public const float OverHead = 2.4f;

    /// <summary>The tick or the cross.</summary>
    public Image? badge;

    /// <summary>"Right" or "Wrong".</summary>
    public Text? word;

    /// <summary>The line under the word: what a right answer earns, or what the rule wanted.</summary>
    public Text? why;

    public Picture? rightPicture;

    public Picture? wrongPicture;

    public Color rightColour = new(0.12f, 0.49f, 0.23f, 1f);

    public Color wrongColour = new(0.72f, 0.15f, 0.12f, 1f);

    private SceneObject? over;
    private Camera? camera;
    private double hideAt;

    public const string RightWord = "Right";

    public const string WrongWord = "Wrong";

    /// <summary>Whether the last verdict shown was right.</summary>
    public bool LastRight { get; private set; }

    public bool Showing => Owner.ActiveSelf;

    /// <summary>What the line under the word says for an answer <paramref name="say"/> (true = let in) with <paramref name="green"/> green attributes.</summary>
    public static string Reason(bool say, bool right, int green)
    {
        if (right) return "+1 coin";
        string count = green switch
        {
            0 => "No green",
            1 => "Only 1 green",
            _ => string.Create(CultureInfo.InvariantCulture, $"{green} green"),
        };
        return say ? count + ": turn them away" : count + ": let them in";
    }

    /// <summary>Shows the verdict over <paramref name="person"/> as <paramref name="view"/> sees it; without either it stays where it was last.</summary>
    public void Show(bool say, bool right, int green, SceneObject? person, Camera? view)
    {
        LastRight = right;
        over = person;
        camera = view;
        if (badge.Exists())
        {
            var picture = right ? rightPicture : wrongPicture;
            if (picture is not null) badge.sprite = picture;
        }
        if (word.Exists())
        {
            word.text = right ? RightWord : WrongWord;
            word.color = right ? rightColour : wrongColour;
        }
        if (why.Exists()) why.text = Reason(say, right, green);
        Owner.SetActive(true);
        Owner.KillTweens();
        Owner.LocalScale = Vector3.Zero;
        Owner.ScaleTo(1f, PopSeconds).SetEase(Ease.OutBack);
        hideAt = World.Time.Now + ShowSeconds;
        Place();
    }

    protected override void OnFrame()
    {
        if (World.Time.Now >= hideAt) Owner.SetActive(false);
    }

    // After the tweens have moved the camera and the person this frame, as the reticle is placed.
    protected override void OnAfterFrame() => Place();

    private void Place()
    {
        if (!over.Exists() || !camera.Exists() || Owner.Parent?.GetComponent<RectTransform>() is not { } parent) return;
        var screen = camera.WorldToScreenPoint(over.Position + Vector3.UnitY * OverHead);
        if (screen.Z <= 0) return;
        if (!CanvasMath.ScreenPointToLocalPointInRectangle(parent, new Vector2(screen.X, screen.Y), null, out var local)) return;
        // The mark stands on that point, and stays whole inside the canvas however the camera swings.
        var size = Owner.GetComponent<RectTransform>()?.Rect.Size ?? Vector2.Zero;
        var area = parent.Rect;
        area = new UIRect(area.Min + new Vector2(EdgeMargin), area.Size - new Vector2(2 * EdgeMargin));
        var centre = local + new Vector2(0, size.Y * 0.5f);
        centre.X = Math.Clamp(centre.X, area.Min.X + size.X * 0.5f, Math.Max(area.Min.X + size.X * 0.5f, area.Max.X - size.X * 0.5f));
        centre.Y = Math.Clamp(centre.Y, area.Min.Y + size.Y * 0.5f, Math.Max(area.Min.Y + size.Y * 0.5f, area.Max.Y - size.Y * 0.5f - TopMargin));
        Owner.LocalPosition = new Vector3(centre, Owner.LocalPosition.Z);
    }

    /// <summary>Room kept free at the canvas's edges, so the card never touches the window's border.</summary>
    public const float EdgeMargin = 12f;

    /// <summary>Room kept free at the top of the canvas for the top bar.</summary>
    public const float TopMargin = 100f;
}

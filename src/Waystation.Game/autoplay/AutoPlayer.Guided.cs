using Waystation.Game.Tutorial;

namespace Waystation.Game.Autoplay;

/// <summary>
/// The guided mode: a player who has not read the rules and does only what the screen's guidance shows. On the
/// road it presses the lit start control and otherwise rides (the scanner finds each guest by itself), reads the
/// book and answers by the rule printed on it. In the inn it walks where the arrow points and stands there until
/// the arrow points elsewhere, and presses the buttons that are lit; with no arrow it waits. Where it waits for
/// good, the guidance is missing something.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>How long it stands at the arrow's target before looking again.</summary>
    public const double StandAtTarget = 2;

    private readonly Guidance guidance;
    private readonly List<LitButton> lit = [];

    /// <summary>Whether it plays as a new player led by the guidance alone.</summary>
    public bool Guided { get; }

    private IEnumerable<object?> RideGuided()
    {
        guidance.Buttons(lit);
        if (lit.Count == 0)
        {
            Activity = "riding";
            finger.Lift();
            yield return null;
            yield break;
        }
        Activity = "pressing " + lit[0].Text;
        foreach (var s in Pause()) yield return s;
        foreach (var s in PressButton(lit[0].Button)) yield return s;
        foreach (var s in Wait(0.5)) yield return s;
    }

    private IEnumerable<object?> FollowGuidance()
    {
        guidance.Buttons(lit);
        if (lit.Count > 0)
        {
            Activity = "pressing " + lit[0].Text;
            foreach (var s in Pause()) yield return s;
            foreach (var s in PressButton(lit[0].Button)) yield return s;
            foreach (var s in Pause()) yield return s;
            yield break;
        }
        if (guidance.Arrow() is not { } arrow)
        {
            Activity = "waiting for guidance";
            finger.Lift();
            foreach (var s in Wait(0.5)) yield return s;
            yield break;
        }
        Activity = "following the arrow: " + arrow.Hint;
        var target = arrow.Target;
        string hint = arrow.Hint;
        bool Same() => guidance.Arrow() is { } now && now.Target == target && now.Hint == hint;
        foreach (var s in Walk(() => Same() && guidance.Arrow() is { } now ? now.At : null, static () => false, 0.3f, 30)) yield return s;
        // There, or as near as the floor lets it come: it stands still while the guidance asks for nothing new.
        foreach (var s in StandStill(Same, lastWalkArrived || lastWalkFailed ? StandAtTarget : 0.2)) yield return s;
    }
}

using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Scanner;

namespace Waystation.Game.Autoplay;

// The runner leg: pressing start, aiming the beams, reading the book and answering.
public sealed partial class AutoPlayer
{
    private IEnumerable<object?> Judge()
    {
        var scan = Scanner;
        var book = scan?.book?.GetComponent<BookControl>();
        if (scan is null || book is null) yield break;
        Activity = "reading the book";
        finger.Lift();
        // The buttons pop up after the page has turned.
        double deadline = Now + 5;
        while (scan.BookOpen && !(driver.BookButtonUp(book.YesButton) && driver.BookButtonUp(book.NoButton)) && Now < deadline) yield return null;
        foreach (var s in Wait(ReadBook + jitter.NextDouble() * 0.4)) yield return s;
        if (!scan.BookOpen) yield break;
        bool yes = GreenShown(book) >= 2;
        Activity = yes ? "answering yes" : "answering no";
        var button = yes ? book.YesButton : book.NoButton;
        if (button is null) yield break;
        bool wasOpen = scan.BookOpen;
        foreach (var s in PressButton(button)) yield return s;
        if (wasOpen && !scan.BookOpen) Answers++;
    }

    /// <summary>The attributes the page shows that are drawn in green.</summary>
    private static int GreenShown(BookControl book)
    {
        int green = 0;
        foreach (var slot in book.leftAtts)
        {
            if (!slot.Exists() || !slot.ActiveInHierarchy || slot.GetComponent<Image>() is not { sprite: { } pic }) continue;
            if (book.greenSprite.Contains(pic)) green++;
        }
        return green;
    }

    private IEnumerable<object?> Runner()
    {
        var scan = Scanner;
        var ride = Player?.GetComponent<ScanPlayerMove>();
        if (scan is null || ride is null)
        {
            Activity = "idle";
            yield return null;
            yield break;
        }
        if (!ride.move && !scan.IsJudging)
        {
            // Standing on the track: the start control sets the ride off.
            if (StartControl() is { } start)
            {
                Activity = "pressing start";
                finger.Lift();
                foreach (var s in Pause()) yield return s;
                foreach (var s in PressButton(start)) yield return s;
                foreach (var s in Wait(0.5)) yield return s;
            }
            else
            {
                Activity = "waiting on the track";
                finger.Lift();
                yield return null;
            }
            yield break;
        }
        foreach (var s in Aim(scan)) yield return s;
    }

    private Button? StartControl()
    {
        // A press lands only on a button of a live canvas, so the finger's own test covers the canvas too.
        foreach (var b in view.Fresh().Buttons)
            if (b.Exists() && b.Owner.Name.Contains("Start", StringComparison.OrdinalIgnoreCase) && b.IsActiveAndEnabled && finger.TryButton(b, out _)) return b;
        return null;
    }

    /// <summary>The nearest person ahead of the scanner who can still be judged (as the scanner's own script command finds them).</summary>
    private HitTrans? NextTarget(Scan scan)
    {
        var from = scan.Owner.Position;
        HitTrans? best = null;
        float bestZ = float.MaxValue;
        foreach (var t in view.Fresh().Targets)
        {
            if (!t.Exists() || !t.Owner.ActiveInHierarchy) continue;
            float z = t.AimPoint.Position.Z - from.Z;
            if (z > -ScanCommands.Alongside && z < bestZ)
            {
                bestZ = z;
                best = t;
            }
        }
        return best;
    }

    /// <summary>Drags the beams onto the next person ahead until the book opens or the ride stops.</summary>
    private IEnumerable<object?> Aim(Scan scan)
    {
        Activity = "aiming";
        while (!scan.BookOpen && !InFacility && Player?.GetComponent<ScanPlayerMove>() is { move: true })
        {
            if (NextTarget(scan) is not { } next)
            {
                Activity = "riding";
                finger.Lift();
                yield return null;
                continue;
            }
            Activity = "aiming";
            if (!finger.Down)
            {
                // The press lands in a frame of its own, as a finger's does.
                driver.Grip();
                yield return null;
                continue;
            }
            driver.Aim(scan, next.AimPoint.Position);
            yield return null;
        }
        driver.Stand();
        yield return null;
    }
}

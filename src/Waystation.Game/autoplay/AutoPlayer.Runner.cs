/*
 * Plays the road part of autoplay as state machines stepped once per frame. MainAct starts
 * JudgeAct whenever the book is open, and RunnerAct when the player is unguided and outside the
 * facility; RunnerAct either presses the start control or hands over to AimAct. When an act ends,
 * MainAct looks at the screen again on the following frame, so no act starts the next leg itself.
 * The acts share one finger, one wait and one press, so each must finish with these before
 * restarting them, and Start must come before Next.
 */
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Scanner;

namespace Waystation.Game.Autoplay;

// The runner leg: pressing start, aiming the beams, reading the book and answering.
public sealed partial class AutoPlayer
{
    private sealed class JudgeAct(AutoPlayer player) : Act(player)
    {
        private Scan scan = null!;
        private BookControl book = null!;
        /// <summary>
        /// In the time of p.Now; it bounds the wait for buttons that never come up.
        /// </summary>
        private double deadline;
        private bool wasOpen;

        public JudgeAct Start()
        {
            state = 0;
            return this;
        }

        public override bool Next()
        {
            switch (state)
            {
                case 0:
                    // With no scanner or book the act ends at once, and MainAct chooses again.
                    if (p.Scanner is not { } found || found.book?.GetComponent<BookControl>() is not { } open) return false;
                    scan = found;
                    book = open;
                    p.Activity = "reading the book";
                    p.finger.Lift();
                    // The buttons pop up after the page has turned.
                    deadline = p.Now + 5;
                    state = 1;
                    goto case 1;
                case 1:
                    // Waits until both buttons are up, the book closes or the deadline passes. A
                    // closed book still goes through the reading pause and is caught after it.
                    if (scan.BookOpen && !(p.driver.BookButtonUp(book.YesButton) && p.driver.BookButtonUp(book.NoButton)) && p.Now < deadline) return true;
                    p.wait.Start(ReadBook + p.jitter.NextDouble() * 0.4);
                    state = 2;
                    goto case 2;
                case 2:
                {
                    if (p.wait.Next()) return true;
                    if (!scan.BookOpen) return false;
                    // Two or more green attributes mean yes; one or none means no. They are
                    // counted after the reading pause, so the answer rests on what the page shows
                    // then.
                    bool yes = GreenShown(book) >= 2;
                    p.Activity = yes ? "answering yes" : "answering no";
                    var button = yes ? book.YesButton : book.NoButton;
                    if (button is null) return false;
                    wasOpen = scan.BookOpen;
                    p.press.Start(button);
                    state = 3;
                    goto default;
                }
                default:
                    if (p.press.Next()) return true;
                    // Counts an answer only if the book has closed by the end of the press. When
                    // the press doesn't land, the book stays open, nothing is counted and MainAct
                    // starts judging afresh.
                    if (wasOpen && !scan.BookOpen) p.Answers++;
                    return false;
            }
        }
    }

    /// <summary>The attributes the page shows that are drawn in green.</summary>
    private static int GreenShown(BookControl book)
    {
        int green = 0;
        foreach (var slot in book.leftAtts)
        {
            // Hidden slots and slots without a picture are skipped, so leftovers on an inactive
            // slot don't count. Green is told by the sprite being in greenSprite, not by its
            // colour.
            if (!slot.Exists() || !slot.ActiveInHierarchy || slot.GetComponent<Image>() is not { sprite: { } pic }) continue;
            if (book.greenSprite.Contains(pic)) green++;
        }
        return green;
    }

    /// <summary>
    /// Chooses by the state of the ride: under way it aims, standing it presses start, and
    /// otherwise it lets a frame pass.
    /// </summary>
    private sealed class RunnerAct(AutoPlayer player) : Act(player)
    {
        private Button start = null!;

        public RunnerAct Start()
        {
            state = 0;
            return this;
        }

        public override bool Next()
        {
            switch (state)
            {
                case 0:
                {
                    var scan = p.Scanner;
                    var ride = p.Player?.GetComponent<ScanPlayerMove>();
                    if (scan is null || ride is null)
                    {
                        p.Activity = "idle";
                        // No case bears this number, so the next frame falls to default and ends
                        // the act.
                        state = 9;
                        return true;
                    }
                    // Judging counts as under way even when the ride has stopped, so start isn't
                    // pressed then; AimAct just stands for a frame and ends.
                    if (ride.move || scan.IsJudging)
                    {
                        p.aim.Start(scan);
                        state = 4;
                        goto case 4;
                    }
                    // Standing on the track: the start control sets the ride off.
                    if (p.StartControl() is not { } control)
                    {
                        p.Activity = "waiting on the track";
                        p.finger.Lift();
                        state = 9;
                        return true;
                    }
                    start = control;
                    p.Activity = "pressing start";
                    p.finger.Lift();
                    // Restarts the shared p.wait, which case 1 then steps. The press times its tap
                    // on that same wait, so it may start only once this pause is over.
                    p.Pause();
                    state = 1;
                    goto case 1;
                }
                case 1:
                    if (p.wait.Next()) return true;
                    p.press.Start(start);
                    state = 2;
                    goto case 2;
                case 2:
                    if (p.press.Next()) return true;
                    // Also runs when the press failed, which keeps repeated tries at least this
                    // far apart.
                    p.wait.Start(0.5);
                    state = 3;
                    goto case 3;
                case 3:
                    return p.wait.Next();
                case 4:
                    return p.aim.Next();
                default:
                    return false;
            }
        }
    }

    /// <summary>
    /// Takes the first match in list order, not the nearest; null leaves the player waiting on the
    /// track.
    /// </summary>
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
            // Ahead is towards greater Z, and the smallest offset wins: 4 beats 9. Someone just
            // passed still counts while less than Alongside behind, and goes before those ahead.
            if (z > -ScanCommands.Alongside && z < bestZ)
            {
                bestZ = z;
                best = t;
            }
        }
        return best;
    }

    /// <summary>Drags the beams onto the next person ahead until the book opens or the ride stops.</summary>
    private sealed class AimAct(AutoPlayer player) : Act(player)
    {
        private Scan scan = null!;

        public AimAct Start(Scan scanner)
        {
            scan = scanner;
            state = 0;
            return this;
        }

        public override bool Next()
        {
            if (state == 0)
            {
                p.Activity = "aiming";
                state = 1;
            }
            if (state == 2) return false;
            // Checked every frame, so an opened book, a stopped ride or entering the facility ends
            // the aiming.
            if (!scan.BookOpen && !p.InFacility && p.Player?.GetComponent<ScanPlayerMove>() is { move: true })
            {
                if (p.NextTarget(scan) is not { } next)
                {
                    p.Activity = "riding";
                    // The act goes on without a target; the next person found needs a new Grip
                    // before Aim.
                    p.finger.Lift();
                    return true;
                }
                p.Activity = "aiming";
                // The press lands in a frame of its own, as a finger's does.
                if (!p.finger.Down) p.driver.Grip();
                else p.driver.Aim(scan, next.AimPoint.Position);
                return true;
            }
            p.driver.Stand();
            // Standing takes a frame of its own; the act reports its end on the next one.
            state = 2;
            return true;
        }
    }
}

using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Core;

namespace Waystation.Game.Scanner;

/// <summary>
/// Script commands of the runner leg, through the real input path. `aim-lock` drags the pointer until the
/// beams have locked on the next person ahead (or the character has ridden into one) and the book is open;
/// `answer yes|no` presses the book's button where it is on the screen.
/// </summary>
public static class ScanCommands
{
    /// <summary>Where the aiming drag presses (window pixels): low in the middle, clear of the interface.</summary>
    public static readonly Vector2 Anchor = new(270, 700);

    /// <summary>The most the finger moves in one frame, in window pixels.</summary>
    public const float MaxStep = 12f;

    /// <summary>How far the finger may wander from the anchor before it lifts and presses again.</summary>
    public const float MaxReach = 160f;

    public const double Timeout = 30;

    public static ScriptCommands Register(ScriptCommands commands) => commands
        .With("aim-lock", "aim-lock", a => a.Count == 0 ? new AimLock(a.Line) : null)
        .With("answer", "answer yes|no", a => a.Count == 1 && a[0].ToLowerInvariant() is "yes" or "no" ? new Answer(a.Line, a[0].Equals("yes", StringComparison.OrdinalIgnoreCase)) : null);

    /// <summary>The scanner on the player character (its child 2).</summary>
    public static Scan? FindScan(Scene scene) =>
        GameDump.FindPlayer(scene) is { ChildCount: > 2 } player ? player.GetChild(2).GetComponent<Scan>() : null;

    /// <summary>How far behind the scanner a person still counts as ahead: the character is about to ride into them.</summary>
    public const float Alongside = 1f;

    /// <summary>The nearest person ahead of the scanner (or about to be reached) who can still be judged, by the aim point.</summary>
    public static HitTrans? NextTarget(Scene scene, Scan scan)
    {
        var from = scan.Owner.Position;
        HitTrans? best = null;
        float bestZ = float.MaxValue;
        var all = new List<HitTrans>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(all);
        foreach (var t in all)
        {
            float z = t.AimPoint.Position.Z - from.Z;
            if (z > -Alongside && z < bestZ)
            {
                bestZ = z;
                best = t;
            }
        }
        return best;
    }

    public sealed record AimLock(int Line) : ScriptCommand(Line)
    {
        public override void Check(ScriptContext context)
        {
            if (FindScan(context.Scene) is null) throw new ScriptFailure("the player has no scanner");
        }

        public override void Run(ScriptContext context)
        {
            var scan = FindScan(context.Scene) ?? throw new ScriptFailure("the player has no scanner");
            if (scan.BookOpen) return;
            if (scan.InFacility) throw new ScriptFailure("aim-lock: the character walks in the facility; there is nothing to aim at");
            var input = context.Input;
            var anchor = context.ToScreen(Anchor.X, Anchor.Y);
            var finger = anchor;
            input.Press(finger);
            context.RunFrame();
            double deadline = context.Scene.Time.Now + Timeout;
            try
            {
                while (!scan.BookOpen)
                {
                    if (context.Scene.Time.Now > deadline)
                        throw new ScriptFailure($"aim-lock: no lock within {Timeout} s of game time");
                    if (NextTarget(context.Scene, scan) is null && !scan.IsJudging)
                        throw new ScriptFailure("aim-lock: there is no one ahead to judge");
                    var step = Vector2.Zero;
                    if (NextTarget(context.Scene, scan) is { } next)
                    {
                        // The aim offset that puts the ray through the person's aim point, at the ray's full reach of 40.
                        var d = next.AimPoint.Position - scan.Owner.Position;
                        var want = new Vector2(d.X, d.Y) * (40f / Math.Max(d.Z, 1f));
                        var err = want - new Vector2(scan.AimOffset.X, scan.AimOffset.Y);
                        // Aim offset per canvas unit is 0.06; the canvas is about a pixel a unit, and screen y is up.
                        step = err / 0.06f;
                        if (scan.LockedAim is not null && scan.LockFill > 0) step = Vector2.Zero;
                        if (step.Length() > MaxStep) step = Vector2.Normalize(step) * MaxStep;
                    }
                    if (Vector2.Distance(finger + step, anchor) > MaxReach)
                    {
                        // Lift and press again at the anchor: a fresh press does not move the aim.
                        input.Release();
                        context.RunFrame();
                        finger = anchor;
                        input.Press(finger);
                        context.RunFrame();
                        continue;
                    }
                    finger += step;
                    input.MoveTo(finger);
                    context.RunFrame();
                }
            }
            finally
            {
                input.Release();
                context.RunFrame();
            }
        }
    }

    public sealed record Answer(int Line, bool Yes) : ScriptCommand(Line)
    {
        public const double WaitSeconds = 5;

        public override void Check(ScriptContext context)
        {
            if (FindScan(context.Scene) is not { book: { } book } || book.GetComponent<BookControl>() is null)
                throw new ScriptFailure("the player's scanner has no record book");
        }

        public override void Run(ScriptContext context)
        {
            var scan = FindScan(context.Scene) ?? throw new ScriptFailure("the player has no scanner");
            var records = scan.book?.GetComponent<BookControl>() ?? throw new ScriptFailure("the player's scanner has no record book");
            if (!scan.BookOpen) throw new ScriptFailure("answer: the record book is not open");
            var button = (Yes ? records.YesButton : records.NoButton) ?? throw new ScriptFailure("answer: the record book has no such button");
            // The buttons pop up after the page has turned; wait until this one has grown and catches the pointer.
            double deadline = context.Scene.Time.Now + WaitSeconds;
            Vector2 at;
            while (!TryScreenPoint(context.Scene, button, out at))
            {
                if (context.Scene.Time.Now > deadline) throw new ScriptFailure("answer: the book's button never came up");
                context.RunFrame();
            }
            context.Input.Press(at);
            context.RunFrame();
            context.Input.Release();
            context.RunFrame();
            if (scan.BookOpen) throw new ScriptFailure("answer: the press did not reach the book's button");
        }

        // Ready when the button has its full size and the pointer at its centre would land on it.
        private static bool TryScreenPoint(Scene scene, Button button, out Vector2 at)
        {
            at = default;
            var rect = button.Owner.GetComponent<RectTransform>();
            var canvas = button.Owner.GetComponentInParent<Canvas>();
            if (rect is null || canvas is null || !button.IsInteractable) return false;
            if (button.Owner.LocalScale.X < BookControl.ButtonScale - 1e-3f) return false;
            var c = rect.Rect.Center;
            at = canvas.WorldToScreen(button.Owner.TransformPoint(new Vector3(c, 0)));
            return UIEventSystem.For(scene).Raycast(at) is { Button: { } hit } && hit == button;
        }
    }
}

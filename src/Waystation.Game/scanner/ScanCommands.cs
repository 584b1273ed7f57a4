using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;
using Waystation.Game.Autoplay;
using Waystation.Game.Headless;

namespace Waystation.Game.Scanner;

/// <summary>
/// Script commands of the runner leg, through the real input path and the hand autoplay uses. `aim-lock`
/// drags the pointer until the beams have locked on the next person ahead (or the character has ridden into
/// one) and the book is open; `answer yes|no` presses the book's button where it is on the screen.
/// </summary>
public static class ScanCommands
{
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
            var driver = Driver.For(context);
            // The press lands in a frame of its own: a fresh press does not move the aim.
            if (!driver.Grip()) throw new ScriptFailure("aim-lock: the interface covers the screen, with no free place to press");
            context.RunFrame();
            double deadline = context.Scene.Time.Now + Timeout;
            try
            {
                while (!scan.BookOpen)
                {
                    if (context.Scene.Time.Now > deadline)
                        throw new ScriptFailure($"aim-lock: no lock within {Timeout} s of game time");
                    var next = NextTarget(context.Scene, scan);
                    if (next is null && !scan.IsJudging)
                        throw new ScriptFailure("aim-lock: there is no one ahead to judge");
                    // Out of reach, the finger lifts and grips afresh.
                    if (!driver.Down) driver.Grip();
                    else if (next is not null) driver.Aim(scan, next.AimPoint.Position);
                    context.RunFrame();
                }
            }
            finally
            {
                driver.Stand();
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
            var driver = Driver.For(context);
            double deadline = context.Scene.Time.Now + WaitSeconds;
            while (!driver.BookButtonUp(button))
            {
                if (context.Scene.Time.Now > deadline) throw new ScriptFailure("answer: the book's button never came up");
                context.RunFrame();
            }
            driver.Press(button);
            context.RunFrame();
            driver.Stand();
            context.RunFrame();
            if (scan.BookOpen) throw new ScriptFailure("answer: the press did not reach the book's button");
        }
    }
}

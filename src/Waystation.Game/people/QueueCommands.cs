/*
 * Plays whole legs of the game from a script by pressing, aiming and steering, and reports the
 * queue and the current leg to the dump. InFacility tells the legs apart by whether the player
 * object carries a PlayerMove, and both leg commands run frames until that answer flips. This
 * gives the commands an order: ride-leg needs a ride under way and ends in the facility, where
 * runner-gate takes over and ends on the track. A step that cannot go on throws a ScriptFailure,
 * and the loops measure their deadlines in game time.
 */
using System.Numerics;
using System.Text.Json;
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Autoplay;
using Waystation.Game.Headless;
using Waystation.Game.Player;
using Waystation.Game.Scanner;

namespace Waystation.Game.People;

/// <summary>
/// Script commands for the two legs, through the real input path:
/// `start` presses the start control where it is on the screen;
/// `ride-leg [rule|yes|no]` rides the runner leg to the entrance gate, aiming at each person in turn
/// (`aim-lock`) and answering in the book (`answer`) by its rule, or always yes or always no, then waits until
/// the gate's moves have settled;
/// `runner-gate` walks by joystick into the runner gate and waits until the turn onto the track has settled.
/// Also the dump's `queue` (people standing in the queue) and `leg` ("runner" or "facility").
/// </summary>
public static class QueueCommands
{
    /// <summary>
    /// Game seconds, counted from the start of a ride-leg run. The loop tests it between steps, so
    /// a nested aim or answer finishes or fails before the limit is noticed.
    /// </summary>
    public const double LegTimeout = 120;

    /// <summary>
    /// A factory returns null for arguments it does not accept. The words match in any letter case:
    /// "YES" gives Always = true, "no" gives false, and both "rule" and no argument give null.
    /// </summary>
    public static ScriptCommands Register(ScriptCommands commands) => commands
        .With("start", "start", a => a.Count == 0 ? new Start(a.Line) : null)
        .With("ride-leg", "ride-leg [rule|yes|no]", a => a.Count switch
        {
            0 => new RideLeg(a.Line, null),
            1 when a[0].ToLowerInvariant() is "rule" => new RideLeg(a.Line, null),
            1 when a[0].ToLowerInvariant() is "yes" or "no" => new RideLeg(a.Line, a[0].Equals("yes", StringComparison.OrdinalIgnoreCase)),
            _ => null,
        })
        .With("runner-gate", "runner-gate", a => a.Count == 0 ? new ToRunnerGate(a.Line) : null);

    /// <summary>
    /// Includes inactive objects, so a caller that needs a live one must test for that itself, as
    /// runner-gate does.
    /// </summary>
    private static List<T> All<T>(Scene scene) where T : class
    {
        var found = new List<T>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    /// <summary>The character walks by joystick: the entrance gate has handed it over, the runner gate not yet taken it back.</summary>
    public static bool InFacility(Scene scene) => GameDump.FindPlayer(scene)?.GetComponent<PlayerMove>() is not null;

    /// <summary>
    /// A scene without a player also reads as "runner", because InFacility is then false.
    /// </summary>
    public static string Leg(Scene scene) => InFacility(scene) ? "facility" : "runner";

    /// <summary>People standing in the queue, not yet judged.</summary>
    public static int Queued(Scene scene) => All<CreatePeople>(scene).Sum(q => q.Owner.ChildCount);

    /// <summary>
    /// The count is of the queues' children, so a struck-down person drops out as soon as Burn
    /// unparents it, not when it is destroyed 3 s later.
    /// </summary>
    public static void WriteQueue(Scene scene, Utf8JsonWriter w) => w.WriteNumberValue(Queued(scene));

    public static void WriteLeg(Scene scene, Utf8JsonWriter w) => w.WriteStringValue(Leg(scene));

    public sealed record Start(int Line) : ScriptCommand(Line)
    {
        /// <summary>
        /// Only asks that a control exists; one that was already started passes here and is refused
        /// in Run.
        /// </summary>
        public override void Check(ScriptContext context)
        {
            if (All<StartControl>(context.Scene).Count == 0) throw new ScriptFailure("start: this level has no start control");
        }

        public override void Run(ScriptContext context)
        {
            var control = All<StartControl>(context.Scene).FirstOrDefault(c => !c.Started)
                ?? throw new ScriptFailure("start: the ride has already been started");
            var button = control.button is { } b && b.Exists() ? b : throw new ScriptFailure("start: the start control has no button");
            if (!TryScreenPoint(context.Scene, button, out var at)) throw new ScriptFailure("start: the start control is not on the screen");
            // Press and release get a frame each, so the scene steps once with the pointer down
            // and once with it up before Started is read.
            context.Input.Press(at);
            context.RunFrame();
            context.Input.Release();
            context.RunFrame();
            if (!control.Started) throw new ScriptFailure("start: the press did not reach the start control");
        }
    }

    /// <summary>The screen point at the centre of <paramref name="button"/>, if a press there would land on it.</summary>
    public static bool TryScreenPoint(Scene scene, Button button, out Vector2 at)
    {
        at = default;
        var rect = button.Owner.GetComponent<RectTransform>();
        var canvas = button.Owner.GetComponentInParent<Canvas>();
        if (rect is null || canvas is null || !button.IsInteractable) return false;
        // The rect's centre goes from the button's local space to world space and then through the
        // canvas to the screen.
        at = canvas.WorldToScreen(button.Owner.TransformPoint(new Vector3(rect.Rect.Center, 0)));
        // The raycast must return this very button, so one hidden behind another control fails.
        // The point is already set by then, so callers must go by the result and not by the point.
        return UIEventSystem.For(scene).Raycast(at) is { Button: { } hit } && hit == button;
    }

    /// <summary>
    /// Always overrides the rule with a fixed answer; null leaves each answer to the book's count.
    /// </summary>
    public sealed record RideLeg(int Line, bool? Always) : ScriptCommand(Line)
    {
        public override void Check(ScriptContext context)
        {
            if (ScanCommands.FindScan(context.Scene) is null) throw new ScriptFailure("ride-leg: the player has no scanner");
        }

        public override void Run(ScriptContext context)
        {
            var scene = context.Scene;
            var scan = ScanCommands.FindScan(scene) ?? throw new ScriptFailure("ride-leg: the player has no scanner");
            if (InFacility(scene)) throw new ScriptFailure("ride-leg: the character walks in the facility; walk into the runner gate first ('runner-gate')");
            // While a person is being judged the ride may stand still, so either sign is enough
            // and the command can begin in the middle of a judgement.
            if (scan.move is not { } ride || (!ride.move && !scan.IsJudging))
                throw new ScriptFailure("ride-leg: the character is not riding (press the start control first: 'start')");
            var records = scan.book?.GetComponent<BookControl>();
            double deadline = scene.Time.Now + LegTimeout;
            while (!InFacility(scene))
            {
                if (scene.Time.Now > deadline) throw new ScriptFailure($"ride-leg: the entrance gate was not reached within {LegTimeout} s of game time");
                if (scan.BookOpen)
                {
                    // By the rule, a GreenNum of 2 answers yes and 1 answers no. Without a
                    // BookControl the answer is no.
                    bool yes = Always ?? (records is not null && records.GreenNum >= 2);
                    new ScanCommands.Answer(Line, yes).Run(context);
                }
                else if (ScanCommands.NextTarget(scene, scan) is not null)
                {
                    new ScanCommands.AimLock(Line).Run(context);
                }
                else
                {
                    // With nobody to aim at, the frame moves the ride and the clock on; without it
                    // the loop would never reach the gate or the deadline.
                    context.RunFrame();
                }
            }
            context.Host.RunSeconds(ChangeIDRK.TweenSeconds);
        }
    }

    public sealed record ToRunnerGate(int Line) : ScriptCommand(Line)
    {
        public override void Check(ScriptContext context)
        {
            if (All<ChangeRunner>(context.Scene).Count == 0) throw new ScriptFailure("runner-gate: this level has no runner gate");
        }

        public override void Run(ScriptContext context)
        {
            var scene = context.Scene;
            if (!InFacility(scene)) throw new ScriptFailure("runner-gate: the character is on the track, not in the facility");
            var gate = All<ChangeRunner>(scene).FirstOrDefault(g => g.Owner.ActiveInHierarchy)
                ?? throw new ScriptFailure("runner-gate: the runner gate is switched off");
            // Ground position of the gate as (x, z), read once before the walk; height plays no
            // part.
            var target = new Vector2(gate.Owner.Position.X, gate.Owner.Position.Z);
            var driver = Driver.For(context);
            if (!driver.Grip()) throw new ScriptFailure("runner-gate: the interface covers the screen, with no free place to press");
            context.RunFrame();
            double deadline = scene.Time.Now + WalkCommands.Timeout;
            try
            {
                while (InFacility(scene))
                {
                    // The loop condition has just found the player and no frame has run since, so
                    // the result cannot be null here.
                    var p = GameDump.FindPlayer(scene)!.Position;
                    if (scene.Time.Now > deadline)
                        throw new ScriptFailure($"runner-gate: the walk did not reach the runner gate within {WalkCommands.Timeout} s of game time (stopped at ({p.X:0.##}, {p.Z:0.##}))");
                    // Taken afresh each frame, so the steering corrects itself: a gate at (4, 6)
                    // and a player at (1, 2) give (3, 4).
                    var delta = target - new Vector2(p.X, p.Z);
                    driver.Steer(delta, 1f);
                    context.RunFrame();
                }
            }
            finally
            {
                // Runs after a timeout as well, so a failed walk does not leave the character
                // being steered; the extra frame lets the scene take up the change.
                driver.Stand();
                context.RunFrame();
            }
            context.Host.RunSeconds(ChangeRunner.TweenSeconds);
        }
    }
}

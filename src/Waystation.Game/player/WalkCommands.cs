using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;
using Waystation.Game.Autoplay;
using Waystation.Game.Headless;

namespace Waystation.Game.Player;

/// <summary>
/// Script commands that walk the character through the real joystick path: press, drag towards the target,
/// release on arrival, with the same hand autoplay uses. `walk X Z` goes to a point of the floor, `walk-to NAME` to an object's position.
/// </summary>
public static class WalkCommands
{
    public const float Tolerance = 0.3f;

    public const double Timeout = 30;

    public static ScriptCommands Register(ScriptCommands commands) => commands
        .With("walk", "walk X Z", a => a.Count == 2 && a.TryNumber(0, out var x) && a.TryNumber(1, out var z) ? new Walk(a.Line, (float)x, (float)z) : null)
        .With("walk-to", "walk-to NAME", a => a.Count == 1 ? new WalkTo(a.Line, a[0]) : null);

    public sealed record Walk(int Line, float X, float Z) : ScriptCommand(Line)
    {
        public override void Run(ScriptContext context) => WalkTowards(context, new Vector2(X, Z), $"({X}, {Z})");
    }

    public sealed record WalkTo(int Line, string Target) : ScriptCommand(Line)
    {
        public override void Check(ScriptContext context)
        {
            if (Find(context) is null) throw new ScriptFailure($"'walk-to {Target}': there is no object named '{Target}'");
        }

        public override void Run(ScriptContext context)
        {
            var target = Find(context) is { } found && found.ActiveInHierarchy ? found : throw new ScriptFailure($"no active object named '{Target}'");
            var p = target.Position;
            WalkTowards(context, new Vector2(p.X, p.Z), $"'{Target}'");
        }

        private Engine.Scene.SceneObject? Find(ScriptContext context) =>
            context.Scene.Find(Target) ?? context.Scene.FindByName(Target);
    }

    /// <summary>Steers until the character stands within <see cref="Tolerance"/> of <paramref name="target"/>; fails after <see cref="Timeout"/> s of game time.</summary>
    public static void WalkTowards(ScriptContext context, Vector2 target, string what)
    {
        Vector2 Flat() => GameDump.FindPlayer(context.Scene) is { } p
            ? new Vector2(p.Position.X, p.Position.Z)
            : throw new ScriptFailure("there is no player to walk");

        if (Vector2.Distance(Flat(), target) <= Tolerance) return;
        var driver = Driver.For(context);
        // The press lands in a frame of its own, as a finger's would: the joystick puts its base there.
        if (!driver.Grip()) throw new ScriptFailure($"walk to {what}: the interface covers the screen, with no free place to press");
        context.RunFrame();
        double deadline = context.Scene.Time.Now + Timeout;
        try
        {
            while (context.Scene.Time.Now < deadline)
            {
                var delta = target - Flat();
                float distance = delta.Length();
                if (distance <= Tolerance * 0.5f) break;
                driver.Steer(delta, Driver.PullFor(distance));
                context.RunFrame();
            }
        }
        finally
        {
            driver.Stand();
            context.RunFrame();
        }
        if (Vector2.Distance(Flat(), target) > Tolerance)
            throw new ScriptFailure($"walk did not reach {what} within {Timeout} s of game time (stopped at ({Flat().X:0.##}, {Flat().Y:0.##}))");
    }
}

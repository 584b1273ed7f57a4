using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Core;

namespace Waystation.Game.Player;

/// <summary>
/// Script commands that walk the character through the real joystick path: press, drag towards the target,
/// release on arrival. `walk X Z` goes to a point of the floor, `walk-to NAME` to an object's position.
/// </summary>
public static class WalkCommands
{
    /// <summary>
    /// Where the walk presses the pointer, as a fraction of the window (x from the left, y from the top): low in
    /// the middle, clear of the interface, and far enough from every edge that a full drag stays on the screen
    /// whatever its shape. In the reference 540 x 960 window this is pixel (270, 720).
    /// </summary>
    public static readonly Vector2 Anchor = new(0.5f, 0.75f);

    /// <summary>
    /// Pointer offset at full pull, in canvas units. It stays inside the joystick's rim (50 units), so the base
    /// never creeps after the finger and the drag always points where the walk aims.
    /// </summary>
    public const float Drag = 45;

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

    /// <summary>The walk's press point in screen pixels for the window the game has now.</summary>
    public static Vector2 AnchorOn(ScriptContext context) =>
        context.ToScreen(Anchor.X * context.Scene.ScreenWidth, Anchor.Y * context.Scene.ScreenHeight);

    /// <summary>
    /// <see cref="Drag"/> in screen pixels. The joystick measures its rim in canvas units, and a canvas unit is
    /// more or less than a pixel as the window is larger or smaller than the reference; a fixed pixel drag would
    /// overrun the rim in a small window, the base would trail the finger, and the last short steps would point
    /// the wrong way.
    /// </summary>
    public static float DragOn(Scene scene)
    {
        var canvas = UI_Rocker.ui_Control is { } rocker && rocker.Exists() ? rocker.Owner.GetComponentInParent<Canvas>() : null;
        while (canvas?.Owner.Parent?.GetComponentInParent<Canvas>() is { } outer) canvas = outer;
        return Drag * (canvas is not null ? canvas.ScaleFactor : 1f);
    }

    /// <summary>Steers until the character stands within <see cref="Tolerance"/> of <paramref name="target"/>; fails after <see cref="Timeout"/> s of game time.</summary>
    public static void WalkTowards(ScriptContext context, Vector2 target, string what)
    {
        var input = context.Input;
        Vector2 Flat() => GameDump.FindPlayer(context.Scene) is { } p
            ? new Vector2(p.Position.X, p.Position.Z)
            : throw new ScriptFailure("there is no player to walk");

        if (Vector2.Distance(Flat(), target) <= Tolerance) return;
        var anchor = AnchorOn(context);
        float drag = DragOn(context.Scene);
        // The press lands in a frame of its own, as a finger's would: the joystick puts its base there.
        input.Press(anchor);
        context.RunFrame();
        double deadline = context.Scene.Time.Now + Timeout;
        while (context.Scene.Time.Now < deadline)
        {
            var delta = target - Flat();
            float distance = delta.Length();
            if (distance <= Tolerance * 0.5f) break;
            // Full deflection far away; near the target the knob comes in, so the last steps are short.
            float pull = Math.Clamp(distance / 1.5f, 0.25f, 1f);
            // World +X is screen right and world +Z screen up, so the drag goes the same way on screen.
            input.MoveTo(anchor + delta / distance * drag * pull);
            context.RunFrame();
        }
        input.Release();
        context.RunFrame();
        if (Vector2.Distance(Flat(), target) > Tolerance)
            throw new ScriptFailure($"walk did not reach {what} within {Timeout} s of game time (stopped at ({Flat().X:0.##}, {Flat().Y:0.##}))");
    }
}

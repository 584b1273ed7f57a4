using System.Numerics;
using Waystation.Engine.Input;

namespace Waystation.Engine.Hosting;

/// <summary>What a play script drives: a scene whose input it sets, and a way to run one frame of it.</summary>
public interface IScriptHost
{
    Scene.Scene Scene { get; }

    ScriptedInput Input { get; }

    void RunFrame();
}

/// <summary>A script ran into something it could not do (a walk that never arrived, a name that leads nowhere).</summary>
public sealed class ScriptFailure(string message) : Exception(message);

/// <summary>
/// Plays a <see cref="PlayScript"/> on a host (headless, or a window whose input the script drives). Pointer commands go through the same conversion
/// as the real mouse (top-left window pixels to bottom-left screen pixels). Walking steers through the
/// real joystick path: press, drag towards the target, release on arrival.
/// </summary>
public sealed class ScriptRunner(IScriptHost host, StateDump dump)
{
    /// <summary>Where the walking commands press the pointer: low in the middle of the window, clear of the interface.</summary>
    public Vector2 WalkAnchor { get; set; } = new(270, 720);

    /// <summary>
    /// Pointer offset in window pixels at full pull. It stays inside a joystick's rim (50 units at the
    /// reference size), so the joystick's base never creeps after the finger and the drag always points
    /// where the script aims.
    /// </summary>
    public float WalkDrag { get; set; } = 45;

    public float WalkTolerance { get; set; } = 0.3f;

    public double WalkTimeout { get; set; } = 30;

    /// <summary>The player character's position in the world; walking needs it.</summary>
    public Func<Vector3?> PlayerPosition { get; set; } = static () => null;

    public void Run(PlayScript script)
    {
        foreach (var command in script.Commands)
        {
            try
            {
                RunCommand(command);
            }
            catch (ScriptFailure failure)
            {
                throw new ScriptException(script.File, command.Line, failure.Message);
            }
        }
    }

    private void RunCommand(ScriptCommand command)
    {
        var input = host.Input;
        switch (command)
        {
            case ScriptCommand.Frames f:
                for (int i = 0; i < f.Count; i++) host.RunFrame();
                break;
            case ScriptCommand.Seconds s: RunSeconds(s.Duration); break;
            case ScriptCommand.Down d: input.Press(ToScreen(d.X, d.Y)); break;
            case ScriptCommand.Move m: input.MoveTo(ToScreen(m.X, m.Y)); break;
            case ScriptCommand.Up: input.Release(); break;
            case ScriptCommand.KeyPress k: input.PressKey(k.Key); break;
            case ScriptCommand.Walk w: WalkTo(new Vector2(w.X, w.Z), $"({w.X}, {w.Z})"); break;
            case ScriptCommand.WalkTo t:
            {
                var target = host.Scene.Find(t.Target) ?? host.Scene.FindByName(t.Target)
                    ?? throw new ScriptFailure($"no active object named '{t.Target}'");
                var p = target.Position;
                WalkTo(new Vector2(p.X, p.Z), $"'{t.Target}'");
                break;
            }
            case ScriptCommand.Dump d: dump.WriteFile(host.Scene, d.Path); break;
        }
    }

    private void RunSeconds(double seconds)
    {
        var time = host.Scene.Time;
        if (time.TimeScale <= 0) throw new ScriptFailure("game time is frozen (time scale 0); 'seconds' would never end");
        double end = time.Now + seconds - 1e-9;
        while (time.Now < end) host.RunFrame();
    }

    /// <summary>Window pixels (top-left origin, y down) to screen pixels (bottom-left origin, y up).</summary>
    public Vector2 ToScreen(float x, float y) => new(x, host.Scene.ScreenHeight - y);

    private void WalkTo(Vector2 target, string what)
    {
        var input = host.Input;
        Vector2 Flat() => PlayerPosition() is { } p ? new Vector2(p.X, p.Z) : throw new ScriptFailure("there is no player to walk");

        if (Vector2.Distance(Flat(), target) <= WalkTolerance) return;
        var anchor = ToScreen(WalkAnchor.X, WalkAnchor.Y);
        // The press lands in a frame of its own, as a finger's would: the joystick puts its base there.
        input.Press(anchor);
        host.RunFrame();
        double deadline = host.Scene.Time.Now + WalkTimeout;
        while (host.Scene.Time.Now < deadline)
        {
            var delta = target - Flat();
            float distance = delta.Length();
            if (distance <= WalkTolerance * 0.5f) break;
            // Full deflection far away; near the target the knob comes in, so the last steps are short.
            float pull = Math.Clamp(distance / 1.5f, 0.25f, 1f);
            // World +X is screen right and world +Z screen up, so the drag goes the same way on screen.
            input.MoveTo(anchor + delta / distance * WalkDrag * pull);
            host.RunFrame();
        }
        input.Release();
        host.RunFrame();
        if (Vector2.Distance(Flat(), target) > WalkTolerance)
            throw new ScriptFailure($"walk did not reach {what} within {WalkTimeout} s of game time (stopped at ({Flat().X:0.##}, {Flat().Y:0.##}))");
    }
}

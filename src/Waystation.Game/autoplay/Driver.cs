using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.UI;
using Waystation.Game.Player;
using Waystation.Game.Scanner;

namespace Waystation.Game.Autoplay;

/// <summary>
/// A hand on the glass, in the game's terms: grip, steer the joystick, drag the beams onto a point, press a
/// button, stand. Autoplay and the script commands both play through it, so the joystick's pull and the
/// scanner's rate come from those behaviours in one place. Each call is one frame's move; the caller runs
/// the frame.
/// </summary>
internal sealed class Driver(Finger finger)
{
    /// <summary>How far an aiming drag may wander from where it was pressed, in canvas units, before the finger takes a fresh grip.</summary>
    public const float AimReach = 160f;

    /// <summary>A driver on the script's input, for a script command.</summary>
    public static Driver For(ScriptContext context) => new(new Finger(context.Scene, context.Input));

    public Finger Finger => finger;

    public bool Down => finger.Down;

    /// <summary>Puts the finger on a free resting point unless it is down already; false when the interface covers them all.</summary>
    public bool Grip()
    {
        if (finger.Down) return true;
        if (finger.FreeRest() is not { } rest) return false;
        finger.Press(rest);
        return true;
    }

    /// <summary>The pull for a walk with <paramref name="remaining"/> metres to go: full far away, less near, so the last steps are short.</summary>
    public static float PullFor(float remaining) => Math.Clamp(remaining / 1.5f, 0.25f, 1f);

    /// <summary>Leans the joystick along the floor's <paramref name="delta"/> (world x, z) at <paramref name="pull"/> of a full pull.</summary>
    public void Steer(Vector2 delta, float pull)
    {
        float distance = delta.Length();
        var dir = distance > 1e-4f ? delta / distance : Vector2.Zero;
        // World +X is screen right and world +Z screen up.
        finger.SlideTowards(finger.PressedAt + dir * UI_Rocker.FullPull * finger.Scale * pull);
    }

    /// <summary>
    /// Drags the beams towards <paramref name="point"/>. False when the drag would leave its reach: the finger
    /// has lifted to take a fresh grip, which does not move the aim.
    /// </summary>
    public bool Aim(Scan scan, Vector3 point)
    {
        var step = scan.AimErrorTo(point) / Scan.AimRate * finger.Scale;
        // Locked: the pull holds the aim; the finger rests.
        if (scan.LockedAim is not null && scan.LockFill > 0) step = Vector2.Zero;
        var to = finger.Position + step;
        if (Vector2.Distance(to, finger.PressedAt) > AimReach * finger.Scale)
        {
            finger.Lift();
            return false;
        }
        finger.SlideTowards(to);
        return true;
    }

    /// <summary>Presses on <paramref name="button"/>'s centre; false, and nothing pressed, when a press there would miss it.</summary>
    public bool Press(Button button)
    {
        if (!finger.TryButton(button, out var at)) return false;
        finger.Press(at);
        return true;
    }

    /// <summary>A record book's button that has popped up to full size and would take a press.</summary>
    public bool BookButtonUp(Button? button) =>
        button is not null && button.Owner.LocalScale.X >= BookControl.ButtonScale - 1e-3f && finger.TryButton(button, out _);

    /// <summary>Lifts the finger: the character stands, the beams hold.</summary>
    public void Stand() => finger.Lift();
}

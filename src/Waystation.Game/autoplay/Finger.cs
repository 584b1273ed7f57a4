using System.Numerics;
using Waystation.Engine.Input;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Core.Boot;

namespace Waystation.Game.Autoplay;

/// <summary>
/// The one finger autoplay and the script commands have (through <see cref="Driver"/>): it presses, slides no
/// faster than a hand does and lifts, on the scripted input. Positions are screen pixels (bottom-left origin), kept to 1/64 of
/// a pixel so that a recorded game writes them exactly.
/// </summary>
internal sealed class Finger(Scene scene, ScriptedInput input)
{
    /// <summary>How fast a finger slides across the glass, in pixels a second.</summary>
    public const float Speed = 1400f;

    private Vector2 at;

    public bool Down { get; private set; }

    public Vector2 Position => at;

    /// <summary>Where the press began.</summary>
    public Vector2 PressedAt { get; private set; }

    /// <summary>The interface's scale: canvas units to screen pixels.</summary>
    public float Scale => MainControl.main?.ui is { } hud && hud.Exists() && hud.Owner.ChildCount > 0
        && hud.Owner.GetChild(0).GetComponent<Canvas>() is { } canvas ? canvas.ScaleFactor : 1f;

    /// <summary>The last frame's length, as the hand feels it.</summary>
    public float FrameTime => Math.Clamp(scene.Time.UnscaledDeltaTime, 1f / 240, 1f / 10);

    public void Press(Vector2 screen)
    {
        at = Exact(screen);
        PressedAt = at;
        input.Press(at);
        Down = true;
    }

    /// <summary>Slides towards <paramref name="screen"/> as far as the hand gets in one frame.</summary>
    public void SlideTowards(Vector2 screen)
    {
        var d = screen - at;
        float most = Speed * FrameTime;
        if (d.Length() > most) d = Vector2.Normalize(d) * most;
        at = Exact(at + d);
        input.MoveTo(at);
    }

    public void Lift()
    {
        if (!Down) return;
        input.Release();
        Down = false;
    }

    /// <summary>Someone else took the pointer and let go of it: the finger is off the glass, with nothing to release.</summary>
    public void Forget() => Down = false;

    /// <summary>Window fractions (0..1 from the top-left) to a screen point.</summary>
    public Vector2 Screen(float fx, float fy) => new(scene.ScreenWidth * fx, scene.ScreenHeight * (1 - fy));

    // Points from the lower middle outwards: where a thumb rests to steer or aim, away from the top bar.
    private static readonly (float X, float Y)[] Rests = [(0.5f, 0.75f), (0.5f, 0.62f), (0.35f, 0.82f), (0.65f, 0.82f), (0.5f, 0.9f), (0.5f, 0.5f), (0.25f, 0.65f), (0.75f, 0.65f), (0.5f, 0.38f)];

    /// <summary>A resting point on free screen (no interface element under it), or null when the interface covers them all.</summary>
    public Vector2? FreeRest()
    {
        var events = UIEventSystem.For(scene);
        foreach (var (x, y) in Rests)
        {
            var p = Exact(Screen(x, y));
            if (events.Raycast(p) is null) return p;
        }
        return null;
    }

    /// <summary>The centre of <paramref name="button"/> on the screen, when a press there would land on it.</summary>
    public bool TryButton(Button? button, out Vector2 screen)
    {
        screen = default;
        if (button is null || !button.Exists() || !button.IsInteractable || !button.Owner.ActiveInHierarchy) return false;
        var rect = button.Owner.GetComponent<RectTransform>();
        var canvas = button.Owner.GetComponentInParent<Canvas>();
        if (rect is null || canvas is null) return false;
        var c = rect.Rect.Center;
        screen = Exact(canvas.WorldToScreen(button.Owner.TransformPoint(new Vector3(c, 0))));
        if (screen.X < 0 || screen.Y < 0 || screen.X > scene.ScreenWidth || screen.Y > scene.ScreenHeight) return false;
        return UIEventSystem.For(scene).Raycast(screen) is { Button: { } hit } && hit == button;
    }

    private static Vector2 Exact(Vector2 p) => new(MathF.Round(p.X * 64) / 64, MathF.Round(p.Y * 64) / 64);
}

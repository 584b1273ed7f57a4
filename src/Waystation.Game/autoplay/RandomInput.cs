using System.Numerics;
using Waystation.Engine.Input;
using Waystation.Engine.Scene;

namespace Waystation.Game.Autoplay;

/// <summary>
/// A careless second hand beside autoplay: every few seconds it takes the pointer for a tap or a drag
/// anywhere on the screen, or presses a key, then gives the pointer back. While it holds the pointer,
/// autoplay waits. Its own seeded random source keeps a run repeatable.
/// </summary>
public sealed class RandomInput(Scene scene, ScriptedInput input, AutoPlayer player, int seed)
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly Random random = new(seed);
    private double nextAt = 2;
    private int holdFrames;
    private Vector2 dragTo;
    private bool holding;

    public int Taps { get; private set; }

    public int Drags { get; private set; }

    public int KeysPressed { get; private set; }

    /// <summary>Plays its part of the next frame; true when it holds the pointer and autoplay should sit this frame out.</summary>
    public bool Tick()
    {
        // Unscaled: a key can freeze game time, and another key must still come to thaw it.
        double now = scene.Time.UnscaledNow;
        // A key of its own may have paused the game: it resumes at once (Escape backs out of the settings first),
        // so that a careless hand neither holds the run for ever nor lands on the pause menu's Quit.
        if (Core.Hud.PauseControl.IsPaused(scene) && !holding)
        {
            input.PressKey(Key.Escape);
            return true;
        }
        if (holding)
        {
            if (--holdFrames > 0)
            {
                var at = input.PointerPosition;
                input.MoveTo(at + (dragTo - at) * 0.2f);
                return true;
            }
            input.Release();
            holding = false;
            player.Interrupted();
            nextAt = now + 1 + random.NextDouble() * 9;
            return true;
        }
        if (now < nextAt) return false;
        int what = random.Next(10);
        if (what < 3)
        {
            KeysPressed++;
            input.PressKey(Keys[random.Next(Keys.Length)]);
            nextAt = now + 1 + random.NextDouble() * 9;
            return false;
        }
        // Autoplay's own press is let go first; the new one starts on the next frame.
        input.Release();
        input.Press(Point());
        holding = true;
        if (what < 6)
        {
            Taps++;
            holdFrames = 1 + random.Next(6);
            dragTo = input.PointerPosition;
        }
        else
        {
            Drags++;
            holdFrames = 10 + random.Next(80);
            dragTo = Point();
        }
        return true;
    }

    private Vector2 Point() => new((float)(random.NextDouble() * scene.ScreenWidth), (float)(random.NextDouble() * scene.ScreenHeight));
}

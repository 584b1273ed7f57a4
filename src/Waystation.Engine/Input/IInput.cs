using System.Numerics;

namespace Waystation.Engine.Input;

/// <summary>Where a touch is in its life: it began this frame, moved, stayed, ended or was cancelled.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame, in screen pixels (bottom-left origin, y up).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// Keys the game and the tools look at, and the buttons of the first gamepad (the <c>Pad</c> names: d-pad, A, B
/// and Start), which the platform reports as key presses so that they latch, replay and record like keys.
/// </summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PadUp, PadDown, PadLeft, PadRight, PadA, PadB, PadStart,
}

/// <summary>
/// Input as the frame sees it: sampled once at the start of the frame, then constant for the whole frame.
/// Screen positions are pixels with the origin at the bottom-left corner and y up.
/// </summary>
public interface IInput
{
    /// <summary>Called by the frame loop once per frame, before anything reads input.</summary>
    void Sample();

    /// <summary>The primary button (left mouse button or first finger) went down this frame.</summary>
    bool PrimaryDown { get; }

    /// <summary>The primary button is down this frame, including the frame it went down.</summary>
    bool PrimaryHeld { get; }

    /// <summary>The primary button went up this frame.</summary>
    bool PrimaryUp { get; }

    /// <summary>The pointer's position in screen pixels, held or not.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>The fingers on the screen this frame; a finger that ended is reported once, with phase Ended.</summary>
    IReadOnlyList<Touch> Touches { get; }

    /// <summary>
    /// The key went down since the last frame (true for exactly one frame per press), even if it was released
    /// again before this frame sampled the input: a short tap is never lost (see <see cref="KeyLatch"/>).
    /// </summary>
    bool KeyDown(Key key);
}

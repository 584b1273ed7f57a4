using System.Numerics;

namespace Waystation.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>Keys the game and the tools look at.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Input as the frame sees it: sampled once at the start of the frame, then constant for the whole frame.
/// Screen positions are pixels with the origin at the bottom-left corner and y up.
/// </summary>
public interface IInput
{
    /// <summary>Called by the frame loop once per frame, before anything reads input.</summary>
    void Sample();

    bool PrimaryDown { get; }

    bool PrimaryHeld { get; }

    bool PrimaryUp { get; }

    Vector2 PointerPosition { get; }

    IReadOnlyList<Touch> Touches { get; }

    bool KeyDown(Key key);
}

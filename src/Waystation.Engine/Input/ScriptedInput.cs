using System.Numerics;

namespace Waystation.Engine.Input;

/// <summary>
/// Input driven by a test or a script: say what happens, then run frames. Each sampled frame takes at
/// most one press or release, in the order they were given, so a press and release given before the
/// same frame still show as a press in that frame and a release in the next; nothing is lost.
/// A key press shows in exactly one frame.
/// </summary>
public sealed class ScriptedInput : IInput
{
    // Press and release changes not yet seen by a frame, with the pointer position each was given at.
    private readonly Queue<(bool Held, Vector2 Position, bool Canceled)> changes = new();
    private bool heldAfterChanges;
    private Vector2 wantPosition;
    private readonly KeyLatch keys = new();
    private readonly List<Touch> touches = [];
    private bool wasHeld;
    private bool touchReported;
    private Vector2 lastPosition;

    public bool PrimaryDown { get; private set; }

    public bool PrimaryHeld { get; private set; }

    public bool PrimaryUp { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>When set, the primary pointer is also reported as the first touch (finger 0), as a phone would.</summary>
    public bool ReportTouches { get; set; }

    /// <summary>Presses the primary button at a screen point (bottom-left origin); while held it moves the pointer.</summary>
    public void Press(Vector2 screenPoint)
    {
        wantPosition = screenPoint;
        if (heldAfterChanges) return;
        changes.Enqueue((true, screenPoint, false));
        heldAfterChanges = true;
    }

    /// <summary>Moves the pointer, held or not.</summary>
    public void MoveTo(Vector2 screenPoint) => wantPosition = screenPoint;

    /// <summary>Releases the primary button where the pointer is.</summary>
    public void Release() => EnqueueRelease(canceled: false);

    /// <summary>
    /// The system takes the touch away (a call comes in): the next frame reports it Canceled and the
    /// button up. Only meaningful with <see cref="ReportTouches"/>; the button is released either way.
    /// </summary>
    public void CancelTouch() => EnqueueRelease(canceled: true);

    private void EnqueueRelease(bool canceled)
    {
        if (!heldAfterChanges) return;
        changes.Enqueue((false, wantPosition, canceled));
        heldAfterChanges = false;
    }

    /// <summary>The key goes down in the next sampled frame.</summary>
    public void PressKey(Key key) => keys.Press(key);

    public bool KeyDown(Key key) => keys.Down(key);

    public void Sample()
    {
        bool held = wasHeld;
        Vector2 position = wantPosition;
        bool canceled = false;
        if (changes.TryDequeue(out var change))
        {
            held = change.Held;
            canceled = change.Canceled;
            // With further changes waiting, this frame shows the pointer where this change happened.
            if (changes.Count > 0) position = change.Position;
        }

        PrimaryDown = held && !wasHeld;
        PrimaryUp = !held && wasHeld;
        PrimaryHeld = held;
        bool moved = position != lastPosition;
        PointerPosition = position;

        touches.Clear();
        if (ReportTouches && (held || (PrimaryUp && touchReported)))
        {
            // A touch always starts with Began, even when reporting was switched on mid-press.
            TouchPhase phase;
            if (!touchReported) phase = TouchPhase.Began;
            else if (PrimaryUp) phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended;
            else phase = moved ? TouchPhase.Moved : TouchPhase.Stationary;
            touches.Add(new Touch(0, position, phase));
            touchReported = held;
        }
        else
        {
            touchReported = false;
        }

        keys.Sample();

        wasHeld = held;
        lastPosition = position;
    }
}

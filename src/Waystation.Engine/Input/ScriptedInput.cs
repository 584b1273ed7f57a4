using System.Numerics;

namespace Waystation.Engine.Input;

/// <summary>
/// Input driven by a test or a script: set what the next frame should see, then run it.
/// Press and release are edges of the next sampled frame; a key press lasts one frame.
/// </summary>
public sealed class ScriptedInput : IInput
{
    private bool wantHeld;
    private Vector2 wantPosition;
    private readonly HashSet<Key> queuedKeys = [];
    private readonly HashSet<Key> keysThisFrame = [];
    private readonly List<Touch> touches = [];
    private bool wasHeld;
    private Vector2 lastPosition;

    public bool PrimaryDown { get; private set; }

    public bool PrimaryHeld { get; private set; }

    public bool PrimaryUp { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>When set, the primary pointer is also reported as the first touch, as a phone would.</summary>
    public bool ReportTouches { get; set; }

    /// <summary>Presses the primary button at a screen point (bottom-left origin).</summary>
    public void Press(Vector2 screenPoint)
    {
        wantHeld = true;
        wantPosition = screenPoint;
    }

    /// <summary>Moves the pointer, held or not.</summary>
    public void MoveTo(Vector2 screenPoint) => wantPosition = screenPoint;

    public void Release() => wantHeld = false;

    /// <summary>The key goes down in the next sampled frame.</summary>
    public void PressKey(Key key) => queuedKeys.Add(key);

    public bool KeyDown(Key key) => keysThisFrame.Contains(key);

    public void Sample()
    {
        PrimaryDown = wantHeld && !wasHeld;
        PrimaryUp = !wantHeld && wasHeld;
        PrimaryHeld = wantHeld;
        var moved = wantPosition != lastPosition;
        PointerPosition = wantPosition;

        touches.Clear();
        if (ReportTouches && (wantHeld || PrimaryUp))
        {
            var phase = PrimaryDown ? TouchPhase.Began : PrimaryUp ? TouchPhase.Ended : moved ? TouchPhase.Moved : TouchPhase.Stationary;
            touches.Add(new Touch(0, wantPosition, phase));
        }

        keysThisFrame.Clear();
        foreach (var k in queuedKeys) keysThisFrame.Add(k);
        queuedKeys.Clear();

        wasHeld = wantHeld;
        lastPosition = wantPosition;
    }
}

using System.Numerics;
using Raylib_cs;
using Waystation.Desktop.Drawing;
using Waystation.Engine.Input;

namespace Waystation.Desktop.Platform;

/// <summary>
/// The real mouse, touch screen, keyboard and first gamepad. The primary pointer is mouse button 0, or the first
/// finger when the platform reports touches; a gamepad's left stick stands in for a finger on the joystick, or,
/// while a panel's focus is to be steered (<see cref="StickSteersFocus"/>), leans as the d-pad. The gamepad's
/// d-pad, A, B and Start come as the Pad keys. Positions are turned to the engine's bottom-left origin here, once.
/// </summary>
public sealed class RaylibInput : IInput
{
    private static readonly (Key Key, KeyboardKey Rl)[] KeyMap = BuildKeyMap();

    private static readonly Dictionary<KeyboardKey, Key> FromRl = KeyMap.ToDictionary(m => m.Rl, m => m.Key);

    private readonly KeyLatch keys = new();
    private readonly List<Touch> touches = [];
    private readonly Dictionary<int, Vector2> lastTouches = [];
    private readonly Dictionary<int, Vector2> nowTouches = [];
    private bool wasHeld;

    /// <summary>Set before each frame: a panel with a focus is shown, so the stick steps the focus instead of walking.</summary>
    public bool StickSteersFocus { get; set; }

    // The stick must come back to rest between two steps, and after it last walked, before it steps the focus.
    private bool stickRested = true;

    private static readonly (GamepadButton Button, Key Key)[] PadMap =
    [
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.MiddleRight, Key.PadStart),
    ];

    public bool PrimaryDown { get; private set; }

    public bool PrimaryHeld { get; private set; }

    public bool PrimaryUp { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    public IReadOnlyList<Touch> Touches => touches;

    public bool KeyDown(Key key) => keys.Down(key);

    // Set for a frame run before the window has polled its devices once: raylib then reports nothing held, no
    // touch, no key and the pointer at its corner, which this sample takes without asking it.
    private int? untouchedHeight;

    /// <summary>
    /// Has the next <see cref="Sample"/> read the devices as a window that has only just opened reports them
    /// (nothing held or pressed, the pointer at raylib's origin on a screen <paramref name="screenHeight"/> high),
    /// without asking raylib: so a scene's first frame can run on any thread while the window opens.
    /// </summary>
    public void SampleNextAsUntouched(int screenHeight) => untouchedHeight = screenHeight;

    public void Sample()
    {
        bool devices = untouchedHeight is null;
        int height = untouchedHeight ?? Raylib.GetScreenHeight();
        untouchedHeight = null;
        int count = devices ? Raylib.GetTouchPointCount() : 0;

        touches.Clear();
        nowTouches.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Coords.ScreenFromRl(Raylib.GetTouchPosition(i), height);
            nowTouches[id] = p;
            var phase = !lastTouches.TryGetValue(id, out var before) ? TouchPhase.Began
                : Vector2.DistanceSquared(before, p) > 0.01f ? TouchPhase.Moved : TouchPhase.Stationary;
            touches.Add(new Touch(id, p, phase));
        }
        foreach (var (id, p) in lastTouches)
            if (!nowTouches.ContainsKey(id)) touches.Add(new Touch(id, p, TouchPhase.Ended));
        lastTouches.Clear();
        foreach (var (id, p) in nowTouches) lastTouches[id] = p;

        bool held = (devices && Raylib.IsMouseButtonDown(MouseButton.Left)) || count > 0;
        var position = count > 0 ? touches[0].Position : Coords.ScreenFromRl(devices ? Raylib.GetMousePosition() : Vector2.Zero, height);
        var stick = devices ? GamepadStick() : null;
        if (StickSteersFocus)
        {
            if (stick is { } lean && stickRested && lean.Length() > 0.6f)
            {
                keys.Press(MathF.Abs(lean.X) > MathF.Abs(lean.Y) ? (lean.X > 0 ? Key.PadRight : Key.PadLeft) : (lean.Y > 0 ? Key.PadUp : Key.PadDown));
                stickRested = false;
            }
            else if (stick is null)
            {
                stickRested = true;
            }
            stick = null;
        }
        else if (stick is not null)
        {
            stickRested = false;
        }
        if (!held && stick is { } push)
        {
            // The left stick drives the same path as a finger: a press at a fixed point in the lower part of
            // the screen, then the pointer pushed away from it as far as the stick leans.
            held = true;
            int width = Raylib.GetScreenWidth();
            var anchor = new Vector2(width * 0.5f, height * 0.3f);
            position = wasHeld && usingStick ? anchor + push * (Math.Min(width, height) * 0.12f) : anchor;
            usingStick = true;
        }
        else
        {
            usingStick = false;
        }
        PointerPosition = position;
        PrimaryDown = held && !wasHeld;
        PrimaryUp = !held && wasHeld;
        PrimaryHeld = held;
        wasHeld = held;

        // raylib tells a press by comparing the key's state at two polls, so a key tapped and released between
        // them is up at both and never "pressed". Its queue of press events keeps such taps; the state check
        // stays for a press the queue had no room for.
        if (devices) PollKeys();
        keys.Sample();
    }

    private void PollKeys()
    {
        for (int rl = Raylib.GetKeyPressed(); rl != 0; rl = Raylib.GetKeyPressed())
            if (FromRl.TryGetValue((KeyboardKey)rl, out var queued)) keys.Press(queued);
        foreach (var (key, rl) in KeyMap)
            if (Raylib.IsKeyPressed(rl)) keys.Press(key);
        if (Raylib.IsGamepadAvailable(0))
            foreach (var (button, key) in PadMap)
                if (Raylib.IsGamepadButtonPressed(0, button)) keys.Press(key);
    }

    private bool usingStick;

    /// <summary>The left stick of the first gamepad (y up), or null when there is none or it rests in its dead zone.</summary>
    private static Vector2? GamepadStick()
    {
        if (!Raylib.IsGamepadAvailable(0)) return null;
        var v = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        if (v.Length() < 0.2f) return null;
        return v.Length() > 1f ? Vector2.Normalize(v) : v;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        ]);
        return [.. map];
    }
}

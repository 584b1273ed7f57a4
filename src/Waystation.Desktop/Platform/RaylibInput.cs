using System.Numerics;
using Raylib_cs;
using Waystation.Desktop.Drawing;
using Waystation.Engine.Input;

namespace Waystation.Desktop.Platform;

/// <summary>
/// The real mouse, touch screen and keyboard. The primary pointer is mouse button 0, or the first finger
/// when the platform reports touches. Positions are turned to the engine's bottom-left origin here, once.
/// </summary>
public sealed class RaylibInput : IInput
{
    private static readonly (Key Key, KeyboardKey Rl)[] KeyMap = BuildKeyMap();

    private readonly HashSet<Key> keysThisFrame = [];
    private readonly List<Touch> touches = [];
    private readonly Dictionary<int, Vector2> lastTouches = [];
    private readonly Dictionary<int, Vector2> nowTouches = [];
    private bool wasHeld;

    public bool PrimaryDown { get; private set; }

    public bool PrimaryHeld { get; private set; }

    public bool PrimaryUp { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    public IReadOnlyList<Touch> Touches => touches;

    public bool KeyDown(Key key) => keysThisFrame.Contains(key);

    public void Sample()
    {
        int height = Raylib.GetScreenHeight();
        int count = Raylib.GetTouchPointCount();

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

        bool held = Raylib.IsMouseButtonDown(MouseButton.Left) || count > 0;
        PointerPosition = count > 0 ? touches[0].Position : Coords.ScreenFromRl(Raylib.GetMousePosition(), height);
        PrimaryDown = held && !wasHeld;
        PrimaryUp = !held && wasHeld;
        PrimaryHeld = held;
        wasHeld = held;

        keysThisFrame.Clear();
        foreach (var (key, rl) in KeyMap)
            if (Raylib.IsKeyPressed(rl)) keysThisFrame.Add(key);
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

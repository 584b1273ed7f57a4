using System.Numerics;
using Waystation.Engine.Input;
using Waystation.Engine.Scene;

namespace Waystation.Engine.UI;

// The focus: which shown button a gamepad or the keyboard would press. It lives in the topmost shown focus
// scope and is kept apart from the pointer, so that a mouse player never sees it and a gamepad player never
// needs the pointer.
public sealed partial class UIEventSystem
{
    private readonly List<FocusScope> scopes = [];
    private readonly List<(Button Button, Vector2 Min, Vector2 Max)> candidates = [];
    private FocusScope? activeScope;
    private Canvas? scopeCanvas;
    private readonly List<(FocusScope Scope, int Canvas, int Node)> shownScopes = [];

    /// <summary>The button a press of A or Enter clicks: in the topmost shown <see cref="FocusScope"/>, null when none is shown.</summary>
    public Button? Focused { get; private set; }

    /// <summary>
    /// Whether the focus is to be shown: a d-pad, stick, arrow key, A or Enter press has been made since the last
    /// pointer press. The first such press only shows it, so a hidden focus never clicks.
    /// </summary>
    public bool FocusShown { get; private set; }

    /// <summary>Whether a focus scope with a button to focus is shown (a gamepad's stick then steers the focus, not a finger).</summary>
    public bool HasFocusScope => activeScope is not null;

    /// <summary>Escape (or the gamepad's B) clicked a cancel button this frame: the press is spent.</summary>
    public bool CancelTaken { get; private set; }

    internal void Register(FocusScope scope) => scopes.Add(scope);

    private static bool IsCancelKey(IInput input) => input.KeyDown(Key.Escape) || input.KeyDown(Key.PadB);

    private void ProcessFocus(IInput input)
    {
        RefreshFocus();
        if (Focused is null) return;
        if (input.PrimaryDown) FocusShown = false;

        Vector2 step = Vector2.Zero;
        if (input.KeyDown(Key.Up) || input.KeyDown(Key.PadUp)) step = Vector2.UnitY;
        else if (input.KeyDown(Key.Down) || input.KeyDown(Key.PadDown)) step = -Vector2.UnitY;
        else if (input.KeyDown(Key.Left) || input.KeyDown(Key.PadLeft)) step = -Vector2.UnitX;
        else if (input.KeyDown(Key.Right) || input.KeyDown(Key.PadRight)) step = Vector2.UnitX;
        bool press = input.KeyDown(Key.Enter) || input.KeyDown(Key.PadA);
        if (step == Vector2.Zero && !press) return;
        if (!FocusShown)
        {
            FocusShown = true;
            return;
        }
        if (step != Vector2.Zero)
        {
            Focused = Nearest(Focused, step) ?? Focused;
            return;
        }
        var button = Focused;
        if (button.IsInteractable)
        {
            Clicks++;
            button.onClick.Invoke();
        }
        else
        {
            button.onRefused.Invoke();
        }
    }

    /// <summary>
    /// Finds the topmost scope again and keeps the focus inside it: on its button if that is still shown, else on
    /// the scope's first. Run before the keys are read and again after the frame's clicks, which may open or
    /// close a panel, so that the focus drawn with the frame is where the next press goes.
    /// </summary>
    public void RefreshFocus()
    {
        activeScope = TopmostScope();
        if (activeScope is null)
        {
            Focused = null;
            return;
        }
        if (IndexOf(Focused) < 0)
            Focused = IndexOf(activeScope.first) >= 0 ? activeScope.first : candidates[0].Button;
    }

    // The shown scope drawn last that has a shown button, with its buttons and their bounds on the screen in
    // `candidates`; null when there is none. The few shown scopes are placed in the drawing order by where their
    // objects lie in their canvas's walk, so the interface is not searched for scopes every frame.
    private FocusScope? TopmostScope()
    {
        candidates.Clear();
        shownScopes.Clear();
        for (int i = scopes.Count - 1; i >= 0; i--)
        {
            if (scopes[i].IsDestroyed) scopes.RemoveAt(i);
            else if (scopes[i].Enabled && scopes[i].Owner.ActiveInHierarchy) shownScopes.Add((scopes[i], -1, -1));
        }
        if (shownScopes.Count == 0) return null;
        var list = Canvases;
        for (int k = 0; k < shownScopes.Count; k++)
        {
            var scope = shownScopes[k].Scope;
            Place(scope, list);
            if (scope.placeCanvas is not { } canvas || !canvas.IsActiveAndEnabled) continue;
            shownScopes[k] = (scope, scope.placeCanvasIndex, scope.placeNode);
        }
        // Drawn last first: a later canvas, then later in its walk. The scopes are few, so each turn takes the
        // topmost left rather than sorting (which would allocate a comparer every frame).
        for (int turn = 0; turn < shownScopes.Count; turn++)
        {
            int top = -1;
            for (int k = 0; k < shownScopes.Count; k++)
            {
                var (_, c, i) = shownScopes[k];
                if (c < 0) continue;
                if (top < 0 || c > shownScopes[top].Canvas || (c == shownScopes[top].Canvas && i > shownScopes[top].Node)) top = k;
            }
            if (top < 0) break;
            var (scope, canvas, node) = shownScopes[top];
            shownScopes[top] = (scope, -1, -1);
            scopeCanvas = list[canvas];
            GatherButtons(list[canvas], list[canvas].HitNodes(scene), node);
            if (candidates.Count > 0) return scope;
        }
        return null;
    }

    // Each scope's place in the walks is looked for once per change of the tree: the last node of its object in
    // the last root canvas that has one, as a search of every canvas from the start would leave it.
    private void Place(FocusScope scope, IReadOnlyList<Canvas> list)
    {
        if (scope.placeVersion == scene.HierarchyVersion && scene.Remembers(Memo.CanvasTree)) return;
        scope.placeVersion = scene.HierarchyVersion;
        scope.placeCanvas = null;
        scope.placeCanvasIndex = scope.placeNode = -1;
        var owner = scope.Owner;
        for (int c = 0; c < list.Count; c++)
        {
            var nodes = list[c].HitNodes(scene);
            for (int i = 0; i < nodes.Length; i++)
            {
                if (nodes[i].Object != owner) continue;
                scope.placeCanvas = list[c];
                scope.placeCanvasIndex = c;
                scope.placeNode = i;
            }
        }
    }

    private int IndexOf(Button? button)
    {
        if (button is null) return -1;
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i].Button == button) return i;
        return -1;
    }

    private void GatherButtons(Canvas canvas, ReadOnlySpan<Canvas.HitNode> nodes, int scope)
    {
        for (int j = scope; j < nodes.Length; j++)
        {
            if (j > scope && !Inside(nodes, j, scope)) break;
            ref readonly var n = ref nodes[j];
            if (n.Button is not { Enabled: true } b || b.Owner != n.Object || n.Rect is null || !n.Object.ActiveInHierarchy) continue;
            var (min, max) = Box(canvas.ViewCamera, n.Rect);
            candidates.Add((b, min, max));
        }
    }

    private static bool Inside(ReadOnlySpan<Canvas.HitNode> nodes, int node, int ancestor)
    {
        for (int a = nodes[node].Parent; a >= 0; a = nodes[a].Parent)
            if (a == ancestor) return true;
        return false;
    }

    // The candidate ahead in the direction: first those in line with the focused button (overlapping it across the
    // direction: the same row for left and right, the same column for up and down), the nearest of them; else the
    // nearest, counting a step aside twice.
    private Button? Nearest(Button from, Vector2 direction)
    {
        var f = candidates[IndexOf(from)];
        var origin = (f.Min + f.Max) * 0.5f;
        bool across = direction.Y == 0;
        Button? best = null;
        (int, float) bestKey = (2, float.MaxValue);
        foreach (var (button, min, max) in candidates)
        {
            var d = (min + max) * 0.5f - origin;
            float ahead = Vector2.Dot(d, direction);
            if (button == from || ahead < 1f) continue;
            float aside = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            bool inLine = across ? min.Y < f.Max.Y && max.Y > f.Min.Y : min.X < f.Max.X && max.X > f.Min.X;
            var key = inLine ? (0, ahead) : (1, ahead + 2f * aside);
            if (key.CompareTo(bestKey) < 0)
            {
                bestKey = key;
                best = button;
            }
        }
        return best;
    }

    /// <summary>
    /// The corners of the focused button as drawn on the screen, in pixels (bottom-left origin), for drawing the
    /// focus; false when there is no focus to show.
    /// </summary>
    public bool FocusCorners(Span<Vector2> corners)
    {
        if (!FocusShown || Focused is not { } button || !button.Exists() || scopeCanvas is null ||
            button.Owner.GetComponent<RectTransform>() is not { } rect) return false;
        Span<Vector3> world = stackalloc Vector3[4];
        rect.GetWorldCorners(world);
        var camera = scopeCanvas.ViewCamera;
        for (int i = 0; i < 4; i++)
        {
            var q = camera is null ? world[i] : camera.Projection.Project(world[i]);
            corners[i] = new Vector2(q.X, q.Y);
        }
        return true;
    }

    // The rectangle's bounds as drawn on the screen, in pixels (bottom-left origin).
    private static (Vector2 Min, Vector2 Max) Box(Rendering.Camera? camera, RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var q = camera is null ? corners[i] : camera.Projection.Project(corners[i]);
            min = Vector2.Min(min, new Vector2(q.X, q.Y));
            max = Vector2.Max(max, new Vector2(q.X, q.Y));
        }
        return (min, max);
    }
}

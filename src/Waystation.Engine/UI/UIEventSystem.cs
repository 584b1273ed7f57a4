using System.Numerics;
using System.Runtime.CompilerServices;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Engine.UI;

/// <summary>What the pointer is over: the topmost element that catches hits, and the button it belongs to.</summary>
public readonly record struct UIHit(SceneObject Target, Graphic? Graphic, Button? Button);

/// <summary>
/// The interface layer's pointer handling for one scene. Once a frame, at the start of the frame step
/// (driven by the canvases), it reads the scene's input: a press that begins on an interactable button
/// holds that button, and a release over the same button clicks it; the same press and release on a shown
/// button that is not interactable is reported to it as refused. Hit tests take the element drawn
/// last (on top); drawing follows canvas sorting order, then the hierarchy. Escape or a gamepad's B clicks the
/// topmost cancel button; the focus (the partial file beside this one) lets a gamepad or the keyboard press
/// the buttons of the topmost focus scope.
/// </summary>
public sealed partial class UIEventSystem
{
    private static readonly ConditionalWeakTable<Scene.Scene, UIEventSystem> Systems = new();

    private readonly Scene.Scene scene;
    private readonly List<Canvas> canvases = [];
    private long canvasVersion = -1;
    private long processedFrame = -1;

    private UIEventSystem(Scene.Scene scene) => this.scene = scene;

    public static UIEventSystem For(Scene.Scene scene) => Systems.GetValue(scene, static s => new UIEventSystem(s));

    /// <summary>The button the current press began on, while the press lasts.</summary>
    public Button? PressedButton { get; private set; }

    // The shown but greyed button the current press began on: a release over it is a refused click.
    private Button? refusedButton;

    /// <summary>The button under the pointer as of this frame's handling.</summary>
    public Button? HoveredButton { get; private set; }

    /// <summary>Whether the current press began over an interface element; false when nothing is pressed.</summary>
    public bool PressBeganOverInterface { get; private set; }

    /// <summary>Clicks delivered so far (for tools and tests).</summary>
    public int Clicks { get; private set; }

    /// <summary>The root canvases in drawing order (sorting order, then hierarchy), active or not.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (canvasVersion != scene.HierarchyVersion || !scene.Remembers(Memo.CanvasList)) Gather();
            return canvases;
        }
    }

    /// <summary>A canvas joined the scene. Canvases are few, so finding the root ones among them is cheaper than a walk of the scene.</summary>
    internal void Register(Canvas canvas) => known.Add(canvas);

    private readonly List<Canvas> known = [];
    private int[] paths = new int[32];
    private readonly List<(int Start, int Length)> pathOf = [];

    private void Gather()
    {
        canvases.Clear();
        pathOf.Clear();
        int used = 0;
        int kept = 0;
        for (int i = 0; i < known.Count; i++)
        {
            var c = known[i];
            if (c.IsDestroyed) continue;
            known[kept++] = c;
            if (!IsTopmost(c)) continue;
            // Where the canvas lies in a walk of the scene: its index among its siblings at each level, leaf first.
            int start = used;
            for (var o = c.Owner; o is not null; o = o.Parent)
            {
                if (used == paths.Length) Array.Resize(ref paths, paths.Length * 2);
                paths[used++] = o.Parent is { } p ? p.ChildList.IndexOf(o) : scene.RootList.IndexOf(o);
            }
            // In walk order: the same insertion as below, on the paths compared from the top level down.
            var key = (start, used - start);
            int j = canvases.Count - 1;
            canvases.Add(c);
            pathOf.Add(key);
            while (j >= 0 && WalksAfter(pathOf[j], key))
            {
                canvases[j + 1] = canvases[j];
                pathOf[j + 1] = pathOf[j];
                j--;
            }
            canvases[j + 1] = c;
            pathOf[j + 1] = key;
        }
        known.RemoveRange(kept, known.Count - kept);
        // List.Sort is not stable; an insertion sort keeps hierarchy order among equal sorting orders, and the
        // few canvases there are make it cheap.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].sortingOrder > c.sortingOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
        canvasVersion = scene.HierarchyVersion;
    }

    // The canvases a walk of the scene stops at: the first live canvas of its object, with no destroyed object
    // and no other canvas above it.
    private static bool IsTopmost(Canvas c)
    {
        var own = c.Owner;
        if (own.GetComponent<Canvas>() != c) return false;
        for (var o = own; o is not null; o = o.Parent)
        {
            if (o.IsDestroyed) return false;
            if (o != own && o.GetComponent<Canvas>() is not null) return false;
        }
        return true;
    }

    private bool WalksAfter((int Start, int Length) a, (int Start, int Length) b)
    {
        // Neither lies inside the other (a canvas below another is not a root), so the paths differ before either ends.
        for (int i = a.Length - 1, k = b.Length - 1; i >= 0 && k >= 0; i--, k--)
        {
            int x = paths[a.Start + i], y = paths[b.Start + k];
            if (x != y) return x > y;
        }
        return a.Length > b.Length;
    }

    /// <summary>Lays out every active root canvas for the current screen size.</summary>
    public void LayoutAll()
    {
        var all = Canvases;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled) all[i].Layout();
    }

    /// <summary>This frame's pointer handling; runs once a frame however often it is called.</summary>
    public void Process()
    {
        if (processedFrame == scene.Time.FrameCount) return;
        processedFrame = scene.Time.FrameCount;
        LayoutAll();

        var input = scene.Input;
        int clicksBefore = Clicks;
        CancelTaken = false;
        if (IsCancelKey(input) && TopmostCancel() is { } cancel)
        {
            Clicks++;
            CancelTaken = true;
            cancel.onClick.Invoke();
        }
        ProcessFocus(input);
        var hit = Raycast(input.PointerPosition);
        HoveredButton = hit?.Button;

        if (input.PrimaryDown)
        {
            PressBeganOverInterface = hit is not null;
            PressedButton = hit?.Button is { IsInteractable: true } b ? b : null;
            refusedButton = hit?.Button is { IsActiveAndEnabled: true, interactable: false } r ? r : null;
        }

        if (input.PrimaryUp)
        {
            var pressed = PressedButton;
            var refused = refusedButton;
            PressedButton = null;
            refusedButton = null;
            PressBeganOverInterface = false;
            if (pressed is not null && pressed.Exists() && pressed.IsInteractable && hit?.Button == pressed)
            {
                Clicks++;
                pressed.onClick.Invoke();
            }
            else if (refused is not null && refused.Exists() && refused.IsActiveAndEnabled && !refused.interactable && hit?.Button == refused)
            {
                refused.onRefused.Invoke();
            }
        }
        else if (!input.PrimaryHeld && !input.PrimaryDown)
        {
            PressedButton = null;
            refusedButton = null;
            PressBeganOverInterface = false;
        }
        if (clicksBefore != Clicks) RefreshFocus();
    }

    /// <summary>
    /// Whether the primary pointer is over an interface element: an element that catches hits lies under it,
    /// or the press being held began on one (so a finger that slides off a button still belongs to the interface).
    /// </summary>
    public bool IsPointerOverInterface()
    {
        var input = scene.Input;
        if (PressBeganOverInterface && input.PrimaryHeld) return true;
        return Raycast(input.PointerPosition) is not null;
    }

    /// <summary>The same test for the touch with <paramref name="fingerId"/>; false when there is no such touch.</summary>
    public bool IsPointerOverInterface(int fingerId)
    {
        var touches = scene.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId != fingerId) continue;
            if (i == 0 && PressBeganOverInterface && scene.Input.PrimaryHeld) return true;
            return Raycast(touches[i].Position) is not null;
        }
        return false;
    }

    /// <summary>The cancel button drawn last (on top) among the shown and interactable ones, or null.</summary>
    public Button? TopmostCancel()
    {
        var list = Canvases;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!list[i].IsActiveAndEnabled) continue;
            if (FindCancel(list[i].Owner) is { } b) return b;
        }
        return null;
    }

    private static Button? FindCancel(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        for (int i = o.ChildCount - 1; i >= 0; i--)
            if (FindCancel(o.GetChild(i)) is { } found) return found;
        return o.GetComponent<Button>() is { cancelOnEscape: true, IsInteractable: true } b ? b : null;
    }

    /// <summary>The topmost element under a screen point that catches hits, or null.</summary>
    public UIHit? Raycast(Vector2 screenPoint)
    {
        var list = Canvases;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var canvas = list[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var hit = RaycastTree(canvas, canvas.HitNodes(scene), screenPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static UIHit? RaycastTree(Canvas canvas, ReadOnlySpan<Canvas.HitNode> nodes, Vector2 p)
    {
        var catchers = canvas.Catchers;
        Camera? camera = null;
        bool cameraKnown = false;
        // Children draw after their parent and later siblings after earlier ones, so elements are tested in the
        // reverse of the hierarchy walk. The canvas's own object (the first node) is active: the canvas is.
        for (int k = catchers.Length - 1; k >= 0; k--)
        {
            int i = catchers[k];
            ref readonly var n = ref nodes[i];
            bool catches = n.Graphic is { } graphic ? graphic.Enabled && graphic.raycastTarget : n.Button is { Enabled: true };
            if (!catches) continue;
            int hidden = 0;
            for (int a = i; a > 0; a = nodes[a].Parent)
                if (!nodes[a].Object.ActiveSelf) hidden = a;
            if (hidden > 0)
            {
                // An inactive object hides its whole subtree, which lies between it and here in the walk: go on before it.
                while (k > 0 && catchers[k - 1] >= hidden) k--;
                continue;
            }
            if (!cameraKnown)
            {
                camera = canvas.ViewCamera;
                cameraKnown = true;
            }
            if (!Contains(camera, n.Rect!, p)) continue;
            Button? button = null;
            for (int a = i; a >= 0; a = nodes[a].Parent)
            {
                if (nodes[a].Button is { Enabled: true } b)
                {
                    button = b;
                    break;
                }
            }
            return new UIHit(n.Object, n.Graphic, button);
        }
        return null;
    }

    /// <summary>Whether a screen point lies inside the rectangle as drawn on the screen (rotation and scale included).</summary>
    public static bool Contains(Canvas canvas, RectTransform rect, Vector2 p) => Contains(canvas.ViewCamera, rect, p);

    // The camera (the canvas's view camera, null for an overlay) is looked up and read once for the four corners.
    private static bool Contains(Camera? camera, RectTransform rect, Vector2 p)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Span<Vector2> s = stackalloc Vector2[4];
        if (camera is null)
        {
            for (int i = 0; i < 4; i++) s[i] = new Vector2(corners[i].X, corners[i].Y);
        }
        else
        {
            var projection = camera.Projection;
            for (int i = 0; i < 4; i++)
            {
                var q = projection.Project(corners[i]);
                s[i] = new Vector2(q.X, q.Y);
            }
        }
        float area = 0;
        for (int i = 0; i < 4; i++) area += Cross(s[i], s[(i + 1) % 4]);
        if (MathF.Abs(area) < 1e-6f) return false;
        float sign = MathF.Sign(area);
        for (int i = 0; i < 4; i++)
        {
            var a = s[i];
            var b = s[(i + 1) % 4];
            if (Cross(b - a, p - a) * sign < 0) return false;
        }
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}

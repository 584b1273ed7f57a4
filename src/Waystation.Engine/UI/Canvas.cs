using System.Numerics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using static Waystation.Engine.Mathematics.BitEquality;

namespace Waystation.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the screen; its world units are screen pixels (origin bottom-left, y up).</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed <see cref="Canvas.planeDistance"/> in front of <see cref="Canvas.worldCamera"/>, filling its view.</summary>
    ScreenSpaceCamera,
}

/// <summary>How a canvas's reference resolution is fitted to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blend the width and height ratios by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller ratio: the whole reference area always fits, and the canvas grows along the longer side.</summary>
    Expand,
}

/// <summary>
/// A screen canvas: the root of an interface tree. It is laid out in canvas units, a reference
/// resolution scaled to the window: the scale blends the width and height ratios (in log space) by
/// <see cref="matchWidthOrHeight"/>, 0 following the width and 1 the height. It runs before every game
/// behaviour, so that pointer presses and button clicks are handled at the start of each frame step.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class Canvas : Behaviour
{
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera that shows a camera-mode canvas.</summary>
    public Camera? worldCamera;

    public float planeDistance = 10f;
    public Vector2 referenceResolution = new(540, 960);
    public float matchWidthOrHeight = 0.5f;
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;

    /// <summary>Canvases draw and catch hits in this order (higher on top); ties follow the hierarchy.</summary>
    public int sortingOrder;

    /// <summary>The screen size in pixels (the scene's).</summary>
    public Vector2 ScreenSize => Scene is { } s ? new Vector2(Math.Max(1, s.ScreenWidth), Math.Max(1, s.ScreenHeight)) : referenceResolution;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = ScreenSize;
            if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
            if (scaleMode == CanvasScaleMode.Expand) return MathF.Min(screen.X / referenceResolution.X, screen.Y / referenceResolution.Y);
            // The blend costs two logarithms and a power, and is asked for several times a frame with the same inputs.
            if (scaleKnown && (Scene?.Remembers(Memo.CanvasScale) ?? true) && screen == scaleScreen && referenceResolution == scaleReference && BitConverter.SingleToInt32Bits(matchWidthOrHeight) == BitConverter.SingleToInt32Bits(scaleMatch))
                return scale;
            float lw = MathF.Log2(screen.X / referenceResolution.X);
            float lh = MathF.Log2(screen.Y / referenceResolution.Y);
            float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            scale = MathF.Pow(2f, lw + (lh - lw) * m);
            scaleScreen = screen;
            scaleReference = referenceResolution;
            scaleMatch = matchWidthOrHeight;
            scaleKnown = true;
            return scale;
        }
    }

    private bool scaleKnown;
    private float scale, scaleMatch;
    private Vector2 scaleScreen, scaleReference;

    /// <summary>The canvas's size in canvas units: the screen divided by the scale.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>The canvas rectangle around its centre, in canvas units.</summary>
    public UIRect Rect => new(-Size * 0.5f, Size);

    /// <summary>A canvas with no canvas above it.</summary>
    public bool IsRootCanvas
    {
        get
        {
            // Layout and every rectangle's size ask this several times a frame; only a change of the tree can change it.
            if (Scene is not { } scene) return Owner.Parent?.GetComponentInParent<Canvas>() is null;
            if (rootVersion != scene.HierarchyVersion || !scene.Remembers(Memo.RootCanvas))
            {
                isRoot = Owner.Parent?.GetComponentInParent<Canvas>() is null;
                rootVersion = scene.HierarchyVersion;
            }
            return isRoot;
        }
    }

    private long rootVersion = -1;
    private bool isRoot;

    /// <summary>The camera that sees this canvas, or null for an overlay canvas.</summary>
    public Camera? ViewCamera => renderMode == CanvasRenderMode.ScreenSpaceCamera && worldCamera.Exists() && worldCamera.IsActiveAndEnabled ? worldCamera : null;

    protected override void OnCreate()
    {
        if (Owner.GetComponent<RectTransform>() is null) Owner.AddComponent<RectTransform>();
        Layout();
    }

    protected override void OnFrame() => UIEventSystem.For(World).Process();

    protected internal override void OnSceneEnter(Waystation.Engine.Scene.Scene scene) => UIEventSystem.For(scene).Register(this);

    /// <summary>Places the canvas on the screen and every rectangle of its tree in its parent.</summary>
    public void Layout()
    {
        if (!IsRootCanvas) return;
        var owner = Owner;
        var screen = ScreenSize;
        float s = ScaleFactor;
        float canvasScale = s;
        var parentScale = owner.Parent?.LossyScale ?? Vector3.One;
        var cam = ViewCamera;
        if (cam is null)
        {
            if (!OverlayPlaced(screen, s, parentScale))
            {
                owner.Position = new Vector3(screen * 0.5f, 0);
                owner.Rotation = Quaternion.Identity;
                owner.LocalScale = new Vector3(s / NonZero(parentScale.X), s / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
                RememberOverlay(screen, s, parentScale);
            }
        }
        else
        {
            var camObj = cam.Owner;
            // World height seen at the plane's depth, spread over the canvas's height in canvas units.
            float view = cam.VerticalFieldOfView;
            if (!tanKnown || !SameBits(view, tanView) || !(Scene?.Remembers(Memo.CanvasPlacement) ?? true))
            {
                tanHalfView = MathF.Tan(view * 0.5f * Mathematics.Rotations.Deg2Rad);
                tanView = view;
                tanKnown = true;
            }
            float worldHeight = 2f * planeDistance * tanHalfView;
            s = worldHeight / Size.Y;
            // The middle of the screen, which the canvas's centre must cover, lies off the axis of a shifted lens.
            var axis = cam.AxisPoint;
            var toMiddle = new Vector3((screen.X * 0.5f - axis.X) / cam.FocalPixels, (screen.Y * 0.5f - axis.Y) / cam.FocalPixels, 1f) * planeDistance;
            // Scale first: a camera inside the canvas is placed in world space below, and must not be moved by it after.
            owner.LocalScale = new Vector3(s / NonZero(parentScale.X), s / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
            if (camObj.IsChildOf(owner))
            {
                // A camera that rides inside its own canvas is put in front of the canvas instead: moving the
                // canvas to the camera would carry the camera along and drift every frame.
                camObj.Position = owner.Position - (cam.LensShift == Vector2.Zero ? owner.Forward * planeDistance : Vector3.Transform(toMiddle, owner.Rotation));
                camObj.Rotation = owner.Rotation;
            }
            else
            {
                owner.Position = camObj.Position + (cam.LensShift == Vector2.Zero ? camObj.Forward * planeDistance : Vector3.Transform(toMiddle, camObj.Rotation));
                owner.Rotation = camObj.Rotation;
            }
            owner.LocalScale = new Vector3(s / NonZero(parentScale.X), s / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        }
        if (Scene is not { } scene)
        {
            UIRect? rect = owner.GetComponent<RectTransform>()?.Rect;
            var children = owner.ChildList;
            for (int i = 0; i < children.Count; i++) LayoutTree(children[i], rect);
            return;
        }
        EnsureTree(scene);
        bool canvasHasRect = ownRect is not null;
        UIRect canvasRect = default;
        if (ownRect is not null)
        {
            // The canvas's own rectangle is its size around the pivot; asked of the rectangle, it would look the canvas up again.
            if (ownCanvasIsThis)
            {
                var size = screen / canvasScale;
                canvasRect = new UIRect(-ownRect.pivot * size, size);
            }
            else canvasRect = ownRect.Rect;
        }
        // Each rectangle is worked out once, from its parent's handed down, in the order of a walk of the tree.
        var entries = tree;
        var results = this.results;
        bool remembers = scene.Remembers(Memo.Layout);
        bool full = !remembers || !fullKnown || fullTree != treeVersion || fullLayout != scene.LayoutVersion
            || fullHasRect != canvasHasRect || !SameBits(fullCanvasRect.Min, canvasRect.Min) || !SameBits(fullCanvasRect.Size, canvasRect.Size) || !SameBits(fullScreen, screen) || !SameBits(fullScale, canvasScale);
        for (int i = 0; i < treeCount; i++)
        {
            ref readonly var e = ref entries[i];
            // A switched-off part of the interface is not drawn and catches nothing: while nothing it is placed by has
            // changed, placing it again would give it what it has. It is placed as it comes back on.
            if (!full && !e.Object.ActiveSelf)
            {
                i = e.End - 1;
                continue;
            }
            UIRect parentRect;
            bool hasParent;
            if (e.Parent >= 0)
            {
                parentRect = results[e.Parent];
                hasParent = true;
            }
            else
            {
                hasParent = e.Parent == FromCanvas && canvasHasRect;
                parentRect = hasParent ? canvasRect : default;
            }
            if (e.OwnCanvas) results[i] = e.Rect.ApplyLayout(hasParent ? parentRect : null);
            else
            {
                // Without a parent rectangle a rectangle falls back on the size of the canvas above it.
                if (!hasParent) parentRect = CanvasRect(e.Fallback);
                results[i] = e.Rect.ApplyLayoutRemembered(in parentRect, remembers);
            }
        }
        if (!full) return;
        fullKnown = true;
        fullTree = treeVersion;
        fullLayout = scene.LayoutVersion;
        fullHasRect = canvasHasRect;
        fullCanvasRect = canvasRect;
        fullScreen = screen;
        fullScale = canvasScale;
    }

    // What the last layout of the whole tree, switched-off parts included, was given: the tree, the rectangles set
    // through their properties, the canvas's own rectangle, the screen and the scale. A designer field written while
    // the game runs reaches a switched-off part when that part is switched on.
    private bool fullKnown, fullHasRect;
    private long fullTree, fullLayout;
    private UIRect fullCanvasRect;
    private Vector2 fullScreen;
    private float fullScale;

    // An overlay canvas's placement follows from the screen, the scale and the world placement of its parent.
    // Given the same bits, and its own local values still as the last placement left them, placing it again
    // would write back what is there.
    private bool overlayPlaced;
    private SceneObject? placedParent;
    private Vector2 placedScreen;
    private float placedScale;
    private Vector3 placedParentPosition, placedParentScale, placedPosition, placedLocalScale;
    private Quaternion placedParentRotation, placedRotation;

    // The tangent of half the camera's view, for the view it was worked out for.
    private bool tanKnown;
    private float tanView, tanHalfView;

    private bool OverlayPlaced(Vector2 screen, float s, Vector3 parentScale)
    {
        if (!overlayPlaced || !(Scene?.Remembers(Memo.CanvasPlacement) ?? true) || !SameBits(screen, placedScreen) || !SameBits(s, placedScale) || !SameBits(parentScale, placedParentScale)) return false;
        if (!SameBits(Owner.LocalPosition, placedPosition) || !SameBits(Owner.LocalRotation, placedRotation) || !SameBits(Owner.LocalScale, placedLocalScale)) return false;
        var parent = Owner.Parent;
        return parent == placedParent && (parent is null || (SameBits(parent.Position, placedParentPosition) && SameBits(parent.Rotation, placedParentRotation)));
    }

    private void RememberOverlay(Vector2 screen, float s, Vector3 parentScale)
    {
        var parent = Owner.Parent;
        placedParent = parent;
        placedScreen = screen;
        placedScale = s;
        placedParentScale = parentScale;
        placedParentPosition = parent?.Position ?? Vector3.Zero;
        placedParentRotation = parent?.Rotation ?? Quaternion.Identity;
        placedPosition = Owner.LocalPosition;
        placedRotation = Owner.LocalRotation;
        placedLocalScale = Owner.LocalScale;
        overlayPlaced = true;
    }

    private static UIRect CanvasRect(Canvas? canvas)
    {
        var size = canvas?.Size ?? Vector2.Zero;
        return new UIRect(-size * 0.5f, size);
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-8f ? 1f : v;

    // The tree below the canvas, flattened while the hierarchy stays as it is. Every change of the tree (an
    // object or component added, removed, destroyed, moved or re-ordered) moves the scene's hierarchy version,
    // so the version alone says when to walk it again.

    // A rectangle, where its parent's rectangle comes from (the canvas, none, or an earlier entry), and the
    // nearest canvas above it, whose size it falls back on without a parent rectangle.
    // Entries of a subtree follow their root's, up to End (the first entry after the subtree).
    private record struct TreeEntry(RectTransform Rect, SceneObject Object, int Parent, bool OwnCanvas, Canvas? Fallback, int End);

    /// <summary>An object below the canvas (the canvas's own object first) and what a hit test asks of it.</summary>
    internal readonly record struct HitNode(SceneObject Object, int Parent, RectTransform? Rect, Graphic? Graphic, Button? Button)
    {
        /// <summary>Whether the object can ever catch a hit: it has a rectangle, and a graphic or a button.</summary>
        public bool MayCatch => Rect is not null && (Graphic is not null || Button is not null);
    }

    private const int FromCanvas = -1, NoRect = -2;
    private TreeEntry[] tree = new TreeEntry[16];
    private int treeCount;
    private UIRect[] results = new UIRect[16];
    private HitNode[] hitNodes = new HitNode[16];
    private int hitCount;
    private RectTransform? ownRect;
    private bool ownCanvasIsThis;
    private long treeVersion = -1;

    private int[] catchers = new int[16];
    private int catcherCount;

    /// <summary>The objects of the canvas's tree in hierarchy order (each after its parent), the canvas's own object first.</summary>
    internal ReadOnlySpan<HitNode> HitNodes(Waystation.Engine.Scene.Scene scene)
    {
        EnsureTree(scene);
        return new ReadOnlySpan<HitNode>(hitNodes, 0, hitCount);
    }

    /// <summary>Where in <see cref="HitNodes"/> the objects that may catch hits are, in hierarchy order (call that first).</summary>
    internal ReadOnlySpan<int> Catchers => new(catchers, 0, catcherCount);

    private void EnsureTree(Waystation.Engine.Scene.Scene scene)
    {
        // Only a change within the canvas's own subtree changes what it holds.
        if (treeVersion == Owner.SubtreeVersion && scene.Remembers(Memo.CanvasTree)) return;
        treeCount = 0;
        hitCount = 0;
        catcherCount = 0;
        var own = Parts.Of(Owner);
        ownRect = own.Rect;
        ownCanvasIsThis = Owner.GetComponent<Canvas>() == this;
        AddHitNode(Owner, -1, own);
        var children = Owner.ChildList;
        var nearest = own.Canvas;
        for (int i = 0; i < children.Count; i++) Gather(children[i], FromCanvas, 0, nearest);
        if (results.Length < treeCount) results = new UIRect[tree.Length];
        // Entries of a deeper tree held before must not keep destroyed objects alive.
        Array.Clear(tree, treeCount, tree.Length - treeCount);
        Array.Clear(hitNodes, hitCount, hitNodes.Length - hitCount);
        treeVersion = Owner.SubtreeVersion;
    }

    private void Gather(SceneObject o, int parent, int hitParent, Canvas? nearest)
    {
        if (o.IsDestroyed) return;
        var parts = Parts.Of(o);
        int self = NoRect;
        if (parts.Rect is { } rt)
        {
            self = treeCount;
            if (treeCount == tree.Length) Array.Resize(ref tree, tree.Length * 2);
            tree[treeCount++] = new TreeEntry(rt, o, parent, parts.HasCanvas, nearest, 0);
        }
        int hitSelf = AddHitNode(o, hitParent, parts);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Gather(children[i], self, hitSelf, parts.Canvas ?? nearest);
        if (self >= 0) tree[self].End = treeCount;
    }

    // The first live component of each kind the tree asks about, found in one pass over the object's
    // components (as GetComponent would find each).
    private readonly record struct Parts(RectTransform? Rect, Graphic? Graphic, Button? Button, Canvas? Canvas)
    {
        public bool HasCanvas => Canvas is not null;

        public static Parts Of(SceneObject o)
        {
            RectTransform? rect = null;
            Graphic? graphic = null;
            Button? button = null;
            Canvas? canvas = null;
            var list = o.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsDestroyed) continue;
                if (c is RectTransform r) rect ??= r;
                else if (c is Graphic g) graphic ??= g;
                else if (c is Button b) button ??= b;
                else if (c is Canvas k) canvas ??= k;
            }
            return new Parts(rect, graphic, button, canvas);
        }
    }

    private int AddHitNode(SceneObject o, int parent, in Parts parts)
    {
        if (hitCount == hitNodes.Length) Array.Resize(ref hitNodes, hitNodes.Length * 2);
        var node = new HitNode(o, parent, parts.Rect, parts.Graphic, parts.Button);
        hitNodes[hitCount] = node;
        // The canvas's own object never catches hits.
        if (node.MayCatch && hitCount > 0)
        {
            if (catcherCount == catchers.Length) Array.Resize(ref catchers, catchers.Length * 2);
            catchers[catcherCount++] = hitCount;
        }
        return hitCount++;
    }

    private static void LayoutTree(SceneObject o, UIRect? parentRect)
    {
        if (o.IsDestroyed) return;
        var rt = o.GetComponent<RectTransform>();
        UIRect? rect = rt?.ApplyLayout(parentRect);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i], rect);
    }

    /// <summary>A world point of this canvas's space as a screen point.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = ViewCamera;
        if (cam is null) return new Vector2(world.X, world.Y);
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The ray through a screen point into this canvas's space.</summary>
    public Ray ScreenRay(Vector2 screen)
    {
        var cam = ViewCamera;
        // An overlay canvas's space is the screen itself: look straight along +Z at the point.
        return cam is null ? new Ray(new Vector3(screen, -100000f), Vector3.UnitZ) : cam.ScreenPointToRay(screen);
    }
}

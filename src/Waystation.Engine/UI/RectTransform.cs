using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.UI;

/// <summary>A rectangle in a canvas's local units: <see cref="Min"/> is the bottom-left corner, y up.</summary>
public readonly record struct UIRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size * 0.5f;
    public float Width => Size.X;
    public float Height => Size.Y;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Min.X + Size.X && p.Y <= Min.Y + Size.Y;
}

/// <summary>
/// The interface placement of a scene object: anchors (fractions of the parent rectangle), a pivot
/// (fraction of its own rectangle), a size and an anchored position. The object's local position is
/// where its pivot sits relative to the parent's pivot, in canvas units, so game code may move it either
/// through <see cref="AnchoredPosition"/> or the plain local position. The first layout places it from the
/// designer's <see cref="anchoredPosition"/>; later layouts keep where it was moved and shift it only when the
/// parent rectangle's anchor point moves (a window resize).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Initial offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 anchoredPosition;

    /// <summary>Size beyond the stretch between the anchors; with equal anchors it is the size.</summary>
    public Vector2 sizeDelta = new(100, 100);

    private bool laidOut;
    private Vector2 lastAnchorPoint;

    /// <summary>The parent rectangle, if the parent is an interface object.</summary>
    public RectTransform? ParentRect => Owner.Parent?.GetComponent<RectTransform>();

    /// <summary>The rectangle in this object's local units, relative to its pivot.</summary>
    public UIRect Rect
    {
        get
        {
            var size = Size;
            return new UIRect(-pivot * size, size);
        }
    }

    /// <summary>The size in canvas units: the parent's size between the anchors plus <see cref="sizeDelta"/>.</summary>
    public Vector2 Size
    {
        get
        {
            if (Owner.GetComponent<Canvas>() is { } canvas && canvas.IsRootCanvas) return canvas.Size;
            var parent = ParentRectOrCanvasSize();
            return Vector2.Max(Vector2.Zero, parent.Size * (anchorMax - anchorMin) + sizeDelta);
        }
        set
        {
            sizeDelta = value - ParentRectOrCanvasSize().Size * (anchorMax - anchorMin);
            remembered = false;
            Scene?.LayoutChanged();
        }
    }

    /// <summary>The pivot's offset from the anchor point in the parent rectangle, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var lp = Owner.LocalPosition;
            return new Vector2(lp.X, lp.Y) - AnchorPoint(ParentRectOrCanvasSize());
        }
        set
        {
            var a = AnchorPoint(ParentRectOrCanvasSize());
            var lp = Owner.LocalPosition;
            Owner.LocalPosition = new Vector3(a + value, lp.Z);
            anchoredPosition = value;
            laidOut = true;
            lastAnchorPoint = a;
            remembered = false;
            Scene?.LayoutChanged();
        }
    }

    private UIRect ParentRectOrCanvasSize()
    {
        var p = ParentRect;
        if (p is not null) return p.Rect;
        var canvas = Owner.GetComponentInParent<Canvas>();
        var size = canvas?.Size ?? Vector2.Zero;
        return new UIRect(-size * 0.5f, size);
    }

    private Vector2 AnchorPoint(UIRect parent) =>
        parent.Min + parent.Size * (anchorMin + (anchorMax - anchorMin) * pivot);

    /// <summary>
    /// Places the object in its parent rectangle (see the type summary). <paramref name="parentRect"/> is the
    /// parent's <see cref="Rect"/> when the parent is an interface object, null when it is not known. Returns this
    /// object's own rectangle, for its children.
    /// </summary>
    internal UIRect ApplyLayout(UIRect? parentRect)
    {
        var canvas = Owner.GetComponent<Canvas>();
        if (canvas is { IsRootCanvas: true }) return Rect;
        // Without a parent rectangle the placement falls back on the canvas above, as the properties do.
        var parent = parentRect ?? ParentRectOrCanvasSize();
        var a = AnchorPoint(parent);
        var lp = Owner.LocalPosition;
        if (!laidOut)
        {
            Owner.LocalPosition = new Vector3(a + anchoredPosition, lp.Z);
            laidOut = true;
        }
        else if (a != lastAnchorPoint)
        {
            Owner.LocalPosition = new Vector3(new Vector2(lp.X, lp.Y) + (a - lastAnchorPoint), lp.Z);
        }
        lastAnchorPoint = a;
        var size = Vector2.Max(Vector2.Zero, parent.Size * (anchorMax - anchorMin) + sizeDelta);
        return new UIRect(-pivot * size, size);
    }

    // What the last layout was given and gave back. Given the same bits again, it would compute the same
    // anchor point, move nothing and return the same rectangle, so a still interface costs a comparison.
    private bool remembered;
    private LayoutKey rememberedKey;
    private UIRect rememberedRect;

    private protected override bool RemakeOwnState(bool dryRun)
    {
        if (dryRun) return true;
        (laidOut, lastAnchorPoint) = (false, default);
        (remembered, rememberedKey, rememberedRect) = (false, default, default);
        return true;
    }

    /// <summary>
    /// Everything a layout reads, bit for bit: the parent rectangle (the one handed down, or else the canvas's it
    /// falls back on, which follows the window), the anchors, the pivot and the size. Kept as three pairs of raw
    /// 64-bit halves, compared in one go.
    /// </summary>
    private readonly struct LayoutKey
    {
        private readonly Vector128<ulong> parent, anchors, pivotSize;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public LayoutKey(in UIRect parentRect, RectTransform r)
        {
            parent = Unsafe.BitCast<UIRect, Vector128<ulong>>(parentRect);
            anchors = Pair(r.anchorMin, r.anchorMax);
            pivotSize = Pair(r.pivot, r.sizeDelta);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Same(in LayoutKey other) =>
            ((parent ^ other.parent) | (anchors ^ other.anchors) | (pivotSize ^ other.pivotSize)) == Vector128<ulong>.Zero;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector128<ulong> Pair(Vector2 a, Vector2 b) => Vector128.Create(Unsafe.BitCast<Vector2, ulong>(a), Unsafe.BitCast<Vector2, ulong>(b));
    }

    /// <summary>
    /// <see cref="ApplyLayout"/> for an object that has no canvas of its own, given the rectangle it is placed in:
    /// its parent's, or without one the canvas's it falls back on. <paramref name="remembers"/>: whether the scene keeps
    /// the memo (asked once for a whole tree).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal UIRect ApplyLayoutRemembered(in UIRect parentRect, bool remembers)
    {
        var key = new LayoutKey(in parentRect, this);
        if (remembered && remembers && key.Same(in rememberedKey)) return rememberedRect;
        rememberedRect = ApplyLayout(parentRect);
        rememberedKey = key;
        remembered = true;
        return rememberedRect;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = Owner.TransformPoint(new Vector3(r.Min.X, r.Min.Y, 0));
        corners[1] = Owner.TransformPoint(new Vector3(r.Min.X, r.Max.Y, 0));
        corners[2] = Owner.TransformPoint(new Vector3(r.Max.X, r.Max.Y, 0));
        corners[3] = Owner.TransformPoint(new Vector3(r.Max.X, r.Min.Y, 0));
    }
}

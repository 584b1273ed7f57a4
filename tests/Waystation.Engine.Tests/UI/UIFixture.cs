/*
 * Sets up what the interface tests work on and turns canvas coordinates into pointer input. The
 * constructor ends with a frame, because Screen depends on the canvas's scale factor. The Add
 * helpers build on each other, putting rectangle, image and button on one object. Press, MoveTo
 * and Release each run one frame, so a test can check the result as soon as the call returns.
 */
using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;

namespace Waystation.Engine.Tests.UI;

/// <summary>A headless scene with one overlay canvas (reference 540 x 960) and helpers to add rectangles and press the pointer.</summary>
internal sealed class UIFixture
{
    /// <summary>
    /// The screen size is set before the canvas exists, so its first layout already uses it. The
    /// HUD object gives tests a parent to move or scale.
    /// </summary>
    public UIFixture(int width = 540, int height = 960, float match = 0.5f)
    {
        Host = new HeadlessHost();
        Scene.ScreenWidth = width;
        Scene.ScreenHeight = height;
        var root = Scene.CreateObject("HUD");
        CanvasObject = Scene.CreateObject("Canvas", root);
        Canvas = CanvasObject.AddComponent<Canvas>();
        Canvas.matchWidthOrHeight = match;
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public Engine.Scene.Scene Scene => Host.Scene;

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public UIEventSystem Events => UIEventSystem.For(Scene);

    /// <summary>
    /// Both anchors are one point, so size is the rectangle's full size; to stretch it, a caller
    /// moves the anchors apart afterwards. The parent defaults to the canvas, anchor and pivot to
    /// the middle.
    /// </summary>
    public RectTransform AddRect(string name, Vector2 position, Vector2 size, SceneObject? parent = null, Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = Scene.CreateObject(name, parent ?? CanvasObject);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        // Places the rectangle now, so that it can be read before a frame has run.
        Canvas.Layout();
        return rt;
    }

    public Image AddImage(string name, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var rt = AddRect(name, position, size, parent);
        return rt.Owner.AddComponent<Image>();
    }

    public Button AddButton(string name, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var image = AddImage(name, position, size, parent);
        return image.Owner.AddComponent<Button>();
    }

    /// <summary>The screen point of a canvas-local point at the current scale (canvas centred on the screen).</summary>
    public Vector2 Screen(Vector2 canvasPoint) =>
        new Vector2(Scene.ScreenWidth, Scene.ScreenHeight) * 0.5f + canvasPoint * Canvas.ScaleFactor;

    public void Press(Vector2 canvasPoint)
    {
        Host.Input.Press(Screen(canvasPoint));
        Host.RunFrame();
    }

    public void MoveTo(Vector2 canvasPoint)
    {
        Host.Input.MoveTo(Screen(canvasPoint));
        Host.RunFrame();
    }

    /// <summary>
    /// Takes no point: the release happens where the last Press or MoveTo left the pointer.
    /// </summary>
    public void Release()
    {
        Host.Input.Release();
        Host.RunFrame();
    }
}

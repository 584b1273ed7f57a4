/*
 * Most tests here take the name of a change, apply it in a switch and compare with numbers or
 * names worked out by hand; a "none" row matches no case and serves as the control. Hit tests are
 * asked straight after the change and again after a frame. Layout is read after the next frame,
 * except for a rectangle just switched on, which is read at once. The last two tests treat the
 * list of root canvases and a camera's view in the same way.
 */
using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;

namespace Waystation.Engine.Tests.UI;

/// <summary>
/// Layout and hit tests keep what they worked out while their inputs hold. These change one input after the
/// interface has settled and check that the very next hit test or frame sees it.
/// </summary>
public class UIChangeTests
{
    private static void Near(Vector2 expected, Vector2 actual, float eps = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    // A panel with a button "Target" in it at the centre, and a free image "Other" to the right; the canvas
    // has laid out and answered hit tests before the change.
    private static (UIFixture Ui, Button Target, Image Other) Settled()
    {
        // Other is made after Panel and so is drawn above the button, but they do not overlap:
        // Target covers x from -50 to 50 and Other from 100 to 200. The panel has no graphic and
        // catches nothing.
        var ui = new UIFixture();
        var panel = ui.AddRect("Panel", Vector2.Zero, new Vector2(400, 400));
        var target = ui.AddButton("Target", Vector2.Zero, new Vector2(100, 100), panel.Owner);
        var other = ui.AddImage("Other", new Vector2(150, 0), new Vector2(100, 100));
        ui.Host.RunFrames(2);
        // Part of the setup as much as a check: it makes the event system work out an answer
        // before the change.
        Assert.Equal("Target", ui.Events.Raycast(ui.Screen(Vector2.Zero))?.Target.Name);
        return (ui, target, other);
    }

    /// <summary>
    /// A null element means that nothing is hit. An element with a null button is a hit with no
    /// enabled button to report: disabling the button leaves its image catching.
    /// </summary>
    public static TheoryData<string, float, string?, string?> HitChanges => new()
    {
        // change, where to test (canvas x), the element hit, its button
        { "none", 0, "Target", "Target" },
        { "moved by code", 150, "Target", "Target" }, // as a tween moves it: over Other, and drawn before it, but Other is hidden
        { "scaled to nothing", 0, null, null },
        { "parent deactivated", 0, null, null },
        { "parent deactivated and back", 0, "Target", "Target" },
        { "graphic stops catching", 0, null, null },
        { "graphic removed", 0, "Target", "Target" }, // a button without a graphic catches over its rectangle
        { "button disabled", 0, "Target", null },
        { "destroyed", 0, null, null },
        { "covered by a new image", 0, "Cover", null },
        { "other moved over it and on top", 0, "Other", null },
        { "moved into other", 150, "Target", "Target" }, // a child draws over its parent
    };

    [Theory]
    [MemberData(nameof(HitChanges))]
    public void A_change_after_the_interface_settled_is_hit_tested_at_once_and_in_the_next_frame(string change, float x, string? hit, string? button)
    {
        var (ui, target, other) = Settled();
        var o = target.Owner;
        switch (change)
        {
            case "moved by code":
                // Target now lies exactly where Other is. Other is drawn later and would win, so
                // it has to be off for Target to be hit.
                o.LocalPosition = new Vector3(150, 0, 0);
                other.Owner.SetActive(false);
                break;
            case "scaled to nothing": o.LocalScale = Vector3.Zero; break;
            case "parent deactivated": o.Parent!.SetActive(false); break;
            case "parent deactivated and back":
                o.Parent!.SetActive(false);
                // Tested while off, so that the empty answer is worked out too and must be given
                // up once the panel is back.
                Assert.Null(ui.Events.Raycast(ui.Screen(Vector2.Zero)));
                o.Parent.SetActive(true);
                break;
            case "graphic stops catching": o.GetComponent<Image>()!.raycastTarget = false; break;
            case "graphic removed": o.RemoveComponent(o.GetComponent<Image>()!); break;
            case "button disabled": target.Enabled = false; break;
            // A frame runs before the first check, so this row does not ask for the object to be
            // gone at once.
            case "destroyed": ui.Scene.Destroy(o); ui.Host.RunFrame(); break;
            case "covered by a new image": ui.AddImage("Cover", Vector2.Zero, new Vector2(50, 50)); break;
            case "other moved over it and on top":
                // The panel sits at the canvas centre, so Other now covers Target completely and,
                // drawn later, wins. It has no button to report.
                other.Owner.LocalPosition = o.Parent!.LocalPosition;
                break;
            // With the world position not kept and a local position of zero, Target lands on
            // Other's centre, at x = 150.
            case "moved into other": o.SetParent(other.Owner, keepWorld: false); o.LocalPosition = Vector3.Zero; break;
        }
        var at = ui.Screen(new Vector2(x, 0));

        void Check()
        {
            var h = ui.Events.Raycast(at);
            Assert.Equal(hit, h?.Target.Name);
            Assert.Equal(button, h?.Button?.Owner.Name);
        }
        // The first check must see the change through Raycast alone. The second follows a frame
        // with the pointer moved to the same point, which also brings HoveredButton up to date.
        Check();
        ui.Host.Input.MoveTo(at);
        ui.Host.RunFrame();
        Check();
        Assert.Equal(button, ui.Events.HoveredButton?.Owner.Name);
    }

    /// <summary>
    /// For example, a panel 320 wide has its left edge at 150 - 160 = -10, so the fill starts at 0
    /// and is 300 wide. With a pivot of zero the fill hangs by its own corner from the panel's
    /// corner at (50, 430), so the inset there is gone.
    /// </summary>
    public static TheoryData<string, float, float, float, float> LayoutChanges => new()
    {
        // change, then the stretched fill's rectangle on the screen: bottom-left corner and size. The panel's
        // centre sits at (150, 480), 150 units right of the canvas's left edge, and the fill is 10 units inside it.
        { "none", 60, 440, 180, 80 },
        { "parent sizeDelta", 10, 410, 280, 140 },
        { "parent Size", 0, 440, 300, 80 },
        { "anchorMin", 160, 440, 80, 80 },
        { "pivot", 50, 430, 180, 80 },
        { "sizeDelta", 30, 430, 240, 100 },
        { "parent re-laid out by the screen", 60, 440, 180, 80 }, // the canvas widens; the panel keeps to its left edge
    };

    [Theory]
    [InlineData("none", 60, 440, 180, 80)]
    [InlineData("parent Size", 0, 440, 180, 80)]
    [InlineData("parent re-laid out by the screen", 60, 440, 180, 80)]
    [InlineData("panel added beside", 60, 440, 180, 80)]
    public void A_switched_off_rectangle_is_where_it_belongs_the_moment_it_is_switched_on(string change, float x, float y, float w, float h)
    {
        // The layouts of frames in which it was off are all it gets: it is read at once, before another frame.
        var ui = new UIFixture(540, 960, match: 1f);
        var panel = ui.AddRect("Panel", new Vector2(150, 0), new Vector2(200, 100), anchor: new Vector2(0, 0.5f));
        // Stretched and with no size of its own, the holder matches the panel's rectangle, while
        // Fill keeps a fixed size. A wider panel therefore moves Fill without resizing it: at 320
        // wide the panel starts at -10 and Fill at 0, still 180 x 80.
        var holder = ui.AddRect("Holder", Vector2.Zero, Vector2.Zero, parent: panel.Owner, pivot: Vector2.Zero);
        holder.anchorMin = Vector2.Zero;
        holder.anchorMax = Vector2.One;
        // Kept to the holder's corner, which follows the panel's: placed again only with the holder.
        var fill = ui.AddRect("Fill", new Vector2(10, 10), new Vector2(180, 80), parent: holder.Owner, anchor: Vector2.Zero, pivot: Vector2.Zero);
        ui.Host.RunFrames(2);
        // Switched off after it was laid out once, with frames run before and after the change, so
        // a position left over from the first layout would show up as a wrong corner.
        holder.Owner.SetActive(false);
        ui.Host.RunFrames(2);
        switch (change)
        {
            case "parent Size": panel.Size = new Vector2(320, 100); break;
            // Matching the height keeps the scale at 1. The panel's anchor goes from -270 to -400
            // in canvas units, yet on the screen it stays at the left edge.
            case "parent re-laid out by the screen": ui.Scene.ScreenWidth = 800; break;
            case "panel added beside": ui.AddRect("Beside", new Vector2(-150, 0), new Vector2(50, 50)); break;
        }
        ui.Host.RunFrames(2);
        // No frame may run between here and the reading of the corners: it would lay the rectangle
        // out and hide what is being tested.
        holder.Owner.SetActive(true);

        Span<Vector3> c = stackalloc Vector3[4];
        fill.GetWorldCorners(c);
        Near(new Vector2(x, y), ui.Canvas.WorldToScreen(c[0]));
        Near(new Vector2(x + w, y + h), ui.Canvas.WorldToScreen(c[2]));
    }

    [Theory]
    [MemberData(nameof(LayoutChanges))]
    public void A_rectangle_whose_inputs_change_is_laid_out_and_hit_tested_on_the_next_frame(string change, float x, float y, float w, float h)
    {
        var ui = new UIFixture(540, 960, match: 1f);
        var panel = ui.AddRect("Panel", new Vector2(150, 0), new Vector2(200, 100), anchor: new Vector2(0, 0.5f));
        var fill = ui.AddRect("Fill", Vector2.Zero, new Vector2(-20, -20), parent: panel.Owner);
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = Vector2.One;
        // Gives the hit test something to find, as the panel has no graphic.
        fill.Owner.AddComponent<Image>();
        ui.Host.RunFrames(2);
        switch (change)
        {
            case "parent sizeDelta": panel.sizeDelta = new Vector2(300, 160); break;
            case "parent Size": panel.Size = new Vector2(320, 100); break;
            case "anchorMin": fill.anchorMin = new Vector2(0.5f, 0); break;
            case "pivot": fill.pivot = Vector2.Zero; break;
            case "sizeDelta": fill.sizeDelta = new Vector2(40, 0); break;
            case "parent re-laid out by the screen": ui.Scene.ScreenWidth = 800; break;
        }
        ui.Host.RunFrame();

        Span<Vector3> c = stackalloc Vector3[4];
        fill.GetWorldCorners(c);
        Near(new Vector2(x, y), ui.Canvas.WorldToScreen(c[0]));
        Near(new Vector2(x + w, y + h), ui.Canvas.WorldToScreen(c[2]));
        // Just inside each corner the hit test finds it, and just outside it does not.
        var centre = new Vector2(x + w * 0.5f, y + h * 0.5f);
        // Lerp does not clamp, so -0.05 goes past the corner, away from the centre. For a fill at
        // (60, 440) sized 180 x 80, the points at the bottom left are (64.5, 442) inside and
        // (55.5, 438) outside.
        for (int i = 0; i < 4; i++)
        {
            var corner = ui.Canvas.WorldToScreen(c[i]);
            Assert.Equal("Fill", ui.Events.Raycast(Vector2.Lerp(corner, centre, 0.05f))?.Target.Name);
            Assert.NotEqual("Fill", ui.Events.Raycast(Vector2.Lerp(corner, centre, -0.05f))?.Target.Name);
        }
    }

    /// <summary>
    /// The first four change the transform of the canvas or of the HUD object above it, the last
    /// the screen it has to cover.
    /// </summary>
    public static TheoryData<string> CanvasMoves => new() { "canvas moved by code", "canvas turned by code", "parent moved", "parent scaled", "screen resized" };

    [Theory]
    [MemberData(nameof(CanvasMoves))]
    public void An_overlay_canvas_is_put_back_over_the_screen_on_the_next_frame(string change)
    {
        var ui = new UIFixture();
        var box = ui.AddRect("Box", new Vector2(-10, -10), new Vector2(100, 100), anchor: Vector2.One, pivot: Vector2.One);
        ui.Host.RunFrames(2);
        var hud = ui.CanvasObject.Parent!;
        switch (change)
        {
            case "canvas moved by code": ui.CanvasObject.LocalPosition += new Vector3(30, -20, 5); break;
            case "canvas turned by code": ui.CanvasObject.LocalEulerAngles = new Vector3(0, 0, 30); break;
            case "parent moved": hud.LocalPosition = new Vector3(100, 50, 0); break;
            case "parent scaled": hud.LocalScale = new Vector3(2, 2, 1); break;
            case "screen resized": ui.Scene.ScreenWidth = 800; break;
        }
        ui.Host.RunFrame();

        var screen = new Vector2(ui.Scene.ScreenWidth, ui.Scene.ScreenHeight);
        // The canvas's world x and y must be the middle of the screen in pixels, so the frame has
        // to make up for a moved or scaled parent. Depth is not compared.
        Near(screen * 0.5f, new Vector2(ui.CanvasObject.Position.X, ui.CanvasObject.Position.Y));
        Span<Vector3> c = stackalloc Vector3[4];
        box.GetWorldCorners(c);
        // The inset grows with the canvas: at 800 x 960 the scale is the square root of 800 / 540,
        // about 1.217, so the corner is expected some 12.17 pixels in from the top and the right.
        Near(screen - new Vector2(10, 10) * ui.Canvas.ScaleFactor, ui.Canvas.WorldToScreen(c[2]), 0.05f);
    }

    /// <summary>
    /// A canvas under another one is not a root and leaves the list, as B does under A, and A once
    /// Room has a canvas. An object with two canvases is listed once.
    /// </summary>
    public static TheoryData<string, string[]> CanvasOrders => new()
    {
        // what happens to canvases A (made first) and B, and the root canvases in drawing order after it
        { "none", ["A", "B"] },
        { "B made first sibling", ["B", "A"] },
        { "A drawn above by sorting order", ["B", "A"] },
        { "B moved under A", ["A"] },
        { "B moved under A and out again", ["A", "B"] },
        { "A destroyed", ["B"] },
        { "A's canvas removed", ["B"] },
        { "a canvas added above A", ["Room", "B"] },
        { "B's object gets a second canvas", ["A", "B"] },
        { "a copy of A made", ["A", "B", "A(copy)"] },
    };

    [Theory]
    [MemberData(nameof(CanvasOrders))]
    public void The_root_canvases_follow_the_hierarchy_as_it_changes(string change, string[] expected)
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var events = UIEventSystem.For(scene);
        var aParent = scene.CreateObject("Room");
        // A sits two levels below Room, so a canvas added to Room has to be noticed past Stand,
        // which has none.
        var a = scene.CreateObject("A", scene.CreateObject("Stand", aParent)).AddComponent<Canvas>();
        var b = scene.CreateObject("B").AddComponent<Canvas>();
        host.RunFrame();
        Assert.Equal(["A", "B"], events.Canvases.Select(c => c.Owner.Name));
        switch (change)
        {
            case "B made first sibling": b.Owner.SetAsFirstSibling(); break;
            case "A drawn above by sorting order":
                a.sortingOrder = 1;
                // The order is read when the tree changes.
                scene.CreateObject("Nudge");
                break;
            case "B moved under A": b.Owner.SetParent(a.Owner); break;
            case "B moved under A and out again":
                b.Owner.SetParent(a.Owner);
                // Reading the list here makes the nested state known before it is undone.
                Assert.Single(events.Canvases);
                b.Owner.SetParent(null);
                break;
            case "A destroyed": scene.Destroy(a.Owner); host.RunFrame(); break;
            case "A's canvas removed": a.Owner.RemoveComponent(a); break;
            case "a canvas added above A": aParent.AddComponent<Canvas>(); break;
            case "B's object gets a second canvas": b.Owner.AddComponent<Canvas>(); break;
            case "a copy of A made":
                var copy = scene.Instantiate(a.Owner);
                copy.Name = "A(copy)";
                break;
        }
        Assert.Equal(expected, events.Canvases.Select(c => c.Owner.Name));
    }

    [Fact]
    public void A_camera_gives_the_same_view_as_a_new_one_after_each_change_of_what_it_depends_on()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var camera = scene.CreateObject("Cam").AddComponent(new Camera { fieldOfView = 55, minHorizontalFieldOfView = 40 });
        // The changes add up: each step keeps the values set before it, so the last one runs with
        // a field of view of 70 on a screen of 1920 x 400.
        var steps = new (Action Change, string What)[]
        {
            (() => { }, "start"),
            (() => camera.fieldOfView = 70, "field of view"),
            (() => camera.minHorizontalFieldOfView = 60, "min across"),
            (() => scene.ScreenWidth = 1920, "screen width"),
            (() => scene.ScreenHeight = 400, "screen height"),
            (() => camera.minHorizontalFieldOfView = 0, "min across off"),
        };
        foreach (var (change, what) in steps)
        {
            change();
            // Made after the change with the same settings, so it has no earlier result to reuse.
            // The comparison is exact, since the same inputs through the same calculation give the
            // same floats.
            var fresh = scene.CreateObject("Fresh").AddComponent(new Camera { fieldOfView = camera.fieldOfView, minHorizontalFieldOfView = camera.minHorizontalFieldOfView });
            Assert.True(camera.VerticalFieldOfView == fresh.VerticalFieldOfView, what);
            Assert.True(camera.FocalPixels == fresh.FocalPixels, what);
        }
    }
}

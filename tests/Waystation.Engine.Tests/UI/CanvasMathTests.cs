using System.Numerics;
using Waystation.Engine.Rendering;
using Waystation.Engine.UI;

namespace Waystation.Engine.Tests.UI;

public class CanvasMathTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    // screen size, screen point, local point in a rectangle centred 100 units right of the canvas centre
    [InlineData(540, 960, 370, 480, 0, 0)]
    [InlineData(540, 960, 270, 580, -100, 100)]
    [InlineData(1080, 1920, 540, 960, -100, 0)]
    [InlineData(1080, 1920, 0, 0, -370, -480)]
    public void Screen_points_become_local_points_of_a_rectangle(int w, int h, float sx, float sy, float lx, float ly)
    {
        var ui = new UIFixture(w, h);
        var rt = ui.AddRect("Pad", new Vector2(100, 0), new Vector2(50, 50));
        var camera = ui.Scene.CreateObject("UICamera", ui.CanvasObject).AddComponent<Camera>();

        Assert.True(CanvasMath.ScreenPointToLocalPointInRectangle(rt, new Vector2(sx, sy), camera, out var local));
        Near(new Vector2(lx, ly), local);
    }

    [Fact]
    public void On_an_overlay_canvas_the_world_point_under_the_pointer_is_the_screen_point()
    {
        var ui = new UIFixture(1080, 1920);
        var canvasRect = ui.CanvasObject.GetComponent<RectTransform>()!;
        Assert.True(CanvasMath.ScreenPointToWorldPointInRectangle(canvasRect, new Vector2(100, 200), null, out var world));
        Near(new Vector3(100, 200, 0), world);
        Assert.True(CanvasMath.ScreenPointToLocalPointInRectangle(canvasRect, new Vector2(100, 200), null, out var local));
        Near(new Vector2((100 - 540) / 2f, (200 - 960) / 2f), local);
    }

    [Fact]
    public void A_camera_canvas_fills_its_cameras_view_and_converts_through_it()
    {
        var ui = new UIFixture(540, 960);
        var camObject = ui.Scene.CreateObject("UICamera");
        camObject.Position = new Vector3(0, 5, -10);
        camObject.EulerAngles = new Vector3(20, 30, 0);
        var camera = camObject.AddComponent<Camera>();
        ui.Canvas.renderMode = CanvasRenderMode.ScreenSpaceCamera;
        ui.Canvas.worldCamera = camera;
        ui.Canvas.planeDistance = 5;
        var rt = ui.AddRect("Pad", new Vector2(100, -50), new Vector2(50, 50));

        // A rectangle's corner lands on the screen where the overlay canvas would have put it.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        Near(new Vector2(270 + 125, 480 - 25), ui.Canvas.WorldToScreen(c[2]), 0.05f);

        Assert.True(CanvasMath.ScreenPointToLocalPointInRectangle(rt, new Vector2(270 + 110, 480 - 40), null, out var local));
        Near(new Vector2(10, 10), local, 0.01f);
        Assert.True(CanvasMath.ScreenPointToWorldPointInRectangle(rt, new Vector2(10, 10), camera, out var world));
        Near(new Vector3(10, 10, 5), camera.WorldToScreenPoint(world), 0.01f);
    }

    [Fact]
    public void A_rectangle_seen_edge_on_has_no_point_under_the_pointer()
    {
        var ui = new UIFixture();
        var rt = ui.AddRect("Card", Vector2.Zero, new Vector2(100, 100));
        rt.Owner.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.False(CanvasMath.ScreenPointToWorldPointInRectangle(rt, new Vector2(270, 480), null, out _));
        Assert.False(CanvasMath.ScreenPointToLocalPointInRectangle(rt, new Vector2(270, 480), null, out _));
    }

    [Theory]
    // world point in front of a camera at the origin looking along +Z (60 degree field, 540 x 960)
    [InlineData(0, 0, 10, 270, 480)]
    [InlineData(0, 5.7735027f, 10, 270, 960)] // tan(30) * 10: the top edge
    [InlineData(1.6237976f, 0, 5, 540, 480)] // +X is to the right; the field of view is vertical
    [InlineData(-1.6237976f, -2.8867513f, 5, 0, 0)]
    public void The_camera_projects_world_points_with_the_origin_at_the_bottom_left(float x, float y, float z, float sx, float sy)
    {
        var ui = new UIFixture(540, 960);
        var camera = ui.Scene.CreateObject("Main").AddComponent<Camera>();
        var p = camera.WorldToScreenPoint(new Vector3(x, y, z));
        Near(new Vector3(sx, sy, z), p, 0.01f);
        Near(new Vector3(x, y, z), camera.ScreenToWorldPoint(p));
    }

    [Fact]
    public void A_turned_camera_projects_through_its_own_axes()
    {
        var ui = new UIFixture(540, 960);
        var o = ui.Scene.CreateObject("Main");
        o.Position = new Vector3(0, 3.8f, -7.5f);
        o.EulerAngles = new Vector3(17.5f, 0, 0);
        var camera = o.AddComponent<Camera>();
        var target = o.Position + o.Forward * 8f;

        Near(new Vector3(270, 480, 8), camera.WorldToScreenPoint(target), 0.01f);
        var ray = camera.ScreenPointToRay(new Vector2(270, 480));
        Near(o.Forward, ray.Direction);
        // A point below the view centre lands below the screen centre: positive pitch looks down.
        Assert.True(camera.WorldToScreenPoint(target - new Vector3(0, 1, 0)).Y < 480);
    }
}

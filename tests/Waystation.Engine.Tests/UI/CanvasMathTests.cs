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
        var camera = ui.Scene.CreateObject("Main").AddComponent(Centred());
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
        var camera = o.AddComponent(Centred());
        var target = o.Position + o.Forward * 8f;

        Near(new Vector3(270, 480, 8), camera.WorldToScreenPoint(target), 0.01f);
        var ray = camera.ScreenPointToRay(new Vector2(270, 480));
        Near(o.Forward, ray.Direction);
        // A point below the view centre lands below the screen centre: positive pitch looks down.
        Assert.True(camera.WorldToScreenPoint(target - new Vector3(0, 1, 0)).Y < 480);
    }

    /// <summary>A camera whose lens looks through the middle of the screen with its field of view as given.</summary>
    private static Camera Centred() => new() { lensShift = Vector2.Zero, minHorizontalFieldOfView = 0 };

    [Theory]
    // pitch of the camera, share of the shift it gets with the shift fading in between 20 and 35 degrees
    [InlineData(10f, 0f)]
    [InlineData(17.5f, 0f)]
    [InlineData(27.5f, 0.5f)]
    [InlineData(40f, 1f)]
    public void The_lens_shift_fades_in_with_the_pitch_so_a_level_ride_and_a_steep_room_view_are_both_framed(float pitch, float share)
    {
        var ui = new UIFixture(540, 960);
        var o = ui.Scene.CreateObject("Main");
        o.EulerAngles = new Vector3(pitch, 0, 0);
        var camera = o.AddComponent(new Camera { lensShift = new Vector2(0, 0.2f), shiftPitchRange = new Vector2(20, 35) });
        Assert.Equal(0.2f * share, camera.LensShift.Y, 3);
        Assert.Equal(960 * (0.5f - 0.2f * share), camera.AxisPoint.Y, 1);
    }

    [Theory]
    // shift (screen widths, heights), min horizontal field, screen: the axis meets the screen off the middle
    [InlineData(0f, 0.2f, 0f, 540, 960)]
    [InlineData(0.1f, -0.15f, 0f, 1920, 1080)]
    [InlineData(0f, 0.17f, 40f, 540, 960)]
    [InlineData(0f, 0.17f, 40f, 1280, 720)]
    public void A_shifted_lens_moves_the_picture_and_every_conversion_agrees(float sx, float sy, float minAcross, int width, int height)
    {
        var ui = new UIFixture(width, height);
        var o = ui.Scene.CreateObject("Main");
        o.Position = new Vector3(-1.45f, 7.5f, -8f);
        o.EulerAngles = new Vector3(40, 10, 0);
        var camera = o.AddComponent(new Camera { fieldOfView = 55, lensShift = new Vector2(sx, sy), minHorizontalFieldOfView = minAcross });

        // The camera's axis lands off the middle, against the shift: a positive y shift puts it lower.
        var onAxis = camera.WorldToScreenPoint(o.Position + o.Forward * 6f);
        Near(new Vector3(width * (0.5f - sx), height * (0.5f - sy), 6f), onAxis, 0.02f);
        // Screen point, world point and ray all describe the same line of sight.
        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(width, height), new Vector2(width * 0.3f, height * 0.8f) })
        {
            var world = camera.ScreenToWorldPoint(new Vector3(screen, 9f));
            Near(new Vector3(screen, 9f), camera.WorldToScreenPoint(world), 0.02f);
            var ray = camera.ScreenPointToRay(screen);
            Near(Vector3.Normalize(world - o.Position), ray.Direction);
        }
        // The drawn volume ends at the screen's edges.
        var (left, right, bottom, top) = camera.FrustumAtUnitDepth;
        Near(new Vector3(0, 0, 1), camera.WorldToScreenPoint(o.Position + Vector3.Transform(new Vector3(left, bottom, 1), o.Rotation)), 0.02f);
        Near(new Vector3(width, height, 1), camera.WorldToScreenPoint(o.Position + Vector3.Transform(new Vector3(right, top, 1), o.Rotation)), 0.02f);
    }

    [Theory]
    // vertical field, min across, screen -> the vertical field used
    [InlineData(55f, 40f, 540, 960, 65.8f)] // portrait: widened until 40 degrees show across
    [InlineData(55f, 40f, 1920, 1080, 55f)] // landscape already shows more than that
    [InlineData(55f, 0f, 540, 960, 55f)] // off
    [InlineData(55f, 40f, 100, 2000, 100f)] // a sliver of a window: widening stops short of a fish-eye
    public void A_narrow_screen_widens_the_view_to_keep_enough_across(float fov, float minAcross, int width, int height, float expected)
    {
        var ui = new UIFixture(width, height);
        var camera = ui.Scene.CreateObject("Main").AddComponent(new Camera { fieldOfView = fov, minHorizontalFieldOfView = minAcross });
        Assert.Equal(expected, camera.VerticalFieldOfView, 0.1f);
    }

    [Fact]
    public void A_camera_canvas_fills_a_shifted_view_and_its_centre_stays_in_the_middle()
    {
        var ui = new UIFixture(540, 960);
        var camObject = ui.Scene.CreateObject("UICamera");
        camObject.Position = new Vector3(0, 5, -10);
        camObject.EulerAngles = new Vector3(20, 30, 0);
        var camera = camObject.AddComponent(new Camera { lensShift = new Vector2(0.05f, 0.2f) });
        ui.Canvas.renderMode = CanvasRenderMode.ScreenSpaceCamera;
        ui.Canvas.worldCamera = camera;
        ui.Canvas.planeDistance = 5;
        var rt = ui.AddRect("Pad", new Vector2(100, -50), new Vector2(50, 50));
        ui.Canvas.Layout();

        Near(new Vector2(270, 480), ui.Canvas.WorldToScreen(ui.Canvas.Owner.Position), 0.05f);
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        Near(new Vector2(270 + 125, 480 - 25), ui.Canvas.WorldToScreen(c[2]), 0.05f);
    }
}

/*
 * Checks where rectangles land on the screen and how wide labels measure, against numbers worked
 * out by hand. The layout tests add rectangles to the canvas of a UIFixture and read back corners,
 * sizes or anchored positions; after a change of screen size a frame is run so that the rectangles
 * follow. The text test needs no canvas and runs no frame.
 */
using System.Numerics;
using Waystation.Engine.UI;

namespace Waystation.Engine.Tests.UI;

public class LayoutTests
{
    private static void Near(Vector2 expected, Vector2 actual, float eps = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    // width, height, match, scale, and the screen position of a 100-unit box pinned 10 units inside the top-right corner.
    [InlineData(540, 960, 0.5f, 1f, 530f, 950f)]
    [InlineData(1080, 1920, 0.5f, 2f, 1060f, 1900f)]
    [InlineData(270, 480, 0f, 0.5f, 265f, 475f)]
    // A wider window following the height: scale 1, the canvas grows to 960 units wide and the box follows the corner.
    [InlineData(960, 960, 1f, 1f, 950f, 950f)]
    // Following the width instead: scale 960/540, the canvas is 540 units wide.
    [InlineData(960, 960, 0f, 1.7777778f, 942.2222f, 942.2222f)]
    // Halfway in log space between 2 (width) and 0.5 (height): 1.
    [InlineData(1080, 480, 0.5f, 1f, 1070f, 470f)]
    public void A_corner_anchored_box_stays_in_its_corner_at_every_window_size(int w, int h, float match, float scale, float cornerX, float cornerY)
    {
        var ui = new UIFixture(w, h, match);
        var rt = ui.AddRect("Corner", new Vector2(-10, -10), new Vector2(100, 100), anchor: new Vector2(1, 1), pivot: new Vector2(1, 1));
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 3);
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Corner 0 is the bottom left and 2 the top right. Inset and box both grow with the scale:
        // at 1080 x 1920 it is 2, so the right edge is at 1080 - 20 = 1060 and the left one at
        // 860.
        Near(new Vector2(cornerX, cornerY), ui.Canvas.WorldToScreen(c[2]), 0.05f);
        Near(new Vector2(cornerX - 100 * scale, cornerY - 100 * scale), ui.Canvas.WorldToScreen(c[0]), 0.05f);
    }

    [Fact]
    public void A_resize_moves_anchored_boxes_with_their_anchors_and_keeps_moves_made_by_code()
    {
        var ui = new UIFixture(540, 960, match: 1f);
        var corner = ui.AddRect("Corner", new Vector2(-10, -10), new Vector2(50, 50), anchor: new Vector2(1, 1), pivot: new Vector2(1, 1));
        var centre = ui.AddRect("Centre", Vector2.Zero, new Vector2(50, 50));
        centre.Owner.LocalPosition = new Vector3(30, 40, 0); // moved by game code, as the joystick moves its knob

        ui.Scene.ScreenWidth = 960;
        ui.Host.RunFrame();

        // Matching the height keeps the scale at 1, so the canvas's right edge goes from 270 to
        // 480, less the inset of 10. The centre anchor did not move, so the position written to
        // that object comes back as its anchored position.
        Near(new Vector2(470, 470), new Vector2(corner.Owner.LocalPosition.X, corner.Owner.LocalPosition.Y));
        Near(new Vector2(-10, -10), corner.AnchoredPosition);
        Near(new Vector2(30, 40), centre.AnchoredPosition);
    }

    [Fact]
    public void Stretched_rectangles_take_their_size_from_the_parent()
    {
        var ui = new UIFixture(540, 960);
        var panel = ui.AddRect("Panel", Vector2.Zero, new Vector2(200, 100));
        var fill = ui.AddRect("Fill", Vector2.Zero, new Vector2(-20, -20), parent: panel.Owner);
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = Vector2.One;
        // With the anchors on the parent's corners, sizeDelta is added to the parent's size: 200 -
        // 20 by 100 - 20. Rect is measured from the pivot, here the middle.
        Near(new Vector2(180, 80), fill.Size);
        Near(new Vector2(-90, -40), fill.Rect.Min);
    }
}

public class TextMeasureTests
{
    [Fact]
    public void Each_scene_measures_text_its_own_way_and_a_template_estimates()
    {
        var wide = new Engine.Scene.Scene(new Engine.Scene.SceneServices { MeasureText = static (t, size) => t.Length * size });
        var plain = new Engine.Scene.Scene();
        Text Label(Engine.Scene.Scene? scene)
        {
            var o = scene?.CreateObject("Label") ?? new Engine.Scene.SceneObject("Label");
            // Markup does not count and the widest line decides: "abcd" is 4 characters at size
            // 10, so 40 by the first scene's measure and 22 by the estimate.
            return o.AddComponent(new Text { text = "ab\n<color=#FF0000>abcd</color>", fontSize = 10 });
        }
        Assert.Equal(40f, Label(wide).PreferredWidth);
        Assert.Equal(4 * 10 * 0.55f, Label(plain).PreferredWidth);
        Assert.Equal(4 * 10 * 0.55f, Label(null).PreferredWidth);
    }
}

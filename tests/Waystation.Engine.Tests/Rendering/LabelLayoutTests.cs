/*
 * Checks where world labels end up on screen: that they keep apart, stay inside the edges, fade or
 * vanish by depth, and move together with their icons. Each test builds a fixture with one camera,
 * places labels at world points worked out backwards from the pixels they should show at, runs a
 * frame and reads the placements. Rectangles are in pixels with the origin at the bottom left,
 * held as x, y, width and height in a Vector4.
 */
using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Rendering;

public class LabelLayoutTests
{
    /// <summary>
    /// The fixture does not set a screen size, so these two must equal the size the host's scene
    /// starts with; the expected centres and edges depend on it.
    /// </summary>
    private const int Width = 540, Height = 960;

    /// <summary>A camera at the origin looking along +z through the middle of a 540 x 960 screen; labels are added by the test.</summary>
    private sealed class Fixture
    {
        public Fixture()
        {
            Host = new HeadlessHost();
            var o = Host.Scene.CreateObject("Camera");
            // Without lens shift the middle of the screen is straight ahead, and with these
            // settings a height of 0.5 at depth 10 comes to 41.57 pixels. The sizes expected in
            // the depth test rest on that.
            Camera = o.AddComponent(new Camera { isMain = true, lensShift = Vector2.Zero, minHorizontalFieldOfView = 0 });
        }

        public HeadlessHost Host { get; }

        public Camera Camera { get; }

        public LabelLayout Layout => LabelLayout.For(Host.Scene);

        /// <summary>The world point <paramref name="depth"/> ahead that shows at screen pixel (x, y), origin bottom-left.</summary>
        public Vector3 At(float x, float y, float depth) => Camera.ScreenToWorldPoint(new Vector3(x, y, depth));

        public WorldLabel Label(string text, Vector3 position, int priority = 0, float lineHeight = 0.5f, SceneObject? parent = null)
        {
            var o = Host.Scene.CreateObject(text, parent);
            o.Position = position;
            return o.AddComponent(new WorldLabel { text = text, lineHeight = lineHeight, faceCamera = true, priority = priority });
        }

        /// <summary>
        /// LabelPlacement is a struct, so a failed search gives its default value, not null. The
        /// pattern on Label tells that default from a real placement and turns it into null.
        /// </summary>
        public LabelPlacement? Find(string text) => Layout.Placements.FirstOrDefault(p => p.Text == text) is { Label: not null } p ? p : null;

        public void Frame() => Host.RunFrame();
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not count as
    /// overlapping.
    /// </summary>
    private static bool Overlap(Vector4 a, Vector4 b) => a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W;

    private static bool OnScreen(Vector4 r) => r.X >= 0 && r.Y >= 0 && r.X + r.Z <= Width && r.Y + r.W <= Height;

    private static Vector2 Centre(Vector4 r) => new(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);

    [Theory]
    // priorities of the first and the second label; which one keeps its place
    [InlineData(0, 0, "First")]
    [InlineData(0, 5, "Second")]
    [InlineData(5, 0, "First")]
    public void Two_labels_at_one_point_never_cover_each_other_and_the_higher_keeps_its_place(int first, int second, string keeper)
    {
        var f = new Fixture();
        var at = f.At(Width / 2f, Height / 2f, 10);
        f.Label("First", at, first);
        f.Label("Second", at, second);
        f.Frame();

        var kept = f.Find(keeper)!.Value;
        // The keeper's centre may be off by half a pixel at most, which still rules out both
        // labels having moved apart by equal amounts.
        Assert.Equal(new Vector2(Width / 2f, Height / 2f), Centre(kept.Rect), new Vector2Comparer(0.5f));
        Assert.Equal(1f, kept.Alpha, 3);
        var moved = f.Find(keeper == "First" ? "Second" : "First");
        Assert.True(moved is not null, "the lower label should move a little, not vanish, when there is room");
        Assert.False(Overlap(kept.Rect, moved.Value.Rect), $"{kept.Rect} and {moved.Value.Rect} overlap");
        // A small move: no further than about its own height.
        Assert.True(Vector2.Distance(Centre(moved.Value.Rect), Centre(kept.Rect)) < moved.Value.Rect.W * 1.6f, $"moved to {moved.Value.Rect}");
    }

    [Fact]
    public void Many_labels_at_one_point_show_a_few_apart_and_fade_the_rest()
    {
        var f = new Fixture();
        var at = f.At(Width / 2f, Height / 2f, 10);
        // Priority rises with the index, so the label added last, Label7, must win and stand first
        // in the placements.
        for (int i = 0; i < 8; i++) f.Label("Label" + i, at, priority: i);
        f.Frame();

        var shown = f.Layout.Placements;
        // The range demands both halves of the behaviour: at least one label finds room beside the
        // winner, and at least one of the eight is dropped.
        Assert.InRange(shown.Count, 2, 7);
        Assert.Equal("Label7", shown[0].Text);
        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(Overlap(shown[i].Rect, shown[j].Rect), $"{shown[i].Text} {shown[i].Rect} and {shown[j].Text} {shown[j].Rect} overlap");
        }
    }

    [Theory]
    // where the label's anchor shows (pixels, origin bottom-left); whether it is still shown
    [InlineData(2f, 480f, true)]
    [InlineData(538f, 480f, true)]
    [InlineData(270f, 955f, true)]
    [InlineData(270f, 3f, true)]
    [InlineData(-250f, 480f, false)]
    [InlineData(270f, 1100f, false)]
    public void A_label_at_the_screen_edge_is_kept_whole_inside_and_one_far_outside_is_not_dragged_in(float x, float y, bool shown)
    {
        var f = new Fixture();
        // Text centred on an anchor 2 pixels from the edge would stick out, so the layout has to
        // push it inwards. Anchors 250 pixels left of the screen or 140 above it are beyond the
        // reach of that push.
        f.Label("Upgrades", f.At(x, y, 10));
        f.Frame();

        var p = f.Find("Upgrades");
        Assert.Equal(shown, p is not null);
        if (p is not { } placed) return;
        Assert.True(OnScreen(placed.Rect), $"{placed.Rect} is not inside the screen");
        Assert.Equal(1f, placed.Alpha, 3);
    }

    [Theory]
    // depth ahead of the camera; expected line height in pixels (0: not shown); fully opaque
    [InlineData(10f, 41.57f, true)]
    [InlineData(6f, 48f, true)]
    [InlineData(3.8f, 48f, false)]
    [InlineData(3f, 0f, false)]
    [InlineData(1.2f, 0f, false)]
    [InlineData(60f, 0f, false)]
    public void A_label_has_a_largest_size_on_screen_and_fades_when_far_or_very_near(float depth, float linePixels, bool opaque)
    {
        var f = new Fixture();
        // Pixels go with one over depth: 41.57 at 10 would be 69.3 at 6 and 109.4 at 3.8, so both
        // are held at 48. At 60 it would be 6.9, and the label is dropped.
        f.Label("Welcome in", f.At(Width / 2f, Height / 2f, depth));
        f.Frame();

        var p = f.Find("Welcome in");
        if (linePixels == 0)
        {
            Assert.Null(p);
            return;
        }
        Assert.NotNull(p);
        Assert.Equal(linePixels, p.Value.LinePixels, 1);
        Assert.Equal(linePixels, p.Value.Rect.W, 1);
        Assert.Equal(opaque, p.Value.Alpha > 0.999f);
        // Any label that is listed must be visible to some degree; one faded to almost nothing
        // should not be placed at all.
        Assert.True(p.Value.Alpha > 0.05f);
    }

    [Fact]
    public void A_text_wider_than_the_screen_is_drawn_smaller_to_fit()
    {
        var f = new Fixture();
        // At depth 5 the line would be 83 pixels high by distance alone, so the largest size
        // applies first and the width of the text must shrink it further.
        f.Label("Welcome to the Waystation inn, travellers", f.At(Width / 2f, Height / 2f, 5));
        f.Frame();

        var p = f.Layout.Placements.Single();
        Assert.True(OnScreen(p.Rect), p.Rect.ToString());
        Assert.True(p.Rect.Z > Width * 0.8f, "it should still fill most of the width");
    }

    [Fact]
    public void An_icon_and_its_label_move_together_and_the_icon_is_drawn_by_the_layout()
    {
        var f = new Fixture();
        var iconObject = f.Host.Scene.CreateObject("Indicator");
        iconObject.Position = f.At(4, 600, 10);
        // At 10 ahead the icon is about 66 pixels wide, so centred on x = 4 it would stick out
        // some 29 pixels on the left. Icon and label must shift by the same amount for the gap
        // between them to hold.
        var icon = iconObject.AddComponent(new Billboard { size = new Vector2(0.8f, 0.8f) });
        f.Label("2", iconObject.Position + new Vector3(0.75f, 0, 0), parent: iconObject);
        var loose = f.Host.Scene.CreateObject("Loose").AddComponent(new Billboard());
        loose.Owner.Position = f.At(270, 300, 10);
        f.Frame();

        var p = f.Find("2")!.Value;
        Assert.Same(icon, p.Icon);
        Assert.True(OnScreen(p.IconRect) && OnScreen(p.Rect), $"icon {p.IconRect}, label {p.Rect}");
        // The label stays where it was beside its icon: 0.75 to the right at 10 ahead.
        float ppu = f.Camera.FocalPixels / 10f;
        Assert.Equal(0.75f * ppu, Centre(p.Rect).X - Centre(p.IconRect).X, 1);
        Assert.Equal(0f, Centre(p.Rect).Y - Centre(p.IconRect).Y, 1);
        Assert.True(f.Layout.Holds(icon));
        Assert.False(f.Layout.Holds(loose), "a billboard without a label is not the layout's");
    }

    [Theory]
    // what is wrong with the label
    [InlineData("behind the camera")]
    [InlineData("empty text")]
    [InlineData("inactive")]
    [InlineData("clear colour")]
    public void A_label_that_cannot_be_seen_is_not_laid_out(string why)
    {
        var f = new Fixture();
        // The camera looks along +z, so z = -5 lies behind it. The other cases use a spot in plain
        // view, which leaves the named reason as the only cause for the label to be missing.
        var l = f.Label("Sign", why == "behind the camera" ? new Vector3(0, 0, -5) : f.At(Width / 2f, Height / 2f, 10));
        if (why == "empty text") l.text = "";
        if (why == "inactive") l.Owner.SetActive(false);
        if (why == "clear colour") l.color = Color.Clear;
        f.Frame();

        Assert.Empty(f.Layout.Placements);
    }

    [Fact]
    public void The_layout_follows_the_camera_from_frame_to_frame_and_a_new_screen_size()
    {
        var f = new Fixture();
        f.Label("Sign", new Vector3(0, 0, 10));
        f.Frame();
        var before = f.Find("Sign")!.Value.Rect;

        f.Camera.Owner.Position = new Vector3(1, 0, 0);
        f.Frame();
        // One unit sideways at depth 10 is about 83 pixels, well past the 10 asked for here.
        Assert.True(f.Find("Sign")!.Value.Rect.X < before.X - 10, "the label did not follow the camera's move");

        f.Host.Scene.ScreenWidth = 1280;
        f.Host.Scene.ScreenHeight = 720;
        // No frame runs between the resize and this read, so the layout has to take up the new
        // screen size when it is asked for its placements.
        var wide = f.Find("Sign")!.Value;
        // The sign is one unit left of the camera's axis and 10 ahead, so it shows a tenth of the
        // focal length left of the middle, x = 640.
        Assert.Equal(1280 / 2f - f.Camera.FocalPixels / 10f, Centre(wide.Rect).X, 1);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal, and equal values must share a hash code, so
        /// one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}

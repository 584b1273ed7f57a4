/*
 * Drives the interface's event system through a headless host and checks what the pointer hits,
 * when it counts as over the interface and when a button clicks. Tests add images and buttons to a
 * UIFixture, then ask Raycast directly or go through Press, MoveTo and Release, each of which
 * changes the input and runs one frame. The window keeps the reference size, so a canvas unit is a
 * pixel and canvas point (0, 0) is screen point (270, 480).
 */
using System.Numerics;
using Waystation.Engine.UI;

namespace Waystation.Engine.Tests.UI;

public class PointerTests
{
    [Theory]
    // Which of two overlapping images catches a press at their overlap: the later one is drawn on top.
    [InlineData(true, true, true, "Top")]
    [InlineData(false, true, true, "Bottom")]
    [InlineData(false, false, true, null)]
    [InlineData(true, true, false, "Bottom")] // the top one's object is inactive
    public void The_topmost_image_that_catches_hits_is_hit(bool topCatches, bool bottomCatches, bool topActive, string? expected)
    {
        var ui = new UIFixture();
        var bottom = ui.AddImage("Bottom", Vector2.Zero, new Vector2(200, 200));
        var top = ui.AddImage("Top", new Vector2(50, 0), new Vector2(200, 200));
        bottom.raycastTarget = bottomCatches;
        top.raycastTarget = topCatches;
        top.Owner.SetActive(topActive);

        // Bottom covers x from -100 to 100 and Top from -50 to 150, so x = 20 lies in both.
        var hit = ui.Events.Raycast(ui.Screen(new Vector2(20, 0)));

        Assert.Equal(expected, hit?.Target.Name);
        Assert.Equal(expected is not null, UIEventSystem.For(ui.Scene).Raycast(ui.Screen(new Vector2(20, 0))) is not null);
    }

    [Theory]
    // Two canvases with an image each at the same place: the one drawn last (higher sorting order, then later in
    // the hierarchy) is hit, whichever was made first.
    [InlineData(0, 0, "Second")]
    [InlineData(1, 0, "First")]
    [InlineData(0, 1, "Second")]
    [InlineData(-1, -2, "First")]
    public void The_canvas_drawn_on_top_is_hit_first(int firstOrder, int secondOrder, string expected)
    {
        var ui = new UIFixture();
        ui.Canvas.sortingOrder = firstOrder;
        ui.AddImage("First", Vector2.Zero, new Vector2(200, 200));
        var second = ui.Scene.CreateObject("Second canvas");
        var canvas = second.AddComponent<Canvas>();
        canvas.sortingOrder = secondOrder;
        canvas.matchWidthOrHeight = ui.Canvas.matchWidthOrHeight;
        ui.AddImage("Second", Vector2.Zero, new Vector2(200, 200), second);
        // AddImage lays out the fixture's own canvas, so the second one relies on this frame for
        // its layout.
        ui.Host.RunFrame();

        Assert.Equal(expected, ui.Events.Raycast(ui.Screen(Vector2.Zero))?.Target.Name);
    }

    [Fact]
    public void A_child_drawn_over_its_parent_hits_first_and_reports_the_parents_button()
    {
        var ui = new UIFixture();
        var button = ui.AddButton("Buy", Vector2.Zero, new Vector2(200, 80));
        var icon = ui.AddImage("Icon", new Vector2(-60, 0), new Vector2(40, 40), parent: button.Owner);

        var hit = ui.Events.Raycast(ui.Screen(new Vector2(-60, 0)));

        // The icon spans x from -80 to -40, inside the button's -100 to 100. It has no button of
        // its own, so the hit names the icon as target and the button from the object above it.
        Assert.Equal(icon.Owner, hit?.Target);
        Assert.Same(button, hit?.Button);
    }

    [Fact]
    public void Rotation_and_scale_of_an_element_change_where_it_catches_hits()
    {
        var ui = new UIFixture();
        var bar = ui.AddImage("Bar", Vector2.Zero, new Vector2(200, 20));
        // This point is outside a bar that reaches 10 units up, and inside once a quarter turn
        // makes it reach 100. No frame runs between the changes and the tests, so Raycast has to
        // see the new transform by itself.
        var end = ui.Screen(new Vector2(0, 90));
        Assert.Null(ui.Events.Raycast(end));

        bar.Owner.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.NotNull(ui.Events.Raycast(end));

        bar.Owner.LocalScale = Vector3.Zero; // popped-in panels start at scale 0 and catch nothing
        Assert.Null(ui.Events.Raycast(ui.Screen(Vector2.Zero)));
    }

    [Fact]
    public void A_press_that_begins_on_a_button_is_over_the_interface_until_it_is_released()
    {
        var ui = new UIFixture();
        ui.AddButton("Settings", new Vector2(0, 300), new Vector2(100, 100));

        ui.Press(new Vector2(0, 300));
        Assert.True(ui.Events.IsPointerOverInterface());
        Assert.True(ui.Events.PressBeganOverInterface);

        ui.MoveTo(new Vector2(0, -300)); // slides off onto free screen, still held
        // Nothing is under the pointer now; the answer stays true because of where the press
        // began. The release ends that, and the same spot then counts as free.
        Assert.True(ui.Events.IsPointerOverInterface());

        ui.Release();
        Assert.False(ui.Events.IsPointerOverInterface());
    }

    [Fact]
    public void A_press_that_begins_on_free_screen_is_over_the_interface_only_while_over_an_element()
    {
        var ui = new UIFixture();
        ui.AddButton("Settings", new Vector2(0, 300), new Vector2(100, 100));
        var knob = ui.AddImage("Knob", new Vector2(0, -300), new Vector2(100, 100));
        knob.raycastTarget = false; // the joystick's own pictures never count as interface

        // The knob does not catch hits, so this press counts as begun on free screen. From then on
        // the answer follows the pointer: true on the button, false again in the middle.
        ui.Press(new Vector2(0, -300));
        Assert.False(ui.Events.IsPointerOverInterface());
        ui.MoveTo(new Vector2(0, 300));
        Assert.True(ui.Events.IsPointerOverInterface());
        ui.MoveTo(new Vector2(0, 0));
        Assert.False(ui.Events.IsPointerOverInterface());
    }

    [Fact]
    public void Touches_are_tested_by_finger_and_a_missing_finger_is_not_over_anything()
    {
        var ui = new UIFixture();
        ui.AddButton("Button", Vector2.Zero, new Vector2(100, 100));
        // Set before the press, so that it arrives as a touch of finger 0.
        ui.Host.Input.ReportTouches = true;

        ui.Press(Vector2.Zero);

        Assert.True(ui.Events.IsPointerOverInterface(0));
        Assert.False(ui.Events.IsPointerOverInterface(1));
        ui.Release();
        // One more frame after the one that carried the release, finger 0 is a missing finger too.
        ui.Host.RunFrame();
        Assert.False(ui.Events.IsPointerOverInterface(0));
    }

    [Theory]
    // press on the button?, release on the button?, interactable?, clicks expected, refusals expected
    [InlineData(true, true, true, 1, 0)]
    [InlineData(true, false, true, 0, 0)]
    [InlineData(false, true, true, 0, 0)]
    // The same press on a greyed button is refused instead, so the button can say why it does nothing.
    [InlineData(true, true, false, 0, 1)]
    [InlineData(true, false, false, 0, 0)]
    [InlineData(false, true, false, 0, 0)]
    public void A_click_is_a_press_and_a_release_on_the_same_interactable_button(bool pressOn, bool releaseOn, bool interactable, int expected, int refusals)
    {
        var ui = new UIFixture();
        var button = ui.AddButton("Yes", new Vector2(0, 100), new Vector2(120, 60));
        button.interactable = interactable;
        int clicks = 0;
        int refused = 0;
        button.onClick.AddListener(() => clicks++);
        button.onRefused.AddListener(() => refused++);

        ui.Press(pressOn ? new Vector2(0, 100) : new Vector2(0, -200));
        // The release on the button is at (10, 95), not where the press was. The 120 x 60 button
        // around (0, 100) still holds that point, so a small slide does not lose the click.
        ui.MoveTo(releaseOn ? new Vector2(10, 95) : new Vector2(0, -200));
        ui.Release();

        Assert.Equal(expected, clicks);
        Assert.Equal(refusals, refused);
    }

    [Fact]
    public void Listeners_added_and_removed_at_run_time_take_effect_from_the_next_click()
    {
        var ui = new UIFixture();
        var button = ui.AddButton("Buy", Vector2.Zero, new Vector2(100, 100));
        var calls = new List<string>();
        void Late() => calls.Add("late");
        void Second() => calls.Add("second");
        // Changes the listeners while they are being called. The running click must still reach
        // Second and not yet Late, so it goes by the listeners it began with.
        void First()
        {
            calls.Add("first");
            button.onClick.RemoveListener(Second);
            button.onClick.AddListener(Late);
        }
        button.onClick.AddListener(First);
        button.onClick.AddListener(Second);

        ui.Press(Vector2.Zero);
        ui.Release();
        Assert.Equal(["first", "second"], calls);

        calls.Clear();
        // Left in place, First would run again and add Late a second time.
        button.onClick.RemoveListener(First);
        ui.Press(Vector2.Zero);
        ui.Release();
        Assert.Equal(["late"], calls);
    }

    [Fact]
    public void A_button_made_uninteractable_during_the_press_does_not_click_and_is_tinted_disabled()
    {
        var ui = new UIFixture();
        var button = ui.AddButton("Buy", Vector2.Zero, new Vector2(100, 100));
        var image = button.Owner.GetComponent<Image>()!;
        // Not white, so the check tells a tint multiplied with the image's own colour from one
        // that replaces it.
        image.color = new Engine.Rendering.Color(1, 0.5f, 0.5f);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Press(Vector2.Zero);
        Assert.Equal(image.color * button.pressedColor, image.DrawColor);
        button.interactable = false;
        // The pointer has not left the button, so it is the state at the release that stops the
        // click.
        ui.Release();

        Assert.Equal(0, clicks);
        Assert.Equal(image.color * button.disabledColor, image.DrawColor);
    }

    [Fact]
    public void Clicks_run_before_other_behaviours_frame_steps()
    {
        var ui = new UIFixture();
        var button = ui.AddButton("Go", Vector2.Zero, new Vector2(100, 100));
        var probe = ui.Scene.CreateObject("Probe").AddComponent<FrameProbe>();
        button.onClick.AddListener(() => probe.log.Add("click"));

        ui.Press(Vector2.Zero);
        // The press ran a frame of its own and logged it. Once cleared, the log holds just the
        // release frame, in which the click has to come first.
        probe.log.Clear();
        ui.Release();

        Assert.Equal(["click", "frame"], probe.log);
    }

    /// <summary>
    /// Logs its frame step into the list that the click listener also writes to, so the order of
    /// entries is the order of the calls.
    /// </summary>
    private sealed class FrameProbe : Engine.Scene.Behaviour
    {
        public List<string> log = [];

        protected override void OnFrame() => log.Add("frame");
    }
}

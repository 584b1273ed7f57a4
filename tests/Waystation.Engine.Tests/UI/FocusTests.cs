/*
 * Drives the UI focus with simulated key and pointer presses and checks which button holds it,
 * whether it is shown and what gets clicked. Every test builds the private Fixture, sends input
 * through the headless host, and runs a frame so that the UI event system can act on it before the
 * result is read. The first key press only reveals the focus, so key sequences begin with one
 * press that neither moves nor clicks.
 */
using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Input;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;

namespace Waystation.Engine.Tests.UI;

/// <summary>The focus a gamepad or the arrow keys move over the buttons of the topmost shown focus scope.</summary>
public class FocusTests
{
    // An overlay canvas (units are pixels): a panel with a wide button on top and a row of two under it, the
    // right one a little lower and, counting a step aside twice, further from the left one than the top button is.
    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly SceneObject Panel;
        /// <summary>
        /// Per button name, a click adds 1 and a refused press adds 100, so 101 reads as one of
        /// each.
        /// </summary>
        public readonly Dictionary<string, int> Clicks = [];

        public Fixture()
        {
            var canvas = Host.Scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Panel = Host.Scene.CreateObject("Panel", canvas);
            Panel.AddComponent(new RectTransform { sizeDelta = new Vector2(400, 400) });
            Panel.AddComponent<FocusScope>();
            Add(Panel, "Top", new Vector2(0, 70), new Vector2(300, 60));
            Add(Panel, "Left", new Vector2(-120, 0), new Vector2(80, 60));
            Add(Panel, "Right", new Vector2(130, -10), new Vector2(80, 60));
            Host.Scene.ScreenWidth = 800;
            Host.Scene.ScreenHeight = 800;
            Host.RunFrame();
        }

        /// <summary>
        /// The count is set to 0 before any press can arrive, because += on a missing dictionary
        /// key would throw. Names must differ, or two buttons would share one count.
        /// </summary>
        public Button Add(SceneObject parent, string name, Vector2 at, Vector2 size)
        {
            var o = Host.Scene.CreateObject(name, parent);
            o.AddComponent(new RectTransform { anchoredPosition = at, sizeDelta = size });
            var b = o.AddComponent<Button>();
            Clicks[name] = 0;
            b.onClick.AddListener(() => Clicks[name]++);
            b.onRefused.AddListener(() => Clicks[name] += 100);
            return b;
        }

        /// <summary>
        /// Runs a frame after each key, so presses are handled one by one, and returns the name
        /// focused after the last.
        /// </summary>
        public string Press(params Key[] keys)
        {
            foreach (var k in keys)
            {
                Host.Input.PressKey(k);
                Host.RunFrame();
            }
            return Focused;
        }

        /// <summary>
        /// Gives an empty string when nothing is focused, so tests can compare names without a null
        /// check.
        /// </summary>
        public string Focused => UIEventSystem.For(Host.Scene).Focused?.Owner.Name ?? "";
    }

    /// <summary>
    /// From Left, Right is 250 across and 10 aside, or 270 with the step aside doubled; Top is 120
    /// across and 70 aside, or 260. Right must win all the same, because it shares the row.
    /// </summary>
    [Theory]
    [InlineData("first press only shows the focus", "Top", Key.PadDown)]
    [InlineData("down goes to the nearest row, keeping in line", "Left", Key.PadDown, Key.PadDown)]
    [InlineData("right stays in the row although the top is nearer", "Right", Key.PadDown, Key.PadDown, Key.PadRight)]
    [InlineData("nothing ahead keeps the focus", "Left", Key.PadDown, Key.PadDown, Key.PadLeft)]
    [InlineData("arrow keys move it as the d-pad does", "Top", Key.Down, Key.Down, Key.Right, Key.Up)]
    public void The_focus_moves_to_the_nearest_button_in_line_in_that_direction(string why, string expected, params Key[] keys)
    {
        var f = new Fixture();
        Assert.True(f.Press(keys) == expected, why);
        // Moving the focus must neither click a button nor count as a refused press.
        Assert.All(f.Clicks.Values, c => Assert.Equal(0, c));
    }

    [Fact]
    public void A_presses_the_focused_button_once_shown_a_greyed_one_is_refused_and_a_pointer_press_hides_the_focus()
    {
        var f = new Fixture();
        f.Press(Key.PadA);
        Assert.Equal(0, f.Clicks["Top"]);
        Assert.True(UIEventSystem.For(f.Host.Scene).FocusShown);
        f.Press(Key.PadA);
        Assert.Equal(1, f.Clicks["Top"]);
        f.Host.Scene.Find("Canvas/Panel/Top")!.GetComponent<Button>()!.interactable = false;
        f.Press(Key.Enter);
        // The earlier click plus one refusal, 1 + 100: Enter reached the greyed button but did not
        // click it.
        Assert.Equal(101, f.Clicks["Top"]);

        f.Host.Input.Press(new Vector2(10, 10));
        f.Host.RunFrame();
        Assert.False(UIEventSystem.For(f.Host.Scene).FocusShown);
    }

    [Fact]
    public void The_scope_drawn_last_holds_the_focus_and_hands_it_back_when_it_goes()
    {
        var f = new Fixture();
        var canvas = f.Host.Scene.Find("Canvas")!;
        // Created after Panel under the same canvas, so it is drawn later and its scope comes out
        // on top.
        var over = f.Host.Scene.CreateObject("Over", canvas);
        over.AddComponent(new RectTransform { sizeDelta = new Vector2(200, 200) });
        over.AddComponent<FocusScope>();
        var ok = f.Add(over, "Ok", Vector2.Zero, new Vector2(100, 50));
        over.GetComponent<FocusScope>()!.first = ok;
        f.Host.RunFrame();
        Assert.Equal("Ok", f.Focused);
        // Ok is the only button in its scope, so going up finds nothing, and the focus must not
        // leak to Top in the panel underneath.
        Assert.Equal("Ok", f.Press(Key.PadUp, Key.PadUp));

        over.SetActive(false);
        f.Host.RunFrame();
        Assert.Equal("Top", f.Focused);
        // With both scopes inactive there is nothing left to hold the focus, so the name is empty
        // and no scope is reported.
        f.Panel.SetActive(false);
        f.Host.RunFrame();
        Assert.Equal("", f.Focused);
        Assert.False(UIEventSystem.For(f.Host.Scene).HasFocusScope);
    }
}

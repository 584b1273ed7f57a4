using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Input;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Input;

/// <summary>Records what a behaviour's frame step sees of the input, one entry a frame.</summary>
public sealed class InputProbe : Behaviour
{
    public List<string> Buttons { get; } = [];
    public List<Vector2> Positions { get; } = [];
    public List<string> Touches { get; } = [];
    public List<bool> Space { get; } = [];

    protected override void OnFrame()
    {
        var input = World.Input;
        Buttons.Add((input.PrimaryDown ? "d" : "") + (input.PrimaryHeld ? "h" : "") + (input.PrimaryUp ? "u" : ""));
        Positions.Add(input.PointerPosition);
        Touches.Add(string.Join(",", input.Touches.Select(t => $"{t.FingerId}:{t.Phase}")));
        Space.Add(input.KeyDown(Key.Space));
    }
}

public class ScriptedInputTests
{
    private readonly HeadlessHost host = new();
    private readonly InputProbe probe;

    public ScriptedInputTests() => probe = host.Scene.CreateObject("probe").AddComponent<InputProbe>();

    // Each character before a frame: P press, R release, C cancel the touch, M move, K press Space.
    private void Run(params string[] frames)
    {
        int n = 0;
        foreach (var actions in frames)
        {
            foreach (var a in actions)
            {
                n++;
                switch (a)
                {
                    case 'P': host.Input.Press(new Vector2(n, 10)); break;
                    case 'R': host.Input.Release(); break;
                    case 'C': host.Input.CancelTouch(); break;
                    case 'M': host.Input.MoveTo(new Vector2(n, 20)); break;
                    case 'K': host.Input.PressKey(Key.Space); break;
                }
            }
            host.RunFrame();
        }
    }

    [Theory]
    [InlineData("P,,,R,", "dh,h,h,u,")]
    [InlineData("P,M,R", "dh,h,u")]
    // A press and release before the same frame is a press in that frame and a release in the next.
    [InlineData("PR,,", "dh,u,")]
    [InlineData("P,RP,,", "dh,u,dh,h")]
    [InlineData("PRPR,,,,", "dh,u,dh,u,")]
    // Pressing while held and releasing while up change nothing.
    [InlineData("P,P,R,R", "dh,h,u,")]
    [InlineData("R,,", ",,")]
    public void The_primary_button_has_one_edge_a_frame_and_none_is_lost(string script, string expected)
    {
        Run(script.Split(','));
        Assert.Equal(expected.Split(','), probe.Buttons);
    }

    [Fact]
    public void The_pointer_moves_without_a_press_and_a_quick_tap_shows_where_it_was_pressed()
    {
        Run("M", "", "PM", "R");
        Assert.Equal([new(1, 20), new(1, 20), new(3, 20), new(3, 20)], probe.Positions);

        // Press at one point and release before the frame: the press frame shows the press point.
        host.Input.Press(new Vector2(50, 60));
        host.Input.Release();
        host.Input.MoveTo(new Vector2(70, 80));
        host.RunFrames(2);
        Assert.Equal([new(50, 60), new(70, 80)], probe.Positions.TakeLast(2));
    }

    [Fact]
    public void A_key_is_down_for_exactly_one_frame_per_press()
    {
        Run("K", "", "K", "K", "KK", "");
        Assert.Equal([true, false, true, true, true, false], probe.Space);
        Assert.False(host.Input.KeyDown(Key.Enter));
    }

    [Theory]
    [InlineData("P,,M,R,", "0:Began,0:Stationary,0:Moved,0:Ended,")]
    [InlineData("PR,,", "0:Began,0:Ended,")]
    [InlineData("P,C,", "0:Began,0:Canceled,")]
    [InlineData("P,RP,R,", "0:Began,0:Ended,0:Began,0:Ended")]
    public void Touch_phases_follow_the_primary_button_when_touches_are_reported(string script, string expected)
    {
        host.Input.ReportTouches = true;
        Run(script.Split(','));
        Assert.Equal(expected.Split(','), probe.Touches);
    }

    [Fact]
    public void Without_touch_reporting_there_are_no_touches_and_switching_it_on_mid_press_begins_one()
    {
        Run("P", "M", "");
        Assert.All(probe.Touches, t => Assert.Equal("", t));

        host.Input.ReportTouches = true;
        Run("", "M", "R", "");
        Assert.Equal(["0:Began", "0:Moved", "0:Ended", ""], probe.Touches.TakeLast(4));
    }
}

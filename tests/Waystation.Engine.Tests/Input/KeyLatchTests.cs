using Waystation.Engine.Hosting;
using Waystation.Engine.Input;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;

namespace Waystation.Engine.Tests.Input;

public class KeyLatchTests
{
    // Between samples: s or e press Space or Enter; each '|' is a sample, after which Space and Enter are read.
    [Theory]
    [InlineData("s|", "S")]
    // Pressed and released between two samples: up at both, and still seen once.
    [InlineData("|s||", "-,S,-")]
    [InlineData("ss|", "S")]
    [InlineData("se|e|", "SE,E")]
    // A press reported after a frame's sample belongs to the next frame, never to none.
    [InlineData("||s|", "-,-,S")]
    public void Every_press_between_two_samples_shows_in_the_next_frame_only(string events, string expected)
    {
        var latch = new KeyLatch();
        var seen = new List<string>();
        foreach (var c in events)
        {
            switch (c)
            {
                case 's': latch.Press(Key.Space); break;
                case 'e': latch.Press(Key.Enter); break;
                case '|':
                    latch.Sample();
                    var frame = (latch.Down(Key.Space) ? "S" : "") + (latch.Down(Key.Enter) ? "E" : "");
                    seen.Add(frame.Length == 0 ? "-" : frame);
                    break;
            }
        }
        Assert.Equal(expected.Split(','), seen);
    }

    [Fact]
    public void A_tap_given_between_frames_reaches_the_interface_even_in_a_frame_without_a_physics_step()
    {
        // Escape is read by the interface once a frame, not per physics step, so a short frame still hears it.
        var host = new HeadlessHost();
        var canvas = host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var close = host.Scene.CreateObject("Close", canvas);
        close.AddComponent<RectTransform>();
        var button = close.AddComponent<Button>();
        button.cancelOnEscape = true;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.RunFrame();

        host.Input.PressKey(Key.Escape);
        host.Scene.RunFrame(0.001f);
        Assert.Equal(1, clicks);
        host.Scene.RunFrame(0.001f);
        Assert.Equal(1, clicks);
    }
}

/*
 * Checks play scripts from text to effect: lines parse into commands, bad lines stop with a
 * message, and parsed commands drive a headless host. The parsing tests compare command values,
 * line numbers included. The running tests hand a parsed script to a ScriptRunner built on a
 * HeadlessHost and a StateDump, then read the host's input or the dump's JSON. Each of those runs
 * builds a fresh host, so no state passes from one to the next.
 */
using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Input;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Hosting;

public class PlayScriptTests
{
    [Fact]
    public void Every_command_parses_and_comments_and_blank_lines_are_skipped()
    {
        var script = PlayScript.Parse("""
            # warm up
            frames 10
            seconds 1.5   # trailing comment

            down 270 480
            move 300.5 400
            up
            key C
            key 3
            dump out/state.json
            """);
        Assert.Equal<ScriptCommand>(
            [
                new ScriptCommand.Frames(2, 10),
                new ScriptCommand.Seconds(3, 1.5),
                new ScriptCommand.Down(5, 270, 480),
                new ScriptCommand.Move(6, 300.5f, 400),
                new ScriptCommand.Up(7),
                new ScriptCommand.KeyPress(8, Key.C),
                new ScriptCommand.KeyPress(9, Key.Digit3),
                new ScriptCommand.Dump(10, "out/state.json"),
            ],
            script.Commands);
    }

    [Theory]
    [InlineData("jump 3", "play.txt:2: unknown command 'jump'")]
    [InlineData("frames", "play.txt:2: 'frames': expected 'frames N'")]
    [InlineData("frames -1", "play.txt:2: 'frames -1': expected 'frames N'")]
    [InlineData("frames 2.5", "play.txt:2: 'frames 2.5': expected 'frames N'")]
    [InlineData("seconds soon", "play.txt:2: 'seconds soon': expected 'seconds S'")]
    [InlineData("down 10", "play.txt:2: 'down 10': expected 'down X Y'")]
    [InlineData("move 1 2 3", "play.txt:2: 'move 1 2 3': expected 'move X Y'")]
    [InlineData("up now", "play.txt:2: 'up now': expected 'up'")]
    [InlineData("key Ctrl", "play.txt:2: 'key Ctrl': expected 'key K (a letter, a digit, F1 to F12, Space, Enter, Escape, Tab)'")]
    [InlineData("key 42", "play.txt:2: 'key 42': expected 'key K (a letter, a digit, F1 to F12, Space, Enter, Escape, Tab)'")]
    [InlineData("pad x", "play.txt:2: 'pad x': expected 'pad B (a gamepad button: up, down, left, right, a, b, start)'")]
    [InlineData("pad 3", "play.txt:2: 'pad 3': expected 'pad B (a gamepad button: up, down, left, right, a, b, start)'")]
    [InlineData("pad a b", "play.txt:2: 'pad a b': expected 'pad B (a gamepad button: up, down, left, right, a, b, start)'")]
    [InlineData("walk 1 2", "play.txt:2: unknown command 'walk'")]
    [InlineData("dump", "play.txt:2: 'dump': expected 'dump FILE'")]
    public void A_bad_line_stops_the_script_with_its_line_number(string line, string message)
    {
        // The bad line sits between two good ones, so a count that started at 0 or ran on to the
        // end would not give 2. The good first line does not save the script: the whole parse
        // throws.
        var e = Assert.Throws<ScriptException>(() => PlayScript.Parse("frames 1\n" + line + "\nframes 1", "play.txt"));
        Assert.Equal(message, e.Message);
        Assert.Equal(2, e.Line);
    }

    [Theory]
    [InlineData("pad up", Key.PadUp)]
    [InlineData("pad Down", Key.PadDown)]
    [InlineData("pad left", Key.PadLeft)]
    [InlineData("pad right", Key.PadRight)]
    [InlineData("pad a", Key.PadA)]
    [InlineData("pad B", Key.PadB)]
    [InlineData("pad start", Key.PadStart)]
    public void A_gamepad_button_is_pressed_as_its_pad_key(string line, Key key)
    {
        var script = PlayScript.Parse(line, "play.txt");
        Assert.Equal([new ScriptCommand.KeyPress(1, key)], script.Commands);
        // Checks the way back from key to name. Button names are read in either case but written
        // in lower case: "pad B" gives PadB, whose name must be "b".
        Assert.Equal(line.ToLowerInvariant(), "pad " + ScriptCommands.PadName(key));
    }

    /// <summary>Steps along the pointer's drag from where it was pressed, as a joystick-driven walker would.</summary>
    private sealed class DragWalker : Behaviour
    {
        /// <summary>
        /// Set on the press frame and only read while the button is held, so a value left from an
        /// earlier drag does no harm.
        /// </summary>
        private Vector2 pressedAt;

        // Input edges belong to frames (a frame may run no physics step), so the press is caught here.
        protected override void OnFrame()
        {
            if (World.Input.PrimaryDown) pressedAt = World.Input.PointerPosition;
        }

        protected override void OnPhysicsStep()
        {
            var input = World.Input;
            if (!input.PrimaryHeld) return;
            // A drag of 90 pixels is full speed and longer ones are cut to length 1. The script's
            // drag of 60 right and 50 up gives (0.67, 0.56), length 0.87, so it is not cut.
            // Normalizing only above 1 also keeps a zero drag from being divided by zero.
            var drag = (input.PointerPosition - pressedAt) / 90f;
            if (drag.Length() > 1) drag = Vector2.Normalize(drag);
            // Pointer up becomes world +Z. The 0.1 is per physics step, so the distance walked
            // depends on how many steps ran.
            Owner.Position += new Vector3(drag.X, 0, drag.Y) * 0.1f;
        }
    }

    [Fact]
    public void Pointer_commands_use_window_pixels_with_the_origin_at_the_top_left()
    {
        var host = new HeadlessHost();
        new ScriptRunner(host, new StateDump()).Run(PlayScript.Parse("down 100 200\nframes 1"));
        // Scripts count y down from the top while the pointer's y grows upward: 200 down a window
        // 960 high is 960 - 200 = 760.
        Assert.Equal(new Vector2(100, 760), host.Input.PointerPosition);
        Assert.True(host.Input.PrimaryHeld);
    }

    [Fact]
    public void The_same_script_gives_the_same_dump()
    {
        string RunOnce()
        {
            var host = new HeadlessHost(seed: 5);
            host.Scene.CreateObject("Walker").AddComponent<DragWalker>();
            host.Scene.Prefs.SetInt("Coin", 3);
            host.Scene.Log.Line("hello");
            var dump = new StateDump();
            dump.AddSection("hud", w => { w.WriteStartObject(); w.WriteString("coin", "3"); w.WriteEndObject(); });
            new ScriptRunner(host, dump).Run(PlayScript.Parse("down 270 700\nmove 330 650\nseconds 2\nup\nframes 3"));
            return dump.ToJson(host);
        }
        var first = RunOnce();
        Assert.Equal(first, RunOnce());
        // Equal dumps could both be empty, so these lines check the content. "Coin" is the pref, a
        // number; "coin" is the added section's string, and the case tells them apart.
        Assert.Contains("\"Coin\": 3", first);
        Assert.Contains("\"coin\": \"3\"", first);
        Assert.Contains("\"path\": \"Walker\"", first);
    }
}

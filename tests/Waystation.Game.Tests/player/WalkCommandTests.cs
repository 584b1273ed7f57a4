/*
 * Checks the script commands that walk the player: how they parse, how they steer and how they
 * fail. The play tests build a bare headless host with an object named PlayerRoot and let a
 * ScriptRunner play a short script on it. DragWalker takes the place of the game's joystick and
 * movement, so the walk depends only on the pointer drag that the command produces.
 */
using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;
using Waystation.Game.Headless;
using Waystation.Game.Player;

namespace Waystation.Game.Tests.Player;

[Collection(GameCollection.Name)]
public class WalkCommandTests
{
    /// <summary>Steps along the pointer's drag from where it was pressed, as a joystick-driven walker would.</summary>
    private sealed class DragWalker : Behaviour
    {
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
            // A drag of 90 counts as full speed, 0.1 a step; 45 gives 0.05, and a longer drag is
            // cut back to length 1.
            var drag = (input.PointerPosition - pressedAt) / 90f;
            if (drag.Length() > 1) drag = Vector2.Normalize(drag);
            Owner.Position += new Vector3(drag.X, 0, drag.Y) * 0.1f;
        }
    }

    [Theory]
    [InlineData("walk -2 4.5", null)]
    [InlineData("walk-to Level1/Beds/Bed1", null)]
    [InlineData("walk 1 NaN", "play.txt:1: 'walk 1 NaN': expected 'walk X Z'")]
    [InlineData("walk 1", "play.txt:1: 'walk 1': expected 'walk X Z'")]
    [InlineData("walk-to", "play.txt:1: 'walk-to': expected 'walk-to NAME'")]
    public void Walk_lines_parse_or_name_their_usage(string line, string? error)
    {
        if (error is null)
        {
            var command = Assert.Single(GameScript.Parse(line, "play.txt").Commands);
            // Tested on walk-to because both command names begin with walk.
            Assert.Equal(line.StartsWith("walk-to") ? typeof(WalkCommands.WalkTo) : typeof(WalkCommands.Walk), command.GetType());
        }
        else
        {
            Assert.Equal(error, Assert.Throws<ScriptException>(() => GameScript.Parse(line, "play.txt")).Message);
        }
    }

    [Fact]
    public void Walking_steers_by_dragging_the_pointer_until_the_player_is_within_reach()
    {
        var host = new HeadlessHost();
        var player = host.Scene.CreateObject("PlayerRoot");
        player.AddComponent<DragWalker>();
        new ScriptRunner(host, new StateDump()).Run(GameScript.Parse("walk 3 -4"));
        Assert.True(Vector2.Distance(new Vector2(player.Position.X, player.Position.Z), new Vector2(3, -4)) <= 0.3f);
        Assert.False(host.Input.PrimaryHeld);
    }

    [Fact]
    public void A_walk_that_cannot_arrive_fails_with_its_line_after_30_seconds_of_game_time()
    {
        var host = new HeadlessHost();
        // With no walker on it the object stays at the origin however the pointer is dragged, so
        // only the time limit can end the walk.
        host.Scene.CreateObject("PlayerRoot");
        var runner = new ScriptRunner(host, new StateDump());
        var e = Assert.Throws<ScriptException>(() => runner.Run(GameScript.Parse("frames 1\nwalk 5 5", "s.txt")));
        Assert.StartsWith("s.txt:2: walk did not reach (5, 5) within 30 s", e.Message);
        // The limit counts from the start of the walk, after the frame of the first command; the
        // extra 0.1 leaves room for that.
        Assert.InRange(host.Scene.Time.Now, 30, 30.1);
    }

    [Fact]
    public void A_walk_to_a_name_that_leads_nowhere_is_refused_before_anything_is_played()
    {
        var host = new HeadlessHost();
        host.Scene.CreateObject("PlayerRoot");
        var runner = new ScriptRunner(host, new StateDump());
        var e = Assert.Throws<ScriptException>(() => runner.Run(GameScript.Parse("frames 3\nwalk-to Nowhere", "s.txt")));
        Assert.Equal("s.txt:2: 'walk-to Nowhere': there is no object named 'Nowhere'", e.Message);
        // The name is looked up before the first command is played, so the three frames ahead of
        // it have not run either.
        Assert.Equal(0, host.Scene.Time.FrameCount);
    }
}

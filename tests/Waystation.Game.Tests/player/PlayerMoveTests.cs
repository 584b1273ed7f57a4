/*
 * Checks how the player walks, turns and animates from the joystick's output, how the floor's
 * bounds limit the walk, and how tokens fly into a zone when money is lost. The tests press and
 * drag on the canvas, run frames or seconds of game time, then compare the position, the body's
 * rotation and the animator's values. The joystick updates once a frame while the walk moves in
 * physics steps, so expected distances are counted in steps. PlayerMove.playerMove and
 * UI_Rocker.ui_Control are static, which is why the class shares the game collection and does not
 * run beside its other tests.
 */
using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Platform;
using Waystation.Engine.Scene;
using Waystation.Game.Player;

namespace Waystation.Game.Tests.Player;

[Collection(GameCollection.Name)]
public class PlayerMoveTests
{
    private static (TestGame Game, SceneObject Player) Start(Vector3 at = default)
    {
        var game = new TestGame();
        game.Host.RunFrame();
        var player = game.SpawnPlayer(at);
        game.Host.RunFrame();
        return (game, player);
    }

    /// <summary>
    /// The animator sits on the first child, the body that turns to face the way; the root is what
    /// changes position.
    /// </summary>
    private static Animator Anm(SceneObject player) => player.GetChild(0).GetComponent<Animator>()!;

    // Presses at the canvas origin and, a frame later, moves the finger to the offset.
    private static void PressAndPull(TestGame game, Vector2 offset)
    {
        // The press needs a frame to itself so that the base settles at the origin. The move is
        // only set here and takes effect in the caller's next frame.
        game.Host.Input.Press(game.ScreenAt(Vector2.Zero));
        game.Host.RunFrame();
        game.Host.Input.MoveTo(game.ScreenAt(offset));
    }

    [Fact]
    public void Creation_marks_the_body_as_the_player_and_fills_the_slot()
    {
        var (_, player) = Start();
        Assert.True(Anm(player).GetBool("Player"));
        Assert.Same(player.GetComponent<PlayerMove>(), PlayerMove.playerMove);
        Assert.False(PlayerMove.playerMove!.move);
    }

    /// <summary>
    /// Press and release both come before a frame runs, so the finger is up again by the time the
    /// joystick looks; the 30 frames would expose a late step.
    /// </summary>
    [Fact]
    public void A_one_frame_tap_moves_nothing()
    {
        var (game, player) = Start();
        game.Host.Input.Press(game.ScreenAt(new Vector2(120, 0)));
        game.Host.Input.Release();
        game.Host.RunFrames(30);
        Assert.Equal(Vector3.Zero, player.Position);
        Assert.False(Anm(player).GetBool("Walk"));
        Assert.False(PlayerMove.playerMove!.move);
    }

    [Fact]
    public void Full_deflection_right_moves_0_1_along_world_x_per_physics_step_whatever_the_facing()
    {
        // One physics step a frame, so each step reads the joystick of the frame before.
        var game = new TestGame(frameSeconds: GameTime.PhysicsStep);
        game.Host.RunFrame();
        var player = game.SpawnPlayer(new Vector3(2, 0, -3));
        // Root and body are both turned, so a step taken relative to either would not run along
        // world x.
        player.LocalEulerAngles = new Vector3(0, 90, 0);
        player.GetChild(0).LocalEulerAngles = new Vector3(0, 135, 0);
        game.Host.RunFrame();
        PressAndPull(game, new Vector2(200, 0));
        game.Host.RunFrame();
        // The knob is on the rim and the base has not started trailing: the pull is exactly full.
        Assert.Equal(new Vector3(1, 0, 0), UI_Rocker.ui_Control!.GetDir());

        var start = player.Position;
        game.Host.RunFrame();
        Assert.Equal(new Vector3(2.1f, 0, -3), player.Position);
        Assert.Equal(start + new Vector3(0.1f, 0, 0), player.Position);

        // From here on the base trails the finger 5 units a frame, 45 units behind the knob: 0.09 a step.
        start = player.Position;
        game.Host.RunFrames(10);
        var moved = player.Position - start;
        Assert.Equal(0.9f, moved.X, 4);
        Assert.Equal(0f, moved.Y);
        Assert.Equal(0f, moved.Z, 5);
    }

    /// <summary>
    /// The pairs have length 1 (0.6 and -0.8 square to 0.36 and 0.64), so times 40 they give equal
    /// pulls, and a dot product with them is 1 when the directions agree.
    /// </summary>
    public static TheoryData<float, float> Directions => new()
    {
        { 1, 0 },
        { 0, 1 },
        { -1, 0 },
        { 0, -1 },
        { 0.6f, -0.8f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Screen_right_walks_to_world_x_and_screen_up_to_world_z_and_the_body_turns_to_face_the_way(float x, float y)
    {
        var (game, player) = Start();
        player.LocalEulerAngles = new Vector3(0, 200, 0);
        var way = new Vector3(x, 0, y);
        PressAndPull(game, new Vector2(x, y) * 40);
        game.Host.RunFrame();
        // Counting starts here because the frame above is the first to see the pull. The number of
        // steps in the 60 frames is read from the clock, not assumed.
        long steps = game.Scene.Time.PhysicsStepCount;
        var start = player.Position;
        game.Host.RunFrames(60);
        steps = game.Scene.Time.PhysicsStepCount - steps;

        var moved = player.Position - start;
        // A 40-unit pull is 0.8 of the radius: 0.08 per step, along the pull.
        Assert.Equal(0.08f * steps, moved.Length(), 3);
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(moved), way), 4);
        Assert.Equal(1f, Vector3.Dot(player.GetChild(0).Forward, way), 3);
        Assert.True(Anm(player).GetBool("Walk"));
        Assert.Equal(1f, Anm(player).GetFloat("Speed"));
    }

    [Fact]
    public void A_knob_on_the_base_still_walks_in_place_without_turning()
    {
        var (game, player) = Start(new Vector3(1, 0, 2));
        var facing = player.GetChild(0).Rotation;
        // The finger stays on the base, so the direction is zero: the walk flag goes on, but the
        // step has no length and there is no way to turn to.
        game.Host.Input.Press(game.ScreenAt(Vector2.Zero));
        game.Host.RunFrames(20);
        Assert.True(PlayerMove.playerMove!.move);
        Assert.True(Anm(player).GetBool("Walk"));
        Assert.Equal(new Vector3(1, 0, 2), player.Position);
        Assert.Equal(facing, player.GetChild(0).Rotation);
    }

    [Fact]
    public void Release_stops_the_walk_animation_in_the_same_frame_and_repeated_presses_leave_no_paused_slow_downs()
    {
        var (game, player) = Start();
        var anm = Anm(player);
        // Ahead of the HUD in the tree, so only the joystick's priority puts its frame step first.
        player.SetAsFirstSibling();
        game.Host.RunSeconds(0.5);
        int baseline = game.Scene.Tweens.LiveCount;
        for (int press = 0; press < 20; press++)
        {
            PressAndPull(game, new Vector2(0, 80));
            game.Host.RunFrames(6);
            Assert.True(anm.GetFloat("Speed") > 0.5f);
            game.Host.Input.Release();
            game.Host.RunFrame();
            Assert.False(anm.GetBool("Walk"));
            Assert.Equal(0f, anm.GetFloat("Speed"));
            Assert.False(PlayerMove.playerMove!.move);
            // Three more frames show that nothing writes the speed again after the release.
            game.Host.RunFrames(3);
            Assert.Equal(0f, anm.GetFloat("Speed"));
        }
        // Each press paused the slow-down of the release before; those must not pile up.
        Assert.InRange(game.Scene.Tweens.LiveCount, 0, baseline + 1);
        var at = player.Position;
        game.Host.RunSeconds(1);
        Assert.Equal(at, player.Position);
        // After a second the last slow-down has ended too, so the count must match the baseline
        // exactly, without the allowance of one.
        Assert.Equal(baseline, game.Scene.Tweens.LiveCount);
    }

    [Fact]
    public void The_floor_edge_stops_the_walk_and_walking_along_it_still_slides()
    {
        float edge = TestGame.FloorWalkSize / 2;
        var (game, player) = Start(new Vector3(edge - 0.5f, 0, 0));
        // The pull is 50 long and points to (0.6, 0.8), so a step is 0.06 in x and 0.08 in z. The
        // 0.5 left to the edge is used up in about nine steps; after that only the z part moves
        // the player.
        PressAndPull(game, new Vector2(30, 40));
        game.Host.RunSeconds(2);
        Assert.Equal(edge, player.Position.X);
        Assert.True(player.Position.Z > 1f, "the part of the step along the edge is kept");
        Assert.Equal(0f, player.Position.Y);

        game.Host.Input.MoveTo(game.ScreenAt(new Vector2(-200, 0)));
        game.Host.RunSeconds(0.5);
        Assert.True(player.Position.X < edge - 1f);
    }

    [Fact]
    public void A_character_outside_the_floor_is_not_pulled_in_but_cannot_walk_further_out()
    {
        // x 15 is already off the floor. The position must stay exactly there under an outward
        // pull: neither set back to the edge nor carried on.
        var (game, player) = Start(new Vector3(15, 0, 3));
        PressAndPull(game, new Vector2(200, 0));
        game.Host.RunSeconds(1);
        Assert.Equal(new Vector3(15, 0, 3), player.Position);

        game.Host.Input.MoveTo(game.ScreenAt(new Vector2(-200, 0)));
        game.Host.RunSeconds(1);
        Assert.True(player.Position.X < 14f);
    }

    [Fact]
    public void Without_bounds_in_force_the_walk_is_not_limited()
    {
        var (game, player) = Start(new Vector3(9.5f, 0, 0));
        game.Level.Find("Floor")!.GetComponent<WalkBounds>()!.Enabled = false;
        PressAndPull(game, new Vector2(200, 0));
        game.Host.RunSeconds(1);
        Assert.True(player.Position.X > 12f);
    }

    /// <summary>
    /// Calls OnLoseMoney in two consecutive physics steps. The counter goes on falling below zero
    /// afterwards, so the test waits for it to be no longer above 0 rather than equal to 0.
    /// </summary>
    private sealed class Payer : Behaviour
    {
        public SceneObject? zone;
        public int left = 2;

        protected override void OnPhysicsStep()
        {
            if (left-- > 0) PlayerMove.playerMove!.OnLoseMoney(zone!);
        }
    }

    // Rides on each token and notes where and when it was destroyed.
    private sealed class LandingProbe : Behaviour
    {
        public Vector3 where;
        /// <summary>
        /// Stays -1 until the token is destroyed, so a positive value shows that it has gone.
        /// </summary>
        public double when = -1;

        protected override void OnDestroy()
        {
            where = Owner.Position;
            when = Time.Now;
        }
    }

    [Fact]
    public void Tokens_thrown_in_consecutive_physics_steps_land_in_the_zone_and_are_destroyed_each_on_its_own_landing()
    {
        var (game, _) = Start(new Vector3(1, 0, 1));
        // The probe goes on the prefab before anything is thrown, so the tokens made from it bring
        // their own.
        game.Root.prefeb!.heartPF!.AddComponent<LandingProbe>();
        var zone = game.Scene.CreateObject("Zone");
        zone.Position = new Vector3(4, 0, 5);
        var payer = zone.AddComponent(new Payer { zone = zone }) as Payer;
        var thrown = new List<double>();
        while (payer!.left > 0)
        {
            // A rise in the number of tokens marks a throw, and the clock after that frame is
            // taken as its time. This relies on a frame holding at most one physics step, or two
            // throws would be noted as one.
            int before = game.Scene.Roots.Count(o => o.Name == "HeartToken");
            game.Host.RunFrame();
            if (game.Scene.Roots.Count(o => o.Name == "HeartToken") > before) thrown.Add(game.Scene.Time.Now);
        }
        var probes = game.Scene.Roots.Where(o => o.Name == "HeartToken").Select(o => o.GetComponent<LandingProbe>()!).ToList();
        Assert.Equal(2, probes.Count);
        Assert.Equal(2, thrown.Count);
        Assert.True(thrown[1] > thrown[0], "one token a physics step; at this frame rate the steps fall in different frames");

        game.Host.RunSeconds(0.5);
        Assert.True(probes[0].when > 0);
        Assert.True(probes[1].when > probes[0].when, "the second token flies on after the first has gone");
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(0f, Vector3.Distance(probes[i].where, zone.Position), 4);
            // The flight lasts 0.5 s and ends in a frame, so up to one frame of 1/60 s may be
            // added: a token thrown at 1.0 is gone by about 1.517. The 1e-6 allows for rounding.
            Assert.InRange(probes[i].when - thrown[i], 0.5 - 1e-6, 0.5 + 1.0 / 60 + 1e-6);
        }
    }

    [Fact]
    public void A_movement_taken_away_at_the_runner_gate_throws_no_token_when_a_stale_reference_asks_it_to()
    {
        var (game, player) = Start();
        // The reference is fetched before the removal and kept. The frame after the removal lets
        // it complete before OnLoseMoney is called.
        var move = player.GetComponent<PlayerMove>()!;
        player.RemoveComponent(move);
        game.Host.RunFrame();
        var zone = game.Scene.CreateObject("Zone");
        move.OnLoseMoney(zone);
        game.Host.RunFrame();
        Assert.DoesNotContain(game.Scene.Roots.ToList(), o => o.Name == "HeartToken");
    }
}

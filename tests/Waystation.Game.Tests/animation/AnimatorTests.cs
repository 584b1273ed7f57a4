/*
 * Checks how the Animator turns named parameters into a state and a body pose, on bodies built for
 * several rigs. Spawn builds a fresh host and model for each case. The tests then set parameters
 * or call Play, and advance either with host frames, which choose the state and move the parts, or
 * with Snap, which poses the body at a given time without a frame. Results are read back through
 * CurrentState, through the world rotation and position of named parts, or through the local
 * placement of the object that carries the animator.
 */
using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Hosting;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Scene;
using Waystation.Game.Animation;

namespace Waystation.Game.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The animator sits on the model's third child (index 2), so the order of children in the test
    /// body matters here. No frame has run when this returns, so a caller that needs a settled pose
    /// must run one or call Snap.
    /// </summary>
    private static (HeadlessHost Host, Animator Anm, SceneObject Character) Spawn(string rig = GameRigs.Person)
    {
        var host = new HeadlessHost();
        var model = host.Scene.Instantiate(TestBody.Build(rig));
        var character = model.GetChild(2);
        return (host, character.GetComponent<Animator>()!, character);
    }

    [Fact]
    public void Every_parameter_the_game_uses_exists_and_unknown_ones_are_harmless()
    {
        var (_, anm, _) = Spawn();
        foreach (var name in new[] { "Walk", "Run", "Sleep", "Happy", "Sad", "Left", "Right", "Wrong", "Player", "Hand", "Shake", "Car", "Speed" })
            Assert.True(anm.HasParameter(name), name);
        Assert.False(anm.GetBool("Car"));
        // Setting a name outside the list above is accepted and can be read back, while a name
        // that was never set reads as false.
        anm.SetBool("Dance", true);
        // NaN must not reach the pose calculations, where it would spread through every rotation
        // it touches; it reads back as 0.
        anm.SetFloat("Speed", float.NaN);
        Assert.True(anm.GetBool("Dance"));
        Assert.Equal(0f, anm.GetFloat("Speed"));
        Assert.False(anm.GetBool("Nothing"));
    }

    [Theory]
    [InlineData(GameRigs.Person, "", "Idle")]
    [InlineData(GameRigs.Person, "Walk", "Walk")]
    [InlineData(GameRigs.Person, "Walk Run", "Run")]
    [InlineData(GameRigs.Person, "Run Sleep", "Sleep")]
    [InlineData(GameRigs.Person, "Walk Happy", "Happy")]
    [InlineData(GameRigs.Person, "Sad", "Sad")]
    [InlineData(GameRigs.Person, "Left", "Left")]
    [InlineData(GameRigs.Person, "Right", "Right")]
    [InlineData(GameRigs.Person, "Hand Walk", "Walk")]
    [InlineData(GameRigs.Person, "Speed=0.3", "Walk")]
    [InlineData(GameRigs.Person, "Speed=0.9", "Run")]
    [InlineData(GameRigs.Player, "Speed=0.3", "Walk")]
    [InlineData(GameRigs.Player, "Speed=0.9", "Run")]
    [InlineData(GameRigs.Player, "Speed=0.9 Right", "Right")]
    [InlineData(GameRigs.Player, "Wrong Player", "Wrong")]
    [InlineData(GameRigs.Bed, "Shake", "Shake")]
    [InlineData(GameRigs.Bed, "Walk", "Idle")]
    public void Parameters_pick_the_state(string rig, string parameters, string state)
    {
        var (host, anm, _) = Spawn(rig);
        // An entry with '=' sets a float and a bare name sets a bool: "Speed=0.9 Right" sets Speed
        // to 0.9 and Right to true. The empty string yields no entries, so that row checks the
        // state with nothing set. Invariant culture keeps "0.3" readable on machines that write
        // decimals with a comma.
        foreach (var p in parameters.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = p.Split('=');
            if (kv.Length == 2) anm.SetFloat(kv[0], float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
            else anm.SetBool(p, true);
        }
        host.RunFrame();
        Assert.Equal(state, anm.CurrentState);
    }

    [Fact]
    public void Play_jumps_to_a_known_state_until_a_parameter_changes()
    {
        var (host, anm, _) = Spawn(GameRigs.Cleaner);
        anm.Play("rush");
        // An unknown state name is ignored, so the earlier "rush" must still be playing ten frames
        // later.
        anm.Play("no such state");
        host.RunFrames(10);
        Assert.Equal("rush", anm.CurrentState);

        var (host2, person, _) = Spawn();
        person.Play("Happy");
        host2.RunFrames(3);
        Assert.Equal("Happy", person.CurrentState);
        // Changing a parameter ends the hold of Play, and the next frame picks the state from the
        // parameters again.
        person.SetBool("Walk", true);
        host2.RunFrame();
        Assert.Equal("Walk", person.CurrentState);
    }

    /// <summary>
    /// World direction in which a part's own down axis points. A limb hanging straight gives Z = 0
    /// and one swung straight forward gives Z = 1, so Z is the sine of the forward swing: 30
    /// degrees gives 0.5.
    /// </summary>
    private static Vector3 Down(SceneObject part) => Vector3.Transform(-Vector3.UnitY, part.Rotation);

    [Fact]
    public void Walking_swings_the_legs_in_turn_and_running_swings_them_further()
    {
        var (host, anm, body) = Spawn();
        anm.SetBool("Walk", true);
        float walkSpread = 0, runSpread = 0;
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            var l = Down(anm.Part("LegL")!);
            var r = Down(anm.Part("LegR")!);
            // The largest gap over the frames is kept, because the legs pass each other in every
            // stride and a single frame could show almost none.
            walkSpread = MathF.Max(walkSpread, MathF.Abs(l.Z - r.Z));
            // Legs on opposite sides give a negative product, such as 0.3 * -0.3 = -0.09; both
            // forward would give +0.09 and fail. The small tolerance covers frames where both legs
            // are almost vertical.
            Assert.True(l.Z * r.Z <= 1e-3f, "one leg forward while the other is back");
        }
        // Walk stays set, so this also relies on Run winning over Walk.
        anm.SetBool("Run", true);
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            runSpread = MathF.Max(runSpread, MathF.Abs(Down(anm.Part("LegL")!).Z - Down(anm.Part("LegR")!).Z));
        }
        Assert.InRange(walkSpread, 0.6f, 1.1f);
        Assert.True(runSpread > walkSpread + 0.2f);
        Assert.Same(body, anm.Owner);
    }

    [Fact]
    public void Poses_put_the_body_where_each_state_says()
    {
        var (_, anm, body) = Spawn();
        var hips = anm.Part("Hips")!;
        // Read before any parameter is set: this height is the baseline for both the lying check
        // and the hop.
        float standing = hips.Position.Y;

        anm.SetBool("Sleep", true);
        anm.Snap(1f);
        // An up axis with |Y| below 0.1 is within about 6 degrees of horizontal.
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitY, hips.Rotation).Y) < 0.1f, "lying: the spine is level");
        Assert.True(hips.Position.Y < standing - 0.4f);
        // Each parameter is cleared before the next pose, since states outrank one another and a
        // leftover Sleep could hide the one under test.
        anm.SetBool("Sleep", false);

        anm.SetBool("Sad", true);
        anm.Snap(1f);
        Assert.True(Vector3.Transform(Vector3.UnitY, anm.Part("Torso")!.Rotation).Z > 0.3f, "slumped forward");
        anm.SetBool("Sad", false);

        anm.SetBool("Happy", true);
        float highest = 0;
        // The hop peaks somewhere inside the second, so it is sampled every 0.05 and the highest
        // point kept. The arms check after the loop sees the pose of the last sample.
        for (float t = 0; t < 1f; t += 0.05f)
        {
            anm.Snap(t);
            highest = MathF.Max(highest, hips.Position.Y - standing);
        }
        Assert.True(highest > 0.2f, "a hop");
        Assert.True(anm.Part("ForearmL")!.Position.Y > anm.Part("Head")!.Position.Y, "arms up");
        anm.SetBool("Happy", false);

        // Hand does not replace the walking state; it holds the arms forward on top of it. Z above
        // 0.9 means within about 26 degrees of straight ahead.
        anm.SetBool("Hand", true);
        anm.SetBool("Walk", true);
        anm.Snap(0.3f);
        Assert.True(Down(anm.Part("ArmL")!).Z > 0.9f && Down(anm.Part("ArmR")!).Z > 0.9f, "both arms forward");
        anm.SetBool("Hand", false);
        anm.SetBool("Walk", false);

        anm.SetBool("Left", true);
        anm.Snap(0.5f);
        // Both points are offsets in the part's own space, turned into world points, so the
        // distance holds however the arm and head are rotated.
        var hand = anm.Part("ForearmL")!.TransformPoint(new Vector3(0, -0.3f, 0));
        var ear = anm.Part("Head")!.TransformPoint(new Vector3(-0.12f, 0.17f, 0));
        Assert.True(Vector3.Distance(hand, ear) < 0.2f, $"the left hand at the ear: {Vector3.Distance(hand, ear)}");
        Assert.Same(body, anm.Owner);
    }

    [Fact]
    public void The_bed_shakes_only_while_asked_and_comes_back_to_rest()
    {
        var (host, anm, bed) = Spawn(GameRigs.Bed);
        host.RunFrame();
        var rest = bed.LocalPosition;
        anm.SetBool("Shake", true);
        float moved = 0;
        for (int i = 0; i < 30; i++)
        {
            host.RunFrame();
            moved = MathF.Max(moved, Vector3.Distance(rest, bed.LocalPosition));
        }
        Assert.True(moved > 0.02f);
        anm.SetBool("Shake", false);
        host.RunFrame();
        // Exact equality: one frame after Shake is cleared the bed must be back on its rest
        // position, with no leftover offset that could add up over repeated shakes.
        Assert.Equal(rest, bed.LocalPosition);
        // At rest the animator leaves the placement to others (tweens, the station).
        bed.LocalPosition = new Vector3(5, 0, 0);
        host.RunFrames(3);
        Assert.Equal(new Vector3(5, 0, 0), bed.LocalPosition);
    }

    [Fact]
    public void A_rig_nobody_registered_keeps_its_parameters_and_moves_nothing()
    {
        var (host, anm, body) = Spawn("NoSuchRig");
        var hips = anm.Part("Hips");
        anm.SetBool("Walk", true);
        host.RunFrames(10);
        Assert.Null(hips);
        Assert.True(anm.GetBool("Walk"));
        Assert.Equal("Idle", anm.CurrentState);
        // The body does have a Hips object, so the null from Part above comes from the
        // unregistered rig and not from a missing part.
        Assert.Equal(Quaternion.Identity, body.FindDescendant("Hips")!.LocalRotation);
    }

    [Fact]
    public void The_cleaning_visual_spins_and_scrubs_in_rush()
    {
        var (host, anm, visual) = Spawn(GameRigs.Cleaner);
        host.RunFrame();
        // Taken after one frame, so the turn is measured from the pose the animator itself gives
        // before "rush" starts.
        var rot = visual.LocalRotation;
        anm.Play("rush");
        host.RunFrames(10);
        Assert.True(Rotations.Angle(rot, visual.LocalRotation) > 20f);
        Assert.NotEqual(Vector3.Zero, visual.LocalPosition);
    }
}

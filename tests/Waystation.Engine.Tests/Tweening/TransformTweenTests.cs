/*
 * Checks the tweens that move, scale, turn, jump and send objects along paths, by stepping a
 * fixture host and comparing what the object reads after each frame. The Cases table drives one
 * shared test that samples each kind of tween at every quarter of its duration; jumps, rotations,
 * paths and competing tweens have tests of their own. A frame is a quarter second unless the test
 * passes another length. A tween started between frames advances with the next frame, while one
 * started inside a frame step first writes its start value, which shifts the count by one frame.
 */
using System.Numerics;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using static Waystation.Engine.Tests.Tweening.TweenFixture;

namespace Waystation.Engine.Tests.Tweening;

public class TransformTweenTests
{
    /// <summary>
    /// Start begins the tween and Read gets the value it drives, which should run from From to To.
    /// Values that are not vectors travel in X: an angle for rotations, a parsed number for Value.
    /// The Value case stores its number in the object's name, in the invariant culture so that it
    /// parses back the same anywhere, and the name "Target" would not parse, so the first pass has
    /// to write 2 before Read is called.
    /// </summary>
    private sealed record Case(Func<SceneObject, Tween> Start, Func<SceneObject, Vector3> Read, Vector3 From, Vector3 To);

    // The target sits at local (1, 0, 0) under a parent at (10, 0, 0) turned 90 degrees to the right,
    // so its world position is (10, 0, -1) and local and world values differ on every axis.
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["MoveTo"] = new(o => o.MoveTo(new Vector3(4, 2, -6), 1f), o => o.Position, new(10, 0, -1), new(4, 2, -6)),
        ["LocalMoveTo"] = new(o => o.LocalMoveTo(new Vector3(3, 1, 2), 1f), o => o.LocalPosition, new(1, 0, 0), new(3, 1, 2)),
        ["MoveX"] = new(o => o.MoveX(20, 1f), o => o.Position, new(10, 0, -1), new(20, 0, -1)),
        ["MoveY"] = new(o => o.MoveY(4, 1f), o => o.Position, new(10, 0, -1), new(10, 4, -1)),
        ["MoveZ"] = new(o => o.MoveZ(-9, 1f), o => o.Position, new(10, 0, -1), new(10, 0, -9)),
        ["LocalMoveX"] = new(o => o.LocalMoveX(5, 1f), o => o.LocalPosition, new(1, 0, 0), new(5, 0, 0)),
        ["LocalMoveY"] = new(o => o.LocalMoveY(-2, 1f), o => o.LocalPosition, new(1, 0, 0), new(1, -2, 0)),
        ["LocalMoveZ"] = new(o => o.LocalMoveZ(3, 1f), o => o.LocalPosition, new(1, 0, 0), new(1, 0, 3)),
        ["ScaleTo"] = new(o => o.ScaleTo(2f, 1f), o => o.LocalScale, Vector3.One, new(2, 2, 2)),
        ["ScaleToVector"] = new(o => o.ScaleTo(new Vector3(2, 3, 0), 1f), o => o.LocalScale, Vector3.One, new(2, 3, 0)),
        ["ScaleY"] = new(o => o.ScaleY(3f, 1f), o => o.LocalScale, Vector3.One, new(1, 3, 1)),
        // Rotations about one axis: the angle moves with the eased progress.
        ["LocalRotateTo"] = new(o => o.LocalRotateTo(new Vector3(0, 90, 0), 1f), o => new(Rotations.ToEuler(o.LocalRotation).Y, 0, 0), Vector3.Zero, new(90, 0, 0)),
        ["RotateTo"] = new(o => o.RotateTo(new Vector3(0, 150, 0), 1f), o => new(Rotations.ToEuler(o.Rotation).Y, 0, 0), new(90, 0, 0), new(150, 0, 0)),
        // Evenly spaced points on a line: the curve is the line itself, so positions are exact.
        ["LocalPathTo"] = new(o => o.LocalPathTo([new(2, 0, 0), new(3, 0, 0), new(4, 0, 0), new(5, 0, 0)], 1f), o => o.LocalPosition, new(1, 0, 0), new(5, 0, 0)),
        ["PathTo"] = new(o => o.PathTo([new(10, 0, -2), new(10, 0, -3), new(10, 0, -4)], 1f), o => o.Position, new(10, 0, -1), new(10, 0, -4)),
        ["Value"] = new(o => o.Scene!.Tweens.Value(2, 8, 1f, v => o.Name = v.ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
            o => new(float.Parse(o.Name, System.Globalization.CultureInfo.InvariantCulture), 0, 0), new(2, 0, 0), new(8, 0, 0)),
    };

    [Theory]
    [InlineData("MoveTo", Ease.Linear)]
    [InlineData("MoveTo", Easing.Default)]
    [InlineData("LocalMoveTo", Ease.Linear)]
    [InlineData("LocalMoveTo", Easing.Default)]
    [InlineData("MoveX", Ease.Linear)]
    [InlineData("MoveY", Easing.Default)]
    [InlineData("MoveZ", Ease.Linear)]
    [InlineData("LocalMoveX", Easing.Default)]
    [InlineData("LocalMoveY", Ease.Linear)]
    [InlineData("LocalMoveZ", Easing.Default)]
    [InlineData("ScaleTo", Ease.Linear)]
    [InlineData("ScaleTo", Easing.Default)]
    [InlineData("ScaleToVector", Ease.Linear)]
    [InlineData("ScaleY", Easing.Default)]
    [InlineData("LocalRotateTo", Ease.Linear)]
    [InlineData("LocalRotateTo", Easing.Default)]
    [InlineData("RotateTo", Ease.Linear)]
    [InlineData("RotateTo", Easing.Default)]
    [InlineData("LocalPathTo", Ease.Linear)]
    [InlineData("LocalPathTo", Easing.Default)]
    [InlineData("PathTo", Ease.Linear)]
    [InlineData("PathTo", Easing.Default)]
    [InlineData("Value", Ease.Linear)]
    [InlineData("Value", Easing.Default)]
    [InlineData("MoveTo", Ease.OutBack)]
    public void A_one_second_tween_passes_its_eased_values_at_each_quarter(string kind, Ease ease)
    {
        var c = Cases[kind];
        var f = new TweenFixture();
        var parent = f.Object("Parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var target = f.Object("Target", parent);
        target.LocalPosition = new Vector3(1, 0, 0);

        // Started in a frame step, as game code starts tweens: that frame's pass writes the start value.
        var tween = Tween.None;
        // The tween variable is filled only when the probe's step runs inside the first frame;
        // until then it holds Tween.None.
        var probe = f.Object("Probe").AddComponent<FrameProbe>();
        probe.OnEachFrame = p =>
        {
            tween = c.Start(target);
            // Cases with the default ease make no SetEase call, so they also prove that a new
            // tween gets that ease by itself.
            if (ease != Easing.Default) tween.SetEase(ease);
            // Clearing the callback makes it run once; otherwise each frame would start another
            // tween on the target.
            p.OnEachFrame = null;
        };

        // Five frames for four quarters, since the first one only writes the start value.
        for (int quarter = 0; quarter <= 4; quarter++)
        {
            f.Host.RunFrame();
            float progress = quarter / 4f;
            // Vector3.Lerp does not clamp, so an overshoot is expected in full: MoveTo with
            // OutBack at half time has a factor of about 1.0877, which takes x from 10 past 4 to
            // about 3.47.
            var expected = Vector3.Lerp(c.From, c.To, Easing.Evaluate(ease, progress));
            Near(expected, c.Read(target), 2e-3f);
            Assert.Equal(quarter < 4, tween.IsAlive);
        }
        Assert.True(tween.IsComplete);
        // One more frame shows that the finished tween leaves the value where it ended.
        f.Host.RunFrame();
        Near(c.To, c.Read(target), 2e-3f);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Easing.Default)]
    public void A_jump_peaks_at_its_height_in_mid_flight_and_lands_exactly_on_the_target(Ease ease)
    {
        var f = new TweenFixture(frameSeconds: 0.125f);
        var o = f.Object();
        o.Position = new Vector3(0, 1, 0);
        var target = new Vector3(4.3f, 1, -2.7f);
        o.JumpTo(target, height: 2, jumps: 1, duration: 1f).SetEase(ease);

        // Four frames of 0.125 s make half the jump. The height is reached here under both eases,
        // so the arc follows time and not the eased progress: with the default ease the object is
        // already 0.75 of the way across, yet y is 1 + 2.
        f.Host.RunFrames(4);
        Near(1 + 2, o.Position.Y);
        Near(Vector3.Lerp(new(0, 1, 0), target, Easing.Evaluate(ease, 0.5f)) with { Y = 3 }, o.Position);
        f.Host.RunFrames(4);
        // The landing is compared without tolerance, so the last write has to be the target itself
        // and not a sum that comes near it.
        Assert.Equal(target, o.Position);
    }

    [Fact]
    public void Several_jumps_touch_down_between_arcs_and_local_jumps_rise_in_the_parents_space()
    {
        var f = new TweenFixture(frameSeconds: 0.125f);
        var parent = f.Object("Parent");
        parent.LocalPosition = new Vector3(0, 5, 0);
        var o = f.Object("Item", parent);
        // Two jumps in one second give each arc half a second, so the tops come at 0.25 s and 0.75
        // s, with z moving evenly by 1 per quarter.
        o.LocalJumpTo(new Vector3(0, 0, 4), height: 1, jumps: 2, duration: 1f).SetEase(Ease.Linear);

        f.Host.RunFrames(2); // a quarter: top of the first arc
        Near(new Vector3(0, 1, 1), o.LocalPosition);
        f.Host.RunFrames(2); // half: between the arcs
        Near(new Vector3(0, 0, 2), o.LocalPosition);
        f.Host.RunFrames(2);
        Near(new Vector3(0, 1, 3), o.LocalPosition);
        f.Host.RunFrames(2);
        // The world position adds the parent's height of 5 to the local landing point (0, 0, 4).
        Assert.Equal(new Vector3(0, 5, 4), o.Position);
    }

    [Fact]
    public void A_snapping_jump_writes_whole_units_only()
    {
        var f = new TweenFixture(frameSeconds: 0.05f);
        var o = f.Object();
        // Neither the target nor the height is whole, so both the way there and the end need
        // rounding: 7.4 ends at 7 and 3.6 at 4.
        o.JumpTo(new Vector3(7.4f, 0, 3.6f), height: 2.5f, jumps: 1, duration: 1f, snapping: true);
        for (int i = 0; i < 20; i++)
        {
            f.Host.RunFrame();
            var p = o.Position;
            // A position that equals its own rounded copy is whole on each axis, whatever point of
            // the arc the frame hits.
            Assert.Equal(new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)), p);
        }
        Assert.Equal(new Vector3(7, 0, 4), o.Position);
    }

    [Theory]
    [InlineData(350, 10)]
    [InlineData(10, 350)]
    public void Rotating_the_shortest_way_from_350_to_10_degrees_passes_0(float from, float to)
    {
        var f = new TweenFixture();
        var o = f.Object();
        o.LocalEulerAngles = new Vector3(0, from, 0);
        o.LocalRotateTo(new Vector3(0, to, 0), 1f).SetEase(Ease.Linear);

        f.Host.RunFrame();
        // The short way is 20 degrees, so a quarter of it is 5: from 350 this expects 355, and
        // from 10 it expects 5. The long way of 340 degrees would be 85 off its start by now.
        Assert.True(Rotations.Angle(o.LocalRotation, Rotations.Euler(0, from + MathF.Sign(Rotations.DeltaAngle(from, to)) * 5, 0)) < 0.01f);
        f.Host.RunFrame();
        // Comparing rotations by the angle between them avoids the question of whether half way
        // reads as 0 or as 360.
        Assert.True(Rotations.Angle(o.LocalRotation, Quaternion.Identity) < 0.01f, $"at half way: {o.LocalEulerAngles}");
        f.Host.RunFrames(2);
        Assert.True(Rotations.Angle(o.LocalRotation, Rotations.Euler(0, to, 0)) < 0.01f);
    }

    [Fact]
    public void A_tip_over_turns_about_z_to_90_degrees()
    {
        var f = new TweenFixture();
        var o = f.Object();
        o.LocalRotateTo(new Vector3(0, 0, 90), 1f).SetEase(Ease.Linear);
        f.Host.RunFrames(2);
        // Half way is read back as Euler angles, so a turn that strayed into x or y would show as
        // well.
        Near(new Vector3(0, 0, 45), o.LocalEulerAngles, 0.01f);
        f.Host.RunFrames(2);
        Near(new Vector3(0, 0, 90), o.LocalEulerAngles, 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_path_passes_through_every_point_at_an_even_speed_and_ends_on_the_last(bool local)
    {
        var f = new TweenFixture(frameSeconds: 0.01f);
        var group = f.Object("Group");
        group.LocalPosition = new Vector3(5, 0, 5);
        var o = f.Object("Follower", group);
        o.LocalPosition = new Vector3(2, 0, 0);
        Vector3[] points = [new(-1, 0, 0), new(-1, 0, -3), new(0, 0, -3)];
        // Local points are relative to the group, which is only shifted and not turned, so adding
        // its position is enough. Points for PathTo are already in world space.
        Vector3 ToWorld(Vector3 p) => local ? p + group.Position : p;
        if (local) o.LocalPathTo(points, 1f, resolution: 10).SetEase(Ease.Linear);
        else o.PathTo(points, 1f, resolution: 10).SetEase(Ease.Linear);

        var start = o.Position;
        // The start is included so that the first frame's step is measured too: 101 positions give
        // 100 steps.
        var seen = new List<Vector3> { start };
        for (int i = 0; i < 100; i++)
        {
            f.Host.RunFrame();
            seen.Add(o.Position);
        }
        // A frame seldom falls exactly on a point along the way, hence the small distance allowed;
        // only the last point has to be met exactly.
        foreach (var p in points)
            Assert.True(seen.Min(s => Vector3.Distance(s, ToWorld(p))) < 0.05f, $"never near {ToWorld(p)}");
        Assert.Equal(ToWorld(points[^1]), o.Position);

        // Linear easing on an arc-length table: every frame covers about the same distance.
        var steps = seen.Zip(seen.Skip(1), Vector3.Distance).ToList();
        // Only the longest step is limited, to a quarter above the average. A frame that cuts
        // across a bend measures shorter than the curve it follows.
        Assert.True(steps.Max() < steps.Average() * 1.25f, $"steps from {steps.Min()} to {steps.Max()}");
    }

    [Fact]
    public void A_later_tween_on_the_same_value_wins_over_an_earlier_one()
    {
        // The gate's move: a world move keeping the current height, then a local-y tween that decides it.
        var f = new TweenFixture();
        var parent = f.Object("Parent");
        parent.LocalPosition = new Vector3(0, 2, 0);
        var o = f.Object("Player", parent);
        // This move alone would hold the world height at 2. The local tween ends at -0.5 under a
        // parent at 2, which gives 1.5, and must write after this one in each pass to win, while x
        // and z remain with this move.
        o.MoveTo(new Vector3(6, o.Position.Y, 8), 1f);
        o.LocalMoveY(-0.5f, 1f);
        f.Host.RunFrames(4);
        Near(new Vector3(6, 1.5f, 8), o.Position);
    }
}

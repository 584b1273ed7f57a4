/*
 * Runs tween sequences through a fixture host, frame by frame, and checks the order of callbacks,
 * the values written and what is left after a kill. Unless a test passes its own frame length, a
 * frame advances a quarter of a second, so a step of 0.5 s takes two frames. Most tests collect
 * callback names in a log, whose order is the order of the timeline. Tweens are made first and
 * then handed to a sequence, which must happen before they have begun.
 */
using System.Numerics;
using Waystation.Engine.Tweening;
using static Waystation.Engine.Tests.Tweening.TweenFixture;

namespace Waystation.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void A_sequence_runs_its_steps_and_callbacks_in_order_on_one_timeline()
    {
        var f = new TweenFixture();
        var o = f.Object();
        var log = new List<string>();
        var seq = f.Scene.Tweens.Sequence()
            .Append(o.LocalMoveX(2, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("moved")))
            .Join(o.ScaleTo(3, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("a"))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("b"))
            // Starts from where the first move left the object, not from where it stood when it was added.
            .Append(o.LocalMoveX(6, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done"));
        // Join runs beside the move and adds no length: 0.5 for the pair, 0.5 for the interval and
        // 0.5 for the last move.
        Assert.Equal(1.5f, seq.Duration);

        f.Host.RunFrame();
        // At 0.25 s both joined tweens are half way: x from 0 to 2 gives 1, and scale from 1 to 3
        // gives 2.
        Near(new Vector3(1, 0, 0), o.LocalPosition);
        Near(new Vector3(2), o.LocalScale);
        Assert.Empty(log);
        f.Host.RunFrame();
        Assert.Equal(["moved", "a"], log);
        f.Host.RunFrames(2);
        Assert.Equal(["moved", "a", "b"], log);
        Near(new Vector3(2, 0, 0), o.LocalPosition);
        f.Host.RunFrame();
        // At 1.25 s the second move is half way from 2 to 6. Had it kept the x of 0 from when it
        // was added, this would read 3.
        Near(new Vector3(4, 0, 0), o.LocalPosition);
        f.Host.RunFrame();
        Assert.Equal(["moved", "a", "b", "done"], log);
        Near(new Vector3(6, 0, 0), o.LocalPosition);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void One_long_frame_runs_every_passed_step_in_order()
    {
        // The four steps last 0.2 s together, less than this one frame of a third of a second, so
        // a single pass has to run them all.
        var f = new TweenFixture(frameSeconds: 1f / 3f);
        var log = new List<string>();
        var seq = f.Scene.Tweens.Sequence();
        for (int i = 0; i < 4; i++)
        {
            // The lambdas run after the loop and would all see the final value of i, so each round
            // captures its own copy.
            int n = i;
            seq.Append(f.Scene.Tweens.Value(0, 1, 0.05f, _ => { }).OnComplete(() => log.Add("t" + n)));
            seq.AppendCallback(() => log.Add("c" + n));
        }
        seq.OnComplete(() => log.Add("done"));
        f.Host.RunFrame();
        Assert.Equal(["t0", "c0", "t1", "c1", "t2", "c2", "t3", "c3", "done"], log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_a_sequence_ends_its_steps_and_completing_it_runs_the_rest_in_order(bool complete)
    {
        var f = new TweenFixture();
        var o = f.Object();
        var log = new List<string>();
        var first = o.LocalMoveX(1, 0.5f);
        var second = o.LocalMoveX(5, 0.5f);
        var seq = f.Scene.Tweens.Sequence()
            .Append(first)
            .AppendCallback(() => log.Add("between"))
            .Append(second.OnComplete(() => log.Add("second")))
            .OnComplete(() => log.Add("done"));
        // A quarter second brings the first move half way. The default quadratic ease out gives
        // 0.75 there, which is the x expected when the sequence is killed without completing.
        f.Host.RunFrame();

        seq.Kill(complete);

        Assert.False(seq.IsAlive || first.IsAlive || second.IsAlive);
        Assert.Equal(complete ? ["between", "second", "done"] : [], log);
        Assert.Equal(complete ? 5f : 0.75f, o.LocalPosition.X, 4);
        // Further frames show that nothing ended by the kill runs or logs again.
        f.Host.RunFrames(4);
        Assert.Equal(complete ? 3 : 0, log.Count);
    }

    [Fact]
    public void A_step_whose_target_goes_is_skipped_and_the_rest_keeps_its_timing()
    {
        var f = new TweenFixture();
        var gone = f.Object("Gone");
        var stays = f.Object("Stays");
        var log = new List<string>();
        f.Scene.Tweens.Sequence()
            .Append(gone.LocalMoveX(1, 0.5f).OnComplete(() => log.Add("gone")))
            .AppendCallback(() => log.Add("after"))
            .Append(stays.LocalMoveX(1, 0.5f))
            .OnComplete(() => log.Add("done"));
        // The target goes before any frame has run. Its move then never reports completion, but
        // its 0.5 s stay on the timeline: "done" is still missing after two frames and comes only
        // by the fourth.
        f.Scene.Destroy(gone);
        f.Host.RunFrames(2);
        Assert.Equal(["after"], log);
        f.Host.RunFrames(2);
        Assert.Equal(["after", "done"], log);
        Assert.Equal(1f, stays.LocalPosition.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sequence_ended_before_its_first_pass_returns_each_pooled_tween_once(bool complete)
    {
        var f = new TweenFixture();
        var o = f.Object();
        var seq = f.Scene.Tweens.Sequence().Append(o.LocalMoveX(1, 0.5f)).Append(o.LocalMoveY(1, 0.5f));
        // No frame has run yet, so both moves end without ever having begun.
        seq.Kill(complete);
        f.Scene.Tweens.Sequence().Append(o.LocalMoveZ(1, 0.25f)); // ends in its first pass
        f.Host.RunFrame();

        // Were a slot queued twice, two of these would share it and one would never finish.
        int n = f.Scene.Tweens.TweenCapacity + 10;
        // Asking for more tweens than the present capacity makes the pool hand out its free slots,
        // including those given back above.
        var finished = new bool[n];
        for (int i = 0; i < n; i++)
        {
            int k = i;
            // Each tween lasts exactly one frame, so a single pass must bring every one to 1; k
            // keeps the flags apart.
            f.Scene.Tweens.Value(0, 1, 0.25f, v => finished[k] = v == 1);
        }
        f.Host.RunFrame();
        Assert.All(finished, Assert.True);
    }

    [Fact]
    public void Killing_one_step_drops_only_that_step()
    {
        var f = new TweenFixture();
        var o = f.Object();
        var dropped = o.LocalMoveY(3, 0.5f);
        var seq = f.Scene.Tweens.Sequence().Append(o.LocalMoveX(2, 0.5f)).Join(dropped);
        // The sequence itself lives on and completes at 0.5 s, while y stays at 0 because its
        // tween was killed before the first frame.
        dropped.Kill();
        f.Host.RunFrames(2);
        Assert.True(seq.IsComplete);
        Assert.Equal(new Vector3(2, 0, 0), o.LocalPosition);
    }

    [Fact]
    public void A_tween_that_has_begun_or_belongs_to_another_sequence_cannot_be_added()
    {
        var f = new TweenFixture();
        var o = f.Object();
        var running = o.LocalMoveX(1, 1f);
        // One frame is enough for the tween to have begun, though it is only a quarter through.
        f.Host.RunFrame();
        Assert.Throws<InvalidOperationException>(() => f.Scene.Tweens.Sequence().Append(running));

        var owned = o.LocalMoveY(1, 1f);
        var seq = f.Scene.Tweens.Sequence().Append(owned);
        Assert.Throws<InvalidOperationException>(() => f.Scene.Tweens.Sequence().Append(owned));
        // A sequence cannot be made a step of itself either.
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));
    }

    [Fact]
    public void A_sequence_delay_pushes_its_whole_timeline()
    {
        var f = new TweenFixture();
        var o = f.Object();
        var seq = f.Scene.Tweens.Sequence().Append(o.LocalMoveX(2, 0.5f).SetEase(Ease.Linear)).SetDelay(0.5f);
        f.Host.RunFrames(2);
        // After two frames the delay has just run out and the move is still at its start. The
        // third frame brings it half way, and the fourth ends it at 1 s in total.
        Assert.Equal(0f, o.LocalPosition.X);
        f.Host.RunFrame();
        Assert.Equal(1f, o.LocalPosition.X, 4);
        f.Host.RunFrame();
        Assert.True(seq.IsComplete);
    }
}

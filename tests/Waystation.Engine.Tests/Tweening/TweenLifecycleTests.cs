/*
 * Pins down when a tween ends, waits or is dropped, and what its handle reports afterwards. Each
 * test builds its own TweenFixture, starts tweens through the scene's tween system or on a scene
 * object, and then steps the headless host by hand, so time passes only inside the RunFrame,
 * RunFrames and RunSeconds calls. Most tests use quarter-second frames, which makes linear values
 * exact: a 1 s move to 4 reads 1, 2, 3, 4. Counters raised in OnComplete tell a completed tween
 * from one that merely stopped.
 */
using System.Numerics;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using static Waystation.Engine.Tests.Tweening.TweenFixture;

namespace Waystation.Engine.Tests.Tweening;

public class TweenLifecycleTests
{
    /// <summary>
    /// Set and Done are handed over as method groups, so the delegate's target is this behaviour,
    /// and that is what the tests expect the tween to be tied to. A lambda calling them would have
    /// a different target.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Starts outside the 0 to 1 range the tweens write, so an untouched value can be told from
        /// a first step at 0.
        /// </summary>
        public float Value = -1;
        public int Completions;

        public void Set(float v) => Value = v;

        public void Done() => Completions++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_where_it_is_without_the_callback_and_complete_jumps_to_the_end_with_it(bool complete)
    {
        var f = new TweenFixture();
        var o = f.Object();
        int done = 0;
        var t = o.LocalMoveX(4, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        // Two frames are half of the 1 s, so linear X stands at 4 x 0.5 = 2, the value a plain
        // kill must leave behind.
        f.Host.RunFrames(2);

        t.Kill(complete);

        Assert.False(t.IsAlive);
        Assert.Equal(complete, t.IsComplete);
        Assert.Equal(complete ? 1 : 0, done);
        Assert.Equal(complete ? 4f : 2f, o.LocalPosition.X);
        // Four more frames run past the planned end, so a tween still alive would show up as a
        // changed X or a second callback.
        f.Host.RunFrames(4);
        Assert.Equal(complete ? 4f : 2f, o.LocalPosition.X);
        Assert.Equal(complete ? 1 : 0, done);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    [InlineData(0.07f)]
    [InlineData(1f / 3f)]
    public void A_tween_ends_in_the_first_pass_that_reaches_its_end_on_game_time(float frame)
    {
        // Started in a frame step with a 0.2 s delay and 0.3 s duration: it ends in the first pass at least 0.5 s later.
        var f = new TweenFixture(frameSeconds: frame);
        double startedAt = -1, endedAt = -1;
        var probe = f.Object().AddComponent<FrameProbe>();
        probe.OnEachFrame = p =>
        {
            // Clears the handler before starting anything, so the probe starts a single tween and
            // startedAt is not overwritten by later frames.
            p.OnEachFrame = null;
            startedAt = p.Now;
            p.Scene!.Tweens.Value(0, 1, 0.3f, _ => { }).SetDelay(0.2f).OnComplete(() => endedAt = p.Now);
        };
        // The cap keeps a tween that never ends from hanging the test: endedAt then stays -1, took
        // is negative and the assertion fails. The shortest frame, 1/60 s, needs only about 30
        // passes.
        for (int i = 0; i < 100 && endedAt < 0; i++) f.Host.RunFrame();
        double took = endedAt - startedAt;
        // The lower bound rejects an early end and the upper one a pass too many. At 0.07 s frames
        // the end falls after 8 frames: 0.56 is at least 0.5, and 0.56 - 0.07 = 0.49 is still
        // below it. The 1e-5 absorbs rounding where frames add up to 0.5 exactly, as 5 x 0.1 does.
        Assert.True(took >= 0.5 - 1e-5 && took - frame < 0.5 - 1e-5, $"ended {took} s after its start");
    }

    [Fact]
    public void A_delayed_call_runs_after_its_seconds_on_the_tween_clock_and_follows_time_scale()
    {
        var f = new TweenFixture(frameSeconds: 0.25f);
        int calls = 0;
        f.Scene.Tweens.Delay(1.5f, () => calls++);
        // Five frames make 1.25 s, one frame short of 1.5. The ten frames at time scale 0 add
        // nothing, so the single frame after them has to be the one that fires.
        f.Host.RunFrames(5);
        Assert.Equal(0, calls);
        f.Scene.Time.TimeScale = 0;
        f.Host.RunFrames(10);
        Assert.Equal(0, calls);
        f.Scene.Time.TimeScale = 1;
        f.Host.RunFrame();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_tween_started_in_a_callback_first_moves_in_the_next_pass()
    {
        var f = new TweenFixture();
        var values = new List<float>();
        var o = f.Object();
        // The move lasts one frame, so its callback runs inside the first pass, while the tween
        // system is still stepping.
        o.LocalMoveX(1, 0.25f).OnComplete(() =>
        {
            f.Scene.Tweens.Value(0, 1, 1f, values.Add).SetEase(Ease.Linear);
            f.Scene.Tweens.Delay(0, () => values.Add(-1));
        });

        f.Host.RunFrame();
        Assert.Empty(values);
        f.Host.RunFrame();
        // One step of the linear value gives 0.25. Even the zero-second delay waits for this pass,
        // and the two act in the order they were started.
        Assert.Equal([0.25f, -1], values);
    }

    [Fact]
    public void Pause_holds_the_value_and_play_goes_on_from_it()
    {
        var f = new TweenFixture();
        var o = f.Object();
        var t = o.LocalMoveX(4, 1f).SetEase(Ease.Linear);
        f.Host.RunFrame();
        t.Pause();
        // Ten paused frames are 2.5 s, more than the whole tween, so any time counted while paused
        // would carry X past 1.
        f.Host.RunFrames(10);
        Assert.Equal(1f, o.LocalPosition.X);
        Assert.True(t.IsPaused);
        Assert.False(t.IsPlaying);

        t.Play();
        f.Host.RunFrame();
        Assert.Equal(2f, o.LocalPosition.X);
        f.Host.RunFrames(2);
        Assert.True(t.IsComplete);
        Assert.Equal(4f, o.LocalPosition.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tween_left_paused_is_reclaimed_after_the_paused_lifetime_unless_kept(bool keep)
    {
        var f = new TweenFixture(frameSeconds: 0.25f);
        int done = 0;
        var t = f.Scene.Tweens.Value(0, 1, 1f, _ => { }).OnComplete(() => done++).Pause().KeepWhilePaused(keep);
        float lifetime = f.Scene.Tweens.PausedLifetime;

        // Checks half a second before the lifetime runs out, then half a second after it, so the
        // exact frame of reclaiming is left open.
        f.Host.RunSeconds(lifetime - 0.5f);
        Assert.True(t.IsAlive);
        f.Host.RunSeconds(1f);
        Assert.Equal(keep, t.IsAlive);
        Assert.False(t.IsComplete);
        Assert.Equal(0, done);

        // Playing again restarts the count, so a tween held and released in turn is never reclaimed while in use.
        t.Play();
        // Two seconds cover the whole 1 s tween. The kept one completes and calls back, while Play
        // on the reclaimed one has no effect and done stays 0.
        f.Host.RunSeconds(2f);
        Assert.Equal(keep ? 1 : 0, done);
    }

    [Fact]
    public void Pausing_again_restarts_the_paused_lifetime()
    {
        var f = new TweenFixture(frameSeconds: 0.25f);
        // The long duration makes sure the one frame played between the two pauses cannot finish
        // the tween.
        var t = f.Scene.Tweens.Value(0, 1, 1000f, _ => { }).Pause();
        float lifetime = f.Scene.Tweens.PausedLifetime;
        f.Host.RunSeconds(lifetime * 0.75f);
        t.Play();
        f.Host.RunFrame();
        t.Pause();
        // The two pauses add up to 1.5 lifetimes, so the tween survives only if the count starts
        // again at the second pause.
        f.Host.RunSeconds(lifetime * 0.75f);
        Assert.True(t.IsAlive);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tweens_silently()
    {
        var f = new TweenFixture();
        var o = f.Object();
        var owner = f.Object("Owner").AddComponent<Receiver>();
        int done = 0;
        // The next four tweens are tied to a doomed object in different ways: as the object moved,
        // by SetLink, through the setter's target and through the callback's target. The fifth
        // belongs to an object that stays and must finish.
        var move = o.MoveTo(new Vector3(5, 0, 0), 1f).OnComplete(() => done++);
        var linked = f.Scene.Tweens.Value(0, 1, 1f, _ => { }).SetLink(o).OnComplete(() => done++);
        var ownSetter = f.Scene.Tweens.Value(0, 1, 1f, owner.Set);
        var ownCallback = f.Scene.Tweens.Delay(1f, owner.Done);
        var other = f.Object("Other").LocalMoveX(1, 1f);
        f.Host.RunFrame();

        f.Scene.Destroy(o);
        f.Scene.Destroy(owner.Owner);
        f.Host.RunFrames(8);

        Assert.Equal(0, done);
        Assert.Equal(0, owner.Completions);
        // No ease is set, so this depends on the default one: halfway through, 0.75 fits 1 - 0.5 x
        // 0.5, where a linear tween would give 0.5.
        Assert.Equal(0.75f, owner.Value, 5); // destruction takes effect at the end of the next frame, after two steps
        Assert.False(move.IsAlive || linked.IsAlive || ownSetter.IsAlive || ownCallback.IsAlive);
        Assert.False(move.IsComplete || linked.IsComplete);
        Assert.True(other.IsComplete);
        Assert.Equal(0, f.Scene.Tweens.LiveCount);
        // Calls through the handles of the stopped tweens do nothing and throw nothing.
        move.Kill(complete: true);
        linked.Play();
        Assert.Equal(0, done);
    }

    [Fact]
    public void Tweens_on_destroyed_or_template_objects()
    {
        var f = new TweenFixture();
        var o = f.Object();
        f.Scene.Destroy(o);
        f.Host.RunFrame();
        Assert.Equal(Tween.None, o.MoveTo(Vector3.One, 1f));
        // An object made with new instead of Scene.CreateObject is refused with an exception,
        // whereas a destroyed target quietly yields Tween.None.
        Assert.Throws<InvalidOperationException>(() => new SceneObject("Template").MoveTo(Vector3.One, 1f));
    }

    [Fact]
    public void A_stale_handle_cannot_steer_the_tween_that_reuses_its_slot()
    {
        var f = new TweenFixture();
        int oldDone = 0, newDone = 0;
        var old = f.Scene.Tweens.Value(0, 1, 0.25f, _ => { }).OnComplete(() => oldDone++);
        f.Host.RunFrame();
        Assert.True(old.IsComplete);

        // More live tweens than the pool holds: the old slot is certainly among them.
        var fresh = new List<Tween>();
        for (int i = 0; i < f.Scene.Tweens.TweenCapacity + 10; i++)
            fresh.Add(f.Scene.Tweens.Value(0, 1, 1f, _ => { }).OnComplete(() => newDone++));

        // If any of these calls reached the tween now in the slot, it would stop playing or raise
        // newDone, and an accepted callback would add 100 to oldDone.
        old.Pause();
        old.SetEase(Ease.InBack);
        old.OnComplete(() => oldDone += 100);
        old.Kill();
        old.Complete();
        Assert.False(old.IsAlive);
        Assert.True(old.IsComplete);
        Assert.All(fresh, t => Assert.True(t.IsPlaying));
        Assert.Equal(0, newDone);

        f.Host.RunFrames(4);
        Assert.Equal(fresh.Count, newDone);
        Assert.Equal(1, oldDone);
    }

    [Fact]
    public void KillAll_of_a_target_spares_other_targets_and_can_complete()
    {
        var f = new TweenFixture();
        var a = f.Object("A");
        var b = f.Object("B");
        int done = 0;
        a.LocalMoveX(1, 1f).OnComplete(() => done++);
        a.ScaleTo(2, 1f);
        f.Scene.Tweens.Value(0, 1, 1f, _ => { }).SetLink(a);
        var onB = b.LocalMoveX(1, 1f);

        // Counts the move, the scale and the linked value tween; only the move carries a callback,
        // so done rises by 1.
        Assert.Equal(3, a.KillTweens(complete: true));
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(2), a.LocalScale);
        Assert.True(onB.IsAlive);
        Assert.Equal(0, f.Scene.Tweens.KillAll(a));

        // Tweens that call into a behaviour are linked to it and can be killed through it.
        var receiver = b.AddComponent<Receiver>();
        var weight = f.Scene.Tweens.Value(1, 0, 1f, receiver.Set);
        var wait = f.Scene.Tweens.Delay(1f, receiver.Done);
        // The receiver sits on B, yet the move of B itself survives: killing through a behaviour
        // does not reach tweens tied to its object.
        Assert.Equal(2, f.Scene.Tweens.KillAll(receiver));
        Assert.False(weight.IsAlive || wait.IsAlive);
        Assert.True(onB.IsAlive);
    }

    [Fact]
    public void Growing_past_the_pool_size_works_and_is_logged_once()
    {
        var f = new TweenFixture();
        // Room for 3000 tweens and 200 sequences; 3100 and 250 are then started, so both pools
        // must grow, which accounts for the two log lines expected below.
        f.Scene.Tweens.SetCapacity(3000, 200);
        var handles = new List<Tween>();
        for (int i = 0; i < 3100; i++) handles.Add(f.Scene.Tweens.Value(0, 1, 0.5f, _ => { }));
        for (int i = 0; i < 250; i++) f.Scene.Tweens.Sequence().AppendInterval(0.5f);
        f.Host.RunFrames(2);
        Assert.All(handles, h => Assert.True(h.IsComplete));
        Assert.Equal(2, f.Scene.Log.Recent.Count(l => l.Contains("pool grows", StringComparison.Ordinal)));
        // The first batch has finished, so the same number again must fit into the pool as already
        // grown, without another log line.
        for (int i = 0; i < 3100; i++) f.Scene.Tweens.Value(0, 1, 0.5f, _ => { });
        Assert.Equal(2, f.Scene.Log.Recent.Count(l => l.Contains("pool grows", StringComparison.Ordinal)));
    }
}

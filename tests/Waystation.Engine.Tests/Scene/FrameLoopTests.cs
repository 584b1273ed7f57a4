/*
 * Pins down the order in which a scene calls its behaviours: creation, enabling, the first-active
 * step, physics, frame and after-frame passes, and destruction at the end. Recorders write entries
 * such as "x:Frame" into a shared journal, and the tests compare that journal with the expected
 * sequence. Within a pass, lower priorities go first and ties follow the hierarchy. Many expected
 * values come from the clock: physics runs in steps of 0.02 s, while a default frame lasts 1/60 s,
 * so the first frame has no physics step.
 */
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Scene;

public class FrameLoopTests
{
    private static List<string> Steps(List<string> journal, string step) =>
        journal.Where(e => e.EndsWith(":" + step, StringComparison.Ordinal)).Select(e => e[..e.IndexOf(':')]).ToList();

    /// <summary>
    /// Behaviours added in the reverse of their priority and nested, so that neither hierarchy order
    /// nor adding order happens to give the right answer.
    /// </summary>
    private static (HeadlessHost Host, Journal Journal) BuildPriorityScene()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var template = new SceneObject("Level");
        var a = new SceneObject("A");
        // The tree is built outside the scene and added whole, so creation and enabling also
        // happen in one go and can be checked for order.
        a.SetParent(template, keepWorld: false);
        a.AddComponent(new PlainRecorder { label = "plain1", journal = journal });
        a.AddComponent(new StickRecorder { label = "stick", journal = journal });
        var b = new SceneObject("B");
        b.SetParent(a, keepWorld: false);
        b.AddComponent(new ShopRecorder { label = "shop", journal = journal });
        b.AddComponent(new PlainRecorder { label = "plain2", journal = journal });
        template.AddComponent(new RootRecorder { label = "root", journal = journal });
        host.Scene.Add(template);
        return (host, journal);
    }

    [Theory]
    [InlineData("Create")]
    [InlineData("Enable")]
    [InlineData("FirstActive")]
    [InlineData("Physics")]
    [InlineData("Frame")]
    [InlineData("AfterFrame")]
    public void Every_pass_runs_lower_priorities_first_and_ties_in_hierarchy_order(string step)
    {
        var (host, journal) = BuildPriorityScene();
        // One frame would leave the physics case without entries, as the first step falls in the
        // second frame.
        host.RunFrames(3);
        // Five recorders make one round. Later rounds of the repeating passes are cut off, so the
        // same expected list fits steps that run once and steps that run every frame.
        var firstRound = Steps(journal, step).Take(5).ToList();
        Assert.Equal(["root", "shop", "stick", "plain1", "plain2"], firstRound);
    }

    /// <summary>
    /// Sleeping objects in hierarchy order plain1, plain2, stick, root, woken one at a time in the given order
    /// before a frame: their first-active steps still run in execution order.
    /// </summary>
    [Theory]
    [InlineData("plain1,root", "root,plain1")]
    [InlineData("plain2,plain1", "plain1,plain2")]
    [InlineData("plain1,stick,root", "root,stick,plain1")]
    [InlineData("root,plain2,stick,plain1", "root,stick,plain1,plain2")]
    public void Behaviours_woken_one_by_one_get_their_first_active_steps_in_execution_order(string wakeOrder, string expected)
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var objects = new Dictionary<string, SceneObject>();
        foreach (var rec in new Recorder[]
        {
            new PlainRecorder { label = "plain1" }, new PlainRecorder { label = "plain2" },
            new StickRecorder { label = "stick" }, new RootRecorder { label = "root" },
        })
        {
            rec.journal = journal;
            var o = host.Scene.CreateObject(rec.label);
            // The object sleeps before the recorder is added, so nothing runs on it until it is
            // woken.
            o.SetActive(false);
            o.AddComponent(rec);
            objects[rec.label] = o;
        }
        foreach (var name in wakeOrder.Split(',')) objects[name].SetActive(true);
        host.RunFrame();
        // Recorders that were not woken must be absent, since the whole list is compared.
        Assert.Equal(expected.Split(','), Steps(journal, "FirstActive"));
    }

    [Fact]
    public void A_frame_runs_physics_steps_then_frame_steps_then_after_frame_steps()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        host.Scene.CreateObject("X").AddComponent(new PlainRecorder { label = "x", journal = journal });
        host.RunFrames(3); // 3/60 s = 0.05 s: two physics steps, the third frame runs the second
        Assert.Equal(
            ["x:Create", "x:Enable", "x:FirstActive", "x:Frame", "x:AfterFrame", "x:Physics", "x:Frame", "x:AfterFrame", "x:Physics", "x:Frame", "x:AfterFrame"],
            journal);
    }

    /// <summary>
    /// One frame of 0.04 s (two physics steps) with something in every pass: an object woken in each physics
    /// step, a delayed invocation and a tween callback that fall due, and an object destroyed in the frame pass.
    /// </summary>
    [Fact]
    public void A_frame_runs_its_passes_in_order_with_first_active_steps_before_each_and_destruction_last()
    {
        var host = new HeadlessHost(frameSeconds: 0.04f);
        var journal = new Journal();
        var doomed = host.Scene.CreateObject("Doomed");
        doomed.AddComponent(new PlainRecorder { label = "doomed", journal = journal });
        // Woken in the first physics step: its first-active step comes before the second step, which it takes.
        var early = host.Scene.CreateObject("Early");
        early.SetActive(false);
        early.AddComponent(new PlainRecorder { label = "early", journal = journal });
        // Woken in the last physics step: its first-active step comes before the frame pass, which it takes.
        var late = host.Scene.CreateObject("Late");
        late.SetActive(false);
        late.AddComponent(new PlainRecorder { label = "late", journal = journal });
        // X is created last but its recorder has the lowest priority value of those here, so it
        // acts first in each pass and can wake or destroy the others before their turn.
        var x = (Recorder)host.Scene.CreateObject("X").AddComponent(new RootRecorder
        {
            label = "x",
            journal = journal,
            onPhysics = r => (r.Scene!.Time.PhysicsStepCount == 1 ? early : late).SetActive(true),
            onFrame = r => r.Scene!.Destroy(doomed),
        });
        // A delay of 0 makes the call due in the coming frame, where it must come after the frame
        // pass and before the tweens.
        x.Invoke(() => journal.Add("invoke"), 0f);
        host.Scene.Tweens.Value(0f, 1f, 1f, _ => { }).OnUpdate(() => journal.Add("tween"));
        // Setup has already logged creation and enabling for the active recorders; clearing leaves
        // only what the frame itself does.
        journal.Clear();

        host.RunFrame();

        Assert.Equal(
        [
            "x:FirstActive", "doomed:FirstActive",
            "x:Physics", "early:Create", "early:Enable", "doomed:Physics",
            "early:FirstActive",
            "x:Physics", "late:Create", "late:Enable", "doomed:Physics", "early:Physics",
            "late:FirstActive",
            "x:Frame", "doomed:Frame", "early:Frame", "late:Frame",
            "invoke",
            "tween",
            "x:AfterFrame", "doomed:AfterFrame", "early:AfterFrame", "late:AfterFrame",
            "doomed:Disable", "doomed:Destroy",
        ], journal);
    }

    [Fact]
    public void An_object_activated_during_a_frame_gets_its_first_active_step_before_its_first_frame_step()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var sleeper = host.Scene.CreateObject("Sleeper");
        sleeper.SetActive(false);
        sleeper.AddComponent(new PlainRecorder { label = "late", journal = journal });
        var waker = host.Scene.CreateObject("Waker");
        // The waker runs after the sleeper in hierarchy order, so the sleeper's frame step for this frame has passed.
        waker.AddComponent(new PlainRecorder { label = "waker", onFrame = _ => sleeper.SetActive(true) });
        host.RunFrame();
        // The waker has no journal, so these entries are the sleeper's alone. It missed the frame
        // pass but still joins the after-frame pass of the same frame.
        Assert.Equal(["late:Create", "late:Enable", "late:FirstActive", "late:AfterFrame"], journal);
        host.RunFrame();
        // Skipping the four entries already compared means the match must come from the second
        // frame.
        Assert.Contains("late:Frame", journal.Skip(4));
    }

    [Fact]
    public void An_object_activated_by_an_earlier_behaviour_gets_its_first_active_step_before_any_physics_step()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var sleeper = host.Scene.CreateObject("Sleeper");
        sleeper.SetActive(false);
        sleeper.AddComponent(new PlainRecorder { label = "late", journal = journal });
        host.Scene.CreateObject("Waker").AddComponent(new PlainRecorder { onFrame = _ => sleeper.SetActive(true) });
        host.RunFrame();
        // The sleeper wakes in the first frame, which has no physics step; these two frames bring
        // the steps to compare against.
        host.RunFrames(2);
        var late = journal.Where(e => e.StartsWith("late:", StringComparison.Ordinal)).ToList();
        Assert.True(late.IndexOf("late:FirstActive") < late.IndexOf("late:Physics"));
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_so_child_indices_stay_valid_during_a_pass()
    {
        var host = new HeadlessHost();
        var group = host.Scene.CreateObject("Group");
        for (int i = 0; i < 3; i++) host.Scene.CreateObject("Child" + i, group);
        var seen = new List<string>();
        host.Scene.CreateObject("Cleaner").AddComponent(new PlainRecorder
        {
            onFrame = r =>
            {
                if (r.Scene!.Time.FrameCount != 1) return;
                // The count is read once and the indices run upwards, which works only because
                // Destroy leaves the child list alone until the frame ends. If it removed children
                // at once, index 1 would give Child2 after Child0 had gone.
                int n = group.ChildCount;
                for (int i = 0; i < n; i++)
                {
                    var child = group.GetChild(i);
                    seen.Add(child.Name);
                    r.Scene.Destroy(child);
                }
                seen.Add("count " + group.ChildCount);
            },
        });
        host.RunFrame();
        Assert.Equal(["Child0", "Child1", "Child2", "count 3"], seen);
        // With the frame over, the children that were still counted during the pass are gone from
        // the group.
        Assert.Equal(0, group.ChildCount);
    }

    [Fact]
    public void A_destroyed_object_is_told_once_and_then_no_longer_exists()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var parent = host.Scene.CreateObject("P");
        var child = host.Scene.CreateObject("C", parent);
        var rec = (Recorder)child.AddComponent(new PlainRecorder { label = "c", journal = journal });
        host.RunFrame();
        host.Scene.Destroy(parent);
        // The second call is deliberate: an object already marked must not be destroyed or told
        // twice.
        host.Scene.Destroy(parent);
        // Both calls only mark the parent, and the child under it, so the child still exists until
        // the next frame has run.
        Assert.True(child.Exists());
        host.RunFrame();
        Assert.False(parent.Exists());
        Assert.False(child.Exists());
        Assert.False(rec.Exists());
        Assert.Equal(1, journal.Count(e => e == "c:Destroy"));
        Assert.DoesNotContain(host.Scene.Roots, r => r == parent);
        journal.Clear();
        host.RunFrames(3);
        // A destroyed behaviour must be out of every pass, so three more frames add nothing.
        Assert.Empty(journal);
    }

    [Fact]
    public void Destroy_after_a_delay_runs_on_game_time()
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("Doomed");
        host.Scene.Destroy(o, 0.5f);
        host.RunSeconds(0.45);
        Assert.True(o.Exists());
        host.Scene.Time.TimeScale = 0;
        // These 100 frames last about 1.7 s of real frame time, far beyond the delay, but add no
        // game time. The clock stays near 0.45 s until the scale is restored, and the last 0.1 s
        // carries it past 0.5.
        host.RunFrames(100);
        Assert.True(o.Exists());
        host.Scene.Time.TimeScale = 1;
        host.RunSeconds(0.1);
        Assert.False(o.Exists());
    }

    [Fact]
    public void A_behaviour_reads_the_duration_of_the_step_it_is_in()
    {
        var host = new HeadlessHost(frameSeconds: 0.05f);
        // The start value of -1 cannot be a real duration, so a hook that never ran fails the
        // check.
        float physics = -1, frame = -1;
        host.Scene.CreateObject("X").AddComponent(new PlainRecorder
        {
            onPhysics = r => { r.ReadDelta(); physics = r.LastDelta; },
            onFrame = r => { r.ReadDelta(); frame = r.LastDelta; },
        });
        host.Scene.Time.TimeScale = 0.5f;
        host.RunFrames(2);
        // The time scale changes how often physics steps come, not how long each is. A frame's
        // duration is scaled: 0.05 s at half speed reads as 0.025.
        Assert.Equal(0.02f, physics, 5);
        Assert.Equal(0.025f, frame, 5);
    }

    [Theory]
    [InlineData(1f / 60, 60, 50)]
    [InlineData(0.02f, 50, 50)]
    [InlineData(1f, 3, 50)] // each frame capped at a third of a second
    public void Physics_steps_follow_scaled_time_in_0_02_s_steps(float frame, int frames, int expectedSteps)
    {
        var host = new HeadlessHost(frameSeconds: frame);
        host.RunFrames(frames);
        // Each row adds up to one second of game time, 60 x 1/60, 50 x 0.02 or 3 x 1/3, and so to
        // 50 steps. The total lands right on the last step's boundary, so rounding in the clock
        // must not lose that step.
        Assert.Equal(expectedSteps, host.Scene.Time.PhysicsStepCount);
    }

    [Fact]
    public void Time_scale_0_runs_no_physics_steps_but_frames_go_on()
    {
        var host = new HeadlessHost();
        int frames = 0, steps = 0;
        host.Scene.CreateObject("X").AddComponent(new PlainRecorder { onFrame = _ => frames++, onPhysics = _ => steps++ });
        host.Scene.Time.TimeScale = 0;
        host.RunFrames(30);
        // At normal speed these 30 frames would be 0.5 s and bring 25 physics steps.
        Assert.Equal(0, steps);
        Assert.Equal(30, frames);
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_steps_and_enabling_resumes_them_without_a_second_first_active()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var rec = (Recorder)host.Scene.CreateObject("X").AddComponent(new PlainRecorder { label = "x", journal = journal });
        host.RunFrame();
        rec.Enabled = false;
        host.RunFrame();
        rec.Enabled = true;
        host.RunFrame();
        Assert.Equal(1, journal.Count(e => e == "x:FirstActive"));
        Assert.Equal(1, journal.Count(e => e == "x:Disable"));
        // One enabling comes from adding the behaviour and one from switching it back on. Of the
        // three frames the middle one is spent disabled, which leaves two frame entries.
        Assert.Equal(2, journal.Count(e => e == "x:Enable"));
        Assert.Equal(2, journal.Count(e => e == "x:Frame"));
    }

    [Fact]
    public void Removing_a_behaviour_takes_effect_at_once()
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var target = host.Scene.CreateObject("Target");
        var victim = (Recorder)target.AddComponent(new PlainRecorder { label = "victim", journal = journal });
        // The remover runs first (priority), removing the victim before its frame step in the same pass.
        host.Scene.CreateObject("Remover").AddComponent(new RootRecorder { onFrame = _ => target.RemoveComponent(victim) });
        host.RunFrame();
        // The victim gets its first-active step because that comes before the frame pass, but no
        // frame entry. Unlike Destroy on an object, removal runs the disable and destroy steps
        // straight away.
        Assert.Equal(["victim:Create", "victim:Enable", "victim:FirstActive", "victim:Disable", "victim:Destroy"], journal);
        Assert.False(victim.Exists());
        Assert.True(target.Exists());
    }
}

/// <summary>
/// Covers removal in the gap between enabling and the first-active step, when a behaviour is
/// already created but has not started.
/// </summary>
public class RemovedBeforeItsFirstActiveStepTests
{
    [Theory]
    [InlineData("removed before the first frame")]
    [InlineData("removed in an earlier first-active step")]
    public void A_behaviour_removed_before_its_first_active_step_is_disabled_and_destroyed_without_starting(string how)
    {
        var host = new HeadlessHost();
        var journal = new Journal();
        var target = host.Scene.CreateObject("Target");
        var victim = (Recorder)target.AddComponent(new PlainRecorder { label = "victim", journal = journal });
        if (how == "removed before the first frame") target.RemoveComponent(victim);
        else host.Scene.CreateObject("Remover").AddComponent(new RootRecorder { onFirstActive = _ => target.RemoveComponent(victim) });
        host.RunFrames(2);
        // Entries ending in Frame, which takes in AfterFrame, or in Physics are filtered out, so
        // only lifecycle steps are compared; a first-active entry would stay in and fail the test.
        Assert.Equal(["victim:Create", "victim:Enable", "victim:Disable", "victim:Destroy"], journal.Where(e => !e.EndsWith("Frame", StringComparison.Ordinal) && !e.EndsWith("Physics", StringComparison.Ordinal)));
    }
}

/// <summary>
/// Follows one behaviour through the ways its life can go and checks the state it reports after
/// each. The state depends on what has already run, not only on whether the behaviour is active
/// now.
/// </summary>
public class LifecycleStateTests
{
    public enum Setup
    {
        OnAnInactiveObject,
        ActiveBeforeAnyFrame,
        DeactivatedBeforeItsFirstActiveStep,
        AfterAFrame,
        DisabledAfterAFrame,
        ReenabledAfterAFrame,
        Removed,
    }

    [Theory]
    [InlineData(Setup.OnAnInactiveObject, BehaviourState.Unborn)]
    [InlineData(Setup.ActiveBeforeAnyFrame, BehaviourState.Waiting)]
    [InlineData(Setup.DeactivatedBeforeItsFirstActiveStep, BehaviourState.Created)]
    [InlineData(Setup.AfterAFrame, BehaviourState.Running)]
    [InlineData(Setup.DisabledAfterAFrame, BehaviourState.Paused)]
    [InlineData(Setup.ReenabledAfterAFrame, BehaviourState.Running)]
    [InlineData(Setup.Removed, BehaviourState.Retired)]
    public void A_behaviour_is_in_the_state_its_history_gives(Setup setup, BehaviourState expected)
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("X");
        // This has to come before the behaviour is added, because adding to an active object
        // creates and enables it at once.
        if (setup == Setup.OnAnInactiveObject) o.SetActive(false);
        var b = o.AddComponent(new PlainRecorder());
        switch (setup)
        {
            case Setup.DeactivatedBeforeItsFirstActiveStep:
                o.SetActive(false);
                break;
            case Setup.AfterAFrame:
                host.RunFrame();
                break;
            case Setup.DisabledAfterAFrame:
                host.RunFrame();
                b.Enabled = false;
                break;
            case Setup.ReenabledAfterAFrame:
                host.RunFrame();
                b.Enabled = false;
                // No frame follows, yet Running is expected: the first-active step is already
                // behind it, so enabling does not make it wait again.
                b.Enabled = true;
                break;
            case Setup.Removed:
                o.RemoveComponent(b);
                break;
        }
        Assert.Equal(expected, b.State);
    }
}

/// <summary>A hook overridden only on a base class, or only further down, still runs in its pass.</summary>
public class InheritedHookTests
{
    private abstract class FramedBase : Behaviour
    {
        public int frames;

        protected override void OnFrame() => frames++;
    }

    /// <summary>
    /// Has no hooks of its own, so a check for overrides on the concrete type alone would miss the
    /// frame step it inherits.
    /// </summary>
    private sealed class Framed : FramedBase
    {
    }

    /// <summary>
    /// Sits between Behaviour and LateStepping without overriding anything, so the search for hooks
    /// must not settle the matter at this level.
    /// </summary>
    private class Quiet : Behaviour
    {
    }

    private sealed class LateStepping : Quiet
    {
        public int steps;

        protected override void OnPhysicsStep() => steps++;
    }

    [Fact]
    public void Hooks_run_wherever_in_the_type_chain_they_are_overridden()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("O");
        var framed = new Framed();
        var late = new LateStepping();
        o.AddComponent(framed);
        o.AddComponent(late);
        host.Scene.Add(o);
        host.RunFrames(3);
        // One call per frame is exact here, which also rules out an inherited hook being run
        // twice. Physics only has to have run, as the number of steps depends on the clock.
        Assert.Equal(3, framed.frames);
        Assert.True(late.steps > 0);
    }
}

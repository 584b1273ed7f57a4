/*
 * Checks two ways of running code later: invocations that a behaviour schedules on game time, and
 * callback lists that are joined, left and invoked by hand. The invocation tests schedule on a
 * behaviour, step a headless host by frames or seconds, and read what was recorded. The callback
 * tests mostly need no scene; the last one joins both halves by destroying a behaviour that has
 * subscriptions.
 */
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Scene;

public class InvokeAndCallbackTests
{
    private sealed class Caller : Behaviour
    {
        public List<string> calls = [];

        /// <summary>
        /// Stamps the call with game time, in the invariant culture so that the decimal point does
        /// not depend on the machine's settings.
        /// </summary>
        public void Ping() => calls.Add("ping@" + Time.Now.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));

        private void Secret() => calls.Add("secret");
    }

    [Fact]
    public void A_delayed_invocation_runs_once_game_time_has_passed()
    {
        var host = new HeadlessHost();
        var c = host.Scene.CreateObject("C").AddComponent<Caller>();
        c.Invoke(c.Ping, 0.5f);
        // Stops just before the 0.5 s delay ends. The next short run reaches the frame at 0.50,
        // and the further second shows that the call does not repeat.
        host.RunSeconds(0.47);
        Assert.Empty(c.calls);
        host.RunSeconds(0.02);
        Assert.Equal(["ping@0.50"], c.calls);
        host.RunSeconds(1);
        Assert.Single(c.calls);
    }

    [Fact]
    public void Time_scale_0_holds_delayed_invocations_and_slow_time_stretches_them()
    {
        var host = new HeadlessHost();
        var c = host.Scene.CreateObject("C").AddComponent<Caller>();
        c.Invoke(c.Ping, 0.1f);
        host.Scene.Time.TimeScale = 0;
        host.RunFrames(600);
        Assert.Empty(c.calls);
        host.Scene.Time.TimeScale = 0.5f;
        host.RunFrames(11); // 11 frames at half speed: 0.0917 s of game time
        Assert.Empty(c.calls);
        // Thirteen frames at half speed make about 0.108 s, past the 0.1 s delay. The 600 frames
        // at scale 0 added nothing to it.
        host.RunFrames(2);
        Assert.Single(c.calls);
    }

    [Fact]
    public void Invocations_due_in_the_same_frame_run_earliest_first_then_in_scheduling_order()
    {
        // One frame of 0.5 s makes all three delays fall due together, so only the sorting
        // decides: 0.1 goes first, then the two at 0.3 as scheduled.
        var host = new HeadlessHost(frameSeconds: 0.5f);
        var c = host.Scene.CreateObject("C").AddComponent<Caller>();
        c.Invoke(() => c.calls.Add("b"), 0.3f);
        c.Invoke(() => c.calls.Add("a"), 0.1f);
        c.Invoke(() => c.calls.Add("c"), 0.3f);
        host.RunFrame();
        Assert.Equal(["a", "b", "c"], c.calls);
    }

    [Fact]
    public void An_invocation_of_a_destroyed_behaviour_is_dropped()
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("C");
        var c = o.AddComponent<Caller>();
        var log = new List<string>();
        // The action writes to a local list and could still run without the behaviour, so an empty
        // list shows that the invocation was dropped with its owner.
        c.Invoke(() => log.Add("late"), 0.2f);
        host.Scene.Destroy(o);
        host.RunSeconds(0.5);
        Assert.Empty(log);
    }

    [Fact]
    public void Invoke_by_name_reaches_private_methods_and_unknown_names_fail_at_once()
    {
        var host = new HeadlessHost();
        var c = host.Scene.CreateObject("C").AddComponent<Caller>();
        c.Invoke("Secret", 0.1f);
        // The name is looked up when scheduling, so a wrong one throws here and not when the delay
        // ends.
        Assert.Throws<MissingMethodException>(() => c.Invoke("Nope", 0.1f));
        host.RunSeconds(0.2);
        Assert.Equal(["secret"], c.calls);
    }

    private delegate void Callback();

    /// <summary>
    /// The list is generic over the delegate type, so it is given a function that says how to call
    /// one entry.
    /// </summary>
    private static CallbackList<Callback> NewList() => new(static cb => cb());

    [Fact]
    public void Joining_appends_and_the_same_callback_may_join_twice()
    {
        var calls = new List<string>();
        var list = NewList();
        Callback a = () => calls.Add("a"), b = () => calls.Add("b");
        list.Join(a);
        list.Join(b);
        list.Join(a);
        list.Invoke();
        Assert.Equal(["a", "b", "a"], calls);
    }

    [Fact]
    public void Leaving_removes_the_last_occurrence_and_leaving_when_absent_does_nothing()
    {
        var calls = new List<string>();
        var list = NewList();
        Callback a = () => calls.Add("a"), b = () => calls.Add("b"), c = () => calls.Add("c");
        list.Join(a);
        list.Join(b);
        list.Join(a);
        // From a, b, a the last a goes, leaving a, b; removing the first would leave b, a.
        list.Leave(a);
        list.Leave(c);
        list.Invoke();
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void Invoking_calls_a_snapshot_so_joiners_during_the_call_wait_for_the_next_one()
    {
        var calls = new List<string>();
        var list = NewList();
        Callback late = () => calls.Add("late");
        // Declared before joiner because that lambda refers to it. The variable is read when the
        // lambda runs, by which time it has been assigned.
        Callback leaver = null!;
        Callback joiner = () => { calls.Add("joiner"); list.Join(late); list.Leave(leaver); };
        leaver = () => calls.Add("leaver");
        list.Join(joiner);
        list.Join(leaver);
        list.Invoke();
        // The leaver was present when the invocation started, so it is still called this time.
        Assert.Equal(["joiner", "leaver"], calls);
        calls.Clear();
        // Joiner adds late a second time during this round, but the snapshot holds only one, so
        // late is called once.
        list.Invoke();
        Assert.Equal(["joiner", "late"], calls);
    }

    [Fact]
    public void An_empty_list_is_skipped_and_a_destroyed_behaviours_subscription_leaves()
    {
        NewList().Invoke();
        var host = new HeadlessHost();
        var alive = host.Scene.CreateObject("Alive").AddComponent<Caller>();
        var doomedObj = host.Scene.CreateObject("Doomed");
        var doomed = doomedObj.AddComponent<Caller>();
        var list = NewList();
        // The doomed behaviour subscribes twice, on either side of the live one, so both entries
        // must go without the live one being skipped. The final count of 1 shows they are removed,
        // not just passed over.
        list.Join(doomed.Ping);
        list.Join(alive.Ping);
        list.Join(doomed.Ping);
        host.Scene.Destroy(doomedObj);
        host.RunFrame();
        list.Invoke();
        Assert.Empty(doomed.calls);
        Assert.Single(alive.calls);
        Assert.Equal(1, list.Count);
    }
}

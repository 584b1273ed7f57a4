namespace Waystation.Engine.Scene;

/// <summary>
/// Where a behaviour stands in its life. <see cref="Lifecycle"/> makes every transition, calling the hook
/// that goes with it:
/// <code>
/// Unborn  --object active--------------------&gt; Created            (OnCreate)
/// Created --active and enabled---------------&gt; Waiting            (OnEnable)
/// Waiting --first-active pass----------------&gt; Running            (OnFirstActive)
/// Waiting --inactive or disabled-------------&gt; Created            (OnDisable)
/// Running --inactive or disabled-------------&gt; Paused             (OnDisable)
/// Paused  --active and enabled---------------&gt; Running            (OnEnable)
/// any     --removed, or its object destroyed-&gt; Retired            (OnDisable if live, OnDestroy if created)
/// </code>
/// An object that is active when it joins the scene goes from Unborn through Created to Waiting at once.
/// </summary>
public enum BehaviourState : byte
{
    /// <summary>Attached, but its object has not been active in a scene yet: no hook has run.</summary>
    Unborn,

    /// <summary>Created, but not active and enabled; its first-active step has never run.</summary>
    Created,

    /// <summary>Active and enabled, its first-active step still to come: it takes no step and gets no event before that.</summary>
    Waiting,

    /// <summary>Active, enabled and started: it takes every step and gets trigger events.</summary>
    Running,

    /// <summary>Started once, now inactive or disabled; enabling it again resumes it without a second first-active step.</summary>
    Paused,

    /// <summary>Removed, or its object destroyed: it gets no further call.</summary>
    Retired,
}

/// <summary>The step passes that run every live behaviour in execution order.</summary>
internal enum Pass
{
    Physics,
    Frame,
    AfterFrame,
    Gui,
    DebugDraw,
}

/// <summary>
/// Owns every behaviour's <see cref="BehaviourState"/>: keeps it in step with its object's activity, runs
/// the first-active steps and the step passes. There is one execution order (priority, then hierarchy order)
/// and one step check (<see cref="MayStep"/>), used by the frame loop and by trigger delivery alike.
/// Steps that a change makes due run at once, in execution order.
/// </summary>
internal sealed class Lifecycle(Scene scene)
{
    private readonly List<Behaviour> ordered = [];
    private bool orderDirty = true;
    private long[] sortKeys = new long[64];
    private Behaviour[] sortItems = new Behaviour[64];

    private readonly List<Behaviour> waiting = [];
    private readonly List<Behaviour> startBatch = [];
    private readonly List<Behaviour> changed = [];
    private readonly List<Behaviour> scratch = [];
    private Behaviour[] snapshot = new Behaviour[64];

    // For each step pass, the behaviours of the execution order whose type has something to do in it; a
    // pass walks only these, since the hooks a type leaves alone do nothing.
    private readonly List<Behaviour>[] passLists = [[], [], [], [], []];

    /// <summary>The one step check: may this behaviour take a step or get a trigger event now?</summary>
    public static bool MayStep(Behaviour b) => b.State == BehaviourState.Running;

    public void MarkOrderDirty() => orderDirty = true;

    // ---- the execution order ----

    /// <summary>All behaviours of the scene in execution order (priority, then hierarchy order).</summary>
    public List<Behaviour> Ordered
    {
        get
        {
            if (orderDirty) RebuildOrder();
            return ordered;
        }
    }

    private void RebuildOrder()
    {
        ordered.Clear();
        foreach (var root in scene.RootList) Collect(root);
        SortInExecutionOrder(ordered, inHierarchyOrder: true);
        // Behaviours gathered from anywhere later sort by this key without walking the tree again.
        for (int i = 0; i < ordered.Count; i++) ordered[i].OrderKey = OrderKey(ordered[i], i);
        foreach (var l in passLists) l.Clear();
        foreach (var b in ordered)
        {
            int hooks = PassHooks.Of(b.GetType());
            for (int p = 0; p < passLists.Length; p++)
                if ((hooks & (1 << p)) != 0) passLists[p].Add(b);
        }
        orderDirty = false;
    }

    private void Collect(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is Behaviour b && !b.IsDestroyed) ordered.Add(b);
        foreach (var child in o.ChildList) Collect(child);
    }

    /// <summary>Priority in the high half, position in the low half: every key is unique, so sorting by it is stable.</summary>
    private static long OrderKey(Behaviour b, int position) => ((long)b.ExecutionOrder << 32) + position;

    /// <summary>
    /// Sorts <paramref name="list"/> into execution order. A list gathered in hierarchy order (a whole
    /// scene, or the trees just added) sorts by its own positions, so adding a tree does not rebuild the
    /// whole scene's order; any other list sorts by the scene order.
    /// </summary>
    private void SortInExecutionOrder(List<Behaviour> list, bool inHierarchyOrder)
    {
        int n = list.Count;
        if (n < 2) return;
        if (!inHierarchyOrder && orderDirty) RebuildOrder();
        if (sortKeys.Length < n)
        {
            sortKeys = new long[Math.Max(n, sortKeys.Length * 2)];
            sortItems = new Behaviour[sortKeys.Length];
        }
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            sortKeys[i] = inHierarchyOrder ? OrderKey(list[i], i) : list[i].OrderKey;
            sortItems[i] = list[i];
            if (i > 0 && sortKeys[i] < sortKeys[i - 1]) sorted = false;
        }
        if (!sorted)
        {
            Array.Sort(sortKeys, sortItems, 0, n);
            for (int i = 0; i < n; i++) list[i] = sortItems[i];
        }
        Array.Clear(sortItems, 0, n);
    }

    // ---- the step passes ----

    /// <summary>
    /// Runs one pass over a copy of the execution order, so that behaviours may add, remove or re-parent
    /// objects while it runs. One disabled, destroyed or not yet started by an earlier one is skipped.
    /// </summary>
    public void RunPass(Pass pass)
    {
        if (orderDirty) RebuildOrder();
        var list = passLists[(int)pass];
        int count = list.Count;
        if (snapshot.Length < count) snapshot = new Behaviour[Math.Max(count, snapshot.Length * 2)];
        list.CopyTo(snapshot);
        var items = snapshot;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = items[i];
                if (!MayStep(b)) continue;
                switch (pass)
                {
                    case Pass.Physics: b.CallPhysicsStep(); break;
                    case Pass.Frame: b.CallFrame(); break;
                    case Pass.AfterFrame: b.CallAfterFrame(); break;
                    case Pass.Gui: b.CallGui(); break;
                    case Pass.DebugDraw: b.CallDebugDraw(); break;
                }
            }
        }
        finally
        {
            Array.Clear(items, 0, count);
        }
    }

    /// <summary>Runs the first-active step of every behaviour waiting for it, in execution order.</summary>
    public void RunPendingStarts()
    {
        while (waiting.Count > 0)
        {
            var batch = startBatch;
            batch.AddRange(waiting);
            waiting.Clear();
            SortInExecutionOrder(batch, inHierarchyOrder: false);
            for (int i = 0; i < batch.Count; i++)
            {
                var b = batch[i];
                // One that stopped waiting since (disabled, destroyed, or listed twice) is left as it is:
                // it is listed again when it next becomes active and enabled.
                if (b.State != BehaviourState.Waiting) continue;
                b.State = BehaviourState.Running;
                b.CallFirstActive();
            }
            batch.Clear();
        }
    }

    // ---- activity changes ----

    public void Refresh(Behaviour b)
    {
        changed.Clear();
        changed.Add(b);
        Apply();
    }

    /// <summary>Brings the trees up together, so their creation steps run in one execution order.</summary>
    public void RefreshTrees(ReadOnlySpan<SceneObject> roots)
    {
        changed.Clear();
        foreach (var r in roots) GatherTree(r);
        Apply();
    }

    private void GatherTree(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is Behaviour b && !b.IsDestroyed) changed.Add(b);
        foreach (var child in o.ChildList) GatherTree(child);
    }

    private void Apply()
    {
        if (changed.Count == 0) return;
        // Re-entrant changes (an OnEnable that activates something) reuse the shared lists, so work on a copy.
        var work = scratch.Count == 0 ? scratch : [];
        work.AddRange(changed);
        changed.Clear();
        SortInExecutionOrder(work, inHierarchyOrder: true);
        foreach (var b in work)
        {
            if (b.IsDestroyed) continue;
            var obj = b.Owner;
            bool active = obj.ActiveInHierarchy && !obj.IsDestroyed;
            if (active && b.State == BehaviourState.Unborn)
            {
                b.State = BehaviourState.Created;
                b.CallCreate();
                if (b.IsDestroyed) continue;
                active = b.Owner.ActiveInHierarchy;
            }
            bool live = active && b.Enabled;
            switch (b.State)
            {
                case BehaviourState.Created when live:
                    b.State = BehaviourState.Waiting;
                    waiting.Add(b);
                    b.CallEnable();
                    break;
                case BehaviourState.Paused when live:
                    b.State = BehaviourState.Running;
                    b.CallEnable();
                    break;
                case BehaviourState.Waiting when !live:
                    b.State = BehaviourState.Created;
                    b.CallDisable();
                    break;
                case BehaviourState.Running when !live:
                    b.State = BehaviourState.Paused;
                    b.CallDisable();
                    break;
            }
        }
        work.Clear();
    }

    /// <summary>Takes a component out of the scene for good: disable and destroy steps, then no more calls.</summary>
    public void Retire(Component c)
    {
        // A behaviour retired again from its own disable or destroy step is already on its way out.
        if (c is Behaviour b && !b.IsDestroyed && b.State != BehaviourState.Retired)
        {
            var was = b.State;
            b.State = BehaviourState.Retired;
            if (was is BehaviourState.Waiting or BehaviourState.Running) b.CallDisable();
            if (was != BehaviourState.Unborn) b.CallDestroy();
            scene.Timers.Cancel(b);
        }
        c.OnSceneLeave(scene);
        orderDirty = true;
    }
}

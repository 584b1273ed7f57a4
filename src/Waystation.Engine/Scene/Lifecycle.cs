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
    // For each step pass, the behaviours of the execution order whose type has something to do in it, kept
    // in execution order as behaviours come, go and move; a pass walks only these, since the hooks a type
    // leaves alone do nothing. A pass walks its list in place: a list is never changed while a pass runs,
    // it is replaced by an amended copy instead.
    private List<Behaviour>[] passLists = [[], [], [], [], []];
    private int passesRunning;

    // Behaviours to be put in their place before the next pass (added, or their tree moved), and whether
    // any listed one has left (retired) or moved since.
    private readonly List<Behaviour> pendingOrder = [];
    private bool listsHoldStale;
    private bool rebuildAll = true;

    private readonly List<Behaviour> waiting = [];
    private readonly List<Behaviour> startBatch = [];
    private readonly List<Behaviour> changed = [];
    private readonly List<Behaviour> scratch = [];
    private long[] sortKeys = new long[64];
    private Behaviour[] sortItems = new Behaviour[64];
    private Comparison<Behaviour>? compare;
    private IComparer<Behaviour>? comparer;

    /// <summary>The one step check: may this behaviour take a step or get a trigger event now?</summary>
    public static bool MayStep(Behaviour b) => b.State == BehaviourState.Running;

    // ---- the execution order ----

    /// <summary>A behaviour joined the scene tree (its tree was added, or it was attached to an object in it).</summary>
    public void OrderAdd(Behaviour b)
    {
        if (b.OrderPending) return;
        b.OrderPending = true;
        pendingOrder.Add(b);
    }

    public void OrderAddTree(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is Behaviour b && !b.IsDestroyed) OrderAdd(b);
        foreach (var child in o.ChildList) OrderAddTree(child);
    }

    /// <summary>The subtree changed its place in the hierarchy (re-parented, or its sibling index set): its behaviours are placed again.</summary>
    public void OrderMoveTree(SceneObject o)
    {
        foreach (var c in o.ComponentList)
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            if (b.InOrder)
            {
                b.OrderMoved = true;
                listsHoldStale = true;
            }
            OrderAdd(b);
        }
        foreach (var child in o.ChildList) OrderMoveTree(child);
    }

    /// <summary>The step list of one pass, brought up to date: what <see cref="RunPass"/> walks.</summary>
    internal List<Behaviour> PassOrder(Pass pass)
    {
        UpdateOrder();
        return passLists[(int)pass];
    }

    /// <summary>The step list of one pass worked out from the whole tree; the kept lists must always equal it.</summary>
    internal List<Behaviour> FullPassOrder(Pass pass)
    {
        var all = new List<Behaviour>();
        foreach (var root in scene.RootList) Collect(root, all);
        all = [.. all.Select((b, i) => (b, i)).OrderBy(t => t.b.Priority).ThenBy(t => t.i).Select(t => t.b)];
        return all.Where(b => (b.PassMask & (1 << (int)pass)) != 0).ToList();
    }

    private void UpdateOrder()
    {
        if (rebuildAll || pendingOrder.Count > 256)
        {
            RebuildOrder();
            return;
        }
        if (!listsHoldStale && pendingOrder.Count == 0) return;
        if (passesRunning > 0)
            for (int p = 0; p < passLists.Length; p++) passLists[p] = [.. passLists[p]];
        if (listsHoldStale)
        {
            // First take out what left or moved, so that what stays is in the order of the tree as it is now.
            foreach (var l in passLists) l.RemoveAll(static b => !StaysListed(b));
            foreach (var b in pendingOrder) b.OrderMoved = false;
            listsHoldStale = false;
        }
        compare ??= CompareExecution;
        comparer ??= Comparer<Behaviour>.Create(compare);
        foreach (var b in pendingOrder)
        {
            b.OrderPending = false;
            if (b.InOrder || !InTree(b)) continue;
            int hooks = b.PassMask;
            if (hooks == 0) continue;
            b.InOrder = true;
            for (int p = 0; p < passLists.Length; p++)
            {
                if ((hooks & (1 << p)) == 0) continue;
                var list = passLists[p];
                int at = list.BinarySearch(b, comparer);
                list.Insert(at < 0 ? ~at : at, b);
            }
        }
        pendingOrder.Clear();
    }

    private static bool StaysListed(Behaviour b)
    {
        if (!b.OrderMoved && InTree(b)) return true;
        b.InOrder = false;
        return false;
    }

    /// <summary>Still part of the scene's tree: neither retired nor destroyed.</summary>
    private static bool InTree(Behaviour b) => b.State != BehaviourState.Retired && !b.IsDestroyed;

    private void RebuildOrder()
    {
        var all = scratch.Count == 0 ? scratch : [];
        foreach (var b in pendingOrder) b.OrderPending = b.OrderMoved = false;
        pendingOrder.Clear();
        foreach (var root in scene.RootList) Collect(root, all);
        SortInExecutionOrder(all, inHierarchyOrder: true);
        if (passesRunning > 0) passLists = [[], [], [], [], []];
        else foreach (var l in passLists) l.Clear();
        foreach (var b in all)
        {
            int hooks = b.PassMask;
            b.InOrder = hooks != 0;
            for (int p = 0; p < passLists.Length; p++)
                if ((hooks & (1 << p)) != 0) passLists[p].Add(b);
        }
        all.Clear();
        listsHoldStale = false;
        rebuildAll = false;
    }

    private static void Collect(SceneObject o, List<Behaviour> into)
    {
        foreach (var c in o.ComponentList)
            if (c is Behaviour b && InTree(b)) into.Add(b);
        foreach (var child in o.ChildList) Collect(child, into);
    }

    /// <summary>Execution order: priority, then hierarchy order (an object's own behaviours in attaching order, then its children's).</summary>
    private int CompareExecution(Behaviour a, Behaviour b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int pa = a.Priority, pb = b.Priority;
        if (pa != pb) return pa < pb ? -1 : 1;
        return scene.CompareHierarchy(a, b);
    }

    /// <summary>
    /// Sorts a list gathered in hierarchy order (a whole scene, or the trees just added) into execution
    /// order by its own positions: priority in the high half of the key, position in the low half, so
    /// every key is unique and the sort is stable.
    /// </summary>
    private void SortInExecutionOrder(List<Behaviour> list, bool inHierarchyOrder)
    {
        int n = list.Count;
        if (n < 2) return;
        if (!inHierarchyOrder)
        {
            SortByScene(list);
            return;
        }
        if (sortKeys.Length < n)
        {
            sortKeys = new long[Math.Max(n, sortKeys.Length * 2)];
            sortItems = new Behaviour[sortKeys.Length];
        }
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            sortKeys[i] = ((long)list[i].Priority << 32) + i;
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

    /// <summary>Sorts behaviours gathered from anywhere into execution order; retired ones (never run again) are dropped.</summary>
    private void SortByScene(List<Behaviour> list)
    {
        list.RemoveAll(static b => !InTree(b));
        compare ??= CompareExecution;
        // Mostly already in order (they wait in the order they were enabled), so look before sorting.
        for (int i = 1; i < list.Count; i++)
        {
            if (compare(list[i - 1], list[i]) > 0)
            {
                list.Sort(compare);
                return;
            }
        }
    }

    // ---- the step passes ----

    /// <summary>
    /// Runs one pass over the execution order as it stood when the pass began, so that behaviours may add,
    /// remove or re-parent objects while it runs. One disabled, destroyed or not yet started by an earlier one is skipped.
    /// </summary>
    public void RunPass(Pass pass)
    {
        UpdateOrder();
        var list = passLists[(int)pass];
        int count = list.Count;
        passesRunning++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = list[i];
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
            passesRunning--;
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
        if (c is Behaviour { InOrder: true }) listsHoldStale = true;
        c.OnSceneLeave(scene);
    }
}

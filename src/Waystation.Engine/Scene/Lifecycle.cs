namespace Waystation.Engine.Scene;

/// <summary>
/// Keeps every behaviour's lifecycle state in step with its object's activity, and the execution order
/// of all behaviours of the scene. Steps that a change makes due run at once, in execution order.
/// </summary>
internal sealed class Lifecycle(Scene scene)
{
    private readonly List<Behaviour> ordered = [];
    private long[] orderKeys = new long[64];
    private Behaviour[] orderItems = new Behaviour[64];
    private bool orderDirty = true;

    private readonly List<Behaviour> pendingStart = [];
    private readonly List<Behaviour> startBatch = [];
    private readonly List<Behaviour> changed = [];
    private readonly List<Behaviour> scratch = [];
    private Behaviour[] snapshot = new Behaviour[64];

    public void MarkOrderDirty() => orderDirty = true;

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
        int n = ordered.Count;
        if (orderKeys.Length < n)
        {
            orderKeys = new long[Math.Max(n, orderKeys.Length * 2)];
            orderItems = new Behaviour[orderKeys.Length];
        }
        for (int i = 0; i < n; i++)
        {
            var b = ordered[i];
            // Priority in the high half, hierarchy position in the low half: every key is unique, so the sort is stable.
            b.OrderKey = ((long)b.ExecutionOrder << 32) + i;
            orderKeys[i] = b.OrderKey;
            orderItems[i] = b;
        }
        Array.Sort(orderKeys, orderItems, 0, n);
        for (int i = 0; i < n; i++) ordered[i] = orderItems[i];
        Array.Clear(orderItems, 0, n);
        orderDirty = false;
    }

    private void Collect(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is Behaviour b && !b.IsDestroyed) ordered.Add(b);
        foreach (var child in o.ChildList) Collect(child);
    }

    /// <summary>
    /// A copy of the execution order for one pass, so that behaviours may add, remove or re-parent
    /// objects while the pass runs. Returns the count; the array is valid until the next call.
    /// </summary>
    public Behaviour[] Snapshot(out int count)
    {
        var list = Ordered;
        count = list.Count;
        if (snapshot.Length < count) snapshot = new Behaviour[Math.Max(count, snapshot.Length * 2)];
        list.CopyTo(snapshot);
        return snapshot;
    }

    public void ReleaseSnapshot(int count) => Array.Clear(snapshot, 0, count);

    // ---- activity changes ----

    public void Refresh(Behaviour b)
    {
        changed.Clear();
        changed.Add(b);
        Apply();
    }

    public void RefreshTree(SceneObject root)
    {
        changed.Clear();
        GatherTree(root);
        Apply();
    }

    /// <summary>Brings several trees up together, so their creation steps run in one execution order.</summary>
    public void RefreshTrees(IReadOnlyList<SceneObject> roots)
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
        // Gathered in hierarchy order, so a stable sort by priority gives execution order without
        // rebuilding the whole scene's order for every instantiated tree.
        if (work.Count > 1) SortByPriority(work);
        foreach (var b in work)
        {
            if (b.IsDestroyed) continue;
            var obj = b.Owner;
            bool active = obj.ActiveInHierarchy && !obj.IsDestroyed;
            if (active && !b.Created)
            {
                b.Created = true;
                b.CallCreate();
                if (b.IsDestroyed) continue;
                active = b.Owner.ActiveInHierarchy;
            }
            bool shouldBeLive = active && b.Enabled;
            if (shouldBeLive && !b.Live)
            {
                b.Live = true;
                if (!b.Started && !b.PendingStart)
                {
                    b.PendingStart = true;
                    pendingStart.Add(b);
                }
                b.CallEnable();
            }
            else if (!shouldBeLive && b.Live)
            {
                b.Live = false;
                b.CallDisable();
            }
        }
        work.Clear();
    }

    private long[] priorityKeys = new long[16];
    private Behaviour[] priorityItems = new Behaviour[16];

    private void SortByPriority(List<Behaviour> list)
    {
        int n = list.Count;
        if (priorityKeys.Length < n)
        {
            priorityKeys = new long[Math.Max(n, priorityKeys.Length * 2)];
            priorityItems = new Behaviour[priorityKeys.Length];
        }
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            priorityKeys[i] = ((long)list[i].ExecutionOrder << 32) + i;
            priorityItems[i] = list[i];
            if (i > 0 && priorityKeys[i] < priorityKeys[i - 1]) sorted = false;
        }
        if (!sorted)
        {
            Array.Sort(priorityKeys, priorityItems, 0, n);
            for (int i = 0; i < n; i++) list[i] = priorityItems[i];
        }
        Array.Clear(priorityItems, 0, n);
    }

    private void SortByOrder(List<Behaviour> list)
    {
        if (orderDirty) RebuildOrder();
        list.Sort(static (a, b) => a.OrderKey.CompareTo(b.OrderKey));
    }

    /// <summary>Runs the first-active step of every behaviour that became live since the last call.</summary>
    public void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = startBatch;
            batch.AddRange(pendingStart);
            pendingStart.Clear();
            if (batch.Count > 1) SortByOrder(batch);
            for (int i = 0; i < batch.Count; i++)
            {
                var b = batch[i];
                b.PendingStart = false;
                if (b.Started || b.IsDestroyed) continue;
                if (!b.Live)
                    continue; // it will be queued again when it becomes live
                b.Started = true;
                b.CallFirstActive();
            }
            batch.Clear();
        }
    }

    public bool HasPendingStarts => pendingStart.Count > 0;

    /// <summary>Takes a component out of the scene for good: disable and destroy steps, then no more calls.</summary>
    public void Retire(Component c)
    {
        if (c is Behaviour b && !b.IsDestroyed)
        {
            if (b.Live)
            {
                b.Live = false;
                b.CallDisable();
            }
            if (b.Created) b.CallDestroy();
            scene.Timers.Cancel(b);
        }
        c.OnSceneLeave(scene);
        orderDirty = true;
    }
}

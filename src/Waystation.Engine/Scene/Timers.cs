namespace Waystation.Engine.Scene;

/// <summary>Delayed invocations and delayed destruction, due on scaled game time.</summary>
internal sealed class Timers
{
    private struct Entry
    {
        public double Due;
        public long Sequence;
        public Behaviour? Owner;
        public Action? Action;
        public SceneObject? DestroyTarget;
    }

    private readonly List<Entry> entries = [];
    private readonly List<Entry> due = [];
    private long sequence;

    // No entry is due before this (a lower bound: cancelling leaves it as it was), so most frames skip the scan.
    private double earliestDue = double.PositiveInfinity;

    public int Count => entries.Count;

    public double Now { get; set; }

    public void Schedule(Behaviour owner, Action action, float delaySeconds) =>
        Add(new Entry { Due = Now + Math.Max(0f, delaySeconds), Sequence = sequence++, Owner = owner, Action = action });

    public void ScheduleDestroy(SceneObject target, float delaySeconds) =>
        Add(new Entry { Due = Now + Math.Max(0f, delaySeconds), Sequence = sequence++, DestroyTarget = target });

    private void Add(Entry e)
    {
        entries.Add(e);
        if (e.Due < earliestDue) earliestDue = e.Due;
    }

    // Called for every behaviour that leaves the scene, so it walks the list rather than allocate a predicate.
    public void Cancel(Behaviour owner)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Owner == owner) entries.RemoveAt(i);
    }

    /// <summary>Whether a delayed destruction waits for <paramref name="tree"/> or an object inside it.</summary>
    public bool Destroys(SceneObject tree)
    {
        foreach (var e in entries)
            if (e.DestroyTarget is { } t && (t == tree || t.IsChildOf(tree))) return true;
        return false;
    }

    /// <summary>Runs everything due by <see cref="Now"/>, earliest first; ties in the order they were scheduled.</summary>
    public void RunDue(Scene scene)
    {
        if (entries.Count == 0 || earliestDue > Now + 1e-9) return;
        earliestDue = double.PositiveInfinity;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Due <= Now + 1e-9)
            {
                due.Add(entries[i]);
                entries.RemoveAt(i);
            }
            else if (entries[i].Due < earliestDue) earliestDue = entries[i].Due;
        }
        if (due.Count == 0) return;
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var e in due)
        {
            if (e.DestroyTarget is { } target)
            {
                if (!target.IsDestroyed) scene.Destroy(target);
            }
            else if (e.Owner is { IsDestroyed: false })
            {
                e.Action!();
            }
        }
        due.Clear();
    }
}

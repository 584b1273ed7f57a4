using Waystation.Engine.Scene;

namespace Waystation.Engine.Physics;

/// <summary>
/// The scene's colliders, trigger overlap tracking and ray casts.
/// <para>
/// After every physics step the world works out which bodies overlap which trigger volumes and delivers
/// enter (first step of an overlap), stay (every later step) and leave (the first step after) to the live
/// behaviours on the trigger's object (given the other collider) and on the other collider's object and its
/// body's object (given the trigger). A pair counts when one collider is a trigger and the other belongs to a
/// <see cref="Body"/>, and the two are not parts of the same body. Events go out in trigger registration
/// order, then in the other collider's registration order.
/// </para>
/// <para>
/// Inactive objects and disabled colliders report nothing. Deactivating, disabling or removing a collider
/// drops its overlaps without a leave event; a collider that comes back while still overlapping gets a
/// fresh enter.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Scene.Scene scene;
    private readonly List<Collider> colliders = [];
    private int nextSeq;

    // Every registered collider, kept sorted by the low x of its bounds for the sweep; from one step to the
    // next the order barely changes, so an insertion sort restores it in about linear time.
    private Collider[] sweep = new Collider[64];
    private float[] sweepKeys = new float[64];
    private float[] sweepMaxX = new float[64];
    private bool[] sweepHasBody = new bool[64];
    private int sweepCount;

    // The overlaps found by the last step, sorted by pair key, and the buffer the next step fills.
    private long[] pairKeys = new long[64];
    private Pair[] pairs = new Pair[64];
    private int pairCount;
    private long[] nextKeys = new long[64];
    private Pair[] nextPairs = new Pair[64];
    private int nextCount;

    private TriggerEvent[] events = new TriggerEvent[64];
    private int eventCount;
    private readonly List<Behaviour> receivers = [];

    internal PhysicsWorld(Scene.Scene scene) => this.scene = scene;

    /// <summary>Every collider in the scene, in registration order (inactive and disabled ones included).</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Trigger overlaps currently tracked (those reported by the last step and still valid).</summary>
    public int OverlapCount => pairCount;

    private readonly struct Pair(Collider trigger, Collider other, Body? body)
    {
        public readonly Collider Trigger = trigger;
        public readonly Collider Other = other;
        public readonly Body? Body = body;
    }

    private enum EventKind : byte
    {
        Enter,
        Stay,
        Leave,
    }

    private readonly struct TriggerEvent(EventKind kind, in Pair pair)
    {
        public readonly EventKind Kind = kind;
        public readonly Pair Pair = pair;
        public readonly int TriggerEpoch = pair.Trigger.PairEpoch;
        public readonly int OtherEpoch = pair.Other.PairEpoch;
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.Seq = nextSeq++;
        colliders.Add(c);
        if (sweepCount == sweep.Length)
        {
            Array.Resize(ref sweep, sweep.Length * 2);
            Array.Resize(ref sweepKeys, sweep.Length);
            Array.Resize(ref sweepMaxX, sweep.Length);
            Array.Resize(ref sweepHasBody, sweep.Length);
        }
        sweep[sweepCount++] = c;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        c.PairEpoch++;
        colliders.Remove(c);
        int i = Array.IndexOf(sweep, c, 0, sweepCount);
        if (i >= 0)
        {
            Array.Copy(sweep, i + 1, sweep, i, sweepCount - i - 1);
            sweep[--sweepCount] = null!;
        }
        DropUnreportedPairs();
    }

    private static bool Reports(Collider c) => c.Registered && c.IsActiveAndEnabled;

    /// <summary>
    /// Forgets the overlaps of colliders that stopped reporting (deactivated, disabled, removed), without a
    /// leave event, so that one coming back before the next step is entered afresh.
    /// </summary>
    internal void DropUnreportedPairs()
    {
        int kept = 0;
        for (int i = 0; i < pairCount; i++)
        {
            var p = pairs[i];
            bool triggerGone = !Reports(p.Trigger), otherGone = !Reports(p.Other);
            if (triggerGone || otherGone)
            {
                // Only the collider that went away loses its pending events; its partner's others still stand.
                if (triggerGone) p.Trigger.PairEpoch++;
                if (otherGone) p.Other.PairEpoch++;
                continue;
            }
            pairKeys[kept] = pairKeys[i];
            pairs[kept++] = p;
        }
        Array.Clear(pairs, kept, pairCount - kept);
        pairCount = kept;
    }

    // ---- the trigger step ----

    /// <summary>Works out trigger overlaps after a physics step and delivers enter, stay and leave events.</summary>
    internal void Step()
    {
        PlaceShapes(scene.BodiesVersion);
        SortSweep();
        FindOverlaps();
        Array.Sort(nextKeys, nextPairs, 0, nextCount);
        BuildEvents();

        (pairKeys, nextKeys) = (nextKeys, pairKeys);
        (pairs, nextPairs) = (nextPairs, pairs);
        Array.Clear(nextPairs, 0, pairCount);
        pairCount = nextCount;
        nextCount = 0;

        try
        {
            for (int i = 0; i < eventCount; i++) Deliver(events[i]);
        }
        finally
        {
            Array.Clear(events, 0, eventCount);
            eventCount = 0;
        }
    }

    private void PlaceShapes(long version)
    {
        bool rememberBodies = scene.Remembers(Memo.Bodies), rememberShapes = scene.Remembers(Memo.Shapes);
        for (int i = 0; i < sweepCount; i++)
        {
            var c = sweep[i];
            sweepKeys[i] = float.PositiveInfinity;
            c.StepBody = null;
            if (!c.IsActiveAndEnabled) continue;
            c.StepBody = c.CurrentBody(version, rememberBodies);
            // Only triggers and colliders of bodies can take part in a pair.
            if (!c.isTrigger && c.StepBody is null) continue;
            c.RefreshShape(rememberShapes);
            float key = c.Shape.Min.X;
            // A shape with a NaN coordinate would break the sweep order; it reports nothing instead.
            if (!float.IsNaN(key) && !float.IsNaN(c.Shape.Max.X)) sweepKeys[i] = key;
        }
    }

    private void SortSweep()
    {
        var keys = sweepKeys;
        for (int i = 1; i < sweepCount; i++)
        {
            float key = keys[i];
            if (keys[i - 1] <= key) continue;
            var c = sweep[i];
            int j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                sweep[j + 1] = sweep[j];
                keys[j + 1] = keys[j];
                j--;
            }
            sweep[j + 1] = c;
            keys[j + 1] = key;
        }
    }

    private void FindOverlaps()
    {
        nextCount = 0;
        var keys = sweepKeys;
        var maxXs = sweepMaxX;
        var hasBody = sweepHasBody;
        // The inner loop reads flat arrays only, and touches a collider just for pairs that may count.
        int live = 0;
        while (live < sweepCount && !float.IsPositiveInfinity(keys[live]))
        {
            maxXs[live] = sweep[live].Shape.Max.X;
            hasBody[live] = sweep[live].StepBody is not null;
            live++;
        }
        for (int i = 0; i < live; i++)
        {
            float maxX = maxXs[i];
            bool aBody = hasBody[i];
            for (int j = i + 1; j < live && keys[j] <= maxX; j++)
            {
                // Without a body on either side there is no pair (static trigger volumes overlapping each other).
                if (!aBody && !hasBody[j]) continue;
                var a = sweep[i];
                var b = sweep[j];
                if (!a.Shape.BoundsOverlap(b.Shape)) continue;
                if (!Classify(a, b, out var pair)) continue;
                if (!Geometry.Overlaps(a.Shape, b.Shape)) continue;
                if (nextCount == nextPairs.Length)
                {
                    Array.Resize(ref nextPairs, nextCount * 2);
                    Array.Resize(ref nextKeys, nextCount * 2);
                }
                nextKeys[nextCount] = Key(pair.Trigger, pair.Other);
                nextPairs[nextCount++] = pair;
            }
        }
    }

    private static long Key(Collider trigger, Collider other) => ((long)trigger.Seq << 32) | (uint)other.Seq;

    /// <summary>Which of the two is the trigger volume of the pair, if they form one at all.</summary>
    private static bool Classify(Collider a, Collider b, out Pair pair)
    {
        pair = default;
        var bodyA = a.StepBody;
        var bodyB = b.StepBody;
        if (bodyA is not null && bodyA == bodyB) return false;
        bool aTriggers = a.isTrigger && bodyB is not null;
        bool bTriggers = b.isTrigger && bodyA is not null;
        // Two triggers on two bodies form one pair, led by the one registered first.
        if (aTriggers && (!bTriggers || a.Seq < b.Seq)) pair = new Pair(a, b, bodyB);
        else if (bTriggers) pair = new Pair(b, a, bodyA);
        else return false;
        return true;
    }

    private void BuildEvents()
    {
        int i = 0, j = 0;
        while (i < pairCount || j < nextCount)
        {
            if (j == nextCount || (i < pairCount && pairKeys[i] < nextKeys[j]))
            {
                var gone = pairs[i++];
                // A pair whose collider stopped reporting is dropped without a word; one that moved apart leaves.
                if (Reports(gone.Trigger) && Reports(gone.Other)) AddEvent(EventKind.Leave, gone);
            }
            else if (i == pairCount || nextKeys[j] < pairKeys[i])
            {
                AddEvent(EventKind.Enter, nextPairs[j++]);
            }
            else
            {
                AddEvent(EventKind.Stay, nextPairs[j++]);
                i++;
            }
        }
    }

    private void AddEvent(EventKind kind, in Pair pair)
    {
        if (eventCount == events.Length) Array.Resize(ref events, eventCount * 2);
        events[eventCount++] = new TriggerEvent(kind, pair);
    }

    /// <summary>Still to be told: neither collider was removed, deactivated or disabled since the event was found.</summary>
    private static bool Valid(in TriggerEvent e) =>
        e.Pair.Trigger.PairEpoch == e.TriggerEpoch && e.Pair.Other.PairEpoch == e.OtherEpoch &&
        Reports(e.Pair.Trigger) && Reports(e.Pair.Other);

    private void Deliver(in TriggerEvent e)
    {
        var p = e.Pair;
        if (!Valid(e)) return;
        DeliverTo(p.Trigger.Owner, e, p.Other);
        if (!Valid(e)) return;
        var otherObject = p.Other.Owner;
        DeliverTo(otherObject, e, p.Trigger);
        if (p.Body is { IsDestroyed: false } body && body.Owner != otherObject && Valid(e))
            DeliverTo(body.Owner, e, p.Trigger);
    }

    private void DeliverTo(SceneObject target, in TriggerEvent e, Collider argument)
    {
        // Handlers add and remove behaviours, so work from a copy of the object's list.
        int start = receivers.Count;
        foreach (var c in target.ComponentList)
            if (c is Behaviour b) receivers.Add(b);
        int end = receivers.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                if (!Valid(e)) return;
                // Something enabled by an earlier handler gets its first-active step before any event.
                scene.Lifecycle.RunPendingStarts();
                var b = receivers[i];
                if (!Lifecycle.MayStep(b)) continue;
                switch (e.Kind)
                {
                    case EventKind.Enter: b.CallTriggerEnter(argument); break;
                    case EventKind.Stay: b.CallTriggerStay(argument); break;
                    default: b.CallTriggerLeave(argument); break;
                }
            }
        }
        finally
        {
            receivers.RemoveRange(start, end - start);
        }
    }
}

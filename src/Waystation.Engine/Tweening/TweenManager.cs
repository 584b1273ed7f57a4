using System.Numerics;
using Waystation.Engine.Platform;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tweening;

/// <summary>
/// Every live tween of a scene, advanced once per frame by the frame loop on scaled game time.
/// <para>Timing: a tween started at game time T with delay d and duration D ends in the first tween pass
/// whose game time reaches T + d + D, and its completion callback runs in that pass. A tween started
/// inside a tween callback joins after the running pass and is first advanced in the next one, so a pass
/// never runs a tween it created. Tweens of one pass advance in the order they were started, so of two
/// tweens writing the same value the later one wins.</para>
/// <para>Unresumed pauses: a tween that stays paused for <see cref="PausedLifetime"/> seconds of game
/// time is killed without completing (its handle goes stale), unless <see cref="Tween.KeepWhilePaused"/>
/// was called on it. Pause is thus for holding a tween a while; a tween nothing resumes is reclaimed.</para>
/// <para>Pools: <see cref="SetCapacity"/> preallocates; creating, running and completing tweens within that
/// size allocates nothing. Past it the pools grow (one log line the first time) and keep what they grew.</para>
/// </summary>
public sealed partial class TweenManager
{
    private const int DefaultTweens = 256;
    private const int DefaultSequences = 32;

    private readonly GameTime time;
    private readonly Log? log;

    private readonly Queue<TweenRecord> freeTweens = new();
    private readonly Stack<SequenceData> freeSequences = new();
    private readonly Stack<PathBuffer> freePaths = new();
    private TweenRecord[] active = new TweenRecord[DefaultTweens];
    private int activeCount;
    private TweenRecord[] incoming = new TweenRecord[64];
    private int incomingCount;
    private bool inPass;
    private float pausedLifetime = 60f;

    private int tweenCapacity;
    private int sequenceCapacity;
    private int tweensMade;
    private int sequencesMade;
    private bool tweenGrowthLogged;
    private bool sequenceGrowthLogged;

    /// <summary>A manager that stamps new tweens with the scene's game time and logs pool growth.</summary>
    public TweenManager(GameTime time, Log? log)
    {
        ArgumentNullException.ThrowIfNull(time);
        this.time = time;
        this.log = log;
        SetCapacity(DefaultTweens, DefaultSequences);
    }

    /// <summary>
    /// Seconds of game time a tween may stay paused before it is reclaimed (see the class summary); 60 unless set.
    /// Long enough for any hold the game makes on purpose, short enough that abandoned pauses do not pile up in the pool.
    /// </summary>
    public float PausedLifetime
    {
        get => pausedLifetime;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A paused lifetime is zero or more seconds.");
            pausedLifetime = value;
        }
    }

    /// <summary>Tweens and sequences started and not yet ended, steps of sequences included.</summary>
    public int LiveCount { get; private set; }

    public int TweenCapacity => tweenCapacity;

    public int SequenceCapacity => sequenceCapacity;

    /// <summary>Sizes the pools. Raising a size allocates the difference now; lowering it frees nothing.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tweens);
        ArgumentOutOfRangeException.ThrowIfNegative(sequences);
        while (tweensMade < tweens)
        {
            freeTweens.Enqueue(new TweenRecord(this) { Pooled = true });
            tweensMade++;
        }
        while (sequencesMade < sequences)
        {
            freeSequences.Push(new SequenceData());
            sequencesMade++;
        }
        tweenCapacity = Math.Max(tweenCapacity, tweens);
        sequenceCapacity = Math.Max(sequenceCapacity, sequences);
        if (active.Length < tweenCapacity) Array.Resize(ref active, tweenCapacity);
        tweenGrowthLogged = sequenceGrowthLogged = false;
    }

    internal double Now => time.Now;

    // ---- starting ----

    /// <summary>A tween from <paramref name="from"/> to <paramref name="to"/> that hands every step's value to <paramref name="setter"/>.</summary>
    /// <remarks>A setter that is a method of a behaviour links the tween to that behaviour (see <see cref="Tween.SetLink(Component)"/>).</remarks>
    public Tween Value(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var r = Start(TweenKind.Value, null, duration);
        r.FromValue = from;
        r.ToValue = to;
        r.Setter = setter;
        if (setter.Target is Component c) r.LinkComponent = c;
        return new Tween(r);
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time, on the tween clock.</summary>
    public Tween Delay(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var r = Start(TweenKind.Delay, null, seconds);
        r.Completed = action;
        if (action.Target is Component c) r.LinkComponent = c;
        return new Tween(r);
    }

    /// <summary>An empty sequence; fill it with Append, Join, Insert, intervals and callbacks in the same frame.</summary>
    public Sequence Sequence()
    {
        var r = Start(TweenKind.Sequence, null, 0);
        r.Ease = Ease.Linear;
        if (!freeSequences.TryPop(out var data))
        {
            data = new SequenceData();
            sequencesMade++;
            if (sequencesMade > sequenceCapacity && !sequenceGrowthLogged)
            {
                sequenceGrowthLogged = true;
                log?.Line($"Tweens: more than {sequenceCapacity} sequences at once; the sequence pool grows past its size.");
            }
        }
        r.Sequence = data;
        return new Sequence(new Tween(r));
    }

    internal TweenRecord Start(TweenKind kind, SceneObject? target, float duration)
    {
        if (!freeTweens.TryDequeue(out var r))
        {
            r = new TweenRecord(this);
            tweensMade++;
            if (tweensMade > tweenCapacity && !tweenGrowthLogged)
            {
                tweenGrowthLogged = true;
                log?.Line($"Tweens: more than {tweenCapacity} tweens at once; the tween pool grows past its size.");
            }
        }
        r.Reset();
        r.Pooled = false;
        r.Alive = true;
        r.Fresh = true;
        r.Kind = kind;
        r.Target = target;
        r.Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        r.StampTime = Now;
        LiveCount++;
        if (inPass) Push(ref incoming, ref incomingCount, r);
        else Push(ref active, ref activeCount, r);
        return r;
    }

    internal PathBuffer TakePath(int points)
    {
        if (!freePaths.TryPop(out var buffer)) buffer = new PathBuffer();
        if (buffer.Points.Length < points) buffer.Points = new Vector3[Math.Max(points, buffer.Points.Length * 2)];
        return buffer;
    }

    private static void Push(ref TweenRecord[] list, ref int count, TweenRecord r)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = r;
    }

    // ---- killing ----

    /// <summary>Kills every tween whose target or link is <paramref name="target"/>, steps of sequences included. Returns how many.</summary>
    public int KillAll(SceneObject target, bool complete = false) => KillAllOf(target, complete);

    /// <summary>Kills every tween linked to <paramref name="owner"/> (value tweens of its setters, delayed calls of its methods, explicit links). Returns how many.</summary>
    public int KillAll(Component owner, bool complete = false) => KillAllOf(owner, complete);

    private int KillAllOf(object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < activeCount; i++) n += KillMatching(active[i], target, complete);
        for (int i = 0; i < incomingCount; i++) n += KillMatching(incoming[i], target, complete);
        return n;
    }

    /// <summary>Kills every live tween of this manager without completing it.</summary>
    public void KillAll()
    {
        for (int i = 0; i < activeCount; i++)
            if (active[i].Alive && active[i].Parent is null) End(active[i], completed: false);
        for (int i = 0; i < incomingCount; i++)
            if (incoming[i].Alive && incoming[i].Parent is null) End(incoming[i], completed: false);
    }

    private int KillMatching(TweenRecord r, object target, bool complete)
    {
        if (!r.Alive || r.Parent is not null) return 0;
        return KillMatchingTree(r, target, complete);
    }

    private int KillMatchingTree(TweenRecord r, object target, bool complete)
    {
        if (r.IsTargetOrLink(target))
        {
            Kill(r, complete);
            return 1;
        }
        if (r.Kind != TweenKind.Sequence) return 0;
        int n = 0;
        var data = r.Sequence!;
        for (int i = 0; i < data.Count; i++)
        {
            var step = data.Steps[i];
            if (step.Tween is { } child && child.Alive && child.Generation == step.Generation)
                n += KillMatchingTree(child, target, complete);
        }
        return n;
    }

    internal void Kill(TweenRecord r, bool complete)
    {
        if (!r.Alive) return;
        if (!complete)
        {
            End(r, completed: false);
            return;
        }
        if (r.LinkGone)
        {
            End(r, completed: false);
            return;
        }
        if (r.Parent is { } parent)
        {
            // A step completed on its own leaves its sequence's timing alone; the sequence skips it from now on.
            MarkStepDone(parent, r);
        }
        Goto(r, Math.Max(r.Elapsed, r.Length), finishing: true);
        if (r.Alive) Finish(r);
    }

    private static void MarkStepDone(TweenRecord parent, TweenRecord child)
    {
        var data = parent.Sequence!;
        for (int i = 0; i < data.Count; i++)
            if (ReferenceEquals(data.Steps[i].Tween, child)) data.Steps[i].Done = true;
    }

    /// <summary>Ends a tween that reached its end: it stops, then its completion callback runs.</summary>
    private void Finish(TweenRecord r)
    {
        var callback = r.Completed;
        End(r, completed: true);
        Call(callback);
    }

    private void End(TweenRecord r, bool completed)
    {
        if (!r.Alive) return;
        r.Alive = false;
        ulong bit = 1UL << (r.Generation & 63);
        r.CompletedBits = completed ? r.CompletedBits | bit : r.CompletedBits & ~bit;
        r.Generation++;
        LiveCount--;
        if (r.Kind == TweenKind.Sequence)
        {
            var data = r.Sequence!;
            for (int i = 0; i < data.Count; i++)
                if (data.Steps[i].Tween is { } child && child.Generation == data.Steps[i].Generation)
                    End(child, completed: false);
        }
    }

    /// <summary>Calls a callback unless it belongs to a behaviour that no longer exists.</summary>
    private static void Call(Action? callback)
    {
        if (callback is null || callback.Target is Component { IsDestroyed: true }) return;
        callback();
    }

    // ---- the pass ----

    internal void Update(float scaledDelta)
    {
        double dt = Math.Max(0f, scaledDelta);
        double now = Now;
        inPass = true;
        try
        {
            for (int i = 0; i < activeCount; i++)
            {
                var r = active[i];
                if (!r.Alive || r.Parent is not null) continue;
                if (r.LinkGone)
                {
                    End(r, completed: false);
                    continue;
                }
                if (r.Paused)
                {
                    r.PausedFor += (float)dt;
                    if (!r.KeepWhilePaused && r.PausedFor >= PausedLifetime) End(r, completed: false);
                    continue;
                }
                double step = r.Fresh ? Math.Max(0, now - r.StampTime) : dt;
                r.Fresh = false;
                if (Goto(r, r.Elapsed + step, finishing: false) && r.Alive) Finish(r);
            }
        }
        finally
        {
            inPass = false;
            Compact();
        }
    }

    /// <summary>Drops ended tweens and sequence steps from the list, keeping start order, then adds the tweens started during the pass.</summary>
    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < activeCount; i++)
        {
            var r = active[i];
            if (r.Parent is not null) continue;
            if (r.Alive) active[w++] = r;
            else Release(r);
        }
        Array.Clear(active, w, activeCount - w);
        activeCount = w;
        for (int i = 0; i < incomingCount; i++)
        {
            var r = incoming[i];
            if (r.Parent is not null) continue;
            if (r.Alive) Push(ref active, ref activeCount, r);
            else Release(r);
        }
        Array.Clear(incoming, 0, incomingCount);
        incomingCount = 0;
    }

    private void Release(TweenRecord r)
    {
        if (r.Pooled) return;
        if (r.Sequence is { } data)
        {
            for (int i = 0; i < data.Count; i++)
                if (data.Steps[i].Tween is { } child && ReferenceEquals(child.Parent, r)) Release(child);
            data.Clear();
            freeSequences.Push(data);
        }
        if (r.Path is { } path) freePaths.Push(path);
        r.Reset();
        r.Pooled = true;
        freeTweens.Enqueue(r);
    }

    // ---- sequences ----

    internal void AddStep(TweenRecord seq, TweenRecord? child, Action? callback, double start)
    {
        var data = seq.Sequence!;
        start = Math.Max(0, start);
        float end = (float)start;
        if (child is not null)
        {
            if (child.Parent is not null) throw new InvalidOperationException("This tween already belongs to a sequence.");
            if (child.Started || child.Elapsed > 0) throw new InvalidOperationException("A tween that has begun cannot join a sequence.");
            for (var p = seq; p is not null; p = p.Parent)
                if (ReferenceEquals(p, child)) throw new InvalidOperationException("A sequence cannot contain itself.");
            child.Parent = seq;
            child.Fresh = false;
            end = (float)(start + child.Length);
        }
        data.Add(new SequenceData.Step { Start = start, Tween = child, Generation = child?.Generation ?? 0, Callback = callback });
        data.Length = Math.Max(data.Length, end);
    }

    /// <summary>Runs a sequence's steps up to its local time <paramref name="t"/>, in start order.</summary>
    private void RunSteps(TweenRecord seq, double t, bool finishing)
    {
        var data = seq.Sequence!;
        for (int i = 0; i < data.Count && seq.Alive; i++)
        {
            ref var step = ref data.Steps[i];
            if (step.Done || t < step.Start - Epsilon) continue;
            if (step.Tween is not { } child)
            {
                step.Done = true;
                Call(step.Callback);
                continue;
            }
            if (!child.Alive || child.Generation != step.Generation)
            {
                step.Done = true;
                continue;
            }
            if (child.LinkGone)
            {
                step.Done = true;
                End(child, completed: false);
                continue;
            }
            if (Goto(child, t - step.Start, finishing) && child.Alive)
            {
                // Steps may have moved if a callback added to this sequence; find this one again by its tween.
                MarkStepDone(seq, child);
                Finish(child);
            }
        }
    }
}

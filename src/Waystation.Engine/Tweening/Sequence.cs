using Waystation.Engine.Scene;

namespace Waystation.Engine.Tweening;

/// <summary>
/// A handle to a sequence: tweens, intervals and callbacks laid out on one timeline and run in start
/// order. A tween added to a sequence is driven by it from then on (its own pause and play do nothing;
/// killing it drops that step). Steps whose target no longer exists are skipped silently; the rest of the
/// sequence keeps its timing. Sequences run on linear time. Like <see cref="Tween"/>, a stale handle is inert.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween tween;

    internal Sequence(Tween tween) => this.tween = tween;

    public static implicit operator Tween(Sequence s) => s.tween;

    public Tween AsTween => tween;

    public bool IsAlive => tween.IsAlive;

    public bool IsPlaying => tween.IsPlaying;

    public bool IsComplete => tween.IsComplete;

    /// <summary>Seconds from the sequence's start to the end of its last step.</summary>
    public float Duration => tween.Duration;

    /// <summary>Adds <paramref name="step"/> after everything added so far.</summary>
    public Sequence Append(Tween step) => Insert(tween.Live?.Sequence!.Length ?? 0, step);

    /// <summary>Adds <paramref name="step"/> at the start of the step (tween, interval or callback) added last, so the two run together.</summary>
    public Sequence Join(Tween step) => Insert((float)(tween.Live?.Sequence!.LastStart ?? 0), step);

    /// <summary>Adds <paramref name="step"/> at <paramref name="atSeconds"/> from the sequence's start.</summary>
    public Sequence Insert(float atSeconds, Tween step)
    {
        if (step.Live is not { } child) return this;
        if (tween.Live is { } seq) seq.Manager.AddStep(seq, child, null, atSeconds);
        else step.Kill(); // It was meant for a sequence that has ended; it must not run on its own.
        return this;
    }

    /// <summary>Adds a wait of <paramref name="seconds"/> after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (tween.Live is { } seq && float.IsFinite(seconds) && seconds > 0)
        {
            var data = seq.Sequence!;
            data.LastStart = data.Length;
            data.Length += seconds;
        }
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches the end of everything added so far.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(tween.Live?.Sequence!.Length ?? 0, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="atSeconds"/>.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (tween.Live is { } seq) seq.Manager.AddStep(seq, null, callback, atSeconds);
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        tween.SetDelay(seconds);
        return this;
    }

    public Sequence OnComplete(Action? callback)
    {
        tween.OnComplete(callback);
        return this;
    }

    public Sequence OnUpdate(Action? callback)
    {
        tween.OnUpdate(callback);
        return this;
    }

    public Sequence SetLink(SceneObject obj)
    {
        tween.SetLink(obj);
        return this;
    }

    public Sequence SetLink(Component component)
    {
        tween.SetLink(component);
        return this;
    }

    public Sequence KeepWhilePaused(bool keep = true)
    {
        tween.KeepWhilePaused(keep);
        return this;
    }

    public Sequence Pause()
    {
        tween.Pause();
        return this;
    }

    public Sequence Play()
    {
        tween.Play();
        return this;
    }

    /// <summary>Stops the sequence and its steps; with <paramref name="complete"/> the remaining steps and callbacks run to their ends first, in order.</summary>
    public void Kill(bool complete = false) => tween.Kill(complete);

    public void Complete() => tween.Complete();

    public bool Equals(Sequence other) => tween.Equals(other.tween);

    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);

    public override int GetHashCode() => tween.GetHashCode();

    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}

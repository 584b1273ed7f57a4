using Waystation.Engine.Scene;

namespace Waystation.Engine.Tweening;

/// <summary>
/// A handle to one tween. Tweens are pooled: once the tween ends (completed, killed, or stopped because
/// its target no longer exists) the handle is stale, and every call on it does nothing, so a stored
/// handle can never steer the pool's next tween. The default value is the empty handle.
/// Setters return the handle for chaining: <c>obj.MoveTo(p, 1f).SetEase(Ease.Linear).OnComplete(done)</c>.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenRecord? record;
    private readonly int generation;

    internal Tween(TweenRecord r)
    {
        record = r;
        generation = r.Generation;
    }

    /// <summary>The empty handle: no tween.</summary>
    public static Tween None => default;

    /// <summary>The tween has started and not yet ended.</summary>
    public bool IsAlive => record is not null && record.Generation == generation;

    /// <summary>Alive and not paused.</summary>
    public bool IsPlaying => Live is { Paused: false };

    public bool IsPaused => Live is { Paused: true };

    /// <summary>
    /// The tween ran to its end, or was killed with completion. False for a tween that was killed or stopped.
    /// (The answer is kept for the handle until its pool slot has taken 64 more tweens.)
    /// </summary>
    public bool IsComplete
    {
        get
        {
            if (record is null) return false;
            int age = unchecked(record.Generation - generation);
            return age is >= 1 and <= 64 && (record.CompletedBits & (1UL << (generation & 63))) != 0;
        }
    }

    /// <summary>Seconds of the tween itself, delay not included (for a sequence, the length of its steps).</summary>
    public float Duration => Live is { } r ? r.Length - r.Delay : 0f;

    /// <summary>Seconds the tween has run, its delay included.</summary>
    public float Elapsed => Live is { } r ? (float)r.Elapsed : 0f;

    internal TweenRecord? Live => record is not null && record.Generation == generation ? record : null;

    /// <summary>The easing curve (the default is <see cref="Easing.Default"/>, a quadratic ease-out).</summary>
    public Tween SetEase(Ease ease) => SetEase(ease, Easing.DefaultOvershoot);

    /// <summary>The easing curve with the overshoot of the back curves.</summary>
    public Tween SetEase(Ease ease, float overshoot)
    {
        if (Live is { } r && r.Kind != TweenKind.Sequence)
        {
            r.Ease = ease;
            r.Overshoot = overshoot;
        }
        return this;
    }

    /// <summary>Waits this many seconds of game time before starting. Set it before the tween starts or joins a sequence.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is not { } r) return this;
        if (r.Started || r.Parent is not null)
            throw new InvalidOperationException("A delay must be set before the tween starts or joins a sequence.");
        r.Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> in the tween pass in which the tween ends; replaces an earlier one. Not run on a kill.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } r) r.Completed = callback;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> after every step of the tween, once it has begun.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } r) r.Updated = callback;
        return this;
    }

    /// <summary>Stops the tween silently (no callback) once <paramref name="obj"/> no longer exists.</summary>
    public Tween SetLink(SceneObject obj)
    {
        if (Live is { } r) (r.LinkObject, r.LinkComponent) = (obj, null);
        return this;
    }

    /// <summary>Stops the tween silently (no callback) once <paramref name="component"/> no longer exists.</summary>
    public Tween SetLink(Component component)
    {
        if (Live is { } r) (r.LinkObject, r.LinkComponent) = (null, component);
        return this;
    }

    /// <summary>Exempts the tween from being reclaimed after a long pause (see <see cref="TweenManager.PausedLifetime"/>).</summary>
    public Tween KeepWhilePaused(bool keep = true)
    {
        if (Live is { } r) r.KeepWhilePaused = keep;
        return this;
    }

    /// <summary>Holds the tween where it is. A tween paused for <see cref="TweenManager.PausedLifetime"/> is killed.</summary>
    public Tween Pause()
    {
        if (Live is { Paused: false } r)
        {
            r.Paused = true;
            r.Fresh = false;
            r.PausedFor = 0;
        }
        return this;
    }

    /// <summary>Resumes a paused tween; it goes on from the value it held.</summary>
    public Tween Play()
    {
        if (Live is { Paused: true } r)
        {
            r.Paused = false;
            r.PausedFor = 0;
            // Count from the moment of resuming, not from the start of the frame it resumed in.
            r.Fresh = true;
            r.StampTime = r.Manager.Now;
        }
        return this;
    }

    /// <summary>Stops the tween. Without <paramref name="complete"/> it stays where it is and no callback runs;
    /// with it, it jumps to its end value and its completion callback runs now (unless its target or link no longer exists).</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } r) r.Manager.Kill(r, complete);
    }

    /// <summary>Jumps to the end value and runs the completion callback now.</summary>
    public void Complete() => Kill(complete: true);

    public bool Equals(Tween other) => ReferenceEquals(record, other.record) && generation == other.generation;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(record, generation);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

using System.Numerics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tweening;

[Flags]
internal enum Axes : byte
{
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}

/// <summary>
/// One pooled tween. Handles name it together with <see cref="Generation"/>, which moves on the moment
/// the tween ends, so a handle kept past the end of its tween can never reach the slot's next tween.
/// </summary>
internal sealed class TweenRecord(TweenManager manager)
{
    public readonly TweenManager Manager = manager;

    public int Generation;

    // Bit (generation % 64) tells whether that generation of this slot completed rather than being killed,
    // so that an old handle still answers IsComplete after the slot has been reused a few times.
    public ulong CompletedBits;

    public bool Alive;

    // In the free queue. A sequence's steps return to the pool with it, possibly while they are still
    // listed for the pass's clean-up; this keeps them from being queued twice.
    public bool Pooled;
    public bool Paused;
    public bool Fresh;
    public bool Started;
    public bool KeepWhilePaused;
    public bool Local;
    public bool Snapping;
    public TweenKind Kind = TweenKind.Delay;
    public Axes Axes;
    public Ease Ease;
    public float Overshoot;

    public double Elapsed;
    public double StampTime;
    public float Delay;
    public float Duration;
    public float PausedFor;

    public SceneObject? Target;

    // A tween is linked to at most one object or one behaviour; kept apart so the per-frame check needs no type test.
    public SceneObject? LinkObject;
    public Component? LinkComponent;
    public TweenRecord? Parent;

    public Action<float>? Setter;
    public Action? Completed;
    public Action? Updated;

    // What the kinds need (see TweenKind): moves, jumps and scales use From and To; rotations their own pair;
    // value tweens FromValue and ToValue; jumps their height and count; paths their buffer; sequences their steps.
    public Vector3 From;
    public Vector3 To;
    public Quaternion FromRotation;
    public Quaternion ToRotation;
    public float FromValue;
    public float ToValue;
    public float JumpHeight;
    public int Jumps;

    public PathBuffer? Path;
    public int PathCount;
    public int PathResolution;

    public SequenceData? Sequence;

    /// <summary>Seconds from the start (delay included) to the end.</summary>
    public float Length => Delay + (Kind == TweenKind.Sequence ? Sequence!.Length : Duration);

    public bool LinkGone =>
        Target is { IsDestroyed: true } || LinkObject is { IsDestroyed: true } || LinkComponent is { IsDestroyed: true };

    public bool IsTargetOrLink(object o) => ReferenceEquals(Target, o) || ReferenceEquals(LinkObject, o) || ReferenceEquals(LinkComponent, o);

    public void Reset()
    {
        Alive = false;
        Paused = Fresh = Started = KeepWhilePaused = Local = Snapping = false;
        Axes = Axes.All;
        Ease = Easing.Default;
        Overshoot = Easing.DefaultOvershoot;
        Elapsed = StampTime = 0;
        Delay = Duration = PausedFor = 0;
        Target = null;
        LinkObject = null;
        LinkComponent = null;
        Parent = null;
        Setter = null;
        Completed = Updated = null;
        Path = null;
        PathCount = 0;
        Sequence = null;
    }
}

/// <summary>The steps of a sequence, kept sorted by start time (ties in the order they were added).</summary>
internal sealed class SequenceData
{
    public struct Step
    {
        public double Start;
        public TweenRecord? Tween;
        public int Generation;
        public Action? Callback;
        public bool Done;
    }

    public Step[] Steps = new Step[8];
    public int Count;
    public float Length;

    /// <summary>Start of the step added last: where a joined step begins.</summary>
    public double LastStart;

    public void Add(Step step)
    {
        if (Count == Steps.Length) Array.Resize(ref Steps, Steps.Length * 2);
        int i = Count;
        while (i > 0 && Steps[i - 1].Start > step.Start)
        {
            Steps[i] = Steps[i - 1];
            i--;
        }
        Steps[i] = step;
        Count++;
        LastStart = step.Start;
    }

    public void Clear()
    {
        Array.Clear(Steps, 0, Count);
        Count = 0;
        Length = 0;
        LastStart = 0;
    }
}

/// <summary>
/// A path tween's points (index 0 is the start, filled in when the tween begins) and the cumulative arc
/// lengths of its sampled curve. Pooled apart from the tweens, so the pool holds as many as paths run at once.
/// </summary>
internal sealed class PathBuffer
{
    public Vector3[] Points = new Vector3[8];
    public float[] Lengths = new float[64];
}

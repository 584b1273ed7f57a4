/*
 * Measures the cost of the engine's tween system per tween and prints the figures through Run,
 * which drives the two benchmark classes and two measurements of its own. StartMixed picks one of
 * eight animation kinds from an index, and BareFor builds the matching hand-written state from the
 * same index, so a change to one must be made in the other or the ratio compares unequal work. In
 * TweenPass, Setup has to come before either pass; both passes then write to the same scene
 * objects, each keeping its own elapsed time. StartMixed also feeds the start and churn
 * measurements, which warm up before they count.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Waystation.Engine.Hosting;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;

namespace Waystation.Bench;

/// <summary>
/// The tween pass with 3,000 live tweens of mixed kinds against a bare loop that computes the same eased
/// values and writes them to the same objects, each timed by BenchmarkDotNet and their ratio taken from the two
/// timed in turn in this one process; starting
/// tweens; and the allocation of creating, running and completing 10,000 tweens once the pools are warm.
/// Callbacks are cached delegates, as the game's own would be fields or method groups created once.
/// </summary>
internal static class TweenBench
{
    public static void Run()
    {
        var results = Micro.Run<TweenPass>();
        // One operation is a whole pass over the live tweens, so it is divided by Live to give the
        // cost of a single one.
        double tween = results["Tweens"].NanosecondsPerOp / TweenPass.Live;
        double bare = results["Bare"].NanosecondsPerOp / TweenPass.Live;
        var create = Micro.Run<TweenStart>()["Start"];
        Figures.Print("tween-update-ns-per-tween", tween, "ns");
        Figures.Print("bare-update-ns-per-object", bare, "ns");
        Figures.Print("tween-vs-bare-ratio", PairedRatio(), "x");
        Figures.Print("tween-start-ns-per-tween", create.NanosecondsPerOp / TweenStart.PerOp, "ns");
        Figures.Print("tween-start-alloc-bytes-per-tween", create.BytesPerOp / TweenStart.PerOp, "bytes");
        Figures.Print("tween-churn-alloc-bytes-per-10k-tweens", SteadyAllocation(), "bytes");
    }

    /// <summary>
    /// The two passes timed in turn, pair after pair, and the median of the pairs' ratios: a machine busy with other
    /// work slows both sides of a pair alike, where two separate runs would each meet a different load.
    /// </summary>
    private static double PairedRatio()
    {
        // BenchmarkDotNet does not create this instance, so Setup is called by hand; without it
        // the scene and the hand-written state would be null.
        var pass = new TweenPass();
        pass.Setup();
        // An odd count, so after sorting the element at 201 / 2 = 100 has a hundred ratios on
        // either side.
        var ratios = new double[201];
        for (int i = 0; i < ratios.Length; i++)
        {
            double t = Figures.MedianNanoseconds(1, 10, pass.Tweens);
            double b = Figures.MedianNanoseconds(1, 10, pass.Bare);
            ratios[i] = t / b;
        }
        Array.Sort(ratios);
        return ratios[ratios.Length / 2];
    }

    internal const float Frame = 1f / 60f;
    /// <summary>
    /// The object's own starting position is not in this list; BareFor puts it in front, which
    /// makes five points and four segments.
    /// </summary>
    internal static readonly Vector3[] PathPoints = [new(-1, 0, 0), new(-1, 0, -3), new(0, 0, -3), new(2, 1, -4)];
    internal static float Sink;
    private static int completions;
    internal static readonly Action<float> Setter = v => Sink = v;
    private static readonly Action Completed = () => completions++;

    /// <summary>
    /// Chooses the kind by i % 8 and varies the target values by other remainders. For i = 9 the
    /// kind is 1 and the goal is X = 9 % 7 = 2, with linear easing; BareFor(9) stores the same goal
    /// and ease. The targets, eases, jump height and delay here are repeated by hand in TweenPass.
    /// </summary>
    internal static Tween StartMixed(Scene scene, SceneObject target, int i, float duration) => (i % 8) switch
    {
        0 => target.MoveTo(new Vector3(i % 17, 1, i % 13), duration),
        1 => target.LocalMoveX(i % 7, duration).SetEase(Ease.Linear),
        2 => target.JumpTo(new Vector3(3, 0, i % 5), 1f, 1, duration),
        3 => target.ScaleTo(1.5f, duration).SetEase(Ease.OutBack),
        4 => target.LocalRotateTo(new Vector3(0, i % 360, 0), duration),
        5 => target.LocalPathTo(PathPoints, duration, 10).SetEase(Ease.Linear),
        6 => scene.Tweens.Value(0, 1, duration, Setter),
        _ => target.LocalMoveY(2, duration).SetDelay(0.01f),
    };

    private static long SteadyAllocation()
    {
        var host = new HeadlessHost(seed: 2, frameSeconds: Frame);
        var scene = host.Scene;
        // At 100 starts a frame and 6, 12 or 18 frames of life, about 1,200 tweens are live at
        // once, well within the 3,000 asked for.
        scene.Tweens.SetCapacity(3000, 200);
        var targets = new SceneObject[200];
        for (int i = 0; i < targets.Length; i++) targets[i] = scene.CreateObject("T" + i);

        void Churn(int total)
        {
            // Counts across frames and supplies both the target and the kind. As 200 is a multiple
            // of 8, a given target receives the same kind each time it comes round. After the last
            // batch, frames run on until nothing is live, so the next churn does not inherit
            // running tweens.
            int started = 0;
            while (started < total)
            {
                // 100 new tweens a frame, each over 0.1 to 0.3 s, plus a sequence of two steps every tenth frame.
                for (int k = 0; k < 100 && started < total; k++, started++)
                    StartMixed(scene, targets[started % targets.Length], started, 0.1f + (started % 3) * 0.1f).OnComplete(Completed);
                // Reached after 1,000, 2,000 and so on, hence ten sequences in a churn of 10,000.
                if (started % 1000 == 0)
                {
                    var t = targets[started % targets.Length];
                    scene.Tweens.Sequence().Append(t.LocalMoveZ(1, 0.1f)).AppendCallback(Completed).Append(t.ScaleTo(1, 0.1f));
                }
                host.RunFrame();
            }
            while (scene.Tweens.LiveCount > 0) host.RunFrame();
        }

        Micro.WarmUp(() => Churn(10_000)); // pools, path buffers and every code path reached, past JIT tiering
        // The warm-up ran the same callbacks, so its completions must be cleared for the check
        // below to speak of the measured churn alone.
        completions = 0;
        long bytes = Figures.AllocatedBytes(() => Churn(10_000));
        if (completions < 10_000) throw new InvalidOperationException($"only {completions} tweens completed");
        return bytes;
    }
}

/// <summary>One tween pass over 3,000 live tweens, and the same work written out by hand.</summary>
public class TweenPass
{
    internal const int Live = 3000;

    private Scene scene = null!;
    /// <summary>
    /// Indexed by kind, 375 entries each. The entries are structs, so the loops must take them by
    /// reference for their progress to last from one pass to the next.
    /// </summary>
    private Hand[][] byKind = null!;

    // What a hand-written animation keeps per object: the numbers it needs, no more.
    private struct Hand
    {
        public SceneObject Target;
        public int Kind;
        public Ease Ease;
        public float Overshoot;
        /// <summary>
        /// Held as a double because the durations are a million seconds: a float near 300,000 has
        /// steps of 1/32, too coarse to add 1/60 accurately.
        /// </summary>
        public double Elapsed;
        public float Delay;
        public float Duration;
        /// <summary>
        /// Written by Eased and not clamped; it is negative while Elapsed is still below Delay.
        /// </summary>
        public float Progress;
        /// <summary>
        /// From and To hold a position, a scale or, for kind 6, a plain number in X, depending on
        /// Kind.
        /// </summary>
        public Vector3 From;
        public Vector3 To;
        public Quaternion FromRotation;
        public Quaternion ToRotation;
        /// <summary>
        /// Path and Lengths are set for kind 5 only and stay null for the others.
        /// </summary>
        public Vector3[] Path;
        public float[] Lengths;
    }

    /// <summary>
    /// Gives each tween a duration of a million seconds, about 60 million frames, so that none ends
    /// while being timed and the load stays at Live. The count is checked after the warm-up, since
    /// an ended tween would make the tween pass look cheaper.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        var host = new HeadlessHost(seed: 1);
        scene = host.Scene;
        scene.Tweens.SetCapacity(Live, 200);
        var parent = scene.CreateObject("Group");
        var hands = new List<Hand>[8];
        for (int k = 0; k < 8; k++) hands[k] = [];
        for (int i = 0; i < Live; i++)
        {
            // Even indices go under the group, so the even kinds, among them the two that set
            // world positions, work on children, while the odd kinds work on objects given no
            // parent.
            var target = scene.CreateObject("T" + i, i % 2 == 0 ? parent : null);
            TweenBench.StartMixed(scene, target, i, 1e6f);
            hands[i % 8].Add(BareFor(target, i, 1e6f));
        }
        byKind = [.. hands.Select(h => h.ToArray())];
        Micro.WarmUp(() =>
        {
            Tweens();
            Bare();
        });
        if (scene.Tweens.LiveCount != Live) throw new InvalidOperationException("tweens ended during the warm-up");
    }

    [Benchmark]
    public void Tweens() => scene.Tweens.Update(TweenBench.Frame);

    // Written as one would by hand: one loop per kind of animation, each with only its own arithmetic.
    [Benchmark]
    public void Bare()
    {
        // Eased both moves the entry's time on and returns the eased value, so each loop calls it
        // exactly once per entry.
        foreach (ref var b in Advance(0))
            b.Target.Position = Vector3.Lerp(b.From, b.To, Eased(ref b));
        foreach (ref var b in Advance(1))
            b.Target.LocalPosition = b.Target.LocalPosition with { X = b.From.X + (b.To.X - b.From.X) * Eased(ref b) };
        foreach (ref var b in Advance(2))
        {
            var v = Vector3.Lerp(b.From, b.To, Eased(ref b));
            // The hop is a parabola over the fraction of progress, on top of the eased straight
            // line: zero at both ends, 0.75 at u = 0.25 and 1 at the middle, matching the height
            // of 1 and single jump in StartMixed. It reads Progress, so Eased must have run first.
            float u = b.Progress - MathF.Floor(b.Progress);
            v.Y += 4f * u * (1f - u);
            b.Target.Position = v;
        }
        foreach (ref var b in Advance(3))
            b.Target.LocalScale = Vector3.Lerp(b.From, b.To, Eased(ref b));
        foreach (ref var b in Advance(4))
            b.Target.LocalRotation = Quaternion.Slerp(b.FromRotation, b.ToRotation, Eased(ref b));
        foreach (ref var b in Advance(5))
            b.Target.LocalPosition = PathAt(b.Path, b.Lengths, Eased(ref b));
        foreach (ref var b in Advance(6))
            TweenBench.Setter(b.From.X + (b.To.X - b.From.X) * Eased(ref b));
        foreach (ref var b in Advance(7))
        {
            float e = Eased(ref b);
            if (b.Progress < 0) continue; // still waiting out its delay
            b.Target.LocalPosition = b.Target.LocalPosition with { Y = b.From.Y + (b.To.Y - b.From.Y) * e };
        }
    }

    /// <summary>
    /// Only selects the entries of one kind, as a span over the stored array; time moves in Eased.
    /// </summary>
    private Span<Hand> Advance(int kind) => byKind[kind];

    private static float Eased(ref Hand b)
    {
        b.Elapsed += TweenBench.Frame;
        // The delay is taken off before dividing, so progress starts at zero when the delay ends.
        b.Progress = (float)((b.Elapsed - b.Delay) / b.Duration);
        return Easing.Evaluate(b.Ease, b.Progress, b.Overshoot);
    }

    private static Hand BareFor(SceneObject o, int i, float duration)
    {
        // Kinds for which StartMixed sets no ease keep the engine's default here.
        var b = new Hand { Target = o, Kind = i % 8, Ease = Easing.Default, Overshoot = Easing.DefaultOvershoot, Duration = duration };
        switch (b.Kind)
        {
            case 0:
                (b.From, b.To) = (o.Position, new Vector3(i % 17, 1, i % 13));
                break;
            case 1:
                (b.From, b.To, b.Ease) = (o.LocalPosition, new Vector3(i % 7, 0, 0), Ease.Linear);
                break;
            case 2:
                (b.From, b.To) = (o.Position, new Vector3(3, 0, i % 5));
                break;
            case 3:
                (b.From, b.To, b.Ease) = (o.LocalScale, new Vector3(1.5f), Ease.OutBack);
                break;
            case 4:
                (b.FromRotation, b.ToRotation) = (o.LocalRotation, Rotations.Euler(new Vector3(0, i % 360, 0)));
                break;
            case 5:
                b.Ease = Ease.Linear;
                b.Path = [o.LocalPosition, .. TweenBench.PathPoints];
                b.Lengths = Lengths(b.Path);
                break;
            case 6:
                // From stays zero, so X runs from 0 to 1 like the value tween.
                b.To = new Vector3(1, 0, 0);
                break;
            default:
                (b.From, b.To, b.Delay) = (o.LocalPosition, new Vector3(0, 2, 0), 0.01f);
                break;
        }
        return b;
    }

    /// <summary>
    /// Samples per curve segment; the same 10 is passed to LocalPathTo in StartMixed.
    /// </summary>
    private const int Resolution = 10;

    /// <summary>
    /// Builds the running distance along the curve at each sample, starting from 0. Four segments
    /// give 4 * 10 + 1 = 41 entries, and k runs on across segments, so entry s * 10 + j belongs to
    /// segment s at t = j / 10.
    /// </summary>
    private static float[] Lengths(Vector3[] pts)
    {
        int segments = pts.Length - 1;
        var lengths = new float[segments * Resolution + 1];
        var prev = pts[0];
        for (int s = 0, k = 1; s < segments; s++)
        {
            for (int j = 1; j <= Resolution; j++, k++)
            {
                var p = Curve(pts, s, j / (float)Resolution);
                lengths[k] = lengths[k - 1] + Vector3.Distance(prev, p);
                prev = p;
            }
        }
        return lengths;
    }

    /// <summary>
    /// Turns an eased fraction into a distance along the path and then into a point, so that speed
    /// does not depend on how far apart the points lie. The search keeps lo below the last entry,
    /// so lo + 1 is a valid index even at e = 1.
    /// </summary>
    private static Vector3 PathAt(Vector3[] pts, float[] lengths, float e)
    {
        int last = lengths.Length - 1;
        float d = e * lengths[last];
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= d) lo = mid;
            else hi = mid;
        }
        float span = lengths[lo + 1] - lengths[lo];
        // Two samples at the same place give a zero span, and the fraction is then 0 instead of a
        // division by zero.
        float f = span > 0 ? (d - lengths[lo]) / span : 0f;
        // Undoes the layout of Lengths: lo = 23 and f = 0.5 give segment 2 at t = (3 + 0.5) / 10 =
        // 0.35.
        return Curve(pts, lo / Resolution, ((lo % Resolution) + f) / Resolution);
    }

    /// <summary>
    /// A uniform Catmull-Rom curve, which passes through pts[segment] at t = 0 and the next point
    /// at t = 1. At either end of the path the missing neighbour is made by mirroring the inner
    /// point across the end point.
    /// </summary>
    private static Vector3 Curve(Vector3[] pts, int segment, float t)
    {
        var p1 = pts[segment];
        var p2 = pts[segment + 1];
        var p0 = segment > 0 ? pts[segment - 1] : 2f * p1 - p2;
        var p3 = segment + 2 < pts.Length ? pts[segment + 2] : 2f * p2 - p1;
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

/// <summary>Starting 200 tweens of mixed kinds, then killing them, with the pools warm.</summary>
[MemoryDiagnoser]
public class TweenStart
{
    /// <summary>
    /// Run divides the time and bytes of one Start by this, so the loop in Start and the divisor
    /// must stay equal.
    /// </summary>
    internal const int PerOp = 200;

    private Scene scene = null!;
    private SceneObject[] targets = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new HeadlessHost(seed: 4).Scene;
        scene.Tweens.SetCapacity(1000, 50);
        targets = new SceneObject[PerOp];
        for (int i = 0; i < PerOp; i++) targets[i] = scene.CreateObject("T" + i);
        Micro.WarmUp(Start);
    }

    /// <summary>
    /// Each call removes what it started, so calls do not pile up live tweens; the reported cost
    /// per tween therefore includes killing it and returning its record.
    /// </summary>
    [Benchmark]
    public void Start()
    {
        for (int i = 0; i < PerOp; i++) TweenBench.StartMixed(scene, targets[i], i, 1f);
        scene.Tweens.KillAll();
        scene.Tweens.Update(0); // returns the records to the pool
    }
}

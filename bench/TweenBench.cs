using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;

namespace Waystation.Bench;

/// <summary>
/// The tween pass with 3,000 live tweens of mixed kinds, and the allocation of creating, running and
/// completing 10,000 tweens once the pools are warm. Callbacks are cached delegates, as the game's own
/// would be fields or method groups created once.
/// </summary>
internal static class TweenBench
{
    private const int Live = 3000;
    private const float Frame = 1f / 60f;

    private static readonly Vector3[] PathPoints = [new(-1, 0, 0), new(-1, 0, -3), new(0, 0, -3), new(2, 1, -4)];
    private static float sink;
    private static int completions;
    private static readonly Action<float> Setter = v => sink = v;
    private static readonly Action Completed = () => completions++;

    public static void Run()
    {
        Figures.Print("tween-update-ns", UpdateCost(), "ns");
        Figures.Print("tween-alloc-bytes", SteadyAllocation(), "bytes");
    }

    private static Tween StartMixed(Scene scene, SceneObject target, int i, float duration) => (i % 8) switch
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

    private static double UpdateCost()
    {
        var host = new HeadlessHost(seed: 1);
        var scene = host.Scene;
        scene.Tweens.SetCapacity(Live, 200);
        var parent = scene.CreateObject("Group");
        for (int i = 0; i < Live; i++)
        {
            var target = scene.CreateObject("T" + i, i % 2 == 0 ? parent : null);
            StartMixed(scene, target, i, 1e6f);
        }
        for (int i = 0; i < 300; i++) scene.Tweens.Update(Frame); // warm-up
        double perPass = Figures.MedianNanoseconds(21, 50, () => scene.Tweens.Update(Frame));
        if (scene.Tweens.LiveCount != Live) throw new InvalidOperationException("tweens ended during the measurement");
        return perPass / Live;
    }

    private static double SteadyAllocation()
    {
        var host = new HeadlessHost(seed: 2, frameSeconds: Frame);
        var scene = host.Scene;
        scene.Tweens.SetCapacity(3000, 200);
        var targets = new SceneObject[200];
        for (int i = 0; i < targets.Length; i++) targets[i] = scene.CreateObject("T" + i);

        void Churn(int total)
        {
            int started = 0;
            while (started < total)
            {
                // 100 new tweens a frame, each over 0.1 to 0.3 s, plus a sequence of two steps every tenth frame.
                for (int k = 0; k < 100 && started < total; k++, started++)
                    StartMixed(scene, targets[started % targets.Length], started, 0.1f + (started % 3) * 0.1f).OnComplete(Completed);
                if (started % 1000 == 0)
                {
                    var t = targets[started % targets.Length];
                    scene.Tweens.Sequence().Append(t.LocalMoveZ(1, 0.1f)).AppendCallback(Completed).Append(t.ScaleTo(1, 0.1f));
                }
                host.RunFrame();
            }
            while (scene.Tweens.LiveCount > 0) host.RunFrame();
        }

        Churn(10_000); // warm-up: pools, path buffers and every code path reached once
        completions = 0;
        long bytes = Figures.AllocatedBytes(() => Churn(10_000));
        if (completions < 10_000) throw new InvalidOperationException($"only {completions} tweens completed");
        return bytes;
    }
}

using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Tweening;

/// <summary>A headless scene on quarter-second frames, so a 1 s tween is checked at 0, 25, 50, 75 and 100 per cent.</summary>
internal sealed class TweenFixture
{
    public TweenFixture(float frameSeconds = 0.25f) => Host = new HeadlessHost(frameSeconds: frameSeconds);

    public HeadlessHost Host { get; }

    public Engine.Scene.Scene Scene => Host.Scene;

    public SceneObject Object(string name = "Target", SceneObject? parent = null) => Scene.CreateObject(name, parent);

    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float eps = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) < eps, $"expected {expected}, got {actual}");
}

/// <summary>Runs a callback in its frame step, so tests can start tweens where game behaviours do.</summary>
internal sealed class FrameProbe : Behaviour
{
    public Action<FrameProbe>? OnEachFrame;

    public double Now => Time.Now;

    protected override void OnFrame() => OnEachFrame?.Invoke(this);

    public void Record(List<string> log, string text) => log.Add(text);
}

using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;

namespace Waystation.Bench;

/// <summary>Loading every asset file, and instantiating a person with its character model.</summary>
internal static class ContentBench
{
    public static void Run()
    {
        var assets = GameContent.FindAssets();

        // Cold loads: a fresh loader reads, checks and builds every file each round. The boot scene comes
        // first (level templates name its objects by absolute path), built into a headless scene.
        void Load() => GameBoot.Start(new HeadlessHost().Scene, assets).LoadAll();
        Micro.WarmUp(Load);
        var loads = new double[7];
        for (int i = 0; i < loads.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Load();
            loads[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(loads);

        // Only the instantiation is timed; clearing the scene after each iteration is not.
        var person = Micro.Run<PersonInstantiation>(job => job.WithInvocationCount(PersonInstantiation.PerIteration).WithUnrollFactor(1))["Instantiate"];
        Figures.Print("person-instantiate-us", person.NanosecondsPerOp / 1000.0, "us");
        Figures.Print("person-instantiate-alloc-bytes-per-person", person.BytesPerOp, "bytes");
        Figures.Print("assets-load-ms", loads[loads.Length / 2], "ms");
    }
}

/// <summary>The person as the queue makes it: a root with three children, then one model built under it.</summary>
public class PersonInstantiation
{
    internal const int PerIteration = 100;

    private HeadlessHost host = null!;
    private SceneObject person = null!;
    private SceneObject model = null!;

    [GlobalSetup]
    public void Setup()
    {
        var loader = GameContent.CreateLoader(GameContent.FindAssets());
        model = loader.LoadTemplate("Woman3");
        person = new SceneObject("People");
        for (int i = 0; i < 3; i++) new SceneObject("Part" + i).SetParent(person, keepWorld: false);
        host = new HeadlessHost();
        Micro.WarmUp(() =>
        {
            for (int i = 0; i < PerIteration; i++) Instantiate();
            Clear();
        });
    }

    [IterationCleanup]
    public void Clear()
    {
        foreach (var r in host.Scene.Roots) host.Scene.Destroy(r);
        host.RunFrame();
    }

    [Benchmark]
    public void Instantiate()
    {
        var p = host.Scene.Instantiate(person);
        host.Scene.Instantiate(model, p);
    }
}

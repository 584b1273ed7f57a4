using System.Diagnostics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;
using Waystation.Game.Core;

namespace Waystation.Bench;

/// <summary>Loading every asset file, and instantiating a person with its character model.</summary>
internal static class ContentBench
{
    public static void Run()
    {
        var assets = GameContent.FindAssets();

        // Cold loads: a fresh loader reads, checks and builds every file each round. The boot scene comes
        // first (level templates name its objects by absolute path), built into a headless scene.
        var loads = new double[7];
        for (int i = 0; i < loads.Length; i++)
        {
            var boot = new HeadlessHost();
            long start = Stopwatch.GetTimestamp();
            GameBoot.Start(boot.Scene, assets).LoadAll();
            loads[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(loads);

        // The person as the queue makes it: a root with three children, then one model built under it.
        var loader = GameContent.CreateLoader(assets);
        var model = loader.LoadTemplate("Woman3");
        var person = new SceneObject("People");
        for (int i = 0; i < 3; i++) new SceneObject("Part" + i).SetParent(person, keepWorld: false);

        // Only the instantiation is timed; clearing the scene between rounds is not.
        const int perRound = 100;
        var host = new HeadlessHost();
        double Round()
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < perRound; i++)
            {
                var p = host.Scene.Instantiate(person);
                host.Scene.Instantiate(model, p);
            }
            double elapsed = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
            foreach (var r in host.Scene.Roots) host.Scene.Destroy(r);
            host.RunFrame();
            return elapsed / perRound;
        }
        // Warm-up: the runtime promotes hot methods to optimised code in the background, after a quiet spell.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) Round();
        Thread.Sleep(300);
        for (int i = 0; i < 20; i++) Round();
        var samples = Enumerable.Range(0, 31).Select(_ => Round()).Order().ToArray();
        double ns = samples[samples.Length / 2];
        Figures.Print("person-instantiate-us", ns / 1000.0, "us");
        Figures.Print("assets-load-ms", loads[loads.Length / 2], "ms");
    }
}

/*
 * Times three operations on a preference store kept in a temporary directory. Run reads the
 * results by method name, so renaming Flush, Open or Tick in StoreOps means changing the keys here
 * too. Flush and Tick work on the one store that Setup fills, while Open reads the same file
 * afresh.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Waystation.Engine.Storage;

namespace Waystation.Bench;

/// <summary>The preference store of a well-played game (60 keys): one flush to disk, one open, and the idle per-frame tick.</summary>
internal static class StorageBench
{
    public static void Run()
    {
        var r = Micro.Run<StoreOps>();
        Figures.Print("prefs-flush-us", r["Flush"].NanosecondsPerOp / 1000, "us");
        Figures.Print("prefs-open-us", r["Open"].NanosecondsPerOp / 1000, "us");
        Figures.Print("prefs-idle-tick-ns", r["Tick"].NanosecondsPerOp, "ns");
        Figures.Print("prefs-idle-tick-alloc-bytes-per-tick", r["Tick"].BytesPerOp, "bytes");
    }
}

public class StoreOps
{
    private string dir = null!;
    private string path = null!;
    private PreferenceStore store = null!;
    private int n;
    private double t;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "waystation-bench-" + Guid.NewGuid().ToString("N"));
        path = Path.Combine(dir, "prefs.json");
        store = PreferenceStore.Open(path);
        // Twenty rounds of three kinds make the 60 keys; Flush adds "Coin" as one more.
        for (int i = 0; i < 20; i++)
        {
            store.SetInt("bed" + i.ToString(CultureInfo.InvariantCulture), i * 10);
            store.SetFloat("volume" + i.ToString(CultureInfo.InvariantCulture), i * 0.05f);
            store.SetString("flag" + i.ToString(CultureInfo.InvariantCulture), "done");
        }
        Micro.WarmUp(() =>
        {
            // Comes first so that the file has been written before Open reads it.
            Flush();
            Open();
            for (int i = 0; i < 1000; i++) Tick();
        });
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, recursive: true);

    /// <summary>Changes one value so that the flush really writes; includes the fsync.</summary>
    [Benchmark]
    public void Flush()
    {
        // The counter grows with each call, so the value always differs from the one last stored.
        store.SetInt("Coin", n++);
        store.Flush();
    }

    [Benchmark]
    public PreferenceStore Open() => PreferenceStore.Open(path);

    /// <summary>
    /// Moves the clock on by a sixtieth of a second and changes no preference.
    /// </summary>
    [Benchmark]
    public void Tick() => store.Tick(t += 1.0 / 60);
}

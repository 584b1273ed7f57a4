using System.Globalization;
using Waystation.Engine.Storage;

namespace Waystation.Bench;

/// <summary>The preference store of a well-played game (60 keys): one flush to disk, one open, and the idle per-frame tick.</summary>
internal static class StorageBench
{
    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "waystation-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "prefs.json");
            var store = PreferenceStore.Open(path);
            for (int i = 0; i < 20; i++)
            {
                store.SetInt("bed" + i.ToString(CultureInfo.InvariantCulture), i * 10);
                store.SetFloat("volume" + i.ToString(CultureInfo.InvariantCulture), i * 0.05f);
                store.SetString("flag" + i.ToString(CultureInfo.InvariantCulture), "done");
            }
            int n = 0;
            // Each round changes one value so that the flush really writes; includes the fsync.
            double flushNs = Figures.MedianNanoseconds(15, 10, () =>
            {
                store.SetInt("Coin", n++);
                store.Flush();
            });
            double openNs = Figures.MedianNanoseconds(15, 10, () => PreferenceStore.Open(path));
            double t = 0;
            double tickNs = Figures.MedianNanoseconds(15, 100_000, () => store.Tick(t += 1.0 / 60));
            long tickAlloc = Figures.AllocatedBytes(() =>
            {
                for (int i = 0; i < 10_000; i++) store.Tick(t += 1.0 / 60);
            });
            Figures.Print("prefs-flush-us", flushNs / 1000, "us");
            Figures.Print("prefs-open-us", openNs / 1000, "us");
            Figures.Print("prefs-idle-tick-ns", tickNs, "ns");
            Figures.Print("prefs-idle-tick-alloc-bytes", tickAlloc / 10_000.0, "bytes");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

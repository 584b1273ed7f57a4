using System.Diagnostics;
using Waystation.Desktop;
using Waystation.Desktop.Platform;
using Waystation.Engine.Input;
using Waystation.Engine.Platform;
using Waystation.Engine.Storage;
using Waystation.Game.Autoplay;
using Waystation.Game.Core.Boot;
using Waystation.Game.Headless;

namespace Waystation.Bench;

/// <summary>
/// Autoplay in the window at 540 x 960 for two minutes of wall time, on a profile that twenty minutes of headless
/// autoplay brought to every station open, so the ride fills the facility with guests: each frame's work as
/// the window reports it (what the frame-rate limiter waits is not part of it), the draw calls handed to OpenGL, on
/// every tenth frame the driver's counts of triangles, fragments rasterised and pixels shaded (those that passed
/// the depth test), the
/// bytes the drawing allocated (the scene's own frame left out) and those of the whole frame, the process's
/// largest working set, and the start of the real program to its first frame. Needs a display; without one it
/// starts itself again under xvfb-run.
/// </summary>
internal static class WindowBench
{
    /// <summary>Wall seconds of measured frames; WAYSTATION_BENCH_SECONDS shortens a trial run.</summary>
    private static readonly double Seconds = double.TryParse(Environment.GetEnvironmentVariable("WAYSTATION_BENCH_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 120;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            RenderBench.RunUnderXvfb("window");
            return;
        }
        var root = Path.Combine(Path.GetTempPath(), "waystation-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var profile = Path.Combine(root, "played");
            var primer = new HeadlessGame(1, profile);
            primer.StartAutoplay();
            primer.Play("seconds 1200\n");
            if (!primer.Host.Quit()) throw new InvalidOperationException("the primed profile could not be saved");

            double startMs = RenderBench.WindowStart();
            using var window = new DesktopWindow(540, 960, fullscreen: false, targetFps: 60, vsync: false);
            DrawCalls.Install();
            var log = new Log();
            var capture = new RaylibScreenCapture(log);
            var paths = StoragePaths.ForProfile(profile);
            using var prefs = PreferenceStore.Open(paths.PreferencesFile, log);
            var scene = window.CreateScene(1, prefs, new DataFolder(paths.DataFolder, log), capture, log);
            var input = new ScriptedInput();
            scene.Input = input;
            var player = new AutoPlayer(scene, input, 1);
            GameBoot.Start(scene, Path.Combine(AppContext.BaseDirectory, "Assets"));

            void Frame()
            {
                player.Tick();
                window.Frame(scene, capture);
            }
            Micro.WarmUp(Frame);
            var ms = new List<double>(8000);
            var sim = new List<double>(8000);
            var world = new List<double>(8000);
            var ui = new List<double>(8000);
            var show = new List<double>(8000);
            long workingSet = 0;
            var me = Process.GetCurrentProcess();
            var (rasterBefore, mainBefore) = ThreadCpu();
            var clock = Stopwatch.StartNew();
            int guestsMax = 0;
            long drawAllocated = 0, allAllocated = 0;
            // The drawing's bytes in the second half of the run, once what is first seen early (texts, the batches of
            // the busy inn) has been met: what steady play costs.
            long lateDrawAllocated = 0;
            int lateFrames = 0;
            int allocatingFrames = 0;
            var counters = new GlCounters();
            var triangles = new List<double>(1000);
            var pixels = new List<double>(1000);
            var rasterised = new List<double>(1000);
            long drawCallsBefore = DrawCalls.Count;
            while (clock.Elapsed.TotalSeconds < Seconds)
            {
                // Every tenth frame is counted by the driver; the wait for its counts comes after the frame's own time.
                bool count = counters.Available && ms.Count % 10 == 5;
                if (count) counters.Begin();
                long before = GC.GetAllocatedBytesForCurrentThread();
                Frame();
                allAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
                if (count)
                {
                    var (prims, frags, shaded) = counters.End();
                    triangles.Add(prims);
                    rasterised.Add(frags);
                    pixels.Add(shaded);
                }
                drawAllocated += window.LastDrawAllocatedBytes;
                if (clock.Elapsed.TotalSeconds >= Seconds / 2)
                {
                    lateDrawAllocated += window.LastDrawAllocatedBytes;
                    lateFrames++;
                }
                if (window.LastDrawAllocatedBytes > 0) allocatingFrames++;
                ms.Add(window.LastFrameMs);
                var split = window.LastSplit;
                sim.Add(split.SimulationMs);
                world.Add(split.WorldMs);
                ui.Add(split.InterfaceMs);
                show.Add(split.ShowMs);
                if (ms.Count % 60 == 0)
                {
                    me.Refresh();
                    workingSet = Math.Max(workingSet, me.WorkingSet64);
                    guestsMax = Math.Max(guestsMax, Guests(scene));
                }
            }
            var (rasterAfter, mainAfter) = ThreadCpu();
            long drawCalls = DrawCalls.Count - drawCallsBefore;
            if (log.LineCount > 0) throw new InvalidOperationException("the game logged: " + string.Join(" | ", log.Last(3)));
            ms.Sort();
            Figures.Print("window-frame-work-p50-ms", ms[ms.Count / 2], "ms");
            Figures.Print("window-frame-work-p99-ms", ms[(int)(ms.Count * 0.99)], "ms");
            foreach (var (name, list) in new[] { ("simulation", sim), ("world", world), ("interface", ui), ("show", show) })
            {
                list.Sort();
                Figures.Print($"window-{name}-p50-ms", list[list.Count / 2], "ms");
                Figures.Print($"window-{name}-p99-ms", list[(int)(list.Count * 0.99)], "ms");
            }
            if (rasterAfter >= 0)
            {
                Figures.Print("window-raster-cpu-ms-per-frame", (rasterAfter - rasterBefore) / 1e6 / ms.Count, "ms");
                Figures.Print("window-main-cpu-ms-per-frame", (mainAfter - mainBefore) / 1e6 / ms.Count, "ms");
            }
            if (triangles.Count > 0)
            {
                Figures.Print("window-triangles-per-frame", triangles.Average(), "triangles");
                BareBench.Triangles = (int)triangles.Average();
                Figures.Print("window-pixels-shaded-per-frame", pixels.Average(), "pixels");
                Figures.Print("window-pixels-shaded-screens", pixels.Average() / (540.0 * 960.0), "screens");
                Figures.Print("window-fragments-rasterised-per-frame", rasterised.Average(), "fragments");
            }
            if (DrawCalls.Installed) Figures.Print("window-draw-calls-per-frame", (double)drawCalls / ms.Count, "calls");
            Figures.Print("window-alloc-bytes-per-frame", (double)drawAllocated / ms.Count, "B");
            Figures.Print("window-alloc-bytes-per-frame-second-half", lateFrames > 0 ? (double)lateDrawAllocated / lateFrames : 0, "B");
            // Drawing allocates only when something is first shown (a new text, a new label): the share of frames that did.
            Figures.Print("window-allocating-frames", 100.0 * allocatingFrames / ms.Count, "%");
            Figures.Print("window-frame-alloc-bytes-per-frame", (double)allAllocated / ms.Count, "B");
            Figures.Print("window-raster-threads", RasterThreads(), "threads");
            Figures.Print("window-working-set-mb", workingSet / (1024.0 * 1024.0), "MB");
            Figures.Print("window-start-ms", startMs, "ms");
            Figures.Print("window-frames", ms.Count, "frames");
            Figures.Print("window-guests-max", guestsMax, "guests");
            Figures.Print("window-judged", player.Answers, "people");
            Figures.Print("window-escorts", player.Escorts, "guests");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Processor time so far, in nanoseconds, of the software renderer's own threads (llvmpipe's rasterisers,
    /// which shade the pixels) and of this thread; -1 where the system does not tell. Unlike frame times, these
    /// hardly move when other work loads the machine.
    /// </summary>
    private static (long Raster, long Main) ThreadCpu()
    {
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks)) return (-1, -1);
        long raster = 0, main = 0;
        // The bench runs on the process's first thread, whose id is the process's.
        int me = Environment.ProcessId;
        foreach (var dir in Directory.EnumerateDirectories(tasks))
        {
            try
            {
                var name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                long ns = long.Parse(File.ReadAllText(Path.Combine(dir, "schedstat")).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                if (name.StartsWith("llvmpipe", StringComparison.Ordinal)) raster += ns;
                else if (Path.GetFileName(dir) == me.ToString(System.Globalization.CultureInfo.InvariantCulture)) main += ns;
            }
            catch (IOException) { }
        }
        return (raster, main);
    }

    /// <summary>The software renderer's rasteriser threads in this process (0 where the system does not tell).</summary>
    internal static int RasterThreads()
    {
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks)) return 0;
        int n = 0;
        foreach (var dir in Directory.EnumerateDirectories(tasks))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal)) n++;
            }
            catch (IOException) { }
        }
        return n;
    }

    /// <summary>Guests in the facility: people walking or waiting there, seated or on their way.</summary>
    private static int Guests(Waystation.Engine.Scene.Scene scene)
    {
        int n = 0;
        foreach (var root in scene.Roots)
            foreach (var p in root.GetComponentsInChildren<Waystation.Game.People.PeopleSelectTrigger>())
                if (p.IsActiveAndEnabled) n++;
        return n;
    }
}

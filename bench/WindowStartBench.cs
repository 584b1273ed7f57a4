using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Waystation.Bench;

/// <summary>
/// The start of the real program (Level1, a fresh profile) to its first frame shown, beside its floor: a bare
/// Raylib-cs window that draws one frame. Each figure is the median of several starts; the programs take turns,
/// so a change in the machine's load touches all of them alike. Warm is with Mesa's shader cache as the
/// previous start left it, cold with the cache off (MESA_SHADER_CACHE_DISABLE). The game's own breakdown of
/// its start follows, phase by phase, and what ran ahead on a worker beside them. WAYSTATION_BENCH_BEFORE names another build of the program (its
/// executable) to start in the same turns, printed as before-window-start-ms; WAYSTATION_BENCH_PROGRAM
/// one to measure in place of the program's own build (a published one). Needs a display; without one
/// it starts itself again under xvfb-run.
/// </summary>
internal static partial class WindowStartBench
{
    private const int Starts = 9;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            RenderBench.RunUnderXvfb("window-start");
            return;
        }
        var programs = new List<(string Name, string Path)>
        {
            ("window", Environment.GetEnvironmentVariable("WAYSTATION_BENCH_PROGRAM") is { Length: > 0 } program ? program : BuiltProgram()),
            ("bare-window", Beside("bare-window")),
        };
        if (Environment.GetEnvironmentVariable("WAYSTATION_BENCH_BEFORE") is { Length: > 0 } before) programs.Add(("before-window", before));
        // Each program its own shader cache, new for this run: the first start of each fills it for the warm
        // ones, and the programs it then holds are those the start compiles.
        var caches = programs.ToDictionary(p => p.Name, p => Path.Combine(Path.GetTempPath(), "waystation-bench-shaders-" + Guid.NewGuid().ToString("N")));
        Console.WriteLine(Machine());
        try
        {
            foreach (var cold in new[] { false, true }) Round(programs, caches, cold);
        }
        finally
        {
            foreach (var dir in caches.Values)
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Round(List<(string Name, string Path)> programs, Dictionary<string, string> caches, bool cold)
    {
        var times = programs.ToDictionary(p => p.Name, _ => new List<double>());
        var phases = new Dictionary<string, List<double>>();
        // A first start of each loads the files into memory (and fills the warm shader cache).
        foreach (var (name, path) in programs) Start(path, cold, caches[name]);
        if (!cold)
            foreach (var (name, _) in programs)
                Figures.Print($"{name}-start-shader-programs", ShaderPrograms(caches[name]), "programs");
        for (int i = 0; i < Starts; i++)
        {
            foreach (var (name, path) in programs)
            {
                var (ms, breakdown) = Start(path, cold, caches[name]);
                times[name].Add(ms);
                if (name != "window") continue;
                foreach (var (phase, phaseMs) in breakdown)
                {
                    if (!phases.TryGetValue(phase, out var list)) phases[phase] = list = [];
                    list.Add(phaseMs);
                }
            }
        }
        string suffix = cold ? "-cold" : "";
        foreach (var (name, _) in programs) Figures.Print($"{name}-start{suffix}-ms", Median(times[name]), "ms");
        Figures.Print($"window-start{suffix}-ratio", Median(times["window"]) / Median(times["bare-window"]), "x");
        foreach (var (phase, list) in phases)
        {
            if (phase.EndsWith("jit-methods", StringComparison.Ordinal)) Figures.Print($"window-start{suffix}-{phase}", Median(list), "methods");
            else Figures.Print($"window-start{suffix}-{phase}-ms", Median(list), "ms");
        }
        Console.WriteLine(Machine());
    }

    /// <summary>
    /// Compiled shaders in a Mesa cache: one file each (GLSL programs and the software renderer's variants of
    /// them for each drawing state), beside the cache's index.
    /// </summary>
    private static int ShaderPrograms(string cache) =>
        Directory.Exists(cache) ? Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories).Count(f => Path.GetFileName(f) != "index") : 0;

    /// <summary>The core count and the load averages, to read beside the figures of a shared machine.</summary>
    internal static string Machine()
    {
        string load = File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
        return $"# nproc {Environment.ProcessorCount}, load {load}";
    }

    /// <summary>
    /// The program as its own build left it (what dotnet run starts): that build swaps in its ReadyToRun images,
    /// while the copy beside the bench holds the plain assemblies and would measure the JIT instead.
    /// </summary>
    private static string BuiltProgram()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        if (here.Parent?.Parent?.Parent?.Parent is { } root && here.Parent is { } configuration)
        {
            var own = Path.Combine(root.FullName, "src", "Waystation.Desktop", "bin", configuration.Name, here.Name, OperatingSystem.IsWindows() ? "Waystation.exe" : "Waystation");
            if (File.Exists(own)) return own;
        }
        return Beside("Waystation");
    }

    private static string Beside(string name) => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? name + ".exe" : name);

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>One start: the milliseconds the program reports for its first frame, and its phases where it names them.</summary>
    private static (double Ms, List<(string Phase, double Ms)> Phases) Start(string program, bool cold, string cache)
    {
        var profile = Path.Combine(Path.GetTempPath(), "waystation-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--frames", "1", "--profile", profile }) psi.ArgumentList.Add(a);
            if (cold) psi.Environment["MESA_SHADER_CACHE_DISABLE"] = "true";
            else psi.Environment["MESA_SHADER_CACHE_DIR"] = cache;
            using var p = Process.Start(psi)!;
            var error = p.StandardError.ReadToEndAsync();
            double? ms = null;
            var phases = new List<(string, double)>();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                var m = FirstFrame().Match(line);
                if (!m.Success) continue;
                ms = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                foreach (Match part in Phase().Matches(m.Groups[2].Value))
                {
                    if (part.Groups[7].Success)
                    {
                        phases.Add(("first-frame-simulated-ahead", double.Parse(part.Groups[7].Value, CultureInfo.InvariantCulture)));
                        continue;
                    }
                    if (part.Groups[5].Success)
                    {
                        phases.Add(("main-jit-methods", double.Parse(part.Groups[5].Value, CultureInfo.InvariantCulture)));
                        phases.Add(("main-jit", double.Parse(part.Groups[6].Value, CultureInfo.InvariantCulture)));
                        continue;
                    }
                    if (part.Groups[1].Success)
                    {
                        phases.Add((part.Groups[1].Value.Replace("'s", "").Replace(' ', '-'), double.Parse(part.Groups[2].Value, CultureInfo.InvariantCulture)));
                        continue;
                    }
                    phases.Add(("jit-methods", double.Parse(part.Groups[3].Value, CultureInfo.InvariantCulture)));
                    phases.Add(("jit", double.Parse(part.Groups[4].Value, CultureInfo.InvariantCulture)));
                }
            }
            p.WaitForExit();
            if (p.ExitCode != 0 || ms is null) throw new InvalidOperationException($"{program} did not show its first frame: {error.Result.Trim()}");
            return (ms.Value, phases);
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [GeneratedRegex(@"first frame shown (\d+) ms after the program started(?: \((.*)\))?")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"([a-z'][a-z' ]*) (\d+)(?=,|;|$)|JIT (\d+) methods in (\d+)|main thread (\d+) in (\d+)|simulated on a worker in (\d+) ms")]
    private static partial Regex Phase();
}

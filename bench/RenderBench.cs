/*
 * Takes two measurements in turn: how long a separately started program needs to report its first
 * frame, and how long this process needs for each frame of a fixed scene. Run first checks that
 * the environment names a display, and otherwise hands the whole job to a copy of the bench under
 * xvfb-run. WindowStart launches its child programs and waits for them before this process opens a
 * window; Build then fills the scene that the frame loop draws. Figures are printed only after
 * both measurements are complete, so a child that fails leaves no partial result.
 */
using System.Diagnostics;
using System.Numerics;
using Waystation.Desktop;
using Waystation.Desktop.Platform;
using Waystation.Engine.Platform;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Image = Waystation.Engine.UI.Image;

namespace Waystation.Bench;

/// <summary>
/// Whole frames of the desktop program at 540 x 960: 500 lit solids of every kind with shadows and a full
/// interface canvas, each timed as the window reports its work (what the frame-rate limiter would wait is not
/// part of it); and the start of the real program, from its process starting to its first frame shown.
/// Needs a display; without one it starts itself again under xvfb-run.
/// </summary>
internal static class RenderBench
{
    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // The copy runs with the DISPLAY that xvfb-run sets, so it goes past this check, and
            // it prints the figures to the same console; nothing is left to do here.
            RunUnderXvfb("render");
            return;
        }

        // Measured first, so that the child programs have exited before this process opens its own
        // window and the two do not compete.
        double startMs = WindowStart();
        using var window = new DesktopWindow(540, 960, fullscreen: false, targetFps: 0, vsync: false);
        var log = new Log();
        var capture = new RaylibScreenCapture(log);
        var scene = window.CreateScene(1, null, null, capture, log);
        Build(scene);

        // The first frames compile shaders and upload textures; the rest of the warm-up lets the JIT settle.
        Micro.WarmUp(() => window.Frame(scene, capture));
        const int frames = 600;
        var ms = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            window.Frame(scene, capture);
            ms[i] = window.LastFrameMs;
        }
        Array.Sort(ms);
        // With 600 sorted times, index 300 is the upper of the two middle values, and index 594
        // below leaves five slower frames above it.
        Figures.Print("render-frame-p50-ms", ms[frames / 2], "ms");
        Figures.Print("render-frame-p99-ms", ms[(int)(frames * 0.99)], "ms");
        Figures.Print("window-start-ms", startMs, "ms");
    }

    /// <summary>The program as a player starts it (Level1, a fresh profile), three times: the median of the times it reports for its first frame.</summary>
    internal static double WindowStart()
    {
        var program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Waystation.exe" : "Waystation");
        var times = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            // A new directory for each start, so that no start finds what an earlier one saved.
            var profile = Path.Combine(Path.GetTempPath(), "waystation-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "--frames", "1", "--profile", profile }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                // Read alongside standard output: a child that filled an undrained error pipe
                // would block, and the loop below would then wait for it without end.
                var error = p.StandardError.ReadToEndAsync();
                string? line;
                while ((line = p.StandardOutput.ReadLine()) is not null)
                {
                    // A line containing "first frame shown 412 ms" adds 412. A start that prints
                    // no such line adds nothing, so the list can hold fewer than three times.
                    var m = System.Text.RegularExpressions.Regex.Match(line, @"first frame shown (\d+) ms");
                    if (m.Success) times.Add(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                }
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidOperationException($"the program failed to start: {error.Result.Trim()}");
            }
            finally
            {
                // Cleanup is best effort. A directory that was never created also raises an
                // IOException, which must not hide the failure that led here.
                try { Directory.Delete(profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        if (times.Count == 0) throw new InvalidOperationException("the program never reported its first frame");
        times.Sort();
        // Of three times this is index 1, the middle one; of two it is the slower.
        return times[times.Count / 2];
    }

    /// <summary>
    /// Starts this same executable inside xvfb-run with the bench's name as its argument, and
    /// returns when it has ended. Without a process path or xvfb-run it only prints a message.
    /// </summary>
    internal static void RunUnderXvfb(string bench)
    {
        var self = Environment.ProcessPath;
        // The "and" binds first: this gives up if the process path is unknown, or if xvfb-run is
        // neither at the fixed path nor on PATH.
        if (self is null || !File.Exists("/usr/bin/xvfb-run") && !OnPath("xvfb-run"))
        {
            Console.Error.WriteLine(bench + ": needs a display; none is set and xvfb-run is not installed");
            return;
        }
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        // The screen settings are one argument, spaces included, because -s takes a single string
        // to pass on to the display server.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", self }) psi.ArgumentList.Add(a);
        // A plain "dotnet bench.dll" start passes the program path as the first argument.
        var args = Environment.GetCommandLineArgs();
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(args[0]);
        psi.ArgumentList.Add(bench);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    /// <summary>
    /// Empty PATH entries are skipped, since combining one with the name would test the current
    /// directory.
    /// </summary>
    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    /// <summary>
    /// Uses no random values, so each run draws the same scene and its figures can be compared.
    /// </summary>
    private static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 14, -16);
        cam.EulerAngles = new Vector3(40, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.isMain = true;
        camera.fieldOfView = 60;
        scene.CreateObject("Sun").EulerAngles = new Vector3(50, -30, 0);
        scene.Find("Sun")!.AddComponent<DirectionalLight>();

        var ground = scene.CreateObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = PrimitiveMesh.Plane;
        ground.size = new Vector3(60, 1, 60);
        ground.castShadow = false;
        ground.material = new Material("ground", new Color(0.45f, 0.66f, 0.36f));

        var kinds = new[] { PrimitiveMesh.Box, PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Cone, PrimitiveMesh.Capsule };
        var materials = Enumerable.Range(0, 8).Select(i => new Material("m" + i, new Color(0.3f + 0.09f * i, 0.9f - 0.08f * i, 0.4f + 0.05f * (i % 3)))).ToArray();
        for (int i = 0; i < 500; i++)
        {
            // Lays out 25 columns by 20 rows. Solid 30 is column 5, row 1, which puts it at x
            // -7.7, z -2.9.
            int gx = i % 25, gz = i / 25;
            var o = scene.CreateObject("Solid" + i);
            o.Position = new Vector3((gx - 12) * 1.1f, 0.4f, gz * 1.1f - 4);
            var r = o.AddComponent<MeshRenderer>();
            // Five kinds and eight materials share no common factor, so all 40 pairings appear
            // before one repeats.
            r.mesh = kinds[i % kinds.Length];
            r.size = new Vector3(0.7f, 0.8f, 0.7f);
            r.material = materials[i % materials.Length];
        }

        var canvasObject = scene.CreateObject("Canvas", scene.CreateObject("HUD"));
        canvasObject.AddComponent<Canvas>();
        // Four bytes for each of 64 pixels, all 255: despite its name the picture is uniform, and
        // the fill settings below give the icons their shapes.
        var ring = new Picture("ring", 8, 8, Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray());
        for (int i = 0; i < 24; i++)
        {
            var o = scene.CreateObject("Panel" + i, canvasObject);
            var rt = o.AddComponent<RectTransform>();
            // Four columns by six rows around the centre. The row comes from whole-number
            // division, so panels 4 to 7 share one; steps of 125 by 150 leave gaps of 10 between
            // panels.
            rt.anchoredPosition = new Vector2((i % 4 - 1.5f) * 125, (i / 4 - 2.5f) * 150);
            rt.sizeDelta = new Vector2(115, 140);
            o.AddComponent<Image>().color = new Color(0.1f, 0.12f, 0.18f, 0.7f);
            var icon = scene.CreateObject("Icon", o);
            var irt = icon.AddComponent<RectTransform>();
            irt.anchoredPosition = new Vector2(0, 25);
            irt.sizeDelta = new Vector2(70, 70);
            var img = icon.AddComponent<Image>();
            img.sprite = ring;
            img.type = ImageType.Filled;
            img.fillMethod = i % 2 == 0 ? FillMethod.Radial360 : FillMethod.Horizontal;
            // Runs from 0.3 on the first panel to 0.875 on the last, so each icon is partly filled
            // and no two are alike.
            img.fillAmount = 0.3f + 0.025f * i;
            var label = scene.CreateObject("Label", o);
            var lrt = label.AddComponent<RectTransform>();
            lrt.anchoredPosition = new Vector2(0, -40);
            lrt.sizeDelta = new Vector2(110, 40);
            var t = label.AddComponent<Text>();
            t.text = $"<color=#FFD54F>{i * 10}</color> coins";
            t.fontSize = 22;
            if (i % 3 == 0) o.AddComponent<Button>();
        }
    }
}

using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Waystation.Bench;

/// <summary>
/// The floor under the window's figures: a bare Raylib-cs program at 540 x 960 that clears the screen and draws
/// one lit-free mesh of as many triangles as the window bench counted (or 16,000), filling the view, each frame
/// timed from its start to its showing like the game's. Run after "window" to draw the same count. Needs a display.
/// </summary>
internal static class BareBench
{
    /// <summary>Triangles a frame of the last window bench in this process, if one ran.</summary>
    internal static int Triangles;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            RenderBench.RunUnderXvfb("bare");
            return;
        }
        int triangles = Triangles > 0 ? Triangles : 16000;
        // The same software renderer threads as the game's window.
        Waystation.Desktop.Platform.SoftwareRenderer.LimitThreads();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare");
        // A grid of cells, two triangles each, lying under a camera that looks down on it.
        int cells = triangles / 2, columns = (int)MathF.Sqrt(cells);
        var mesh = Raylib.GenMeshPlane(40, 60, columns, Math.Max(1, cells / columns));
        var model = Raylib.LoadModelFromMesh(mesh);
        var camera = new Camera3D(new Vector3(0, 28, 26), Vector3.Zero, Vector3.UnitY, 50, CameraProjection.Perspective);
        var ms = new List<double>(10000);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 22)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            Raylib.DrawModel(model, Vector3.Zero, 1, Color.DarkGreen);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            // The first two seconds warm up.
            if (clock.Elapsed.TotalSeconds > 2) ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        Raylib.UnloadModel(model);
        Raylib.CloseWindow();
        ms.Sort();
        Figures.Print("bare-triangles-per-frame", mesh.TriangleCount, "triangles");
        Figures.Print("bare-frame-work-p50-ms", ms[ms.Count / 2], "ms");
        Figures.Print("bare-frame-work-p99-ms", ms[(int)(ms.Count * 0.99)], "ms");
    }
}

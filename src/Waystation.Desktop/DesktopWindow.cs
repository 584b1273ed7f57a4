using System.Diagnostics;
using Raylib_cs;
using Waystation.Desktop.Drawing;
using Waystation.Desktop.Platform;
using Waystation.Desktop.Scenes;
using Waystation.Engine.Input;
using Waystation.Engine.Platform;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Engine.UI;
using Color = Waystation.Engine.Rendering.Color;

namespace Waystation.Desktop;

/// <summary>
/// The window and its frame loop: sample input and run the scene's frame, draw the world, the interface,
/// the GUI and debug passes and the focus of a gamepad or the keyboard, write screen captures, show the frame.
/// F3 toggles the overlay; F11 full screen where the scene does not do it itself (the game keeps it as a setting).
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private readonly GpuResources gpu;
    private readonly Fonts fonts;
    private readonly SceneRenderer sceneRenderer;
    private readonly InterfaceRenderer interfaceRenderer;
    private readonly DebugDrawing debug;
    // Held once: a method group passed each frame would be a new delegate each frame.
    private readonly Action begin3D;
    private readonly Action maskCovered;
    private readonly WindowParts parts;
    private readonly Stopwatch frameWatch = new();
    private readonly double targetFrameSeconds;
    private double lastFrameMs;
    private double? firstFrameMs;
    private double smoothedFrameMs;

    /// <summary>
    /// Opens the window. Flags: resizable, vsync; <paramref name="targetFps"/> 0 runs unthrottled (benchmarks).
    /// <paramref name="parts"/>, made before (so that fonts are rasterised and a scene built while the window opens), become the window's.
    /// </summary>
    public DesktopWindow(int width, int height, bool fullscreen, int targetFps = 60, bool vsync = true, WindowParts? parts = null)
    {
        this.parts = parts ?? new WindowParts(width, height);
        try
        {
            Open(width, height, vsync);
        }
        catch
        {
            this.parts.Fonts.WindowOpened(false);
            throw;
        }
        this.parts.Fonts.WindowOpened(true);
        StartClock.Mark("window");
        // The window keeps the frame rate itself rather than through raylib, whose wait happens inside
        // EndDrawing, so that the time a frame takes can be told apart from the time it waits.
        Raylib.SetTargetFPS(0);
        targetFrameSeconds = targetFps > 0 ? 1.0 / targetFps : 0;
        // Escape belongs to the game; the window closes through its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (fullscreen) Display.Fullscreen = true;
        SetIcon();

        gpu = new GpuResources();
        StartClock.Mark("shaders and meshes");
        fonts = this.parts.Fonts;
        sceneRenderer = new SceneRenderer(gpu, fonts);
        interfaceRenderer = new InterfaceRenderer(gpu, fonts);
        debug = this.parts.Debug;
        begin3D = sceneRenderer.Begin3D;
        maskCovered = interfaceRenderer.MaskCovered;
        _ = this.parts.Sound;
        StartClock.Mark("fonts and sound");
    }

    /// <summary>
    /// Draws, out of sight, one of each kind of draw the first frame will make (see <see cref="FirstDraws"/>), so
    /// that the software renderer has built them before it; for the wait while the scene is still being built.
    /// <paramref name="firstDrawScene"/> is <see cref="FirstDraws.Build"/>'s, made for the window's size.
    /// </summary>
    public void PrimeFirstDraws(Scene firstDrawScene)
    {
        FirstDraws.Prime(gpu, fonts, firstDrawScene);
        StartClock.Mark("first draws");
    }

    private static void Open(int width, int height, bool vsync)
    {
        // raylib carries on after the windowing system fails to start and then crashes, so look first. Its
        // window library speaks X only: a Wayland session needs XWayland's DISPLAY.
        DisplayProbe? probe = null;
        if (OperatingSystem.IsLinux())
        {
            if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } display)
            {
                throw new InvalidOperationException(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                    ? "there is no display to open the window on (DISPLAY is not set; try xvfb-run)"
                    : "the window needs an X display and DISPLAY is not set (a Wayland session needs XWayland)");
            }
            if (!DisplayProbe.TryConnect(out probe))
                throw new InvalidOperationException($"the display '{Engine.Platform.OneLine.Escape(display)}' (DISPLAY) cannot be reached; is the X server running?");
        }
        SoftwareRenderer.LimitThreads();
        ComposeTable.SkipUnlessSet();
        using (probe)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (Environment.GetEnvironmentVariable("WS_MSAA") == "1") flags |= ConfigFlags.Msaa4xHint;
            if (vsync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, "Waystation");
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }
    }

    /// <summary>The window's icon, made by the art generator and shipped with the assets.</summary>
    public static string IconFile => Path.Combine(AppContext.BaseDirectory, "Assets", "Icon", "waystation.png");

    // A window without its icon still plays, so a missing file is no error. Windows on macOS have no icon
    // of their own (the application bundle's is shown), and asking for one only earns a warning.
    private static void SetIcon()
    {
        if (OperatingSystem.IsMacOS() || !File.Exists(IconFile)) return;
        var image = Raylib.LoadImage(IconFile);
        if (image.Format == PixelFormat.UncompressedR8G8B8A8) Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public RaylibInput Input => parts.Input;

    /// <summary>The window as the game steers it: size, full screen, focus, quit.</summary>
    public RaylibDisplay Display => parts.Display;

    /// <summary>Whether F11 is the window's own key (scenes other than the game, which keeps full screen as a setting).</summary>
    public bool HandlesFullscreenKey { get; set; } = true;

    public Fonts Fonts => fonts;

    /// <summary>Whether the F3 overlay (frame time, collider outlines) is shown.</summary>
    public bool ShowOverlay { get; set; }

    /// <summary>
    /// The work of the last frame in milliseconds: from its start to the moment it was shown, the frame-rate
    /// limiter's wait left out. With vsync on, a wait for the display's refresh may still sit in the showing.
    /// </summary>
    public double LastFrameMs => lastFrameMs;

    /// <summary>Where the last frame's work went, in milliseconds: the scene's frame, the world's drawing handed to the driver, the interface and overlays, and showing the frame (where a software renderer finishes its pixels).</summary>
    public FrameSplit LastSplit { get; private set; }

    /// <summary>Managed memory the last frame's drawing and showing allocated (the scene's own frame left out), in bytes.</summary>
    public long LastDrawAllocatedBytes { get; private set; }

    public readonly record struct FrameSplit(double SimulationMs, double WorldMs, double InterfaceMs, double ShowMs);

    /// <summary>Milliseconds from the start of the process to the moment the first frame was shown; null before it.</summary>
    public double? StartToFirstFrameMs => firstFrameMs;

    /// <summary>The window's close button, or the game's own quit.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose() || Display.QuitRequested;

    /// <summary>A scene wired to this window: real input, haptics and capture, the given random seed and store.</summary>
    public Scene CreateScene(int seed, PreferenceStore? prefs, DataFolder? data, RaylibScreenCapture capture, Log log) =>
        parts.CreateScene(seed, prefs, data, capture, log, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Runs one frame of <paramref name="scene"/> and shows it; captures are written before the frame is shown.</summary>
    public void Frame(Scene scene, RaylibScreenCapture capture)
    {
        frameWatch.Restart();
        long start = Stopwatch.GetTimestamp();
        scene.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        scene.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        var ui = UIEventSystem.For(scene);
        // The first frame's simulation may have run already, while the window opened.
        if (!parts.TakeSimulatedFrame(scene))
        {
            // While a panel can be stepped through, the stick steers its focus instead of walking.
            Input.StickSteersFocus = ui.HasFocusScope;
            scene.RunFrame(Raylib.GetFrameTime());
        }
        long afterSim = Stopwatch.GetTimestamp();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        // Read from the scene's input, which a play script drives in place of the keyboard.
        if (HandlesFullscreenKey && scene.Input.KeyDown(Key.F11)) Display.Fullscreen = !Display.Fullscreen;
        if (scene.Input.KeyDown(Key.F3)) ShowOverlay = !ShowOverlay;

        Raylib.BeginDrawing();
        sceneRenderer.Draw(scene, interfaceRenderer.CoveredTopRows(scene), maskCovered);
        long afterWorld = Stopwatch.GetTimestamp();
        interfaceRenderer.Draw(scene);
        // A panel a behaviour opened during the frame takes the focus before it is drawn.
        ui.RefreshFocus();
        DrawFocus(ui, scene.ScreenHeight);
        scene.RunGuiPass();
        scene.RunDebugDrawPass();
        if (ShowOverlay) DrawOverlay(scene);
        debug.Flush(begin3D, scene.ScreenHeight);
        capture.WritePending();
        long beforeShow = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        LastDrawAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        lastFrameMs = frameWatch.Elapsed.TotalMilliseconds;
        LastSplit = new FrameSplit(
            Stopwatch.GetElapsedTime(start, afterSim).TotalMilliseconds,
            Stopwatch.GetElapsedTime(afterSim, afterWorld).TotalMilliseconds,
            Stopwatch.GetElapsedTime(afterWorld, beforeShow).TotalMilliseconds,
            Stopwatch.GetElapsedTime(beforeShow).TotalMilliseconds);
        if (firstFrameMs is null)
        {
            firstFrameMs = StartClock.Now;
            StartClock.Mark("first frame's simulation", LastSplit.SimulationMs);
            StartClock.Mark("world", LastSplit.WorldMs);
            StartClock.Mark("interface", LastSplit.InterfaceMs);
            StartClock.Mark("show", LastSplit.ShowMs);
            if (parts.FirstFrameSimulatedMs is { } aheadMs) StartClock.Aside(FormattableString.Invariant($"first frame simulated on a worker in {aheadMs:0} ms"));
        }
        double rest = targetFrameSeconds - lastFrameMs / 1000.0;
        if (rest > 0) Raylib.WaitTime(rest);
    }

    /// <summary>How many times F11, the settings or a script switched between windowed and fullscreen.</summary>
    public int FullscreenToggles => Display.Toggles;

    // A ring round the button a gamepad's A or Enter would press, once the player steers with them.
    private static void DrawFocus(UIEventSystem ui, int screenHeight)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        if (!ui.FocusCorners(c)) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in c)
        {
            minX = Math.Min(minX, p.X);
            maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, screenHeight - p.Y);
            maxY = Math.Max(maxY, screenHeight - p.Y);
        }
        const float Pad = 5, Thick = 4;
        var ring = new Rectangle(minX - Pad, minY - Pad, maxX - minX + 2 * Pad, maxY - minY + 2 * Pad);
        Raylib.DrawRectangleLinesEx(ring, Thick, new Raylib_cs.Color(255, 213, 74, 255));
        // Into the picture now, so that a screen capture of this frame holds it.
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawOverlay(Scene scene)
    {
        debug.Colliders(scene);
        smoothedFrameMs = smoothedFrameMs <= 0 ? lastFrameMs : smoothedFrameMs * 0.9 + lastFrameMs * 0.1;
        var text = FormattableString.Invariant($"{smoothedFrameMs:0.0} ms  {Raylib.GetFPS()} fps  {sceneRenderer.DrawnMeshes} solids  {scene.ScreenWidth}x{scene.ScreenHeight}");
        debug.ScreenRect(new System.Numerics.Vector2(0, scene.ScreenHeight - 30), new System.Numerics.Vector2(scene.ScreenWidth, 30), new Color(0, 0, 0, 0.6f));
        debug.ScreenText(new System.Numerics.Vector2(8, scene.ScreenHeight - 5), text, 20, new Color(0.7f, 1f, 0.7f));
    }

    public void Dispose()
    {
        parts.OpenedSound?.Dispose();
        fonts.Dispose();
        gpu.Dispose();
        Raylib.CloseWindow();
    }
}

using Waystation.Desktop.Drawing;
using Waystation.Desktop.Platform;
using Waystation.Engine.Platform;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Engine.UI;

namespace Waystation.Desktop;

/// <summary>
/// What a window's scene is wired to that needs no GL context: the fonts (rasterised on workers from the start),
/// the input, the display, the immediate drawing and the sound. Made before the window opens, so that a scene can
/// be built on them on a worker meanwhile; the window takes them over.
/// </summary>
public sealed class WindowParts
{
    private readonly object soundGate = new();
    private RaylibSound? sound;

    /// <summary>The parts of a window of <paramref name="width"/> x <paramref name="height"/>, with <paramref name="fonts"/> when made before.</summary>
    public WindowParts(int width, int height, Fonts? fonts = null)
    {
        Fonts = fonts ?? new Fonts();
        Input = new RaylibInput();
        Display = new RaylibDisplay(width, height);
        Debug = new DebugDrawing(Fonts);
        Size = (width, height);
    }

    public Fonts Fonts { get; }

    public RaylibInput Input { get; }

    public RaylibDisplay Display { get; }

    public DebugDrawing Debug { get; }

    /// <summary>The window's size as asked for, which a scene made before the window opens starts with.</summary>
    public (int Width, int Height) Size { get; }

    /// <summary>The sound device, opened by whichever thread first needs it (the audio device does not need the window).</summary>
    public RaylibSound Sound
    {
        get
        {
            lock (soundGate) return sound ??= new RaylibSound();
        }
    }

    /// <summary>Whether the sound device was opened, so that closing the window closes it.</summary>
    internal RaylibSound? OpenedSound
    {
        get
        {
            lock (soundGate) return sound;
        }
    }

    // The scene whose first frame was simulated ahead, until the window draws that frame, and how long it took.
    private Scene? simulatedAhead;

    /// <summary>Milliseconds the first frame's simulation took where it ran ahead of the window (<see cref="SimulateFirstFrame"/>); null otherwise.</summary>
    public double? FirstFrameSimulatedMs { get; private set; }

    /// <summary>
    /// Runs the simulation of <paramref name="scene"/>'s first frame, on whichever thread, before the window has
    /// shown anything: exactly what the window's first frame would run (the asked size, no time passed, the
    /// devices as a window that has only just opened reports them), so that the window then only draws it.
    /// <paramref name="before"/> runs first, as whatever plays the game does before each frame.
    /// </summary>
    public void SimulateFirstFrame(Scene scene, Action? before = null)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        before?.Invoke();
        scene.ScreenWidth = Math.Max(1, Size.Width);
        scene.ScreenHeight = Math.Max(1, Size.Height);
        Input.StickSteersFocus = UIEventSystem.For(scene).HasFocusScope;
        Input.SampleNextAsUntouched(scene.ScreenHeight);
        // raylib's frame time is nought until the first frame is shown.
        scene.RunFrame(0f);
        FirstFrameSimulatedMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        simulatedAhead = scene;
    }

    /// <summary>Whether <paramref name="scene"/>'s coming frame was simulated ahead; true once, for the frame that then draws it.</summary>
    internal bool TakeSimulatedFrame(Scene scene)
    {
        if (simulatedAhead != scene) return false;
        simulatedAhead = null;
        return true;
    }

    /// <summary>A scene wired to these parts: real input, haptics and capture, the given random seed and store, the screen <paramref name="width"/> x <paramref name="height"/>.</summary>
    public Scene CreateScene(int seed, PreferenceStore? prefs, DataFolder? data, RaylibScreenCapture capture, Log log, int width, int height) =>
        new(new SceneServices
        {
            Input = Input,
            Random = new RandomSource(seed),
            Log = log,
            Prefs = prefs,
            Data = data,
            Platform = new PlatformServices { Haptics = new CountingHaptics(new GamepadHaptics()), Sound = Sound, ScreenCapture = capture, Display = Display },
            ScreenWidth = width,
            ScreenHeight = height,
            // Layouts that depend on text width match what is seen.
            MeasureText = Fonts.Measure,
            Draw = Debug,
        });
}

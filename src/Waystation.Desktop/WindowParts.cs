using Waystation.Desktop.Drawing;
using Waystation.Desktop.Platform;
using Waystation.Engine.Platform;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;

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

using Waystation.Engine.Input;
using Waystation.Engine.Platform;
using Waystation.Engine.Storage;

namespace Waystation.Engine.Hosting;

/// <summary>
/// Runs a scene without a window: fixed frame durations, a seeded random source, scripted input and
/// recording platform services. The same seed and input give the same run, step for step.
/// </summary>
public sealed class HeadlessHost : IScriptHost, IFrameTimeHost
{
    public const float DefaultFrame = 1f / 60f;

    public HeadlessHost(int seed = 0, float frameSeconds = DefaultFrame, PreferenceStore? prefs = null, Log? log = null, DataFolder? data = null)
    {
        FrameSeconds = frameSeconds;
        Input = new ScriptedInput();
        Haptics = new RecordingHaptics();
        Analytics = new RecordingAnalytics();
        Capture = new RecordingScreenCapture();
        Scene = new Scene.Scene(new Scene.SceneServices
        {
            Input = Input,
            Random = new RandomSource(seed),
            Platform = new PlatformServices { Haptics = Haptics, Analytics = Analytics, ScreenCapture = Capture },
            Prefs = prefs,
            Log = log,
            Data = data,
        });
    }

    /// <summary>
    /// A host whose preference store and data folder live in a profile directory (DIR/prefs.json and
    /// DIR/data/), as the program's profile option gives them; the store reports on the scene's log.
    /// </summary>
    public static HeadlessHost ForProfile(string profileDirectory, int seed = 0, float frameSeconds = DefaultFrame, Log? log = null)
    {
        var paths = StoragePaths.ForProfile(profileDirectory);
        log ??= new Log();
        return new HeadlessHost(seed, frameSeconds, PreferenceStore.Open(paths.PreferencesFile, log), log, new DataFolder(paths.DataFolder, log));
    }

    public Scene.Scene Scene { get; }

    public ScriptedInput Input { get; }

    public RecordingHaptics Haptics { get; }

    /// <summary>The effects the game asked for.</summary>
    public RecordingSound Sound => (RecordingSound)Scene.Platform.Sound;

    public RecordingAnalytics Analytics { get; }

    public RecordingScreenCapture Capture { get; }

    /// <summary>The duration of every frame from now on; a recorded game sets it to the frame times it was played at.</summary>
    public float FrameSeconds
    {
        get => frameSeconds;
        set => frameSeconds = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a frame lasts a finite, non-negative time");
    }

    private float frameSeconds;

    /// <summary>The orderly quit: flushes the preference store. False when the store could not be saved.</summary>
    public bool Quit() => Scene.Prefs.Close();

    /// <summary>A quit signal: once it is set, the next frame does not run (<see cref="OperationCanceledException"/>).</summary>
    public CancellationToken Stop { get; set; }

    /// <summary>Runs one frame; after the game asked to quit there is none (<see cref="GameQuitException"/>).</summary>
    public void RunFrame()
    {
        Stop.ThrowIfCancellationRequested();
        if (Scene.Platform.Display.QuitRequested) throw new GameQuitException();
        Scene.RunFrame(FrameSeconds);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> more of game time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        if (Scene.Time.TimeScale <= 0) throw new InvalidOperationException("Game time is frozen (time scale 0); it would never advance.");
        double end = Scene.Time.Now + seconds - 1e-9;
        while (Scene.Time.Now < end) RunFrame();
    }
}

using System.Diagnostics.CodeAnalysis;
using Waystation.Engine.Input;
using Waystation.Engine.Platform;
using Waystation.Engine.Rendering;
using Waystation.Engine.Storage;
using Waystation.Engine.UI;

namespace Waystation.Engine.Scene;

/// <summary>
/// Everything a scene is given from outside, in one place: input, random numbers, the log, the platform,
/// the preference store, the data folder, the screen size, text measuring and immediate drawing, plus the
/// services a host or the game adds by type (<see cref="Set{T}"/>, <see cref="Find{T}"/>). Whatever is left
/// unset gets a headless default when the scene is built, so a window and a test differ only here.
/// </summary>
public sealed class SceneServices
{
    private IInput? input;
    private RandomSource? random;
    private Log? log;
    private PlatformServices? platform;
    private PreferenceStore? prefs;
    private DataFolder? data;
    private Func<string, float, float>? measureText;
    private IImmediateDraw? draw;
    private readonly Dictionary<Type, object> added = [];

    [AllowNull]
    public IInput Input { get => input ??= new ScriptedInput(); set => input = value; }

    [AllowNull]
    public RandomSource Random { get => random ??= new RandomSource(0); init => random = value; }

    [AllowNull]
    public Log Log { get => log ??= new Log(); init => log = value; }

    [AllowNull]
    public PlatformServices Platform { get => platform ??= new PlatformServices(); init => platform = value; }

    [AllowNull]
    public PreferenceStore Prefs { get => prefs ??= new PreferenceStore(); init => prefs = value; }

    /// <summary>The per-user data folder for JSON records.</summary>
    [AllowNull]
    public DataFolder Data { get => data ??= DataFolder.InTemporaryFolder(Log); init => data = value; }

    /// <summary>Size of the screen or window in pixels.</summary>
    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    /// <summary>
    /// How wide a line of text is at a size, in the units of that size: the window measures with the font it
    /// draws with; headless it is <see cref="TextMetrics.Estimate"/>.
    /// </summary>
    [AllowNull]
    public Func<string, float, float> MeasureText { get => measureText ??= TextMetrics.Estimate; init => measureText = value; }

    /// <summary>Where the GUI and debug-drawing passes draw; headless, nowhere.</summary>
    [AllowNull]
    public IImmediateDraw Draw { get => draw ??= NoImmediateDraw.Instance; init => draw = value; }

    /// <summary>Adds (or replaces) a service of a host's or the game's own, found again by its type.</summary>
    public void Set<T>(T service) where T : class => added[typeof(T)] = service;

    /// <summary>The service of type <typeparamref name="T"/> given with <see cref="Set{T}"/>, or null.</summary>
    public T? Find<T>() where T : class => added.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Gives every unset service its headless default, in a fixed order (the data folder reports on the log).</summary>
    internal void Complete()
    {
        _ = Input;
        _ = Random;
        _ = Log;
        _ = Platform;
        _ = Prefs;
        _ = Data;
        _ = MeasureText;
        _ = Draw;
    }
}

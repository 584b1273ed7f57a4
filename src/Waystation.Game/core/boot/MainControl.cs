using Waystation.Engine.Scene;
using Waystation.Game.Core.DevTools;
using Waystation.Game.Core.Hud;

namespace Waystation.Game.Core.Boot;

/// <summary>
/// The application root. At creation it starts the game in a fixed order (level, heads-up display,
/// template holder, tween pools); from then on it relays the engine's ticks to static callback lists
/// and throttles haptic pulses to one per three physics steps.
/// </summary>
[ExecutionOrder(-100)]
public sealed class MainControl : Behaviour
{
    public static MainControl? main;

    public UI_Manager? ui;
    public LevelManager? level;
    public PrefebNeed? prefeb;

    public static float runTime;

    public static CallbackList<ApplicationVoidCallback> s_OnInitAllFinish = ApplicationVoidCallbacks.NewList();
    public static CallbackList<ApplicationVoidCallback> s_OnApplicationUpdate = ApplicationVoidCallbacks.NewList();
    public static CallbackList<ApplicationVoidCallback> s_OnApplicationLateTick = ApplicationVoidCallbacks.NewList();
    public static CallbackList<ApplicationVoidCallback> s_OnApplicationPhysicsTick = ApplicationVoidCallbacks.NewList();
    public static CallbackList<ApplicationVoidCallback> s_OnApplicationGuiPass = ApplicationVoidCallbacks.NewList();
    public static CallbackList<ApplicationVoidCallback> s_OnApplicationDebugDraw = ApplicationVoidCallbacks.NewList();

    private int shakeInterval;
    private static bool shakeing;

    public const int TweenCapacity = 3000;
    public const int SequenceCapacity = 200;

    /// <summary>
    /// The scene the root runs in: the way in for the static operations that take no scene (the wallet, the
    /// level number, the shop's levels, the store toolbox, the developer key). Code that has a scene of its own uses that one.
    /// </summary>
    public static Scene GameScene => main?.Scene ?? throw new InvalidOperationException("The game has not started: there is no application root.");

    /// <summary>Resets every static slot and list of the root, so that one process can build several games in turn.</summary>
    internal static void ResetStatics()
    {
        main = null;
        runTime = 0;
        shakeing = false;
        s_OnInitAllFinish = ApplicationVoidCallbacks.NewList();
        s_OnApplicationUpdate = ApplicationVoidCallbacks.NewList();
        s_OnApplicationLateTick = ApplicationVoidCallbacks.NewList();
        s_OnApplicationPhysicsTick = ApplicationVoidCallbacks.NewList();
        s_OnApplicationGuiPass = ApplicationVoidCallbacks.NewList();
        s_OnApplicationDebugDraw = ApplicationVoidCallbacks.NewList();
    }

    protected override void OnCreate()
    {
        // Start-up needs all three; without them the game would come up half-built, so refuse clearly instead.
        var missing = new List<string>();
        if (!ui.Exists()) missing.Add(nameof(ui));
        if (!level.Exists()) missing.Add(nameof(level));
        if (!prefeb.Exists()) missing.Add(nameof(prefeb));
        if (missing.Count > 0)
            throw new GameDataException($"The application root on '{Owner.Path}' lacks {string.Join(", ", missing)}: set them in the boot scene.");

        main = this;
        level!.Init();
        ui!.Init();
        prefeb!.Init();
        World.Tweens.SetCapacity(TweenCapacity, SequenceCapacity);
        // There is one scene for the whole run, so surviving scene loads needs nothing more here.
        s_OnInitAllFinish.Join(InitDelegate);
        s_OnInitAllFinish.Invoke();
    }

    private void InitDelegate() => s_OnApplicationUpdate.Join(GetInput.UpdateInput);

    protected override void OnFirstActive() => World.Platform.Analytics.Initialise();

    protected override void OnFrame()
    {
        s_OnApplicationUpdate.Invoke();
        runTime += Time.DeltaTime;
    }

    protected override void OnAfterFrame() => s_OnApplicationLateTick.Invoke();

    protected override void OnPhysicsStep()
    {
        s_OnApplicationPhysicsTick.Invoke();
        if (!shakeing) return;
        shakeInterval++;
        if (shakeInterval >= 3)
        {
            shakeing = false;
            shakeInterval = 0;
        }
    }

    protected override void OnGui() => s_OnApplicationGuiPass.Invoke();

    protected override void OnDebugDraw() => s_OnApplicationDebugDraw.Invoke();

    /// <summary>Asks for one haptic pulse; dropped while the throttle window of the last pulse is open.</summary>
    public static void Shake()
    {
        if (shakeing || main is null || !main.Exists()) return;
        shakeing = true;
        main.World.Platform.Haptics.Pulse();
    }
}

/// <summary>Designer data that the game needs is missing or wrong; start-up stops with this message.</summary>
public sealed class GameDataException : Exception
{
    public GameDataException(string message)
        : base(message) => Lines = [message];

    /// <summary>Several problems found at once (a level that cannot be played); <see cref="Lines"/> holds one line each.</summary>
    public GameDataException(IReadOnlyList<string> lines)
        : base(string.Join("; ", lines)) => Lines = lines;

    /// <summary>The problems, one line each, as the player is shown them.</summary>
    public IReadOnlyList<string> Lines { get; }
}

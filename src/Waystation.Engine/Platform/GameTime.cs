namespace Waystation.Engine.Platform;

/// <summary>
/// The scene's clock. Time is advanced by the frame loop with the frame's duration; nothing reads a
/// wall clock, so a run with fixed frame durations is exactly repeatable.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>Frames longer than this are cut short, so a stalled window does not run hundreds of physics steps at once.</summary>
    public const float MaxFrame = 1f / 3f;

    private float timeScale = 1f;

    /// <summary>Scaled seconds since the scene started, as of the current frame.</summary>
    public double Now { get; internal set; }

    public double UnscaledNow { get; internal set; }

    /// <summary>Scaled time of the physics steps run so far.</summary>
    public double PhysicsNow { get; internal set; }

    /// <summary>Duration of the step being run: a physics step's inside physics steps and trigger events, the scaled frame's otherwise.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>The current frame's duration before scaling.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>The current frame's scaled duration, whichever step is running.</summary>
    public float FrameDeltaTime { get; internal set; }

    public long FrameCount { get; internal set; }

    public long PhysicsStepCount { get; internal set; }

    /// <summary>True while physics steps and their trigger events run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Factor on game time; 0 freezes physics, tweens, timers and delayed invocations.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
}

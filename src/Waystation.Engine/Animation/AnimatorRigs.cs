namespace Waystation.Engine.Animation;

/// <summary>
/// The motion an <see cref="Animator"/> drives: which states it knows, which it picks from the parameters
/// and how it poses the object. One rig serves every animator that names it, so it keeps no state of its own;
/// the animator holds the parameters, the state and the blend.
/// </summary>
public interface IAnimatorRig
{
    /// <summary>The states this rig knows ("Idle" among them).</summary>
    IReadOnlyList<string> States { get; }

    /// <summary>The body parts the rig poses, found by name below the animator's object; empty for a rig that moves the object itself.</summary>
    IReadOnlyList<string> Parts { get; }

    /// <summary>The bool parameters an animator of this rig has from the start.</summary>
    IReadOnlyList<string> Bools { get; }

    /// <summary>The float parameters an animator of this rig has from the start.</summary>
    IReadOnlyList<string> Floats { get; }

    /// <summary>The bool parameter the pose reads every frame (see <see cref="Animator.FrameBool"/>), or null.</summary>
    string? FrameBool { get; }

    /// <summary>The float parameter the pose reads every frame (see <see cref="Animator.FrameFloat"/>), or null.</summary>
    string? FrameFloat { get; }

    /// <summary>The number the pose knows a state by, so that it does not compare names every frame.</summary>
    int MotionOf(string state);

    /// <summary>The state the parameters ask for; called only after a parameter changed.</summary>
    string Choose(Animator animator);

    /// <summary>Poses the object for this frame; <paramref name="dt"/> is infinite for a pose applied at once.</summary>
    void Pose(Animator animator, float dt);

    /// <summary>
    /// How far from the animator's object (world units, at scale 1) any posed part can reach, padded by what a
    /// camera moves in a frame: a body whose sphere no camera sees keeps its blend but leaves its parts as they
    /// are until it is seen or read. 0 (the default): always posed, as a rig that moves the object itself must be.
    /// </summary>
    float BoundingRadius => 0f;
}

/// <summary>The rigs content files and code may name, registered by the game before its content loads.</summary>
public static class AnimatorRigs
{
    private static readonly Dictionary<string, IAnimatorRig> Rigs = new(StringComparer.Ordinal);

    /// <summary>The rig of an animator that names none.</summary>
    public static string Default { get; set; } = "None";

    /// <summary>A rig that keeps parameters only and moves nothing ("None", and any name not registered).</summary>
    public static IAnimatorRig None { get; } = new StillRig();

    /// <summary>Makes <paramref name="rig"/> the one called <paramref name="name"/>, replacing any before it.</summary>
    public static void Register(string name, IAnimatorRig rig)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(rig);
        lock (Rigs) Rigs[name] = rig;
    }

    /// <summary>The rig called <paramref name="name"/> (the default for an empty name); false when none is.</summary>
    public static bool TryFind(string? name, out IAnimatorRig rig)
    {
        if (string.IsNullOrEmpty(name)) name = Default;
        lock (Rigs)
        {
            if (Rigs.TryGetValue(name, out var found))
            {
                rig = found;
                return true;
            }
        }
        rig = None;
        return name == "None";
    }

    /// <summary>The names registered, in no particular order.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Rigs) return [.. Rigs.Keys];
        }
    }

    private sealed class StillRig : IAnimatorRig
    {
        public IReadOnlyList<string> States { get; } = ["Idle"];
        public IReadOnlyList<string> Parts { get; } = [];
        public IReadOnlyList<string> Bools { get; } = [];
        public IReadOnlyList<string> Floats { get; } = [];
        public string? FrameBool => null;
        public string? FrameFloat => null;
        public int MotionOf(string state) => 0;
        public string Choose(Animator animator) => animator.CurrentState;
        public void Pose(Animator animator, float dt) { }
    }
}

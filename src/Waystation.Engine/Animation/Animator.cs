using Waystation.Engine.Content;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Animation;

/// <summary>
/// A state machine with named bool and float parameters and states played by name, driving the
/// procedural pose of an object through the <see cref="IAnimatorRig"/> it names. A rig that poses body
/// parts finds them by name below the animator's object; their poses are offsets from the rest placement
/// they have when the animator is created, blended towards what the rig wants.
/// Setting or reading a parameter the rig does not use is harmless.
/// </summary>
public sealed partial class Animator : Behaviour, IContentChecked, CameraViews.IUnseenWork
{
    /// <summary>The name of the motion this animator drives, as registered in <see cref="AnimatorRigs"/> (empty: the default).</summary>
    public string rig = "";

    /// <summary>A misspelt rig would stand still without a word; a file naming one is refused instead.</summary>
    string? IContentChecked.Problem(string field) =>
        field == nameof(rig) && !AnimatorRigs.TryFind(rig, out _)
            ? $"no rig is called '{rig}'"
            : null;

    /// <summary>Playback rate of every motion.</summary>
    public float speed = 1f;

    /// <summary>Seconds added to the motion clock, so that a crowd does not step in time.</summary>
    public float phase;

    /// <summary>The state the animator starts in.</summary>
    public string startState = "Idle";

    // The values of the resolved rig's own parameters, in the order of its lists: the names stay with the rig,
    // shared by every copy, so a copy holds two small arrays and no table. Any other name set (or kept from a
    // rig the animator had before) goes to a table made only then.
    private bool[] boolValues = [];
    private float[] floatValues = [];
    private Dictionary<string, bool>? otherBools;
    private Dictionary<string, float>? otherFloats;
    private bool parametersChanged = true;

    // The rig named by rig, looked up once per name; a name not yet registered is looked up again.
    private IAnimatorRig resolved = AnimatorRigs.None;
    private string? resolvedName;
    private bool resolvedFound;

    // The two parameters the pose reads every frame, kept beside the table so as not to look them up.
    private bool frameBool;
    private float frameFloat;
    private string state = "";
    // The state as the rig numbers it, set with the name, so that the pose is not picked by comparing strings every frame.
    private int motion;
    private float stateTime;
    private float clock;

    /// <summary>The rig this animator drives.</summary>
    public IAnimatorRig Rig
    {
        get
        {
            if (!resolvedFound || !ReferenceEquals(resolvedName, rig)) Resolve();
            return resolved;
        }
    }

    private void Resolve()
    {
        resolvedFound = AnimatorRigs.TryFind(rig, out var found);
        resolvedName = rig;
        if (ReferenceEquals(found, resolved)) return;
        boolValues = Carry(resolved.Bools, boolValues, found.Bools, ref otherBools);
        floatValues = Carry(resolved.Floats, floatValues, found.Floats, ref otherFloats);
        resolved = found;
        frameBool = found.FrameBool is { } b && GetBool(b);
        frameFloat = found.FrameFloat is { } f ? GetFloat(f) : 0f;
        parts = null;
    }

    /// <summary>The values for a new rig's names: what each had (on the rig before, or set by hand), false or 0 otherwise; the old rig's other names are kept aside.</summary>
    private static T[] Carry<T>(IReadOnlyList<string> oldNames, T[] oldValues, IReadOnlyList<string> newNames, ref Dictionary<string, T>? others)
    {
        var values = newNames.Count == 0 ? [] : new T[newNames.Count];
        for (int i = 0; i < oldNames.Count; i++)
            if (IndexOf(newNames, oldNames[i]) < 0) (others ??= new Dictionary<string, T>(StringComparer.Ordinal))[oldNames[i]] = oldValues[i];
        for (int i = 0; i < newNames.Count; i++)
        {
            int j = IndexOf(oldNames, newNames[i]);
            if (j >= 0) values[i] = oldValues[j];
            else if (others is not null && others.Remove(newNames[i], out var kept)) values[i] = kept;
        }
        return values;
    }

    /// <summary>The state being played.</summary>
    public string CurrentState => state.Length == 0 ? startState : state;

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime => stateTime;

    /// <summary>The current state as the rig numbers it (before the animator is created, the start state's).</summary>
    public int Motion => state.Length == 0 ? Rig.MotionOf(startState) : motion;

    /// <summary>The motion clock: seconds played at <see cref="speed"/>, plus <see cref="phase"/>.</summary>
    public float Clock => clock + phase;

    /// <summary>The value of the rig's <see cref="IAnimatorRig.FrameBool"/>, read without a lookup.</summary>
    public bool FrameBool => frameBool;

    /// <summary>The value of the rig's <see cref="IAnimatorRig.FrameFloat"/>, read without a lookup.</summary>
    public float FrameFloat => frameFloat;

    public bool GetBool(string name)
    {
        int i = IndexOf(resolved.Bools, name);
        if (i >= 0) return boolValues[i];
        return otherBools is not null && otherBools.TryGetValue(name, out var v) && v;
    }

    public float GetFloat(string name)
    {
        int i = IndexOf(resolved.Floats, name);
        if (i >= 0) return floatValues[i];
        return otherFloats is not null && otherFloats.TryGetValue(name, out var v) ? v : 0f;
    }

    public bool HasParameter(string name)
    {
        var r = Rig;
        return IndexOf(r.Bools, name) >= 0 || IndexOf(r.Floats, name) >= 0
            || (otherBools?.ContainsKey(name) ?? false) || (otherFloats?.ContainsKey(name) ?? false);
    }

    // The last name set of each kind and where the rig lists it: callers set the same literal frame after frame (a
    // bed that is not shaking says so every frame), and the same string is the same name.
    private string? lastBoolName, lastFloatName;
    private int lastBoolIndex, lastFloatIndex;
    private IAnimatorRig? lastBoolRig, lastFloatRig;

    private int BoolIndex(IAnimatorRig r, string name)
    {
        if (ReferenceEquals(name, lastBoolName) && ReferenceEquals(r, lastBoolRig)) return lastBoolIndex;
        lastBoolIndex = IndexOf(r.Bools, name);
        lastBoolName = name;
        lastBoolRig = r;
        return lastBoolIndex;
    }

    private int FloatIndex(IAnimatorRig r, string name)
    {
        if (ReferenceEquals(name, lastFloatName) && ReferenceEquals(r, lastFloatRig)) return lastFloatIndex;
        lastFloatIndex = IndexOf(r.Floats, name);
        lastFloatName = name;
        lastFloatRig = r;
        return lastFloatIndex;
    }

    public void SetBool(string name, bool value)
    {
        var r = Rig;
        int i = BoolIndex(r, name);
        if (i >= 0)
        {
            if (boolValues[i] == value) return;
            boolValues[i] = value;
        }
        else
        {
            otherBools ??= new Dictionary<string, bool>(StringComparer.Ordinal);
            if (otherBools.TryGetValue(name, out var old) && old == value) return;
            otherBools[name] = value;
        }
        if (name == r.FrameBool) frameBool = value;
        parametersChanged = true;
    }

    public void SetFloat(string name, float value)
    {
        var r = Rig;
        if (float.IsNaN(value)) value = 0;
        int i = FloatIndex(r, name);
        if (i >= 0)
        {
            if (floatValues[i] == value) return;
            floatValues[i] = value;
        }
        else
        {
            otherFloats ??= new Dictionary<string, float>(StringComparer.Ordinal);
            if (otherFloats.TryGetValue(name, out var old) && old == value) return;
            otherFloats[name] = value;
        }
        if (name == r.FrameFloat) frameFloat = value;
        parametersChanged = true;
    }

    /// <summary>Jumps to the state <paramref name="stateName"/>; it holds until a parameter change picks another.</summary>
    public void Play(string stateName)
    {
        if (!Rig.States.Contains(stateName)) return;
        Enter(stateName);
        parametersChanged = false;
    }

    private void Enter(string s)
    {
        if (s == state) return;
        state = s;
        motion = Rig.MotionOf(s);
        stateTime = 0;
    }

    protected override void OnCreate()
    {
        FindParts();
        if (state.Length == 0)
        {
            state = Rig.States.Contains(startState) ? startState : "Idle";
            motion = Rig.MotionOf(state);
        }
    }

    protected override void OnFrame()
    {
        var r = Rig;
        if (parametersChanged)
        {
            parametersChanged = false;
            Enter(r.Choose(this));
        }
        float dt = Time.DeltaTime * speed;
        stateTime += dt;
        clock += dt;
        if (parts is null) FindParts();
        bool placedByOther = leaveFrame == Time.FrameCount;
        bool unseen = !placedByOther && !noCulling && r.BoundingRadius > 0f && !Seen(r.BoundingRadius);
        leaveParts = placedByOther || unseen;
        r.Pose(this, Time.DeltaTime);
        leaveParts = false;
        if (unseen && unposed) World.Views.SkippedUnseen(this);
    }

    // A camera that jumped later in the frame may see the body after all: it is shown posed, not a frame behind.
    void CameraViews.IUnseenWork.CatchUpIfSeen(CameraViews views)
    {
        if (unposed && !IsDestroyed && Seen(Rig.BoundingRadius)) EnsurePosed();
    }

    /// <summary>Every pose is put on the parts, seen or not: for tests that skipping unseen bodies changes nothing a camera sees.</summary>
    internal bool noCulling;

    /// <summary>The blend is worked out in full every frame, settled or not: for tests that skipping a settled blend changes nothing.</summary>
    internal bool noSkips;

    // The frame whose pose something else puts on the parts (see LeavePartsNextFrame).
    private long leaveFrame = -1;

    /// <summary>
    /// Something else puts the parts in place after this animator's next frame, whatever that frame poses (a
    /// ragdoll that shows its bodies through them): that frame leaves them as they are. Whoever asked calls
    /// <see cref="EnsurePosed"/> when it needs the animated pose after all, and <see cref="PartsOverwritten"/>
    /// once it has put its own.
    /// </summary>
    public void LeavePartsNextFrame() => leaveFrame = Time.FrameCount + 1;

    /// <summary>The parts were put in place over this frame's pose: the pose left for later is spent.</summary>
    public void PartsOverwritten() => unposed = false;

    private bool Seen(float radius)
    {
        var s = Owner.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return World.Views.AnySees(Owner.Position, radius * scale);
    }

    /// <summary>Applies the current pose at once, without blending (for tests and still pictures).</summary>
    public void Snap(float atSeconds)
    {
        var r = Rig;
        if (parts is null) FindParts();
        if (parametersChanged)
        {
            parametersChanged = false;
            Enter(r.Choose(this));
        }
        stateTime = atSeconds;
        clock = atSeconds;
        leaveParts = false;
        r.Pose(this, float.PositiveInfinity);
    }
}

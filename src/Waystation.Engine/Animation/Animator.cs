using System.Numerics;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Animation;

/// <summary>Which procedural motion an <see cref="Animator"/> drives.</summary>
public enum AnimatorRig
{
    /// <summary>Keeps parameters only; moves nothing.</summary>
    None,

    /// <summary>A guest's body: walk, run, sleep, happy hop, sad slump, phone talk, carrying.</summary>
    Person,

    /// <summary>The player character's body: walk and run by "Speed", carrying, "Right" and "Wrong" reactions.</summary>
    Player,

    /// <summary>A bed frame that shakes while "Shake" is on.</summary>
    Bed,

    /// <summary>A cleaning visual whose "rush" state spins and scrubs.</summary>
    Cleaner,

    /// <summary>A pickup that turns and bobs (hearts, coins).</summary>
    Spin,
}

/// <summary>
/// A state machine with named bool and float parameters and states played by name, driving the
/// procedural pose of a low-poly body. The body parts are found by name below the animator's object
/// ("Hips", "Torso", "Head", "ArmL", "ForearmL", "ArmR", "ForearmR", "LegL", "ShinL", "LegR", "ShinR");
/// their poses are offsets from the rest placement they have when the animator is created.
/// Setting or reading a parameter the rig does not use is harmless.
/// </summary>
public sealed partial class Animator : Behaviour
{
    /// <summary>The motion this animator drives.</summary>
    public AnimatorRig rig = AnimatorRig.Person;

    /// <summary>Playback rate of every motion.</summary>
    public float speed = 1f;

    /// <summary>Seconds added to the motion clock, so that a crowd does not step in time.</summary>
    public float phase;

    /// <summary>The state the animator starts in.</summary>
    public string startState = "Idle";

    /// <summary>The parameters every rig has from the start: the names the game writes and reads.</summary>
    public static readonly string[] BoolNames = ["Walk", "Run", "Sleep", "Happy", "Sad", "Left", "Right", "Wrong", "Player", "Hand", "Shake", "Car"];

    public static readonly string[] FloatNames = ["Speed"];

    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private bool parametersChanged = true;

    // The two parameters the pose reads every frame, kept beside the table so as not to look them up.
    private bool hand;
    private float speedParameter;
    private string state = "";
    // The state as a number, set with the name, so that the pose is not picked by comparing strings every frame.
    private Motion motion = Motion.Other;
    private float stateTime;
    private float clock;

    public Animator()
    {
        foreach (var n in BoolNames) bools[n] = false;
        foreach (var n in FloatNames) floats[n] = 0f;
    }

    /// <summary>The state being played.</summary>
    public string CurrentState => state.Length == 0 ? startState : state;

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime => stateTime;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public bool HasParameter(string name) => bools.ContainsKey(name) || floats.ContainsKey(name);

    public void SetBool(string name, bool value)
    {
        if (bools.TryGetValue(name, out var old) && old == value) return;
        bools[name] = value;
        if (name == "Hand") hand = value;
        parametersChanged = true;
    }

    public void SetFloat(string name, float value)
    {
        if (float.IsNaN(value)) value = 0;
        if (floats.TryGetValue(name, out var old) && old == value) return;
        floats[name] = value;
        if (name == "Speed") speedParameter = value;
        parametersChanged = true;
    }

    /// <summary>Jumps to the state <paramref name="stateName"/>; it holds until a parameter change picks another.</summary>
    public void Play(string stateName)
    {
        if (!States(rig).Contains(stateName)) return;
        Enter(stateName);
        parametersChanged = false;
    }

    /// <summary>The state names a rig knows.</summary>
    public static IReadOnlyList<string> States(AnimatorRig rig) => rig switch
    {
        AnimatorRig.Person => ["Idle", "Walk", "Run", "Sleep", "Happy", "Sad", "Left", "Right"],
        AnimatorRig.Player => ["Idle", "Walk", "Run", "Right", "Wrong"],
        AnimatorRig.Bed => ["Idle", "Shake"],
        AnimatorRig.Cleaner => ["Idle", "rush"],
        AnimatorRig.Spin => ["Idle"],
        _ => ["Idle"],
    };

    private void Enter(string s)
    {
        if (s == state) return;
        state = s;
        motion = MotionOf(s);
        stateTime = 0;
    }

    private enum Motion : byte { Other, Walk, Run, Sleep, Happy, Sad, Left, Right, Wrong, Shake, Rush }

    private static Motion MotionOf(string s) => s switch
    {
        "Walk" => Motion.Walk,
        "Run" => Motion.Run,
        "Sleep" => Motion.Sleep,
        "Happy" => Motion.Happy,
        "Sad" => Motion.Sad,
        "Left" => Motion.Left,
        "Right" => Motion.Right,
        "Wrong" => Motion.Wrong,
        "Shake" => Motion.Shake,
        "rush" => Motion.Rush,
        _ => Motion.Other,
    };

    // Before the animator is created the start state is shown as it was given.
    private Motion CurrentMotion => state.Length == 0 ? MotionOf(startState) : motion;

    private string Choose() => rig switch
    {
        AnimatorRig.Person =>
            GetBool("Sleep") ? "Sleep" :
            GetBool("Left") ? "Left" :
            GetBool("Right") ? "Right" :
            GetBool("Happy") ? "Happy" :
            GetBool("Sad") ? "Sad" :
            GetBool("Run") || GetFloat("Speed") > 0.6f ? "Run" :
            GetBool("Walk") || GetFloat("Speed") > 0.05f ? "Walk" : "Idle",
        AnimatorRig.Player =>
            GetBool("Right") ? "Right" :
            GetBool("Wrong") ? "Wrong" :
            GetBool("Run") || GetFloat("Speed") > 0.6f ? "Run" :
            GetBool("Walk") || GetFloat("Speed") > 0.05f ? "Walk" : "Idle",
        AnimatorRig.Bed => GetBool("Shake") ? "Shake" : "Idle",
        _ => CurrentState,
    };

    protected override void OnCreate()
    {
        FindParts();
        if (state.Length == 0)
        {
            state = States(rig).Contains(startState) ? startState : "Idle";
            motion = MotionOf(state);
        }
    }

    protected override void OnFrame()
    {
        if (parametersChanged)
        {
            parametersChanged = false;
            Enter(Choose());
        }
        float dt = Time.DeltaTime * speed;
        stateTime += dt;
        clock += dt;
        Pose(Time.DeltaTime);
    }

    /// <summary>Applies the current pose at once, without blending (for tests and still pictures).</summary>
    public void Snap(float atSeconds)
    {
        if (parts is null) FindParts();
        if (parametersChanged)
        {
            parametersChanged = false;
            Enter(Choose());
        }
        stateTime = atSeconds;
        clock = atSeconds;
        Pose(float.PositiveInfinity);
    }

    private float T => clock + phase;
}

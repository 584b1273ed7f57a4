using System.Numerics;
using Waystation.Engine.Animation;

namespace Waystation.Game.Animation;

/// <summary>
/// A low-poly body: a guest's (walk, run, sleep, happy hop, sad slump, phone talk, carrying) or the player
/// character's (walk and run by "Speed", carrying, "Right" and "Wrong" reactions). The parts are found by
/// name below the animator's object; "Hand" carries and "Speed" sets the stride.
/// </summary>
public sealed partial class BodyRig : IAnimatorRig
{
    /// <summary>The body parts a body rig moves, in this order.</summary>
    public static readonly string[] PartNames = ["Hips", "Torso", "Head", "ArmL", "ForearmL", "ArmR", "ForearmR", "LegL", "ShinL", "LegR", "ShinR"];

    private const int Hips = 0, Torso = 1, Head = 2, ArmL = 3, ForearmL = 4, ArmR = 5, ForearmR = 6, LegL = 7, ShinL = 8, LegR = 9, ShinR = 10;

    /// <summary>How fast the shown pose follows the sleeping one, per second (the others follow at 12).</summary>
    public const float SleepBlendRate = 3f;

    /// <summary>Where a sleeping body's hips lie in the character's own space (its base at the origin).</summary>
    public static readonly Vector3 SleepOffset = new(0.82f, -0.11f, -0.22f);

    /// <summary>A guest's body.</summary>
    public static BodyRig Person { get; } = new(phone: true);

    /// <summary>The player character's body.</summary>
    public static BodyRig Player { get; } = new(phone: false);

    // A guest talks on the phone in "Left" and "Right"; the player cheers in "Right".
    private readonly bool phone;

    private BodyRig(bool phone)
    {
        this.phone = phone;
        States = phone ? ["Idle", "Walk", "Run", "Sleep", "Happy", "Sad", "Left", "Right"] : ["Idle", "Walk", "Run", "Right", "Wrong"];
    }

    public IReadOnlyList<string> States { get; }

    public IReadOnlyList<string> Parts => PartNames;

    public IReadOnlyList<string> Bools => Motions.BoolNames;

    public IReadOnlyList<string> Floats => Motions.FloatNames;

    public string? FrameBool => "Hand";

    public string? FrameFloat => "Speed";

    public int MotionOf(string state) => Motions.Of(state);

    /// <summary>
    /// A body's parts reach under two metres from its base, lying down too (the hips lie off to one side); the rest
    /// is room for the camera to move between the pose and the picture.
    /// </summary>
    public float BoundingRadius => 3f;

    public string Choose(Animator animator) => phone
        ? animator.GetBool("Sleep") ? "Sleep" :
          animator.GetBool("Left") ? "Left" :
          animator.GetBool("Right") ? "Right" :
          animator.GetBool("Happy") ? "Happy" :
          animator.GetBool("Sad") ? "Sad" :
          animator.GetBool("Run") || animator.GetFloat("Speed") > 0.6f ? "Run" :
          animator.GetBool("Walk") || animator.GetFloat("Speed") > 0.05f ? "Walk" : "Idle"
        : animator.GetBool("Right") ? "Right" :
          animator.GetBool("Wrong") ? "Wrong" :
          animator.GetBool("Run") || animator.GetFloat("Speed") > 0.6f ? "Run" :
          animator.GetBool("Walk") || animator.GetFloat("Speed") > 0.05f ? "Walk" : "Idle";

    public void Pose(Animator animator, float dt)
    {
        BodyPose(animator);
        // Lying down goes slower than the other changes: a sleeper is lifted onto what it lies on as it lies
        // down, and a quick blend would lay the body through the floor before the lift had raised it.
        animator.Blend(dt, animator.Motion == (int)Motion.Sleep ? SleepBlendRate : 12f);
    }
}

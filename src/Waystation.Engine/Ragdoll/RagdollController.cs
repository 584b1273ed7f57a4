using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Ragdoll;

/// <summary>Whether a ragdoll simulates.</summary>
public enum SimulationMode
{
    /// <summary>Nothing is simulated and the bodies are left alone; they take the animated pose when the simulation starts.</summary>
    Disabled,

    /// <summary>The bodies fall under gravity, pinned to the animated pose by the pin weight.</summary>
    Active,
}

/// <summary>
/// A small verlet ragdoll (pelvis, chest, head, elbows, hands, knees, feet) under gravity over a floor, kept
/// out of the scene's <see cref="Solid"/> boxes (it lies on them and is stopped by them).
/// Its first child is the root body (the pelvis); the other bodies are children of it, named after the
/// points above ("Chest", "Head", "ElbowL", "HandL", ... "FootR"). Each body follows the matching joint
/// of the animated character (<see cref="target"/>) as far as <see cref="pinWeight"/> says, keeps its
/// posture as far as <see cref="muscleWeight"/> says, and the character shows the simulated pose as far
/// as <see cref="mappingWeight"/> says. A body moved from outside (a tween on the head, the root put
/// back) takes the simulated point with it.
/// </summary>
public sealed partial class RagdollController : Behaviour
{
    /// <summary>The animated character whose body parts the ragdoll follows and moves.</summary>
    public SceneObject? target;

    public SimulationMode mode = SimulationMode.Disabled;

    /// <summary>
    /// 0 to 1: how far the simulated pose is shown on the character. At 0 nothing shows the bodies and they are
    /// not simulated; when the weight rises they start again from the animated pose, at rest.
    /// </summary>
    public float mappingWeight = 1f;

    /// <summary>0 to 1: how strongly each body is pulled to its animated place.</summary>
    public float pinWeight = 1f;

    /// <summary>0 to 1: how strongly the body keeps the animated posture around its pelvis.</summary>
    public float muscleWeight = 1f;

    /// <summary>
    /// World height of the floor. NaN (the default): the height of the feet when the simulation starts,
    /// measured from the ragdoll's object and moving with it.
    /// </summary>
    public float floorHeight = float.NaN;

    public float gravity = 9.81f;

    /// <summary>
    /// Metres per step: a body whose every point moves less than this for <see cref="SettleSteps"/> steps in a row is
    /// taken to be at rest where it is, and sleeps until something it reads changes. 0 (the default): only a body
    /// that comes back to the very same state sleeps, which a body on a solid may take many seconds to do.
    /// </summary>
    public float settleBelow;

    /// <summary>How many steps in a row a body must move less than <see cref="settleBelow"/> to be taken to be at rest.</summary>
    public const int SettleSteps = 25;

    /// <summary>The names of the simulated points, root body first.</summary>
    public static readonly string[] BodyNames = ["Pelvis", "Chest", "Head", "ElbowL", "HandL", "ElbowR", "HandR", "KneeL", "FootL", "KneeR", "FootR"];

    private const int Pelvis = 0, Chest = 1, HeadP = 2, ElbowL = 3, HandL = 4, ElbowR = 5, HandR = 6, KneeL = 7, FootL = 8, KneeR = 9, FootR = 10;
    private const int N = 11;
    private const float Radius = 0.08f;

    private static readonly (int A, int B)[] Sticks =
    [
        (Pelvis, Chest), (Chest, HeadP), (Pelvis, HeadP),
        (Chest, ElbowL), (ElbowL, HandL), (Chest, ElbowR), (ElbowR, HandR),
        (Pelvis, KneeL), (KneeL, FootL), (Pelvis, KneeR), (KneeR, FootR),
        (KneeL, KneeR), (ElbowL, ElbowR),
    ];

    // Joint limits as struts that may shorten only so far: knees and hips do not fold flat, so a body
    // that goes down lies stretched out instead of kneeling on its heels.
    private static readonly (int A, int B, float MinShare)[] Struts =
    [
        (Pelvis, FootL, 0.85f), (Pelvis, FootR, 0.85f), (Chest, KneeL, 0.85f), (Chest, KneeR, 0.85f),
    ];

    private readonly float[] strutLength = new float[Struts.Length];
    private readonly Vector3[] pos = new Vector3[N];
    private readonly Vector3[] prev = new Vector3[N];
    private readonly Vector3[] goal = new Vector3[N];
    private readonly Vector3[] written = new Vector3[N];
    private readonly float[] restLength = new float[Sticks.Length];
    private readonly SceneObject?[] bodies = new SceneObject?[N];
    private bool hasGoal;
    private bool seeded;
    private SimulationMode lastMode = SimulationMode.Disabled;
    private float floor;
    private float floorOffset;
    private Animator? animator;

    // Character parts, as named by the animator's rig.
    private SceneObject? hips, torso, head, armL, foreL, armR, foreR, legL, shinL, legR, shinR;
    private Quaternion animHips, animTorso, animHead;
    private readonly Quaternion[] animLimb = new Quaternion[8];

    /// <summary>Simulation mode, as a property for code that prefers one.</summary>
    public SimulationMode Mode { get => mode; set => mode = value; }

    public float MappingWeight { get => mappingWeight; set => mappingWeight = Math.Clamp(value, 0f, 1f); }

    public float PinWeight { get => pinWeight; set => pinWeight = Math.Clamp(value, 0f, 1f); }

    public float MuscleWeight { get => muscleWeight; set => muscleWeight = Math.Clamp(value, 0f, 1f); }

    /// <summary>Sets <see cref="PinWeight"/>: made with the body, so a tween that eases the weight allocates nothing.</summary>
    public Action<float> PinWeightSetter { get; }

    /// <summary>Sets <see cref="MuscleWeight"/>, as <see cref="PinWeightSetter"/> does the pin.</summary>
    public Action<float> MuscleWeightSetter { get; }

    public RagdollController()
    {
        PinWeightSetter = v => PinWeight = v;
        MuscleWeightSetter = v => MuscleWeight = v;
    }

    /// <summary>The ragdoll's root body: the first child.</summary>
    public SceneObject? RootBody => Owner.ChildCount > 0 ? Owner.GetChild(0) : null;

    /// <summary>World position of a simulated point ("Pelvis", "Head", "FootL", ...).</summary>
    public Vector3 PointPosition(string name) => pos[Array.IndexOf(BodyNames, name)];

    /// <summary>The floor the simulation uses.</summary>
    public float Floor => floor;

    protected override void OnCreate()
    {
        target ??= Owner.Parent is { ChildCount: > 2 } p ? p.GetChild(2) : null;
        var root = RootBody;
        if (root is not null)
        {
            bodies[0] = root;
            for (int i = 1; i < N; i++) bodies[i] = root.Find(BodyNames[i]);
        }
        if (target is not null)
        {
            animator = target.GetComponent<Animator>();
            hips = Part("Hips"); torso = Part("Torso"); head = Part("Head");
            armL = Part("ArmL"); foreL = Part("ForearmL"); armR = Part("ArmR"); foreR = Part("ForearmR");
            legL = Part("LegL"); shinL = Part("ShinL"); legR = Part("LegR"); shinR = Part("ShinR");
            partList = [hips, torso, head, armL, foreL, armR, foreR, legL, shinL, legR, shinR];
        }
    }

    private SceneObject? Part(string name) => animator?.Part(name) ?? target!.FindDescendant(name);

    /// <summary>The world place of each point in the animated pose, read from the character's parts.</summary>
    private void ReadGoals()
    {
        if (hips is null || torso is null) return;
        animator?.EnsurePosed();
        goal[Pelvis] = hips.Position;
        goal[Chest] = head?.Position ?? torso.TransformPoint(new Vector3(0, 0.5f, 0));
        goal[HeadP] = head?.TransformPoint(new Vector3(0, 0.2f, 0)) ?? goal[Chest] + Vector3.UnitY * 0.2f;
        Limb(armL, foreL, ElbowL, HandL);
        Limb(armR, foreR, ElbowR, HandR);
        Limb(legL, shinL, KneeL, FootL);
        Limb(legR, shinR, KneeR, FootR);
        animHips = hips.Rotation;
        animTorso = torso.Rotation;
        animHead = head?.Rotation ?? animTorso;
        Quaternion R(SceneObject? o) => o?.Rotation ?? Quaternion.Identity;
        animLimb[0] = R(armL); animLimb[1] = R(foreL); animLimb[2] = R(armR); animLimb[3] = R(foreR);
        animLimb[4] = R(legL); animLimb[5] = R(shinL); animLimb[6] = R(legR); animLimb[7] = R(shinR);
        hasGoal = true;
    }

    private void Limb(SceneObject? upper, SceneObject? lower, int mid, int end)
    {
        if (upper is null || lower is null) return;
        goal[mid] = lower.Position;
        // The lower segment is as long as the upper one (the models are built so).
        goal[end] = lower.TransformPoint(lower.LocalPosition);
    }

    protected override void OnPhysicsStep()
    {
        // A disabled ragdoll costs nothing: most people never fall, and nothing reads their bodies meanwhile.
        if (mode != SimulationMode.Active)
        {
            seeded = false;
            lastMode = mode;
            return;
        }
        if (!seeded && !Resync()) return;
        if (lastMode != SimulationMode.Active)
        {
            floorOffset = MathF.Min(goal[FootL].Y, goal[FootR].Y) - Owner.Position.Y;
            MeasureRest();
        }
        // Not shown at all (a body hidden under a cover): nothing sees the bodies, so they are not simulated; the
        // body is taken up again from the animated pose, at rest, when the mapping weight rises.
        if (Math.Clamp(mappingWeight, 0f, 1f) <= 0f)
        {
            held = true;
            lastMode = mode;
            return;
        }
        if (held) Reseat();
        if (asleep && !noSkips && StillAsleep(Time.DeltaTime))
        {
            lastMode = mode;
            return;
        }
        asleep = false;
        TakeOutsideMoves();
        // The floor is where the feet stood, carried along with the ragdoll: a body lifted onto a surface
        // lies on it, one left where it fell lies on the ground.
        floor = float.IsNaN(floorHeight) ? Owner.Position.Y + floorOffset : floorHeight;
        GatherSolids();
        bool still = Step(Time.DeltaTime);
        lastMode = mode;
        if (still && !noSkips && WrittenStill())
        {
            FallAsleep();
            return;
        }
        WriteBodies();
        if (!still && !noSkips && Creeping()) Settle();
    }

    // Set while the ragdoll is active but not shown, and not simulated (see OnPhysicsStep).
    private bool held;

    /// <summary>Puts every body back on the animated pose, at rest, where it left the simulation for a while; the floor and the rest lengths stay those of the start.</summary>
    private void Reseat()
    {
        held = false;
        ReadGoals();
        for (int i = 0; i < N; i++) pos[i] = prev[i] = goal[i];
        memoValid = false;
        asleep = false;
        WriteBodies();
    }

    /// <summary>Puts every body on the animated pose as the simulation starts; false while there is no pose to read.</summary>
    private bool Resync()
    {
        ReadGoals();
        if (!hasGoal) return false;
        Seed();
        seeded = true;
        held = false;
        lastMode = SimulationMode.Disabled;
        return true;
    }

    private void Seed()
    {
        for (int i = 0; i < N; i++) pos[i] = prev[i] = goal[i];
        MeasureRest();
        WriteBodies();
    }

    private void MeasureRest()
    {
        memoValid = false;
        asleep = false;
        for (int i = 0; i < Sticks.Length; i++) restLength[i] = Vector3.Distance(goal[Sticks[i].A], goal[Sticks[i].B]);
        // A strut's shortest length is a share of the straight chain through the joint it limits.
        float D(int a, int b) => Vector3.Distance(goal[a], goal[b]);
        strutLength[0] = Struts[0].MinShare * (D(Pelvis, KneeL) + D(KneeL, FootL));
        strutLength[1] = Struts[1].MinShare * (D(Pelvis, KneeR) + D(KneeR, FootR));
        strutLength[2] = Struts[2].MinShare * (D(Pelvis, Chest) + D(Pelvis, KneeL));
        strutLength[3] = Struts[3].MinShare * (D(Pelvis, Chest) + D(Pelvis, KneeR));
    }

    private void TakeOutsideMoves()
    {
        for (int i = 0; i < N; i++)
        {
            var b = bodies[i];
            if (b is null) continue;
            var now = b.Position;
            if (Vector3.DistanceSquared(now, written[i]) > 1e-8f)
            {
                var d = now - pos[i];
                pos[i] += d;
                prev[i] += d;
            }
        }
    }

    private void WriteBodies()
    {
        for (int i = 0; i < N; i++)
        {
            var b = bodies[i];
            if (b is null) continue;
            b.Position = pos[i];
        }
        for (int i = 0; i < N; i++)
            if (bodies[i] is { } b) written[i] = b.Position;
        Array.Copy(pos, writtenFrom, N);
        writtenOwnerPos = Owner.Position;
        writtenOwnerRot = Owner.Rotation;
        writtenOwnerScale = Owner.LossyScale;
        writtenValid = true;
    }

    protected override void OnAfterFrame()
    {
        // The animator has posed the character in this frame's frame step (or left the pose to be asked for):
        // that pose is the goal.
        if (mode != SimulationMode.Active)
        {
            ReleaseParts();
            return;
        }
        float map = Math.Clamp(mappingWeight, 0f, 1f);
        if (map <= 0f)
        {
            // Shown not at all: the character keeps its animated pose and the bodies are held (OnPhysicsStep).
            ReleaseParts();
            poseMemoValid = false;
            return;
        }
        if (held && seeded) Reseat();
        if (seeded && poseMemoValid && !noSkips && SamePoseInputs(map, out bool partsShowPose))
        {
            // Same animated pose, same points, same weight: the pose shown is the one worked out last time.
            if (!partsShowPose && !PartsShowPose())
                for (int i = 0; i < PartCount; i++)
                    if (partList[i] is { } o) o.RestoreLocal(poseOutPos[i], poseOutRot[i]);
            TakeParts();
            return;
        }
        animator?.EnsurePosed();
        poseMemoValid = false;
        TakePoseInputs(map);
        ReadGoals();
        if (!seeded && !Resync()) return;
        MapPose(map);
        for (int i = 0; i < PartCount; i++)
            if (partList[i] is { } o) { poseOutPos[i] = o.LocalPosition; poseOutRot[i] = o.LocalRotation; }
        poseMemoValid = true;
        TakeParts();
    }

    // Whether the animator was told to leave this frame's pose to the ragdoll.
    private bool partsTaken;

    /// <summary>
    /// The parts show the simulated pose, put on over the animated one: the animator need not put its own on
    /// next frame, only to be turned again. A ragdoll that works everything out in full leaves the animator alone.
    /// </summary>
    private void TakeParts()
    {
        if (animator is null || noSkips) return;
        animator.PartsOverwritten();
        animator.LeavePartsNextFrame();
        partsTaken = true;
    }

    /// <summary>No longer shown through the parts: the animated pose this frame left to the ragdoll goes on them after all.</summary>
    private void ReleaseParts()
    {
        if (!partsTaken) return;
        partsTaken = false;
        animator?.EnsurePosed();
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Waystation.Engine.Animation;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using static Waystation.Engine.Mathematics.BitEquality;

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
public sealed class RagdollController : Behaviour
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
        TakeOutsideMoves();
        // The floor is where the feet stood, carried along with the ragdoll: a body lifted onto a surface
        // lies on it, one left where it fell lies on the ground.
        floor = float.IsNaN(floorHeight) ? Owner.Position.Y + floorOffset : floorHeight;
        GatherSolids();
        bool still = Step(Time.DeltaTime);
        lastMode = mode;
        if (still && !noSkips && WrittenStill()) return;
        WriteBodies();
    }

    // The last step, inputs and result. A body at rest (most bodies lie still for a long time) comes
    // round to the same state with the same inputs every step; the result is then taken as it was,
    // bit for bit, instead of solved again.
    private readonly Vector3[] memoPos = new Vector3[N];
    private readonly Vector3[] memoPrev = new Vector3[N];
    private readonly Vector3[] memoGoal = new Vector3[N];
    private readonly Vector3[] memoPosOut = new Vector3[N];
    private readonly Vector3[] memoPrevOut = new Vector3[N];
    private bool memoValid;
    private SolidShape[] memoSolids = [];
    private int memoOnSolid, memoOnSolidOut;
    private float memoDt, memoPin, memoMuscle, memoGravity, memoFloor;
    private Quaternion memoHips;

    /// <summary>One step of the simulation; true when it left every point where it was.</summary>
    private bool Step(float dt)
    {
        if (memoValid && !noSkips && SameInputs(dt))
        {
            bool still = true;
            onSolid = memoOnSolidOut;
            for (int i = 0; i < N; i++)
            {
                if (!SameBits(pos[i], memoPosOut[i])) still = false;
                pos[i] = memoPosOut[i];
                prev[i] = memoPrevOut[i];
            }
            return still;
        }
        memoDt = dt; memoPin = pinWeight; memoMuscle = muscleWeight; memoGravity = gravity; memoFloor = floor; memoHips = animHips;
        if (memoSolids.Length != near.Count) memoSolids = new SolidShape[near.Count];
        near.CopyTo(memoSolids);
        memoOnSolid = onSolid;
        Array.Copy(pos, memoPos, N);
        Array.Copy(prev, memoPrev, N);
        Array.Copy(goal, memoGoal, N);
        Simulate(dt);
        Array.Copy(pos, memoPosOut, N);
        Array.Copy(prev, memoPrevOut, N);
        memoOnSolidOut = onSolid;
        memoValid = true;
        return false;
    }

    private bool SameInputs(float dt)
    {
        if (!SameBits(dt, memoDt) || !SameBits(pinWeight, memoPin) || !SameBits(muscleWeight, memoMuscle)
            || !SameBits(gravity, memoGravity) || !SameBits(floor, memoFloor) || !SameBits(animHips, memoHips))
            return false;
        if (memoSolids.Length != near.Count || memoOnSolid != onSolid) return false;
        for (int i = 0; i < memoSolids.Length; i++)
            if (!memoSolids[i].SameAs(near[i])) return false;
        for (int i = 0; i < N; i++)
            if (!SameBits(pos[i], memoPos[i]) || !SameBits(prev[i], memoPrev[i]) || !SameBits(goal[i], memoGoal[i]))
                return false;
        return true;
    }

    // The solids within reach of this step: the body's bounds and what a step can add to them.
    private readonly List<SolidShape> near = [];

    private void GatherSolids()
    {
        near.Clear();
        if (World.Physics.Solids.Count == 0) return;
        var min = pos[0];
        var max = pos[0];
        for (int i = 1; i < N; i++)
        {
            min = Vector3.Min(min, pos[i]);
            max = Vector3.Max(max, pos[i]);
        }
        var reach = new Vector3(0.5f);
        World.Physics.SolidsNear(min - reach, max + reach, near);
    }

    /// <summary>
    /// Puts a point inside a solid back out through the nearest face, and takes away its speed into the face and
    /// most of its speed along it, as the floor does.
    /// </summary>
    private static int PushOut(ref Vector3 p, ref Vector3 q, in SolidShape s, int bit)
    {
        if (p.X < s.Min.X - Radius || p.X > s.Max.X + Radius || p.Y < s.Min.Y - Radius || p.Y > s.Max.Y + Radius || p.Z < s.Min.Z - Radius || p.Z > s.Max.Z + Radius)
            return 0;
        var l = s.ToLocal(p);
        var e = s.Half + new Vector3(Radius);
        var a = Vector3.Abs(l);
        if (a.X >= e.X || a.Y >= e.Y || a.Z >= e.Z) return 0;
        var d = e - a;
        Vector3 n;
        if (d.Y <= d.X && d.Y <= d.Z)
        {
            l.Y = MathF.CopySign(e.Y, l.Y);
            n = new Vector3(0, MathF.Sign(l.Y), 0);
        }
        else if (d.X <= d.Z)
        {
            l.X = MathF.CopySign(e.X, l.X);
            n = new Vector3(MathF.Sign(l.X), 0, 0);
        }
        else
        {
            l.Z = MathF.CopySign(e.Z, l.Z);
            n = new Vector3(0, 0, MathF.Sign(l.Z));
        }
        p = s.Center + Vector3.Transform(l, s.Rotation);
        var normal = Vector3.Transform(n, s.Rotation);
        var v = p - q;
        float into = Vector3.Dot(v, normal);
        var along = v - into * normal;
        v = along * 0.4f + MathF.Max(into, 0f) * normal;
        q = p - v;
        // Held by the face: the point lies on something or leans on it, and is not buckled further into it.
        return bit;
    }

    // Writing the points back is a no-op when they are the ones last written, under the same owner
    // placement, and no body was moved since: each body would get the local place it has.
    private readonly Vector3[] writtenFrom = new Vector3[N];
    private Vector3 writtenOwnerPos, writtenOwnerScale;
    private Quaternion writtenOwnerRot;
    private bool writtenValid;

    private bool WrittenStill()
    {
        if (!writtenValid) return false;
        if (!SameBits(Owner.Position, writtenOwnerPos) || !SameBits(Owner.Rotation, writtenOwnerRot) || !SameBits(Owner.LossyScale, writtenOwnerScale))
            return false;
        for (int i = 0; i < N; i++)
        {
            if (!SameBits(pos[i], writtenFrom[i])) return false;
            if (bodies[i] is { } b && !SameBits(b.Position, written[i])) return false;
        }
        return true;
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

    // The solver runs thousands of times a second; it works on refs to the points, taken once, with the
    // sticks written out, so the inner loop loads no table and checks no index. The arithmetic is the
    // table's, in the same order, so the result is the same bit for bit.
    private void Simulate(float dt)
    {
        float pin = Math.Clamp(pinWeight, 0f, 1f);
        float muscle = Math.Clamp(muscleWeight, 0f, 1f);
        var g = new Vector3(0, -gravity * dt * dt, 0);
        var ps = pos.AsSpan(0, N);
        var qs = prev.AsSpan(0, N);
        var gs = goal.AsSpan(0, N);
        for (int i = 0; i < ps.Length; i++)
        {
            ref var pi = ref ps[i];
            ref var qi = ref qs[i];
            var p = pi;
            var v = (p - qi) * 0.985f;
            qi = p;
            pi = p + v + g;
        }
        // Pin: pull towards the animated place, and take away as much of the body's own speed, so that a
        // pinned body holds still and a released one starts from rest rather than flying off.
        float pinK = pin * pin;
        if (pinK > 0)
            for (int i = 0; i < ps.Length; i++)
            {
                ref var pi = ref ps[i];
                ref var qi = ref qs[i];
                pi += (gs[i] - pi) * pinK;
                qi = pi - (pi - qi) * (1f - pinK);
            }
        // Muscles: keep the animated posture around the body's centre. The pulls add up to nothing, so
        // muscles alone never move the body as a whole; they are weak, so a body without pin folds.
        float muscleK = muscle * muscle * (1f - pinK) * 0.012f;
        if (muscleK > 0)
        {
            var simCentre = Vector3.Zero;
            var goalCentre = Vector3.Zero;
            for (int i = 0; i < ps.Length; i++)
            {
                simCentre += ps[i];
                goalCentre += gs[i];
            }
            simCentre /= N;
            goalCentre /= N;
            for (int i = 0; i < ps.Length; i++)
            {
                ref var pi = ref ps[i];
                pi += (simCentre + (gs[i] - goalCentre) - pi) * muscleK;
            }
        }
        // The points stay in locals through the solver, which the compiler keeps in registers.
        var pelvis = ps[Pelvis];
        var chest = ps[Chest];
        var headP = ps[HeadP];
        var elbowL = ps[ElbowL];
        var handL = ps[HandL];
        var elbowR = ps[ElbowR];
        var handR = ps[HandR];
        var kneeL = ps[KneeL];
        var footL = ps[FootL];
        var kneeR = ps[KneeR];
        var footR = ps[FootR];
        // A straight chain over the feet balances for ever in exact arithmetic; weak joints buckle instead:
        // the knees give a little, the chest and head sink back, the elbows fall out, as far as pin and muscles let go.
        float slack = (1f - pinK) * (1f - muscle);
        // Once the hips are down the body has folded: pushing the knees on would only drag the feet about.
        bool down = pelvis.Y <= floor + Radius + 0.05f || (onSolid & (1 << Pelvis)) != 0;
        if (slack > 0 && !down)
        {
            var fwd = Vector3.Transform(Rotations.Forward, animHips);
            var right = Vector3.Transform(Rotations.Right, animHips);
            float push = slack * 0.004f;
            // Only points still off the floor and off every solid are pushed, so a body that lies down comes to rest.
            float high = floor + Radius + 0.05f;
            int held = onSolid;
            Push(ref kneeL, fwd * push * 0.4f, high, held, KneeL);
            Push(ref kneeR, fwd * push * 0.4f, high, held, KneeR);
            Push(ref chest, -fwd * push, high, held, Chest);
            Push(ref headP, -fwd * push, high, held, HeadP);
            Push(ref elbowL, -right * push * 0.5f, high, held, ElbowL);
            Push(ref elbowR, right * push * 0.5f, high, held, ElbowR);
        }
        var rest = restLength.AsSpan(0, Sticks.Length);
        float r0 = rest[0], r1 = rest[1], r2 = rest[2], r3 = rest[3], r4 = rest[4], r5 = rest[5], r6 = rest[6],
            r7 = rest[7], r8 = rest[8], r9 = rest[9], r10 = rest[10], r11 = rest[11], r12 = rest[12];
        var strut = strutLength.AsSpan(0, Struts.Length);
        float s0 = strut[0], s1 = strut[1], s2 = strut[2], s3 = strut[3];
        float low = floor + Radius;
        int lying = 0;
        for (int iter = 0; iter < 6; iter++)
        {
            // The order of Sticks and Struts.
            Stick(ref pelvis, ref chest, r0);
            Stick(ref chest, ref headP, r1);
            Stick(ref pelvis, ref headP, r2);
            Stick(ref chest, ref elbowL, r3);
            Stick(ref elbowL, ref handL, r4);
            Stick(ref chest, ref elbowR, r5);
            Stick(ref elbowR, ref handR, r6);
            Stick(ref pelvis, ref kneeL, r7);
            Stick(ref kneeL, ref footL, r8);
            Stick(ref pelvis, ref kneeR, r9);
            Stick(ref kneeR, ref footR, r10);
            Stick(ref kneeL, ref kneeR, r11);
            Stick(ref elbowL, ref elbowR, r12);
            Strut(ref pelvis, ref footL, s0);
            Strut(ref pelvis, ref footR, s1);
            Strut(ref chest, ref kneeL, s2);
            Strut(ref chest, ref kneeR, s3);
            Land(ref pelvis, ref qs[Pelvis], low);
            Land(ref chest, ref qs[Chest], low);
            Land(ref headP, ref qs[HeadP], low);
            Land(ref elbowL, ref qs[ElbowL], low);
            Land(ref handL, ref qs[HandL], low);
            Land(ref elbowR, ref qs[ElbowR], low);
            Land(ref handR, ref qs[HandR], low);
            Land(ref kneeL, ref qs[KneeL], low);
            Land(ref footL, ref qs[FootL], low);
            Land(ref kneeR, ref qs[KneeR], low);
            Land(ref footR, ref qs[FootR], low);
            for (int k = 0; k < near.Count; k++)
            {
                var solid = near[k];
                lying |= PushOut(ref pelvis, ref qs[Pelvis], solid, 1 << Pelvis);
                lying |= PushOut(ref chest, ref qs[Chest], solid, 1 << Chest);
                lying |= PushOut(ref headP, ref qs[HeadP], solid, 1 << HeadP);
                lying |= PushOut(ref elbowL, ref qs[ElbowL], solid, 1 << ElbowL);
                lying |= PushOut(ref handL, ref qs[HandL], solid, 1 << HandL);
                lying |= PushOut(ref elbowR, ref qs[ElbowR], solid, 1 << ElbowR);
                lying |= PushOut(ref handR, ref qs[HandR], solid, 1 << HandR);
                lying |= PushOut(ref kneeL, ref qs[KneeL], solid, 1 << KneeL);
                lying |= PushOut(ref footL, ref qs[FootL], solid, 1 << FootL);
                lying |= PushOut(ref kneeR, ref qs[KneeR], solid, 1 << KneeR);
                lying |= PushOut(ref footR, ref qs[FootR], solid, 1 << FootR);
            }
        }
        onSolid = lying;
        ps[Pelvis] = pelvis;
        ps[Chest] = chest;
        ps[HeadP] = headP;
        ps[ElbowL] = elbowL;
        ps[HandL] = handL;
        ps[ElbowR] = elbowR;
        ps[HandR] = handR;
        ps[KneeL] = kneeL;
        ps[FootL] = footL;
        ps[KneeR] = kneeR;
        ps[FootR] = footR;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Land(ref Vector3 p, ref Vector3 q, float low)
    {
        if (p.Y < low)
        {
            p.Y = low;
            // Friction on the floor: most of the sideways motion is lost.
            q.X = p.X + (q.X - p.X) * 0.4f;
            q.Z = p.Z + (q.Z - p.Z) * 0.4f;
            if (q.Y < low) q.Y = low;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Stick(ref Vector3 a, ref Vector3 b, float rest)
    {
        var delta = b - a;
        float len = delta.Length();
        if (len < 1e-6f) return;
        var fix = delta * (0.5f * (len - rest) / len);
        a += fix;
        b -= fix;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Strut(ref Vector3 a, ref Vector3 b, float shortest)
    {
        var delta = b - a;
        float len = delta.Length();
        if (len < 1e-6f || len >= shortest) return;
        var fix = delta * (0.5f * (len - shortest) / len);
        a += fix;
        b -= fix;
    }

    private static void Push(ref Vector3 p, Vector3 by, float high, int held, int point)
    {
        if (p.Y > high && (held & (1 << point)) == 0) p += by;
    }

    // The points that ended the last step lying on a solid or leaning on one, one bit each.
    private int onSolid;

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
        // The animator has posed the character in this frame's frame step: that pose is the goal.
        if (mode != SimulationMode.Active) return;
        float map = Math.Clamp(mappingWeight, 0f, 1f);
        if (map <= 0f)
        {
            // Shown not at all: the character keeps its animated pose and the bodies are held (OnPhysicsStep).
            poseMemoValid = false;
            return;
        }
        if (held && seeded) Reseat();
        if (seeded && poseMemoValid && !noSkips && SamePoseInputs(map))
        {
            // Same animated pose, same points, same weight: the pose shown is the one worked out last time.
            for (int i = 0; i < PartCount; i++)
                if (partList[i] is { } o) o.RestoreLocal(poseOutPos[i], poseOutRot[i]);
            return;
        }
        poseMemoValid = false;
        TakePoseInputs(map);
        ReadGoals();
        if (!seeded && !Resync()) return;
        MapPose(map);
        for (int i = 0; i < PartCount; i++)
            if (partList[i] is { } o) { poseOutPos[i] = o.LocalPosition; poseOutRot[i] = o.LocalRotation; }
        poseMemoValid = true;
    }

    /// <summary>Every result is worked out in full, never taken from an earlier one: for tests that the skips change nothing.</summary>
    internal bool noSkips;

    // What the shown pose is worked out from: the animated placement of every part, where the character
    // stands, the simulated points and the mapping weight.
    private const int PartCount = 11;
    private SceneObject?[] partList = new SceneObject?[PartCount];
    private readonly Vector3[] poseInPos = new Vector3[PartCount];
    private readonly Quaternion[] poseInRot = new Quaternion[PartCount];
    private readonly Vector3[] poseInScale = new Vector3[PartCount];
    private readonly Vector3[] poseInPoints = new Vector3[N];
    private readonly Vector3[] poseOutPos = new Vector3[PartCount];
    private readonly Quaternion[] poseOutRot = new Quaternion[PartCount];
    private Vector3 poseInBasePos, poseInBaseScale;
    private Quaternion poseInBaseRot;
    private float poseInMap;
    private bool poseMemoValid;

    private void TakePoseInputs(float map)
    {
        poseInMap = map;
        Array.Copy(pos, poseInPoints, N);
        TakeAnimatedPose();
    }

    private void TakeAnimatedPose()
    {
        var parent = hips?.Parent;
        poseInBasePos = parent?.Position ?? default;
        poseInBaseRot = parent?.Rotation ?? default;
        poseInBaseScale = parent?.LossyScale ?? default;
        for (int i = 0; i < PartCount; i++)
            if (partList[i] is { } o) { poseInPos[i] = o.LocalPosition; poseInRot[i] = o.LocalRotation; poseInScale[i] = o.LocalScale; }
    }

    private bool SamePoseInputs(float map)
    {
        if (!SameBits(map, poseInMap)) return false;
        for (int i = 0; i < N; i++)
            if (!SameBits(pos[i], poseInPoints[i])) return false;
        return SameAnimatedPose();
    }

    private bool SameAnimatedPose()
    {
        var parent = hips?.Parent;
        if (parent is not null && (!SameBits(parent.Position, poseInBasePos) || !SameBits(parent.Rotation, poseInBaseRot) || !SameBits(parent.LossyScale, poseInBaseScale)))
            return false;
        for (int i = 0; i < PartCount; i++)
            if (partList[i] is { } o && (!SameBits(o.LocalPosition, poseInPos[i]) || !SameBits(o.LocalRotation, poseInRot[i]) || !SameBits(o.LocalScale, poseInScale[i])))
                return false;
        return true;
    }

    private void MapPose(float map)
    {
        if (map <= 0f || hips is null || torso is null) return;
        var chest = pos[Chest];
        var up = MathUtil.SafeNormalize(chest - pos[Pelvis]);
        // The body's facing comes from the simulated points: right is from the left limbs to the right ones.
        var fwd = Vector3.Cross(pos[ElbowR] - pos[ElbowL] + pos[KneeR] - pos[KneeL], up);
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.Transform(Rotations.Forward, animHips);
        var hipsRot = Frame(up, fwd, animHips);
        hips.Position = Vector3.Lerp(hips.Position, pos[Pelvis], map);
        hips.Rotation = Quaternion.Slerp(animHips, hipsRot, map);
        torso.Rotation = Quaternion.Slerp(animTorso, hipsRot, map);
        if (head is not null)
            head.Rotation = Quaternion.Slerp(animHead, Frame(MathUtil.SafeNormalize(pos[HeadP] - chest), fwd, animHead), map);
        Bone(armL, pos[ElbowL], animLimb[0], fwd, map);
        Bone(foreL, pos[HandL], animLimb[1], fwd, map);
        Bone(armR, pos[ElbowR], animLimb[2], fwd, map);
        Bone(foreR, pos[HandR], animLimb[3], fwd, map);
        Bone(legL, pos[KneeL], animLimb[4], fwd, map);
        Bone(shinL, pos[FootL], animLimb[5], fwd, map);
        Bone(legR, pos[KneeR], animLimb[6], fwd, map);
        Bone(shinR, pos[FootR], animLimb[7], fwd, map);
    }

    /// <summary>Turns a hanging segment (its local -Y runs along it) so that it points at <paramref name="to"/>.</summary>
    private static void Bone(SceneObject? bone, Vector3 to, Quaternion anim, Vector3 fwd, float map)
    {
        if (bone is null) return;
        var along = to - bone.Position;
        if (along.LengthSquared() < 1e-8f) return;
        var rot = Frame(-Vector3.Normalize(along), fwd, anim);
        bone.Rotation = Quaternion.Slerp(anim, rot, map);
    }

    /// <summary>A rotation whose local +Y is <paramref name="up"/> and whose forward is as near <paramref name="fwd"/> as it can be.</summary>
    private static Quaternion Frame(Vector3 up, Vector3 fwd, Quaternion fallback)
    {
        if (up.LengthSquared() < 1e-8f) return fallback;
        var f = fwd - Vector3.Dot(fwd, up) * up;
        if (f.LengthSquared() < 1e-4f)
        {
            var alt = Vector3.Transform(Rotations.Up, fallback);
            f = alt - Vector3.Dot(alt, up) * up;
            if (f.LengthSquared() < 1e-4f) return fallback;
        }
        return Rotations.LookRotation(Vector3.Normalize(f), up);
    }
}

using System.Numerics;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Scene;
using static Waystation.Engine.Mathematics.BitEquality;

namespace Waystation.Engine.Animation;

// The procedural poses. A pose is an Euler offset (degrees) for each body part and a lift of the hips;
// the shown pose follows the wanted one with a short blend, so that state changes do not snap.
public sealed partial class Animator
{
    /// <summary>The body parts a person or player rig moves, in this order.</summary>
    public static readonly string[] PartNames = ["Hips", "Torso", "Head", "ArmL", "ForearmL", "ArmR", "ForearmR", "LegL", "ShinL", "LegR", "ShinR"];

    private const int Hips = 0, Torso = 1, Head = 2, ArmL = 3, ForearmL = 4, ArmR = 5, ForearmR = 6, LegL = 7, ShinL = 8, LegR = 9, ShinR = 10;
    private const int PartCount = 11;

    /// <summary>How fast the shown pose follows the sleeping one, per second (the others follow at 12).</summary>
    public const float SleepBlendRate = 3f;

    /// <summary>Where a sleeping body's hips lie in the character's own space (its base at the origin).</summary>
    public static readonly Vector3 SleepOffset = new(0.82f, -0.11f, -0.22f);

    private SceneObject?[]? parts;
    private Quaternion[] restRotation = new Quaternion[PartCount];
    private Vector3[] restPosition = new Vector3[PartCount];
    private readonly Vector3[] shown = new Vector3[PartCount];
    private readonly Vector3[] wanted = new Vector3[PartCount];
    private Vector3 shownLift, wantedLift;
    private readonly Applied[] applied = new Applied[PartCount];
    private Vector3 ownRestPosition;
    private Quaternion ownRestRotation = Quaternion.Identity;

    /// <summary>The body part <paramref name="name"/> this animator moves, or null.</summary>
    public SceneObject? Part(string name)
    {
        if (parts is null) FindParts();
        int i = Array.IndexOf(PartNames, name);
        return i < 0 ? null : parts![i];
    }

    private void FindParts()
    {
        parts = new SceneObject?[PartCount];
        for (int i = 0; i < PartCount; i++) applied[i].PreviousKnown = false;
        for (int i = 0; i < PartCount; i++)
        {
            var p = Owner.FindDescendant(PartNames[i]);
            parts[i] = p;
            if (p is not null)
            {
                restRotation[i] = p.LocalRotation;
                restPosition[i] = p.LocalPosition;
            }
        }
        ownRestPosition = Owner.LocalPosition;
        ownRestRotation = Owner.LocalRotation;
    }

    private void Pose(float dt)
    {
        switch (rig)
        {
            case AnimatorRig.Person:
            case AnimatorRig.Player:
                BodyPose();
                // Lying down goes slower than the other changes: a sleeper is lifted onto its bed as it lies down,
                // and a quick blend would lay the body through the floor before the lift had raised it.
                float rate = CurrentMotion == Motion.Sleep ? SleepBlendRate : 12f;
                float k = float.IsInfinity(dt) ? 1f : Math.Clamp(dt * rate, 0f, 1f);
                for (int i = 0; i < PartCount; i++) shown[i] = Vector3.Lerp(shown[i], wanted[i], k);
                shownLift = Vector3.Lerp(shownLift, wantedLift, k);
                ApplyBody();
                break;
            case AnimatorRig.Bed:
                if (CurrentMotion == Motion.Shake)
                {
                    moving = true;
                    float t = T * 25f;
                    Owner.LocalPosition = ownRestPosition + new Vector3(MathF.Sin(t) * 0.04f, MathF.Abs(MathF.Sin(t * 0.7f)) * 0.05f, MathF.Cos(t * 1.3f) * 0.03f);
                    Owner.LocalRotation = ownRestRotation * Euler(new Vector3(MathF.Sin(t * 0.9f) * 1.5f, 0, MathF.Sin(t * 1.1f) * 2.5f));
                }
                else
                {
                    Rest();
                }
                break;
            case AnimatorRig.Cleaner:
                if (CurrentMotion == Motion.Rush)
                {
                    moving = true;
                    float t = T;
                    Owner.LocalPosition = ownRestPosition + new Vector3(MathF.Sin(t * 12f) * 0.25f, MathF.Abs(MathF.Sin(t * 24f)) * 0.05f, MathF.Cos(t * 9f) * 0.15f);
                    Owner.LocalRotation = ownRestRotation * Euler(new Vector3(MathF.Sin(t * 24f) * 10f, t * 540f % 360f, 0));
                }
                else
                {
                    Rest();
                }
                break;
            case AnimatorRig.Spin:
                Owner.LocalPosition = ownRestPosition + new Vector3(0, 0.1f + MathF.Sin(T * 3f) * 0.1f, 0);
                Owner.LocalRotation = ownRestRotation * Euler(new Vector3(0, T * 120f % 360f, 0));
                break;
        }
    }

    // The turns about each axis by a half angle of exactly +0 or -0, worked out once: most parts turn about one
    // axis only, and a blend that has run out towards 0 leaves angles too small to make any half angle but 0.
    // The sine of a zero is that zero and its cosine 1, so these are what the general rotation computes, bit for bit.
    private static readonly Quaternion ZeroYaw = Quaternion.CreateFromAxisAngle(Rotations.Up, 0f);
    private static readonly Quaternion ZeroPitch = Quaternion.CreateFromAxisAngle(Rotations.Right, 0f);
    private static readonly Quaternion ZeroRoll = Quaternion.CreateFromAxisAngle(Rotations.Forward, 0f);
    private static readonly Quaternion NegativeZeroYaw = Quaternion.CreateFromAxisAngle(Rotations.Up, -0f);
    private static readonly Quaternion NegativeZeroPitch = Quaternion.CreateFromAxisAngle(Rotations.Right, -0f);
    private static readonly Quaternion NegativeZeroRoll = Quaternion.CreateFromAxisAngle(Rotations.Forward, -0f);
    private static readonly Quaternion NoTurn = ZeroYaw * ZeroPitch * ZeroRoll;

    private const int NegativeZero = unchecked((int)0x80000000);

    /// <summary><see cref="Rotations.Euler(Vector3)"/>, bit for bit, without the work for the axes that turn by zero.</summary>
    internal static Quaternion Euler(Vector3 d)
    {
        // The half angles as the axis-angle rotation works them out.
        int x = BitConverter.SingleToInt32Bits(d.X * Rotations.Deg2Rad * 0.5f);
        int y = BitConverter.SingleToInt32Bits(d.Y * Rotations.Deg2Rad * 0.5f);
        int z = BitConverter.SingleToInt32Bits(d.Z * Rotations.Deg2Rad * 0.5f);
        // About one axis only, the products with the two +0 turns keep every component but turn a -0 into +0;
        // adding +0 does exactly that (checked for every float angle about each axis).
        if ((y | z) == 0) return x == 0 ? NoTurn : Quaternion.CreateFromAxisAngle(Rotations.Right, d.X * Rotations.Deg2Rad) + default(Quaternion);
        if ((x | z) == 0) return Quaternion.CreateFromAxisAngle(Rotations.Up, d.Y * Rotations.Deg2Rad) + default(Quaternion);
        if ((x | y) == 0) return Quaternion.CreateFromAxisAngle(Rotations.Forward, d.Z * Rotations.Deg2Rad) + default(Quaternion);
        var yaw = y == 0 ? ZeroYaw : y == NegativeZero ? NegativeZeroYaw : Quaternion.CreateFromAxisAngle(Rotations.Up, d.Y * Rotations.Deg2Rad);
        var pitch = x == 0 ? ZeroPitch : x == NegativeZero ? NegativeZeroPitch : Quaternion.CreateFromAxisAngle(Rotations.Right, d.X * Rotations.Deg2Rad);
        var roll = z == 0 ? ZeroRoll : z == NegativeZero ? NegativeZeroRoll : Quaternion.CreateFromAxisAngle(Rotations.Forward, d.Z * Rotations.Deg2Rad);
        return yaw * pitch * roll;
    }

    // A still prop is put back to its rest placement once, then left alone for tweens and game code.
    private bool moving;

    private void Rest()
    {
        if (!moving) return;
        moving = false;
        Owner.LocalPosition = ownRestPosition;
        Owner.LocalRotation = ownRestRotation;
    }

    // What a part was last given: the blended offset and the local rotation it made (normalised, as the part
    // keeps it), and the one before, which a blend that has all but settled often steps back to.
    private struct Applied
    {
        public bool Known, PreviousKnown;
        public Vector3 Shown, PreviousShown;
        public Quaternion Rotation, PreviousRotation;
    }

    private void ApplyBody()
    {
        var p = parts!;
        var lift = restPosition[Hips] + shownLift;
        for (int i = 0; i < PartCount; i++)
        {
            var part = p[i];
            if (part is null) continue;
            ref var a = ref applied[i];
            var s = shown[i];
            // A part whose pose has settled, and that nothing else turned since, is left as it is: most of a
            // crowd stands, sleeps or sits, and the rotation would come out the same bit for bit.
            if (a.Known && SameBits(s, a.Shown) && SameBits(part.LocalRotation, a.Rotation))
            {
                if (i == Hips) part.LocalPosition = lift;
                continue;
            }
            // The rotation is normalised here as the part's setter would do it, so that a rotation taken again
            // from the memo goes in as it is.
            Quaternion rotation;
            if (a.PreviousKnown && SameBits(s, a.PreviousShown)) rotation = a.PreviousRotation;
            else rotation = Quaternion.Normalize(restRotation[i] * Euler(s));
            if (a.Known)
            {
                a.PreviousShown = a.Shown;
                a.PreviousRotation = a.Rotation;
                a.PreviousKnown = true;
            }
            a.Shown = s;
            a.Rotation = rotation;
            a.Known = true;
            part.RestoreLocal(i == Hips ? lift : part.LocalPosition, rotation);
        }
    }

    private void BodyPose()
    {
        Array.Clear(wanted);
        wantedLift = Vector3.Zero;
        float t = T;
        float tau = MathF.PI * 2f;
        var m = CurrentMotion;
        switch (m)
        {
            case Motion.Walk:
            case Motion.Run:
            {
                bool run = m == Motion.Run;
                float amount = speedParameter > 0 ? Math.Clamp(speedParameter, 0.3f, 1f) : 1f;
                float freq = (run ? 2.4f : 1.6f) * (0.6f + 0.4f * amount);
                float swing = (run ? 50f : 30f) * amount;
                float s = MathF.Sin(t * tau * freq);
                float c = MathF.Cos(t * tau * freq);
                wanted[LegL].X = -swing * s;
                wanted[LegR].X = swing * s;
                wanted[ShinL].X = MathF.Max(0, c) * swing * 1.2f;
                wanted[ShinR].X = MathF.Max(0, -c) * swing * 1.2f;
                wanted[ArmL].X = swing * 0.8f * s;
                wanted[ArmR].X = -swing * 0.8f * s;
                wanted[ForearmL].X = run ? -75f : -15f;
                wanted[ForearmR].X = run ? -75f : -15f;
                wanted[Torso].X = run ? 14f : 3f;
                wanted[Torso].Y = s * (run ? 8f : 5f);
                wantedLift.Y = MathF.Abs(s) * (run ? 0.08f : 0.04f) - (run ? 0.05f : 0f);
                break;
            }
            case Motion.Sleep:
                // On the back, arms along the body. A sleeper lies on a seat that turns it 75 degrees and is turned
                // half round on it, so the body lies 105 degrees round from its own facing and off to its side: then
                // it lies along the length of what it lies on, head first, right beside its seat. The hips are put at
                // one height over the character's base whatever its build, so every body lies on the same surface.
                wanted[Hips] = new Vector3(-90f, 105f, 0);
                wantedLift = new Vector3(SleepOffset.X, SleepOffset.Y - restPosition[Hips].Y, SleepOffset.Z);
                wanted[Head].X = -10f;
                wanted[ArmL].Z = -8f;
                wanted[ArmR].Z = 8f;
                wanted[LegL].Z = 3f;
                wanted[LegR].Z = -3f;
                break;
            case Motion.Happy:
            {
                float hop = MathF.Abs(MathF.Sin(t * tau * 1.4f));
                wantedLift.Y = hop * 0.3f;
                wanted[ArmL].Z = -150f + MathF.Sin(t * tau * 2.8f) * 15f;
                wanted[ArmR].Z = 150f - MathF.Sin(t * tau * 2.8f) * 15f;
                wanted[ForearmL].Z = -20f;
                wanted[ForearmR].Z = 20f;
                wanted[Head].X = -15f;
                wanted[LegL].X = -20f * hop;
                wanted[LegR].X = -20f * hop;
                wanted[ShinL].X = 40f * hop;
                wanted[ShinR].X = 40f * hop;
                break;
            }
            case Motion.Sad:
                wanted[Torso].X = 28f;
                wanted[Head].X = 32f + MathF.Sin(t * 1.2f) * 4f;
                wanted[Head].Y = MathF.Sin(t * 0.8f) * 12f;
                wanted[ArmL].X = 18f;
                wanted[ArmR].X = 18f;
                wanted[ArmL].Z = 6f;
                wanted[ArmR].Z = -6f;
                wanted[LegL].X = -10f;
                wanted[LegR].X = -10f;
                wanted[ShinL].X = 18f;
                wanted[ShinR].X = 18f;
                wantedLift.Y = -0.07f;
                break;
            case Motion.Left when rig == AnimatorRig.Person:
            case Motion.Right when rig == AnimatorRig.Person:
            {
                // On the phone: one hand at the ear, the other gesturing, the head nodding towards the side.
                bool left = m == Motion.Left;
                int ear = left ? ArmL : ArmR, earFore = left ? ForearmL : ForearmR;
                int free = left ? ArmR : ArmL, freeFore = left ? ForearmR : ForearmL;
                float side = left ? -1f : 1f;
                wanted[ear] = new Vector3(-95f, 0, 0);
                wanted[earFore] = new Vector3(-140f, 0, -side * 20f);
                wanted[free] = new Vector3(-30f - MathF.Sin(t * 3.1f) * 25f, 0, -side * (10f + MathF.Sin(t * 2.3f) * 10f));
                wanted[freeFore] = new Vector3(-50f - MathF.Sin(t * 4.7f) * 20f, 0, 0);
                wanted[Head] = new Vector3(MathF.Sin(t * 6f) * 6f, side * 20f, side * 12f);
                wanted[Torso].Y = side * 8f;
                break;
            }
            case Motion.Right:
            {
                // The player's cheer: a jump with both fists up.
                float hop = MathF.Max(0, MathF.Sin(MathF.Min(stateTime, 0.5f) * tau));
                wantedLift.Y = hop * 0.35f;
                wanted[ArmL].Z = -160f;
                wanted[ArmR].Z = 160f;
                wanted[ForearmL].Z = -15f;
                wanted[ForearmR].Z = 15f;
                wanted[Head].X = -12f;
                break;
            }
            case Motion.Wrong:
                // The player's dismay: head shakes, arms out, palms up.
                wanted[Head].Y = MathF.Sin(t * 22f) * 28f;
                wanted[Head].X = 12f;
                wanted[Torso].X = 12f;
                wanted[ArmL] = new Vector3(-20f, 0, -45f);
                wanted[ArmR] = new Vector3(-20f, 0, 45f);
                wanted[ForearmL].X = -60f;
                wanted[ForearmR].X = -60f;
                break;
            default:
                wanted[Torso].X = MathF.Sin(t * 2f) * 1.5f;
                wanted[ArmL].Z = -4f;
                wanted[ArmR].Z = 4f;
                wanted[Head].Y = MathF.Sin(t * 0.7f) * 6f;
                break;
        }
        if (hand && m is not (Motion.Sleep or Motion.Left))
        {
            // Carrying: both arms forward, whatever the legs do.
            wanted[ArmL] = new Vector3(-80f, 0, 8f);
            wanted[ArmR] = new Vector3(-80f, 0, -8f);
            wanted[ForearmL] = new Vector3(-15f, 0, 0);
            wanted[ForearmR] = new Vector3(-15f, 0, 0);
        }
    }
}

using System.Numerics;
using Waystation.Engine.Animation;

namespace Waystation.Game.Animation;

// The procedural poses. A pose is an Euler offset (degrees) for each body part and a lift of the hips.
public sealed partial class BodyRig
{
    private void BodyPose(Animator a)
    {
        var wanted = a.Wanted;
        wanted.Clear();
        ref var wantedLift = ref a.WantedLift;
        wantedLift = Vector3.Zero;
        float t = a.Clock;
        float tau = MathF.PI * 2f;
        var m = (Motion)a.Motion;
        switch (m)
        {
            case Motion.Walk:
            case Motion.Run:
            {
                bool run = m == Motion.Run;
                float amount = a.FrameFloat > 0 ? Math.Clamp(a.FrameFloat, 0.3f, 1f) : 1f;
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
                wantedLift = new Vector3(SleepOffset.X, SleepOffset.Y - a.RestPosition(Hips).Y, SleepOffset.Z);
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
            case Motion.Left when phone:
            case Motion.Right when phone:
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
                float hop = MathF.Max(0, MathF.Sin(MathF.Min(a.StateTime, 0.5f) * tau));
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
        if (a.FrameBool && m is not (Motion.Sleep or Motion.Left))
        {
            // Carrying: both arms forward, whatever the legs do.
            wanted[ArmL] = new Vector3(-80f, 0, 8f);
            wanted[ArmR] = new Vector3(-80f, 0, -8f);
            wanted[ForearmL] = new Vector3(-15f, 0, 0);
            wanted[ForearmR] = new Vector3(-15f, 0, 0);
        }
    }
}

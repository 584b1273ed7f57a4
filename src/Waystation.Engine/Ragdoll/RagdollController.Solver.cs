using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Physics;

namespace Waystation.Engine.Ragdoll;

// The verlet solver: one step of gravity, pin and muscles, then the sticks, the struts, the floor and the
// solids near the body, six times over.
public sealed partial class RagdollController
{
    // The solids within reach of this step: the body's bounds and what a step can add to them. Gathered and
    // used within one body's step, so every body of the thread shares one list rather than growing its own.
    [ThreadStatic] private static List<SolidShape>? nearShared;
    private List<SolidShape> near = null!;

    private void GatherSolids()
    {
        near = nearShared ??= new List<SolidShape>(16);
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
    /// most of its speed along it, as the floor does. The caller has found the point <see cref="Within"/> the solid's grown bounds.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int PushOut(ref Vector3 p, ref Vector3 q, in SolidShape s, int bit)
    {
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
        buckled = slack > 0 && !down;
        if (buckled)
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
            var solids = CollectionsMarshal.AsSpan(near);
            for (int k = 0; k < solids.Length; k++)
            {
                ref readonly var solid = ref solids[k];
                // Most points are clear of most solids: that test is made here, and only a point within reach pays for the call.
                var lo = solid.Min - new Vector3(Radius);
                var hi = solid.Max + new Vector3(Radius);
                if (Within(pelvis, lo, hi)) lying |= PushOut(ref pelvis, ref qs[Pelvis], solid, 1 << Pelvis);
                if (Within(chest, lo, hi)) lying |= PushOut(ref chest, ref qs[Chest], solid, 1 << Chest);
                if (Within(headP, lo, hi)) lying |= PushOut(ref headP, ref qs[HeadP], solid, 1 << HeadP);
                if (Within(elbowL, lo, hi)) lying |= PushOut(ref elbowL, ref qs[ElbowL], solid, 1 << ElbowL);
                if (Within(handL, lo, hi)) lying |= PushOut(ref handL, ref qs[HandL], solid, 1 << HandL);
                if (Within(elbowR, lo, hi)) lying |= PushOut(ref elbowR, ref qs[ElbowR], solid, 1 << ElbowR);
                if (Within(handR, lo, hi)) lying |= PushOut(ref handR, ref qs[HandR], solid, 1 << HandR);
                if (Within(kneeL, lo, hi)) lying |= PushOut(ref kneeL, ref qs[KneeL], solid, 1 << KneeL);
                if (Within(footL, lo, hi)) lying |= PushOut(ref footL, ref qs[FootL], solid, 1 << FootL);
                if (Within(kneeR, lo, hi)) lying |= PushOut(ref kneeR, ref qs[KneeR], solid, 1 << KneeR);
                if (Within(footR, lo, hi)) lying |= PushOut(ref footR, ref qs[FootR], solid, 1 << FootR);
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

    /// <summary>Whether a point lies within the bounds of a solid grown by the point's radius (tested before <see cref="PushOut"/> is called).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Within(Vector3 p, Vector3 lo, Vector3 hi) =>
        !(p.X < lo.X || p.X > hi.X || p.Y < lo.Y || p.Y > hi.Y || p.Z < lo.Z || p.Z > hi.Z);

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

    /// <summary>Whether the pin or the muscles pull on the points, so that the step reads the animated places.</summary>
    private bool ReadsGoals()
    {
        float pin = Math.Clamp(pinWeight, 0f, 1f);
        float pinK = pin * pin;
        float muscle = Math.Clamp(muscleWeight, 0f, 1f);
        return pinK > 0 || muscle * muscle * (1f - pinK) * 0.012f > 0;
    }

    // Whether the last step buckled the joints, and so read the hips' animated turn.
    private bool buckled;

    private static void Push(ref Vector3 p, Vector3 by, float high, int held, int point)
    {
        if (p.Y > high && (held & (1 << point)) == 0) p += by;
    }

    // The points that ended the last step lying on a solid or leaning on one, one bit each.
    private int onSolid;
}

using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using static Waystation.Engine.Mathematics.BitEquality;

namespace Waystation.Engine.Ragdoll;

// The skips: a step, a write of the bodies or a shown pose whose inputs are bit for bit those of the last
// time takes the last result instead of working it out again. noSkips turns them all off.
public sealed partial class RagdollController
{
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
    private long poseInVersion;
    private bool poseMemoValid;

    private void TakePoseInputs(float map)
    {
        poseInMap = map;
        Array.Copy(pos, poseInPoints, N);
        TakeAnimatedPose();
    }

    private void TakeAnimatedPose()
    {
        poseInVersion = animator?.PoseVersion ?? 0;
        var parent = hips?.Parent;
        poseInBasePos = parent?.Position ?? default;
        poseInBaseRot = parent?.Rotation ?? default;
        poseInBaseScale = parent?.LossyScale ?? default;
        for (int i = 0; i < PartCount; i++)
            if (partList[i] is { } o) { poseInPos[i] = o.LocalPosition; poseInRot[i] = o.LocalRotation; poseInScale[i] = o.LocalScale; }
    }

    /// <summary>Whether the shown pose would be worked out from the same inputs as last time; <paramref name="partsShowPose"/>: found on the way that the parts still show it.</summary>
    private bool SamePoseInputs(float map, out bool partsShowPose)
    {
        partsShowPose = false;
        if (!SameBits(map, poseInMap)) return false;
        for (int i = 0; i < N; i++)
            if (!SameBits(pos[i], poseInPoints[i])) return false;
        // The animator left its pose to the ragdoll, and it is the one seen last time: the parts would take it and
        // then be turned back to what they still show.
        if (partsTaken && animator is { IsActiveAndEnabled: true } a && a.PoseVersion == poseInVersion && SameBase() && PartsShowPose())
        {
            partsShowPose = true;
            return true;
        }
        animator?.EnsurePosed();
        return SameAnimatedPose();
    }

    /// <summary>Whether every part still has the local placement the last worked-out pose gave it, and the scale it had then.</summary>
    private bool PartsShowPose()
    {
        for (int i = 0; i < PartCount; i++)
            if (partList[i] is { } o && (!SameBits(o.LocalPosition, poseOutPos[i]) || !SameBits(o.LocalRotation, poseOutRot[i]) || !SameBits(o.LocalScale, poseInScale[i])))
                return false;
        return true;
    }

    private bool SameBase()
    {
        var parent = hips?.Parent;
        return parent is null || (SameBits(parent.Position, poseInBasePos) && SameBits(parent.Rotation, poseInBaseRot) && SameBits(parent.LossyScale, poseInBaseScale));
    }

    private bool SameAnimatedPose()
    {
        if (!SameBase()) return false;
        for (int i = 0; i < PartCount; i++)
            if (partList[i] is { } o && (!SameBits(o.LocalPosition, poseInPos[i]) || !SameBits(o.LocalRotation, poseInRot[i]) || !SameBits(o.LocalScale, poseInScale[i])))
                return false;
        return true;
    }

    // The last step, inputs and result. A body at rest (most bodies lie still for a long time) comes
    // round to the same state with the same inputs every step; the result is then taken as it was,
    // bit for bit, instead of solved again.
    private readonly Vector3[] memoPos = new Vector3[N];
    private readonly Vector3[] memoPrev = new Vector3[N];
    private readonly Vector3[] memoGoal = new Vector3[N];
    private readonly Vector3[] memoPosOut = new Vector3[N];
    private readonly Vector3[] memoPrevOut = new Vector3[N];
    private bool memoValid, memoBuckled;
    // Grown, never shrunk, so that a body moving past furniture does not make a new array at each change of count;
    // made with the body for the few solids one usually has near, so that a steady frame does not grow it.
    private SolidShape[] memoSolids = new SolidShape[MemoSolidsAtFirst];
    private const int MemoSolidsAtFirst = 4;
    private int memoSolidCount;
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
        if (memoSolids.Length < near.Count) memoSolids = new SolidShape[Math.Max(near.Count, 2 * memoSolids.Length)];
        near.CopyTo(memoSolids);
        memoSolidCount = near.Count;
        memoOnSolid = onSolid;
        Array.Copy(pos, memoPos, N);
        Array.Copy(prev, memoPrev, N);
        Array.Copy(goal, memoGoal, N);
        Simulate(dt);
        Array.Copy(pos, memoPosOut, N);
        Array.Copy(prev, memoPrevOut, N);
        memoOnSolidOut = onSolid;
        memoBuckled = buckled;
        memoValid = true;
        return false;
    }

    private bool SameInputs(float dt)
    {
        if (!SameBits(dt, memoDt) || !SameBits(pinWeight, memoPin) || !SameBits(muscleWeight, memoMuscle)
            || !SameBits(gravity, memoGravity) || !SameBits(floor, memoFloor))
            return false;
        // The hips' turn steers only the buckling of a body still up. Given the same weights, points and goals as
        // the remembered step, this step would take the same way through the solver: if that one did not buckle,
        // the turn is not read.
        if (memoBuckled && !SameBits(animHips, memoHips)) return false;
        if (memoSolidCount != near.Count || memoOnSolid != onSolid) return false;
        for (int i = 0; i < memoSolidCount; i++)
            if (!memoSolids[i].SameAs(near[i])) return false;
        for (int i = 0; i < N; i++)
            if (!SameBits(pos[i], memoPos[i]) || !SameBits(prev[i], memoPrev[i]))
                return false;
        // A body neither pinned nor held by its muscles never reads the animated places: a limp body lying
        // still is still whatever its character's animation does.
        if (!ReadsGoals()) return true;
        for (int i = 0; i < N; i++)
            if (!SameBits(goal[i], memoGoal[i])) return false;
        return true;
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

    // A body that came to rest sleeps: a step that took it back to the very state it started from, with every
    // input as the step before, would do so again. While it sleeps nothing it reads is looked for or compared
    // but the inputs themselves: the weights and the floor, the world stamps of its owner and bodies (any move
    // of them or above them from outside moves these), the animated places if the pin or the muscles read them,
    // and the scene's solids, which the physics world looks over once a step (a solid moved by a behaviour
    // within that step's physics pass wakes the body on the next step).
    private bool asleep;
    private long sleepSolids;

    /// <summary>Whether the body lies at rest and its step is not worked out (see above).</summary>
    internal bool Asleep => asleep;
    private int sleepOwnerStamp;
    private float sleepFloorHeight;
    private readonly int[] sleepStamps = new int[N];

    /// <summary>After a step that was taken from the memo and left the bodies as written: sleeps if that step was its own fixed point.</summary>
    private void FallAsleep()
    {
        if (!memoValid || memoOnSolidOut != memoOnSolid) return;
        for (int i = 0; i < N; i++)
            if (!SameBits(memoPosOut[i], memoPos[i]) || !SameBits(memoPrevOut[i], memoPrev[i])) return;
        // The owner and the bodies were just read (their world values are up to date), so any later move marks them.
        sleepOwnerStamp = Owner.WorldStamp;
        for (int i = 0; i < N; i++) sleepStamps[i] = bodies[i]?.WorldStamp ?? 0;
        sleepFloorHeight = floorHeight;
        sleepSolids = World.Physics.SolidsVersion;
        asleep = true;
    }

    /// <summary>Whether every input of the remembered step is still as it was, so that the step would give the state the body has.</summary>
    private bool StillAsleep(float dt)
    {
        if (!SameBits(dt, memoDt) || !SameBits(pinWeight, memoPin) || !SameBits(muscleWeight, memoMuscle)
            || !SameBits(gravity, memoGravity) || !SameBits(floorHeight, sleepFloorHeight))
            return false;
        if (Owner.WorldStamp != sleepOwnerStamp) return false;
        for (int i = 0; i < N; i++)
            if (bodies[i] is { } b && b.WorldStamp != sleepStamps[i]) return false;
        if (memoBuckled && !SameBits(animHips, memoHips)) return false;
        if (ReadsGoals())
            for (int i = 0; i < N; i++)
                if (!SameBits(goal[i], memoGoal[i])) return false;
        return World.Physics.SolidsVersion == sleepSolids;
    }

    // Steps in a row in which every point moved less than settleBelow.
    private int creepSteps;

    /// <summary>After a worked-out step: whether the body has crept by less than <see cref="settleBelow"/> long enough to be taken to be at rest.</summary>
    private bool Creeping()
    {
        float limit = settleBelow * settleBelow;
        bool creeping = limit > 0f && memoValid;
        for (int i = 0; creeping && i < N; i++)
            if (Vector3.DistanceSquared(pos[i], memoPos[i]) >= limit) creeping = false;
        creepSteps = creeping ? creepSteps + 1 : 0;
        return creepSteps >= SettleSteps;
    }

    /// <summary>
    /// Takes the state the body crept to as the remembered step's own result, at rest (no speed left): with the same
    /// inputs the step is taken from the memo and leaves the body where it is, so it sleeps; a change of an input
    /// works the step out again from there.
    /// </summary>
    private void Settle()
    {
        creepSteps = 0;
        Array.Copy(pos, prev, N);
        Array.Copy(pos, memoPos, N);
        Array.Copy(pos, memoPosOut, N);
        Array.Copy(prev, memoPrev, N);
        Array.Copy(prev, memoPrevOut, N);
        memoOnSolid = memoOnSolidOut = onSolid;
        FallAsleep();
    }
}

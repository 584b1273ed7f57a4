using System.Numerics;
using System.Runtime.InteropServices;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Scene;
using static Waystation.Engine.Mathematics.BitEquality;

namespace Waystation.Engine.Animation;

// The blend a rig poses through. A body pose is an Euler offset (degrees) for each of the rig's parts and a
// lift of the first part; the shown pose follows the wanted one at a rate the rig gives, so that state changes
// do not snap. A rig without parts moves the animator's own object about its rest placement.
public sealed partial class Animator
{
    private SceneObject?[]? parts;
    private Quaternion[] restRotation = [];
    private Vector3[] restPosition = [];
    private Vector3[] shown = [];
    private Vector3[] wanted = [];
    private Vector3 shownLift, wantedLift;
    private Applied[] applied = [];
    private Vector3 ownRestPosition;
    private Quaternion ownRestRotation = Quaternion.Identity;

    /// <summary>The body part <paramref name="name"/> this animator moves, or null; posed as of this frame (see <see cref="EnsurePosed"/>).</summary>
    public SceneObject? Part(string name)
    {
        if (parts is null) FindParts();
        EnsurePosed();
        int i = IndexOf(Rig.Parts, name);
        return i < 0 ? null : parts![i];
    }

    private static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++) if (names[i] == name) return i;
        return -1;
    }

    private void FindParts()
    {
        var names = Rig.Parts;
        int n = names.Count;
        if (shown.Length != n)
        {
            restRotation = new Quaternion[n];
            restPosition = new Vector3[n];
            shown = new Vector3[n];
            wanted = new Vector3[n];
            applied = new Applied[n];
        }
        parts = n == 0 ? [] : new SceneObject?[n];
        poseVersion++;
        for (int i = 0; i < n; i++) applied[i].Known = applied[i].PreviousKnown = false;
        for (int i = 0; i < n; i++)
        {
            var p = Owner.FindDescendant(names[i]);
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

    /// <summary>The offsets (degrees) the rig wants for its parts this frame, in the order of <see cref="IAnimatorRig.Parts"/>.</summary>
    public Span<Vector3> Wanted => wanted;

    /// <summary>The lift the rig wants for its first part this frame.</summary>
    public ref Vector3 WantedLift => ref wantedLift;

    /// <summary>Where part <paramref name="index"/> rests, in its parent's space.</summary>
    public Vector3 RestPosition(int index) => restPosition[index];

    /// <summary>
    /// Moves the shown pose towards the wanted one by <paramref name="rate"/> per second (at once for an
    /// infinite <paramref name="dt"/>) and puts the parts there.
    /// </summary>
    public void Blend(float dt, float rate)
    {
        // A pose that already shows what the rig wants stays as it is: the blend of a value towards itself lands
        // within a hair of it and so on it, bit for bit. Most of a crowd stands, sleeps or sits, so the blend is
        // skipped for them.
        if (!noSkips && SameBits(shownLift, wantedLift) && MemoryMarshal.AsBytes(shown.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(wanted.AsSpan())))
        {
            PoseParts();
            return;
        }
        float k = float.IsInfinity(dt) ? 1f : Math.Clamp(dt * rate, 0f, 1f);
        // A blend within a hair of its goal lands on it: a settled pose then repeats bit for bit, and parts that
        // keep it are not turned again, where the bare blend would creep on for seconds by the last bits.
        bool changed = false;
        for (int i = 0; i < shown.Length; i++)
        {
            var next = Settle(Vector3.Lerp(shown[i], wanted[i], k), wanted[i], SettledDegrees);
            changed |= !SameBits(next, shown[i]);
            shown[i] = next;
        }
        var lift = Settle(Vector3.Lerp(shownLift, wantedLift, k), wantedLift, SettledLift);
        changed |= !SameBits(lift, shownLift);
        shownLift = lift;
        if (changed) poseVersion++;
        PoseParts();
    }

    private void PoseParts()
    {
        // Unseen, or put in place by something else, the blend goes on but the parts wait: the turns are worked out
        // from the shown pose alone, so putting it on later gives the parts the very bits they would have had.
        if (leaveParts)
        {
            unposed = true;
            return;
        }
        unposed = false;
        ApplyBody();
    }

    // Set by the frame while no camera sees the body or something else places its parts; and whether the parts
    // lag the shown pose.
    private bool leaveParts, unposed;
    private long poseVersion;

    /// <summary>
    /// Moves on whenever the shown pose changes (or the parts are found again): the same number means the same
    /// animated placement of every part, bit for bit, whether or not it is on the parts yet.
    /// </summary>
    public long PoseVersion => poseVersion;

    /// <summary>Puts the shown pose on the parts where an unseen frame left them behind it: for code that reads a part's placement.</summary>
    public void EnsurePosed()
    {
        if (!unposed || parts is null) return;
        unposed = false;
        ApplyBody();
    }

    // Far below what a screen can show: a thousandth of a degree, a hundredth of a millimetre.
    private const float SettledDegrees = 1e-3f, SettledLift = 1e-5f;

    private static Vector3 Settle(Vector3 v, Vector3 goal, float within)
    {
        var d = Vector3.Abs(v - goal);
        return d.X <= within && d.Y <= within && d.Z <= within ? goal : v;
    }

    /// <summary>Puts the animator's own object at <paramref name="offset"/> from its rest placement, turned by <paramref name="degrees"/>.</summary>
    public void Place(Vector3 offset, Vector3 degrees)
    {
        moving = true;
        Owner.LocalPosition = ownRestPosition + offset;
        Owner.LocalRotation = ownRestRotation * FastTrig.Euler(degrees);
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
    public static Quaternion Euler(Vector3 d)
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

    // A still object is put back to its rest placement once, then left alone for tweens and game code.
    private bool moving;

    /// <summary>Puts the animator's own object back to its rest placement once after <see cref="Place"/>, then leaves it alone.</summary>
    public void Rest()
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
        var lift = restPosition[0] + shownLift;
        for (int i = 0; i < p.Length; i++)
        {
            var part = p[i];
            if (part is null) continue;
            ref var a = ref applied[i];
            var s = shown[i];
            // A part whose pose has settled, and that nothing else turned since, is left as it is: most of a
            // crowd stands, sleeps or sits, and the rotation would come out the same bit for bit.
            if (a.Known && SameBits(s, a.Shown) && SameBits(part.LocalRotation, a.Rotation))
            {
                if (i == 0) part.LocalPosition = lift;
                continue;
            }
            // The rotation is normalised here as the part's setter would do it, so that a rotation taken again
            // from the memo goes in as it is.
            // Turned by something else (a ragdoll's pose) and to be turned back: the rotation is the one worked out last.
            if (a.Known && SameBits(s, a.Shown))
            {
                part.RestoreLocal(i == 0 ? lift : part.LocalPosition, a.Rotation);
                continue;
            }
            Quaternion rotation;
            if (a.PreviousKnown && SameBits(s, a.PreviousShown)) rotation = a.PreviousRotation;
            else rotation = Quaternion.Normalize(restRotation[i] * FastTrig.Euler(s));
            if (a.Known)
            {
                a.PreviousShown = a.Shown;
                a.PreviousRotation = a.Rotation;
                a.PreviousKnown = true;
            }
            a.Shown = s;
            a.Rotation = rotation;
            a.Known = true;
            part.RestoreLocal(i == 0 ? lift : part.LocalPosition, rotation);
        }
    }
}

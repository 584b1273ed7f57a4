using System.Numerics;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Ragdoll;

// The shown pose: the character's parts turned towards the simulated points, as far as the mapping weight says.
public sealed partial class RagdollController
{
    private void MapPose(float map)
    {
        if (map <= 0f || hips is null || torso is null) return;
        var chest = pos[Chest];
        var up = MathUtil.SafeNormalize(chest - pos[Pelvis]);
        // The body's facing comes from the simulated points: right is from the left limbs to the right ones.
        var fwd = Vector3.Cross(pos[ElbowR] - pos[ElbowL] + pos[KneeR] - pos[KneeL], up);
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.Transform(Rotations.Forward, animHips);
        var hipsRot = Frame(up, fwd, animHips);
        hips.Position = map >= 1f ? pos[Pelvis] : Vector3.Lerp(hips.Position, pos[Pelvis], map);
        hips.Rotation = Toward(animHips, hipsRot, map);
        torso.Rotation = Toward(animTorso, hipsRot, map);
        if (head is not null)
            head.Rotation = Toward(animHead, Frame(MathUtil.SafeNormalize(pos[HeadP] - chest), fwd, animHead), map);
        Bone(armL, pos[ElbowL], animLimb[0], fwd, map);
        Bone(foreL, pos[HandL], animLimb[1], fwd, map);
        Bone(armR, pos[ElbowR], animLimb[2], fwd, map);
        Bone(foreR, pos[HandR], animLimb[3], fwd, map);
        Bone(legL, pos[KneeL], animLimb[4], fwd, map);
        Bone(shinL, pos[FootL], animLimb[5], fwd, map);
        Bone(legR, pos[KneeR], animLimb[6], fwd, map);
        Bone(shinR, pos[FootR], animLimb[7], fwd, map);
    }

    // Fully shown (the usual case) the simulated rotation is taken as it is: a blend all the way would work out
    // an arc cosine and three sines per part to land on it within rounding.
    private static Quaternion Toward(Quaternion animated, Quaternion simulated, float map) =>
        map >= 1f ? simulated : Quaternion.Slerp(animated, simulated, map);

    /// <summary>Turns a hanging segment (its local -Y runs along it) so that it points at <paramref name="to"/>.</summary>
    private static void Bone(SceneObject? bone, Vector3 to, Quaternion anim, Vector3 fwd, float map)
    {
        if (bone is null) return;
        var along = to - bone.Position;
        if (along.LengthSquared() < 1e-8f) return;
        var rot = Frame(-Vector3.Normalize(along), fwd, anim);
        bone.Rotation = Toward(anim, rot, map);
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

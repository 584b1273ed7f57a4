using System.Numerics;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Game.Core.Hud;

/// <summary>
/// A billboard: each frame the object turns so that its forward axis runs along the main camera's view
/// (against it with <see cref="reverFace"/>) and its up axis follows the camera's. The camera is looked up
/// again when the held one is gone, as the player's camera goes with a level change.
/// </summary>
public sealed class UILookAtCamera : Behaviour
{
    private Camera? refCamera;

    /// <summary>Face the opposite way.</summary>
    public bool reverFace;

    private SceneObject? mRoot;

    protected override void OnCreate()
    {
        refCamera ??= World.MainCamera;
        mRoot = Owner;
    }

    // The turn follows from the camera's rotation, where the object stands and its parent's turn alone. While they,
    // and the object's own turn, are bit for bit as the last frame left them, turning it again would give it the
    // turn it has: most billboards stand still under a camera that only slides.
    private bool faced, facedReverse;
    private Quaternion facedCamera, facedParent, facedLocal;
    private Vector3 facedAt;

    protected override void OnFrame()
    {
        if (!refCamera.Exists() || !refCamera.IsActiveAndEnabled) refCamera = World.MainCamera;
        if (refCamera is null || mRoot is null) return;
        var r = refCamera.Owner.Rotation;
        var at = mRoot.Position;
        var parent = mRoot.Parent?.Rotation ?? Quaternion.Identity;
        if (faced && facedReverse == reverFace && Same(r, facedCamera) && Same(at, facedAt) && Same(parent, facedParent) && Same(mRoot.LocalRotation, facedLocal))
            return;
        var forward = Vector3.Transform(reverFace ? -Rotations.Forward : Rotations.Forward, r);
        var up = Vector3.Transform(Rotations.Up, r);
        mRoot.LookAt(at + forward, up);
        faced = true;
        facedReverse = reverFace;
        facedCamera = r;
        facedAt = at;
        facedParent = parent;
        facedLocal = mRoot.LocalRotation;
    }

    private static bool Same(Vector3 a, Vector3 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z) && Bits(a.W) == Bits(b.W);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}

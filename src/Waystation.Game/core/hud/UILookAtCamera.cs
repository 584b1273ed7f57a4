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

    protected override void OnFrame()
    {
        if (!refCamera.Exists() || !refCamera.IsActiveAndEnabled) refCamera = World.MainCamera;
        if (refCamera is null || mRoot is null) return;
        var r = refCamera.Owner.Rotation;
        var forward = System.Numerics.Vector3.Transform(reverFace ? -Rotations.Forward : Rotations.Forward, r);
        var up = System.Numerics.Vector3.Transform(Rotations.Up, r);
        mRoot.LookAt(mRoot.Position + forward, up);
    }
}

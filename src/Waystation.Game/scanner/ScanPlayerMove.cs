using System.Numerics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;

namespace Waystation.Game.Scanner;

/// <summary>
/// The ride of the runner leg, on the character's root: while <see cref="move"/> is set the character
/// advances along world forward every physics step. A judgement stops it 2 in front of the person and
/// swings the camera round to the side the person stands on; the release brings both back.
/// </summary>
public sealed class ScanPlayerMove : Behaviour
{
    public const float StopShort = 2f;
    public const float SwingSeconds = 1f;

    public static readonly Vector3 RideCameraPosition = new(0, 3.8f, -7.5f);
    public static readonly Vector3 RideCameraEuler = new(17.5f, 0, 0);

    /// <summary>The character rides.</summary>
    public bool move;

    /// <summary>The camera that swings round during a judgement.</summary>
    public Camera? mainCamera;

    private readonly float moveSpeed = 0.18f;

    /// <summary>The leg count, copied in by the runner gate.</summary>
    public int times;

    /// <summary>World units a physics step while riding.</summary>
    public float MoveSpeed => moveSpeed;

    /// <summary>The ride part of a judgement: false stops in front of <paramref name="tarTrans"/>, true rides on.</summary>
    public void ChangeState(bool state, SceneObject? tarTrans)
    {
        move = state;
        var cam = mainCamera.Exists() ? mainCamera.Owner : null;
        if (state || !tarTrans.Exists())
        {
            Owner.MoveX(0, SwingSeconds);
            cam?.LocalRotateTo(RideCameraEuler, SwingSeconds);
            cam?.LocalMoveTo(RideCameraPosition, SwingSeconds);
            return;
        }

        var target = tarTrans.Position;
        Owner.MoveX(target.X, SwingSeconds);
        Owner.MoveZ(target.Z - StopShort, SwingSeconds);
        // A person on the right is looked at from the left of the track, and the other way round.
        float side = target.X > 0 ? 1 : -1;
        cam?.LocalRotateTo(new Vector3(10, -15 * side, 0), SwingSeconds);
        cam?.LocalMoveTo(new Vector3(1.7f * side, 3.8f, -7.5f), SwingSeconds);
    }

    /// <summary>Starts the first ride; bound to the level's start control.</summary>
    public void TopToStart() => move = true;

    protected override void OnPhysicsStep()
    {
        if (move) Owner.Position += Vector3.UnitZ * moveSpeed;
    }
}

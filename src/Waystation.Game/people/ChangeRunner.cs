using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using Waystation.Game.Core.Util;
using Waystation.Game.Player;
using Waystation.Game.Scanner;

namespace Waystation.Game.People;

/// <summary>
/// The runner gate in the facility. The player walking into it starts a runner leg: the entrance gate comes on,
/// <see cref="worldTrans"/> (the player's parent) turns another half round, which carries the player from the
/// facility end of the track to its start, the queue spawns its next batch, the joystick goes, the character
/// rides by itself, the carried brushes go onto the shelf and the served people parked in the destroy group go.
/// </summary>
public sealed class ChangeRunner : Behaviour
{
    public const float TweenSeconds = 1f;

    /// <summary>The entrance gate.</summary>
    public ChangeIDRK? id;

    /// <summary>The queue spawner.</summary>
    public CreatePeople? create;

    /// <summary>The part of the level that turns round at each runner leg; the player is its child.</summary>
    public SceneObject? worldTrans;

    /// <summary>The end marker of the track.</summary>
    public SceneObject? end;

    /// <summary>The stand-by end marker; it and <see cref="end"/> swap places at each runner leg.</summary>
    public SceneObject? fakeEnd;

    /// <summary>The item shelf.</summary>
    public TemporaryPlacement? temp;

    /// <summary>
    /// The character body's (child 0) local height on the track. The root rides at local y 0 and the track lies
    /// lower than the inn floor, so the body is lowered onto it.
    /// </summary>
    public float bodyHeight = -0.38f;

    private int times;

    /// <summary>Runner legs started through this gate.</summary>
    public int Times => times;

    /// <summary>Switches the entrance gate off and this gate on.</summary>
    public void OpenTrigger()
    {
        if (id.Exists()) id.Owner.SetActive(false);
        Owner.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var player = other.Owner;
        if (player.Tag != "Player") return;

        id?.OpenTrigger();
        times++;
        if (worldTrans.Exists()) worldTrans.LocalEulerAngles = new Vector3(0, 180f * times, 0);
        if (end.Exists() && fakeEnd.Exists())
        {
            var (p, r) = (end.Position, end.Rotation);
            end.Position = fakeEnd.Position;
            end.Rotation = fakeEnd.Rotation;
            fakeEnd.Position = p;
            fakeEnd.Rotation = r;
        }
        create?.Create(false);

        player.LocalMoveY(0, TweenSeconds);
        if (player.ChildCount > 5) player.GetChild(5).LocalMoveY(0, TweenSeconds);
        player.LocalRotateTo(new Vector3(0, times % 2 == 1 ? 180 : 0, 0), TweenSeconds);
        if (player.ChildCount > 0)
        {
            var body = player.GetChild(0);
            body.LocalRotateTo(Vector3.Zero, TweenSeconds);
            body.LocalMoveY(bodyHeight, TweenSeconds);
        }
        player.LocalMoveX(0, TweenSeconds);
        if (player.ChildCount > 1)
        {
            var cam = player.GetChild(1);
            cam.LocalMoveTo(ScanPlayerMove.RideCameraPosition, TweenSeconds);
            cam.LocalRotateTo(ScanPlayerMove.RideCameraEuler, TweenSeconds);
        }

        if (player.GetComponent<PlayerMove>() is { } walking)
        {
            // A walk cut off mid-stride would otherwise keep its stride all through the ride.
            walking.Animator?.SetBool("Walk", false);
            walking.Animator?.SetFloat("Speed", 0);
            player.RemoveComponent(walking);
        }
        if (player.GetComponent<ScanPlayerMove>() is { } ride)
        {
            ride.move = true;
            ride.times = times;
        }
        player.GetComponent<PlayerSelect>()?.ChangeRunner();
        UI_Rocker.ui_Control?.ChangeSprite(false);
        WaitDestroyGroup.ins?.DestroyChild();
        temp?.TempPut();
    }
}

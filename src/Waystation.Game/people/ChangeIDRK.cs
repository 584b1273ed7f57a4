using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using Waystation.Game.Player;
using Waystation.Game.Scanner;

namespace Waystation.Game.People;

/// <summary>
/// The entrance gate at the end of the track. The player riding into it ends the runner leg: the runner gate
/// comes on, the character is set down at <see cref="tarTrans"/> under joystick control, every accepted follower
/// moves into the waiting rows and the brushes come back from the shelf.
/// The rows (<see cref="peopleTrans"/>'s first child) hold every person waiting in the facility, laid out in four
/// columns 2 apart, rows 2 apart towards local -z; the first <see cref="Visible"/> are shown, the rest wait
/// switched off until the rows move up.
/// </summary>
public sealed class ChangeIDRK : Behaviour
{
    public const int Columns = 4;

    public const float Spacing = 2f;

    public const int Visible = 13;

    public const float TweenSeconds = 1f;

    /// <summary>How high a person coming in from the road hops over the doorstep on the way to its slot.</summary>
    public const float DoorstepHop = 0.8f;

    /// <summary>The root's local height in the facility; the body and child 5 are raised to match.</summary>
    public const float RootHeight = -0.5f;

    public static readonly Vector3 CameraPosition = new(-1.45f, 8, -8);
    public static readonly Vector3 CameraEuler = new(40, 10, 0);

    /// <summary>The runner gate.</summary>
    public ChangeRunner? run;

    /// <summary>Where the player is set down when the runner leg ends.</summary>
    public SceneObject? tarTrans;

    /// <summary>Holder whose first child is the waiting rows.</summary>
    public SceneObject? peopleTrans;

    /// <summary>The item shelf.</summary>
    public TemporaryPlacement? temp;

    /// <summary>
    /// The character body's (child 0) local height in the facility. The root goes down to -0.5 here; the body
    /// goes up by as much, so its feet stand on the inn floor.
    /// </summary>
    public float bodyHeight = 0.5f;

    /// <summary>The waiting rows: the container of every waiting person.</summary>
    public SceneObject? Rows => peopleTrans.Exists() && peopleTrans.ChildCount > 0 ? peopleTrans.GetChild(0) : null;

    /// <summary>The slot of the person at <paramref name="index"/>, in the rows' space.</summary>
    public static Vector3 Slot(int index) => new(Spacing * (index % Columns), 0, -Spacing * (index / Columns));

    /// <summary>Switches the runner gate off and this gate on.</summary>
    public void OpenTrigger()
    {
        if (run.Exists()) run.Owner.SetActive(false);
        Owner.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var player = other.Owner;
        if (player.Tag != "Player") return;

        run?.OpenTrigger();

        if (tarTrans.Exists())
        {
            var at = tarTrans.Position;
            // The world move keeps the height; the local-y move, started after it, decides it.
            player.MoveTo(new Vector3(at.X, player.Position.Y, at.Z), TweenSeconds);
        }
        player.LocalMoveY(RootHeight, TweenSeconds);
        if (player.ChildCount > 0) player.GetChild(0).LocalMoveY(bodyHeight, TweenSeconds);
        if (player.ChildCount > 5) player.GetChild(5).LocalMoveY(-RootHeight, TweenSeconds);
        if (player.ChildCount > 1)
        {
            var cam = player.GetChild(1);
            cam.LocalMoveTo(CameraPosition, TweenSeconds);
            cam.LocalRotateTo(CameraEuler, TweenSeconds);
        }

        if (player.GetComponent<PlayerMove>() is null) player.AddComponent<PlayerMove>();
        if (player.GetComponent<ScanPlayerMove>() is { } ride) ride.move = false;
        UI_Rocker.ui_Control?.ChangeSprite(true);

        if (Rows is { } rows && player.ChildCount > 3 && player.GetChild(3).ChildCount > 0)
        {
            var group = player.GetChild(3).GetChild(0);
            int count = group.ChildCount;
            for (int i = 0; i < count; i++)
            {
                var person = group.GetChild(0);
                person.SetParent(rows, keepWorld: true);
                person.GetComponent<PeopleControl>()?.InIDRK();
                if (person.ChildCount > 2) person.GetChild(2).SetActive(true);
            }
        }

        RightSort();
        temp?.TempGet();
    }

    /// <summary>
    /// Every waiting person moves to its slot over 1 s; those from index 13 on are switched off. Someone who is
    /// following the player or walking to a station keeps its index but is left where it is: a slot tween would
    /// run after its own steps and drag it back for a second.
    /// </summary>
    public void RightSort()
    {
        if (Rows is not { } rows) return;
        for (int i = 0; i < rows.ChildCount; i++)
        {
            var person = rows.GetChild(i);
            if (person.ChildCount > 2 && person.GetChild(2).GetComponent<PeopleSelectTrigger>() is { } spot
                && (spot.onSelect || spot.tarBad is not null)) continue;
            var slot = Slot(i);
            // Someone coming in from the road, which lies lower than the inn's floor, hops over the doorstep: a
            // straight move would drag the feet through the floor's edge before the height caught up.
            if (MathF.Abs(person.LocalPosition.Y - slot.Y) > 0.01f) person.LocalJumpTo(slot, DoorstepHop, 1, TweenSeconds);
            else person.LocalMoveTo(slot, TweenSeconds);
            person.SetActive(i < Visible);
        }
    }
}

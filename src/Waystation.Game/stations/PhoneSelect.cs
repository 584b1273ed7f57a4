using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using Waystation.Game.People;

namespace Waystation.Game.Stations;

/// <summary>
/// The phone booth: a station for two who stand facing each other behind a closed door while the service runs.
/// It replaces the bed's set-up, seating and service; the clock, hearts, departure and cleaning are the bed's.
/// <see cref="BedSelect.bedTrans"/> is the booth; its first child's first child is the door, closed at local
/// rotation 0 and open at 120 degrees about the vertical.
/// </summary>
public sealed class PhoneSelect : BedSelect
{
    public const float OpenDoor = 120f;

    /// <summary>The booth's door.</summary>
    public SceneObject? Door => bedTrans is { ChildCount: > 0 } b && b.GetChild(0).ChildCount > 0 ? b.GetChild(0).GetChild(0) : null;

    protected override void SetUp() => phone = true;

    public override void GetPeo(PeopleSelectTrigger peo)
    {
        if (!bedTrans.Exists()) return;
        var target = bedTrans.Position;
        if (peo1 is null)
        {
            peo1 = peo;
            target += Rotations.Right * 0.5f;
            FreeLabel = "1";
        }
        else
        {
            peo2 = peo;
            target -= Rotations.Right * 0.5f;
            FreeLabel = "0";
        }
        var root = peo.Person;
        root.SetParent(bedTrans, keepWorld: true);
        inMidTime = true;
        // The two face each other: the first turns to -90, the second to +90.
        root.LocalRotateTo(new Vector3(0, peo2 is null ? -90 : 90, 0), 0.2f);
        root.MoveTo(target, 1f).OnComplete(EndPlacementCall);
        if (peo1 is not null && peo2 is not null) DoSomeThing();
    }

    public override void DoSomeThing()
    {
        if (peo1 is not { } first || peo2 is not { } second) return;
        (callA, callB) = (first.Person, second.Person);
        (anmA, anmB) = (AnimatorOf(first), AnimatorOf(second));
        door = Door;
        World.Tweens.Delay(1f, closeDoor).SetLink(this);
    }

    // One call's people, their animators and the door, and the steps of the call, made once: a booth serves all game
    // long. A booth runs one call at a time, and the last step of one is over before the next pair can come in.
    private SceneObject? callA, callB, door;
    private Animator? anmA, anmB;
    private readonly Action closeDoor, startCall, endCall, walkOut;

    public PhoneSelect() => (closeDoor, startCall, endCall, walkOut) = (CloseDoor, StartCall, EndCall, WalkOut);

    private void CloseDoor()
    {
        var (a, b) = (callA!, callB!);
        a.LocalMoveX(a.LocalPosition.X - 0.28f, 2f);
        b.LocalMoveX(b.LocalPosition.X + 0.28f, 2f);
        var close = door.Exists() ? door.LocalRotateTo(Vector3.Zero, 2f) : World.Tweens.Delay(2f, static () => { });
        close.OnComplete(startCall).SetLink(this);
    }

    private void StartCall()
    {
        anmA?.SetBool("Left", true);
        anmB?.SetBool("Right", true);
        if (effect.Exists()) effect.SetActive(true);
        EndServiceAfter(needTime - 2, endCall);
    }

    private void EndCall()
    {
        foreach (var p in (ReadOnlySpan<SceneObject>)[callA!, callB!])
            if (p.Exists()) p.GetComponent<PeopleControl>()?.ReShow(true);
        anmA?.SetBool("Left", false);
        anmB?.SetBool("Right", false);
        var open = door.Exists() ? door.LocalRotateTo(new Vector3(0, OpenDoor, 0), 1f) : World.Tweens.Delay(1f, static () => { });
        open.OnComplete(walkOut).SetLink(this);
    }

    // Out through the door, which faces the booth's local -z.
    private void WalkOut()
    {
        foreach (var p in (ReadOnlySpan<SceneObject>)[callA!, callB!])
            if (p.Exists()) p.LocalMoveZ(p.LocalPosition.Z - 3, 2f);
    }
}

using System.Numerics;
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
        var a = first.Person;
        var b = second.Person;
        var anmA = AnimatorOf(first);
        var anmB = AnimatorOf(second);
        var door = Door;
        var tweens = World.Tweens;
        tweens.Delay(1f, () =>
        {
            a.LocalMoveX(a.LocalPosition.X - 0.28f, 2f);
            b.LocalMoveX(b.LocalPosition.X + 0.28f, 2f);
            var close = door.Exists() ? door.LocalRotateTo(Vector3.Zero, 2f) : tweens.Delay(2f, static () => { });
            close.OnComplete(() =>
            {
                anmA?.SetBool("Left", true);
                anmB?.SetBool("Right", true);
                if (effect.Exists()) effect.SetActive(true);
                EndServiceAfter(needTime - 2, () =>
                {
                    foreach (var p in (ReadOnlySpan<SceneObject>)[a, b])
                        if (p.Exists()) p.GetComponent<PeopleControl>()?.ReShow(true);
                    anmA?.SetBool("Left", false);
                    anmB?.SetBool("Right", false);
                    var open = door.Exists() ? door.LocalRotateTo(new Vector3(0, OpenDoor, 0), 1f) : tweens.Delay(1f, static () => { });
                    open.OnComplete(() =>
                    {
                        // Out through the door, which faces the booth's local -z.
                        foreach (var p in (ReadOnlySpan<SceneObject>)[a, b])
                            if (p.Exists()) p.LocalMoveZ(p.LocalPosition.Z - 3, 2f);
                    }).SetLink(this);
                });
            }).SetLink(this);
        }).SetLink(this);
    }
}

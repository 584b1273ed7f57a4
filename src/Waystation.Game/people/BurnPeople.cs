using System.Globalization;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;

namespace Waystation.Game.People;

/// <summary>
/// A trigger on the track that sends off the player's second follower group (child 3, its child 1): each person
/// steps out of the group, walks 10 on along world forward and is then removed, and the camera pulls back 12 once. Nothing in the
/// game fills that group, so without level data placing people there the trigger does nothing visible.
/// </summary>
public sealed class BurnPeople : Behaviour
{
    public const float WalkDistance = 10f;
    public const float WalkSeconds = 5f;
    public const float CameraBack = 12f;
    public const float CameraSeconds = 1f;

    /// <summary>How long a released person stands at the end of its walk before it goes.</summary>
    public const float ReleasedLinger = 0.5f;

    protected override void OnTriggerEnter(Collider other)
    {
        var player = other.Owner;
        if (player.Tag != "Player" || player.ChildCount < 4 || player.GetChild(3).ChildCount < 2) return;
        var group = player.GetChild(3).GetChild(1);
        var cam = player.ChildCount > 1 ? player.GetChild(1) : null;
        int c = group.ChildCount;
        for (int i = 0; i < c; i++)
        {
            var person = group.GetChild(0);
            person.SetParent(null, keepWorld: true);
            person.Name = i.ToString(CultureInfo.InvariantCulture);
            person.MoveTo(person.Position + Rotations.Forward * WalkDistance, WalkSeconds);
            // Released people are no longer in the level; left standing they would pile up across levels.
            World.Destroy(person, WalkSeconds + ReleasedLinger);
            var control = person.GetComponent<PeopleControl>();
            if (cam is null)
            {
                control?.InIDRK();
                continue;
            }
            cam.MoveZ(cam.Position.Z - CameraBack, CameraSeconds).OnComplete(() =>
            {
                if (control.Exists()) control.InIDRK();
            });
        }
    }
}

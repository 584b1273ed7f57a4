using System.Numerics;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Scene;

namespace Waystation.Game.People;

/// <summary>
/// Level data for a level that opens in the facility: a few people are already waiting in the rows, as if the
/// entrance gate had just brought them in (off the broadcasts, waiting spots on), so the stations can be used
/// from the first minute.
/// </summary>
public sealed class WaitingSeed : Behaviour
{
    /// <summary>The person template.</summary>
    public SceneObject? peoplePF;

    /// <summary>The entrance gate whose rows receive the people.</summary>
    public ChangeIDRK? idrk;

    public int count = 4;

    protected override void OnFirstActive()
    {
        if (!peoplePF.Exists() || idrk?.Rows is not { } rows) return;
        for (int i = 0; i < count; i++)
        {
            var person = World.Instantiate(peoplePF, rows);
            person.LocalPosition = ChangeIDRK.Slot(rows.ChildCount - 1);
            // Facing the way in, towards the player.
            person.LocalRotation = Rotations.Euler(new Vector3(0, 180, 0));
            var control = person.GetComponent<PeopleControl>();
            control?.Init(false, i);
            control?.InIDRK();
            if (person.ChildCount > 2) person.GetChild(2).SetActive(true);
        }
        idrk.RightSort();
    }
}

using System.Numerics;
using Waystation.Engine.Scene;

namespace Waystation.Game.People;

/// <summary>
/// The arrival queue on the track: spawns a batch of people as its own children, standing along world z at
/// x 0.1, y 0.12 (their models stand 0.5 lower, on the track). The first batch is two people at z -40 and 10;
/// the next four at -40, -10, 10 and 25; every later one six, 15 apart from -40 to 35.
/// </summary>
public sealed class CreatePeople : Behaviour
{
    public const float StartZ = -40f;
    public const float EndZ = 40f;
    public const float X = 0.1f;
    public const float Y = 0.12f;

    /// <summary>The person template.</summary>
    public SceneObject? peoplePF;

    private int index;

    /// <summary>People this queue has spawned since the level was built.</summary>
    public int Index => index;

    protected override void OnCreate()
    {
        Create(true);
        // The first batch stands until the scanner first lets go.
        Invoke(StopAll, 0.01f);
    }

    public void Create(bool isfirst = false)
    {
        if (!peoplePF.Exists()) return;
        float z = StartZ;
        int n = 0;
        while (z < EndZ)
        {
            var person = World.Instantiate(peoplePF, Owner);
            person.Position = new Vector3(X, Y, z);
            person.GetComponent<PeopleControl>()?.Init(isfirst, n);
            z += isfirst ? 50 : index <= 3 ? 50 - 10 * index : 15;
            index++;
            n++;
        }
    }

    public void StopAll() => PeopleControl.stop.Invoke();

    public void Recover() => PeopleControl.recover.Invoke();
}

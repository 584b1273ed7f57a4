using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Game.Economy;

namespace Waystation.Game.Tests;

/// <summary>
/// Unlock zones built in code as a designer lays them out: the zone object with a 2.6-wide trigger box,
/// child 0 the pad with its price label, child 1 the content, hidden until the zone unlocks.
/// </summary>
public static class ZoneFixture
{
    public static NewTrigger AddZone(SceneObject level, string name, BuildType type, int num, int price, Vector3 at,
        bool active = true, bool padShown = true)
    {
        var zone = TestGame.Child(level, name);
        zone.LocalPosition = at;
        zone.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2.6f, 2, 2.6f), center = new Vector3(0, 1, 0) });
        var pad = TestGame.Child(zone, "Pad");
        pad.AddComponent(new MeshRenderer { mesh = PrimitiveMesh.Box, size = new Vector3(2.6f, 0.06f, 2.6f) });
        var label = TestGame.Child(pad, "Price");
        label.LocalPosition = new Vector3(0, 2.5f, 0);
        var content = TestGame.Child(zone, "Content");
        content.AddComponent(new MeshRenderer { mesh = PrimitiveMesh.Box, size = Vector3.One });
        content.SetActive(false);
        var trigger = zone.AddComponent(new NewTrigger
        {
            buildType = type,
            typeNum = num,
            needMaxNum = price,
            numText = label.AddComponent(new WorldLabel()),
        });
        pad.SetActive(padShown);
        zone.SetActive(active);
        return trigger;
    }

    /// <summary>The live copy of a zone of the level template, by the zone object's name.</summary>
    public static NewTrigger Zone(this TestGame game, string name) =>
        game.Level.FindDescendant(name)?.GetComponent<NewTrigger>() ?? throw new InvalidOperationException($"no zone '{name}' in the level");

    public static SceneObject Pad(this NewTrigger zone) => zone.Owner.GetChild(0);

    public static SceneObject Content(this NewTrigger zone) => zone.Owner.GetChild(1);

    public static string Label(this NewTrigger zone) => zone.numText!.text;
}

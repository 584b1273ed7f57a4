using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Economy;
using Waystation.Game.Player;

namespace Waystation.Game.Tests;

/// <summary>Level pieces of the carrying tests: a shop spot, a brush source with its brush template, a player with a hand.</summary>
public static class CarryFixture
{
    /// <summary>Where the hand anchor sits on the stand-in player body.</summary>
    public static readonly Vector3 HandOffset = new(0, 0, 0.3f);

    /// <summary>A 2 x 2 trigger pad on the level floor that opens the game's shop panel.</summary>
    public static SceneObject AddShopSpot(TestGame game, SceneObject level, Vector3 at)
    {
        var spot = TestGame.Child(level, "ShopSpot");
        spot.LocalPosition = at;
        spot.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2, 1, 2), center = new Vector3(0, 0.5f, 0) });
        spot.AddComponent(new MeshRenderer { mesh = PrimitiveMesh.Box, size = new Vector3(2, 0.05f, 2) });
        spot.AddComponent(new LevelUpManager { shopPanel = game.Shop.Panel, closeBtn = game.Shop.Close });
        return spot;
    }

    /// <summary>A brush: an <see cref="ItemControl"/> of type ori and four looks (child k is the look of type k, only look 0 shown).</summary>
    public static SceneObject BrushTemplate()
    {
        var brush = new SceneObject("Brush");
        brush.AddComponent(new ItemControl { type = ItemType.ori });
        for (int k = 0; k < 4; k++)
        {
            var look = TestGame.Child(brush, "Look" + k);
            look.AddComponent(new MeshRenderer { mesh = PrimitiveMesh.Box, size = new Vector3(0.5f, 0.15f, 0.25f) });
            look.SetActive(k == 0);
        }
        return brush;
    }

    /// <summary>
    /// A brush source: the station object with its trigger volume; child 0 the conveyor, child 1 the pile,
    /// child 2 the pile's slot markers, child 3 the spawn point and child 4 the end of the conveyor.
    /// </summary>
    public static SceneObject AddBrushSource(SceneObject level, Vector3 at, int markers = 4, string name = "BrushSource")
    {
        var station = TestGame.Child(level, name);
        station.LocalPosition = at;
        station.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(3, 2, 3), center = new Vector3(0, 1, 0) });
        var conveyor = TestGame.Child(station, "Conveyor");
        conveyor.AddComponent(new MeshRenderer { mesh = PrimitiveMesh.Box, offset = new Vector3(-2.1f, 0.2f, 0), size = new Vector3(2, 0.4f, 0.6f) });
        TestGame.Child(station, "Pile");
        var slots = TestGame.Child(station, "Slots");
        for (int k = 0; k < markers; k++)
        {
            var marker = TestGame.Child(slots, "Slot" + k);
            marker.LocalPosition = new Vector3(k % 2 == 0 ? -0.3f : 0.3f, 0.1f, k < 2 ? -0.3f : 0.3f);
        }
        var spawn = TestGame.Child(station, "SpawnPoint");
        spawn.LocalPosition = new Vector3(-3, 0.5f, 0);
        var end = TestGame.Child(station, "EndPoint");
        end.LocalPosition = new Vector3(-1.2f, 0.5f, 0);
        station.AddComponent(new BrushSpawner { brushPF = BrushTemplate(), spawnPos = spawn, endPos = end });
        return station;
    }

    /// <summary>The stand-in player body with a hand anchor ("Hand") carrying the <see cref="PlayerHand"/>.</summary>
    public static PlayerHand SpawnPlayerWithHand(this TestGame game, Vector3 at)
    {
        var body = game.SpawnPlayerBody(at);
        var anchor = game.Scene.CreateObject("Hand", body);
        anchor.LocalPosition = HandOffset;
        return anchor.AddComponent<PlayerHand>();
    }

    /// <summary>Presses and releases the pointer over <paramref name="button"/>, one frame each, as a player's click; fails unless it clicked (or, with <paramref name="expectClick"/> false, unless it did not).</summary>
    public static void Click(this TestGame game, Button button, bool expectClick = true)
    {
        var canvas = button.Owner.GetComponentInParent<Canvas>()!;
        var point = canvas.WorldToScreen(button.Owner.Position);
        int clicks = UIEventSystem.For(game.Scene).Clicks;
        // Scripted pointer points are given with the origin at the bottom-left, as the engine reads them.
        game.Host.Input.Press(point);
        game.Host.RunFrame();
        game.Host.Input.Release();
        game.Host.RunFrame();
        int expected = clicks + (expectClick ? 1 : 0);
        Assert.True(UIEventSystem.For(game.Scene).Clicks == expected, $"the pointer's click on '{button.Owner.Name}' went otherwise than expected");
    }
}

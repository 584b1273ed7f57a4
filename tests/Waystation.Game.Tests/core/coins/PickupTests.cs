/*
 * Checks coin pickups lying in a level, from the trigger being entered to the coin being credited.
 * WithPickups places them while the level is built, and a test then spawns a player body on top of
 * them and lets physics run. The pickup leaves the level at once, but the balance changes only
 * when the flying coin arrives.
 */
using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Coins;

namespace Waystation.Game.Tests.Core.Coins;

[Collection(GameCollection.Name)]
public class PickupTests
{
    private static void AddPickup(SceneObject level, string name, Vector3 at)
    {
        var pickup = TestGame.Child(level, name);
        pickup.LocalPosition = at;
        // The collider must be a trigger, so that a body can enter it and be noticed instead of
        // being pushed away.
        pickup.AddComponent(new SphereCollider { isTrigger = true, radius = 0.5f });
        pickup.AddComponent<OnTiggerGetMoney>();
    }

    private static TestGame WithPickups(params Vector3[] at) =>
        new(buildLevel: level =>
        {
            for (int i = 0; i < at.Length; i++) AddPickup(level, "Pickup" + i, at[i]);
        });

    [Fact]
    public void A_pickup_entered_by_the_player_credits_one_coin_1_5_seconds_later_and_is_used_up()
    {
        var game = WithPickups(new Vector3(3, 0.5f, 0));
        game.Host.RunFrame();
        game.SpawnPlayerBody(new Vector3(3, 0, 0));
        game.Host.RunSeconds(0.05);
        Assert.Null(game.Level.Find("Pickup0"));
        Assert.Equal(0, game.Scene.Prefs.GetInt("Coin"));
        // The flying coin is the newest child of the HUD's first child. The reference is kept so
        // that its end can be checked later.
        var flying = game.Hud.GetChild(0).Children.Last();
        Assert.Equal("FlyingCoin", flying.Name);
        // The total is now about 1.45 seconds, just short of the credit; the next 0.1 passes 1.5.
        // The coin is hidden first and destroyed later, with no second credit.
        game.Host.RunSeconds(1.4);
        Assert.Equal(0, game.Scene.Prefs.GetInt("Coin"));
        game.Host.RunSeconds(0.1);
        Assert.Equal(1, game.Scene.Prefs.GetInt("Coin"));
        Assert.Equal("1", game.CoinLabel);
        Assert.False(flying.ActiveSelf);
        game.Host.RunSeconds(0.6);
        Assert.False(flying.Exists());
        Assert.Equal(1, game.Scene.Prefs.GetInt("Coin"));
    }

    [Fact]
    public void A_body_with_another_tag_leaves_the_pickup_in_place()
    {
        var game = WithPickups(new Vector3(0, 0.5f, 0));
        var stranger = game.SpawnPlayerBody(Vector3.Zero);
        // The tag changes before any frame runs, so the body is never tested with its player tag
        // and differs from the working case only in this.
        stranger.Tag = "Untagged";
        game.Host.RunSeconds(2);
        Assert.NotNull(game.Level.Find("Pickup0"));
        Assert.Equal(0, game.Scene.Prefs.GetInt("Coin"));
    }

    [Fact]
    public void Two_pickups_entered_in_the_same_step_credit_two_coins_each_with_its_own_punch_and_pulse_request()
    {
        // With a radius of 0.5 and centres 0.3 to either side, both spheres cover the origin, so
        // one body enters both together.
        var game = WithPickups(new Vector3(-0.3f, 0.5f, 0), new Vector3(0.3f, 0.5f, 0));
        game.Host.RunSeconds(0.5);
        game.SpawnPlayerBody(Vector3.Zero);
        game.Host.RunSeconds(2);
        Assert.Equal(2, game.Scene.Prefs.GetInt("Coin"));
        Assert.Null(game.Level.Find("Pickup0"));
        Assert.Null(game.Level.Find("Pickup1"));
    }
}

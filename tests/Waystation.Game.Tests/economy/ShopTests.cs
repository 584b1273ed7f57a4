/*
 * Checks the shop's rules on a small built scene: prices, purchases, tints, the opening and
 * closing of the panel, and how the hand and the brush source use the upgrade levels. A test seeds
 * a preference store with coins and levels, builds a game with one shop spot around it, and then
 * either moves a player body on and off the spot or calls the shop directly. Results are read from
 * the shop fixture, the wallet and the store. The price steps are 20, 50 and 100, with level 3 as
 * the top.
 */
using System.Numerics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Game.Core.Coins;
using Waystation.Game.Economy;
using Waystation.Game.Player;

namespace Waystation.Game.Tests.Economy;

/// <summary>
/// The shop slot and the wallet are static, so these tests share one collection, whose tests xUnit
/// does not run side by side.
/// </summary>
[Collection(GameCollection.Name)]
public class ShopTests
{
    private static readonly Vector3 SpotAt = new(5, 0, 5);

    /// <summary>
    /// The levels fill the keys NEEDMONEY0, NEEDMONEY1 and so on in order; any left out get no key,
    /// which is how a fresh profile is made. The store must be ready before the game is built, and
    /// the first frame lets the scene start.
    /// </summary>
    private static TestGame ShopGame(int coins, params int[] levels)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("Coin", coins);
        for (int i = 0; i < levels.Length; i++) prefs.SetInt("NEEDMONEY" + i, levels[i]);
        var game = new TestGame(prefs: prefs, build: (g, level) => CarryFixture.AddShopSpot(g, level, SpotAt));
        game.Host.RunFrame();
        return game;
    }

    /// <summary>Walks the stand-in player onto the shop spot and waits until the panel has popped in.</summary>
    private static SceneObject StepOnSpot(TestGame game)
    {
        var player = game.SpawnPlayerBody(SpotAt);
        // The parts have reached full size after half a second, so 0.6 leaves a margin before
        // anything is clicked.
        game.Host.RunSeconds(0.6);
        return player;
    }

    /// <summary>
    /// Checks all that a row shows at once: price text, clickability and the tint of both images. A
    /// greyed row is 0.4 in each colour channel but keeps alpha 1.
    /// </summary>
    private static void AssertRow(ShopFixture shop, int k, string label, bool buyable)
    {
        Assert.Equal(label, shop.Prices[k].text);
        Assert.Equal(buyable, shop.Buttons[k].interactable);
        var tint = buyable ? new Color(1, 1, 1, 1) : new Color(0.4f, 0.4f, 0.4f, 1);
        Assert.Equal(tint, shop.Tints[k].color);
        Assert.Equal(tint, shop.Icons[k].color);
    }

    /// <summary>
    /// The two balances sit on either side of the first price: 19 is one short and 20 is just
    /// enough. The player never steps on the spot, so the rows must be filled in without the panel
    /// being opened.
    /// </summary>
    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    public void A_fresh_shop_asks_20_for_every_upgrade_and_lights_only_what_the_balance_covers(int coins, bool buyable)
    {
        var game = ShopGame(coins);
        for (int k = 0; k < 3; k++)
        {
            AssertRow(game.Shop, k, "20", buyable);
            // The panel writes the missing level keys as 0.
            Assert.True(game.Scene.Prefs.HasKey("NEEDMONEY" + k));
            Assert.Equal(0, game.Scene.Prefs.GetInt("NEEDMONEY" + k));
        }
    }

    [Fact]
    public void The_spot_opens_the_panel_with_its_close_button_popping_in_and_leaving_closes_both()
    {
        var game = ShopGame(0);
        Assert.False(game.Shop.Panel.ActiveSelf);
        Assert.False(game.Shop.Close.ActiveSelf);

        var player = game.SpawnPlayerBody(SpotAt);
        game.Host.RunFrame();
        Assert.True(game.Shop.Panel.ActiveSelf);
        Assert.True(game.Shop.Close.ActiveSelf);
        // One frame after arrival the first part must still be at half size or less, which tells a
        // pop-in from a panel that simply appears.
        Assert.InRange(game.Shop.Panel.GetChild(0).LocalScale.X, 0f, 0.5f);
        game.Host.RunSeconds(0.5);
        foreach (var child in game.Shop.Panel.Children) Assert.Equal(Vector3.One, child.LocalScale);

        player.Position = new Vector3(-5, 0, -5);
        game.Host.RunFrame();
        Assert.False(game.Shop.Panel.ActiveSelf);
        Assert.False(game.Shop.Close.ActiveSelf);

        // Coming back pops the parts in again from nothing.
        player.Position = SpotAt;
        game.Host.RunFrame();
        Assert.True(game.Shop.Panel.ActiveSelf);
        Assert.True(game.Shop.Panel.GetChild(1).LocalScale.X < 0.5f);
    }

    [Fact]
    public void Buying_upgrade_0_with_25_coins_leaves_5_and_raises_the_capacity_to_3_at_once()
    {
        var game = ShopGame(25);
        var hand = game.SpawnPlayerWithHand(new Vector3(-5, 0, -5));
        game.Host.RunFrame();
        Assert.Equal(2, PlayerHand.MaxItmeNum);
        // The hand hangs below the body, so the parent is moved onto the spot, not the hand
        // itself.
        hand.Owner.Parent!.Position = SpotAt;
        game.Host.RunSeconds(0.6);

        game.Click(game.Shop.Buttons[0]);

        Assert.Equal(5, MCoin.Coin);
        Assert.Equal("5", game.CoinLabel);
        Assert.Equal(1, game.Scene.Prefs.GetInt("NEEDMONEY0"));
        Assert.Equal(3, PlayerHand.MaxItmeNum);
        // After 25 - 20 = 5 coins the bought row asks for its second step, 50. Row 1 was
        // affordable before and must turn grey too, so a purchase has to refresh every row.
        AssertRow(game.Shop, 0, "50", buyable: false);
        AssertRow(game.Shop, 1, "20", buyable: false);
    }

    [Fact]
    public void Three_steps_cost_20_50_and_100_and_then_the_upgrade_shows_MAX_and_stays_grey()
    {
        var game = ShopGame(1000);
        StepOnSpot(game);
        for (int step = 0; step < 3; step++) game.Click(game.Shop.Buttons[2]);
        // 20 + 50 + 100 = 170 for the three steps.
        Assert.Equal(1000 - 170, MCoin.Coin);
        Assert.Equal(3, LevelUpUI.ins!.GetLevel(2));
        AssertRow(game.Shop, 2, "MAX", buyable: false);
        AssertRow(game.Shop, 0, "20", buyable: true);

        // The button is disabled at the top level, so the helper is told not to expect the click
        // to arrive.
        game.Click(game.Shop.Buttons[2], expectClick: false);
        Assert.Equal(830, MCoin.Coin);
        Assert.Equal(3, LevelUpUI.ins.GetLevel(2));
    }

    [Fact]
    public void A_balance_that_falls_while_the_panel_is_open_keeps_the_old_tint_and_the_stale_button_buys_nothing()
    {
        var game = ShopGame(25);
        var player = StepOnSpot(game);
        AssertRow(game.Shop, 1, "20", buyable: true);

        // Drops the balance from 25 to 15, below the price of 20, without going through the shop.
        MCoin.GetCoin(-10);
        game.Host.RunFrame();
        // The panel is not brought up to date by the wallet, so the button still looks and acts buyable.
        AssertRow(game.Shop, 1, "20", buyable: true);
        game.Click(game.Shop.Buttons[1]);
        Assert.Equal(15, MCoin.Coin);
        Assert.Equal(0, LevelUpUI.ins!.GetLevel(1));
        Assert.Equal("20", game.Shop.Prices[1].text);

        // Stepping on the spot again shows the truth.
        player.Position = new Vector3(-5, 0, -5);
        game.Host.RunFrame();
        player.Position = SpotAt;
        game.Host.RunFrame();
        AssertRow(game.Shop, 1, "20", buyable: false);
    }

    /// <summary>
    /// Calls the purchase directly, past the greyed button, so the method's own checks are tested:
    /// level 3 and a stored 5 are at or above the top, -1 and 3 name no upgrade, and 99 coins are
    /// one short of the third step.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 500)]
    [InlineData(1, 5, 500)]
    [InlineData(-1, 0, 500)]
    [InlineData(3, 0, 500)]
    [InlineData(2, 2, 99)]
    public void A_purchase_past_the_top_level_or_beyond_the_balance_changes_nothing(int upgrade, int storedLevel, int coins)
    {
        var game = ShopGame(coins, storedLevel, storedLevel, storedLevel);
        int pulses = game.Host.Haptics.Pulses;
        game.Host.RunFrames(5);

        LevelUpUI.ins!.OnBtnClick(upgrade);

        Assert.Equal(coins, MCoin.Coin);
        // All three keys are compared, so a write to the wrong upgrade would show as well.
        for (int k = 0; k < 3; k++) Assert.Equal(storedLevel, game.Scene.Prefs.GetInt("NEEDMONEY" + k));
        Assert.Equal(pulses, game.Host.Haptics.Pulses);
    }

    /// <summary>
    /// Capacity is 2 plus the level, and the brush cycle falls from 2.0 to 1.7 seconds over three
    /// levels. No frame runs between storing and reading, so both values must be worked out on
    /// demand and not cached.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2.0f)]
    [InlineData(3, 5, 1.7f)]
    public void Upgrade_levels_are_read_afresh_by_the_hand_and_the_brush_source(int level, int capacity, float cycle)
    {
        var game = ShopGame(0);
        game.Scene.Prefs.SetInt("NEEDMONEY0", level);
        game.Scene.Prefs.SetInt("NEEDMONEY1", level);
        Assert.Equal(capacity, PlayerHand.MaxItmeNum);
        Assert.Equal(cycle, BrushSpawner.InsNeedTime, 4);
    }

    [Fact]
    public void Without_a_shop_every_upgrade_reads_as_its_stored_level()
    {
        var game = ShopGame(0);
        game.Scene.Prefs.SetInt("NEEDMONEY0", 2);
        // Removing the component empties the static slot, and from then on the level comes from
        // the store: 2 gives a capacity of 2 + 2 = 4.
        game.Shop.Root.RemoveComponent(game.Shop.Ui);
        Assert.Null(LevelUpUI.ins);
        Assert.Equal(2, LevelUpUI.Level(0));
        Assert.Equal(4, PlayerHand.MaxItmeNum);
    }

    /// <summary>
    /// Records what the shop slot holds while the level's behaviours are being created. The field
    /// is static because the instance is made inside the level builder, out of the test's reach.
    /// </summary>
    private sealed class CreationProbe : Behaviour
    {
        public static LevelUpUI? Seen;

        protected override void OnCreate() => Seen = LevelUpUI.ins;
    }

    [Fact]
    public void The_shop_slot_is_set_before_the_level_built_by_the_root_creates_its_behaviours()
    {
        // Cleared first, since a value left by an earlier game would let the test pass without the
        // probe having run.
        CreationProbe.Seen = null;
        var game = new TestGame(buildLevel: level => TestGame.Child(level, "Probe").AddComponent<CreationProbe>());
        Assert.NotNull(CreationProbe.Seen);
        Assert.Same(game.Shop.Ui, CreationProbe.Seen);
    }
}

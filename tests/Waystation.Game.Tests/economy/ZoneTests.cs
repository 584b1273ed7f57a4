/*
 * Checks how standing on a zone's pad pays its price, how unlocking spreads to dependent zones,
 * and how both survive a restart. Tests build either one zone or a graph of three on a seeded
 * preference store, place a player and advance the game in fixed steps, so that payments can be
 * counted. A zone keeps its remaining price in the store under its build type and number, such as
 * bed0, and a value of zero or less means unlocked. Unlocks are announced through a static
 * broadcast, which zones join when created and must leave with their level.
 */
using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;
using Waystation.Game.Economy;

namespace Waystation.Game.Tests.Economy;

/// <summary>
/// The unlock broadcast and the wallet are static, so a test running alongside would disturb the
/// counts; sharing a collection keeps the tests in sequence.
/// </summary>
[Collection(GameCollection.Name)]
public class ZoneTests
{
    /// <summary>
    /// The three pads stand well apart, so a player on one pays only that one, and the fourth point
    /// lies off them all.
    /// </summary>
    private static readonly Vector3 AAt = new(-5, 0, 0);
    private static readonly Vector3 BAt = new(0, 0, 5);
    private static readonly Vector3 CAt = new(5, 0, 0);
    private static readonly Vector3 Away = new(0, 0, -7);

    // One physics step a frame, so that steps can be counted frame by frame.
    private const float Step = 0.02f;

    /// <summary>
    /// Builds a store in memory. Zone keys left out stand for a new game, where each zone writes
    /// its full price when it is created.
    /// </summary>
    private static PreferenceStore Store(int coins, params (string Key, int Value)[] stored)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("Coin", coins);
        foreach (var (key, value) in stored) prefs.SetInt(key, value);
        return prefs;
    }

    private static TestGame OneZone(PreferenceStore prefs, int price)
    {
        var game = new TestGame(prefs: prefs, frameSeconds: Step,
            buildLevel: level => ZoneFixture.AddZone(level, "A", BuildType.bed, 0, price, AAt));
        game.Host.RunFrame();
        return game;
    }

    /// <summary>Counts the broadcasts it hears from its creation on: one for each unlock.</summary>
    private sealed class BroadcastCounter : Behaviour
    {
        /// <summary>
        /// Kept in a field because leaving needs the very delegate that joined; a second lambda
        /// with the same body would be a different one.
        /// </summary>
        private Checked? hear;

        public int Heard;

        protected override void OnCreate() => NewTrigger.check.Join(hear = () => Heard++);

        protected override void OnDestroy() => NewTrigger.check.Leave(hear!);
    }

    /// <summary>A offered from the start; B after A; C after both A and B, its pad hidden until then.</summary>
    private static TestGame Graph(PreferenceStore prefs)
    {
        // B and C begin switched off and are reached through nextUnlock, while topNeed decides
        // whether they are offered. A switches on both, so C becomes active while B is still
        // locked, the state the tests need to tell active from offered.
        var game = new TestGame(prefs: prefs, frameSeconds: Step, buildLevel: level =>
        {
            // The counter is added ahead of the zones, so that it is already listening when stored
            // prices unlock some of them at the start.
            TestGame.Child(level, "Counter").AddComponent<BroadcastCounter>();
            var a = ZoneFixture.AddZone(level, "A", BuildType.bed, 0, 10, AAt);
            var b = ZoneFixture.AddZone(level, "B", BuildType.bed, 1, 10, BAt, active: false);
            var c = ZoneFixture.AddZone(level, "C", BuildType.sec, 0, 10, CAt, active: false, padShown: false);
            b.topNeed.Add(a);
            c.topNeed.Add(a);
            c.topNeed.Add(b);
            a.nextUnlock.Add(b);
            a.nextUnlock.Add(c);
            b.nextUnlock.Add(c);
        });
        game.Host.RunFrame();
        return game;
    }

    /// <summary>Runs frames, collecting every money token that was thrown meanwhile.</summary>
    private static void Run(TestGame game, double seconds, HashSet<SceneObject>? tokens = null)
    {
        // The small allowance absorbs rounding in the summed frame times, which could otherwise
        // leave the clock a hair short of the end and cost an extra frame.
        double end = game.Scene.Time.Now + seconds - 1e-9;
        while (game.Scene.Time.Now < end)
        {
            game.Host.RunFrame();
            if (tokens is null) continue;
            // Tokens are roots of the scene, recognised by their name. One lives for several
            // frames, and the set keeps it from being counted twice; a token that came and went
            // within one frame would be missed.
            foreach (var root in game.Scene.Roots)
                if (root.Name.StartsWith("HeartToken", StringComparison.Ordinal)) tokens.Add(root);
        }
    }

    /// <summary>
    /// Unlocking swaps the pad for the content and removes the zone's collider, so standing there
    /// can no longer trigger a payment.
    /// </summary>
    private static void AssertUnlocked(NewTrigger zone)
    {
        Assert.True(zone.IsUnlocked);
        Assert.False(zone.Pad().ActiveSelf);
        Assert.True(zone.Content().ActiveSelf);
        Assert.Null(zone.Owner.GetComponent<Collider>());
    }

    /// <summary>
    /// The amount moved is min(price, balance). With price 30 and 1000 coins, 30 are paid and the
    /// zone unlocks; with price 50 and 12 coins, the wallet empties and 50 - 12 = 38 remain to be
    /// paid.
    /// </summary>
    [Theory]
    [InlineData(30, 1000, 970, "0", true)]
    [InlineData(50, 12, 0, "38", false)]
    public void Standing_a_second_moves_the_smaller_of_balance_and_price(int price, int coins, int left, string label, bool unlocks)
    {
        var game = OneZone(Store(coins), price);
        var zone = game.Zone("A");
        Assert.Equal(price.ToString(), zone.Label());
        Assert.Equal(price, game.Scene.Prefs.GetInt("bed0"));

        game.SpawnPlayer(AAt);
        var tokens = new HashSet<SceneObject>();
        Run(game, 0.5, tokens);
        int moved = Math.Min(price, coins);
        // Half a second of standing moves about half of it.
        Assert.InRange(coins - MCoin.Coin, moved / 2 - 2, moved / 2 + 2);
        Assert.Equal((price - (coins - MCoin.Coin)).ToString(), zone.Label());

        // Brings the stay to 1.1 seconds, a little over the one second in which the whole amount
        // moves.
        Run(game, 0.6, tokens);
        Assert.Equal(left, MCoin.Coin);
        Assert.Equal(label, zone.Label());
        Assert.Equal(int.Parse(label), game.Scene.Prefs.GetInt("bed0"));
        Assert.Equal(unlocks, zone.IsUnlocked);
        if (unlocks) AssertUnlocked(zone);
        else Assert.True(zone.Pad().ActiveSelf);
        // At most one token a physics step, and one for each step that took a coin.
        Assert.InRange(tokens.Count, 1, moved);
    }

    /// <summary>
    /// The amount is min(100000, 10000) = 10000 in a second, which would be 200 for a step of 0.02
    /// seconds, so the cap of 100 decides.
    /// </summary>
    [Fact]
    public void A_physics_step_takes_at_most_100_coins_and_throws_one_token()
    {
        var game = OneZone(Store(100_000), 10_000);
        game.SpawnPlayer(AAt);
        var tokens = new HashSet<SceneObject>();
        // A few steps pass first, so that the measured ones all fall within a payment that is
        // under way.
        Run(game, Step * 3, tokens);
        int before = MCoin.Coin;
        int tokensBefore = tokens.Count;
        for (int step = 0; step < 10; step++)
        {
            Run(game, Step, tokens);
            Assert.Equal(before - 100 * (step + 1), MCoin.Coin);
        }
        Assert.Equal(tokensBefore + 10, tokens.Count);
    }

    [Fact]
    public void Pressing_stops_the_payment_at_once_and_lifting_the_finger_resumes_it()
    {
        var game = OneZone(Store(1000), 50);
        game.SpawnPlayer(AAt);
        Run(game, 0.3);
        int paid = 1000 - MCoin.Coin;
        // 50 coins a second for 0.3 seconds is about 15.
        Assert.InRange(paid, 10, 20);

        // A press with no drag leaves the character where it stands.
        game.Host.Input.Press(game.ScreenAt(new Vector2(0, -200)));
        Run(game, 1);
        Assert.Equal(1000 - paid, MCoin.Coin);

        game.Host.Input.Release();
        Run(game, 0.2);
        // At 50 a second, 0.2 seconds give about 10 more. Had the pressed second counted as
        // standing, the rest of the price would have gone at once, above the upper limit of 12.
        Assert.True(1000 - MCoin.Coin > paid);
        // Standing while pressed gathered no time: the pace is still 50 a second, not a burst.
        Assert.InRange(1000 - MCoin.Coin, paid + 5, paid + 12);
    }

    [Fact]
    public void Leaving_scales_the_pad_back_and_a_new_visit_starts_the_pace_afresh()
    {
        var game = OneZone(Store(20), 1000);
        var zone = game.Zone("A");
        var player = game.SpawnPlayer(AAt);
        Run(game, 0.4);
        Assert.Equal(new Vector3(NewTrigger.PadGrow), zone.Pad().LocalScale);
        // The pace is min(20, 1000) = 20 coins a second, so 0.4 seconds take about 8.
        int first = 20 - MCoin.Coin;
        Assert.InRange(first, 6, 9);

        player.Position = Away;
        Run(game, 0.4);
        Assert.Equal(Vector3.One, zone.Pad().LocalScale);

        // 1 / min(balance, price) a coin again: the rest of the balance in about a second, half of it in half,
        // not faster for the coins the last visit took.
        player.Position = AAt;
        int left = MCoin.Coin;
        Run(game, 0.5);
        Assert.InRange(left - MCoin.Coin, left / 2 - 2, left / 2 + 1);
        Run(game, 0.6);
        Assert.Equal(0, MCoin.Coin);
        // All 20 coins went into the price over the two visits: 1000 - 20 = 980.
        Assert.Equal("980", zone.Label());
    }

    [Fact]
    public void A_new_game_writes_every_created_zone_price_and_flushes_it_at_once()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        var prefs = PreferenceStore.Open(path);
        // Delays the ordinary flush far beyond the test, so finding the price in the file proves
        // that the zones forced a write.
        prefs.FlushDelay = 1000;
        var game = Graph(prefs);
        Assert.Equal(10, prefs.GetInt("bed0"));
        // Zones that are not switched on yet are not created yet.
        Assert.False(prefs.HasKey("bed1"));
        Assert.Contains("bed0", File.ReadAllText(path));
        Assert.True(game.Zone("A").Offered);
        Assert.False(game.Zone("B").Offered);
    }

    [Fact]
    public void A_zone_with_two_prerequisites_is_offered_only_after_the_second_unlocks_and_takes_nothing_before()
    {
        var game = Graph(Store(1000));
        var player = game.SpawnPlayer(AAt);
        Run(game, 1.2);
        var c = game.Zone("C");
        AssertUnlocked(game.Zone("A"));
        Assert.True(game.Zone("B").Offered);
        // A switched C on, but B is still locked: its pad stays hidden and standing on the spot costs nothing.
        Assert.True(c.Owner.ActiveSelf);
        Assert.False(c.Offered);
        // Taken after A's payment, so any change from here on could only come from standing on C.
        int balance = MCoin.Coin;
        player.Position = CAt;
        Run(game, 1);
        Assert.Equal(balance, MCoin.Coin);
        Assert.Equal("10", c.Label());
        Assert.Equal(Vector3.One, c.Pad().LocalScale);

        player.Position = BAt;
        Run(game, 1.2);
        AssertUnlocked(game.Zone("B"));
        Assert.True(c.Offered);
        // C's pad is shown by B's unlock and grows into place, so its size is checked once the pop
        // is over.
        Run(game, NewTrigger.PopSeconds);
        Assert.Equal(Vector3.One, c.Pad().LocalScale);

        player.Position = CAt;
        Run(game, 1.2);
        AssertUnlocked(c);
        Assert.Equal(1000 - 30, MCoin.Coin);
    }

    [Fact]
    public void A_restart_restores_unlocked_zones_once_and_offers_their_dependants()
    {
        // Both stored prices mean unlocked, 0 exactly and -3 as a value below it. The wallet is
        // empty, so nothing here can be paid for.
        var prefs = Store(0, ("bed0", 0), ("bed1", -3));
        var game = Graph(prefs);
        var (a, b, c) = (game.Zone("A"), game.Zone("B"), game.Zone("C"));
        AssertUnlocked(a);
        AssertUnlocked(b);
        Assert.True(c.Offered);
        Assert.Equal(10, prefs.GetInt("sec0"));
        Run(game, 0.6);
        // Each content popped once and has grown to its full size.
        Assert.Equal(Vector3.One, a.Content().LocalScale);
        Assert.Equal(Vector3.One, b.Content().LocalScale);
        Assert.Equal(Vector3.One, c.Pad().LocalScale);
        // One broadcast for each unlock: B, reached by A's cascade, does not unlock again in its own first step.
        Assert.Equal(2, game.Level.FindDescendant("Counter")!.GetComponent<BroadcastCounter>()!.Heard);
    }

    [Fact]
    public void Payments_survive_a_restart_through_the_store()
    {
        var prefs = Store(0);
        var game = Graph(prefs);
        game.SpawnPlayer(AAt);
        // With no coins, a second on the pad must leave the price at 10.
        Run(game, 1);
        Assert.Equal(10, prefs.GetInt("bed0"));
        // Writing the store changes the balance that zones pay from, and all 4 coins go into the
        // price: 10 - 4 = 6.
        prefs.SetInt("Coin", 4);
        Run(game, 1);
        Assert.Equal(6, prefs.GetInt("bed0"));

        var again = Graph(prefs);
        Assert.Equal("6", again.Zone("A").Label());
        Assert.True(again.Zone("A").Offered);
    }

    /// <summary>
    /// The second zone is switched off and so would not be created yet, but the clash must be found
    /// all the same, before its key could overwrite the other's price.
    /// </summary>
    [Fact]
    public void Two_zones_with_the_same_key_refuse_the_level_with_one_message()
    {
        var e = Assert.Throws<GameDataException>(() => new TestGame(buildLevel: level =>
        {
            ZoneFixture.AddZone(level, "First", BuildType.sec, 1, 10, AAt);
            ZoneFixture.AddZone(level, "Second", BuildType.sec, 1, 20, BAt, active: false);
        }));
        Assert.Contains("sec1", e.Message);
        Assert.Contains("First", e.Message);
        Assert.Contains("Second", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Zones_of_a_replaced_level_leave_the_broadcast()
    {
        // B and C are switched off and have not joined, so only two listeners are counted.
        var game = Graph(Store(1000));
        // The counter and zone A.
        Assert.Equal(2, NewTrigger.check.Count);
        game.Root.level!.OnLevelChange(true);
        game.Host.RunFrame();
        // Old and new level exist side by side for a while, each with its counter and its zone A.
        // After about ten seconds the old pair must be gone, or the static broadcast would go on
        // calling into a removed level.
        Assert.Equal(4, NewTrigger.check.Count);
        Run(game, 10.2);
        Assert.Equal(2, NewTrigger.check.Count);

        // The new level's zones still work.
        game.SpawnPlayer(AAt);
        Run(game, 1.2);
        AssertUnlocked(game.Zone("A"));
        Assert.True(game.Zone("B").Offered);
    }

    [Fact]
    public void LockTime_blocks_payment_until_the_player_comes_back_after_half_a_second()
    {
        var game = OneZone(Store(1000), 100);
        var zone = game.Zone("A");
        var player = game.SpawnPlayer(AAt);
        Run(game, 0.1);
        zone.LockTime();
        int balance = MCoin.Coin;
        // Time spent standing does not lift the lock: a whole second on the pad takes nothing.
        Run(game, 1);
        Assert.Equal(balance, MCoin.Coin);

        // Stepping off and coming back starts a new visit, and payment begins again within 0.3
        // seconds.
        player.Position = Away;
        Run(game, 0.1);
        player.Position = AAt;
        Run(game, 0.3);
        Assert.True(MCoin.Coin < balance);
    }
}

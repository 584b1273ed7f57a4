/*
 * Checks how MCoin.GetCoin changes the stored balance, its label and the punch animation of the
 * coin icon. The call is static and acts on the current game, so each test builds its TestGame
 * first, then adds coins and advances time to sample the icon's scale.
 */
using System.Numerics;
using Waystation.Engine.Storage;
using Waystation.Game.Core.Coins;

namespace Waystation.Game.Tests.Core.Coins;

[Collection(GameCollection.Name)]
public class CoinTests
{
    [Fact]
    public void Get_coin_adds_any_amount_unclamped_and_shows_it()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("Coin", 3);
        var game = new TestGame(prefs: prefs);
        MCoin.GetCoin(-5);
        Assert.Equal(-2, prefs.GetInt("Coin"));
        Assert.Equal("-2", game.CoinLabel);
    }

    /// <summary>
    /// 2,147,483,600 + 100 would pass int.MaxValue by 53, so the balance stays at the limit; the
    /// negative case mirrors this. The last row shows that a balance at the limit can still go
    /// down.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_600, 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(-2_147_483_600, -100, int.MinValue)]
    [InlineData(int.MaxValue, -1, int.MaxValue - 1)]
    public void The_balance_stops_at_the_integer_limits_instead_of_wrapping(int start, int add, int expected)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("Coin", start);
        var game = new TestGame(prefs: prefs);
        MCoin.GetCoin(add);
        Assert.Equal(expected, prefs.GetInt("Coin"));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), game.CoinLabel);
    }

    [Fact]
    public void The_icon_punches_to_1_5_and_back_to_1_in_0_4_seconds()
    {
        var game = new TestGame();
        game.Host.RunSeconds(1);
        MCoin.GetCoin(1);
        // 0.2 seconds is the middle of the punch, where the scale peaks. Another 0.21 brings the
        // total to 0.41, just past its end.
        game.Host.RunSeconds(0.2);
        Assert.Equal(1.5f, game.CoinIcon.LocalScale.X, 3);
        game.Host.RunSeconds(0.21);
        Assert.Equal(Vector3.One, game.CoinIcon.LocalScale);
    }

    [Fact]
    public void A_second_coin_0_1_seconds_later_starts_a_new_punch_and_the_old_one_does_not_linger()
    {
        var game = new TestGame();
        game.Host.RunSeconds(1);
        // This baseline is compared at the end: an old punch left running beside the new one would
        // keep the count higher.
        int liveBefore = game.Scene.Tweens.LiveCount;
        MCoin.GetCoin(2);
        game.Host.RunSeconds(0.1);
        float mid = game.CoinIcon.LocalScale.X;
        Assert.InRange(mid, 1.1f, 1.5f);
        MCoin.GetCoin(3);
        Assert.Equal("5", game.CoinLabel);
        game.Host.RunFrame();
        // A punch that simply continued would still be growing at this point, so a smaller scale
        // proves the restart from 1.
        Assert.True(game.CoinIcon.LocalScale.X < mid, "the new punch starts again from 1");
        game.Host.RunSeconds(0.5);
        Assert.Equal(Vector3.One, game.CoinIcon.LocalScale);
        Assert.Equal(liveBefore, game.Scene.Tweens.LiveCount);
    }
}

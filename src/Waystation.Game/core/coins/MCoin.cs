using System.Globalization;
using System.Numerics;
using Waystation.Engine.Platform;
using Waystation.Engine.Tweening;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Hud;
using Waystation.Game.Core.Sound;

namespace Waystation.Game.Core.Coins;

/// <summary>The coin wallet: one integer in the preference store. Every change goes through <see cref="GetCoin"/>.</summary>
public static class MCoin
{
    private static Tween scale;

    private static readonly Action<float> SetIconScale = static v => UI_Manager.CoinScale = new Vector3(v);
    private static readonly Action ScaleBack = static () => MainControl.GameScene.Tweens.Value(1.5f, 1f, 0.2f, SetIconScale);

    internal static void ResetStatics() => scale = default;

    /// <summary>The balance; a fresh store gets 0, written and flushed at once. Not clamped at 0: spenders check first.</summary>
    public static int Coin
    {
        get
        {
            var prefs = MainControl.GameScene.Prefs;
            if (!prefs.HasKey("Coin"))
            {
                prefs.SetInt("Coin", 0);
                prefs.Flush();
            }
            return prefs.GetInt("Coin");
        }
        set => MainControl.GameScene.Prefs.SetInt("Coin", value);
    }

    // The balances a game shows, written once when the wallet is first used: every coin that lands would otherwise
    // make a new string, and a balance seen for the first time in the middle of a game would still make one.
    private static readonly string[] balances = [.. Enumerable.Range(0, 2048).Select(n => n.ToString(CultureInfo.InvariantCulture))];

    private static string BalanceText(int n) =>
        (uint)n < (uint)balances.Length ? balances[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds <paramref name="num"/> (which may be negative) to the balance, shows it and punches the coin icon.
    /// The balance stops at the integer limits instead of wrapping round to the other sign.
    /// </summary>
    public static void GetCoin(int num)
    {
        var scene = MainControl.GameScene;
        MainControl.Shake();
        if (num > 0) GameSound.Play(scene, SoundEffect.Coin);
        int before = Coin;
        Coin = (int)Math.Clamp((long)before + num, int.MinValue, int.MaxValue);
        Ledger.Of(scene).Changed(before, Coin);
        UI_Manager.Coin = BalanceText(Coin);
        // The previous scale-up is killed rather than paused: the new punch overwrites the scale in the
        // same frame either way, and a paused tween that nothing resumes would only pile up.
        scale.Kill();
        scale = scene.Tweens.Value(1f, 1.5f, 0.2f, SetIconScale).OnComplete(ScaleBack);
    }
}

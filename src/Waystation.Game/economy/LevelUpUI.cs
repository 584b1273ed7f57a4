using System.Globalization;
using System.Numerics;
using Waystation.Engine.Platform;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using Waystation.Engine.UI;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;
using Waystation.Game.Core.Sound;

namespace Waystation.Game.Economy;

/// <summary>
/// The upgrade shop's panel logic: three upgrades of three steps each, their prices and stored levels.
/// Other behaviours read the levels through <see cref="ins"/> (or <see cref="Level"/>) whenever they need
/// them, so a bought step takes effect at once: 0 carrying capacity, 1 brush cycle, 2 heart interval.
/// </summary>
[ExecutionOrder(-5)]
public sealed class LevelUpUI : Behaviour
{
    public static LevelUpUI? ins;

    /// <summary>Entry k buys the next step of upgrade k.</summary>
    public List<Button> btnsList = [];

    /// <summary>Entry k shows the next price of upgrade k, or "MAX"; its length is the number of upgrades shown.</summary>
    public List<Text> textList = [];

    /// <summary>Entry k is tinted with the state of button k.</summary>
    public List<Image> imgList = [];

    /// <summary>Entry k takes the same tint as entry k of <see cref="imgList"/>.</summary>
    public List<Image> imgList2 = [];

    /// <summary>Entry k shows the current level of upgrade k ("Level 1 of 3"); optional.</summary>
    public List<Text> levelTextList = [];

    /// <summary>Entry k says what the next step of upgrade k does, or that it is complete; optional.</summary>
    public List<Text> nextTextList = [];

    // Row k is upgrade k; entry L is the price of the step from level L to L + 1. The row length is the top level.
    private static readonly int[][] needMoney = [[20, 50, 100], [20, 50, 100], [20, 50, 100]];

    private const string key = "NEEDMONEY";

    public const string MaxLabel = "MAX";

    /// <summary>How many upgrades the shop sells (0 capacity, 1 brush cycle, 2 heart interval).</summary>
    public const int UpgradeCount = 3;

    public static readonly Color Affordable = new(1f, 1f, 1f, 1f);

    public static readonly Color Unaffordable = new(0.4f, 0.4f, 0.4f, 1f);

    internal static void ResetStatics() => ins = null;

    /// <summary>The highest level of upgrade <paramref name="i"/>.</summary>
    public static int MaxLevel(int i) => i >= 0 && i < needMoney.Length ? needMoney[i].Length : 0;

    /// <summary>
    /// The level of upgrade <paramref name="i"/> as the shop reports it; 0 while the game has no shop, so that
    /// stands and hands built without one still work.
    /// </summary>
    public static int Level(int i)
    {
        if (ins.Exists()) return ins.GetLevel(i);
        return MainControl.main.Exists() ? StoredLevel(MainControl.GameScene, i) : 0;
    }

    // The level is first read while the boot scene is still being created: the root builds the level, and its
    // hand and brush sources read upgrade levels, before this behaviour's own creation step. The slot is set as
    // soon as the shop is part of the scene, so that those reads find it.
    protected override void OnSceneEnter(Scene scene)
    {
        base.OnSceneEnter(scene);
        ins = this;
    }

    protected override void OnSceneLeave(Scene scene)
    {
        if (ins == this) ins = null;
        base.OnSceneLeave(scene);
    }

    protected override void OnCreate()
    {
        ins = this;
        Refresh();
        for (int k = 0; k < btnsList.Count; k++)
        {
            int upgrade = k;
            if (!btnsList[k].Exists()) continue;
            btnsList[k].onClick.AddListener(() => OnBtnClick(upgrade));
            btnsList[k].onRefused.AddListener(() => OnRefused(upgrade));
        }
        foreach (var label in nextTextList)
            nextColours.Add(label.Exists() ? label.color : Color.White);
    }

    /// <summary>What upgrade <paramref name="i"/> gives at <paramref name="level"/>, in the player's words.</summary>
    public static string Effect(int i, int level) => i switch
    {
        0 => string.Create(CultureInfo.InvariantCulture, $"carry {level + 2} items"),
        1 => string.Create(CultureInfo.InvariantCulture, $"a brush every {2f - 0.1f * level:0.0} s"),
        2 => string.Create(CultureInfo.InvariantCulture, $"a heart every {11 - 2 * level} s"),
        _ => "",
    };

    /// <summary>The level line of a row: "Level 1 of 3".</summary>
    public static string LevelLabel(int i, int level) => string.Create(CultureInfo.InvariantCulture, $"Level {level} of {MaxLevel(i)}");

    /// <summary>The next-step line of a row: what buying does, or that nothing is left to buy.</summary>
    public static string NextLabel(int i, int level) => level < MaxLevel(i) ? "Next: " + Effect(i, level + 1) : "Complete: " + Effect(i, MaxLevel(i));

    /// <summary>The price of the next step of upgrade <paramref name="i"/>, as its row shows it; null once it is complete.</summary>
    public static int? NextPrice(int i)
    {
        if (i < 0 || i >= needMoney.Length) return null;
        int level = Level(i);
        return level >= 0 && level < needMoney[i].Length ? needMoney[i][level] : null;
    }

    /// <summary>The stored level of upgrade <paramref name="i"/>; 0 when it was never written (nothing is written here).</summary>
    public int GetLevel(int i) => StoredLevel(World, i);

    private static int StoredLevel(Scene scene, int i) => scene.Prefs.GetInt(Key(i), 0);

    // Levels are read on every physics step at a brush source; the keys are made once, not per read.
    private static readonly string[] keys = [.. Enumerable.Range(0, UpgradeCount).Select(k => key + k.ToString(CultureInfo.InvariantCulture))];

    private static string Key(int i) => i >= 0 && i < keys.Length ? keys[i] : key + i.ToString(CultureInfo.InvariantCulture);

    // Every row's lines at every level, and every price, made once: the panel is brought up to date each time it
    // opens, and new strings each time would be garbage for nothing.
    private static readonly string[][] levelLabels = [.. Enumerable.Range(0, UpgradeCount).Select(i => Enumerable.Range(0, MaxLevel(i) + 1).Select(l => LevelLabel(i, l)).ToArray())];
    private static readonly string[][] nextLabels = [.. Enumerable.Range(0, UpgradeCount).Select(i => Enumerable.Range(0, MaxLevel(i) + 1).Select(l => NextLabel(i, l)).ToArray())];
    private static readonly string[][] priceLabels = [.. needMoney.Select(prices => prices.Select(p => p.ToString(CultureInfo.InvariantCulture)).ToArray())];

    private static string Kept(string[][] table, int i, int level, Func<int, int, string> make) =>
        i >= 0 && i < table.Length && level >= 0 && level < table[i].Length ? table[i][level] : make(i, level);

    /// <summary>Brings prices, button states and tints up to date.</summary>
    public void Refresh()
    {
        var prefs = World.Prefs;
        int shown = Math.Min(textList.Count, needMoney.Length);
        for (int k = 0; k < shown; k++)
        {
            if (!prefs.HasKey(Key(k))) prefs.SetInt(Key(k), 0);
            int level = prefs.GetInt(Key(k));
            bool canBuy;
            string label;
            if (level >= 0 && level < needMoney[k].Length)
            {
                int price = needMoney[k][level];
                label = priceLabels[k][level];
                canBuy = MCoin.Coin >= price;
            }
            else
            {
                label = MaxLabel;
                canBuy = false;
            }
            if (textList[k].Exists()) textList[k].text = label;
            if (k < levelTextList.Count && levelTextList[k].Exists()) levelTextList[k].text = Kept(levelLabels, k, Math.Clamp(level, 0, MaxLevel(k)), LevelLabel);
            if (k < nextTextList.Count && nextTextList[k].Exists() && !ShowsRefusal(k)) nextTextList[k].text = Kept(nextLabels, k, Math.Clamp(level, 0, MaxLevel(k)), NextLabel);
            if (k < btnsList.Count && btnsList[k].Exists()) btnsList[k].interactable = canBuy;
            var tint = canBuy ? Affordable : Unaffordable;
            if (k < imgList.Count && imgList[k].Exists()) imgList[k].color = tint;
            if (k < imgList2.Count && imgList2[k].Exists()) imgList2[k].color = tint;
        }
    }

    /// <summary>How long a refused row shows its reason before its next-step line comes back.</summary>
    public const float RefusalSeconds = 1.6f;

    public const float ShakeSeconds = 0.4f;

    /// <summary>How far a refused row swings to each side at first, in canvas units.</summary>
    public const float ShakeWidth = 14f;

    public static readonly Color RefusalColour = new(0.62f, 0.1f, 0.08f, 1f);

    private readonly List<Color> nextColours = [];
    private readonly Dictionary<int, (Tween Shake, Vector2 Home)> shaking = [];
    private readonly Dictionary<int, Tween> restoring = [];

    /// <summary>Why a greyed row does nothing, in the player's words: "needs 12 more coins", or that it is complete.</summary>
    public static string RefusalLabel(int shortBy) => shortBy == 1 ? "Needs 1 more coin" : string.Create(CultureInfo.InvariantCulture, $"Needs {shortBy} more coins");

    public const string CompleteRefusal = "Already at the top level";

    /// <summary>
    /// A press on a greyed row: the row shakes, a short buzz sounds, and its next-step line says what is missing
    /// for a moment. A row greyed only because the balance grew while the panel was open is brought up to date
    /// instead, so the next press buys.
    /// </summary>
    public void OnRefused(int i)
    {
        if (i < 0 || i >= needMoney.Length) return;
        int level = GetLevel(i);
        string reason;
        if (level >= 0 && level < needMoney[i].Length)
        {
            int shortBy = needMoney[i][level] - MCoin.Coin;
            if (shortBy <= 0)
            {
                Refresh();
                return;
            }
            reason = RefusalLabel(shortBy);
        }
        else
        {
            reason = CompleteRefusal;
        }
        GameSound.Play(World, SoundEffect.Refused);
        Shake(i);
        if (i >= nextTextList.Count || !nextTextList[i].Exists()) return;
        var label = nextTextList[i];
        label.text = reason;
        label.color = RefusalColour;
        if (restoring.TryGetValue(i, out var pending)) pending.Kill();
        restoring[i] = World.Tweens.Delay(RefusalSeconds, () => RestoreNext(i)).SetLink(this);
    }

    /// <summary>Whether row <paramref name="i"/> is showing the reason of a refused press.</summary>
    public bool ShowsRefusal(int i) => restoring.TryGetValue(i, out var t) && t.IsAlive;

    private void RestoreNext(int i)
    {
        restoring.Remove(i);
        if (i >= nextTextList.Count || !nextTextList[i].Exists()) return;
        nextTextList[i].text = Kept(nextLabels, i, Math.Clamp(GetLevel(i), 0, MaxLevel(i)), NextLabel);
        if (i < nextColours.Count) nextTextList[i].color = nextColours[i];
    }

    // A side-to-side swing that dies away, about the row's place; a second press restarts it from that place.
    private void Shake(int i)
    {
        if (i >= btnsList.Count || !btnsList[i].Exists() || btnsList[i].Owner.GetComponent<RectTransform>() is not { } rect) return;
        var rest = rect.AnchoredPosition;
        if (shaking.TryGetValue(i, out var running))
        {
            rest = running.Home;
            running.Shake.Kill();
        }
        var tween = World.Tweens.Value(0, 1, ShakeSeconds, t =>
        {
            if (rect.Exists()) rect.AnchoredPosition = rest + new Vector2(MathF.Sin(t * MathF.PI * 6) * ShakeWidth * (1 - t), 0);
        }).SetEase(Ease.Linear).SetLink(rect.Owner).OnComplete(() =>
        {
            shaking.Remove(i);
            if (rect.Exists()) rect.AnchoredPosition = rest;
        });
        shaking[i] = (tween, rest);
    }

    /// <summary>
    /// Buys the next step of upgrade <paramref name="i"/>. A step the balance does not cover, or one past the
    /// top level, changes nothing: the button's state may be stale, since the balance can change while the
    /// panel is open and the panel is only brought up to date on a purchase or when the player steps on the spot.
    /// </summary>
    public void OnBtnClick(int i)
    {
        if (i < 0 || i >= needMoney.Length) return;
        int level = GetLevel(i);
        if (level < 0 || level >= needMoney[i].Length) return;
        int price = needMoney[i][level];
        if (MCoin.Coin < price) return;
        MCoin.GetCoin(-price);
        GameSound.Play(World, SoundEffect.Purchase);
        World.Prefs.SetInt(Key(i), level + 1);
        Ledger.Of(World).UpgradeBought(i, level + 1, World.Time.Now);
        Refresh();
    }
}

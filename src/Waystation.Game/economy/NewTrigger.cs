using System.Globalization;
using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Platform;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;
using Waystation.Game.Core.Sound;
using Waystation.Game.Player;

namespace Waystation.Game.Economy;

/// <summary>
/// One unlock zone. While the player stands on its pad (child 0) with the finger lifted, coins flow from the
/// wallet into it at a pace that moves min(balance, price) coins in about a second; at 0 the pad goes, the
/// content (child 1) pops up, the zones in <see cref="nextUnlock"/> are switched on and every zone hears
/// <see cref="check"/>. The remaining price lives in the preference store under the zone's key.
/// </summary>
public sealed class NewTrigger : Behaviour
{
    public const int MaxCoinsPerStep = 100;
    public const float PadGrow = 1.2f;
    public const float PadSeconds = 0.3f;
    public const float PopSeconds = 0.5f;
    public const float LockSeconds = 0.5f;
    public const string PlayerName = "PlayerRoot";

    /// <summary>Zones that must all be unlocked before this one is offered.</summary>
    public List<NewTrigger> topNeed = [];

    /// <summary>Zones switched on when this one unlocks.</summary>
    public List<NewTrigger> nextUnlock = [];

    public BuildType buildType;
    public int typeNum;

    /// <summary>The full price, stored the first time the zone is created.</summary>
    public int needMaxNum;

    /// <summary>Shows the remaining price.</summary>
    public WorldLabel? numText;

    /// <summary>The remaining price.</summary>
    public int needMoney;

    private Vector3 oriSacle = Vector3.One;

    /// <summary>Every zone's <see cref="CheckNeed"/>, called whenever a zone unlocks.</summary>
    public static CallbackList<Checked> check = NewCheckList();

    private float stayTime;
    private int thisTimesGetNum;
    private float usedTime;
    private bool isLocked;
    private bool isLockedTime;

    // Set by the first unlock; a restart reaches a zone through its own first-active step and through a
    // prerequisite's cascade, and the content must pop and the trigger go only once.
    private bool unlocked;
    private Checked? checkNeed;
    private bool created;

    private static CallbackList<Checked> NewCheckList() => new(static cb => cb());

    internal static void ResetStatics() => check = NewCheckList();

    /// <summary>The zone's key in the preference store: the type's name and the number, as in sec1.</summary>
    public string Key => KeyOf(buildType, typeNum);

    public static string KeyOf(BuildType type, int num) =>
        (Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(CultureInfo.InvariantCulture)) + num.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the pad is shown, so that the zone is on offer.</summary>
    public bool Offered => !unlocked && Pad is { } pad && pad.ActiveInHierarchy;

    /// <summary>The remaining price: the zone's own count once created, else what the store holds (or the full price), read without writing.</summary>
    public int Remaining => created ? needMoney
        : Scene is { } scene && scene.Prefs.HasKey(Key) ? Math.Min(scene.Prefs.GetInt(Key), needMaxNum) : needMaxNum;

    /// <summary>Whether this zone has unlocked during this run (its content is out).</summary>
    public bool IsUnlocked => unlocked;

    private SceneObject? Pad => Owner.ChildCount > 0 ? Owner.GetChild(0) : null;

    private SceneObject? Content => Owner.ChildCount > 1 ? Owner.GetChild(1) : null;

    protected override void OnCreate()
    {
        RefuseSharedKeys();
        if (Pad is { } pad) oriSacle = pad.LocalScale;
        var prefs = World.Prefs;
        if (!prefs.HasKey(Key))
        {
            prefs.SetInt(Key, needMaxNum);
            prefs.Flush();
        }
        // More than the full price left to pay is a damaged store: the zones behind this one would never open.
        if (prefs.GetInt(Key) is var stored && stored > needMaxNum)
            prefs.RepairInt(Key, needMaxNum, $"is {stored.ToString(CultureInfo.InvariantCulture)}, more than the zone's full price");
        needMoney = prefs.GetInt(Key);
        created = true;
        checkNeed = CheckNeed;
        check.Join(checkNeed);
    }

    protected override void OnFirstActive()
    {
        ShowPrice();
        if (needMoney <= 0) Unlocked();
    }

    protected override void OnDestroy()
    {
        // A replaced level's zones must never hear a later broadcast.
        if (checkNeed is not null) check.Leave(checkNeed);
    }

    /// <summary>Reads the stored price (writing the full price first if there is none): true when it is 0 or less.</summary>
    public bool IsUnlock()
    {
        var prefs = World.Prefs;
        if (!prefs.HasKey(Key))
        {
            prefs.SetInt(Key, needMaxNum);
            prefs.Flush();
        }
        return prefs.GetInt(Key) <= 0;
    }

    /// <summary>Blocks payments until the player enters again at least 0.5 s later.</summary>
    public void LockTime()
    {
        isLocked = true;
        isLockedTime = true;
        Invoke(endLockTime, LockSeconds);
    }

    private void EndLockTime() => isLockedTime = false;

    // Made once: a method group passed at every payment would be a new delegate each time.
    private readonly Action endLockTime;

    public NewTrigger() => endLockTime = EndLockTime;

    private static bool IsPlayer(Collider other) => other.Owner.Name == PlayerName;

    // A hidden pad is not on offer: its zone neither grows nor takes coins.
    private bool PadShown => Pad is { } pad && pad.ActiveInHierarchy;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other) || !PadShown) return;
        Pad!.ScaleTo(oriSacle * PadGrow, PadSeconds);
        if (!isLockedTime) isLocked = false;
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (!IsPlayer(other)) return;
        if (Pad is { } pad && pad.ActiveInHierarchy) pad.ScaleTo(oriSacle, PadSeconds);
        usedTime = 0;
        stayTime = 0;
        thisTimesGetNum = 0;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (World.Input.PrimaryHeld || isLocked || needMoney <= 0 || !IsPlayer(other) || !PadShown) return;
        if (MCoin.Coin <= 0) return;
        stayTime += Time.DeltaTime;
        int taken = 0;
        while (needMoney > 0 && stayTime - usedTime > PerCoin())
        {
            usedTime += PerCoin();
            thisTimesGetNum++;
            needMoney--;
            taken++;
            MCoin.GetCoin(-1);
            World.Prefs.SetInt(Key, needMoney);
            ShowPrice();
            if (needMoney <= 0)
            {
                Ledger.Of(World).ZoneUnlocked(Key, World.Time.Now);
                Unlocked();
                GameSound.Play(World, SoundEffect.Unlock);
                CameraShake.Kick(World, 0.6f, 0.3f, new Color(1f, 0.9f, 0.45f, 0.35f), 0.35f);
            }
            if (taken >= MaxCoinsPerStep || MCoin.Coin <= 0) break;
        }
        if (taken > 0 && PlayerMove.playerMove is { } move && move.Exists()) move.OnLoseMoney(Owner);
    }

    private float PerCoin() => 1f / (Math.Min(MCoin.Coin, needMoney) + thisTimesGetNum);

    private void ShowPrice()
    {
        if (numText.Exists()) numText.text = needMoney.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the zone: its dependants switch on, the pad goes, the content pops up, the trigger goes, every zone is told.</summary>
    private void Unlocked()
    {
        if (unlocked) return;
        unlocked = true;
        foreach (var next in nextUnlock)
            if (next.Exists()) next.Owner.SetActive(true);
        Pad?.SetActive(false);
        if (Content is { } content)
        {
            content.SetActive(true);
            content.LocalScale = Vector3.Zero;
            content.ScaleTo(1f, PopSeconds);
        }
        var colliders = new List<Collider>();
        Owner.GetComponents(colliders);
        foreach (var c in colliders)
            if (c.isTrigger) Owner.RemoveComponent(c);
        check.Invoke();
    }

    /// <summary>Shows the pad once every prerequisite is unlocked; a zone unlocked in the store but not yet opened opens now.</summary>
    public void CheckNeed()
    {
        // A level that is being replaced stays hidden until it goes; its zones are out of play.
        if (!Owner.ActiveInHierarchy) return;
        foreach (var need in topNeed)
            if (need.Exists() && !need.IsUnlock()) return;
        if (!IsUnlock())
        {
            if (Pad is { } pad)
            {
                pad.SetActive(true);
                pad.LocalScale = Vector3.Zero;
                pad.ScaleTo(oriSacle, PopSeconds);
            }
        }
        else if (Content is { } content && !content.ActiveSelf)
        {
            Unlocked();
        }
    }

    /// <summary>
    /// Zones that share a key would overwrite each other's remaining price, so a level holding two is refused
    /// when its first zone is created, inactive zones included.
    /// </summary>
    private void RefuseSharedKeys()
    {
        var level = Owner;
        while (level.Parent is { } up) level = up;
        if (!World.Services.GetOrAdd<CheckedLevels>().Levels.Add(level)) return;
        var seen = new Dictionary<string, NewTrigger>(StringComparer.Ordinal);
        foreach (var zone in level.GetComponentsInChildren<NewTrigger>(includeInactive: true))
        {
            if (seen.TryGetValue(zone.Key, out var first))
                throw new GameDataException($"The unlock zones '{first.Owner.Path}' and '{zone.Owner.Path}' share the key {zone.Key}: give each zone its own buildType and typeNum.");
            seen.Add(zone.Key, zone);
        }
    }

    /// <summary>The level instances of a scene whose zones were already checked for shared keys.</summary>
    private sealed class CheckedLevels
    {
        public readonly HashSet<SceneObject> Levels = [];
    }
}

using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Coins;
using Waystation.Game.Economy;
using Waystation.Game.People;
using Waystation.Game.Player;
using Waystation.Game.Stations;

namespace Waystation.Game.Tutorial;

/// <summary>
/// The guide for the rules a player meets after the first steps, one arrow and one hint at a time, in the
/// facility leg and only while the guides in <see cref="before"/> are silent: a bed takes two, so a half-full
/// one asks for another guest; a soiled bed asks for brushes; coins that cover a pad's or an upgrade's price
/// lead to that pad; hearts on a pile are coins to collect; waiting guests are picked up; and with nothing
/// left to do, the road brings new guests. The first of these that holds is shown, chosen afresh every tenth of a
/// second from what the player could see. Layout as in <see cref="GuideAim"/>;
/// it rides with the player, aiming and measuring from its own position.
/// </summary>
public sealed class RuleGuide : Behaviour
{
    public const string HintPair = "Beds take two: bring another guest";
    public const string HintPairHere = "Beds take two: bring them here";
    public const string HintBed = "Take them to a bed";
    public const string HintBooth = "Take them to the phone booth";
    public const string HintFetch = "Dirty bed: fetch brushes";
    public const string HintClean = "Stand by the dirty bed to clean it";
    public const string HintPay = "Stand still on the pad to pay";
    public const string HintShop = "Upgrades: stand on the blue pad";
    public const string HintBuy = "Tap a lit upgrade to buy it";
    public const string HintHearts = "Walk over the hearts: they are coins";
    public const string HintCoins = "Walk over the coins to pick them up";
    public const string HintGuest = "Pick up a waiting guest";
    public const string HintGate = "To the road for new guests";
    public const string HintPairRoad = "Beds take two: fetch another guest from the road";

    /// <summary>The runner gate's object: the guide shows only while it is active (the facility leg).</summary>
    public SceneObject? runnerChange;

    /// <summary>The waiting rows: their children are the waiting guests.</summary>
    public SceneObject? peosTrans;

    /// <summary>Where brushes are picked up.</summary>
    public SceneObject? getTrans;

    /// <summary>The upgrade shop's spot.</summary>
    public LevelUpManager? shopSpot;

    /// <summary>Guides that speak first: while one of them shows, this one is hidden.</summary>
    public List<SceneObject> before = [];

    /// <summary>Where the stations, the unlock zones and the loose coins are (searched, with all they hold).</summary>
    public List<SceneObject> areas = [];

    /// <summary>What the guide asks for; the order is the order in which a free choice is made.</summary>
    public enum Step { None, Deliver, Pair, Fetch, Clean, Pay, Shop, Guest, Hearts, Gate }

    // A guest on the player's heels, or one bed short of its pair, is never kept waiting by another goal; a dirty
    // bed takes no one, so it comes before spending; coins are spent before the next guest is fetched.
    private static readonly Step[] Order = [Step.Deliver, Step.Pair, Step.Fetch, Step.Clean, Step.Pay, Step.Shop, Step.Guest, Step.Hearts, Step.Gate];

    private Step step;
    private SceneObject? target;
    private PlayerSelect? select;

    private readonly List<BedSelect> stations = [];
    private readonly List<NewTrigger> zones = [];
    private readonly List<OnTiggerGetMoney> coins = [];
    private long gathered = -1;

    /// <summary>The step shown now (<see cref="Step.None"/> while hidden).</summary>
    public Step Current => step;

    /// <summary>The current target, if the guide shows.</summary>
    public SceneObject? Target => target.Exists() ? target : null;

    protected override void OnCreate() => select = Owner.GetComponentInParent<PlayerSelect>();

    /// <summary>Seconds between fresh choices: the arrow follows its target every frame, the choice need not.</summary>
    public const float ChooseEvery = 0.1f;

    private float chooseIn;
    private (long, int, int, bool) chosenOn;

    protected override void OnFrame()
    {
        // What the player does (coins, brushes in hand, a guest in tow, anything added, moved or taken away) is
        // answered at once, and a target gone or put away is never pointed at; the rest is looked at again soon.
        chooseIn -= Time.DeltaTime;
        bool escorting = select.Exists() && select.HasSelect();
        var seen = (World.HierarchyVersion, MCoin.Coin, Carried, escorting);
        if (chooseIn <= 0f || seen != chosenOn || (target is not null && (!target.Exists() || !target.ActiveInHierarchy || target.IsMarkedForDestruction)))
        {
            chooseIn = ChooseEvery;
            chosenOn = seen;
            (step, target) = Choose();
        }
        GuideAim.Show(Owner, target is not null);
        if (target is null) return;
        GuideAim.Hint(Owner, HintFor(step, target));
        GuideAim.Face(Owner, target);
    }

    private (Step, SceneObject?) Choose()
    {
        if (!runnerChange.Exists() || !runnerChange.ActiveInHierarchy) return (Step.None, null);
        foreach (var other in before)
            if (other.Exists() && GuideAim.Shown(other)) return (Step.None, null);
        Gather();
        foreach (var s in Order)
            if (Holds(s) is { } at) return (s, at);
        return (Step.None, null);
    }

    /// <summary>The target of <paramref name="s"/> when its reason holds now, else null.</summary>
    private SceneObject? Holds(Step s)
    {
        bool escorting = select.Exists() && select.HasSelect();
        switch (s)
        {
            case Step.Deliver:
                if (!escorting) return null;
                return (Nearest(HalfFull) ?? Nearest(HasRoom))?.Owner;
            case Step.Pair:
                return !escorting && Nearest(HalfFull) is not null ? FirstWaiting() : null;
            case Step.Fetch:
            {
                int needed = BrushesNeeded();
                return needed > 0 && Carried < Math.Min(PlayerHand.MaxItmeNum, needed) && getTrans.Exists() && getTrans.ActiveInHierarchy ? getTrans : null;
            }
            case Step.Clean:
                return Carried > 0 ? Nearest(Soiled)?.Owner : null;
            case Step.Pay:
                return Cheapest() is ({ } zone, var price) && !ShopFirst(price) ? zone.Owner.GetChild(0) : null;
            case Step.Shop:
                if (!shopSpot.Exists() || !shopSpot.IsActiveAndEnabled || UpgradePrice() is not { } cost || MCoin.Coin < cost) return null;
                return Cheapest() is ({ }, var zonePrice) && !ShopFirst(zonePrice) ? null : shopSpot.Owner;
            case Step.Guest:
                return !escorting && Nearest(HasRoom) is not null ? FirstWaiting() : null;
            case Step.Hearts:
                return NearestCoin();
            case Step.Gate:
                return !escorting && (FirstWaiting() is null || Nearest(HasRoom) is null) ? runnerChange : null;
            default:
                return null;
        }
    }

    private string HintFor(Step s, SceneObject at) => s switch
    {
        Step.Deliver => at.GetComponent<BedSelect>() is { } bed && bed.Sent == 1 ? HintPairHere : at.GetComponent<BedSelect>() is { phone: true } ? HintBooth : HintBed,
        Step.Pair => HintPair,
        Step.Fetch => HintFetch,
        Step.Clean => HintClean,
        Step.Pay => HintPay,
        Step.Shop => shopSpot.Exists() && shopSpot.shopPanel.Exists() && shopSpot.shopPanel.ActiveInHierarchy ? HintBuy : HintShop,
        Step.Guest => HintGuest,
        Step.Hearts => at.GetComponent<OnTiggerGetMoney>() is { heart: false } ? HintCoins : HintHearts,
        Step.Gate => Nearest(HalfFull) is null ? HintGate : HintPairRoad,
        _ => "",
    };

    // ---- what the level holds ----

    /// <summary>The stations, zones and coins of <see cref="areas"/>, gathered again whenever the tree below them has changed.</summary>
    private void Gather()
    {
        // What the areas hold changes only with their subtrees (a destroyed area is stamped as it goes).
        long version = 0;
        foreach (var area in areas)
            if (area is not null) version = Math.Max(version, area.SubtreeVersion);
        if (gathered == version) return;
        gathered = version;
        stations.Clear();
        zones.Clear();
        coins.Clear();
        foreach (var area in areas)
            if (area.Exists()) Gather(area);
    }

    // One walk for the three kinds, in the order a search of each would find them: the areas hold every guest in
    // a bed and every heart on a pile, and the tree changes with each of them.
    private void Gather(SceneObject o)
    {
        // Each component is tested once, for the three kinds: the lists come out as three searches would fill them.
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed) continue;
            if (c is BedSelect station) stations.Add(station);
            else if (c is NewTrigger zone) zones.Add(zone);
            else if (c is OnTiggerGetMoney coin) coins.Add(coin);
        }
        for (int i = 0; i < o.ChildCount; i++) Gather(o.GetChild(i));
    }

    private static int Carried => PlayerHand.ins is { } hand && hand.Exists() ? hand.HandItemNum : 0;

    private static bool Open(BedSelect s) => s.Exists() && s.IsActiveAndEnabled && s.Owner.GetComponent<Collider>() is not null;

    private static bool HasRoom(BedSelect s) => Open(s) && !s.Sewage && s.Sent < 2 && s.Seated < 2;

    private static bool HalfFull(BedSelect s) => HasRoom(s) && s.Sent == 1;

    private static bool Soiled(BedSelect s) => Open(s) && s.Sewage;

    private int BrushesNeeded()
    {
        int n = 0;
        foreach (var s in stations)
            if (Soiled(s)) n += s.NeedSewage;
        return n;
    }

    private Vector2 Here => new(Owner.Position.X, Owner.Position.Z);

    private static float Distance(Vector2 from, SceneObject to) => Vector2.Distance(from, new Vector2(to.Position.X, to.Position.Z));

    private BedSelect? Nearest(Func<BedSelect, bool> wanted)
    {
        BedSelect? best = null;
        float bestD = float.MaxValue;
        var here = Here;
        foreach (var s in stations)
        {
            if (!wanted(s)) continue;
            float d = Distance(here, s.Owner);
            if (d < bestD) (best, bestD) = (s, d);
        }
        return best;
    }

    private SceneObject? NearestCoin()
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        var here = Here;
        foreach (var c in coins)
        {
            if (!c.Exists() || !c.IsActiveAndEnabled || c.Owner.IsMarkedForDestruction) continue;
            float d = Distance(here, c.Owner);
            if (d < bestD) (best, bestD) = (c.Owner, d);
        }
        return best;
    }

    /// <summary>The cheapest pad on offer whose price the coins cover, with that price.</summary>
    private (NewTrigger?, int) Cheapest()
    {
        NewTrigger? best = null;
        int bestPrice = int.MaxValue;
        int balance = MCoin.Coin;
        foreach (var z in zones)
        {
            if (!z.Exists() || !z.IsActiveAndEnabled || !z.Offered || z.Owner.ChildCount == 0) continue;
            int price = z.Remaining;
            if (price <= balance && price < bestPrice) (best, bestPrice) = (z, price);
        }
        return (best, bestPrice);
    }

    /// <summary>Whether an affordable upgrade goes before a pad of <paramref name="zonePrice"/>: the cheaper first, the shop on a tie.</summary>
    private bool ShopFirst(int zonePrice) =>
        shopSpot.Exists() && shopSpot.IsActiveAndEnabled && UpgradePrice() is { } cost && cost <= MCoin.Coin && cost <= zonePrice;

    /// <summary>The cheapest next step in the shop, or null when everything is bought.</summary>
    private static int? UpgradePrice()
    {
        int? best = null;
        for (int i = 0; i < LevelUpUI.UpgradeCount; i++)
            if (LevelUpUI.NextPrice(i) is { } p && (best is null || p < best)) best = p;
        return best;
    }

    /// <summary>The first guest in the rows who is still waiting to be picked up.</summary>
    private SceneObject? FirstWaiting()
    {
        if (!peosTrans.Exists()) return null;
        foreach (var person in peosTrans.Children)
        {
            if (person.IsMarkedForDestruction || person.IsDestroyed || !person.ActiveInHierarchy) continue;
            var spot = person.GetComponentInChildren<PeopleSelectTrigger>();
            if (spot is not null && spot.IsActiveAndEnabled && !spot.onSelect && spot.tarBad is null && spot.Owner.GetComponent<Collider>() is not null) return person;
        }
        return null;
    }
}

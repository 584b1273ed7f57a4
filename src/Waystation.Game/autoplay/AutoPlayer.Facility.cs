using System.Globalization;
using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Coins;
using Waystation.Game.Core.Hud;
using Waystation.Game.Economy;
using Waystation.Game.People;
using Waystation.Game.Player;
using Waystation.Game.Stations;

namespace Waystation.Game.Autoplay;

// The facility leg: what to do next, from what the screen shows.
public sealed partial class AutoPlayer
{
    private enum Goal { Idle, Deliver, Clean, Fetch, Collect, PickUp, Pay, Shop, Gate }

    /// <summary>One task of the facility chosen from what the screen shows, then a pause; or, with nothing to do, a wait.</summary>
    private sealed class FacilityAct(AutoPlayer player) : Act(player)
    {
        private Act child = null!;

        public FacilityAct Start()
        {
            state = 0;
            return this;
        }

        public override bool Next()
        {
            switch (state)
            {
                case 0:
                {
                    var (goal, target) = p.Decide();
                    state = 1;
                    switch (goal)
                    {
                        case Goal.Deliver: child = p.deliver.Start((BedSelect)target!); break;
                        case Goal.Clean: child = p.clean.Start((BedSelect)target!); break;
                        case Goal.Fetch: child = p.fetch.Start((BrushSpawner)target!); break;
                        case Goal.Collect: child = p.collect.Start((SceneObject)target!); break;
                        case Goal.PickUp: child = p.pickUp.Start((PeopleSelectTrigger)target!); break;
                        case Goal.Pay: child = p.pay.Start((NewTrigger)target!); break;
                        case Goal.Shop: child = p.shop.Start((LevelUpManager)target!, p.shopToBuy); break;
                        case Goal.Gate: child = p.toGate.Start((SceneObject)target!); break;
                        default:
                            p.Activity = "idle";
                            p.finger.Lift();
                            child = p.wait.Start(0.5);
                            state = 3;
                            break;
                    }
                    goto case 1;
                }
                case 1:
                case 3:
                    if (child.Next()) return true;
                    if (state == 3) return false;
                    child = p.Pause();
                    state = 2;
                    goto default;
                default:
                    return child.Next();
            }
        }
    }

    private static bool Usable(Behaviour b) => b.Exists() && b.IsActiveAndEnabled && b.Owner.GetComponent<Collider>() is not null;

    /// <summary>A station that can take one more person: clean, active, and fewer than two sent there.</summary>
    private static bool HasRoom(BedSelect s) => Usable(s) && !s.Sewage && s.Sent < 2 && s.Seated < 2;

    private static bool HalfFull(BedSelect s) => HasRoom(s) && s.Sent == 1;

    private static bool Soiled(BedSelect s) => Usable(s) && s.Sewage;

    private static bool Lying(OnTiggerGetMoney p) => p.Exists() && p.IsActiveAndEnabled && !p.Owner.IsMarkedForDestruction && OnFloor(p.Owner);

    private static bool ForSale(NewTrigger z) => z.Offered && Usable(z);

    /// <summary>Someone waiting to be picked up (as the escort script command finds them).</summary>
    private static bool WaitingHere(PeopleSelectTrigger s) => s.Exists() && s.IsActiveAndEnabled && !s.onSelect && s.tarBad is null && s.Owner.GetComponent<Collider>() is not null;

    private bool Reachable(SceneObject o) => !unreachable.TryGetValue(o, out var until) || Now > until;

    /// <summary>The nearest reachable one of <paramref name="items"/> that <paramref name="wanted"/> holds for.</summary>
    private T? Nearest<T>(List<T> items, Func<T, bool> wanted) where T : Component
    {
        var me = Flat(Player!.Position);
        T? best = null;
        float bestD = float.MaxValue;
        foreach (var item in items)
        {
            if (!wanted(item)) continue;
            var o = item.Owner;
            if (!Reachable(o)) continue;
            float d = Vector2.Distance(me, Flat(VolumeCentre(o)));
            if (d < bestD)
            {
                bestD = d;
                best = item;
            }
        }
        return best;
    }

    private static int Count<T>(List<T> items, Func<T, bool> wanted)
    {
        int n = 0;
        foreach (var item in items)
            if (wanted(item)) n++;
        return n;
    }

    /// <summary>Brushes the soiled stations still need.</summary>
    private int BrushesNeeded()
    {
        int needed = 0;
        foreach (var s in view.Fresh().Stations)
            if (Soiled(s)) needed += s.NeedSewage;
        return needed;
    }

    private (Goal, object?) Decide()
    {
        var v = view.Fresh();
        var stations = v.Stations;
        var select = Player!.GetComponent<PlayerSelect>();
        bool escorting = select is not null && select.HasSelect();
        var hand = PlayerHand.ins is { } h && h.Exists() ? h : null;
        int carried = hand?.HandItemNum ?? 0;
        int capacity = PlayerHand.MaxItmeNum;
        int needed = BrushesNeeded();
        var source = Nearest(v.Sources, Usable);

        // A station serves only with two: complete a pair before starting another.
        if (escorting && (Nearest(stations, HalfFull) ?? Nearest(stations, HasRoom)) is { } room)
            return (Goal.Deliver, room);

        if (needed > 0)
        {
            bool wantMore = carried < Math.Min(capacity, needed) && source is { Count: > 0 };
            if (carried > 0 && !wantMore && Nearest(stations, Soiled) is { } dirty) return (Goal.Clean, dirty);
            if (source is not null && carried < capacity) return (Goal.Fetch, source);
            if (carried > 0 && Nearest(stations, Soiled) is { } any) return (Goal.Clean, any);
        }

        var pickup = Nearest(v.Pickups, Lying);
        if (pickup is not null) return (Goal.Collect, pickup.Owner);

        // Coins are spent as soon as a whole price is there, as a player would, before the next escort.
        if (!escorting && Purchase() is { } buy) return buy;

        bool room2 = Count(stations, HasRoom) > 0;
        if (!escorting && room2 && Nearest(v.Spots, WaitingHere) is { } person) return (Goal.PickUp, person);

        bool busy = escorting || needed > 0 || Count(v.Pickups, Lying) > 0 || (room2 && Count(v.Spots, WaitingHere) > 0);
        if (!busy && RunnerGate() is { } gate && Reachable(gate)) return (Goal.Gate, gate);
        return (Goal.Idle, null);
    }

    private static bool OnFloor(SceneObject o) => FloorPlan.OnFloor(o.Scene, Flat(o.Position));

    // Whether the shop chosen by the last decision is to be bought from, or only looked at.
    private bool shopToBuy;

    /// <summary>The next thing to spend on: zones and upgrades take turns, and each is bought only when the whole price is there.</summary>
    private (Goal, object?)? Purchase()
    {
        int coins = CoinsShown();
        if (coins <= 0) return null;
        var v = view.Fresh();
        var zone = Nearest(v.Zones, ForSale);
        int zonePrice = zone is null ? int.MaxValue : PriceShown(zone);
        var shop = Nearest(v.Shops, Usable);
        int upgradePrice = int.MaxValue;
        bool pricesKnown = true;
        foreach (var p in prices)
        {
            if (p is { } known) upgradePrice = Math.Min(upgradePrice, known);
            else pricesKnown = false;
        }
        bool canZone = zone is not null && coins >= zonePrice;
        // Prices not yet seen are looked up at the shop once there is something to spend.
        bool canShop = shop is not null && (pricesKnown ? coins >= upgradePrice : coins >= 10);
        bool zoneTurn = ZonePayments <= Purchases || shop is null || (pricesKnown && upgradePrice == int.MaxValue);
        if (canZone && (zoneTurn || !canShop)) return (Goal.Pay, zone);
        shopToBuy = canShop && (!zoneTurn || zone is null);
        if (shopToBuy) return (Goal.Shop, shop);
        // Saving for a zone, but the shop's prices are worth a look.
        if (canShop && !pricesKnown) return (Goal.Shop, shop);
        return null;
    }

    /// <summary>The balance as the coin label shows it.</summary>
    private static int CoinsShown() =>
        int.TryParse(UI_Manager.CoinText?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The price on a zone's pad.</summary>
    private static int PriceShown(NewTrigger zone) =>
        zone.numText is { } label && int.TryParse(label.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : zone.Remaining;

    private SceneObject? RunnerGate()
    {
        foreach (var g in view.Fresh().Gates)
            if (g.Exists() && g.IsActiveAndEnabled) return g.Owner;
        return null;
    }
}

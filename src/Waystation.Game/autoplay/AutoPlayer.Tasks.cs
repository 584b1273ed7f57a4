using System.Globalization;
using System.Numerics;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Economy;
using Waystation.Game.People;
using Waystation.Game.Player;
using Waystation.Game.Stations;

namespace Waystation.Game.Autoplay;

// The facility's tasks, each a walk and a wait: escort, clean, fetch, collect, pay, shop, the gate.
public sealed partial class AutoPlayer
{
    private IEnumerable<object?> Deliver(BedSelect station)
    {
        Activity = "escorting to " + station.StationName;
        var select = Player!.GetComponent<PlayerSelect>()!;
        int sent = station.Sent;
        foreach (var s in WalkInto(station.Owner, () => select.HasSelect() && HasRoom(station))) yield return s;
        foreach (var s in StandStill(() => select.HasSelect(), 0.5)) yield return s;
        if (station.Sent > sent || !select.HasSelect())
        {
            Escorts++;
            yield break;
        }
        // Already standing in the volume when the person came: step out and in again.
        if (Player is { } p && Inside(station.Owner, p.Position, -0.5f)) foreach (var s in StepOff(station.Owner)) yield return s;
    }

    /// <summary>Walks out of a volume, towards the middle of the floor.</summary>
    private IEnumerable<object?> StepOff(SceneObject o)
    {
        var c = Flat(VolumeCentre(o));
        var middle = WalkBounds.In(scene) is { } b ? Flat(b.Owner.Position) + b.center : c + Vector2.UnitY;
        var away = middle - c;
        var to = c + (away.LengthSquared() > 1e-4f ? Vector2.Normalize(away) : Vector2.UnitY) * 3f;
        foreach (var s in Walk(() => new Vector3(to.X, 0, to.Y), () => Player is { } p && !Inside(o, p.Position, -0.6f), 0.3f, 5)) yield return s;
    }

    private IEnumerable<object?> Clean(BedSelect station)
    {
        Activity = "cleaning " + station.StationName;
        var hand = PlayerHand.ins;
        foreach (var s in WalkInto(station.Owner, () => station.Sewage)) yield return s;
        if (!lastWalkArrived) yield break;
        foreach (var s in StandStill(() => station.Sewage && station.NeedSewage > 0 && hand is { } h && h.Exists() && h.CanPut(), 6)) yield return s;
        if (station.NeedSewage == 0 || !station.Sewage) Cleanings++;
        // Stay a moment if the last brush went in, so the bed is seen to come clean.
        if (station.Sewage && station.NeedSewage == 0) foreach (var s in StandStill(() => station.Sewage, 3.5)) yield return s;
    }

    private IEnumerable<object?> Fetch(BrushSpawner source)
    {
        Activity = "fetching brushes";
        var hand = PlayerHand.ins;
        foreach (var s in WalkInto(source.Owner)) yield return s;
        if (!lastWalkArrived) yield break;
        // Wait for the brushes the conveyor brings, up to a full hand or what the beds need.
        foreach (var s in StandStill(() => hand is { } h && h.Exists() && h.CanGet() && h.HandItemNum < BrushesNeeded(), 8)) yield return s;
    }

    private IEnumerable<object?> Collect(SceneObject pickup)
    {
        Activity = "collecting hearts";
        foreach (var s in Walk(() => pickup.Exists() && !pickup.IsMarkedForDestruction ? VolumeCentre(pickup) : null, () => false, 0.25f, 15)) yield return s;
        if (pickup.Exists() && !pickup.IsMarkedForDestruction)
        {
            // Hearts still in the air land within a second.
            foreach (var s in StandStill(() => pickup.Exists() && !pickup.IsMarkedForDestruction, 1.2)) yield return s;
            if (pickup.Exists() && !pickup.IsMarkedForDestruction) GiveUpOn(pickup);
        }
    }

    private IEnumerable<object?> PickUp(PeopleSelectTrigger spot)
    {
        Activity = "picking up a guest";
        var select = Player!.GetComponent<PlayerSelect>()!;
        foreach (var s in WalkInto(spot.Owner, () => !spot.onSelect && spot.tarBad is null && !select.HasSelect())) yield return s;
        if (!lastWalkArrived) yield break;
        foreach (var s in StandStill(() => !select.HasSelect() && Inside(spot.Owner, Player!.Position, 0.1f), PeopleSelectTrigger.NeedTime + 1)) yield return s;
    }

    private IEnumerable<object?> Pay(NewTrigger zone)
    {
        Activity = "paying " + zone.Owner.Name;
        foreach (var s in WalkInto(zone.Owner, () => zone.Offered)) yield return s;
        if (!lastWalkArrived) yield break;
        // The coins flow only while the finger is off the screen.
        foreach (var s in StandStill(() => zone.Offered && CoinsShown() > 0, 5)) yield return s;
        if (!zone.Offered) ZonePayments++;
    }

    private IEnumerable<object?> Shop(LevelUpManager spot, bool buy)
    {
        Activity = "shopping";
        foreach (var s in WalkInto(spot.Owner)) yield return s;
        if (!lastWalkArrived) yield break;
        finger.Lift();
        var shop = LevelUpUI.ins;
        if (shop is null || !shop.Exists()) yield break;
        double deadline = Now + 1.5;
        while (Now < deadline && !AnyShown(shop.btnsList)) yield return null;
        if (!AnyShown(shop.btnsList))
        {
            // The panel was closed while standing on the spot: step off, and the next visit opens it again.
            foreach (var s in StepOff(spot.Owner)) yield return s;
            yield break;
        }
        foreach (var s in Pause()) yield return s;
        ReadPrices(shop);
        if (!buy) yield break;
        int coins = CoinsShown();
        int best = -1;
        for (int k = 0; k < prices.Length && k < shop.btnsList.Count; k++)
            if (prices[k] is { } p && p <= coins && (best < 0 || p < prices[best]!.Value)) best = k;
        if (best < 0) yield break;
        if (!finger.TryButton(shop.btnsList[best], out _))
        {
            // The row still looks as it did before the coins came in; the panel is brought up to date on the next visit.
            foreach (var s in StepOff(spot.Owner)) yield return s;
            yield break;
        }
        Activity = "buying upgrade " + best.ToString(CultureInfo.InvariantCulture);
        int before = coins;
        foreach (var s in PressButton(shop.btnsList[best])) yield return s;
        foreach (var s in Wait(0.3)) yield return s;
        ReadPrices(shop);
        if (CoinsShown() < before) Purchases++;
    }

    private static bool AnyShown(List<Button> buttons)
    {
        foreach (var b in buttons)
            if (b.Exists() && b.Owner.ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>Remembers the prices the open panel shows; "MAX" means nothing left to buy.</summary>
    private void ReadPrices(LevelUpUI shop)
    {
        for (int k = 0; k < prices.Length && k < shop.textList.Count; k++)
        {
            var label = shop.textList[k];
            if (!label.Exists() || !label.Owner.ActiveInHierarchy) continue;
            prices[k] = int.TryParse(label.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;
        }
    }

    private IEnumerable<object?> ToGate(SceneObject gate)
    {
        Activity = "walking to the runner gate";
        GateWalks++;
        foreach (var s in WalkInto(gate)) yield return s;
        // Inside the gate the leg changes; give it a moment.
        foreach (var s in Wait(0.5)) yield return s;
    }
}

/*
 * Drives the character through facility errands, each a small state machine that walks somewhere,
 * waits for the game to react and then judges the result from what changed in the scene. Start
 * only stores the target and rewinds the state; the work happens in Next, which returns true while
 * it needs another frame and false once the errand is over. The errands share one walk, one stand
 * and one wait through the player, so a step must finish before the next restarts the same helper.
 * Those helpers call back into the errand through Holds, WalkGoal and WalkArrived to learn whether
 * to go on. How the last walk ended is left in lastWalkArrived, which has to be read before
 * another walk begins.
 */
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
    /// <summary>
    /// Brings the person in hand to a bed. Handing over is the game's doing, so the act only walks
    /// in, stands, and then looks for signs that it happened.
    /// </summary>
    private sealed class DeliverAct(AutoPlayer player) : Act(player)
    {
        private BedSelect station = null!;
        private PlayerSelect select = null!;
        /// <summary>
        /// The station's Sent count when the act began; a higher count later shows that someone was
        /// handed over meanwhile.
        /// </summary>
        private int sent;

        public DeliverAct Start(BedSelect to)
        {
            station = to;
            state = 0;
            return this;
        }

        public override bool Next()
        {
            switch (state)
            {
                case 0:
                    p.Activity = p.Phrase("escorting to ", station.StationName);
                    select = p.Player!.GetComponent<PlayerSelect>()!;
                    sent = station.Sent;
                    p.walkInto.Start(station.Owner, this, 0);
                    state = 1;
                    // Jumping straight on runs the first turn of the next step in this same call,
                    // so no frame is lost between steps.
                    goto case 1;
                case 1:
                    if (p.walkInto.Next()) return true;
                    // Unlike the other errands this one does not ask lastWalkArrived: a handover
                    // on the way in empties the hand, which removes the walk's goal and ends it as
                    // not arrived, yet it must still be counted below.
                    p.stand.Start(this, 1, 0.5);
                    state = 2;
                    goto case 2;
                case 2:
                    if (p.stand.Next()) return true;
                    // Either sign is enough: the station took someone, or the hand is empty.
                    if (station.Sent > sent || !select.HasSelect())
                    {
                        p.Escorts++;
                        return false;
                    }
                    // Already standing in the volume when the person came: step out and in again.
                    if (p.Player is not { } me || !p.Inside(station.Owner, me.Position, -0.5f)) return false;
                    // Reached only with the person still in hand and the character inside the
                    // volume or within half a unit of its edge, since a negative margin widens the
                    // volume. No escort is counted on this path.
                    p.stepOff.Start(station.Owner);
                    state = 3;
                    goto default;
                default:
                    return p.stepOff.Next();
            }
        }

        /// <summary>
        /// Condition 0 guards the walk and also needs room at the station; condition 1 guards the
        /// standing, where only having someone in hand matters.
        /// </summary>
        public override bool Holds(int which) => which == 0 ? select.HasSelect() && HasRoom(station) : select.HasSelect();
    }

    /// <summary>Walks out of a volume, towards the middle of the floor.</summary>
    private sealed class StepOffAct(AutoPlayer player) : Act(player)
    {
        private SceneObject o = null!;
        /// <summary>
        /// Goal on the floor plan, worked out once on the first turn so that it stays put while the
        /// character moves.
        /// </summary>
        private Vector2 to;

        public StepOffAct Start(SceneObject from)
        {
            o = from;
            state = 0;
            return this;
        }

        public override bool Next()
        {
            if (state == 0)
            {
                // The goal lies 3 units from the volume's centre towards the floor's middle:
                // centre (2, 0) and middle (2, 10) give direction (0, 1) and goal (2, 3).
                var c = Flat(p.VolumeCentre(o));
                var middle = WalkBounds.In(p.scene) is { } b ? Flat(b.Owner.Position) + b.center : c + Vector2.UnitY;
                var away = middle - c;
                // When the two points all but coincide there is no direction to normalize, and
                // dividing by a zero length would give NaN, so a fixed direction is used.
                to = c + (away.LengthSquared() > 1e-4f ? Vector2.Normalize(away) : Vector2.UnitY) * 3f;
                p.walk.Start(this, 0.3f, 5);
                state = 1;
            }
            return p.walk.Next();
        }

        /// <summary>
        /// Flat puts world Z into Y, so it goes back into Z here.
        /// </summary>
        public override Vector3? WalkGoal() => new Vector3(to.X, 0, to.Y);

        /// <summary>
        /// Being 0.6 clear of the volume's edge ends the walk, even if the goal itself is not
        /// reached yet.
        /// </summary>
        public override bool WalkArrived() => p.Player is { } me && !p.Inside(o, me.Position, -0.6f);
    }

    /// <summary>
    /// Walks to a soiled bed and stands there while brushes go from the hand into it. It ends early
    /// when the bed comes clean, the hand has nothing to put, or the time runs out.
    /// </summary>
    private sealed class CleanAct(AutoPlayer player) : Act(player)
    {
        private BedSelect station = null!;
        private PlayerHand? hand;

        public CleanAct Start(BedSelect soiled)
        {
            station = soiled;
            state = 0;
            return this;
        }

        public override bool Next()
        {
            switch (state)
            {
                case 0:
                    p.Activity = p.Phrase("cleaning ", station.StationName);
                    hand = PlayerHand.ins;
                    p.walkInto.Start(station.Owner, this, 0);
                    state = 1;
                    goto case 1;
                case 1:
                    if (p.walkInto.Next()) return true;
                    // Also ends here if the bed stopped being soiled on the way, because the walk
                    // then loses its goal without arriving.
                    if (!p.lastWalkArrived) return false;
                    p.stand.Start(this, 1, 6);
                    state = 2;
                    goto case 2;
                case 2:
                    if (p.stand.Next()) return true;
                    // Counts once no more brushes are needed, even if the bed still shows as
                    // soiled; running out of brushes or time before that counts nothing.
                    if (station.NeedSewage == 0 || !station.Sewage) p.Cleanings++;
                    // Stay a moment if the last brush went in, so the bed is seen to come clean.
                    if (!station.Sewage || station.NeedSewage != 0) return false;
                    // Condition 0 looks only at Sewage, so this wait ends as soon as the bed turns
                    // clean, or after 3.5 seconds.
                    p.stand.Start(this, 0, 3.5);
                    state = 3;
                    goto default;
                default:
                    return p.stand.Next();
            }
        }

        public override bool Holds(int which) => which == 0
            ? station.Sewage
            : station.Sewage && station.NeedSewage > 0 && hand is { } h && h.Exists() && h.CanPut();
    }

    private sealed class FetchAct(AutoPlayer player) : Act(player)
    {
        private BrushSpawner source = null!;
        private PlayerHand? hand;

        public FetchAct Start(BrushSpawner from)
        {
            source = from;
            state = 0;
            return this;
        }

        public override bool Next()
        {
            switch (state)
            {
                case 0:
                    p.Activity = "fetching brushes";
                    hand = PlayerHand.ins;
                    // No condition is passed, so the walk goes on even if the need for brushes
                    // changes on the way.
                    p.walkInto.Start(source.Owner);
                    state = 1;
                    goto case 1;
                case 1:
                    if (p.walkInto.Next()) return true;
                    if (!p.lastWalkArrived) return false;
                    // Wait for the brushes the conveyor brings, up to a full hand or what the beds need.
                    p.stand.Start(this, 0, 8);
                    state = 2;
                    goto default;
                default:
                    return p.stand.Next();
            }
        }

        /// <summary>
        /// With 3 brushes needed, standing goes on at 2 in hand and stops at 3, or sooner if the
        /// hand can take no more. A missing hand ends the wait at once.
        /// </summary>
        public override bool Holds(int which) => hand is { } h && h.Exists() && h.CanGet() && h.HandItemNum < p.BrushesNeeded();
    }

    private sealed class CollectAct(AutoPlayer player) : Act(player)
    {
        private SceneObject pickup = null!;

        public CollectAct Start(SceneObject heart)
        {
            pickup = heart;
            state = 0;
            return this;
        }

        /// <summary>
        /// An object already marked for destruction counts as gone, though it may still exist for
        /// the moment.
        /// </summary>
        private bool Lying => pickup.Exists() && !pickup.IsMarkedForDestruction;

        public override bool Next()
        {
            switch (state)
            {
                case 0:
                    p.Activity = "collecting hearts";
                    // The act is its own walk source and aims at the heart's centre, to within
                    // 0.25, for at most 15 seconds.
                    p.walk.Start(this, 0.25f, 15);
                    state = 1;
                    goto case 1;
                case 1:
                    if (p.walk.Next()) return true;
                    if (!Lying) return false;
                    // Hearts still in the air land within a second.
                    p.stand.Start(this, 0, 1.2);
                    state = 2;
                    goto default;
                default:
                    if (p.stand.Next()) return true;
                    // A failed walk ends up here too, as only Lying was asked after it. Listing
                    // the heart as unreachable for a while marks it as one not to be had just now.
                    if (Lying) p.GiveUpOn(pickup);
                    return false;
            }
        }

        /// <summary>
        /// Losing the goal when the heart is taken is what ends the walk early.
        /// </summary>
        public override Vector3? WalkGoal() => Lying ? p.VolumeCentre(pickup) : null;

        public override bool Holds(int which) => Lying;
    }

    private sealed class PickUpAct(AutoPlayer player) : Act(player)
    {
        private PeopleSelectTrigger spot = null!;
        private PlayerSelect select = null!;

        public PickUpAct Start(PeopleSelectTrigger at)
        {
            spot = at;
            state = 0;
            return this;
        }

        public override bool Next()
        {
            switch (state)
            {
                case 0:
                    p.Activity = "picking up a guest";
                    select = p.Player!.GetComponent<PlayerSelect>()!;
                    p.walkInto.Start(spot.Owner, this, 0);
                    state = 1;
                    goto case 1;
                case 1:
                    if (p.walkInto.Next()) return true;
                    if (!p.lastWalkArrived) return false;
                    // One second beyond NeedTime, so that the pick-up can complete before the
                    // standing is cut off; having someone in hand ends it sooner.
                    p.stand.Start(this, 1, PeopleSelectTrigger.NeedTime + 1);
                    state = 2;
                    goto default;
                default:
                    return p.stand.Next();
            }
        }

        /// <summary>
        /// The walk is dropped if the spot becomes occupied or the hand fills. Standing needs the
        /// character to stay 0.1 inside, less than the 0.45 the walk reaches, so a slight shift
        /// does not break it off. Player cannot be null there, because the stand act checks
        /// InFacility first.
        /// </summary>
        public override bool Holds(int which) => which == 0
            ? !spot.onSelect && spot.tarBad is null && !select.HasSelect()
            : !select.HasSelect() && p.Inside(spot.Owner, p.Player!.Position, 0.1f);
    }

    private sealed class PayAct(AutoPlayer player) : Act(player)
    {
        private NewTrigger zone = null!;

        public PayAct Start(NewTrigger pad)
        {
            zone = pad;
            state = 0;
            return this;
        }

        public override bool Next()
        {
            switch (state)
            {
                case 0:
                    p.Activity = p.Phrase("paying ", zone.Owner.Name);
                    p.walkInto.Start(zone.Owner, this, 0);
                    state = 1;
                    goto case 1;
                case 1:
                    if (p.walkInto.Next()) return true;
                    if (!p.lastWalkArrived) return false;
                    // The coins flow only while the finger is off the screen.
                    p.stand.Start(this, 1, 5);
                    state = 2;
                    goto default;
                default:
                    if (p.stand.Next()) return true;
                    // Counts only when the zone is no longer offered; a part payment that ran out
                    // of coins or time is not counted.
                    if (!zone.Offered) p.ZonePayments++;
                    return false;
            }
        }

        public override bool Holds(int which) => which == 0 ? zone.Offered : zone.Offered && CoinsShown() > 0;
    }

    private sealed class ShopAct(AutoPlayer player) : Act(player)
    {
        private LevelUpManager spot = null!;
        /// <summary>
        /// False makes the visit only refresh the remembered prices.
        /// </summary>
        private bool buy;
        private LevelUpUI shop = null!;
        private double deadline;
        /// <summary>
        /// Coins shown just before the press; a lower figure afterwards is the proof that the
        /// purchase went through.
        /// </summary>
        private int before;

        public ShopAct Start(LevelUpManager at, bool buying)
        {
            spot = at;
            buy = buying;
            state = 0;
            return this;
        }

        public override bool Next()
        {
            switch (state)
            {
                case 0:
                    p.Activity = "shopping";
                    p.walkInto.Start(spot.Owner);
                    state = 1;
                    goto case 1;
                case 1:
                {
                    if (p.walkInto.Next()) return true;
                    if (!p.lastWalkArrived) return false;
                    p.finger.Lift();
                    if (LevelUpUI.ins is not { } open || !open.Exists()) return false;
                    shop = open;
                    deadline = p.Now + 1.5;
                    state = 2;
                    goto case 2;
                }
                case 2:
                    // The buttons get up to 1.5 seconds to appear after arrival.
                    if (p.Now < deadline && !AnyShown(shop.btnsList)) return true;
                    // The panel was closed while standing on the spot: step off, and the next visit opens it again.
                    if (!AnyShown(shop.btnsList)) return StepOff();
                    p.Pause();
                    state = 3;
                    goto case 3;
                case 3:
                {
                    if (p.wait.Next()) return true;
                    // Done before the buy check, so a visit that buys nothing still updates the
                    // prices.
                    p.ReadPrices(shop);
                    if (!buy) return false;
                    int coins = CoinsShown();
                    var prices = p.prices;
                    int best = -1;
                    // Picks the cheapest affordable upgrade, the lower index winning a tie. With
                    // 40 coins and prices 50, 30, unknown and 35, the result is index 1.
                    for (int k = 0; k < prices.Length && k < shop.btnsList.Count; k++)
                        if (prices[k] is { } price && price <= coins && (best < 0 || price < prices[best]!.Value)) best = k;
                    if (best < 0) return false;
                    // The row still looks as it did before the coins came in; the panel is brought up to date on the next visit.
                    if (!p.finger.TryButton(shop.btnsList[best], out _)) return StepOff();
                    p.Activity = p.Phrase("buying upgrade ", UpgradeNumbers[best]);
                    before = coins;
                    p.press.Start(shop.btnsList[best]);
                    state = 4;
                    goto case 4;
                }
                case 4:
                    if (p.press.Next()) return true;
                    // Gives the game a moment to take the coins before they are compared.
                    p.wait.Start(0.3);
                    state = 5;
                    goto case 5;
                case 5:
                    if (p.wait.Next()) return true;
                    p.ReadPrices(shop);
                    if (CoinsShown() < before) p.Purchases++;
                    return false;
                default:
                    return p.stepOff.Next();
            }
        }

        /// <summary>
        /// Starts the walk off the spot and plays its first turn, so callers can return the result
        /// directly; state 6 then lands in the default case on later turns.
        /// </summary>
        private bool StepOff()
        {
            p.stepOff.Start(spot.Owner);
            state = 6;
            return p.stepOff.Next();
        }
    }

    /// <summary>
    /// Made once so that naming an upgrade needs no new number text; there is one entry for each
    /// slot in prices, so the chosen index fits.
    /// </summary>
    private static readonly string[] UpgradeNumbers = [.. Enumerable.Range(0, LevelUpUI.UpgradeCount).Select(k => k.ToString(CultureInfo.InvariantCulture))];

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
            // A hidden label leaves the last known price standing, or null if none was ever read.
            if (!label.Exists() || !label.Owner.ActiveInHierarchy) continue;
            // Text that is no whole number becomes int.MaxValue, which keeps it out of reach when
            // prices are compared with coins.
            prices[k] = int.TryParse(label.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;
        }
    }

    private sealed class ToGateAct(AutoPlayer player) : Act(player)
    {
        private SceneObject gate = null!;

        public ToGateAct Start(SceneObject to)
        {
            gate = to;
            state = 0;
            return this;
        }

        public override bool Next()
        {
            switch (state)
            {
                case 0:
                    p.Activity = "walking to the runner gate";
                    // Counts walks begun, whether or not the gate is reached.
                    p.GateWalks++;
                    p.walkInto.Start(gate);
                    state = 1;
                    goto case 1;
                case 1:
                    // The walk also ends once the character is no longer in the facility, so
                    // arrival is not asked and the short wait follows in either case.
                    if (p.walkInto.Next()) return true;
                    // Inside the gate the leg changes; give it a moment.
                    p.wait.Start(0.5);
                    state = 2;
                    goto default;
                default:
                    return p.wait.Next();
            }
        }
    }
}

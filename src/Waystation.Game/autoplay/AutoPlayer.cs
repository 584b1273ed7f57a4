using System.Globalization;
using System.Numerics;
using Waystation.Engine.Input;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Core;
using Waystation.Game.Economy;
using Waystation.Game.People;
using Waystation.Game.Player;
using Waystation.Game.Scanner;
using Waystation.Game.Stations;

namespace Waystation.Game.Autoplay;

/// <summary>
/// A player that never tires. Called once before every frame (<see cref="Tick"/>), it looks at the scene as
/// the screen shows it and answers with a finger on the scripted input: joystick drags to walk, standing
/// still on pads and in station volumes, drags to aim, presses on the book's, the shop's and the start
/// control's buttons. It never changes game state itself. Whatever leg the game is in, it carries on from
/// there: in the runner it aims, reads the book and answers by its rule (at least two green: yes); in the
/// facility it escorts people to free stations, cleans soiled ones with brushes from the brush source,
/// collects hearts, pays zones and buys upgrades, and heads for the runner gate when nothing is left to do.
/// It pauses to react between acts, as a careful player does.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>Pause between finishing one thing and starting the next.</summary>
    public const double React = 0.3;

    /// <summary>Time to read the three attributes of an open book before answering.</summary>
    public const double ReadBook = 0.8;

    /// <summary>How long a button is held down.</summary>
    public const double Tap = 0.1;

    private readonly Scene scene;
    private readonly Finger finger;
    private readonly Driver driver;
    private readonly Random jitter;
    private IEnumerator<object?>? routine;
    private readonly int?[] prices = new int?[LevelUpUI.UpgradeCount];
    private readonly Dictionary<SceneObject, double> unreachable = [];
    private readonly SceneView view;
    private readonly List<Collider> colliders = [];
    private readonly FloorPlan plan;
    private readonly List<Vector2> path = [];

    /// <param name="guided">Play as a new player who knows no rule and does only what the screen's guidance shows (see <see cref="FollowGuidance"/>).</param>
    public AutoPlayer(Scene scene, ScriptedInput input, int seed = 0, bool guided = false)
    {
        this.scene = scene;
        Guided = guided;
        guidance = new Tutorial.Guidance(scene);
        finger = new Finger(scene, input);
        driver = new Driver(finger);
        view = new SceneView(scene);
        plan = new FloorPlan(scene);
        // Its own random source: autoplay must not take numbers from the game's.
        jitter = new Random(seed);
    }

    /// <summary>What it is doing now, in a few words.</summary>
    public string Activity
    {
        get => activity;
        private set
        {
            if (value == activity) return;
            activity = value;
            Trace?.Invoke(Now, value);
        }
    }

    private string activity = "starting";

    /// <summary>Told each time the activity changes, with the game time: for tools that follow a run.</summary>
    public Action<double, string>? Trace { get; set; }

    public int Answers { get; private set; }

    public int Escorts { get; private set; }

    public int Cleanings { get; private set; }

    public int ZonePayments { get; private set; }

    public int Purchases { get; private set; }

    public int GateWalks { get; private set; }

    /// <summary>Plays one frame's worth: call it once before each frame runs.</summary>
    public void Tick()
    {
        routine ??= Main().GetEnumerator();
        routine.MoveNext();
    }

    /// <summary>
    /// Another hand used the pointer and has let go: autoplay's finger is off the glass, and what it was doing
    /// takes a fresh grip (a walk presses again, an aim takes a new hold).
    /// </summary>
    public void Interrupted() => finger.Forget();

    private double Now => scene.Time.Now;

    // Found once and kept while it lives: a search of the whole scene on every question autoplay asks
    // costs more than the rest of its turn. A level built anew brings a new character, found again.
    private SceneObject? player;
    private Scan? scanner;

    private SceneObject? Player
    {
        get
        {
            if (player is { IsDestroyed: false } && player.Scene == scene) return player;
            player = GameDump.FindPlayer(scene);
            scanner = null;
            return player;
        }
    }

    private Scan? Scanner
    {
        get
        {
            var p = Player;
            if (scanner is { IsDestroyed: false } && scanner.Owner.Parent == p) return scanner;
            scanner = ScanCommands.FindScan(scene);
            return scanner;
        }
    }

    private bool InFacility => Player is { } p && p.GetComponent<PlayerMove>() is { Enabled: true } && !(Scanner is { BookOpen: true });

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private IEnumerable<object?> Main()
    {
        while (true)
        {
            if (Player is null)
            {
                Activity = "waiting for the game";
                yield return null;
                continue;
            }
            IEnumerable<object?> step = Scanner is { BookOpen: true } ? Judge()
                : InFacility ? (Guided ? FollowGuidance() : Facility())
                : Guided ? RideGuided() : Runner();
            foreach (var s in step) yield return s;
            yield return null;
        }
    }

    private IEnumerable<object?> Wait(double seconds)
    {
        double until = Now + seconds;
        while (Now < until) yield return null;
    }

    private IEnumerable<object?> Pause() => Wait(React + jitter.NextDouble() * 0.2);

    // ---- buttons ----

    private IEnumerable<object?> PressButton(Button button)
    {
        if (finger.Down)
        {
            finger.Lift();
            yield return null;
        }
        if (!driver.Press(button)) yield break;
        foreach (var s in Wait(Tap)) yield return s;
        finger.Lift();
        yield return null;
    }

    // ---- the runner leg ----

    private IEnumerable<object?> Judge()
    {
        var scan = Scanner;
        var book = scan?.book?.GetComponent<BookControl>();
        if (scan is null || book is null) yield break;
        Activity = "reading the book";
        finger.Lift();
        // The buttons pop up after the page has turned.
        double deadline = Now + 5;
        while (scan.BookOpen && !(driver.BookButtonUp(book.YesButton) && driver.BookButtonUp(book.NoButton)) && Now < deadline) yield return null;
        foreach (var s in Wait(ReadBook + jitter.NextDouble() * 0.4)) yield return s;
        if (!scan.BookOpen) yield break;
        bool yes = GreenShown(book) >= 2;
        Activity = yes ? "answering yes" : "answering no";
        var button = yes ? book.YesButton : book.NoButton;
        if (button is null) yield break;
        bool wasOpen = scan.BookOpen;
        foreach (var s in PressButton(button)) yield return s;
        if (wasOpen && !scan.BookOpen) Answers++;
    }

    /// <summary>The attributes the page shows that are drawn in green.</summary>
    private static int GreenShown(BookControl book)
    {
        int green = 0;
        foreach (var slot in book.leftAtts)
        {
            if (!slot.Exists() || !slot.ActiveInHierarchy || slot.GetComponent<Image>() is not { sprite: { } pic }) continue;
            if (book.greenSprite.Contains(pic)) green++;
        }
        return green;
    }

    private IEnumerable<object?> Runner()
    {
        var scan = Scanner;
        var ride = Player?.GetComponent<ScanPlayerMove>();
        if (scan is null || ride is null)
        {
            Activity = "idle";
            yield return null;
            yield break;
        }
        if (!ride.move && !scan.IsJudging)
        {
            // Standing on the track: the start control sets the ride off.
            if (StartControl() is { } start)
            {
                Activity = "pressing start";
                finger.Lift();
                foreach (var s in Pause()) yield return s;
                foreach (var s in PressButton(start)) yield return s;
                foreach (var s in Wait(0.5)) yield return s;
            }
            else
            {
                Activity = "waiting on the track";
                finger.Lift();
                yield return null;
            }
            yield break;
        }
        foreach (var s in Aim(scan)) yield return s;
    }

    private Button? StartControl()
    {
        // A press lands only on a button of a live canvas, so the finger's own test covers the canvas too.
        foreach (var b in view.Fresh().Buttons)
            if (b.Exists() && b.Owner.Name.Contains("Start", StringComparison.OrdinalIgnoreCase) && b.IsActiveAndEnabled && finger.TryButton(b, out _)) return b;
        return null;
    }

    /// <summary>The nearest person ahead of the scanner who can still be judged (as the scanner's own script command finds them).</summary>
    private HitTrans? NextTarget(Scan scan)
    {
        var from = scan.Owner.Position;
        HitTrans? best = null;
        float bestZ = float.MaxValue;
        foreach (var t in view.Fresh().Targets)
        {
            if (!t.Exists() || !t.Owner.ActiveInHierarchy) continue;
            float z = t.AimPoint.Position.Z - from.Z;
            if (z > -ScanCommands.Alongside && z < bestZ)
            {
                bestZ = z;
                best = t;
            }
        }
        return best;
    }

    /// <summary>Drags the beams onto the next person ahead until the book opens or the ride stops.</summary>
    private IEnumerable<object?> Aim(Scan scan)
    {
        Activity = "aiming";
        while (!scan.BookOpen && !InFacility && Player?.GetComponent<ScanPlayerMove>() is { move: true })
        {
            if (NextTarget(scan) is not { } next)
            {
                Activity = "riding";
                finger.Lift();
                yield return null;
                continue;
            }
            Activity = "aiming";
            if (!finger.Down)
            {
                // The press lands in a frame of its own, as a finger's does.
                driver.Grip();
                yield return null;
                continue;
            }
            driver.Aim(scan, next.AimPoint.Position);
            yield return null;
        }
        driver.Stand();
        yield return null;
    }

    // ---- the facility leg ----

    private enum Goal { Idle, Deliver, Clean, Fetch, Collect, PickUp, Pay, Shop, Gate }

    private IEnumerable<object?> Facility()
    {
        var (goal, target) = Decide();
        switch (goal)
        {
            case Goal.Deliver:
                foreach (var s in Deliver((BedSelect)target!)) yield return s;
                break;
            case Goal.Clean:
                foreach (var s in Clean((BedSelect)target!)) yield return s;
                break;
            case Goal.Fetch:
                foreach (var s in Fetch((BrushSpawner)target!)) yield return s;
                break;
            case Goal.Collect:
                foreach (var s in Collect((SceneObject)target!)) yield return s;
                break;
            case Goal.PickUp:
                foreach (var s in PickUp((PeopleSelectTrigger)target!)) yield return s;
                break;
            case Goal.Pay:
                foreach (var s in Pay((NewTrigger)target!)) yield return s;
                break;
            case Goal.Shop:
                var (spot, buy) = ((LevelUpManager, bool))target!;
                foreach (var s in Shop(spot, buy)) yield return s;
                break;
            case Goal.Gate:
                foreach (var s in ToGate((SceneObject)target!)) yield return s;
                break;
            default:
                Activity = "idle";
                finger.Lift();
                foreach (var s in Wait(0.5)) yield return s;
                yield break;
        }
        foreach (var s in Pause()) yield return s;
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

    private static bool OnFloor(SceneObject o) => FloorPlan.OnFloor(Flat(o.Position));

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
        if (canShop && (!zoneTurn || zone is null)) return (Goal.Shop, (shop, true));
        // Saving for a zone, but the shop's prices are worth a look.
        if (canShop && !pricesKnown) return (Goal.Shop, (shop, false));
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

    // ---- walking ----

    /// <summary>The middle of an object's trigger volume on the floor, or its position.</summary>
    private Vector3 VolumeCentre(SceneObject o)
    {
        var list = colliders;
        list.Clear();
        o.GetComponents(list);
        foreach (var c in list)
            if (c.isTrigger && c.Enabled) return o.TransformPoint(c.center);
        return o.Position;
    }

    /// <summary>Whether the character's feet stand inside the volume, at least <paramref name="margin"/> from its edge.</summary>
    private bool Inside(SceneObject o, Vector3 p, float margin)
    {
        var list = colliders;
        list.Clear();
        o.GetComponents(list);
        foreach (var c in list)
        {
            if (!c.isTrigger || !c.Enabled) continue;
            if (c is BoxCollider box)
            {
                var local = o.InverseTransformPoint(p) - c.center;
                var s = o.LossyScale;
                float hx = MathF.Abs(box.size.X) * 0.5f - margin / MathF.Max(1e-4f, MathF.Abs(s.X));
                float hz = MathF.Abs(box.size.Z) * 0.5f - margin / MathF.Max(1e-4f, MathF.Abs(s.Z));
                if (hx > 0 && hz > 0 && MathF.Abs(local.X) < hx && MathF.Abs(local.Z) < hz) return true;
            }
            else if (c is SphereCollider sphere)
            {
                var centre = o.TransformPoint(c.center);
                float r = sphere.radius * MathF.Abs(o.LossyScale.X) - margin;
                if (r > 0 && Vector2.Distance(Flat(centre), Flat(p)) < r) return true;
            }
        }
        return false;
    }

    private bool lastWalkArrived;

    // The last walk ended because it made no headway or ran out of time, not because it arrived or its goal went.
    private bool lastWalkFailed;

    /// <summary>
    /// Walks with the joystick until <paramref name="arrived"/> holds (or within <paramref name="tolerance"/> of the
    /// goal), round the props; gives up when the goal goes, the leg changes, or it makes no headway.
    /// </summary>
    private IEnumerable<object?> Walk(Func<Vector3?> goal, Func<bool> arrived, float tolerance = 0.3f, double timeout = 40)
    {
        lastWalkArrived = false;
        lastWalkFailed = false;
        bool planned = false;
        int next = 0;
        Vector2 plannedFor = default;
        double deadline = Now + timeout;
        double checkAt = Now + 1.5;
        Vector2 checkFrom = Flat(Player!.Position);
        int stalls = 0;
        while (InFacility && Player is { } player)
        {
            if (goal() is not { } g3) break;
            var me = Flat(player.Position);
            var g = Flat(g3);
            if (arrived() || Vector2.Distance(me, g) <= tolerance)
            {
                lastWalkArrived = true;
                break;
            }
            if (Now > deadline)
            {
                lastWalkFailed = true;
                break;
            }
            if (Now > checkAt)
            {
                if (Vector2.Distance(me, checkFrom) < 0.3f && finger.Down)
                {
                    // No headway: the way is shut or the goal lies off the floor.
                    if (++stalls >= 2)
                    {
                        lastWalkFailed = true;
                        break;
                    }
                    planned = false;
                }
                checkFrom = me;
                checkAt = Now + 1.5;
            }
            if (!planned || Vector2.Distance(plannedFor, g) > 0.5f)
            {
                plan.Path(me, g, path);
                planned = true;
                plannedFor = g;
                next = 0;
            }
            // Cut across to the farthest way point in clear view.
            while (next < path.Count - 1 && Vector2.Distance(me, path[next]) < 0.35f) next++;
            for (int k = Math.Min(path.Count - 1, next + 8); k > next; k--)
            {
                if (plan.Clear(me, path[k]))
                {
                    next = k;
                    break;
                }
            }
            var aim = next == path.Count - 1 ? g : path[next];
            var delta = aim - me;
            if (!finger.Down)
            {
                if (!driver.Grip() && UIEventSystem.For(scene).TopmostCancel() is { } close)
                {
                    // A panel covers the screen: close it first.
                    foreach (var s in PressButton(close)) yield return s;
                    continue;
                }
                yield return null;
                continue;
            }
            driver.Steer(delta, Driver.PullFor(Vector2.Distance(me, g)));
            yield return null;
        }
        finger.Lift();
        yield return null;
    }

    private void GiveUpOn(SceneObject o, double seconds = 20) => unreachable[o] = Now + seconds;

    /// <summary>Walks into <paramref name="o"/>'s volume, deep enough to be well inside.</summary>
    private IEnumerable<object?> WalkInto(SceneObject o, Func<bool>? stillWanted = null)
    {
        foreach (var s in Walk(() => o.Exists() && (stillWanted?.Invoke() ?? true) ? VolumeCentre(o) : null,
            () => Player is { } p && Inside(o, p.Position, 0.45f))) yield return s;
        if (lastWalkFailed && o.Exists() && Player is { } pl && !Inside(o, pl.Position, 0.1f)) GiveUpOn(o);
    }

    private IEnumerable<object?> StandStill(Func<bool> keepStanding, double most)
    {
        finger.Lift();
        double until = Now + most;
        while (Now < until && InFacility && keepStanding()) yield return null;
    }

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
        var middle = WalkBounds.ins is { } b ? Flat(b.Owner.Position) + b.center : c + Vector2.UnitY;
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

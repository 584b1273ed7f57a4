using System.Globalization;
using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Physics;
using Waystation.Engine.Platform;
using Waystation.Engine.Ragdoll;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using Waystation.Engine.UI;
using Waystation.Game.Core.Coins;
using Waystation.Game.Core.Sound;
using Waystation.Game.Core.Util;
using Waystation.Game.Economy;
using Waystation.Game.People;
using Waystation.Game.Player;
using Waystation.Game.Tutorial;

namespace Waystation.Game.Stations;

/// <summary>
/// A bed station, on the object with the station's trigger volume. The player brings escorted people one at a
/// time; with two seated, a service runs for <see cref="needTime"/> seconds while hearts land on the pile beside
/// the bed. Then the two leave for the destroy group and the bed is soiled until four brushes are handed over.
/// Layout: child 0 holds the sewage indicator (0) and the free-seat indicator (1), each with a label on its first
/// child; <see cref="bedTrans"/>' first child carries the bed's animator, and that child's first child's first
/// child is the cover; <see cref="coinTrans"/> holds the heart pile (0) and the spot markers (1);
/// <see cref="sewageObj"/>' first child holds the cleaning visual (0) and an inactive splash (1).
/// The creation-time set-up, <see cref="GetPeo"/> and <see cref="DoSomeThing"/> are the phone booth's to replace.
/// </summary>
public class BedSelect : Behaviour
{
    public const int BrushesNeeded = 4;

    /// <summary>How strongly a limp guest follows the departure's slide and tip off the bed.</summary>
    public const float DeparturePin = 0.25f;

    /// <summary>Seconds into the departure when the first guest is let go (the second goes at the hand-over).</summary>
    public const float FirstLetGo = 2.5f;

    /// <summary>
    /// How far each guest's body moves off its root's line during the departure, the two to opposite sides, so the
    /// two land side by side. It is along the root's own z, which the tip leaves lying flat along the floor.
    /// </summary>
    public const float DepartureSpread = 0.5f;

    /// <summary>
    /// How far each guest's body is drawn back along its root's up on the way, which the tip turns toward the bed,
    /// so the heads of the two stay clear of the next bed's floor.
    /// </summary>
    public const float DepartureDraw = 0.2f;

    /// <summary>
    /// How far apart, sideways, the pairs of one station's successive services lie: the served stay until the
    /// next runner leg, so a second pair lies beyond the first and a third before it, not on top of either.
    /// </summary>
    public const float DepartureLane = 1.8f;

    private PlayerSelect? select;
    protected PeopleSelectTrigger? peo1;
    protected PeopleSelectTrigger? peo2;

    /// <summary>Service progress; its parent is the progress display that is shown and hidden.</summary>
    public Image? progressImg;

    /// <summary>The bed model: seated people ride under it.</summary>
    public SceneObject? bedTrans;

    /// <summary>The heart area: child 0 the pile, child 1 the spot markers.</summary>
    public SceneObject? coinTrans;

    /// <summary>The heart the bed throws onto its pile; it carries a coin pickup.</summary>
    public SceneObject? heartPF;

    /// <summary>Shown while a service runs.</summary>
    public SceneObject? effect;

    private SceneObject? bz;
    protected Animator? anm;
    private bool sewage;

    /// <summary>Marks a phone station; the arriving person reads it.</summary>
    public bool phone;

    private int tarPeo;
    private Collider? otherT;
    private float interval;
    protected float needTime = 60;
    private float heartInterval;
    protected bool inMidTime;

    /// <summary>The mess shown while the bed is soiled.</summary>
    public SceneObject? sewageObj;

    private int needSewage = BrushesNeeded;
    private float brushInterval;
    private readonly float maxBrushInterval = 0.3f;
    private Tween scaleTween;

    /// <summary>Seconds between two hearts: 11 less 2 per level of upgrade 2, read afresh each time.</summary>
    public static float heartNeedTime => 11 - 2 * LevelUpUI.Level(2);

    // ---- read-outs for the dump, the tutorial and tests ----

    /// <summary>The station's name in dumps and scripts: the object that holds the station's template.</summary>
    public string StationName => Owner.Parent?.Parent is { } holder ? holder.Name : Owner.Parent?.Name ?? Owner.Name;

    public int Seated => (peo1 is null ? 0 : 1) + (peo2 is null ? 0 : 1);

    /// <summary>People sent here this cycle, seated or still walking.</summary>
    public int Sent => tarPeo;

    /// <summary>Both seats filled, the placement over and the departure not yet begun: the clock runs.</summary>
    public bool Serving => peo1 is not null && peo2 is not null && !inMidTime;

    public float Clock => interval;

    /// <summary>A placement jump or the departure is moving the seated people.</summary>
    public bool Placing => inMidTime;

    public bool Sewage => sewage;

    public int NeedSewage => needSewage;

    /// <summary>Services finished here since the level was built (pairs sent on their way).</summary>
    public int Served { get; private set; }

    /// <summary>Times this station was cleaned since the level was built.</summary>
    public int Cleaned { get; private set; }

    /// <summary>Hearts lying on the pile (not yet collected).</summary>
    public int Hearts
    {
        get
        {
            if (Pile is not { } pile) return 0;
            int n = 0;
            foreach (var h in pile.Children)
                if (!h.IsMarkedForDestruction && !h.IsDestroyed) n++;
            return n;
        }
    }

    public PeopleSelectTrigger? First => peo1;

    public PeopleSelectTrigger? Second => peo2;

    public SceneObject? Pile => coinTrans.Exists() && coinTrans.ChildCount > 0 ? coinTrans.GetChild(0) : null;

    private SceneObject? Indicator(int i) => Owner.ChildCount > 0 && Owner.GetChild(0).ChildCount > i ? Owner.GetChild(0).GetChild(i) : null;

    public SceneObject? SewageIndicator => Indicator(0);

    public SceneObject? FreeIndicator => Indicator(1);

    private static WorldLabel? LabelOf(SceneObject? indicator) =>
        indicator is { ChildCount: > 0 } ? indicator.GetChild(0).GetComponent<WorldLabel>() : null;

    public string SewageLabel
    {
        get => LabelOf(SewageIndicator)?.text ?? "";
        private set
        {
            if (LabelOf(SewageIndicator) is { } l) l.text = value;
        }
    }

    public string FreeLabel
    {
        get => LabelOf(FreeIndicator)?.text ?? "";
        protected set
        {
            if (LabelOf(FreeIndicator) is { } l) l.text = value;
        }
    }

    public bool IsEmpty() => peo1 is null && peo2 is null;

    // ---- creation ----

    protected override void OnCreate()
    {
        // The display is a fill image whatever the designer left; a content file cannot name an image's kind.
        if (progressImg.Exists()) progressImg.type = ImageType.Filled;
        SetUp();
    }

    /// <summary>The creation-time set-up: the bed's animator and its cover.</summary>
    protected virtual void SetUp()
    {
        if (!bedTrans.Exists() || bedTrans.ChildCount == 0) return;
        var frame = bedTrans.GetChild(0);
        anm = frame.GetComponent<Animator>();
        if (frame.ChildCount > 0 && frame.GetChild(0).ChildCount > 0) bz = frame.GetChild(0).GetChild(0);
    }

    // ---- the player comes and goes ----

    protected override void OnTriggerEnter(Collider other)
    {
        bool isPlayer = other.Owner.Tag == "Player";
        if (isPlayer)
        {
            otherT = other;
            Pop(1.2f);
        }
        if (sewage || !isPlayer || other.Owner.GetComponent<PlayerSelect>() is not { } player) return;
        select = player;
        if (select.HasSelect() && HasRoom())
        {
            otherT = other;
            select.GoToBed(this);
            tarPeo++;
        }
    }

    // Only the player shrinks the station again: hearts and people passing through are none of its business.
    protected override void OnTriggerLeave(Collider other)
    {
        if (other.Owner.Tag != "Player") return;
        otherT = null;
        Pop(1f);
    }

    private bool HasRoom() => (peo1 is null || peo2 is null) && tarPeo <= 1;

    private void Pop(float scale)
    {
        // The grow and the shrink must not both run, or whichever ends last would decide the size.
        scaleTween.Kill();
        scaleTween = Owner.ScaleTo(scale, 0.2f);
    }

    // ---- seating ----

    /// <summary>The person has arrived: it is lifted onto the free seat; the second one starts the service.</summary>
    public virtual void GetPeo(PeopleSelectTrigger peo)
    {
        if (!bedTrans.Exists()) return;
        var target = bedTrans.Position + Rotations.Up + Rotations.Forward;
        if (peo1 is null)
        {
            peo1 = peo;
            target += Rotations.Right;
            FreeLabel = "1";
        }
        else
        {
            peo2 = peo;
            target -= Rotations.Right;
            FreeLabel = "0";
        }
        var root = peo.Person;
        root.SetParent(bedTrans, keepWorld: true);
        inMidTime = true;
        if (root.GetComponent<PeopleControl>()?.Face?.headJoint is { } head && head.Exists())
            head.JumpTo(bedTrans.Position + Rotations.Up * 1.5f, 1f, 1, 1f);
        root.LocalRotateTo(new Vector3(0, 75, 0), 0.2f);
        root.JumpTo(target - Rotations.Forward * 2 + Rotations.Up * 0.5f, 1f, 1, 1f).OnComplete(EndPlacementCall);
        if (peo1 is not null && peo2 is not null) DoSomeThing();
    }

    protected void EndPlacement() => inMidTime = false;

    /// <summary><see cref="EndPlacement"/> as a callback, made once: every guest seated would otherwise make one.</summary>
    protected Action EndPlacementCall { get; }

    // One service's people and cover, and the steps that move them, made once: a bed serves all game long, and
    // a closure for each step would be garbage of every service. A station runs one service at a time, and the
    // last step of one (the cover back in place, the pair handed over) is over before the next pair can sit.
    private SceneObject? serviceA, serviceB, serviceCover;
    private Vector3 serviceRest;
    private readonly Action dropCover, hideBodies, startShake, liftServiceCover, parkCover;

    // The steps are made with the station, not at its first service, which may come in the middle of a game.
    public BedSelect()
    {
        EndPlacementCall = EndPlacement;
        (dropCover, hideBodies, startShake, liftServiceCover, parkCover) = (DropCover, HideBodies, StartShake, LiftServiceCover, ParkCover);
        (runServiceEnd, handOver, firstLetGo) = (() => RunServiceEnd(), HandOver, new CallLater<RagdollController>(LetGo));
        (endCleaning, hideCleaner) = (EndCleaning, HideCleaner);
    }

    /// <summary>The bed's service: the cover drops, the two close up and vanish under it, the bed shakes; after the service the cover lifts.</summary>
    public virtual void DoSomeThing()
    {
        if (peo1 is not { } first || peo2 is not { } second) return;
        serviceA = first.Person;
        serviceB = second.Person;
        serviceCover = bz;
        serviceRest = serviceCover.Exists() ? serviceCover.Position : Vector3.Zero;
        World.Tweens.Delay(1f, dropCover).SetLink(this);
    }

    private void DropCover()
    {
        var (a, b, cover, rest) = (serviceA!, serviceB!, serviceCover, serviceRest);
        var tweens = World.Tweens;
        if (cover.Exists())
        {
            cover.SetActive(true);
            cover.LocalScale = Vector3.Zero;
            cover.ScaleTo(1f, 2f);
            cover.Position = rest + Rotations.Up * 3;
        }
        float y = a.Position.Y - 0.3f;
        a.LocalMoveX(0.6f, 2f);
        b.LocalMoveX(-0.6f, 2f);
        a.LocalMoveY(y, 2f);
        b.LocalMoveY(y, 2f);
        tweens.Delay(1f, hideBodies).SetLink(this);
        // The cover's fall decides when the shaking starts.
        var fall = cover.Exists() ? cover.MoveTo(rest, 2f) : tweens.Delay(2f, static () => { });
        fall.OnComplete(startShake).SetLink(this);
    }

    private void HideBodies()
    {
        FaceOf(serviceA!)?.InvBody(false);
        FaceOf(serviceB!)?.InvBody(false);
    }

    private void StartShake()
    {
        anm?.SetBool("Shake", true);
        if (effect.Exists()) effect.SetActive(true);
        EndServiceAfter(needTime - 2, liftServiceCover);
    }

    private void LiftServiceCover() => LiftCover(serviceA!, serviceB!, serviceCover, serviceRest);

    // The service's last step (the cover's lift, the booth's opening) and the departure fall due in the same
    // moment, one on a timer, the other on the clock. The departure runs the last step first when it is still
    // pending, so the bodies always go limp before they are tipped off and the departure's settings hold.
    private Action? serviceEnd;
    private Tween serviceEndTimer;
    private readonly Action runServiceEnd;

    /// <summary>Runs <paramref name="end"/> after <paramref name="seconds"/>, or when the departure starts if that comes first.</summary>
    protected void EndServiceAfter(float seconds, Action end)
    {
        serviceEnd = end;
        serviceEndTimer = World.Tweens.Delay(seconds, runServiceEnd).SetLink(this);
    }

    private void RunServiceEnd(bool early = false)
    {
        if (early) serviceEndTimer.Kill();
        var end = serviceEnd;
        serviceEnd = null;
        end?.Invoke();
    }

    private void LiftCover(SceneObject a, SceneObject b, SceneObject? cover, Vector3 rest)
    {
        if (cover.Exists()) cover.ScaleTo(0f, 2f);
        float y = a.Exists() ? a.Position.Y + 0.5f : 0f;
        foreach (var p in (ReadOnlySpan<SceneObject>)[a, b])
        {
            if (!p.Exists()) continue;
            p.MoveY(y, 2f);
            FaceOf(p)?.InvBody(true);
        }
        foreach (var p in (ReadOnlySpan<SceneObject>)[a, b])
        {
            if (!p.Exists()) continue;
            p.GetComponent<PeopleControl>()?.ReShow(false);
            p.SetActive(true);
        }
        if (cover.Exists())
        {
            (parkedCover, parkedRest) = (cover, rest);
            cover.MoveTo(rest + Rotations.Up * 3, 2f).OnComplete(parkCover);
        }
    }

    private SceneObject? parkedCover;
    private Vector3 parkedRest;

    private void ParkCover()
    {
        parkedCover!.SetActive(false);
        parkedCover.Position = parkedRest;
    }

    private static GetFace? FaceOf(SceneObject person) => person.GetComponent<PeopleControl>()?.Face;

    /// <summary>The animator a seated person's parts drive.</summary>
    protected static Animator? AnimatorOf(PeopleSelectTrigger peo) => peo.anm ?? peo.Person.GetComponent<PeopleControl>()?.anm;

    // ---- the service clock and the hearts ----

    protected override void OnFrame()
    {
        if (peo1 is null || peo2 is null || inMidTime)
        {
            interval = 0;
            anm?.SetBool("Shake", false);
            ShowProgress(0);
            return;
        }
        interval += Time.DeltaTime;
        ShowProgress(interval / needTime);
        if (interval > needTime)
        {
            inMidTime = true;
            Depart();
        }
        heartInterval += Time.DeltaTime;
        if (heartInterval >= heartNeedTime)
        {
            heartInterval = 0;
            SpawnHeart();
        }
    }

    private void ShowProgress(float v)
    {
        if (!progressImg.Exists()) return;
        progressImg.Owner.Parent?.SetActive(v != 0);
        progressImg.FillAmount = 1 - v;
    }

    private void SpawnHeart()
    {
        if (!heartPF.Exists() || !bedTrans.Exists() || Pile is not { } pile) return;
        var heart = World.Instantiate(heartPF, bedTrans.Position + Rotations.Up * 2, heartPF.LocalRotation);
        if (heart.GetComponent<OnTiggerGetMoney>() is { } pickup) pickup.heart = true;
        GameSound.Play(World, SoundEffect.HeartPop);
        var spots = coinTrans!.ChildCount > 1 ? coinTrans.GetChild(1) : null;
        if (spots is { ChildCount: > 0 })
            heart.JumpTo(spots.GetChild(pile.ChildCount % spots.ChildCount).Position, 2f, 1, 1f);
        heart.SetParent(pile, keepWorld: true);
    }

    // ---- the departure and the sewage ----

    private void LetGo(RagdollController ragdoll) =>
        World.Tweens.Value(ragdoll.PinWeight, 0, 0.5f, ragdoll.PinWeightSetter).SetLink(ragdoll);

    private void Depart()
    {
        RunServiceEnd(early: true);
        Served++;
        if (effect.Exists()) effect.SetActive(false);
        Owner.Parent?.LocalMoveTo(Vector3.Zero, 4f);
        var a = peo1!.Person;
        var b = peo2!.Person;
        float x = Owner.Position.X + 3;
        float lane = Lane(x) * DepartureLane;
        foreach (var p in (ReadOnlySpan<SceneObject>)[a, b])
        {
            // The ragdoll's floor rose with the guest onto the bed: it is the station's floor again. A limp body
            // lies still on the mattress, so a light pin takes it along as it is tipped off; the booth's callers
            // are still held by their own sag. The first is let go sooner and drops nearer the bed.
            if (p.GetComponent<PeopleControl>()?.Ragdoll is { } ragdoll)
            {
                ragdoll.floorHeight = Owner.Position.Y;
                if (!phone) World.Tweens.Value(ragdoll.PinWeight, DeparturePin, 0.5f, ragdoll.PinWeightSetter).SetLink(ragdoll);
                if (p == a) World.Tweens.Delay(FirstLetGo, firstLetGo.For(ragdoll)).SetLink(ragdoll);
            }
            p.MoveX(x, 4f).SetEase(Ease.Linear);
            p.LocalRotateTo(new Vector3(0, 0, 90), 4f).SetEase(Ease.Linear);
            // Both roots slide and tip to one place; their bodies part to either side early on, so the two land
            // side by side and never pass through each other on the way.
            if (p.GetComponent<PeopleControl>()?.Model is { } model && model.Exists())
                model.LocalMoveTo(model.LocalPosition + new Vector3(0, DepartureDraw, lane + (p == a ? DepartureSpread : -DepartureSpread)), 2f).SetEase(Ease.OutQuad);
        }
        if (sewageObj.Exists())
        {
            sewageObj.LocalScale = Vector3.Zero;
            sewageObj.ScaleTo(1f, 1f);
        }
        sewage = true;
        SewageIndicator?.SetActive(true);
        FreeIndicator?.SetActive(false);
        if (!World.Prefs.HasKey(AddGuid.AddGuaidKey) && AddGuid.ins is { } guide && guide.Exists() && Owner.ChildCount > 0)
            guide.ShowGuaid(Owner.GetChild(0));
        SewageLabel = BrushesLeftText(needSewage);
        FreeLabel = "2";
        (departA, departB) = (a, b);
        Invoke(handOver, 4f);
    }

    // The pair being tipped off the bed until the hand-over, and the hand-over, made once for every departure.
    private SceneObject? departA, departB;
    private readonly Action handOver;
    // The first guest's letting go, a while into the departure: the body's business, so it runs even if the
    // station is gone by then, as the body is not.
    private readonly CallLater<RagdollController> firstLetGo;

    private void HandOver()
    {
        var (a, b) = (departA!, departB!);
        tarPeo = 0;
        var group = WaitDestroyGroup.ins;
        foreach (var p in (ReadOnlySpan<SceneObject>)[a, b])
        {
            if (p.Exists() && group.Exists()) p.SetParent(group.Owner, keepWorld: true);
            // Off the bed and handed over: let go, the body settles on the floor and lies there.
            if (p == b && p.Exists() && p.GetComponent<PeopleControl>()?.Ragdoll is { } ragdoll) LetGo(ragdoll);
        }
        inMidTime = false;
        peo1 = null;
        peo2 = null;
    }

    // The counts a sewage label shows, each written once: the label changes with every brush.
    private static readonly string[] BrushesLeft = [.. Enumerable.Range(0, BrushesNeeded + 1).Select(n => n.ToString(CultureInfo.InvariantCulture))];

    private static string BrushesLeftText(int n) => (uint)n < (uint)BrushesLeft.Length ? BrushesLeft[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Which side of the landing spot this pair takes: 0, then beyond (1), then before (-1), by the pairs still lying there.</summary>
    private static int Lane(float landingX)
    {
        int lying = 0;
        if (WaitDestroyGroup.ins is { } group && group.Exists())
            for (int i = 0; i < group.Owner.ChildCount; i++)
                if (MathF.Abs(group.Owner.GetChild(i).Position.X - landingX) < 0.05f) lying++;
        return (lying / 2 % 3) switch { 0 => 0, 1 => 1, _ => -1 };
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Owner.Tag != "Player" || !sewage || PlayerHand.ins is not { } hand || !hand.Exists() || !hand.CanPut() || needSewage < 1) return;
        brushInterval += Time.DeltaTime;
        if (brushInterval <= maxBrushInterval) return;
        brushInterval = 0;
        if (hand.PutItem(ItemType.ori) is not { } brush) return;
        brush.KillTweens();
        brush.DetachFromParent();
        brush.MoveTo(hand.Owner.Position - Rotations.Up, 1f);
        World.Destroy(brush, 1.1f);
        needSewage--;
        SewageLabel = BrushesLeftText(needSewage);
        // The count goes back to four when the cleaning is over, so brushes brought meanwhile are not wasted.
        if (needSewage == 0) ClearSewage();
    }

    /// <summary>The fourth brush is in: the cleaning plays, and 3 s later the bed is clean and takes people again.</summary>
    public void ClearSewage()
    {
        if (!World.Prefs.HasKey(AddGuid.AddGuaidKey) && AddGuid.ins is { } guide && guide.Exists()) guide.ShowOff();
        var mess = sewageObj.Exists() && sewageObj.ChildCount > 0 ? sewageObj.GetChild(0) : null;
        var cleaner = mess is { ChildCount: > 0 } ? mess.GetChild(0) : null;
        if (cleaner.Exists())
        {
            cleaner.SetActive(true);
            cleaner.ScaleTo(1f, 1f);
            cleaner.GetComponent<Animator>()?.Play("rush");
        }
        (cleaningMess, cleaningCleaner) = (mess, cleaner);
        Invoke(endCleaning, 3f);
    }

    // The cleaning under way and its end, made once for every cleaning. The next can only begin once this one is over.
    private SceneObject? cleaningMess, cleaningCleaner;
    private readonly Action endCleaning, hideCleaner;

    private void EndCleaning()
    {
        var (mess, cleaner) = (cleaningMess, cleaningCleaner);
        if (mess is { ChildCount: > 1 } && cleaner.Exists())
        {
            var splash = World.Instantiate(mess.GetChild(1), cleaner.Position, Quaternion.Identity);
            splash.SetActive(true);
            World.Destroy(splash, 2f);
        }
        if (cleaner.Exists()) cleaner.ScaleTo(0f, 1f).OnComplete(hideCleaner);
        if (sewageObj.Exists()) sewageObj.ScaleTo(0f, 1f);
        sewage = false;
        Cleaned++;
        needSewage = BrushesNeeded;
        SewageIndicator?.SetActive(false);
        FreeIndicator?.SetActive(true);
        if (otherT.Exists() && otherT.Owner.Tag == "Player" && otherT.Owner.GetComponent<PlayerSelect>() is { } player)
        {
            select = player;
            if (select.HasSelect() && HasRoom())
            {
                select.GoToBed(this);
                tarPeo++;
            }
        }
    }

    private void HideCleaner() => cleaningCleaner!.SetActive(false);
}

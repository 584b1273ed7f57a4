using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Physics;
using Waystation.Engine.Ragdoll;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using Waystation.Game.Core.Boot;

namespace Waystation.Game.People;

/// <summary>
/// One visitor. <see cref="Init"/> builds a random character model of the batch's alternating sex beneath the
/// person and puts it on the <see cref="stop"/> and <see cref="recover"/> broadcasts, through which the scanner
/// makes every queued person stand or walk. The rest are the reactions other parts ask for: leaving the
/// broadcasts at the gate, being struck down, paying a coin, lying down, going limp and pulling a face.
/// Children: 1 holds the burn effect as its first child, 2 the waiting spot, 3 the model (added by Init).
/// </summary>
public sealed class PeopleControl : Behaviour
{
    /// <summary>
    /// A struck-down or departed body creeping by less than a micrometre a step (a twentieth of a millimetre a second)
    /// is taken to be at rest: it would creep on like that for many seconds before coming to the very same state.
    /// </summary>
    public const float SettleBelow = 1e-6f;

    public List<SceneObject> manPF = [];
    public List<SceneObject> womanPF = [];

    /// <summary>Face materials: [0] neutral, [1] after a "yes", [2] after a "no".</summary>
    public List<Material> bqMat = [];

    public int peopleNum;

    /// <summary>Even: a man; odd: a woman. The record book reads it.</summary>
    public int peopleType;

    /// <summary>Which of the five models of that sex; the record book picks the portrait by it.</summary>
    public int modType;

    public static CallbackList<Stop> stop = StopLists.NewList();
    public static CallbackList<Stop> recover = StopLists.NewList();

    private SceneObject? peoTrans;

    public Animator? anm;

    private GetFace? face;

    private RagdollController? master;

    /// <summary>Whether the scanner's verdict on this person was correct; a struck-down person pays only then.</summary>
    public bool right = true;

    private Stop? stopAll;
    private Stop? scanRecover;

    /// <summary>The built model (child 3), once <see cref="Init"/> has run.</summary>
    public SceneObject? Model => peoTrans;

    public RagdollController? Ragdoll => master;

    public GetFace? Face => face;

    internal static void ResetStatics()
    {
        stop = StopLists.NewList();
        recover = StopLists.NewList();
    }

    public void Init(bool isfirst = false, int num = 0)
    {
        stopAll ??= ScanStopAll;
        scanRecover ??= ScanRecover;
        stop.Join(stopAll);
        recover.Join(scanRecover);
        peopleNum = 1;
        // The sex alternates within a batch; the record book picks a portrait by it, so it stays 0 or 1 in every batch.
        peopleType = ((num % 2) + 2) % 2;
        modType = World.Random.Range(0, 5);

        var list = peopleType == 0 ? manPF : womanPF;
        peoTrans = World.Instantiate(list[modType], Owner);
        peoTrans.LocalPosition = new Vector3(0, -0.5f, 0);
        peoTrans.LocalRotation = Quaternion.Identity;
        anm = peoTrans.GetChild(2).GetComponent<Animator>();
        anm?.SetBool("Walk", true);
        master = peoTrans.GetChild(1).GetComponent<RagdollController>();
        if (master is not null)
        {
            master.Mode = SimulationMode.Disabled;
            master.settleBelow = SettleBelow;
        }
        face = peoTrans.GetComponent<GetFace>();
    }

    private void ScanStopAll() => anm?.SetBool("Walk", false);

    private void ScanRecover() => anm?.SetBool("Walk", true);

    /// <summary>False when the scanner locks onto a person (everyone in the queue stands), true when it lets go.</summary>
    public void ChangeScanState(bool state, bool say)
    {
        if (state) recover.Invoke();
        else stop.Invoke();
    }

    /// <summary>At the entrance gate: stands still and no longer hears the broadcasts.</summary>
    public void InIDRK()
    {
        anm?.SetBool("Walk", false);
        LeaveBroadcasts();
    }

    private void LeaveBroadcasts()
    {
        if (stopAll is not null) stop.Leave(stopAll);
        if (scanRecover is not null) recover.Leave(scanRecover);
    }

    /// <summary>Struck down after a "no": the body goes limp and collapses, a coin follows if the verdict was right, and the person is gone 3 s later.</summary>
    public void Burn()
    {
        RemoveCollider();
        LeaveBroadcasts();
        if (right) World.Tweens.Delay(1.5f, getCoin).SetLink(this);
        if (master is not null) master.Mode = SimulationMode.Active;
        Owner.SetParent(null, keepWorld: true);
        var holder = Owner.GetChild(1);
        if (holder.ChildCount > 0) holder.GetChild(0).SetActive(true);
        if (master is { } ragdoll)
        {
            World.Tweens.Value(1, 0, 2.5f, ragdoll.PinWeightSetter).SetLink(ragdoll);
            World.Tweens.Value(1, 0.2f, 2.5f, ragdoll.MuscleWeightSetter).SetLink(ragdoll);
        }
        World.Destroy(Owner, 3f);
    }

    // Made with the person: a method group passed at the verdict would be a new delegate each time.
    private readonly Action getCoin;

    private readonly Action neutralFace;

    public PeopleControl() => (getCoin, neutralFace) = (GetCoin, NeutralFace);

    /// <summary>One flying coin from where the person stands to the coin icon, and a haptic pulse.</summary>
    public void GetCoin()
    {
        MainControl.main?.ui?.GetCoin(Owner);
        MainControl.Shake();
    }

    /// <summary>Arrived at a station: lies down (at a bed the character turns half round) and goes limp.</summary>
    public void InBed(bool phone)
    {
        RemoveCollider();
        if (!phone && peoTrans.Exists()) peoTrans.GetChild(2).LocalRotateTo(new Vector3(0, 180, 0), 1f);
        if (master is { } ragdoll)
        {
            ragdoll.Mode = SimulationMode.Active;
            ragdoll.MappingWeight = 0;
            World.Tweens.Value(1, 0.2f, 1f, ragdoll.PinWeightSetter).SetLink(ragdoll);
        }
    }

    /// <summary>The treatment is over: the pose shows again; at the phone the body sags, at a bed it is laid straight.</summary>
    public void ReShow(bool phone = false)
    {
        if (master is not { } ragdoll) return;
        ragdoll.MappingWeight = 1;
        if (phone)
        {
            World.Tweens.Value(1, 0.2f, 2f, ragdoll.PinWeightSetter).SetLink(ragdoll);
            World.Tweens.Value(1, 0.2f, 2f, ragdoll.MuscleWeightSetter).SetLink(ragdoll);
            return;
        }
        if (ragdoll.RootBody is { } body) body.LocalPosition = Vector3.Zero;
        Owner.Position += new Vector3(0, 0.2f, 0);
        ragdoll.MuscleWeight = 0;
        ragdoll.PinWeight = 0.1f;
    }

    /// <summary>A happy face after "yes", a sad one after "no"; the neutral face returns 2 s later.</summary>
    public void ChangeFace(bool say)
    {
        if (bqMat.Count < 3 || face?.face?.GetComponent<MeshRenderer>() is not { } renderer) return;
        renderer.material = bqMat[say ? 1 : 2];
        faceRenderer = renderer;
        World.Tweens.Delay(2f, neutralFace).SetLink(this);
    }

    private MeshRenderer? faceRenderer;

    private void NeutralFace() => faceRenderer!.material = bqMat[0];

    private void RemoveCollider()
    {
        if (Owner.GetComponent<Collider>() is { } collider) Owner.RemoveComponent(collider);
    }

    // A person whose level is replaced goes with it; later broadcasts must not reach it.
    protected override void OnDestroy() => LeaveBroadcasts();
}

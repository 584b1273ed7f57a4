using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Game.Player;
using Waystation.Game.Stations;

namespace Waystation.Game.People;

/// <summary>
/// A waiting person's spot (child 2 of the person, its trigger volume on this object). The player standing in
/// it for <see cref="NeedTime"/> picks the person up; the person then runs after the player, and once a station
/// claims it, walks there by itself and is handed over on arrival. Child 0 is the marker shown while waiting.
/// </summary>
public sealed class PeopleSelectTrigger : Behaviour
{
    public const float NeedTime = 1f;

    /// <summary>Walking step of the person, per physics step.</summary>
    public const float MoveSpeed = 0.1f;

    /// <summary>A follower stands once it is this close to the player.</summary>
    public const float FollowDistance = 1f;

    /// <summary>A person bound for a station has arrived this close to it.</summary>
    public const float ArriveDistance = 1.5f;

    private readonly float needTime = NeedTime;
    private float interval;
    private PlayerSelect? select;

    /// <summary>The person follows the player.</summary>
    public bool onSelect;

    /// <summary>The station the person is walking to; null when none.</summary>
    public BedSelect? tarBad;

    /// <summary>The person's animator: the one its <see cref="PeopleControl"/> drives.</summary>
    public Animator? anm;

    private SceneObject? playerTrans;
    private float dis;
    private readonly float moveSpeed = MoveSpeed;
    private bool found;

    /// <summary>The person's root (this spot's parent).</summary>
    public SceneObject Person => Owner.Parent ?? Owner;

    /// <summary>Time the player has stood in the volume so far.</summary>
    public float Interval => interval;

    protected override void OnEnable()
    {
        if (found) return;
        found = true;
        // The person's own animator, so that every part that sets its parameters moves the same body.
        anm = Person.GetComponent<PeopleControl>()?.anm ?? Person.GetComponentInChildren<Animator>();
        playerTrans = PlayerMove.playerMove is { } move && move.Exists() ? move.Owner : null;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Owner.Tag != "Player" || other.Owner.GetComponent<PlayerSelect>() is not { } player) return;
        select = player;
        if (select.HasSelect() || onSelect || tarBad is not null) return;
        interval += Time.DeltaTime;
        select.RefreshProgress(interval / needTime, this);
        if (interval >= needTime)
        {
            onSelect = true;
            if (Owner.ChildCount > 0) Owner.GetChild(0).SetActive(false);
        }
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.Owner.Tag != "Player") return;
        interval = 0;
        if (select.Exists()) select.RefreshProgress(0, null);
    }

    protected override void OnPhysicsStep()
    {
        if (!playerTrans.Exists() && PlayerMove.playerMove is { } move && move.Exists()) playerTrans = move.Owner;
        var person = Person;
        if (playerTrans.Exists()) dis = Flat(person.Position, playerTrans.Position).Length();

        if (onSelect && playerTrans.Exists())
        {
            Face(person, playerTrans.Position);
            if (dis > FollowDistance)
            {
                anm?.SetBool("Run", true);
                float f = dis > 2 ? 1f : dis - 0.9f;
                person.Position += Direction(person.Position, playerTrans.Position) * moveSpeed * f;
            }
            else
            {
                anm?.SetBool("Run", false);
            }
        }

        if (tarBad is { } station)
        {
            if (!station.Exists())
            {
                tarBad = null;
                return;
            }
            var target = station.Owner.Position;
            Face(person, target);
            if (Flat(person.Position, target).Length() > ArriveDistance)
            {
                anm?.SetBool("Run", true);
                person.Position += Direction(person.Position, target) * moveSpeed;
                return;
            }
            anm?.SetBool("Run", false);
            if (!station.phone) anm?.SetBool("Sleep", true);
            person.GetComponent<PeopleControl>()?.InBed(station.phone);
            station.GetPeo(this);
            tarBad = null;
        }
    }

    /// <summary>Claimed by a station: stops following, walks there, and can never be picked up again.</summary>
    public void GoToBed(BedSelect bedSlt)
    {
        onSelect = false;
        tarBad = bedSlt;
        if (Owner.GetComponent<Collider>() is { } volume) Owner.RemoveComponent(volume);
    }

    private static Vector3 Flat(Vector3 from, Vector3 to) => new(to.X - from.X, 0, to.Z - from.Z);

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = Flat(from, to);
        float len = d.Length();
        return len > 1e-6f ? d / len : Vector3.Zero;
    }

    // Turns the person to the target's position at the person's own height.
    private static void Face(SceneObject person, Vector3 target)
    {
        var d = Flat(person.Position, target);
        if (d.LengthSquared() < 1e-8f) return;
        person.Rotation = Rotations.LookRotation(d, Rotations.Up);
    }
}

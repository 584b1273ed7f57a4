using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Navigation;
using Waystation.Engine.Scene;

namespace Waystation.Game.Player;

/// <summary>
/// Walks a designer-placed character to a point with the navigation agent on its object, playing "Walk" on
/// the way; on arrival it turns to face a point just beyond the destination and calls <see cref="Arrived"/>
/// every physics step until it is sent elsewhere. Before its first destination it stands as it was placed.
/// </summary>
public class AINormal : Behaviour
{
    // The agent's own arithmetic can leave the remaining distance a hair above its stopping distance.
    private const float RangeSlack = 1e-3f;

    protected NavAgent? agent;

    public Vector3 tarPos;
    public Vector3 lookPos;

    /// <summary>True while the walker stands within range of its destination after a walk.</summary>
    public bool collect;

    /// <summary>Arrival distance; the agent stops this close to the destination.</summary>
    public float checkRange = 1.75f;

    public Animator? anm;

    /// <summary>A destination was given and the agent has not yet worked out the path to it.</summary>
    public bool waitNav;

    /// <summary>The reverse flag of the last destination.</summary>
    public bool final;

    private bool hasTarget;

    /// <summary>Whether the walker has been given a destination.</summary>
    public bool HasTarget => hasTarget;

    protected override void OnCreate()
    {
        agent = Owner.GetComponent<NavAgent>();
        // Stopping short of the arrival distance would leave the walker treading on the spot for ever.
        if (agent is not null) agent.stoppingDistance = checkRange;
    }

    /// <summary>Sends the walker to <paramref name="pos"/>; on arrival it faces 2 ahead of it along +Z, or 6 behind with <paramref name="reverse"/>.</summary>
    public void SetTarPos(Vector3 pos, bool reverse = false)
    {
        tarPos = pos;
        bool car = anm.Exists() && anm.GetBool("Car");
        lookPos = pos + Rotations.Forward * (reverse ? -6f : 2f) + Rotations.Right * (car ? 100f : 0f);
        final = reverse;
        hasTarget = true;
        if (agent.Exists())
        {
            agent.stoppingDistance = checkRange;
            agent.SetDestination(tarPos);
        }
        anm?.SetBool("Walk", true);
        waitNav = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!hasTarget || !agent.Exists()) return;
        if (waitNav)
        {
            // The remaining distance still belongs to the old path until the new one is worked out.
            if (agent.PathPending || !agent.HasPath) return;
            waitNav = false;
        }
        float d = agent.RemainingDistance;
        if (d > checkRange + RangeSlack)
        {
            collect = false;
            anm?.SetBool("Walk", true);
            return;
        }
        var p = Owner.Position;
        Owner.LookAt(new Vector3(lookPos.X, p.Y, lookPos.Z));
        collect = true;
        anm?.SetBool("Walk", false);
        Arrived();
    }

    /// <summary>Called each physics step in which the walker is at its destination.</summary>
    public virtual void Arrived()
    {
    }

    /// <summary>Logs where the walker is headed, where it is and how far it has left.</summary>
    public virtual void TakeOver()
    {
        var now = agent.Exists() ? agent.Owner.Position : Owner.Position;
        float dis = agent.Exists() ? agent.RemainingDistance : 0f;
        World.Log.Line(FormattableString.Invariant($"tar:{tarPos} now:{now} dis:{dis}"));
    }
}

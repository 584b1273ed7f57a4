using System.Numerics;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Navigation;

/// <summary>
/// Walks its object over the scene's walkable areas to a destination, in physics steps: straight
/// across the area nearest to it, the destination pulled onto that area, turning towards the way it
/// goes. The path to a new destination is worked out in the next step; until then
/// <see cref="PathPending"/> is true and <see cref="RemainingDistance"/> still reports the old path.
/// </summary>
public sealed class NavAgent : Behaviour
{
    /// <summary>Walking speed in units per second.</summary>
    public float speed = 3.5f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float angularSpeed = 720f;

    /// <summary>The agent stops this close to its destination.</summary>
    public float stoppingDistance;

    /// <summary>Whether the agent turns its object to face the way it walks.</summary>
    public bool updateRotation = true;

    /// <summary>The area to walk on; when unset, the scene's area nearest to the agent.</summary>
    public WalkableArea? area;

    private Vector3 destination;
    private bool hasDestination;
    private bool pending;
    private float remaining;

    public Vector3 Destination => destination;

    public bool HasPath => hasDestination && !pending;

    public bool PathPending => pending;

    /// <summary>Horizontal distance left along the current path (0 with no path).</summary>
    public float RemainingDistance => remaining;

    /// <summary>Paused agents keep their path but do not move.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The velocity of the last step, in units per second.</summary>
    public Vector3 Velocity { get; private set; }

    public void SetDestination(Vector3 target)
    {
        destination = target;
        hasDestination = true;
        pending = true;
    }

    public void ResetPath()
    {
        hasDestination = false;
        pending = false;
        remaining = 0;
        Velocity = Vector3.Zero;
    }

    /// <summary>Places the agent at <paramref name="position"/> (on its area) without walking.</summary>
    public void Warp(Vector3 position)
    {
        var a = Area();
        Owner.Position = a is null ? position : a.Clamp(position);
        ResetPath();
    }

    private WalkableArea? Area()
    {
        if (area.Exists()) return area;
        if (Scene is null) return null;
        WalkableArea? best = null;
        float bestD = float.MaxValue;
        var p = Owner.Position;
        // By index: walking the list through its interface would box an enumerator every step.
        var areas = WalkableArea.In(Scene);
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            if (!a.Enabled || !a.Owner.ActiveInHierarchy) continue;
            float d = a.DistanceTo(p);
            if (d < bestD) { bestD = d; best = a; }
        }
        return best;
    }

    protected override void OnPhysicsStep()
    {
        if (!hasDestination)
        {
            Velocity = Vector3.Zero;
            return;
        }
        var a = Area();
        var goal = a is null ? destination : a.Clamp(destination);
        var p = Owner.Position;
        var to = new Vector3(goal.X - p.X, 0, goal.Z - p.Z);
        float dist = to.Length();
        if (pending)
        {
            // The path is worked out now; the agent starts walking in the next step.
            pending = false;
            remaining = dist;
            return;
        }
        if (dist <= stoppingDistance || IsStopped)
        {
            remaining = dist;
            Velocity = Vector3.Zero;
            return;
        }
        float dt = Time.DeltaTime;
        float step = MathF.Min(speed * dt, dist - MathF.Max(0, stoppingDistance) > 0 ? dist - stoppingDistance : dist);
        step = MathF.Min(step, dist);
        var dir = to / dist;
        var next = p + dir * step;
        if (a is not null) next = a.Clamp(next);
        Owner.Position = next;
        Velocity = (next - p) / dt;
        remaining = MathF.Max(0, dist - step);
        if (updateRotation)
        {
            var want = Rotations.LookRotation(dir, Rotations.Up);
            float angle = Rotations.Angle(Owner.Rotation, want);
            float maxTurn = angularSpeed * dt;
            Owner.Rotation = angle <= maxTurn ? want : Quaternion.Slerp(Owner.Rotation, want, maxTurn / angle);
        }
    }
}

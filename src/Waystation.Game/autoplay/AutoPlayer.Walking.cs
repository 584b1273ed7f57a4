using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;

namespace Waystation.Game.Autoplay;

// Walking: joystick drags along the floor plan, and standing still in volumes.
public sealed partial class AutoPlayer
{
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
    /// Walks with the joystick until the source act says it arrived (or within the tolerance of its goal), round
    /// the props; gives up when the goal goes, the leg changes, or it makes no headway.
    /// </summary>
    private sealed class WalkAct(AutoPlayer player) : Act(player)
    {
        private Act source = null!;
        private float tolerance;
        private double timeout;
        private bool planned;
        private int next;
        private Vector2 plannedFor;
        private double deadline;
        private double checkAt;
        private Vector2 checkFrom;
        private int stalls;

        public WalkAct Start(Act from, float tolerance = 0.3f, double timeout = 40)
        {
            source = from;
            this.tolerance = tolerance;
            this.timeout = timeout;
            state = 0;
            return this;
        }

        public override bool Next()
        {
            switch (state)
            {
                case 0:
                    p.lastWalkArrived = false;
                    p.lastWalkFailed = false;
                    planned = false;
                    next = 0;
                    plannedFor = default;
                    deadline = p.Now + timeout;
                    checkAt = p.Now + 1.5;
                    checkFrom = Flat(p.Player!.Position);
                    stalls = 0;
                    state = 1;
                    return Walking();
                case 1:
                    return Walking();
                case 2:
                    // Closing a panel that covered the screen, then on with the walk.
                    if (p.press.Next()) return true;
                    state = 1;
                    return Walking();
                default:
                    return false;
            }
        }

        // One turn of the walk's loop: steers and says so, or ends the walk (lifting the finger for a frame).
        private bool Walking()
        {
            var path = p.path;
            while (p.InFacility && p.Player is { } player)
            {
                if (source.WalkGoal() is not { } g3) break;
                var me = Flat(player.Position);
                var g = Flat(g3);
                if (source.WalkArrived() || Vector2.Distance(me, g) <= tolerance)
                {
                    p.lastWalkArrived = true;
                    break;
                }
                if (p.Now > deadline)
                {
                    p.lastWalkFailed = true;
                    break;
                }
                if (p.Now > checkAt)
                {
                    if (Vector2.Distance(me, checkFrom) < 0.3f && p.finger.Down)
                    {
                        // No headway: the way is shut or the goal lies off the floor.
                        if (++stalls >= 2)
                        {
                            p.lastWalkFailed = true;
                            break;
                        }
                        planned = false;
                    }
                    checkFrom = me;
                    checkAt = p.Now + 1.5;
                }
                if (!planned || Vector2.Distance(plannedFor, g) > 0.5f)
                {
                    p.plan.Path(me, g, path);
                    planned = true;
                    plannedFor = g;
                    next = 0;
                }
                // Cut across to the farthest way point in clear view.
                while (next < path.Count - 1 && Vector2.Distance(me, path[next]) < 0.35f) next++;
                for (int k = Math.Min(path.Count - 1, next + 8); k > next; k--)
                {
                    if (p.plan.Clear(me, path[k]))
                    {
                        next = k;
                        break;
                    }
                }
                var aim = next == path.Count - 1 ? g : path[next];
                var delta = aim - me;
                if (!p.finger.Down)
                {
                    if (!p.driver.Grip() && UIEventSystem.For(p.scene).TopmostCancel() is { } close)
                    {
                        // A panel covers the screen: close it first.
                        p.press.Start(close);
                        if (p.press.Next())
                        {
                            state = 2;
                            return true;
                        }
                        continue;
                    }
                    return true;
                }
                p.driver.Steer(delta, Driver.PullFor(Vector2.Distance(me, g)));
                return true;
            }
            p.finger.Lift();
            state = 3;
            return true;
        }
    }

    private void GiveUpOn(SceneObject o, double seconds = 20) => unreachable[o] = Now + seconds;

    /// <summary>Walks into an object's volume, deep enough to be well inside, while the source act's condition holds.</summary>
    private sealed class WalkIntoAct(AutoPlayer player) : Act(player)
    {
        private SceneObject o = null!;
        private Act? source;
        private int which;

        /// <param name="stillWanted">The act whose condition <paramref name="condition"/> must hold for the walk to go on; none for always.</param>
        public WalkIntoAct Start(SceneObject into, Act? stillWanted = null, int condition = 0)
        {
            o = into;
            source = stillWanted;
            which = condition;
            state = 0;
            return this;
        }

        public override bool Next()
        {
            if (state == 0)
            {
                p.walk.Start(this);
                state = 1;
            }
            if (p.walk.Next()) return true;
            if (p.lastWalkFailed && o.Exists() && p.Player is { } pl && !p.Inside(o, pl.Position, 0.1f)) p.GiveUpOn(o);
            return false;
        }

        public override Vector3? WalkGoal() => o.Exists() && (source?.Holds(which) ?? true) ? p.VolumeCentre(o) : null;

        public override bool WalkArrived() => p.Player is { } pl && p.Inside(o, pl.Position, 0.45f);
    }

    /// <summary>Stands with the finger off the screen while the source act's condition holds, for at most a while.</summary>
    private sealed class StandStillAct(AutoPlayer player) : Act(player)
    {
        private Act source = null!;
        private int which;
        private double most;
        private double until;

        public StandStillAct Start(Act keepStanding, int condition, double seconds)
        {
            source = keepStanding;
            which = condition;
            most = seconds;
            state = 0;
            return this;
        }

        public override bool Next()
        {
            if (state == 0)
            {
                p.finger.Lift();
                until = p.Now + most;
                state = 1;
            }
            return p.Now < until && p.InFacility && source.Holds(which);
        }
    }
}

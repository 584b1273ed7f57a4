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
}

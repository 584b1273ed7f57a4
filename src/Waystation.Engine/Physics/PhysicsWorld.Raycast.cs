using System.Numerics;

namespace Waystation.Engine.Physics;

// Ray casts read every collider's shape from its current transform, so a cast made in a physics step
// sees the objects where earlier behaviours of that step have just put them.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The first collider along the ray, trigger volumes included (unless <paramref name="includeTriggers"/>
    /// is false). Inactive objects and disabled colliders are skipped, and so is any collider the ray starts
    /// inside. <paramref name="direction"/> need not be of unit length; <paramref name="maxDistance"/> is
    /// measured along it in world units. Of two colliders hit at the same distance the first registered wins.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = true)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, maxDistance)) return false;
        bool found = false;
        float best = maxDistance;
        foreach (var c in colliders)
        {
            if (!TryHit(c, origin, direction, best, includeTriggers, out float t, out var normal)) continue;
            if (found && t >= best) continue;
            found = true;
            best = t;
            hit = new RaycastHit(c, origin + direction * t, t, normal);
        }
        return found;
    }

    /// <summary>
    /// Every collider along the ray, nearest first, into <paramref name="results"/> (cleared first);
    /// the same rules as <see cref="Raycast"/>. Returns the number of hits.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, List<RaycastHit> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareRay(origin, ref direction, maxDistance)) return 0;
        foreach (var c in colliders)
        {
            if (TryHit(c, origin, direction, maxDistance, includeTriggers, out float t, out var normal))
                results.Add(new RaycastHit(c, origin + direction * t, t, normal));
        }
        results.Sort(HitOrder.Instance);
        return results.Count;
    }

    private static bool PrepareRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!(maxDistance > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    private static bool TryHit(Collider c, Vector3 origin, Vector3 dir, float maxDistance, bool includeTriggers, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (c.isTrigger && !includeTriggers) return false;
        if (!c.IsActiveAndEnabled) return false;
        c.RefreshShape(c.Scene?.Remembers(Waystation.Engine.Scene.Memo.Shapes) ?? true);
        if (!Geometry.RayMeetsBounds(origin, dir, c.Shape, maxDistance)) return false;
        return Geometry.Ray(origin, dir, c.Shape, out distance, out normal) && distance <= maxDistance;
    }

    private sealed class HitOrder : IComparer<RaycastHit>
    {
        public static readonly HitOrder Instance = new();

        public int Compare(RaycastHit x, RaycastHit y)
        {
            int byDistance = x.Distance.CompareTo(y.Distance);
            return byDistance != 0 ? byDistance : x.Collider.Seq.CompareTo(y.Collider.Seq);
        }
    }
}

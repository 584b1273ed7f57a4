using System.Numerics;
using Waystation.Game.Player;

namespace Waystation.Game.Autoplay;

/// <summary>
/// The way across the facility floor as a player sees it: the floor's rectangle and the solid props on it.
/// A grid search finds a way round the props; a walker then cuts straight across wherever the view is clear.
/// </summary>
internal static class FloorPlan
{
    public const float Cell = 0.5f;

    /// <summary>Kept from the props on top of the character's own radius, so a path never grazes a corner.</summary>
    public const float Clearance = 0.15f;

    private static float Radius => (WalkBounds.ins?.radius ?? 0.4f) + Clearance;

    /// <summary>Whether a ground point lies on a prop, grown by the character's radius.</summary>
    public static bool Blocked(Vector2 p, float radius)
    {
        foreach (var block in WalkBlock.All)
            if (block.Contains(p.X, p.Y, radius)) return true;
        return false;
    }

    /// <summary>Whether a ground point lies on the walkable floor (anywhere, when there is no floor rectangle).</summary>
    public static bool OnFloor(Vector2 q)
    {
        if (WalkBounds.ins is not { } bounds) return true;
        var p = bounds.Owner.Position;
        var half = Vector2.Abs(bounds.size) * 0.5f;
        var c = new Vector2(p.X + bounds.center.X, p.Z + bounds.center.Y);
        return MathF.Abs(q.X - c.X) <= half.X && MathF.Abs(q.Y - c.Y) <= half.Y;
    }

    /// <summary>Whether the straight walk from <paramref name="a"/> to <paramref name="b"/> stays off every prop.</summary>
    public static bool Clear(Vector2 a, Vector2 b)
    {
        float r = Radius - 0.05f;
        float len = Vector2.Distance(a, b);
        int n = Math.Max(1, (int)MathF.Ceiling(len / 0.15f));
        for (int i = 1; i <= n; i++)
            if (Blocked(Vector2.Lerp(a, b, i / (float)n), r)) return false;
        return true;
    }

    /// <summary>Way points from <paramref name="from"/> to <paramref name="to"/> (the last one is the goal or the free spot nearest it).</summary>
    public static List<Vector2> Path(Vector2 from, Vector2 to)
    {
        var path = new List<Vector2>();
        if (WalkBounds.ins is not { } bounds || Clear(from, to))
        {
            path.Add(to);
            return path;
        }
        var p = bounds.Owner.Position;
        var half = Vector2.Abs(bounds.size) * 0.5f;
        var min = new Vector2(p.X + bounds.center.X, p.Z + bounds.center.Y) - half;
        int nx = Math.Max(1, (int)MathF.Ceiling(half.X * 2 / Cell));
        int nz = Math.Max(1, (int)MathF.Ceiling(half.Y * 2 / Cell));
        float r = Radius;
        var blocked = new bool[nx * nz];
        Vector2 CentreOf(int i) => min + new Vector2((i % nx + 0.5f) * Cell, (i / nx + 0.5f) * Cell);
        for (int i = 0; i < blocked.Length; i++) blocked[i] = Blocked(CentreOf(i), r);
        int CellOf(Vector2 q)
        {
            int x = Math.Clamp((int)((q.X - min.X) / Cell), 0, nx - 1);
            int z = Math.Clamp((int)((q.Y - min.Y) / Cell), 0, nz - 1);
            return z * nx + x;
        }
        int start = CellOf(from);
        int goal = CellOf(to);
        bool goalFree = !blocked[goal];
        if (!goalFree) goal = NearestFree(goal, nx, nz, blocked);
        if (goal < 0)
        {
            path.Add(to);
            return path;
        }

        var cost = new float[blocked.Length];
        Array.Fill(cost, float.MaxValue);
        var came = new int[blocked.Length];
        Array.Fill(came, -1);
        var open = new PriorityQueue<int, float>();
        cost[start] = 0;
        open.Enqueue(start, 0);
        var g = CentreOf(goal);
        while (open.TryDequeue(out int at, out _))
        {
            if (at == goal) break;
            int ax = at % nx, az = at / nx;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int bx = ax + dx, bz = az + dz;
                    if (bx < 0 || bz < 0 || bx >= nx || bz >= nz) continue;
                    int b = bz * nx + bx;
                    if (blocked[b]) continue;
                    // No cutting a prop's corner on the diagonal.
                    if (dx != 0 && dz != 0 && (blocked[az * nx + bx] || blocked[bz * nx + ax])) continue;
                    float c = cost[at] + (dx != 0 && dz != 0 ? 1.4142f : 1f);
                    if (c >= cost[b]) continue;
                    cost[b] = c;
                    came[b] = at;
                    open.Enqueue(b, c + Vector2.Distance(CentreOf(b), g) / Cell);
                }
            }
        }
        if (came[goal] < 0 && goal != start)
        {
            path.Add(to);
            return path;
        }
        for (int at = goal; at != start && at >= 0; at = came[at]) path.Add(CentreOf(at));
        path.Reverse();
        if (goalFree) path[^1] = to;
        else if (path.Count == 0) path.Add(CentreOf(goal));
        return path;
    }

    private static int NearestFree(int from, int nx, int nz, bool[] blocked)
    {
        int fx = from % nx, fz = from / nx;
        for (int ring = 1; ring < Math.Max(nx, nz); ring++)
        {
            int best = -1;
            float bestD = float.MaxValue;
            for (int z = fz - ring; z <= fz + ring; z++)
            {
                for (int x = fx - ring; x <= fx + ring; x++)
                {
                    if (x < 0 || z < 0 || x >= nx || z >= nz) continue;
                    if (Math.Max(Math.Abs(x - fx), Math.Abs(z - fz)) != ring) continue;
                    int i = z * nx + x;
                    float d = (x - fx) * (x - fx) + (z - fz) * (z - fz);
                    if (!blocked[i] && d < bestD)
                    {
                        bestD = d;
                        best = i;
                    }
                }
            }
            if (best >= 0) return best;
        }
        return -1;
    }
}

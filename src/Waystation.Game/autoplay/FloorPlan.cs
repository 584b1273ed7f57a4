using System.Numerics;
using Waystation.Engine.Scene;
using Waystation.Game.Player;

namespace Waystation.Game.Autoplay;

/// <summary>
/// The way across the facility floor as a player sees it: the floor's rectangle and the solid props on it.
/// A grid search finds a way round the props; a walker then cuts straight across wherever the view is clear.
/// The props are read once a frame as plain rectangles, and the grid of blocked cells is kept until a prop
/// moves, appears or goes, so that planning and looking ahead cost no transform work and no allocation.
/// </summary>
internal sealed class FloorPlan(Scene scene)
{
    public const float Cell = 0.5f;

    /// <summary>Kept from the props on top of the character's own radius, so a path never grazes a corner.</summary>
    public const float Clearance = 0.15f;

    private float Radius => (WalkBounds.In(scene)?.radius ?? 0.4f) + Clearance;

    /// <summary>A prop's footprint in world X and Z: centre, the unit axes of its width and depth, and half of each.</summary>
    private readonly record struct Rect(Vector2 Centre, Vector2 AxisX, Vector2 AxisZ, float HalfX, float HalfZ);

    private readonly List<Rect> rects = [];
    private long rectsFrame = -1;

    // The grid of the last search, and what it was worked out for.
    private readonly List<Rect> gridRects = [];
    private float gridRadius = float.NaN;
    private Vector2 gridMin;
    private int nx, nz;
    private bool[] blocked = [];
    private float[] cost = [];
    private int[] came = [];
    private readonly PriorityQueue<int, float> open = new();

    /// <summary>Reads the props as they stand this frame (once a frame).</summary>
    private List<Rect> Rects()
    {
        if (rectsFrame == scene.Time.FrameCount) return rects;
        rectsFrame = scene.Time.FrameCount;
        rects.Clear();
        foreach (var block in WalkBlock.Live(scene))
        {
            if (!block.Enabled || block.IsDestroyed || !block.Owner.ActiveInHierarchy) continue;
            var o = block.Owner;
            var scale = o.LossyScale;
            var c = o.TransformPoint(new Vector3(block.center.X, 0, block.center.Y));
            var ax = o.TransformDirection(Vector3.UnitX);
            var az = o.TransformDirection(Vector3.UnitZ);
            var fx = Vector2.Normalize(new Vector2(ax.X, ax.Z));
            var fz = Vector2.Normalize(new Vector2(az.X, az.Z));
            var half = Vector2.Abs(block.size) * 0.5f;
            rects.Add(new Rect(new Vector2(c.X, c.Z), fx, fz, half.X * MathF.Abs(scale.X), half.Y * MathF.Abs(scale.Z)));
        }
        return rects;
    }

    /// <summary>Whether a ground point lies on a prop, grown by <paramref name="radius"/>.</summary>
    private static bool Blocked(List<Rect> props, Vector2 p, float radius)
    {
        foreach (var r in props)
        {
            var d = p - r.Centre;
            if (MathF.Abs(Vector2.Dot(d, r.AxisX)) < r.HalfX + radius && MathF.Abs(Vector2.Dot(d, r.AxisZ)) < r.HalfZ + radius) return true;
        }
        return false;
    }

    /// <summary>Whether a ground point lies on the walkable floor of <paramref name="scene"/> (anywhere, when it has no floor rectangle).</summary>
    public static bool OnFloor(Scene? scene, Vector2 q)
    {
        if (scene is null || WalkBounds.In(scene) is not { } bounds) return true;
        var p = bounds.Owner.Position;
        var half = Vector2.Abs(bounds.size) * 0.5f;
        var c = new Vector2(p.X + bounds.center.X, p.Z + bounds.center.Y);
        return MathF.Abs(q.X - c.X) <= half.X && MathF.Abs(q.Y - c.Y) <= half.Y;
    }

    /// <summary>Whether the straight walk from <paramref name="a"/> to <paramref name="b"/> stays off every prop.</summary>
    public bool Clear(Vector2 a, Vector2 b)
    {
        var props = Rects();
        float r = Radius - 0.05f;
        float len = Vector2.Distance(a, b);
        int n = Math.Max(1, (int)MathF.Ceiling(len / 0.15f));
        for (int i = 1; i <= n; i++)
            if (Blocked(props, Vector2.Lerp(a, b, i / (float)n), r)) return false;
        return true;
    }

    private Vector2 CentreOf(int i) => gridMin + new Vector2((i % nx + 0.5f) * Cell, (i / nx + 0.5f) * Cell);

    private int CellOf(Vector2 q)
    {
        int x = Math.Clamp((int)((q.X - gridMin.X) / Cell), 0, nx - 1);
        int z = Math.Clamp((int)((q.Y - gridMin.Y) / Cell), 0, nz - 1);
        return z * nx + x;
    }

    /// <summary>Works the blocked cells out again when the floor, the props or the radius changed.</summary>
    private void Grid(WalkBounds bounds, List<Rect> props, float r)
    {
        var p = bounds.Owner.Position;
        var half = Vector2.Abs(bounds.size) * 0.5f;
        var min = new Vector2(p.X + bounds.center.X, p.Z + bounds.center.Y) - half;
        int wx = Math.Max(1, (int)MathF.Ceiling(half.X * 2 / Cell));
        int wz = Math.Max(1, (int)MathF.Ceiling(half.Y * 2 / Cell));
        bool same = min == gridMin && wx == nx && wz == nz && r == gridRadius && gridRects.Count == props.Count;
        for (int i = 0; same && i < props.Count; i++) same = gridRects[i] == props[i];
        if (same) return;
        gridMin = min;
        nx = wx;
        nz = wz;
        gridRadius = r;
        gridRects.Clear();
        gridRects.AddRange(props);
        int cells = nx * nz;
        if (blocked.Length < cells)
        {
            blocked = new bool[cells];
            cost = new float[cells];
            came = new int[cells];
        }
        for (int i = 0; i < cells; i++) blocked[i] = Blocked(props, CentreOf(i), r);
    }

    /// <summary>Fills <paramref name="path"/> with way points from <paramref name="from"/> to <paramref name="to"/> (the last one is the goal or the free spot nearest it).</summary>
    public void Path(Vector2 from, Vector2 to, List<Vector2> path)
    {
        path.Clear();
        if (WalkBounds.In(scene) is not { } bounds || Clear(from, to))
        {
            path.Add(to);
            return;
        }
        float r = Radius;
        Grid(bounds, Rects(), r);
        int cells = nx * nz;
        int start = CellOf(from);
        int goal = CellOf(to);
        bool goalFree = !blocked[goal];
        if (!goalFree) goal = NearestFree(goal);
        if (goal < 0)
        {
            path.Add(to);
            return;
        }

        Array.Fill(cost, float.MaxValue, 0, cells);
        Array.Fill(came, -1, 0, cells);
        open.Clear();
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
            return;
        }
        for (int at = goal; at != start && at >= 0; at = came[at]) path.Add(CentreOf(at));
        path.Reverse();
        // Start and goal in one cell with a prop between: the free spot is all there is.
        if (path.Count == 0) path.Add(goalFree ? to : CentreOf(goal));
        else if (goalFree) path[^1] = to;
    }

    private int NearestFree(int from)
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

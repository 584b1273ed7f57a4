using System.Numerics;
using Waystation.Desktop.Drawing;

namespace Waystation.Desktop.Tests;

/// <summary>The ground left out under floors: only what a floor hides from the eye, and no gap between the pieces left.</summary>
public sealed class GroundCutTests
{
    private static readonly Patch Lawn = new(-20, 20, -20, 20, -0.4f);

    public static TheoryData<string, Vector3, Patch[], bool> Views() => new()
    {
        // The inn's floor straight below the eye, and seen from far off to one side and low down.
        { "floor below the eye", new Vector3(0, 10, 0), [new Patch(-5, 5, -5, 5, 0)], true },
        { "floor seen from low at a corner", new Vector3(15, 2, -18), [new Patch(-5, 5, 0, 10, 0)], true },
        // A floor that runs off the lawn, and two floors that overlap at different heights.
        { "floor past the lawn's edge", new Vector3(0, 8, -10), [new Patch(10, 30, -5, 5, 0)], true },
        { "two floors overlapping", new Vector3(-3, 12, -15), [new Patch(-8, 2, -3, 3, 0), new Patch(0, 6, -6, 6, 0.02f)], true },
        // A road just above the lawn: the hole is nearly the road itself.
        { "road a little above the lawn", new Vector3(0, 6, -30), [new Patch(-3, 3, -20, 20, -0.38f)], true },
        // The eye between the lawn and the floor sees the lawn under the floor, and a floor below the lawn hides nothing.
        { "eye below the floor", new Vector3(0, -0.2f, 0), [new Patch(-5, 5, -5, 5, 0)], false },
        { "floor below the lawn", new Vector3(0, 10, 0), [new Patch(-5, 5, -5, 5, -1)], false },
        { "floor too small to hide a strip", new Vector3(0, 10, 0), [new Patch(0, 0.05f, 0, 0.05f, 0)], false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Only_what_a_floor_hides_from_the_eye_is_left_out(string view, Vector3 eye, Patch[] floors, bool cuts)
    {
        var pieces = new List<Patch>();
        bool cut = GroundCut.Cut(Lawn, floors, eye, pieces, []);
        Assert.True(cut == cuts, $"{view}: cut {cut}");
        if (!cut) return;
        foreach (var p in pieces)
            Assert.True(p.X0 >= Lawn.X0 && p.X1 <= Lawn.X1 && p.Z0 >= Lawn.Z0 && p.Z1 <= Lawn.Z1 && p.Y == Lawn.Y, $"{view}: {p} is not on the lawn");
        // Points all over the lawn, and on either side of every piece's edges, where two pieces meet.
        var points = new List<Vector2>();
        const int steps = 200;
        for (int i = 0; i <= steps; i++)
            for (int j = 0; j <= steps; j++)
                points.Add(new Vector2(Lawn.X0 + (Lawn.X1 - Lawn.X0) * i / steps, Lawn.Z0 + (Lawn.Z1 - Lawn.Z0) * j / steps));
        const float off = GroundCut.Overlap * 0.2f;
        foreach (var p in pieces)
        {
            for (int i = 0; i <= 40; i++)
            {
                float x = p.X0 + (p.X1 - p.X0) * i / 40, z = p.Z0 + (p.Z1 - p.Z0) * i / 40;
                foreach (float d in new[] { -off, off })
                {
                    points.Add(new Vector2(x, p.Z0 + d));
                    points.Add(new Vector2(x, p.Z1 + d));
                    points.Add(new Vector2(p.X0 + d, z));
                    points.Add(new Vector2(p.X1 + d, z));
                }
            }
        }
        int left = 0;
        foreach (var (x, z) in points.Select(v => (v.X, v.Y)))
        {
            if (x < Lawn.X0 || x > Lawn.X1 || z < Lawn.Z0 || z > Lawn.Z1 || Drawn(pieces, x, z)) continue;
            left++;
            Assert.True(Hidden(floors, eye, new Vector3(x, Lawn.Y, z)), $"{view}: the lawn at ({x}, {z}) is left out, yet the eye sees it");
        }
        Assert.True(left > 0, $"{view}: nothing was left out");
    }

    /// <summary>
    /// Whether a piece holds the point with room to spare, but at the lawn's own edges: two pieces that only met
    /// at a line could leave the pixels along it unrasterised.
    /// </summary>
    private static bool Drawn(List<Patch> pieces, float x, float z)
    {
        const float room = GroundCut.Overlap * 0.4f;
        foreach (var p in pieces)
        {
            bool inX = x >= (p.X0 == Lawn.X0 ? p.X0 : p.X0 + room) && x <= (p.X1 == Lawn.X1 ? p.X1 : p.X1 - room);
            bool inZ = z >= (p.Z0 == Lawn.Z0 ? p.Z0 : p.Z0 + room) && z <= (p.Z1 == Lawn.Z1 ? p.Z1 : p.Z1 - room);
            if (inX && inZ) return true;
        }
        return false;
    }

    /// <summary>Whether the line from the point to the eye passes through one of the floors.</summary>
    private static bool Hidden(Patch[] floors, Vector3 eye, Vector3 point)
    {
        foreach (var f in floors)
        {
            if (eye.Y <= f.Y || point.Y >= f.Y) continue;
            var at = point + (eye - point) * ((f.Y - point.Y) / (eye.Y - point.Y));
            if (at.X >= f.X0 && at.X <= f.X1 && at.Z >= f.Z0 && at.Z <= f.Z1) return true;
        }
        return false;
    }
}

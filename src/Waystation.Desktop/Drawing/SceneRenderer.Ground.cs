using System.Numerics;
using Material = Waystation.Engine.Rendering.Material;

namespace Waystation.Desktop.Drawing;

// Ground that a floor above it hides from the eye is left out: the lawn under the inn's floor, the grass under
// the road. The software renderer rasterises every pixel of a surface it is given, hidden or not.
public sealed partial class SceneRenderer
{
    /// <summary>An opaque plain-coloured plane whose hidden parts may be cut away, as it was given.</summary>
    private readonly record struct OpenGround(Material? Material, Matrix4x4 Model);

    // This frame's opaque level floors in view, and the plain planes under them waiting to be cut.
    private readonly List<Patch> covers = [];
    private readonly List<OpenGround> openGround = [];
    private readonly List<Patch> pieces = [], cut = [];

    /// <summary>Notes an opaque plane as one that may hide the ground below it, if it lies level along the axes and its picture has no holes.</summary>
    private void NoteCover(Material? material, in Matrix4x4 model)
    {
        if (material?.Picture is { } picture && !gpu.IsOpaque(gpu.TextureOf(picture))) return;
        if (GroundCut.LevelPatch(model) is { } patch) covers.Add(patch);
    }

    /// <summary>Adds the plain planes held back this frame, each without the parts that this frame's floors hide from the eye.</summary>
    private void AddOpenGround()
    {
        foreach (var (material, model) in openGround)
        {
            if (GroundCut.LevelPatch(model) is not { } whole || !GroundCut.Cut(whole, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(covers), eye, pieces, cut))
            {
                AddPiece(Kind.Plane, material, model);
                continue;
            }
            foreach (var p in pieces)
            {
                var m = model;
                m.M11 = MathF.CopySign(p.X1 - p.X0, model.M11);
                m.M33 = MathF.CopySign(p.Z1 - p.Z0, model.M33);
                m.M41 = 0.5f * (p.X0 + p.X1);
                m.M43 = 0.5f * (p.Z0 + p.Z1);
                AddPiece(Kind.Plane, material, m);
            }
        }
        openGround.Clear();
        covers.Clear();
    }
}

/// <summary>A level rectangle of the ground whose sides run along x and z: its extent in x and z and its height.</summary>
public readonly record struct Patch(float X0, float X1, float Z0, float Z1, float Y)
{
    public float Area => (X1 - X0) * (Z1 - Z0);
}

/// <summary>
/// Cuts out of a level plane the parts that higher floors hide from the eye: a point of the plane is hidden
/// where the line from it to the eye passes through a floor. Seen from the eye, a floor's rectangle shrinks
/// towards the point below the eye onto the plane in a rectangle too, and the rest of the plane is a few strips.
/// </summary>
public static class GroundCut
{
    /// <summary>
    /// How far a piece reaches under its neighbour and under the floor that hides the hole: pieces that only
    /// met edge to edge could leave a row of pixels between them unrasterised.
    /// </summary>
    public const float Overlap = 0.05f;

    /// <summary>More pieces than this and the plane is drawn whole: a copy costs its vertices, a hole only pixels that fail the depth test.</summary>
    public const int MostPieces = 12;

    /// <summary>The extent of a level plane whose sides run along x and z, or null for one turned or tilted.</summary>
    public static Patch? LevelPatch(in Matrix4x4 m)
    {
        const float skew = 1e-4f;
        if (MathF.Abs(m.M12) > skew || MathF.Abs(m.M13) > skew || MathF.Abs(m.M21) > skew || MathF.Abs(m.M23) > skew
            || MathF.Abs(m.M31) > skew || MathF.Abs(m.M32) > skew || m.M22 <= 0) return null;
        float hx = 0.5f * MathF.Abs(m.M11), hz = 0.5f * MathF.Abs(m.M33);
        return new Patch(m.M41 - hx, m.M41 + hx, m.M43 - hz, m.M43 + hz, m.M42);
    }

    /// <summary>
    /// The pieces of <paramref name="whole"/> left once what <paramref name="floors"/> hide from <paramref name="eye"/>
    /// is taken out, in <paramref name="pieces"/> (<paramref name="scratch"/> is worked in); false where nothing
    /// is hidden or the cut would take too many pieces, and the plane is best drawn whole.
    /// </summary>
    public static bool Cut(Patch whole, ReadOnlySpan<Patch> floors, Vector3 eye, List<Patch> pieces, List<Patch> scratch)
    {
        pieces.Clear();
        pieces.Add(whole);
        bool cut = false;
        foreach (var f in floors)
        {
            if (f.Y <= whole.Y + 1e-3f || eye.Y <= f.Y + 1e-3f) continue;
            float t = (f.Y - whole.Y) / (eye.Y - whole.Y);
            float k = 1f / (1f - t);
            var hole = new Patch(
                (f.X0 - t * eye.X) * k + Overlap, (f.X1 - t * eye.X) * k - Overlap,
                (f.Z0 - t * eye.Z) * k + Overlap, (f.Z1 - t * eye.Z) * k - Overlap, whole.Y);
            if (hole.X0 >= hole.X1 || hole.Z0 >= hole.Z1) continue;
            cut |= Subtract(hole, pieces, scratch);
            if (pieces.Count > MostPieces) return false;
        }
        return cut;
    }

    /// <summary>
    /// Takes <paramref name="hole"/> out of every piece: what is left of one is a strip before the hole and one
    /// after it along z, each as wide as the piece, and the two beside it, which reach a little into those strips.
    /// </summary>
    private static bool Subtract(Patch hole, List<Patch> pieces, List<Patch> scratch)
    {
        scratch.Clear();
        bool any = false;
        foreach (var p in pieces)
        {
            float x0 = MathF.Max(p.X0, hole.X0), x1 = MathF.Min(p.X1, hole.X1);
            float z0 = MathF.Max(p.Z0, hole.Z0), z1 = MathF.Min(p.Z1, hole.Z1);
            if (x0 >= x1 || z0 >= z1)
            {
                scratch.Add(p);
                continue;
            }
            any = true;
            if (z0 > p.Z0) scratch.Add(p with { Z1 = z0 });
            if (z1 < p.Z1) scratch.Add(p with { Z0 = z1 });
            float sz0 = MathF.Max(p.Z0, z0 - Overlap), sz1 = MathF.Min(p.Z1, z1 + Overlap);
            if (x0 > p.X0) scratch.Add(new Patch(p.X0, MathF.Min(p.X1, x0 + Overlap), sz0, sz1, p.Y));
            if (x1 < p.X1) scratch.Add(new Patch(MathF.Max(p.X0, x1 - Overlap), p.X1, sz0, sz1, p.Y));
        }
        pieces.Clear();
        foreach (var p in scratch) if (p.Area > 0) pieces.Add(p);
        return any;
    }
}

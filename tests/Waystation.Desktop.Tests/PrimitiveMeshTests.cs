using System.Numerics;
using Waystation.Desktop.Drawing;

namespace Waystation.Desktop.Tests;

/// <summary>The solids' meshes at every level of detail, checked as shapes before they are uploaded.</summary>
public sealed class PrimitiveMeshTests
{
    public static TheoryData<string, int, int> Shapes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (int slices in new[] { 4, 6, 8, 10, 14 })
        {
            data.Add("cylinder", 0, slices);
            data.Add("tube", 0, slices);
            data.Add("cone", 0, slices);
        }
        foreach (var (rings, slices) in new[] { (3, 4), (4, 6), (5, 8), (6, 10), (7, 12) }) data.Add("sphere", rings, slices);
        foreach (var (rings, slices) in new[] { (2, 4), (2, 6), (3, 8), (3, 10), (4, 12) }) data.Add("dome", rings, slices);
        return data;
    }

    private static PrimitiveMeshes.MeshShape Build(string kind, int rings, int slices) => kind switch
    {
        "cylinder" => PrimitiveMeshes.CylinderShape(slices),
        "tube" => PrimitiveMeshes.CylinderShape(slices, caps: false),
        "cone" => PrimitiveMeshes.ConeShape(slices),
        "sphere" => PrimitiveMeshes.SphereShape(rings, slices),
        _ => PrimitiveMeshes.SphereShape(rings, slices, upperHalfOnly: true),
    };

    /// <summary>
    /// Every triangle faces out and has an area; every edge between two triangles is crossed the opposite way
    /// by its neighbour (no hole, no flipped face), and the only open edges are the rims an open shape has.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_is_closed_but_for_its_open_rims_and_faces_outwards(string kind, int rings, int slices)
    {
        var shape = Build(kind, rings, slices);
        var p = shape.Positions;
        Assert.Equal(0, shape.Indices.Length % 3);
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < shape.Indices.Length; t += 3)
        {
            int a = shape.Indices[t], b = shape.Indices[t + 1], c = shape.Indices[t + 2];
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            var centroid = (p[a] + p[b] + p[c]) / 3;
            Assert.True(face.Length() > 1e-5f, $"{kind}: triangle {t / 3} has no area");
            // Every shape is convex about its origin (a dome's lies on its open base), so outwards is away from it.
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{kind}: triangle {t / 3} faces inwards");
            foreach (var (from, to) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = (Round(p[from]), Round(p[to]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        foreach (var ((from, to), count) in edges)
        {
            Assert.True(count == 1, $"{kind}: the edge {from} to {to} is crossed {count} times the same way");
            if (edges.ContainsKey((to, from))) continue;
            // An open edge: the rims of a tube, the base of a dome.
            bool rim = kind switch
            {
                "tube" => MathF.Abs(MathF.Abs(from.Y) - 0.5f) < 1e-4f && MathF.Abs(from.Y - to.Y) < 1e-4f,
                "dome" => MathF.Abs(from.Y) < 1e-4f && MathF.Abs(to.Y) < 1e-4f,
                _ => false,
            };
            Assert.True(rim, $"{kind}: a hole at the edge {from} to {to}");
        }
        // Shading takes the vertices' normals: they point out too, away from a point halfway to the axis's middle.
        for (int i = 0; i < p.Length; i++)
            Assert.True(Vector3.Dot(shape.Normals[i], p[i] - new Vector3(0, p[i].Y * 0.5f, 0)) > 0, $"{kind}: vertex {i}'s normal points inwards");
    }

    /// <summary>
    /// The software renderer shades each vertex of each copy: where the faces that meet at a corner share its
    /// normal, the corner is one vertex. Only a seam keeps two, one for each end of a picture.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_corner_whose_faces_share_its_normal_is_one_vertex_but_at_the_seam(string kind, int rings, int slices)
    {
        var shape = Build(kind, rings, slices);
        var copies = new Dictionary<(Vector3, Vector3), List<Vector2>>();
        for (int i = 0; i < shape.Positions.Length; i++)
        {
            var key = (Round(shape.Positions[i]), Round(shape.Normals[i]));
            if (!copies.TryGetValue(key, out var uvs)) copies[key] = uvs = [];
            uvs.Add(shape.Uvs[i]);
        }
        foreach (var ((at, normal), uvs) in copies)
        {
            if (uvs.Count == 1) continue;
            bool seam = uvs.Count == 2 && MathF.Abs(MathF.Abs(uvs[0].X - uvs[1].X) - 1) < 1e-4f;
            Assert.True(seam, $"{kind}: {uvs.Count} vertices at {at} with the normal {normal}");
        }
    }

    // Vertices that meet are at the same place up to rounding of the angles that placed them.
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}

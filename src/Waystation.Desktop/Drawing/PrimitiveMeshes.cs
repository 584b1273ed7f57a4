using System.Numerics;
using Raylib_cs;

namespace Waystation.Desktop.Drawing;

/// <summary>
/// Low-poly indexed meshes of the unit primitives, centred on the origin. raylib's own cylinder and cone
/// have eight stacks and no index; software rendering shades every vertex on one thread, so these are
/// built lean: one stack for cylinders and cones, few rings for spheres.
/// </summary>
public static unsafe class PrimitiveMeshes
{
    private sealed class Builder
    {
        public readonly List<Vector3> Positions = [];
        public readonly List<Vector3> Normals = [];
        public readonly List<Vector2> Uvs = [];
        public readonly List<int> Indices = [];

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(Vector3.Normalize(n));
            Uvs.Add(uv);
            return Positions.Count - 1;
        }

        /// <summary>Adds a triangle wound counter-clockwise seen from the side its vertex normals point to.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            var n = Normals[a] + Normals[b] + Normals[c];
            if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
            Indices.Add(a);
            Indices.Add(b);
            Indices.Add(c);
        }

        public MeshShape Shape() => new([.. Positions], [.. Normals], [.. Uvs], [.. Indices]);
    }

    /// <summary>A mesh's vertices (position, normal, picture coordinate) and its triangles as index triples, before it is uploaded.</summary>
    public sealed record MeshShape(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, int[] Indices)
    {
        public Mesh Upload()
        {
            var mesh = new Mesh { VertexCount = Positions.Length, TriangleCount = Indices.Length / 3 };
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(Positions.Length * 3 * sizeof(float)));
            mesh.Normals = (float*)Raylib.MemAlloc((uint)(Positions.Length * 3 * sizeof(float)));
            mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(Positions.Length * 2 * sizeof(float)));
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(Indices.Length * sizeof(ushort)));
            for (int i = 0; i < Positions.Length; i++)
            {
                mesh.Vertices[i * 3] = Positions[i].X;
                mesh.Vertices[i * 3 + 1] = Positions[i].Y;
                mesh.Vertices[i * 3 + 2] = Positions[i].Z;
                mesh.Normals[i * 3] = Normals[i].X;
                mesh.Normals[i * 3 + 1] = Normals[i].Y;
                mesh.Normals[i * 3 + 2] = Normals[i].Z;
                mesh.TexCoords[i * 2] = Uvs[i].X;
                mesh.TexCoords[i * 2 + 1] = Uvs[i].Y;
            }
            for (int i = 0; i < Indices.Length; i++) mesh.Indices[i] = checked((ushort)Indices[i]);
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }
    }

    private static Vector3 Around(float angle, float radius, float y) => new(MathF.Cos(angle) * radius, y, MathF.Sin(angle) * radius);

    /// <summary>Diameter 1, height 1; without <paramref name="caps"/> an open tube (the body of a capsule, whose domes close it).</summary>
    public static Mesh Cylinder(int slices, bool caps = true) => CylinderShape(slices, caps).Upload();

    /// <inheritdoc cref="Cylinder"/>
    public static MeshShape CylinderShape(int slices, bool caps = true)
    {
        var b = new Builder();
        // Neighbouring sides share the edge between them, normal and all: each vertex is shaded once, not twice.
        // The seam keeps two columns, for the picture's two ends.
        for (int i = 0; i <= slices; i++)
        {
            float a = i * MathF.Tau / slices;
            var n = Around(a, 1, 0);
            b.Vertex(Around(a, 0.5f, -0.5f), n, new(i / (float)slices, 1));
            b.Vertex(Around(a, 0.5f, 0.5f), n, new(i / (float)slices, 0));
        }
        for (int i = 0; i < slices; i++)
        {
            int p = 2 * i, q = p + 1, r = p + 2, s = p + 3;
            b.Triangle(p, q, r);
            b.Triangle(r, q, s);
        }
        if (caps)
        {
            Cap(b, slices, 0.5f, Vector3.UnitY);
            Cap(b, slices, -0.5f, -Vector3.UnitY);
        }
        return b.Shape();
    }

    /// <summary>Base diameter 1 at y = -0.5, apex at y = 0.5.</summary>
    public static Mesh Cone(int slices) => ConeShape(slices).Upload();

    /// <inheritdoc cref="Cone"/>
    public static MeshShape ConeShape(int slices)
    {
        var b = new Builder();
        // Side normals lean up by the slope: radius 0.5 over height 1. The base's corners are shared by the
        // sides on either side of them; each side keeps an apex of its own, leaning its own way.
        for (int i = 0; i <= slices; i++)
        {
            float a = i * MathF.Tau / slices;
            b.Vertex(Around(a, 0.5f, -0.5f), Around(a, 1, 0.5f), new(i / (float)slices, 1));
        }
        for (int i = 0; i < slices; i++)
        {
            float am = (i + 0.5f) * MathF.Tau / slices;
            int apex = b.Vertex(new Vector3(0, 0.5f, 0), Around(am, 1, 0.5f), new((i + 0.5f) / slices, 0));
            b.Triangle(i, apex, i + 1);
        }
        Cap(b, slices, -0.5f, -Vector3.UnitY);
        return b.Shape();
    }

    /// <summary>
    /// A flat round end as a fan from its first corner: no centre vertex and two triangles fewer than a fan
    /// from the centre, over the same polygon. Its picture runs linearly across the plane, so any split of
    /// the polygon shows it the same.
    /// </summary>
    private static void Cap(Builder b, int slices, float y, Vector3 normal)
    {
        int first = -1;
        for (int i = 0; i < slices; i++)
        {
            float a = i * MathF.Tau / slices;
            int v = b.Vertex(Around(a, 0.5f, y), normal, new(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            if (i == 0) first = v;
            else if (i >= 2) b.Triangle(first, v - 1, v);
        }
    }

    /// <summary>Diameter 1; <paramref name="upperHalfOnly"/> gives the dome above y = 0 (the caps of capsules).</summary>
    public static Mesh Sphere(int rings, int slices, bool upperHalfOnly = false) => SphereShape(rings, slices, upperHalfOnly).Upload();

    /// <inheritdoc cref="Sphere"/>
    public static MeshShape SphereShape(int rings, int slices, bool upperHalfOnly = false)
    {
        var b = new Builder();
        float top = MathF.PI / 2, bottom = upperHalfOnly ? 0 : -MathF.PI / 2;
        // A pole is one vertex: every slice's corner there lies at the same point with the same normal, and a
        // copy for each would be shaded again. The rings between keep the seam's two columns, for a picture's two ends.
        int topPole = b.Vertex(new Vector3(0, 0.5f, 0), Vector3.UnitY, new(0.5f, 0));
        int lastRing = upperHalfOnly ? rings : rings - 1;
        for (int r = 1; r <= lastRing; r++)
        {
            float lat = top + (bottom - top) * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float lon = s * MathF.Tau / slices;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                b.Vertex(n * 0.5f, n, new(s / (float)slices, r / (float)rings));
            }
        }
        int bottomPole = upperHalfOnly ? -1 : b.Vertex(new Vector3(0, -0.5f, 0), -Vector3.UnitY, new(0.5f, 1));
        int row = slices + 1;
        int At(int r, int s) => r == 0 ? topPole : r > lastRing ? bottomPole : 1 + (r - 1) * row + s;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                // The rows at the poles collapse to a point: one triangle per slice there.
                if (r != 0) b.Triangle(At(r, s), At(r + 1, s), At(r, s + 1));
                if (r != rings - 1 || upperHalfOnly) b.Triangle(At(r, s + 1), At(r + 1, s), At(r + 1, s + 1));
            }
        }
        return b.Shape();
    }
}

using System.Numerics;
using Raylib_cs;
using Waystation.Engine.Rendering;
using Camera = Waystation.Engine.Rendering.Camera;
using EColor = Waystation.Engine.Rendering.Color;
using Material = Waystation.Engine.Rendering.Material;

namespace Waystation.Desktop.Drawing;

// The solids: every mesh renderer the view sees, grouped by mesh and material and drawn one instanced call a group.
public sealed unsafe partial class SceneRenderer
{
    private static readonly Matrix4x4 FlipUpsideDown = Matrix4x4.CreateRotationX(MathF.PI);

    // Solids are grouped and each group is drawn with one instanced call: software rendering pays dearly per
    // draw call. Each copy brings its own colour, so plain opaque materials share a group by mesh and lighting
    // alone; a picture or a see-through colour keeps its material's own group.
    private readonly Dictionary<BatchKey, Batch> batches = [];
    private readonly List<BatchKey> batchOrder = [];
    private readonly List<BatchKey> ordered = [];

    private sealed class Batch
    {
        public readonly List<GpuResources.Instance> Instances = [];

        /// <summary>How far ahead of the camera each copy is.</summary>
        public readonly List<float> Depths = [];
    }

    /// <summary>A group of copies drawn in one call; <see cref="UnderFloor"/> groups hold solids a floor above them hides from the eye but for their sides.</summary>
    private readonly record struct BatchKey(Kind Kind, bool Lit, Material? Material, bool UnderFloor = false)
    {
        public bool SeeThrough => Material is { Color.A: < 1f };
    }

    private static BatchKey KeyOf(Kind kind, Material? material, bool underFloor) =>
        material is null ? new BatchKey(kind, true, null, underFloor)
        : material.Picture is null && material.Color.A >= 1f ? new BatchKey(kind, material.Lit, null, underFloor)
        : new BatchKey(kind, material.Lit, material, underFloor);

    /// <summary>A level floor's extent: its centre's x and z, its half-sizes along them, and its height.</summary>
    private readonly record struct Floor(float X, float Z, float HalfX, float HalfZ, float Y);

    // Last frame's floors, and this frame's as they are found: floors hardly move, and a frame late they
    // only decide what is drawn first.
    private List<Floor> floorsSeen = [], floorsFound = [];

    private void NoteFloor(in Matrix4x4 model)
    {
        var up = new Vector3(model.M21, model.M22, model.M23);
        if (MathF.Abs(model.M22) < 0.99f * up.Length()) return;
        floorsFound.Add(new Floor(model.M41, model.M43, 0.5f * (MathF.Abs(model.M11) + MathF.Abs(model.M31)), 0.5f * (MathF.Abs(model.M13) + MathF.Abs(model.M33)), model.M42));
    }

    /// <summary>
    /// Whether a box lies wholly below a floor that spreads over its centre, seen from above: a plinth under a
    /// floor shows only its edges. Drawn after the floors, the depth test spares its top the shading.
    /// </summary>
    private bool UnderAFloor(in Matrix4x4 model)
    {
        float top = model.M42 + 0.5f * (MathF.Abs(model.M12) + MathF.Abs(model.M22) + MathF.Abs(model.M32));
        foreach (var f in floorsSeen)
        {
            if (top < f.Y - 0.005f && eye.Y > f.Y && MathF.Abs(model.M41 - f.X) <= f.HalfX && MathF.Abs(model.M43 - f.Z) <= f.HalfZ) return true;
        }
        return false;
    }

    private enum Kind
    {
        Box,
        Sphere,
        Cylinder,
        Cone,
        Plane,
        Hemisphere,
        // A cylinder without caps: a capsule's body between its domes.
        Tube,
        // Coarser copies for round solids that are small on the screen: the software renderer pays for every
        // vertex, and facets whose outline stays within a pixel of the round one cannot be told apart.
        SphereFar,
        CylinderFar,
        ConeFar,
        HemisphereFar,
        SphereTiny,
        CylinderTiny,
        ConeTiny,
        HemisphereTiny,
        TubeFar,
        TubeTiny,
        // Between the full and the far copies: round solids 13 to 20 pixels across their radius.
        SphereNear,
        CylinderNear,
        ConeNear,
        HemisphereNear,
        TubeNear,
        // Specks: people far down the road, fence posts and lamp posts across the yard, a few pixels thick.
        SphereSpeck,
        CylinderSpeck,
        ConeSpeck,
        HemisphereSpeck,
        TubeSpeck,
    }

    /// <summary>
    /// Round solids whose radius across their round section is below <see cref="NearPixels"/> on the screen
    /// are drawn with 10 slices, below this many pixels with 8, below <see cref="TinyPixels"/> with 6 and below
    /// <see cref="SpeckPixels"/> with 4: there a polygon strays at most about a pixel from the circle it stands
    /// for (r (1 - cos(pi / slices))).
    /// </summary>
    private const float NearPixels = 20f, FarPixels = 13f, TinyPixels = 7.5f, SpeckPixels = 3f;

    private float focal;

    private Kind AtDistance(Kind kind, in Matrix4x4 model, float depth)
    {
        if (kind is Kind.Box or Kind.Plane || depth <= 0.01f) return kind;
        // The round section: all three axes of a sphere, the two across the axis of the others (a limb is long but thin).
        float across = MathF.Max(new Vector3(model.M11, model.M12, model.M13).LengthSquared(), new Vector3(model.M31, model.M32, model.M33).LengthSquared());
        if (kind == Kind.Sphere) across = MathF.Max(across, new Vector3(model.M21, model.M22, model.M23).LengthSquared());
        float pixels = 0.5f * MathF.Sqrt(across) * focal / depth;
        if (pixels >= NearPixels) return kind;
        if (pixels >= FarPixels)
        {
            return kind switch
            {
                Kind.Sphere => Kind.SphereNear,
                Kind.Cylinder => Kind.CylinderNear,
                Kind.Cone => Kind.ConeNear,
                Kind.Tube => Kind.TubeNear,
                _ => Kind.HemisphereNear,
            };
        }
        if (pixels < SpeckPixels)
        {
            return kind switch
            {
                Kind.Sphere => Kind.SphereSpeck,
                Kind.Cylinder => Kind.CylinderSpeck,
                Kind.Cone => Kind.ConeSpeck,
                Kind.Tube => Kind.TubeSpeck,
                _ => Kind.HemisphereSpeck,
            };
        }
        bool tiny = pixels < TinyPixels;
        return kind switch
        {
            Kind.Sphere => tiny ? Kind.SphereTiny : Kind.SphereFar,
            Kind.Cylinder => tiny ? Kind.CylinderTiny : Kind.CylinderFar,
            Kind.Cone => tiny ? Kind.ConeTiny : Kind.ConeFar,
            Kind.Tube => tiny ? Kind.TubeTiny : Kind.TubeFar,
            _ => tiny ? Kind.HemisphereTiny : Kind.HemisphereFar,
        };
    }

    private Vector3 eye, ahead;

    private void Add(Kind kind, Material? material, Matrix4x4 engineMatrix)
    {
        if (kind == Kind.Plane && (material is null || material.Color.A >= 1f))
        {
            NoteFloor(engineMatrix);
            NoteCover(material, engineMatrix);
            // A plain plane waits for this frame's floors: the parts of it they hide are left out.
            if (material?.Picture is null)
            {
                openGround.Add(new OpenGround(material, engineMatrix));
                return;
            }
        }
        AddPiece(kind, material, engineMatrix);
    }

    private void AddPiece(Kind kind, Material? material, Matrix4x4 engineMatrix)
    {
        float depth = Vector3.Dot(engineMatrix.Translation - eye, ahead);
        kind = AtDistance(kind, engineMatrix, depth);
        bool opaque = material is null || material.Color.A >= 1f;
        var key = KeyOf(kind, material, kind == Kind.Box && opaque && UnderAFloor(engineMatrix));
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = new Batch();
            batches[key] = batch;
        }
        if (batch.Instances.Count == 0) batchOrder.Add(key);
        batch.Instances.Add(new GpuResources.Instance(Coords.ModelToRlColumns(engineMatrix), Tint(material?.Color ?? EColor.White)));
        // Floors, roads and lawns lie over one another and the eye is above them: the highest hides the rest.
        batch.Depths.Add(kind == Kind.Plane && !key.SeeThrough ? -engineMatrix.M42 : depth);
    }

    private void DrawMeshes(Camera cam)
    {
        int drawn = 0;
        (floorsSeen, floorsFound) = (floorsFound, floorsSeen);
        floorsFound.Clear();
        var view = new ViewVolume(cam);
        eye = cam.Owner.Position;
        ahead = cam.Owner.Forward;
        focal = cam.FocalPixels;
        foreach (var m in meshes)
        {
            if (!m.IsActiveAndEnabled) continue;
            var world = m.Owner.LocalToWorld;
            var local = Matrix4x4.CreateScale(m.size) * Matrix4x4.CreateTranslation(m.offset);
            var model = local * world;
            // Software rendering pays for every vertex it is given, seen or not: what lies outside the view is left out.
            if (!view.Sees(model.Translation, BoundingRadius(model))) continue;
            var mat = m.material;
            switch (m.mesh)
            {
                case PrimitiveMesh.Box: Add(Kind.Box, mat, model); break;
                case PrimitiveMesh.Sphere: Add(Kind.Sphere, mat, model); break;
                case PrimitiveMesh.Cylinder: Add(Kind.Cylinder, mat, model); break;
                case PrimitiveMesh.Cone: Add(Kind.Cone, mat, model); break;
                case PrimitiveMesh.Plane: Add(Kind.Plane, mat, model); break;
                case PrimitiveMesh.Capsule: AddCapsule(m, world); break;
            }
            drawn++;
        }
        DrawnMeshes = drawn;
        AddOpenGround();
        MergeSmallBatches();

        // Floors last: most of their pixels are then hidden by solids already drawn and never shaded.
        ordered.Clear();
        foreach (var key in batchOrder) if (key.Kind != Kind.Plane && !key.SeeThrough && !key.UnderFloor) ordered.Add(key);
        int floors = ordered.Count;
        foreach (var key in batchOrder) if (key.Kind == Kind.Plane && !key.SeeThrough) ordered.Add(key);
        // The highest floor first, so that where floors overlap only the one seen is shaded.
        for (int i = floors + 1; i < ordered.Count; i++)
        {
            var key = ordered[i];
            float top = Lowest(batches[key].Depths);
            int j = i - 1;
            for (; j >= floors && Lowest(batches[ordered[j]].Depths) > top; j--) ordered[j + 1] = ordered[j];
            ordered[j + 1] = key;
        }
        foreach (var key in batchOrder) if (key.UnderFloor && !key.SeeThrough) ordered.Add(key);
        opaqueBatches = ordered.Count;
        foreach (var key in batchOrder) if (key.SeeThrough) ordered.Add(key);
        batchOrder.Clear();
        DrawBatches(0, opaqueBatches);
    }

    /// <summary>
    /// Below this many copies, a batch of a near or speck level is drawn with the next finer level instead:
    /// each draw call costs the software renderer about as much as the triangles a few copies save.
    /// </summary>
    private const int FewCopies = 8;

    /// <summary>Moves the copies of the frame's near and speck batches that have only a few into the batch of the next finer level, which looks the same or better.</summary>
    private void MergeSmallBatches()
    {
        for (int i = batchOrder.Count - 1; i >= 0; i--)
        {
            var key = batchOrder[i];
            var finer = Finer(key.Kind);
            if (finer == key.Kind) continue;
            var batch = batches[key];
            if (batch.Instances.Count >= FewCopies) continue;
            var intoKey = key with { Kind = finer };
            if (!batches.TryGetValue(intoKey, out var into))
            {
                into = new Batch();
                batches[intoKey] = into;
            }
            if (into.Instances.Count == 0) batchOrder.Add(intoKey);
            into.Instances.AddRange(batch.Instances);
            into.Depths.AddRange(batch.Depths);
            batch.Instances.Clear();
            batch.Depths.Clear();
            batchOrder.RemoveAt(i);
        }
    }

    private static Kind Finer(Kind kind) => kind switch
    {
        Kind.SphereNear => Kind.Sphere,
        Kind.CylinderNear => Kind.Cylinder,
        Kind.ConeNear => Kind.Cone,
        Kind.HemisphereNear => Kind.Hemisphere,
        Kind.TubeNear => Kind.Tube,
        Kind.SphereSpeck => Kind.SphereTiny,
        Kind.CylinderSpeck => Kind.CylinderTiny,
        Kind.ConeSpeck => Kind.ConeTiny,
        Kind.HemisphereSpeck => Kind.HemisphereTiny,
        Kind.TubeSpeck => Kind.TubeTiny,
        _ => kind,
    };

    /// <summary>The batches of the frame's opaque solids; the see-through ones follow them in <see cref="ordered"/>.</summary>
    private int opaqueBatches;

    /// <summary>See-through solids, after every opaque one and the sky, so that what lies behind them is there to show through.</summary>
    private void DrawSeeThroughMeshes()
    {
        DrawBatches(opaqueBatches, ordered.Count);
        ordered.Clear();
        // Materials that are no longer used should not keep their lists for ever.
        if (batches.Count > 256) batches.Clear();
    }

    private void DrawBatches(int from, int to)
    {
        currentLit = -1;
        currentTiling = new Vector2(-1);
        for (int i = from; i < to; i++)
        {
            var key = ordered[i];
            var batch = batches[key];
            var instances = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batch.Instances);
            // Near to far: the software renderer's depth test then skips shading what nearer copies already hide.
            // See-through copies keep the order they were found in.
            if (!key.SeeThrough) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batch.Depths).Sort(instances);
            SetLit(key.Lit);
            SetTiling(key.Material?.Tiling ?? Vector2.One);
            var texture = gpu.TextureOf(key.Material?.Picture);
            gpu.DrawInstanced(MeshOf(key.Kind), instances, texture, opaque: !key.SeeThrough && gpu.IsOpaque(texture));
            batch.Instances.Clear();
            batch.Depths.Clear();
        }
        SetLit(true);
        SetTiling(Vector2.One);
    }

    private static float Lowest(List<float> values)
    {
        float low = float.PositiveInfinity;
        foreach (float v in values) low = MathF.Min(low, v);
        return low;
    }

    /// <summary>
    /// The radius of a sphere about the model's origin that holds the unit cube under <paramref name="model"/>
    /// (every primitive, capsules included, lies inside its unit cube): half the sum of the axes' lengths,
    /// which stays a bound when a parent's uneven scale skews the axes.
    /// </summary>
    private static float BoundingRadius(in Matrix4x4 model) => 0.5f * (
        new Vector3(model.M11, model.M12, model.M13).Length()
        + new Vector3(model.M21, model.M22, model.M23).Length()
        + new Vector3(model.M31, model.M32, model.M33).Length());

    private Raylib_cs.Mesh MeshOf(Kind kind) => kind switch
    {
        Kind.Box => gpu.Box,
        Kind.Sphere => gpu.Sphere,
        Kind.Cylinder => gpu.Cylinder,
        Kind.Cone => gpu.Cone,
        Kind.Plane => gpu.Plane,
        Kind.SphereFar => gpu.SphereFar,
        Kind.CylinderFar => gpu.CylinderFar,
        Kind.ConeFar => gpu.ConeFar,
        Kind.HemisphereFar => gpu.HemisphereFar,
        Kind.SphereTiny => gpu.SphereTiny,
        Kind.CylinderTiny => gpu.CylinderTiny,
        Kind.ConeTiny => gpu.ConeTiny,
        Kind.HemisphereTiny => gpu.HemisphereTiny,
        Kind.Tube => gpu.Tube,
        Kind.TubeFar => gpu.TubeFar,
        Kind.TubeTiny => gpu.TubeTiny,
        Kind.SphereNear => gpu.SphereNear,
        Kind.CylinderNear => gpu.CylinderNear,
        Kind.ConeNear => gpu.ConeNear,
        Kind.HemisphereNear => gpu.HemisphereNear,
        Kind.TubeNear => gpu.TubeNear,
        Kind.SphereSpeck => gpu.SphereSpeck,
        Kind.CylinderSpeck => gpu.CylinderSpeck,
        Kind.ConeSpeck => gpu.ConeSpeck,
        Kind.HemisphereSpeck => gpu.HemisphereSpeck,
        Kind.TubeSpeck => gpu.TubeSpeck,
        _ => gpu.Hemisphere,
    };

    private void AddCapsule(MeshRenderer m, Matrix4x4 world)
    {
        // A capsule of the renderer's size: round caps as wide as the thinner side, a cylinder between them.
        var s = m.size;
        float diameter = MathF.Min(MathF.Min(s.X, s.Z), s.Y);
        float body = MathF.Max(0, s.Y - diameter);
        var place = Matrix4x4.CreateTranslation(m.offset) * world;
        if (body > 0) Add(Kind.Tube, m.material, Matrix4x4.CreateScale(s.X, body, s.Z) * place);
        var capScale = Matrix4x4.CreateScale(s.X, diameter, s.Z);
        Add(Kind.Hemisphere, m.material, capScale * Matrix4x4.CreateTranslation(0, body * 0.5f, 0) * place);
        Add(Kind.Hemisphere, m.material, FlipUpsideDown * capScale * Matrix4x4.CreateTranslation(0, -body * 0.5f, 0) * place);
    }
}

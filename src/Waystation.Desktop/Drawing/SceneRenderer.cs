using System.Numerics;
using Raylib_cs;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Camera = Waystation.Engine.Rendering.Camera;
using EColor = Waystation.Engine.Rendering.Color;
using Material = Waystation.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace Waystation.Desktop.Drawing;

/// <summary>
/// Draws the world through the scene's main camera: every active mesh renderer with the lit shader, blob
/// shadows where solids meet the ground, polylines, particles, billboards and world labels. What to draw is
/// gathered again only when the scene tree changes.
/// </summary>
public sealed unsafe class SceneRenderer(GpuResources gpu, Fonts fonts)
{
    private readonly List<MeshRenderer> meshes = [];
    private readonly List<LineRenderer> lines = [];
    private readonly List<Billboard> billboards = [];
    private readonly List<ParticleEffect> effects = [];
    private readonly List<Vector3> scratch = [];
    private Scene? gatheredScene;
    private long gatheredVersion = -1;

    /// <summary>The raylib camera of the last frame drawn.</summary>
    public Camera3D RlCamera { get; private set; }

    /// <summary>Mesh renderers drawn in the last frame.</summary>
    public int DrawnMeshes { get; private set; }

    /// <summary>The raylib camera for an engine camera.</summary>
    public static Camera3D ToRlCamera(Camera cam) => new()
    {
        Position = Coords.ToRl(cam.Owner.Position),
        Target = Coords.ToRl(cam.Owner.Position + cam.Owner.Forward),
        Up = Coords.ToRl(cam.Owner.Up),
        FovY = cam.VerticalFieldOfView,
        Projection = CameraProjection.Perspective,
    };

    private (float Left, float Right, float Bottom, float Top) frustum = (-1, 1, -1, 1);

    /// <summary>
    /// Enters 3D drawing through the last frame's camera. raylib builds a centred projection from the field
    /// of view; it is replaced by the engine camera's own volume, so a shifted lens draws where the engine's
    /// screen conversions (interface overlays, pointer rays) say things are.
    /// </summary>
    public void Begin3D()
    {
        Raylib.BeginMode3D(RlCamera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double near = Rlgl.GetCullDistanceNear(), far = Rlgl.GetCullDistanceFar();
        Rlgl.Frustum(frustum.Left * near, frustum.Right * near, frustum.Bottom * near, frustum.Top * near, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    public void Draw(Scene scene)
    {
        Gather(scene);
        var cam = scene.MainCamera;
        if (cam is null)
        {
            Raylib.ClearBackground(new RlColor(40, 44, 52, 255));
            return;
        }
        var haze = Haze(cam.background);
        DrawSky(cam, scene.ScreenWidth, scene.ScreenHeight, haze);
        RlCamera = ToRlCamera(cam);
        frustum = cam.FrustumAtUnitDepth;
        var light = DirectionalLight.Find(scene);
        SetLight(light, cam, haze);

        Begin3D();
        DrawMeshes(cam);
        DrawHills(cam, haze);
        DrawShadows(light, cam);
        Rlgl.DisableBackfaceCulling();
        DrawLines(cam);
        var layout = LabelLayout.For(scene);
        DrawBillboards(cam, layout);
        DrawWorldLabels(layout);
        DrawScreenLabels(layout, cam);
        DrawEffects(cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        // A flash covers the world only: the interface is drawn over it and stays readable.
        if (cam.FlashColor.A > 0.003f) Raylib.DrawRectangle(0, 0, scene.ScreenWidth, scene.ScreenHeight, Coords.ToRl(cam.FlashColor));
    }

    private void Gather(Scene scene)
    {
        if (gatheredScene == scene && gatheredVersion == scene.HierarchyVersion) return;
        meshes.Clear();
        lines.Clear();
        billboards.Clear();
        effects.Clear();
        foreach (var r in scene.Roots) Collect(r);
        gatheredScene = scene;
        gatheredVersion = scene.HierarchyVersion;
    }

    private void Collect(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Interface trees are drawn by the interface renderer, in canvas space.
        if (o.GetComponent<Canvas>() is not null) return;
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case MeshRenderer m: meshes.Add(m); break;
                case LineRenderer l: lines.Add(l); break;
                case Billboard b: billboards.Add(b); break;
                case ParticleEffect p: effects.Add(p); break;
            }
        }
        foreach (var child in o.Children) Collect(child);
    }

    /// <summary>The pale air at the horizon: the camera's sky colour washed towards white. Distant things fade into it.</summary>
    private static EColor Haze(EColor sky) => new(sky.R + (1 - sky.R) * 0.45f, sky.G + (1 - sky.G) * 0.45f, sky.B + (1 - sky.B) * 0.4f);

    /// <summary>
    /// The sky and the far land behind everything: a deeper blue overhead to the haze at the horizon, and the
    /// haze down into a soft green-grey below it. Two screen gradients, where the horizon lies for the camera's pitch.
    /// </summary>
    private void DrawSky(Camera cam, int width, int height, EColor haze)
    {
        var sky = cam.background;
        var top = new EColor(sky.R * 0.62f, sky.G * 0.78f, Math.Min(1f, sky.B * 1.02f));
        // The grass of the track and the yard, a little darker and greyer with distance.
        var land = new EColor(0.5f, 0.68f, 0.45f);
        var fwd = cam.Owner.Forward;
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        // Raylib's screen runs down from the top; a camera looking down puts the horizon above its axis.
        float horizon = height - cam.AxisPoint.Y - MathF.Tan(-pitch) * cam.FocalPixels;
        int h = (int)Math.Clamp(horizon, 0, height);
        Raylib.ClearBackground(Coords.ToRl(land));
        // Opaque colours: written without blending, so the software renderer need not read the screen back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (h > 0) Raylib.DrawRectangleGradientV(0, 0, width, h, Coords.ToRl(top), Coords.ToRl(haze));
        int below = Math.Min(height - h, Math.Max(1, height / 4));
        if (below > 0 && h < height) Raylib.DrawRectangleGradientV(0, h, width, below, Coords.ToRl(haze), Coords.ToRl(land));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private readonly List<GpuResources.Instance> hills = [];

    /// <summary>
    /// A ring of low hills far out, moving with the camera so they stay on the horizon like a painted backdrop.
    /// Flat colour washed into the haze: they give the horizon a line without asking for detail.
    /// </summary>
    private void DrawHills(Camera cam, EColor haze)
    {
        var eye = cam.Owner.Position;
        float radius = Math.Min(cam.farClip * 0.7f, 320f);
        if (radius < 60f) return;
        hills.Clear();
        for (int i = 0; i < 14; i++)
        {
            float a = i * MathF.Tau / 14f + 0.2f * MathF.Sin(i * 2.3f);
            float width = radius * (0.42f + 0.12f * MathF.Sin(i * 1.7f));
            float tall = radius * (0.07f + 0.035f * MathF.Cos(i * 2.9f));
            var at = new Vector3(eye.X + MathF.Cos(a) * radius, -2f, eye.Z + MathF.Sin(a) * radius);
            hills.Add(new GpuResources.Instance(Coords.ModelToRlColumns(Matrix4x4.CreateScale(width, tall * 2f, width * 0.55f) * Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(at)), Vector4.Zero));
        }
        var land = new EColor(0.46f, 0.63f, 0.45f);
        var colour = Tint(new EColor(land.R + (haze.R - land.R) * 0.55f, land.G + (haze.G - land.G) * 0.55f, land.B + (haze.B - land.B) * 0.55f));
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hills);
        foreach (ref var h in span) h.Tint = colour;
        SetLit(false);
        gpu.DrawInstanced(gpu.Hemisphere, span, gpu.WhiteTexture, opaque: true);
        SetLit(true);
    }

    private void SetLight(DirectionalLight? light, Camera cam, EColor haze)
    {
        var dir = light?.Direction ?? Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));
        var lc = light is null ? new Vector3(0.8f, 0.78f, 0.72f) : new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity;
        var sky = light?.skyAmbient ?? new EColor(0.46f, 0.5f, 0.6f);
        var ground = light?.groundAmbient ?? new EColor(0.26f, 0.25f, 0.24f);
        foreach (var program in gpu.LitPrograms)
        {
            var loc = program.Locations;
            var shader = program.Shader;
            Raylib.SetShaderValue(shader, loc.LightDir, Coords.ToRl(Vector3.Normalize(dir)), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, loc.LightColor, lc, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, loc.SkyAmbient, new Vector3(sky.R, sky.G, sky.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, loc.GroundAmbient, new Vector3(ground.R, ground.G, ground.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, loc.ViewPos, Coords.ToRl(cam.Owner.Position), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, loc.FogColor, new Vector3(haze.R, haze.G, haze.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, loc.FogStart, cam.farClip * 0.35f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, loc.FogEnd, cam.farClip, ShaderUniformDataType.Float);
        }
    }

    private float currentLit = -1;

    private void SetLit(bool lit)
    {
        float v = lit ? 1f : 0f;
        if (v == currentLit) return;
        currentLit = v;
        foreach (var program in gpu.LitPrograms) Raylib.SetShaderValue(program.Shader, program.Locations.Lit, v, ShaderUniformDataType.Float);
    }

    private Vector2 currentTiling = new(-1);

    private void SetTiling(Vector2 tiling)
    {
        if (tiling == currentTiling) return;
        currentTiling = tiling;
        Raylib.SetShaderValue(gpu.Textured.Shader, gpu.Textured.Locations.Tiling, tiling, ShaderUniformDataType.Vec2);
    }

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

    private readonly record struct BatchKey(Kind Kind, bool Lit, Material? Material)
    {
        public bool SeeThrough => Material is { Color.A: < 1f };
    }

    private static BatchKey KeyOf(Kind kind, Material? material) =>
        material is null ? new BatchKey(kind, true, null)
        : material.Picture is null && material.Color.A >= 1f ? new BatchKey(kind, material.Lit, null)
        : new BatchKey(kind, material.Lit, material);

    private enum Kind
    {
        Box,
        Sphere,
        Cylinder,
        Cone,
        Plane,
        Hemisphere,
        // Coarser copies for round solids that are small on the screen: the software renderer pays for every
        // vertex, and a few pixels across the extra facets cannot be told apart.
        SphereFar,
        CylinderFar,
        ConeFar,
        HemisphereFar,
    }

    /// <summary>Round solids whose largest half-size on the screen is below this many pixels are drawn coarser.</summary>
    private const float FarPixels = 10f;

    private float focal;

    private Kind AtDistance(Kind kind, in Matrix4x4 model, float depth)
    {
        if (kind is Kind.Box or Kind.Plane || depth <= 0.01f) return kind;
        float half = 0.5f * MathF.Sqrt(MathF.Max(
            MathF.Max(new Vector3(model.M11, model.M12, model.M13).LengthSquared(), new Vector3(model.M21, model.M22, model.M23).LengthSquared()),
            new Vector3(model.M31, model.M32, model.M33).LengthSquared()));
        if (half * focal / depth >= FarPixels) return kind;
        return kind switch
        {
            Kind.Sphere => Kind.SphereFar,
            Kind.Cylinder => Kind.CylinderFar,
            Kind.Cone => Kind.ConeFar,
            _ => Kind.HemisphereFar,
        };
    }

    private Vector3 eye, ahead;

    private void Add(Kind kind, Material? material, Matrix4x4 engineMatrix)
    {
        float depth = Vector3.Dot(engineMatrix.Translation - eye, ahead);
        kind = AtDistance(kind, engineMatrix, depth);
        var key = KeyOf(kind, material);
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = new Batch();
            batches[key] = batch;
        }
        if (batch.Instances.Count == 0) batchOrder.Add(key);
        batch.Instances.Add(new GpuResources.Instance(Coords.ModelToRlColumns(engineMatrix), Tint(material?.Color ?? EColor.White)));
        batch.Depths.Add(depth);
    }

    /// <summary>A colour as the shader gets it: rounded to bytes first, as every colour raylib draws is.</summary>
    private static Vector4 Tint(EColor c)
    {
        var b = Coords.ToRl(c);
        return new Vector4(b.R / 255f, b.G / 255f, b.B / 255f, b.A / 255f);
    }

    private void DrawMeshes(Camera cam)
    {
        int drawn = 0;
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

        // Floors last: most of their pixels are then hidden by solids already drawn and never shaded.
        // See-through solids after every opaque one, so that what lies behind them is there to show through.
        ordered.Clear();
        foreach (var key in batchOrder) if (key.Kind != Kind.Plane && !key.SeeThrough) ordered.Add(key);
        foreach (var key in batchOrder) if (key.Kind == Kind.Plane && !key.SeeThrough) ordered.Add(key);
        foreach (var key in batchOrder) if (key.SeeThrough) ordered.Add(key);
        currentLit = -1;
        currentTiling = new Vector2(-1);
        foreach (var key in ordered)
        {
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
        batchOrder.Clear();
        // Materials that are no longer used should not keep their lists for ever.
        if (batches.Count > 256) batches.Clear();
        SetLit(true);
        SetTiling(Vector2.One);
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

    /// <summary>
    /// The camera's view volume for culling, built from the same numbers as the projection (<see cref="Begin3D"/>):
    /// the engine camera's frustum at unit depth, lens shift and jolt included, and raylib's near and far distances.
    /// </summary>
    private readonly struct ViewVolume
    {
        private readonly Vector3 eye;
        private readonly Quaternion toCamera;
        private readonly float near, far;
        // Each side plane through the eye as (a, b): a point (x or y, z) in camera space is inside when a * x + b * z >= 0, unit length.
        private readonly Vector2 left, right, bottom, top;

        public ViewVolume(Camera cam)
        {
            eye = cam.Owner.Position;
            toCamera = Quaternion.Inverse(cam.Owner.Rotation);
            near = (float)Rlgl.GetCullDistanceNear();
            far = (float)Rlgl.GetCullDistanceFar();
            var f = cam.FrustumAtUnitDepth;
            left = Vector2.Normalize(new Vector2(1, -f.Left));
            right = Vector2.Normalize(new Vector2(-1, f.Right));
            bottom = Vector2.Normalize(new Vector2(1, -f.Bottom));
            top = Vector2.Normalize(new Vector2(-1, f.Top));
        }

        public bool Sees(Vector3 centre, float radius)
        {
            // A little slack, so rounding never loses an edge that touches the picture.
            float r = radius * 1.02f + 0.02f;
            var q = Vector3.Transform(centre - eye, toCamera);
            if (q.Z + r < near || q.Z - r > far) return false;
            if (left.X * q.X + left.Y * q.Z < -r || right.X * q.X + right.Y * q.Z < -r) return false;
            return bottom.X * q.Y + bottom.Y * q.Z >= -r && top.X * q.Y + top.Y * q.Z >= -r;
        }
    }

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
        _ => gpu.Hemisphere,
    };

    private void AddCapsule(MeshRenderer m, Matrix4x4 world)
    {
        // A capsule of the renderer's size: round caps as wide as the thinner side, a cylinder between them.
        var s = m.size;
        float diameter = MathF.Min(MathF.Min(s.X, s.Z), s.Y);
        float body = MathF.Max(0, s.Y - diameter);
        var place = Matrix4x4.CreateTranslation(m.offset) * world;
        if (body > 0) Add(Kind.Cylinder, m.material, Matrix4x4.CreateScale(s.X, body, s.Z) * place);
        var capScale = Matrix4x4.CreateScale(s.X, diameter, s.Z);
        Add(Kind.Hemisphere, m.material, capScale * Matrix4x4.CreateTranslation(0, body * 0.5f, 0) * place);
        Add(Kind.Hemisphere, m.material, FlipUpsideDown * capScale * Matrix4x4.CreateTranslation(0, -body * 0.5f, 0) * place);
    }

    /// <summary>The world radius from which a shadow is drawn in the broad layer rather than as its own quad.</summary>
    private const float BroadShadow = 3f;

    private readonly List<Vector4> broad = [];

    /// <summary>
    /// Shadows so wide (walls, long rails) that each would cover much of the screen, all in one layer: a grid
    /// laid over the ground as the screen sees it, each corner darkened as the blobs' texture would darken it
    /// there, blob over blob. Their darkening changes slowly across the ground, so a coarse grid follows it;
    /// each broad shadow drawn as a textured quad of its own cost a screen of blended pixels.
    /// </summary>
    private void DrawBroadShadows(Camera cam, float height)
    {
        if (broad.Count == 0) return;
        const int columns = 12;
        var size = cam.ScreenSize;
        var eye = cam.Owner.Position;
        float reach = cam.farClip;
        // Rows from the bottom of the screen up, at most 48 pixels apart and closer where the ground runs
        // away quickly towards the horizon, so that each row reaches at most a quarter further than the last.
        rowsY.Clear();
        float y = 0;
        rowsY.Add(y);
        while (y < size.Y)
        {
            float here = GroundReach(cam, new Vector2(size.X * 0.5f, y), height, reach);
            if (here >= reach) break;
            float step = 48f;
            while (step > 1f && GroundReach(cam, new Vector2(size.X * 0.5f, y + step), height, reach) > here * 1.25f + 0.5f) step *= 0.5f;
            y = MathF.Min(size.Y, y + step);
            rowsY.Add(y);
        }
        int rows = rowsY.Count - 1;
        if (rows < 1) return;
        grid.Clear();
        foreach (float rowY in rowsY)
        {
            for (int i = 0; i <= columns; i++)
            {
                var point = GroundPoint(cam, new Vector2(size.X * i / columns, rowY), height, reach);
                float keep = 1f;
                foreach (var blob in broad)
                {
                    float d = Vector2.Distance(new Vector2(point.X, point.Z), new Vector2(blob.X, blob.Y)) / blob.Z;
                    keep *= 1f - blob.W * (1f - Math.Clamp((d - 0.15f) / 0.85f, 0f, 1f));
                }
                grid.Add(new Vector4(Coords.ToRl(point), 1f - keep));
            }
        }
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < columns; i++)
            {
                int k = j * (columns + 1) + i;
                var a = grid[k];
                var b = grid[k + 1];
                var c = grid[k + columns + 2];
                var d = grid[k + columns + 1];
                if (MathF.Max(MathF.Max(a.W, b.W), MathF.Max(c.W, d.W)) < 0.5f / 255f) continue;
                GridVertex(a);
                GridVertex(b);
                GridVertex(c);
                GridVertex(d);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        broad.Clear();
    }

    private readonly List<float> rowsY = [];
    private readonly List<Vector4> grid = [];

    /// <summary>Where the ray through a screen point meets the ground; past the far clip or above the horizon, the ground as far as the far clip in that direction.</summary>
    private static Vector3 GroundPoint(Camera cam, Vector2 screen, float height, float reach)
    {
        var ray = cam.ScreenPointToRay(screen);
        var eye = cam.Owner.Position;
        var flat = new Vector3(ray.Direction.X, 0, ray.Direction.Z);
        float t = ray.Direction.Y < -1e-5f ? (height - eye.Y) / ray.Direction.Y : float.PositiveInfinity;
        Vector3 point = t > 0 && t * flat.Length() <= reach
            ? eye + ray.Direction * t
            : new Vector3(eye.X, height, eye.Z) + (flat.LengthSquared() > 1e-12f ? Vector3.Normalize(flat) : Vector3.UnitZ) * reach;
        point.Y = height;
        return point;
    }

    /// <summary>How far along the ground, from below the eye, the ray through a screen point meets it (at most <paramref name="reach"/>).</summary>
    private static float GroundReach(Camera cam, Vector2 screen, float height, float reach)
    {
        var p = GroundPoint(cam, screen, height, reach);
        var eye = cam.Owner.Position;
        return MathF.Min(reach, new Vector2(p.X - eye.X, p.Z - eye.Z).Length());
    }

    private static void GridVertex(Vector4 v)
    {
        Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp(MathF.Round(v.W * 255f), 0, 255));
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private void DrawShadows(DirectionalLight? light, Camera cam)
    {
        var view = new ViewVolume(cam);
        float strength = light?.shadowStrength ?? 0.45f;
        if (strength <= 0) return;
        float ground = light?.shadowPlaneHeight ?? 0f;
        var dir = light?.Direction ?? new Vector3(-0.35f, -1f, 0.55f);
        // The blob leans a little away from the light, as a real shadow would, without leaving its object.
        var lean = dir.Y < -0.1f ? new Vector3(dir.X, 0, dir.Z) / -dir.Y * 0.25f : Vector3.Zero;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(gpu.ShadowTexture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var m in meshes)
        {
            if (!m.castShadow || m.mesh == PrimitiveMesh.Plane || !m.IsActiveAndEnabled) continue;
            var scale = m.Owner.LossyScale * m.size;
            var center = m.Owner.TransformPoint(m.offset);
            float halfHeight = MathF.Abs(scale.Y) * 0.5f;
            float height = center.Y - halfHeight - ground;
            if (height < -0.05f || height > 10f) continue;
            float radius = 0.5f * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) * 1.25f + 0.05f;
            float fade = 1f - Math.Clamp(height / 8f, 0f, 0.8f);
            var p = new Vector3(center.X, ground + 0.015f, center.Z) + lean * MathF.Max(height, 0);
            byte a = (byte)Math.Clamp(strength * fade * 255f, 0, 255);
            Rlgl.Color4ub(0, 0, 0, a);
            float r = radius * (1f + Math.Clamp(height, 0, 4) * 0.1f);
            if (!view.Sees(p, r * 1.415f)) continue;
            if (r >= BroadShadow)
            {
                // The texture's gradient is centred half a texel off the quad's centre (texel centres lie at
                // half steps); the broad layer puts it where the quad would have.
                var centre = p + new Vector3(r / 64f, 0, -r / 64f);
                broad.Add(new Vector4(centre.X, centre.Z, r, a / 255f));
                continue;
            }
            Quad(p, new Vector3(r, 0, 0), new Vector3(0, 0, r));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        DrawBroadShadows(cam, ground + 0.015f);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>One textured quad around <paramref name="c"/> with half-axes <paramref name="u"/> (texture right) and <paramref name="v"/> (texture up), engine space.</summary>
    private static void Quad(Vector3 c, Vector3 u, Vector3 v)
    {
        var a = Coords.ToRl(c - u + v);
        var b = Coords.ToRl(c - u - v);
        var d = Coords.ToRl(c + u - v);
        var e = Coords.ToRl(c + u + v);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
    }

    private void DrawLines(Camera cam)
    {
        var eye = cam.Owner.Position;
        foreach (var l in lines)
        {
            if (!l.IsActiveAndEnabled || l.positions.Count < 2) continue;
            scratch.Clear();
            foreach (var p in l.positions) scratch.Add(l.useWorldSpace ? p : l.Owner.TransformPoint(p));
            Ribbon(scratch, l.startWidth, l.endWidth, l.color, eye);
        }
    }

    /// <summary>A polyline as a flat strip turned towards the eye, its width running from start to end.</summary>
    private static void Ribbon(List<Vector3> pts, float startWidth, float endWidth, EColor color, Vector3 eye)
    {
        float total = 0;
        for (int i = 1; i < pts.Count; i++) total += Vector3.Distance(pts[i - 1], pts[i]);
        if (total <= 1e-6f) return;
        var c = Coords.ToRl(color);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        float run = 0;
        for (int i = 1; i < pts.Count; i++)
        {
            var a = pts[i - 1];
            var b = pts[i];
            float len = Vector3.Distance(a, b);
            if (len < 1e-6f) continue;
            var dir = (b - a) / len;
            var side = MathUtil.SafeNormalize(Vector3.Cross(dir, eye - (a + b) * 0.5f));
            float wa = MathUtil.LerpUnclamped(startWidth, endWidth, run / total) * 0.5f;
            run += len;
            float wb = MathUtil.LerpUnclamped(startWidth, endWidth, run / total) * 0.5f;
            var p0 = Coords.ToRl(a + side * wa);
            var p1 = Coords.ToRl(a - side * wa);
            var p2 = Coords.ToRl(b - side * wb);
            var p3 = Coords.ToRl(b + side * wb);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawBillboards(Camera cam, LabelLayout layout)
    {
        var right = cam.Owner.Right;
        var up = cam.Owner.Up;
        foreach (var b in billboards)
        {
            // An icon that belongs to a label is drawn with it, where the label layout puts both.
            if (!b.IsActiveAndEnabled || layout.Holds(b)) continue;
            var s = b.Owner.LossyScale;
            var c = Coords.ToRl(b.color);
            Rlgl.SetTexture(gpu.TextureOf(b.picture).Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Quad(b.Owner.TransformPoint(b.offset), right * (b.size.X * s.X * 0.5f), up * (b.size.Y * s.Y * 0.5f));
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private void DrawEffects(Camera cam)
    {
        var right = cam.Owner.Right;
        var up = cam.Owner.Up;
        var eye = cam.Owner.Position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var e in effects)
        {
            if (!e.IsActiveAndEnabled || !e.IsAlive) continue;
            bool glow = e.kind is ParticleKind.Flames or ParticleKind.Lightning;
            if (glow)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(BlendMode.Additive);
            }
            if (e.Bolt.Count > 1)
            {
                scratch.Clear();
                scratch.AddRange(e.Bolt);
                Ribbon(scratch, e.size * 0.9f, e.size * 0.3f, e.color.WithAlpha(0.35f), eye);
                Ribbon(scratch, e.size * 0.3f, e.size * 0.12f, EColor.White, eye);
            }
            Rlgl.SetTexture(gpu.SoftTexture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            foreach (var p in e.Particles)
            {
                var c = Coords.ToRl(e.ColorOf(p));
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                float half = e.SizeOf(p) * 0.5f;
                Quad(p.Position, right * half, up * half);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (glow)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(BlendMode.Alpha);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Labels that keep their own turn in the world, drawn in it where the label layout shows them (tested
    /// against the solids like any sign). Labels that turn to the camera are drawn next, where the layout puts them.
    /// </summary>
    private void DrawWorldLabels(LabelLayout layout)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var p in layout.Placements)
        {
            if (p.OnScreen) continue;
            var l = p.Label;
            var runs = TextMarkup.Parse(l.text);
            var width = 0f;
            int lineCount = 0;
            foreach (var line in p.Text.Split('\n'))
            {
                width = MathF.Max(width, fonts.Measure(line, Atlas));
                lineCount++;
            }
            float k = l.lineHeight / Atlas;
            float align = Align(l.alignment);
            // raylib gives text a running depth of about -1 as its z; flattened here, or the glyphs would stand a unit off the label's plane.
            var toLocal = Matrix4x4.CreateScale(k, -k, k) * Matrix4x4.CreateTranslation(-width * k * align, lineCount * l.lineHeight * 0.5f, 0);
            var world = Matrix4x4.CreateTranslation(l.offset) * l.Owner.LocalToWorld;
            var colour = l.color.WithAlpha(p.Alpha);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Coords.LocalToRl(toLocal * world));
            DrawShadowed(runs, p.Text, Atlas, Atlas, colour, align, width);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private const float Atlas = 80f;

    private static float Align(LabelAlignment a) => a switch { LabelAlignment.Left => 0f, LabelAlignment.Right => 1f, _ => 0.5f };

    /// <summary>
    /// How far ahead of the camera a label that turns to the camera is drawn, for one whose group stands at
    /// <paramref name="depth"/>: a good way nearer (at least 2.5, a third of the way from afar), never nearer
    /// than half. It is tested against the solids there, so a wall or a gate between it and the eye hides it
    /// while the guests and props standing around its own place do not.
    /// </summary>
    private static float LabelPlane(float depth, float near) => MathF.Max(near * 2f, MathF.Max(depth * 0.5f, MathF.Min(depth - 2.5f, depth * 0.65f)));

    /// <summary>
    /// Labels that turn to the camera, each with its icon, at the rectangles the label layout gave them: flat to
    /// the screen on a plane a little in front of where they stand, scaled so that they cover those rectangles
    /// exactly. What a state dump reports is what is drawn, unless a solid nearer than that plane is in the way.
    /// </summary>
    private void DrawScreenLabels(LabelLayout layout, Camera cam)
    {
        float focal = cam.FocalPixels;
        var right = cam.Owner.Right;
        var up = cam.Owner.Up;
        var forward = cam.Owner.Forward;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var p in layout.Placements)
        {
            if (!p.OnScreen) continue;
            float depth = LabelPlane(p.Depth, cam.nearClip);
            float perPixel = depth / focal;
            if (p.Icon is { } icon && p.IconAlpha > LabelLayout.Hidden)
            {
                var r = p.IconRect;
                var c = Coords.ToRl(icon.color.WithAlpha(p.IconAlpha));
                Rlgl.SetTexture(gpu.TextureOf(icon.picture).Id);
                Rlgl.Begin((int)DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Quad(cam.ScreenToWorldPoint(new Vector3(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f, depth)), right * (r.Z * 0.5f * perPixel), up * (r.W * 0.5f * perPixel));
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            var l = p.Label;
            var rect = p.Rect;
            // Text space runs right and down in pixels from the rectangle's top-left corner; its z (raylib's running
            // depth of 2D drawing, about -1) is flattened, or the glyphs would stand off the plane.
            var origin = cam.ScreenToWorldPoint(new Vector3(rect.X, rect.Y + rect.W, depth));
            var toWorld = new Matrix4x4(
                right.X * perPixel, right.Y * perPixel, right.Z * perPixel, 0,
                -up.X * perPixel, -up.Y * perPixel, -up.Z * perPixel, 0,
                forward.X * 1e-4f, forward.Y * 1e-4f, forward.Z * 1e-4f, 0,
                origin.X, origin.Y, origin.Z, 1);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Coords.LocalToRl(toWorld));
            DrawShadowed(TextMarkup.Parse(l.text), p.Text, p.LinePixels, p.LinePixels, l.color.WithAlpha(p.Alpha), Align(l.alignment), rect.Z);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Text with a dark copy a little down and right, which keeps light text readable over any background.</summary>
    private void DrawShadowed(List<TextRun> runs, string plain, float size, float pixelSize, EColor colour, float align, float width)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(size * 0.035f, size * 0.035f, 0);
        TextDrawing.DrawRuns(fonts, [new TextRun(plain, null)], size, new EColor(0.08f, 0.1f, 0.15f, 0.55f * colour.A), align, width, pixelSize);
        Rlgl.PopMatrix();
        TextDrawing.DrawRuns(fonts, runs, size, colour, align, width, pixelSize);
    }
}


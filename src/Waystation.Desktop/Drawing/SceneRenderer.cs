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
public sealed unsafe partial class SceneRenderer(GpuResources gpu, Fonts fonts)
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

    /// <summary>
    /// Draws one frame of the world through the scene's main camera, pass by pass; without a camera, a plain
    /// background. The top <paramref name="coveredTopRows"/> rows are left as cleared, and so is what
    /// <paramref name="maskCovered"/> marks in the depth buffer once the screen is cleared: opaque panels of the
    /// interface are drawn over them.
    /// </summary>
    public void Draw(Scene scene, int coveredTopRows = 0, Action? maskCovered = null)
    {
        Gather(scene);
        var cam = scene.MainCamera;
        if (cam is null)
        {
            Raylib.ClearBackground(new RlColor(40, 44, 52, 255));
            return;
        }
        var haze = Haze(cam.background);
        ClearToLand();
        maskCovered?.Invoke();
        bool scissor = coveredTopRows > 0 && coveredTopRows < scene.ScreenHeight;
        if (scissor) Raylib.BeginScissorMode(0, coveredTopRows, scene.ScreenWidth, scene.ScreenHeight - coveredTopRows);
        RlCamera = ToRlCamera(cam);
        frustum = cam.FrustumAtUnitDepth;
        var light = DirectionalLight.Find(scene);
        SetLight(light, cam, haze);

        Begin3D();
        DrawSolids(cam, light, haze);
        DrawFlat(scene, cam);
        Raylib.EndMode3D();
        // A flash covers the world only: the interface is drawn over it and stays readable.
        if (cam.FlashColor.A > 0.003f) Raylib.DrawRectangle(0, 0, scene.ScreenWidth, scene.ScreenHeight, Coords.ToRl(cam.FlashColor));
        if (scissor) Raylib.EndScissorMode();
    }

    /// <summary>The depth-tested passes: the solids, the hills behind them, the sky where neither is, and the blob shadows on the ground.</summary>
    private void DrawSolids(Camera cam, DirectionalLight? light, EColor haze)
    {
        DrawMeshes(cam);
        DrawHills(cam, haze);
        DrawSky(cam, haze);
        DrawSeeThroughMeshes();
        DrawShadows(light, cam);
    }

    /// <summary>The passes of flat things that face the eye or either way: lines, icons, labels and particles.</summary>
    private void DrawFlat(Scene scene, Camera cam)
    {
        Rlgl.DisableBackfaceCulling();
        DrawLines(cam);
        var layout = LabelLayout.For(scene);
        DrawBillboards(cam, layout);
        DrawWorldLabels(layout);
        DrawScreenLabels(layout, cam);
        DrawEffects(cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        richTexts.EndFrame();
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

    /// <summary>A colour as the shader gets it: rounded to bytes first, as every colour raylib draws is.</summary>
    private static Vector4 Tint(EColor c)
    {
        var b = Coords.ToRl(c);
        return new Vector4(b.R / 255f, b.G / 255f, b.B / 255f, b.A / 255f);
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
}

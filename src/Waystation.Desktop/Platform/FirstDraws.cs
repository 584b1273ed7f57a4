using System.Numerics;
using Raylib_cs;
using Waystation.Desktop.Drawing;
using Waystation.Desktop.Scenes;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Color = Waystation.Engine.Rendering.Color;
using Image = Waystation.Engine.UI.Image;
using Material = Waystation.Engine.Rendering.Material;

namespace Waystation.Desktop.Platform;

/// <summary>
/// A software renderer builds the code of each kind of draw (each program with its blending, depth and texture
/// state) the first time it meets it, and the first frame meets them all at once. While the window waits for its
/// scene, it draws a small scene of the kinds the frame uses (solids lit, plain and textured, the sky and hills,
/// shadows, lines, billboards, labels, the interface with an opaque and a see-through panel and text) through
/// renderers of its own on the same programs into the back buffer, which the first real frame clears whole. The
/// window's own renderers keep no trace of it. Every kind drawn here that the frame does not use costs a start
/// with a cold shader cache its compilation, so the scene holds no more than that.
/// </summary>
internal static class FirstDraws
{
    /// <summary>
    /// "off" leaves the first draws to the first frame, "always" primes them even when the scene is ready first
    /// (to compare the two); otherwise they are primed only while the scene is still being built.
    /// </summary>
    public const string Variable = "WAYSTATION_FIRST_DRAWS";

    /// <summary>Whether to prime, given whether the scene is still being built.</summary>
    public static bool Wanted(bool sceneStillBuilding) => Environment.GetEnvironmentVariable(Variable) switch
    {
        "off" => false,
        "always" => true,
        // Without Mesa's shader cache every start compiles every kind, and those drawn here that the frame does
        // not share then cost more than the head start saves (measured: about 150 ms a start).
        _ => sceneStillBuilding && !ShaderCacheDisabled(),
    };

    private static bool ShaderCacheDisabled() =>
        Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DISABLE")?.Trim().ToLowerInvariant() is "1" or "true" or "t" or "y" or "yes";

    /// <summary>Draws <paramref name="scene"/> (made by <see cref="Build"/>) into the back buffer.</summary>
    public static void Prime(GpuResources gpu, Fonts fonts, Scene scene)
    {
        var world = new SceneRenderer(gpu, fonts);
        var ui = new InterfaceRenderer(gpu, fonts);
        // As the frame's own start does, without counting a frame.
        Rlgl.LoadIdentity();
        // Unclipped: a scissor would have the renderer build other kinds than the frame's own.
        world.Draw(scene, ui.CoveredTopRows(scene), ui.MaskCovered);
        ui.Draw(scene);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// The small scene for a window <paramref name="width"/> x <paramref name="height"/>, laid out. It needs no GL
    /// context, so a worker may make it while the window opens.
    /// </summary>
    public static Scene Build(int width, int height)
    {
        var scene = new Scene();
        scene.ScreenWidth = Math.Max(1, width);
        scene.ScreenHeight = Math.Max(1, height);
        TestScene.Build(scene);
        // Kinds no first frame draws (flames, filled rings) would only cost the wait their own code.
        scene.Find("Fire")?.SetActive(false);
        scene.Find("HUD")?.SetActive(false);
        var opaque = new Picture("prime opaque", 2, 2, [.. Enumerable.Repeat((byte)255, 16)]);
        Solid(scene, new Vector3(-1, 0.5f, 2), new Material("prime textured", Color.White, opaque));
        Solid(scene, new Vector3(1, 0.5f, 2), new Material("prime see-through picture", Color.White, Pictures.Ring(16)));
        Solid(scene, new Vector3(0, 1.5f, 1), new Material("prime unlit", new Color(0.9f, 0.9f, 0.9f)) { Lit = false });
        // An opaque panel part way across, so that the world is masked under it.
        var canvas = scene.CreateObject("Prime canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var panel = scene.CreateObject("Prime panel", canvas);
        var rt = panel.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(200, 120);
        panel.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.25f);
        var glass = scene.CreateObject("Prime glass", canvas);
        var grt = glass.AddComponent<RectTransform>();
        grt.anchorMin = grt.anchorMax = grt.pivot = new Vector2(0.5f, 0.25f);
        grt.sizeDelta = new Vector2(300, 80);
        glass.AddComponent<Image>().color = new Color(0.1f, 0.12f, 0.18f, 0.8f);
        var text = scene.CreateObject("Prime text", panel);
        var trt = text.AddComponent<RectTransform>();
        trt.anchorMin = Vector2.Zero;
        trt.anchorMax = Vector2.One;
        text.AddComponent<Text>().text = "Prime <color=#FFD54F>1</color>";
        UIEventSystem.For(scene).LayoutAll();
        return scene;
    }

    private static void Solid(Scene scene, Vector3 position, Material material)
    {
        var o = scene.CreateObject(material.Name);
        o.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMesh.Box;
        r.size = new Vector3(0.6f, 0.6f, 0.6f);
        r.material = material;
    }
}

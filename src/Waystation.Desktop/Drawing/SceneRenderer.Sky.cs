using System.Numerics;
using Raylib_cs;
using Waystation.Engine.Rendering;
using Camera = Waystation.Engine.Rendering.Camera;
using EColor = Waystation.Engine.Rendering.Color;

namespace Waystation.Desktop.Drawing;

// The backdrop drawn before anything else: the sky's gradient, and the ring of far hills after the solids.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>The pale air at the horizon: the camera's sky colour washed towards white. Distant things fade into it.</summary>
    private static EColor Haze(EColor sky) => new(sky.R + (1 - sky.R) * 0.45f, sky.G + (1 - sky.G) * 0.45f, sky.B + (1 - sky.B) * 0.4f);

    /// <summary>
    /// The sky and the far land behind everything: a deeper blue overhead to the haze at the horizon, and the
    /// haze down into a soft green-grey below it. Two screen gradients, where the horizon lies for the camera's
    /// pitch, drawn after the solids on a plane far behind them: the depth test then leaves out every pixel a
    /// solid already covers, where a backdrop drawn first would be shaded and then painted over. The screen is
    /// cleared to the land's colour beforehand, which costs no shading.
    /// </summary>
    private void ClearToLand() => Raylib.ClearBackground(Coords.ToRl(Land));

    // The grass of the track and the yard, a little darker and greyer with distance.
    private static readonly EColor Land = new(0.5f, 0.68f, 0.45f);

    private void DrawSky(Camera cam, EColor haze)
    {
        var sky = cam.background;
        var top = new EColor(sky.R * 0.62f, sky.G * 0.78f, Math.Min(1f, sky.B * 1.02f));
        var fwd = cam.Owner.Forward;
        var size = cam.ScreenSize;
        float width = size.X, height = size.Y;
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        // Raylib's screen runs down from the top; a camera looking down puts the horizon above its axis.
        float horizon = height - cam.AxisPoint.Y - MathF.Tan(-pitch) * cam.FocalPixels;
        int h = (int)Math.Clamp(horizon, 0, height);
        int below = Math.Min((int)height - h, Math.Max(1, (int)height / 4));
        if (h <= 0 && below <= 0) return;
        // Behind every solid, yet well inside the far end of the projection.
        float depth = (float)Rlgl.GetCullDistanceFar() * 0.9f;
        Rlgl.DrawRenderBatchActive();
        // Opaque colours: written without blending, so the software renderer need not read the screen back.
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(gpu.VertexColour);
        Rlgl.Begin((int)DrawMode.Quads);
        if (h > 0) Band(cam, 0, h, width, height, depth, Coords.ToRl(top), Coords.ToRl(haze));
        if (below > 0 && h < height) Band(cam, h, h + below, width, height, depth, Coords.ToRl(haze), Coords.ToRl(Land));
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
    }

    /// <summary>A gradient across the screen's full width from raylib row <paramref name="from"/> (colour <paramref name="a"/>) down to row <paramref name="to"/> (<paramref name="b"/>), on the plane <paramref name="depth"/> ahead.</summary>
    private static void Band(Camera cam, float from, float to, float width, float height, float depth, Raylib_cs.Color a, Raylib_cs.Color b)
    {
        // The engine's screen runs up from the bottom.
        void Corner(float x, float row, Raylib_cs.Color c)
        {
            var p = Coords.ToRl(cam.ScreenToWorldPoint(new Vector3(x, height - row, depth)));
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Corner(0, from, a);
        Corner(0, to, b);
        Corner(width, to, b);
        Corner(width, from, a);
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
        var view = new ViewVolume(cam);
        for (int i = 0; i < 14; i++)
        {
            float a = i * MathF.Tau / 14f + 0.2f * MathF.Sin(i * 2.3f);
            float width = radius * (0.42f + 0.12f * MathF.Sin(i * 1.7f));
            float tall = radius * (0.07f + 0.035f * MathF.Cos(i * 2.9f));
            var at = new Vector3(eye.X + MathF.Cos(a) * radius, -2f, eye.Z + MathF.Sin(a) * radius);
            var model = Matrix4x4.CreateScale(width, tall * 2f, width * 0.55f) * Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(at);
            // Most of the ring lies behind or beside the eye, and its vertices would be shaded all the same.
            if (!view.Sees(at, BoundingRadius(model))) continue;
            hills.Add(new GpuResources.Instance(Coords.ModelToRlColumns(model), Vector4.Zero));
        }
        var land = new EColor(0.46f, 0.63f, 0.45f);
        var colour = Tint(new EColor(land.R + (haze.R - land.R) * 0.55f, land.G + (haze.G - land.G) * 0.55f, land.B + (haze.B - land.B) * 0.55f));
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hills);
        foreach (ref var h in span) h.Tint = colour;
        SetLit(false);
        gpu.DrawInstanced(gpu.Hemisphere, span, gpu.WhiteTexture, opaque: true);
        SetLit(true);
    }
}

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
}

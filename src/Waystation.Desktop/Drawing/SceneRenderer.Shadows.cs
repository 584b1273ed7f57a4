using System.Numerics;
using Raylib_cs;
using Waystation.Engine.Rendering;
using Camera = Waystation.Engine.Rendering.Camera;

namespace Waystation.Desktop.Drawing;

// Blob shadows where solids meet the ground: small ones as quads of their own, broad ones in one shaded grid.
public sealed unsafe partial class SceneRenderer
{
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
        Raylib.BeginShaderMode(gpu.VertexColour);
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
        Raylib.EndShaderMode();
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
}

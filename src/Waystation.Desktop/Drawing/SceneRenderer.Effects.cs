/*
 * Draws each live effect in up to two layers: its bolt, if it has two or more points, as two
 * ribbons, then its particles as quads spanned by the camera's right and up axes. Bolt points pass
 * through the shared scratch list, refilled for each effect. Depth writes stay off throughout, so
 * effects don't hide one another.
 */
using System.Numerics;
using Raylib_cs;
using Waystation.Engine.Rendering;
using Camera = Waystation.Engine.Rendering.Camera;
using EColor = Waystation.Engine.Rendering.Color;

namespace Waystation.Desktop.Drawing;

// Particles and bolts, glowing ones blended additively.
public sealed unsafe partial class SceneRenderer
{
    private void DrawEffects(Camera cam)
    {
        var right = cam.Owner.Right;
        var up = cam.Owner.Up;
        var eye = cam.Owner.Position;
        // Queued vertices are drawn with the state in force at the flush, so earlier geometry must
        // go out before depth writes stop.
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
                // A faint wide halo goes under a white core: at size 1 they taper from 0.9 to 0.3
                // and from 0.3 to 0.12.
                Ribbon(scratch, e.size * 0.9f, e.size * 0.3f, e.color.WithAlpha(0.35f), eye);
                Ribbon(scratch, e.size * 0.3f, e.size * 0.12f, EColor.White, eye);
            }
            Rlgl.SetTexture(gpu.SoftTexture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            var particles = e.Particles;
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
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
}

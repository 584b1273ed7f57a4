/*
 * Projects a scene's primitive meshes triangle by triangle into a supersampled buffer, then
 * averages that down to a Picture. Render drives it: it fills the depth and colour arrays, walks
 * the active objects, fetches unit-size triangles from Triangles, takes them through world and
 * camera space, shades them flat and hands them to Raster. Raster writes into those two arrays, so
 * it relies on Render having allocated and filled them first. Triangles builds a shape once and
 * keeps it in a static cache shared by all Preview instances.
 */
using System.Numerics;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.ArtGen;

/// <summary>
/// A slow software picture of a scene's mesh renderers, for looking at models without a window:
/// flat-shaded primitives, a depth buffer, pictures on planes (top edge at the plane's local -z),
/// two-by-two supersampling. Not the game's renderer.
/// </summary>
internal sealed class Preview(int width, int height)
{
    private const int Ss = 2;
    private readonly int w = width * Ss, h = height * Ss;
    /// <summary>
    /// Row-major, indexed y * w + x with row 0 at the top. Values are distances along the camera's
    /// forward axis, so smaller is nearer; float.MaxValue means nothing solid is drawn there yet.
    /// </summary>
    private float[] depth = [];
    private Vector3[] colour = [];
    /// <summary>
    /// Points from a surface towards the light, in world space.
    /// </summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.4f, 1f, -0.7f));

    private readonly record struct Vertex(Vector3 Pos, Vector2 Uv);

    public Picture Render(Scene scene, string name)
    {
        var cam = scene.MainCamera ?? throw new InvalidOperationException("no camera");
        depth = new float[w * h];
        colour = new Vector3[w * h];
        Array.Fill(depth, float.MaxValue);
        var bg = new Vector3(cam.background.R, cam.background.G, cam.background.B);
        for (int i = 0; i < colour.Length; i++)
        {
            // i / w is integer division and gives the row, so the backdrop runs from 0.85 of the
            // background colour at the top to nearly 1.05 at the bottom.
            float t = (float)(i / w) / h;
            colour[i] = Vector3.Lerp(bg * 0.85f, bg * 1.05f, t);
        }
        var camObj = cam.Owner;
        var inv = Quaternion.Inverse(camObj.Rotation);
        var camPos = camObj.Position;
        var (left, right, bottom, top) = cam.FrustumAtUnitDepth;

        scene.ForEachObject(o =>
        {
            if (!o.ActiveInHierarchy) return;
            foreach (var c in o.Components)
            {
                if (c is not MeshRenderer mr || !mr.Enabled || mr.material is null) continue;
                var m = mr.material;
                var baseCol = new Vector3(m.Color.R, m.Color.G, m.Color.B);
                foreach (var tri in Triangles(mr.mesh))
                {
                    var world = new Vector3[3];
                    var view = new Vector3[3];
                    var uv = new Vector2[3];
                    for (int k = 0; k < 3; k++)
                    {
                        // The renderer's size and offset act in the object's local space, before
                        // the object's own transform.
                        world[k] = o.TransformPoint(mr.offset + tri[k].Pos * mr.size);
                        view[k] = Vector3.Transform(world[k] - camPos, inv);
                        uv[k] = tri[k].Uv;
                    }
                    // Nothing is clipped: one corner nearer than the near plane drops the whole
                    // triangle. With a positive nearClip this keeps zero and negative Z out of the
                    // divisions below.
                    if (view[0].Z < cam.nearClip || view[1].Z < cam.nearClip || view[2].Z < cam.nearClip) continue;
                    var n = Vector3.Cross(world[1] - world[0], world[2] - world[0]);
                    // A triangle without area has no normal, and normalising a zero vector would
                    // give NaN.
                    if (n.LengthSquared() < 1e-12f) continue;
                    n = Vector3.Normalize(n);
                    var toCam = camPos - world[0];
                    // Turning the normal towards the camera lights both sides of a surface and
                    // frees Triangles from keeping a winding order.
                    if (Vector3.Dot(n, toCam) < 0) n = -n;
                    float shade = m.Lit ? 0.5f + 0.55f * MathF.Max(0, Vector3.Dot(n, Light)) : 1f;
                    var sp = new Vector3[3];
                    // Dividing by Z projects onto the plane at unit depth, where the frustum edges
                    // are given. With left -1, right 1 and w 1080, a point straight ahead lands at
                    // 540. Y is flipped because rows count downwards.
                    for (int k = 0; k < 3; k++)
                        sp[k] = new Vector3((view[k].X / view[k].Z - left) / (right - left) * w, (top - view[k].Y / view[k].Z) / (top - bottom) * h, view[k].Z);
                    Raster(sp, uv, baseCol * shade, m.Color.A, m.Picture);
                }
            }
        });

        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var sum = Vector3.Zero;
                for (int sy = 0; sy < Ss; sy++)
                    for (int sx = 0; sx < Ss; sx++)
                        sum += colour[(y * Ss + sy) * w + x * Ss + sx];
                sum /= Ss * Ss;
                int i = (y * width + x) * 4;
                // Shade can reach 1.05, so bright colours may pass 255 and would not fit a byte
                // without the clamp.
                px[i] = (byte)Math.Clamp(sum.X * 255, 0, 255);
                px[i + 1] = (byte)Math.Clamp(sum.Y * 255, 0, 255);
                px[i + 2] = (byte)Math.Clamp(sum.Z * 255, 0, 255);
                px[i + 3] = 255;
            }
        return new Picture(name, width, height, px);
    }

    /// <summary>
    /// Expects p as pixel x, pixel y and camera depth, with depth above zero.
    /// </summary>
    private void Raster(Vector3[] p, Vector2[] uv, Vector3 col, float alpha, Picture? pic)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p[0].X, MathF.Min(p[1].X, p[2].X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(p[0].X, MathF.Max(p[1].X, p[2].X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p[0].Y, MathF.Min(p[1].Y, p[2].Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(p[0].Y, MathF.Max(p[1].Y, p[2].Y))));
        float area = (p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[2].X - p[0].X) * (p[1].Y - p[0].Y);
        if (MathF.Abs(area) < 1e-9f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Barycentric weights at the pixel centre. Dividing by the signed area makes them
                // positive inside for either winding. For corners (0,0), (4,0), (0,4) the area is
                // 16, and pixel (0,0) gets 0.75, 0.125 and 0.125.
                float w0 = ((p[1].X - px) * (p[2].Y - py) - (p[2].X - px) * (p[1].Y - py)) / area;
                float w1 = ((p[2].X - px) * (p[0].Y - py) - (p[0].X - px) * (p[2].Y - py)) / area;
                float w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                // Perspective-correct depth and picture coordinates.
                float iz = w0 / p[0].Z + w1 / p[1].Z + w2 / p[2].Z;
                // 1/z, not z, varies linearly across the screen: halfway between depths 1 and 3
                // this gives 1.5, not 2.
                float z = 1 / iz;
                int i = y * w + x;
                if (z >= depth[i]) continue;
                var c = col;
                float a = alpha;
                if (pic is not null)
                {
                    var t = (uv[0] * (w0 / p[0].Z) + uv[1] * (w1 / p[1].Z) + uv[2] * (w2 / p[2].Z)) * z;
                    // A coordinate of exactly 1 would index one past the last texel, hence the
                    // clamp.
                    int tx = Math.Clamp((int)(t.X * pic.Width), 0, pic.Width - 1), ty = Math.Clamp((int)(t.Y * pic.Height), 0, pic.Height - 1);
                    int ti = (ty * pic.Width + tx) * 4;
                    a *= pic.Rgba[ti + 3] / 255f;
                    // Skipped before any write, so whatever lies behind a picture's clear parts
                    // stays visible.
                    if (a < 0.5f) continue;
                    c *= new Vector3(pic.Rgba[ti], pic.Rgba[ti + 1], pic.Rgba[ti + 2]) / 255f;
                }
                // Translucent pixels blend over what is already drawn and leave the depth alone,
                // so they hide nothing drawn later.
                if (a < 0.99f)
                {
                    colour[i] = Vector3.Lerp(colour[i], c, a);
                    continue;
                }
                depth[i] = z;
                colour[i] = c;
            }
    }

    /// <summary>
    /// Callers get the cached list itself, so they must only read it.
    /// </summary>
    private static readonly Dictionary<PrimitiveMesh, List<Vertex[]>> Meshes = [];

    private static List<Vertex[]> Triangles(PrimitiveMesh kind)
    {
        if (Meshes.TryGetValue(kind, out var t)) return t;
        t = [];
        const int seg = 16;
        // Corners must go round the outline in order, as the split runs from a to c. Shapes that
        // pass no picture coordinates get (0,0) throughout.
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default, Vector2 ud = default)
        {
            t.Add([new(a, ua), new(b, ub), new(c, uc)]);
            t.Add([new(a, ua), new(c, uc), new(d, ud)]);
        }
        Vector3 Ring(float ang, float r, float y) => new(MathF.Cos(ang) * r, y, MathF.Sin(ang) * r);
        switch (kind)
        {
            case PrimitiveMesh.Box:
                for (int axis = 0; axis < 3; axis++)
                    for (int s = -1; s <= 1; s += 2)
                    {
                        Vector3 Corner(float u, float v) => axis switch
                        {
                            0 => new(s * 0.5f, u, v),
                            1 => new(u, s * 0.5f, v),
                            _ => new(u, v, s * 0.5f),
                        };
                        // Axis 0 with s = -1, for example, gives the face at x = -0.5.
                        Quad(Corner(-0.5f, -0.5f), Corner(0.5f, -0.5f), Corner(0.5f, 0.5f), Corner(-0.5f, 0.5f));
                    }
                break;
            case PrimitiveMesh.Plane:
                // In pieces, so that a large ground is not dropped whole when a corner lies behind the camera.
                const int cells = 24;
                for (int i = 0; i < cells; i++)
                    for (int j = 0; j < cells; j++)
                    {
                        float u0 = (float)i / cells, u1 = (float)(i + 1) / cells, v0 = (float)j / cells, v1 = (float)(j + 1) / cells;
                        // Picture coordinates equal x + 0.5 and z + 0.5, so z = -0.5 shows the
                        // picture's first row.
                        Quad(new(u0 - 0.5f, 0, 0.5f - v1), new(u1 - 0.5f, 0, 0.5f - v1), new(u1 - 0.5f, 0, 0.5f - v0), new(u0 - 0.5f, 0, 0.5f - v0),
                            new(u0, 1 - v1), new(u1, 1 - v1), new(u1, 1 - v0), new(u0, 1 - v0));
                    }
                break;
            case PrimitiveMesh.Sphere:
            case PrimitiveMesh.Capsule:
            {
                // A capsule of unit size: a sphere cut at its equator and stretched apart by half its height.
                bool capsule = kind == PrimitiveMesh.Capsule;
                // Keep this even: the capsule is cut at rings / 2, which is the equator only then.
                const int rings = 10;
                for (int r = 0; r < rings; r++)
                {
                    float a0 = MathF.PI * r / rings - MathF.PI / 2, a1 = MathF.PI * (r + 1) / rings - MathF.PI / 2;
                    float sh0 = capsule ? (r < rings / 2 ? -0.25f : 0.25f) : 0, sh1 = capsule ? (r + 1 <= rings / 2 ? -0.25f : 0.25f) : 0;
                    // Domes 0.25 high, shifted by 0.25, keep the capsule within -0.5 to 0.5; they
                    // look round once its height is scaled to twice its width.
                    float scale = capsule ? 0.5f : 1f;
                    for (int s = 0; s < seg; s++)
                    {
                        float b0 = MathF.Tau * s / seg, b1 = MathF.Tau * (s + 1) / seg;
                        Vector3 P(float a, float b, float sh) => new(MathF.Cos(a) * MathF.Cos(b) * 0.5f, MathF.Sin(a) * 0.5f * scale + sh, MathF.Cos(a) * MathF.Sin(b) * 0.5f);
                        Quad(P(a0, b0, sh0), P(a0, b1, sh0), P(a1, b1, sh1), P(a1, b0, sh1));
                    }
                    // Added once, after the last ring below the equator, to close the gap between
                    // the domes.
                    if (capsule && r == rings / 2 - 1)
                        for (int s = 0; s < seg; s++)
                        {
                            float b0 = MathF.Tau * s / seg, b1 = MathF.Tau * (s + 1) / seg;
                            Quad(Ring(b0, 0.5f, -0.25f), Ring(b1, 0.5f, -0.25f), Ring(b1, 0.5f, 0.25f), Ring(b0, 0.5f, 0.25f));
                        }
                }
                break;
            }
            case PrimitiveMesh.Cylinder:
                for (int s = 0; s < seg; s++)
                {
                    float b0 = MathF.Tau * s / seg, b1 = MathF.Tau * (s + 1) / seg;
                    Quad(Ring(b0, 0.5f, -0.5f), Ring(b1, 0.5f, -0.5f), Ring(b1, 0.5f, 0.5f), Ring(b0, 0.5f, 0.5f));
                    t.Add([new(new(0, 0.5f, 0), default), new(Ring(b0, 0.5f, 0.5f), default), new(Ring(b1, 0.5f, 0.5f), default)]);
                    t.Add([new(new(0, -0.5f, 0), default), new(Ring(b0, 0.5f, -0.5f), default), new(Ring(b1, 0.5f, -0.5f), default)]);
                }
                break;
            case PrimitiveMesh.Cone:
                for (int s = 0; s < seg; s++)
                {
                    float b0 = MathF.Tau * s / seg, b1 = MathF.Tau * (s + 1) / seg;
                    t.Add([new(new(0, 0.5f, 0), default), new(Ring(b0, 0.5f, -0.5f), default), new(Ring(b1, 0.5f, -0.5f), default)]);
                    t.Add([new(new(0, -0.5f, 0), default), new(Ring(b0, 0.5f, -0.5f), default), new(Ring(b1, 0.5f, -0.5f), default)]);
                }
                break;
        }
        // An unhandled kind stores an empty list and so draws nothing.
        Meshes[kind] = t;
        return t;
    }
}

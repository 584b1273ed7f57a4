using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Waystation.Desktop.Drawing;

/// <summary>
/// The one place where the engine's frames meet raylib's. The engine's world is left-handed (+X right,
/// +Y up, +Z forward) and its screen origin is the bottom-left corner; raylib's world is right-handed and
/// its screen origin the top-left corner. The world is mirrored in X: a point (x, y, z) is drawn at
/// (-x, y, z). A model matrix is conjugated by the mirror (S M S), which keeps its handedness, so
/// triangle winding and back-face culling stay as raylib expects for the X-symmetric primitives.
/// </summary>
public static class Coords
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>A world point or direction in raylib's frame.</summary>
    public static Vector3 ToRl(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>An engine model matrix (row vectors) as the matrix raylib's draw calls take.</summary>
    public static Matrix4x4 ModelToRl(Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(Mirror * engineLocalToWorld * Mirror);

    /// <summary>An engine model matrix as an instanced draw's buffer holds it: raylib's matrix, column by column.</summary>
    public static Matrix4x4 ModelToRlColumns(Matrix4x4 engineLocalToWorld) => Mirror * engineLocalToWorld * Mirror;

    /// <summary>
    /// A matrix for geometry that is not symmetric in X (text, pictures): local points are engine-local,
    /// so the single mirror flips handedness and such geometry is drawn without back-face culling.
    /// </summary>
    public static Matrix4x4 LocalToRl(Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(engineLocalToWorld * Mirror);

    /// <summary>An engine screen point (bottom-left origin) as a raylib screen point (top-left origin).</summary>
    public static Vector2 ScreenToRl(Vector2 p, int screenHeight) => new(p.X, screenHeight - p.Y);

    /// <summary>A raylib screen point (mouse, touch) as an engine screen point.</summary>
    public static Vector2 ScreenFromRl(Vector2 p, int screenHeight) => new(p.X, screenHeight - p.Y);

    public static RlColor ToRl(Engine.Rendering.Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));
}

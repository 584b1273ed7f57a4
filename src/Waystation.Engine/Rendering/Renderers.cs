using System.Numerics;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Rendering;

public enum PrimitiveMesh
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Cone,
    Plane,
}

/// <summary>Draws one unit primitive (size 1 on every axis, centred) at the object's transform, offset and sized locally.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh mesh = PrimitiveMesh.Box;
    public Material? material;
    public Vector3 offset;
    public Vector3 size = Vector3.One;
    public bool castShadow = true;

    // All it keeps is designer data, which a copy takes from its template.
    private protected override bool RemakeOwnState(bool dryRun) => true;
}

/// <summary>A polyline with a width that runs from <see cref="startWidth"/> to <see cref="endWidth"/>.</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> positions = [];
    public bool useWorldSpace = true;
    public float startWidth = 0.05f;
    public float endWidth = 0.05f;
    public Color color = Color.White;

    public int PositionCount => positions.Count;

    public void SetPosition(int index, Vector3 position)
    {
        while (positions.Count <= index) positions.Add(Vector3.Zero);
        positions[index] = position;
    }
}

/// <summary>
/// A perspective camera looking along its object's forward axis. Screen points are pixels of the
/// scene's screen (<see cref="Scene.Scene.ScreenWidth"/> by <see cref="Scene.Scene.ScreenHeight"/>)
/// with the origin at the bottom-left corner and y up; the depth of a screen point is the distance
/// along the camera's forward axis. The lens may be shifted off the middle of the screen
/// (<see cref="lensShift"/>) and widens on narrow screens (<see cref="minHorizontalFieldOfView"/>);
/// every conversion and the drawn picture follow both.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 500f;
    public Color background = new(0.55f, 0.75f, 0.95f);

    /// <summary>
    /// Moves the picture off the camera's axis, in screen widths (x) and heights (y). A positive y shows more
    /// of what lies above the axis: a camera looking down at the player keeps the player low on the screen
    /// and the room ahead in view, without turning away from the pose the game gives it.
    /// </summary>
    public Vector2 lensShift = new(0, 0.17f);

    /// <summary>
    /// On a screen narrower than this much across (degrees), the vertical field of view widens until it fits:
    /// a portrait window would otherwise see a slit. 0 keeps <see cref="fieldOfView"/> as it is.
    /// </summary>
    public float minHorizontalFieldOfView = 40f;

    /// <summary>
    /// Pitches (degrees, looking down) between which <see cref="lensShift"/> fades in: none at or below x, all
    /// of it at or above y. A camera that swings from a level view (a ride) to a steep one (a room seen from
    /// above) then frames both; (0, 0) applies the shift at every pitch.
    /// </summary>
    public Vector2 shiftPitchRange;

    /// <summary>Marks the scene's main camera (the first live one wins).</summary>
    public bool isMain;

    protected internal override void OnSceneEnter(Scene.Scene scene) => scene.CameraEntered(this);

    protected internal override void OnSceneLeave(Scene.Scene scene) => scene.CameraLeft(this);

    private protected override void OnEnabledChanged() => Scene?.Changed(this, Waystation.Engine.Scene.SceneChange.Cameras);

    /// <summary>A passing move of the picture, in screen heights (set by <see cref="CameraShake"/>); on top of the lens shift.</summary>
    public Vector2 Jolt { get; set; }

    /// <summary>A colour laid over the world for a moment (set by <see cref="CameraShake"/>); clear when none.</summary>
    public Color FlashColor { get; set; } = Color.Clear;

    /// <summary>The screen size the conversions use: the scene's, or 540 x 960 outside a scene.</summary>
    public Vector2 ScreenSize => Scene is { } s && s.ScreenWidth > 0 && s.ScreenHeight > 0
        ? new Vector2(s.ScreenWidth, s.ScreenHeight)
        : new Vector2(540, 960);

    /// <summary>The vertical field of view in degrees on this screen: <see cref="fieldOfView"/>, widened for a narrow screen.</summary>
    public float VerticalFieldOfView
    {
        get
        {
            float v = Math.Clamp(fieldOfView, 0.01f, 179.9f);
            if (minHorizontalFieldOfView <= 0) return v;
            var size = ScreenSize;
            // Every projection asks for this (and the focal length below) with the same inputs frame after frame.
            if (viewKnown && Remembers && BitEquality.SameBits(fieldOfView, viewFov) && BitEquality.SameBits(minHorizontalFieldOfView, viewMinH) && BitEquality.SameBits(size, viewSize))
                return view;
            float halfH = Math.Clamp(minHorizontalFieldOfView, 0.01f, 179.9f) * 0.5f * Rotations.Deg2Rad;
            float needed = 2f * MathF.Atan(MathF.Tan(halfH) * size.Y / size.X) * Rotations.Rad2Deg;
            // Widening past this turns the picture into a fish-eye; a very thin window gets less across instead.
            view = Math.Clamp(MathF.Max(v, needed), 0.01f, MathF.Max(v, 100f));
            viewFov = fieldOfView;
            viewMinH = minHorizontalFieldOfView;
            viewSize = size;
            viewKnown = true;
            return view;
        }
    }

    private bool Remembers => Scene?.Remembers(Waystation.Engine.Scene.Memo.CameraLens) ?? true;

    private bool viewKnown, focalKnown;
    private float view, viewFov, viewMinH, focal, focalHeight, focalView;
    private Vector2 viewSize;

    /// <summary>Pixels per unit of the tangent plane at depth 1 (half the screen height over tan of half the field of view).</summary>
    public float FocalPixels
    {
        get
        {
            float h = ScreenSize.Y, v = VerticalFieldOfView;
            if (focalKnown && Remembers && BitEquality.SameBits(h, focalHeight) && BitEquality.SameBits(v, focalView)) return focal;
            focal = h * 0.5f / MathF.Tan(v * 0.5f * Rotations.Deg2Rad);
            focalHeight = h;
            focalView = v;
            focalKnown = true;
            return focal;
        }
    }

    /// <summary>The lens shift at the camera's present pitch (see <see cref="shiftPitchRange"/>).</summary>
    public Vector2 LensShift
    {
        get
        {
            if (shiftPitchRange.Y <= shiftPitchRange.X || IsDestroyed || Scene is null) return lensShift;
            float pitch = MathF.Asin(Math.Clamp(-Owner.Forward.Y, -1f, 1f)) * Rotations.Rad2Deg;
            return lensShift * Math.Clamp((pitch - shiftPitchRange.X) / (shiftPitchRange.Y - shiftPitchRange.X), 0f, 1f);
        }
    }

    /// <summary>Where the camera's axis meets the screen: the middle, moved against the lens shift.</summary>
    public Vector2 AxisPoint
    {
        get
        {
            var size = ScreenSize;
            var shift = LensShift;
            return new Vector2(size.X * (0.5f - shift.X) - size.Y * Jolt.X, size.Y * (0.5f - shift.Y - Jolt.Y));
        }
    }

    /// <summary>Projects a world point to a screen point; z is its depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Projection.Project(world);

    /// <summary>What <see cref="WorldToScreenPoint"/> needs of the camera as it is now, for projecting several points.</summary>
    internal ScreenProjection Projection => new(Owner.Position, Quaternion.Inverse(Owner.Rotation), AxisPoint, FocalPixels);

    internal readonly struct ScreenProjection(Vector3 position, Quaternion inverseRotation, Vector2 axis, float focal)
    {
        public Vector3 Project(Vector3 world)
        {
            var local = Vector3.Transform(world - position, inverseRotation);
            // A point in the camera's own plane has no projection; push it to a tiny depth rather than divide by zero.
            float z = MathF.Abs(local.Z) < 1e-6f ? (local.Z < 0 ? -1e-6f : 1e-6f) : local.Z;
            return new Vector3(axis.X + local.X / z * focal, axis.Y + local.Y / z * focal, local.Z);
        }
    }

    /// <summary>The world point at a screen point and a depth (z) in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = AxisPoint;
        float f = FocalPixels;
        var local = new Vector3((screen.X - c.X) / f, (screen.Y - c.Y) / f, 1f) * screen.Z;
        return Owner.Position + Vector3.Transform(local, Owner.Rotation);
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var c = AxisPoint;
        float f = FocalPixels;
        var local = Vector3.Normalize(new Vector3((screen.X - c.X) / f, (screen.Y - c.Y) / f, 1f));
        return new Ray(Owner.Position, Vector3.Transform(local, Owner.Rotation));
    }

    /// <summary>
    /// The view volume at depth 1 in camera space: left, right, bottom and top edges of the screen on the
    /// plane one unit ahead (x right, y up). A renderer builds its projection from these.
    /// </summary>
    public (float Left, float Right, float Bottom, float Top) FrustumAtUnitDepth
    {
        get
        {
            var size = ScreenSize;
            var c = AxisPoint;
            float f = FocalPixels;
            return (-c.X / f, (size.X - c.X) / f, -c.Y / f, (size.Y - c.Y) / f);
        }
    }

    /// <summary>The camera's view matrix (world to camera-local, row vectors) in the engine's left-handed frame.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var toWorld = Matrix4x4.CreateFromQuaternion(Owner.Rotation) * Matrix4x4.CreateTranslation(Owner.Position);
            return Matrix4x4.Invert(toWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }
}

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the plane through <paramref name="point"/> with <paramref name="normal"/>; false when parallel or behind.</summary>
    public bool IntersectPlane(Vector3 point, Vector3 normal, out float distance)
    {
        distance = 0;
        float denom = Vector3.Dot(normal, Direction);
        if (MathF.Abs(denom) < 1e-6f) return false;
        distance = Vector3.Dot(point - Origin, normal) / denom;
        return distance >= 0;
    }
}

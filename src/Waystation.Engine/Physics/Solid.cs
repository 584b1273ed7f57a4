using System.Numerics;
using Waystation.Engine.Mathematics;

namespace Waystation.Engine.Physics;

/// <summary>
/// A solid box that limp bodies lie on and are stopped by: a floor, a road, a wall, a mattress. It is not a
/// collider: trigger volumes and ray casts do not see it, so placing one changes nothing but where a ragdoll
/// comes to rest and what <see cref="PhysicsWorld.SurfaceBelow"/> finds. Given like a box collider: in the
/// object's local space, offset by <see cref="center"/>, then scaled, turned and placed by the world transform.
/// </summary>
public sealed class Solid : Scene.Component
{
    public Vector3 center;

    /// <summary>Full edge lengths.</summary>
    public Vector3 size = Vector3.One;

    protected internal override void OnSceneEnter(Scene.Scene scene) => scene.Physics.AddSolid(this);

    protected internal override void OnSceneLeave(Scene.Scene scene) => scene.Physics.RemoveSolid(this);

    private bool placed;
    private int lastStamp;
    private Vector3 lastCenter, lastSize;
    private SolidShape shape;

    /// <summary>The box as it stands in the world now.</summary>
    public SolidShape Shape
    {
        get
        {
            var o = Owner;
            if (placed && (o.Scene?.Remembers(Waystation.Engine.Scene.Memo.Shapes) ?? true) && o.WorldStamp == lastStamp && center == lastCenter && size == lastSize) return shape;
            var scale = o.LossyScale;
            var rotation = o.Rotation;
            shape = new SolidShape(o.Position + Vector3.Transform(center * scale, rotation), rotation, Vector3.Abs(size * scale) * 0.5f);
            placed = true;
            lastStamp = o.WorldStamp;
            lastCenter = center;
            lastSize = size;
            return shape;
        }
    }
}

/// <summary>A <see cref="Solid"/> placed in the world: an oriented box with its bounding box.</summary>
public readonly struct SolidShape
{
    public readonly Vector3 Center;
    public readonly Quaternion Rotation;
    public readonly Quaternion Inverse;
    public readonly Vector3 Half;
    public readonly Vector3 Min;
    public readonly Vector3 Max;

    public SolidShape(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        Rotation = rotation;
        Inverse = Quaternion.Conjugate(rotation);
        Half = half;
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        Min = center - e;
        Max = center + e;
    }

    /// <summary>A world point in the box's own frame (centred, unturned).</summary>
    public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Center, Inverse);

    /// <summary>How far <paramref name="world"/> lies inside the box (to the nearest face); 0 or less outside.</summary>
    public float Depth(Vector3 world)
    {
        var d = Half - Vector3.Abs(ToLocal(world));
        return MathF.Min(d.X, MathF.Min(d.Y, d.Z));
    }

    /// <summary>
    /// The world height of the box's top face straight above or below <paramref name="world"/>, when the point
    /// lies over the box's footprint (the box taken as standing upright, as floors and furniture do).
    /// </summary>
    public bool TopAt(Vector3 world, out float height)
    {
        var l = ToLocal(world);
        height = 0;
        if (MathF.Abs(l.X) > Half.X || MathF.Abs(l.Z) > Half.Z) return false;
        height = (Center + Vector3.Transform(new Vector3(l.X, Half.Y, l.Z), Rotation)).Y;
        return true;
    }

    public bool SameAs(in SolidShape other) =>
        BitEquality.SameBits(Center, other.Center) && BitEquality.SameBits(Rotation, other.Rotation) && BitEquality.SameBits(Half, other.Half);
}

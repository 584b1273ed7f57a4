using System.Numerics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Physics;

/// <summary>
/// A collision shape on a scene object, given in the object's local space (offset by <see cref="center"/>,
/// then scaled, turned and placed by the object's world transform). A trigger volume reports the bodies
/// that overlap it; any collider can be hit by a ray cast. Inactive objects' and disabled colliders report nothing.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector3 center;

    // Engine bookkeeping, not designer data: registration order, pair validity and the cached body.
    internal int Seq;
    internal bool Registered;
    internal int PairEpoch;
    internal WorldShape Shape;
    internal float SortKey;
    private Body? cachedBody;
    private long bodyVersion = -1;

    protected internal override void OnSceneEnter(Scene.Scene scene) => scene.Physics.Register(this);

    protected internal override void OnSceneLeave(Scene.Scene scene) => scene.Physics.Unregister(this);

    // Disabling drops the collider's overlaps without a leave event, exactly like deactivating its object.
    private protected override void OnEnabledChanged()
    {
        if (!Enabled && Scene is { } scene) scene.Physics.DropUnreportedPairs();
    }

    /// <summary>The body that carries this collider: a <see cref="Body"/> on its object or an ancestor.</summary>
    public Body? AttachedBody => Owner.GetComponentInParent<Body>();

    /// <summary>The enabled body carrying this collider, cached until the scene's tree changes.</summary>
    internal Body? CurrentBody(long hierarchyVersion)
    {
        if (bodyVersion != hierarchyVersion)
        {
            cachedBody = Owner.GetComponentInParent<Body>();
            bodyVersion = hierarchyVersion;
        }
        return cachedBody is { Enabled: true, IsDestroyed: false } ? cachedBody : null;
    }

    /// <summary>The shape in world space from the owner's current world transform.</summary>
    internal abstract WorldShape ComputeShape();

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>A box of <see cref="size"/> (full edge lengths) that turns with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override WorldShape ComputeShape()
    {
        var o = Owner;
        return WorldShape.Box(o.TransformPoint(center), o.Rotation, Vector3.Abs(size * o.LossyScale) * 0.5f);
    }
}

/// <summary>A sphere; its radius grows with the largest of the object's scale factors.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override WorldShape ComputeShape()
    {
        var o = Owner;
        var s = o.LossyScale;
        return WorldShape.Sphere(o.TransformPoint(center), MathF.Abs(radius) * MaxAbs(s.X, MaxAbs(s.Y, s.Z)));
    }
}

public enum CapsuleAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule along a local axis: <see cref="height"/> is the full length including both caps.
/// The length scales with the object's scale along that axis, the radius with the larger of the other two.
/// A height below twice the radius leaves a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public CapsuleAxis direction = CapsuleAxis.Y;

    internal override WorldShape ComputeShape()
    {
        var o = Owner;
        var s = o.LossyScale;
        (Vector3 axis, float along, float across) = direction switch
        {
            CapsuleAxis.X => (Vector3.UnitX, MathF.Abs(s.X), MaxAbs(s.Y, s.Z)),
            CapsuleAxis.Z => (Vector3.UnitZ, MathF.Abs(s.Z), MaxAbs(s.X, s.Y)),
            _ => (Vector3.UnitY, MathF.Abs(s.Y), MaxAbs(s.X, s.Z)),
        };
        float r = MathF.Abs(radius) * across;
        float half = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r);
        var c = o.TransformPoint(center);
        var d = Vector3.Transform(axis, o.Rotation) * half;
        return WorldShape.Capsule(c - d, c + d, r);
    }
}

/// <summary>Marks an object whose colliders move as one body; only bodies enter trigger volumes.</summary>
public sealed class Body : Component
{
    /// <summary>Moved by game code, not by forces (the game moves every body itself).</summary>
    public bool isKinematic = true;
}

/// <summary>One ray cast result: the collider hit, the point on its surface, the distance along the ray and the surface normal there.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance, Vector3 Normal);

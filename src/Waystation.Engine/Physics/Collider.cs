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
    internal Body? StepBody;
    private Body? cachedBody;
    private long bodyVersion = -1;

    protected internal override void OnSceneEnter(Scene.Scene scene) => scene.Physics.Register(this);

    protected internal override void OnSceneLeave(Scene.Scene scene) => scene.Physics.Unregister(this);

    // Disabling drops the collider's overlaps without a leave event, exactly like deactivating its object.
    private protected override void OnEnabledChanged() => Scene?.Changed(this, Waystation.Engine.Scene.SceneChange.Activity);

    /// <summary>The body that carries this collider: a <see cref="Body"/> on its object or an ancestor.</summary>
    public Body? AttachedBody => Owner.GetComponentInParent<Body>();

    /// <summary>The enabled body carrying this collider, cached until a body comes or goes or an object is re-parented.</summary>
    internal Body? CurrentBody(long bodiesVersion, bool remember = true)
    {
        if (bodyVersion != bodiesVersion || !remember)
        {
            cachedBody = Owner.GetComponentInParent<Body>();
            bodyVersion = bodiesVersion;
        }
        return cachedBody is { Enabled: true, IsDestroyed: false } ? cachedBody : null;
    }

    // The last placement, so that objects that did not move keep their shape without recomputing it.
    private bool shapeValid;
    private int lastStamp;
    private Vector3 lastPosition;
    private Quaternion lastRotation;
    private Vector3 lastScale;
    private ShapeParameters lastParameters;

    /// <summary>Brings <see cref="Shape"/> up to date with the owner's world transform and the collider's settings.</summary>
    internal void RefreshShape(bool remember = true)
    {
        var o = Owner;
        var parameters = Parameters;
        // Not marked moved since the last placement: the world values are those compared last time.
        if (remember && shapeValid && o.WorldStamp == lastStamp && parameters == lastParameters) return;
        var position = o.Position;
        var rotation = o.Rotation;
        var scale = o.LossyScale;
        lastStamp = o.WorldStamp;
        if (remember && shapeValid && position == lastPosition && rotation == lastRotation && scale == lastScale && parameters == lastParameters)
            return;
        Shape = Place(parameters, position, rotation, scale);
        shapeValid = true;
        lastPosition = position;
        lastRotation = rotation;
        lastScale = scale;
        lastParameters = parameters;
    }

    private protected abstract ShapeParameters Parameters { get; }

    private protected abstract WorldShape Place(in ShapeParameters p, Vector3 position, Quaternion rotation, Vector3 scale);

    private protected static Vector3 PlaceCenter(Vector3 center, Vector3 position, Quaternion rotation, Vector3 scale) =>
        position + Vector3.Transform(center * scale, rotation);

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>A box of <see cref="size"/> (full edge lengths) that turns with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    private protected override ShapeParameters Parameters => new(center, size, 0, 0, default);

    private protected override WorldShape Place(in ShapeParameters p, Vector3 position, Quaternion rotation, Vector3 scale) =>
        WorldShape.Box(PlaceCenter(p.Center, position, rotation, scale), rotation, Vector3.Abs(p.Size * scale) * 0.5f);
}

/// <summary>A sphere; its radius grows with the largest of the object's scale factors.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    private protected override ShapeParameters Parameters => new(center, default, radius, 0, default);

    private protected override WorldShape Place(in ShapeParameters p, Vector3 position, Quaternion rotation, Vector3 scale) =>
        WorldShape.Sphere(PlaceCenter(p.Center, position, rotation, scale), MathF.Abs(p.Radius) * MaxAbs(scale.X, MaxAbs(scale.Y, scale.Z)));
}

/// <summary>The local axis a capsule lies along.</summary>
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

    private protected override ShapeParameters Parameters => new(center, default, radius, height, direction);

    private protected override WorldShape Place(in ShapeParameters p, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        (Vector3 axis, float along, float across) = p.Axis switch
        {
            CapsuleAxis.X => (Vector3.UnitX, MathF.Abs(scale.X), MaxAbs(scale.Y, scale.Z)),
            CapsuleAxis.Z => (Vector3.UnitZ, MathF.Abs(scale.Z), MaxAbs(scale.X, scale.Y)),
            _ => (Vector3.UnitY, MathF.Abs(scale.Y), MaxAbs(scale.X, scale.Z)),
        };
        float r = MathF.Abs(p.Radius) * across;
        float half = MathF.Max(0f, MathF.Abs(p.Height) * along * 0.5f - r);
        var c = PlaceCenter(p.Center, position, rotation, scale);
        var d = Vector3.Transform(axis, rotation) * half;
        return WorldShape.Capsule(c - d, c + d, r);
    }
}

/// <summary>A collider's own settings that, with its object's world transform, decide its world shape.</summary>
internal readonly record struct ShapeParameters(Vector3 Center, Vector3 Size, float Radius, float Height, CapsuleAxis Axis);

/// <summary>
/// Marks an object whose colliders (on it and its descendants) move as one body; only bodies enter trigger
/// volumes, and a body's colliders never pair with its own trigger volumes. A disabled body takes part in no
/// pair: its overlaps end with a leave event, since its colliders are still there.
/// </summary>
public sealed class Body : Component
{
    /// <summary>Moved by game code, not by forces (the game moves every body itself).</summary>
    public bool isKinematic = true;
}

/// <summary>One ray cast result: the collider hit, the point on its surface, the distance along the ray and the surface normal there.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance, Vector3 Normal);

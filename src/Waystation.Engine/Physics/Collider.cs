using System.Numerics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Physics;

/// <summary>A collision shape on a scene object, in the object's local space. A trigger volume reports overlaps.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector3 center;

    protected internal override void OnSceneEnter(Scene.Scene scene) => scene.Physics.Register(this);

    protected internal override void OnSceneLeave(Scene.Scene scene) => scene.Physics.Unregister(this);

    /// <summary>The body that carries this collider: a <see cref="Body"/> on its object or an ancestor.</summary>
    public Body? AttachedBody => Owner.GetComponentInParent<Body>();
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
}

public enum CapsuleAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}

public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public CapsuleAxis direction = CapsuleAxis.Y;
}

/// <summary>Marks an object whose colliders move as one body; only bodies enter trigger volumes.</summary>
public sealed class Body : Component
{
    /// <summary>Moved by game code, not by forces (the game moves every body itself).</summary>
    public bool isKinematic = true;
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance, Vector3 Normal);

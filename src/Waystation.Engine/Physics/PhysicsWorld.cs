using System.Numerics;

namespace Waystation.Engine.Physics;

/// <summary>The scene's colliders, trigger overlap tracking and ray casts.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = [];

    public IReadOnlyList<Collider> Colliders => colliders;

    internal void Register(Collider c) => colliders.Add(c);

    internal void Unregister(Collider c) => colliders.Remove(c);

    /// <summary>Works out trigger overlaps after a physics step and delivers enter, stay and leave events.</summary>
    internal void Step()
    {
    }

    /// <summary>The first collider along the ray, trigger volumes included.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return false;
    }
}

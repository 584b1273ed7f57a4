using System.Numerics;
using System.Runtime.CompilerServices;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Navigation;

/// <summary>
/// A flat walkable rectangle, centred on its object (rotation ignored): <see cref="size"/> is its
/// extent along world x and z. Navigation agents keep to the areas of their scene.
/// </summary>
public sealed class WalkableArea : Component
{
    private static readonly ConditionalWeakTable<Scene.Scene, List<WalkableArea>> ByScene = new();

    public Vector2 size = new(10, 10);

    public Vector2 center;

    protected internal override void OnSceneEnter(Scene.Scene scene) => ByScene.GetOrCreateValue(scene).Add(this);

    protected internal override void OnSceneLeave(Scene.Scene scene)
    {
        if (ByScene.TryGetValue(scene, out var list)) list.Remove(this);
    }

    /// <summary>The live walkable areas of a scene.</summary>
    public static IReadOnlyList<WalkableArea> In(Scene.Scene scene) => ByScene.TryGetValue(scene, out var list) ? list : [];

    public Vector2 Min => Centre - size / 2;

    public Vector2 Max => Centre + size / 2;

    private Vector2 Centre => new Vector2(Owner.Position.X, Owner.Position.Z) + center;

    /// <summary>The height of the walking surface.</summary>
    public float Height => Owner.Position.Y;

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Z >= Min.Y && p.Z <= Max.Y;

    /// <summary>The nearest point of the area to <paramref name="p"/> (height kept).</summary>
    public Vector3 Clamp(Vector3 p) => new(Math.Clamp(p.X, Min.X, Max.X), p.Y, Math.Clamp(p.Z, Min.Y, Max.Y));

    public float DistanceTo(Vector3 p) => Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(Clamp(p).X, 0, Clamp(p).Z));
}

using System.Numerics;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;

namespace Waystation.Game.Player;

/// <summary>
/// A solid footprint on the floor (a bed, a booth, a desk): a rectangle in its object's local X and Z, turned
/// and placed with the object. The walking character slides along it instead of passing through, kept off by
/// its own radius (<see cref="WalkBounds.radius"/>). Inactive objects block nothing.
/// </summary>
public sealed class WalkBlock : Component
{
    /// <summary>Centre of the rectangle in the object's local X and Z.</summary>
    public Vector2 center;

    /// <summary>Width along local X and depth along local Z.</summary>
    public Vector2 size = Vector2.One;

    /// <summary>The blocks in <paramref name="scene"/>, in the order they joined it.</summary>
    public static IReadOnlyList<WalkBlock> In(Scene scene) => Live(scene);

    /// <summary>The same list for the game's own loops, which walk it every step and must not allocate.</summary>
    internal static List<WalkBlock> Live(Scene scene) => scene.Services.GetOrAdd<Joined>().Blocks;

    protected override void OnSceneEnter(Scene scene) => Live(scene).Add(this);

    protected override void OnSceneLeave(Scene scene) => Live(scene).Remove(this);

    /// <summary>Whether the ground point (x, z) lies in the rectangle grown by <paramref name="margin"/> on every side.</summary>
    public bool Contains(float x, float z, float margin)
    {
        if (!Enabled || IsDestroyed || !Owner.ActiveInHierarchy) return false;
        var local = Owner.InverseTransformPoint(new Vector3(x, Owner.Position.Y, z));
        var scale = Owner.LossyScale;
        float mx = margin / MathF.Max(1e-4f, MathF.Abs(scale.X));
        float mz = margin / MathF.Max(1e-4f, MathF.Abs(scale.Z));
        var half = Vector2.Abs(size) * 0.5f;
        return MathF.Abs(local.X - center.X) < half.X + mx && MathF.Abs(local.Z - center.Y) < half.Y + mz;
    }

    /// <summary>A scene's blocks: a service of the scene, so that another scene's furniture never stands in its way.</summary>
    private sealed class Joined
    {
        public readonly List<WalkBlock> Blocks = [];
    }
}

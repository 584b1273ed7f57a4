using System.Numerics;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;

namespace Waystation.Game.Player;

/// <summary>
/// The facility floor as a rectangle on the ground, axis-aligned in world X and Z and centred on this
/// object's world position plus <see cref="center"/>. The walking character stays inside it; a step that
/// would leave it stops at its edge. The latest enabled rectangle of a scene is the one in force there
/// (<see cref="In"/>).
/// </summary>
public sealed class WalkBounds : Behaviour
{
    /// <summary>Offset of the rectangle's centre from this object, in world X and Z.</summary>
    public Vector2 center;

    /// <summary>Width along world X and depth along world Z.</summary>
    public Vector2 size = new(20, 20);

    /// <summary>The walking character's radius: how far it keeps from a <see cref="WalkBlock"/>.</summary>
    public float radius = 0.4f;

    /// <summary>The rectangle in force in <paramref name="scene"/>, if one is enabled.</summary>
    public static WalkBounds? In(Scene scene) => scene.Services.GetOrAdd<InForce>().Bounds;

    protected override void OnEnable() => World.Services.GetOrAdd<InForce>().Bounds = this;

    protected override void OnDisable()
    {
        var slot = World.Services.GetOrAdd<InForce>();
        if (slot.Bounds == this) slot.Bounds = null;
    }

    /// <summary>
    /// Where a step from <paramref name="from"/> to <paramref name="to"/> ends. Inside the rectangle it ends at
    /// <paramref name="to"/>, at the edge it stops there. A character that stands outside (brought there by
    /// something other than walking) is not pulled in: it may walk back in, but not further out.
    /// </summary>
    public Vector3 Limit(Vector3 from, Vector3 to)
    {
        var p = Owner.Position;
        var c = new Vector2(p.X + center.X, p.Z + center.Y);
        var half = Vector2.Abs(size) * 0.5f;
        to.X = LimitAxis(from.X, to.X, c.X - half.X, c.X + half.X);
        to.Z = LimitAxis(from.Z, to.Z, c.Y - half.Y, c.Y + half.Y);
        return Slide(from, to, radius);
    }

    /// <summary>
    /// A step that would enter a solid footprint keeps the part along it: each axis is tried on its own, so the
    /// character slides along a bed's side instead of stopping dead. Standing inside one already, it may walk out.
    /// </summary>
    private Vector3 Slide(Vector3 from, Vector3 to, float radius)
    {
        var blocks = WalkBlock.Live(World);
        if (!Blocked(blocks, to.X, to.Z, from, radius)) return to;
        var alongX = new Vector3(to.X, to.Y, from.Z);
        if (!Blocked(blocks, alongX.X, alongX.Z, from, radius)) return alongX;
        var alongZ = new Vector3(from.X, to.Y, to.Z);
        if (!Blocked(blocks, alongZ.X, alongZ.Z, from, radius)) return alongZ;
        return new Vector3(from.X, to.Y, from.Z);
    }

    private static bool Blocked(List<WalkBlock> blocks, float x, float z, Vector3 from, float radius)
    {
        foreach (var block in blocks)
            if (block.Contains(x, z, radius) && !block.Contains(from.X, from.Z, radius)) return true;
        return false;
    }

    private static float LimitAxis(float from, float to, float min, float max)
    {
        if (to > max && to > from) return Math.Max(from, max);
        if (to < min && to < from) return Math.Min(from, min);
        return to;
    }

    /// <summary>A scene's rectangle in force: a service of the scene, so that each scene's floor keeps its own walkers.</summary>
    private sealed class InForce
    {
        public WalkBounds? Bounds;
    }
}

using System.Numerics;

namespace Waystation.Engine.Physics;

// The solids live apart from the colliders: nothing pairs with them and no ray cast meets them.
public sealed partial class PhysicsWorld
{
    private readonly List<Solid> solids = [];

    /// <summary>Every solid in the scene, in the order they came (inactive ones included).</summary>
    public IReadOnlyList<Solid> Solids => solids;

    internal void AddSolid(Solid s)
    {
        if (!solids.Contains(s)) solids.Add(s);
    }

    internal void RemoveSolid(Solid s) => solids.Remove(s);

    /// <summary>Adds the active solids whose bounds meet the box from <paramref name="min"/> to <paramref name="max"/>; returns how many.</summary>
    public int SolidsNear(Vector3 min, Vector3 max, List<SolidShape> into)
    {
        int n = 0;
        foreach (var s in solids)
        {
            if (!s.IsActiveAndEnabled) continue;
            var shape = s.Shape;
            if (shape.Min.X > max.X || shape.Max.X < min.X || shape.Min.Y > max.Y || shape.Max.Y < min.Y || shape.Min.Z > max.Z || shape.Max.Z < min.Z)
                continue;
            into.Add(shape);
            n++;
        }
        return n;
    }

    /// <summary>
    /// The highest top face of an active solid under <paramref name="point"/> (or at most <paramref name="above"/>
    /// over it), and its solid; false where there is nothing to stand on.
    /// </summary>
    public bool SurfaceBelow(Vector3 point, out float height, out Solid? solid, float above = 0.05f)
    {
        height = float.NegativeInfinity;
        solid = null;
        foreach (var s in solids)
        {
            if (!s.IsActiveAndEnabled) continue;
            var shape = s.Shape;
            if (point.X < shape.Min.X || point.X > shape.Max.X || point.Z < shape.Min.Z || point.Z > shape.Max.Z) continue;
            if (!shape.TopAt(point, out float top) || top > point.Y + above || top <= height) continue;
            height = top;
            solid = s;
        }
        return solid is not null;
    }
}

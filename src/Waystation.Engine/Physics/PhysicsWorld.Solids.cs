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

    // How the solids stood when last looked over: looked over at most once a physics step, for bodies at rest
    // that need to know only whether any solid came, went, was switched or moved.
    private SolidState[] solidStates = [];
    private int solidStateCount;
    private long solidsVersion, solidsLookedStep = -1;

    private struct SolidState
    {
        public Solid Solid;
        public bool Active;
        public int Stamp;
        public Vector3 Center, Size;
    }

    /// <summary>
    /// Moves on when a solid has come, gone, been switched on or off, or moved or been resized since the last look;
    /// the solids are looked over the first time it is asked in a physics step (outside one, each time).
    /// </summary>
    internal long SolidsVersion
    {
        get
        {
            var time = scene.Time;
            if (!time.InPhysicsStep || time.PhysicsStepCount != solidsLookedStep)
            {
                solidsLookedStep = time.InPhysicsStep ? time.PhysicsStepCount : -1;
                LookOverSolids();
            }
            return solidsVersion;
        }
    }

    private void LookOverSolids()
    {
        bool changed = solidStateCount != solids.Count;
        if (solidStates.Length < solids.Count) Array.Resize(ref solidStates, Math.Max(solids.Count, 2 * solidStates.Length));
        for (int i = 0; i < solids.Count; i++)
        {
            var s = solids[i];
            ref var was = ref solidStates[i];
            bool active = s.IsActiveAndEnabled;
            int stamp = s.Owner.WorldStamp;
            if (!ReferenceEquals(was.Solid, s) || was.Active != active || (active && (was.Stamp != stamp || was.Center != s.center || was.Size != s.size)))
                changed = true;
            was = new SolidState { Solid = s, Active = active, Stamp = stamp, Center = s.center, Size = s.size };
        }
        // A solid that went must not be kept alive by the states.
        Array.Clear(solidStates, solids.Count, solidStateCount > solids.Count ? solidStateCount - solids.Count : 0);
        solidStateCount = solids.Count;
        if (changed) solidsVersion++;
    }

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

using System.Numerics;
using Waystation.Engine.Navigation;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Game.Economy;
using Waystation.Game.People;
using Waystation.Game.Player;
using Waystation.Game.Scanner;
using Waystation.Game.Stations;
using Waystation.Game.Tutorial;

namespace Waystation.Game.Design;

/// <summary>
/// What a level template holds that play depends on, read off the tree as loaded (never built into a scene) and
/// laid out in level X and Z: walls, props, the walkable floor, the waiting spots, stations, zones, the shop, the
/// gates and the tutorial's targets. The floor plan draws it and the level check judges it.
/// Objects are named by their path below the level's root, as the level's file names them.
/// </summary>
public sealed class LevelSurvey
{
    /// <summary>How far a guest's body reaches from a waiting spot: a pad must keep clear of that.</summary>
    public const float PersonRadius = 0.4f;

    public sealed record Prop(string Path, Footprint Area, bool StartsShown, Zone? Owner);

    public sealed record Station(string Path, bool Booth, Vector2 Stand, Vector2 Model, bool HasModel, Vector2[] Seats, Vector2[] HeartSpots, Footprint? Pad,
        Zone? Owner, bool StartsShown);

    public sealed record Zone(string Path, string Key, int Price, Vector2 At, Footprint? Pad, bool StartsActive, NewTrigger Trigger)
    {
        public List<string> Needs { get; } = [];
        public List<string> Opens { get; } = [];
    }

    public sealed record Spot(string Name, Vector2 At);

    public sealed record Volume(string Name, string Path, Footprint Area);

    private SceneObject root = null!;

    public string LevelName { get; private set; } = "";

    public List<Footprint> Walls { get; } = [];
    public List<Prop> Props { get; } = [];
    public List<Footprint> Walkable { get; } = [];
    public List<Vector2> WaitingSpots { get; } = [];
    public List<Station> Stations { get; } = [];
    public List<Zone> Zones { get; } = [];
    public List<Volume> Gates { get; } = [];
    public List<Volume> Places { get; } = [];

    /// <summary>The tutorial's targets, each named by the guide and field that point at it.</summary>
    public List<Spot> TutorialTargets { get; } = [];

    /// <summary>The tutorial's fields that point at nothing: "FirstGuide: firstBed (the first bed's pad)".</summary>
    public List<string> MissingTargets { get; } = [];

    public List<StartControl> StartControls { get; } = [];

    public List<ChangeIDRK> EntranceGates { get; } = [];
    public List<ChangeRunner> RunnerGates { get; } = [];

    /// <summary>Reads <paramref name="level"/>, a level template as the loader gives it.</summary>
    public static LevelSurvey Of(SceneObject level)
    {
        var s = new LevelSurvey { root = level, LevelName = level.Name };
        s.Read();
        return s;
    }

    /// <summary>The path of <paramref name="o"/> below the level's root ("Zones/Bed2").</summary>
    public string PathOf(SceneObject o) => o == root ? "." : o.Path.Length > root.Path.Length + 1 && o.Path.StartsWith(root.Path + "/", StringComparison.Ordinal)
        ? o.Path[(root.Path.Length + 1)..] : o.Path;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private List<T> All<T>() where T : class => root.GetComponentsInChildren<T>(includeInactive: true);

    private void Read()
    {
        foreach (var zone in All<NewTrigger>()) Zones.Add(ReadZone(zone));
        foreach (var zone in Zones)
        {
            foreach (var need in zone.Trigger.topNeed) zone.Needs.Add(need is null ? "" : PathOf(need.Owner));
            foreach (var next in zone.Trigger.nextUnlock) zone.Opens.Add(next is null ? "" : PathOf(next.Owner));
        }
        foreach (var solid in All<Solid>())
        {
            // Floors lie under the ground line; what rises above it is a wall.
            var top = solid.Owner.TransformPoint(solid.center + new Vector3(0, solid.size.Y / 2, 0)).Y;
            if (top > 0.3f) Walls.Add(Footprint.Of(solid.Owner, solid.center, new Vector2(solid.size.X, solid.size.Z)));
        }
        foreach (var block in All<WalkBlock>())
            Props.Add(new Prop(PathOf(block.Owner), Footprint.Of(block.Owner, new Vector3(block.center.X, 0, block.center.Y), block.size),
                block.Owner.ActiveInHierarchy && block.Enabled, ZoneOf(block.Owner)));
        foreach (var bounds in All<WalkBounds>())
            Walkable.Add(Footprint.Axis(Flat(bounds.Owner.Position) + bounds.center, bounds.size));
        foreach (var area in All<WalkableArea>())
            Walkable.Add(Footprint.Axis((area.Min + area.Max) / 2, area.size));
        foreach (var bed in All<BedSelect>()) Stations.Add(ReadStation(bed));
        ReadGates();
        ReadPlaces();
        ReadTutorial();
    }

    private Zone? ZoneOf(SceneObject o)
    {
        for (var up = o; up is not null; up = up.Parent)
            if (up.GetComponent<NewTrigger>() is { } trigger) return Zones.Find(z => z.Trigger == trigger);
        return null;
    }

    private Zone ReadZone(NewTrigger zone)
    {
        var pad = TriggerArea(zone.Owner);
        return new(PathOf(zone.Owner), zone.Key, zone.needMaxNum, pad?.Centre ?? Flat(zone.Owner.Position), pad, zone.Owner.ActiveInHierarchy, zone);
    }

    /// <summary>The floor rectangle of the first trigger box on <paramref name="o"/>, where the player is caught.</summary>
    private static Footprint? TriggerArea(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is BoxCollider { isTrigger: true } box) return Footprint.Of(o, box.center, new Vector2(box.size.X, box.size.Z));
        return null;
    }

    private Station ReadStation(BedSelect bed)
    {
        bool booth = bed is PhoneSelect;
        var stand = Flat(bed.Owner.Position);
        var model = bed.bedTrans is { } m ? Flat(m.Position) : stand;
        // Where the bed and the booth put their two guests (their own placement, in level axes).
        Vector2[] seats = booth ? [model + new Vector2(0.5f, 0), model - new Vector2(0.5f, 0)] : [model + new Vector2(1, -1), model + new Vector2(-1, -1)];
        var spots = new List<Vector2>();
        if (bed.coinTrans is { ChildCount: > 1 } hearts)
            foreach (var spot in hearts.GetChild(1).Children) spots.Add(Flat(spot.Position));
        return new Station(PathOf(bed.Owner), booth, stand, model, bed.bedTrans is not null, seats, [.. spots], TriggerArea(bed.Owner), ZoneOf(bed.Owner),
            bed.Owner.ActiveInHierarchy);
    }

    private void ReadGates()
    {
        StartControls.AddRange(All<StartControl>());
        foreach (var gate in All<ChangeIDRK>())
        {
            EntranceGates.Add(gate);
            if (TriggerArea(gate.Owner) is { } area) Gates.Add(new Volume("Entrance gate", PathOf(gate.Owner), area));
            if (gate.tarTrans is { } arrival) Places.Add(new Volume("Arrival", PathOf(arrival), Footprint.Axis(Flat(arrival.Position), new Vector2(0.8f, 0.8f))));
            if (gate.Rows is { } rows)
                for (int i = 0; i < ChangeIDRK.Visible; i++) WaitingSpots.Add(Flat(rows.TransformPoint(ChangeIDRK.Slot(i))));
        }
        foreach (var gate in All<ChangeRunner>())
        {
            RunnerGates.Add(gate);
            if (TriggerArea(gate.Owner) is { } area) Gates.Add(new Volume("Runner gate", PathOf(gate.Owner), area));
        }
    }

    private void ReadPlaces()
    {
        foreach (var shop in All<LevelUpManager>())
            if (TriggerArea(shop.Owner) is { } area) Places.Add(new Volume("Shop", PathOf(shop.Owner), area));
        foreach (var source in All<BrushSpawner>())
            if (TriggerArea(source.Owner) is { } area) Places.Add(new Volume("Brushes", PathOf(source.Owner), area));
        foreach (var shelf in All<TemporaryPlacement>())
            Places.Add(new Volume("Shelf", PathOf(shelf.Owner), Footprint.Axis(Flat(shelf.Owner.Position), new Vector2(1.2f, 1.2f))));
    }

    private void ReadTutorial()
    {
        foreach (var g in All<Guaid>())
        {
            Target(g.Owner, "runnerChange", g.runnerChange, "the runner gate");
            Target(g.Owner, "peosTrans", g.peosTrans, "the waiting rows");
            Target(g.Owner, "firstBed", g.firstBed?.Owner, "the first bed's pad");
        }
        foreach (var g in All<AddGuid>())
        {
            Target(g.Owner, "runnerChange", g.runnerChange, "the runner gate");
            Target(g.Owner, "getTrans", g.getTrans, "the brush source");
        }
        foreach (var g in All<RuleGuide>())
        {
            Target(g.Owner, "runnerChange", g.runnerChange, "the runner gate");
            Target(g.Owner, "peosTrans", g.peosTrans, "the waiting rows");
            Target(g.Owner, "getTrans", g.getTrans, "the brush source");
            Target(g.Owner, "shopSpot", g.shopSpot?.Owner, "the shop spot");
        }
    }

    private void Target(SceneObject guide, string field, SceneObject? target, string what)
    {
        if (target is null) MissingTargets.Add($"{PathOf(guide)}: {field} ({what})");
        else TutorialTargets.Add(new Spot($"{guide.Name}.{field}", Flat(target.Position)));
    }
}

using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Engine.UI;
using Waystation.Game.Core.Hud;
using Waystation.Game.Economy;
using Waystation.Game.Headless;
using Waystation.Game.People;
using Waystation.Game.Player;
using Waystation.Game.Stations;

namespace Waystation.Game.Tests.Content;

/// <summary>
/// The inn's floor plan in the real Level1, read from the running game: pads that take coins lie off the ways a
/// player walks anyway at every stage of the unlock chain, the first pads on offer are on the screen, guests sent
/// off a station land on free floor, everything the player must reach is reached, and the player walking into a prop
/// stops outside what is drawn of it.
/// </summary>
[Collection(GameCollection.Name)]
public class InnLayoutTests
{
    private sealed record Point(string Name, Vector2 At);

    /// <summary>A trigger's rectangle on the floor, in its object's local X and Z.</summary>
    private sealed record Pad(string Name, SceneObject Owner, Vector2 Centre, Vector2 Half);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static HeadlessGame Open(TempDir dir, IEnumerable<string> paid)
    {
        using (var prefs = PreferenceStore.Open(StoragePaths.ForProfile(dir.Path).PreferencesFile))
            foreach (var key in paid) prefs.SetInt(key, 0);
        var game = new HeadlessGame(0, dir.Path);
        // Paid zones pop their content up from nothing: the places are read once it stands.
        game.Play("seconds 2\n");
        return game;
    }

    private static List<T> All<T>(Scene scene) where T : Component
    {
        var list = new List<T>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    private static Pad TriggerOf(string name, SceneObject o)
    {
        var boxes = new List<BoxCollider>();
        o.GetComponents(boxes);
        var box = boxes.Single(c => c.isTrigger);
        return new Pad(name, o, new Vector2(box.center.X, box.center.Z), new Vector2(MathF.Abs(box.size.X), MathF.Abs(box.size.Z)) * 0.5f);
    }

    /// <summary>Whether the straight walk from a to b comes within <paramref name="grow"/> of the pad (clipped in the pad's own axes).</summary>
    private static bool Crosses(Pad pad, Vector2 a, Vector2 b, float grow)
    {
        var la = pad.Owner.InverseTransformPoint(new Vector3(a.X, 0, a.Y));
        var lb = pad.Owner.InverseTransformPoint(new Vector3(b.X, 0, b.Y));
        var p = new Vector2(la.X, la.Z) - pad.Centre;
        var d = new Vector2(lb.X, lb.Z) - new Vector2(la.X, la.Z);
        var h = pad.Half + new Vector2(grow);
        float t0 = 0, t1 = 1;
        for (int axis = 0; axis < 2; axis++)
        {
            float s = axis == 0 ? p.X : p.Y, v = axis == 0 ? d.X : d.Y, e = axis == 0 ? h.X : h.Y;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (MathF.Abs(s) >= e) return false;
                continue;
            }
            float ta = (-e - s) / v, tb = (e - s) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Every set of zones a player can have paid for: each zone only after all it needs.</summary>
    private static List<string[]> Stages()
    {
        using var dir = new TempDir();
        var game = Open(dir, []);
        var zones = All<NewTrigger>(game.Host.Scene);
        var needs = zones.ToDictionary(z => z.Key, z => z.topNeed.Select(n => n.Key).ToArray());
        game.Host.Quit();
        var keys = needs.Keys.Order(StringComparer.Ordinal).ToArray();
        // In order of size: the last stage has every zone paid.
        var stages = new List<string[]>();
        for (int mask = 0; mask < 1 << keys.Length; mask++)
        {
            var paid = keys.Where((_, i) => (mask >> i & 1) == 1).ToHashSet();
            if (paid.All(k => needs[k].All(paid.Contains))) stages.Add([.. paid.Order(StringComparer.Ordinal)]);
        }
        return [.. stages.OrderBy(st => st.Length)];
    }

    [Fact]
    public void No_pad_that_takes_coins_lies_on_a_way_between_two_places_the_player_must_go_at_any_stage_of_the_unlocks()
    {
        var problems = new List<string>();
        var stages = Stages();
        Assert.True(stages.Count > 6, "the unlock chain has its stages");
        foreach (var paid in stages)
        {
            using var dir = new TempDir();
            var game = Open(dir, paid);
            var scene = game.Host.Scene;
            float radius = WalkBounds.In(scene)!.radius;
            string stage = paid.Length == 0 ? "at the start" : "with " + string.Join(", ", paid) + " paid";

            var gate = All<ChangeIDRK>(scene).Single();
            var visits = new List<Point> { new("the arrival", Flat(gate.tarTrans!.Position)) };
            var rows = gate.Rows!;
            for (int i = 0; i < ChangeIDRK.Visible; i++) visits.Add(new($"waiting spot {i}", Flat(rows.TransformPoint(ChangeIDRK.Slot(i)))));
            visits.Add(new("the brush source", Flat(All<BrushSpawner>(scene).Single().Owner.Position)));
            visits.Add(new("the runner gate", Flat(All<ChangeRunner>(scene).Single().Owner.Position)));
            var stationPads = new List<Pad>();
            var hearts = new List<Point>();
            foreach (var station in StationCommands.All(scene).Where(s => s.Owner.ActiveInHierarchy))
            {
                visits.Add(new($"{station.StationName}'s pad", Flat(station.Owner.Position)));
                stationPads.Add(TriggerOf($"{station.StationName}'s pad", station.Owner));
                var spots = station.coinTrans!.GetChild(1);
                for (int i = 0; i < spots.ChildCount; i++) hearts.Add(new($"{station.StationName}'s heart spot {i}", Flat(spots.GetChild(i).Position)));
            }
            visits.AddRange(hearts);

            var paying = All<NewTrigger>(scene).Where(z => z.Offered).Select(z => TriggerOf($"the {z.Key} pad", z.Owner)).ToList();
            paying.Add(TriggerOf("the upgrade pad", All<LevelUpManager>(scene).Single().Owner));

            foreach (var pad in paying)
            {
                for (int i = 0; i < visits.Count; i++)
                {
                    for (int j = i + 1; j < visits.Count; j++)
                    {
                        if (Crosses(pad, visits[i].At, visits[i].At, radius) || Crosses(pad, visits[j].At, visits[j].At, radius)) continue;
                        if (Crosses(pad, visits[i].At, visits[j].At, radius)) problems.Add($"{stage}: {pad.Name} lies on the way from {visits[i].Name} to {visits[j].Name}");
                    }
                }
            }
            // Standing on a heart spot or by a waiting guest must not pay for anything or seat anyone.
            foreach (var spot in visits.Where(v => v.Name.Contains("spot", StringComparison.Ordinal)))
                foreach (var pad in paying.Concat(stationPads).Where(p => Crosses(p, spot.At, spot.At, radius)))
                    problems.Add($"{stage}: {spot.Name} lies on {pad.Name}");
            game.Host.Quit();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(40)));
    }

    [Fact]
    public void The_pads_on_offer_are_on_the_screen_when_the_player_enters_and_when_the_first_bed_is_paid()
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path).InFacility();
        var scene = game.Host.Scene;
        game.Play("seconds 1.5\n");

        void AssertShown(string key)
        {
            var pad = ZoneCommands.Find(scene, key)!;
            Assert.True(pad.Offered, key);
            var camera = GameDump.FindPlayer(scene)!.GetChild(1).GetComponent<Camera>()!;
            var box = TriggerOf(key, pad.Owner);
            foreach (var corner in new[] { new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(1, -1), new Vector2(1, 1) })
            {
                var local = box.Centre + corner * box.Half;
                var s = camera.WorldToScreenPoint(pad.Owner.TransformPoint(new Vector3(local.X, 0, local.Y)));
                // Clear of the top bar and of the edges.
                Assert.True(s.Z > 0 && s.X > 0 && s.X < scene.ScreenWidth && s.Y > 0 && s.Y < scene.ScreenHeight - 100,
                    $"the {key} pad's corner {corner} is off the screen at {s}");
            }
        }

        AssertShown("bed2");
        var bed2 = ZoneCommands.Find(scene, "bed2")!.Owner.GetChild(0).Position;
        game.Play($"key C\nframes 2\nwalk 3.55 57\nwalk 3.55 65.5\nwalk {bed2.X} {bed2.Z}\nwait-unlock bed2\nseconds 1\n");
        AssertShown("sec1");
        AssertShown("th0");
        game.Host.Quit();
    }
    /// <summary>A drawn part's footprint on the floor: a rectangle in world X and Z (centre, unit axes, half sizes).</summary>
    private sealed record Part(SceneObject Owner, Vector2 Centre, Vector2 AxisA, Vector2 AxisB, float HalfA, float HalfB)
    {
        public float Reach => MathF.Max(HalfA, HalfB);
    }

    /// <summary>
    /// The parts of a prop that stand at the height of a body. A part turned about the vertical, or lying on its side
    /// (a rail along a bed is a cylinder on its side), keeps its own rectangle; one tilted otherwise gets its box's bounds.
    /// </summary>
    private static List<Part> SolidParts(SceneObject prop)
    {
        var parts = new List<Part>();
        foreach (var r in prop.GetComponentsInChildren<MeshRenderer>())
        {
            var o = r.Owner;
            var centre = o.TransformPoint(r.offset);
            Vector3[] edges = [o.TransformPoint(r.offset + new Vector3(r.size.X, 0, 0)) - centre, o.TransformPoint(r.offset + new Vector3(0, r.size.Y, 0)) - centre, o.TransformPoint(r.offset + new Vector3(0, 0, r.size.Z)) - centre];
            float height = edges.Sum(e => MathF.Abs(e.Y)) * 0.5f;
            // A rug or a pad is walked on; a lintel or a lamp's arm above the head is walked under.
            if (centre.Y + height < 0.1f || centre.Y - height > 1.8f) continue;
            var flat = edges.Where(e => MathF.Abs(e.Y) < 1e-3f * e.Length()).ToList();
            if (flat.Count == 2)
            {
                var a = new Vector2(flat[0].X, flat[0].Z);
                var b = new Vector2(flat[1].X, flat[1].Z);
                parts.Add(new Part(o, Flat(centre), Vector2.Normalize(a), Vector2.Normalize(b), a.Length() * 0.5f, b.Length() * 0.5f));
            }
            else
            {
                float hx = edges.Sum(e => MathF.Abs(e.X)) * 0.5f, hz = edges.Sum(e => MathF.Abs(e.Z)) * 0.5f;
                parts.Add(new Part(o, Flat(centre), Vector2.UnitX, Vector2.UnitY, hx, hz));
            }
        }
        return parts;
    }

    /// <summary>How far the ground point lies outside the part's rectangle (negative inside).</summary>
    private static float Outside(Part part, Vector2 at)
    {
        var d = at - part.Centre;
        var o = new Vector2(MathF.Abs(Vector2.Dot(d, part.AxisA)) - part.HalfA, MathF.Abs(Vector2.Dot(d, part.AxisB)) - part.HalfB);
        return o.X > 0 && o.Y > 0 ? o.Length() : MathF.Max(o.X, o.Y);
    }

    [Fact]
    public void Walking_into_any_solid_prop_with_the_joystick_keeps_the_player_outside_what_is_drawn()
    {
        using var dir = new TempDir();
        var everything = Stages()[^1];
        var game = Open(dir, everything).InFacility();
        game.Play("seconds 2\n");
        var scene = game.Host.Scene;
        var player = GameDump.FindPlayer(scene)!;
        var bounds = WalkBounds.In(scene)!;
        float radius = bounds.radius;
        var props = All<WalkBlock>(scene).Where(b => b.Enabled && b.Owner.ActiveInHierarchy).GroupBy(b => b.Owner).ToList();
        Assert.True(props.Count >= 20, $"the inn holds its props ({props.Count})");
        var parts = props.ToDictionary(p => p.Key, p => SolidParts(p.Key));
        var everyPart = parts.Values.SelectMany(p => p).ToList();
        // Stepping into these does something (the road, the shop, seating): the walks keep out of them.
        var acting = All<ChangeRunner>(scene).Select(c => TriggerOf("the runner gate", c.Owner))
            .Append(TriggerOf("the upgrade pad", All<LevelUpManager>(scene).Single().Owner))
            .Concat(StationCommands.All(scene).Where(s => s.Owner.ActiveInHierarchy).Select(s => TriggerOf(s.StationName, s.Owner))).ToList();
        bool Acting(Vector2 a, Vector2 b, float grow) => acting.Any(t => Crosses(t, a, b, grow));
        bool Free(Vector2 q) => OnFloor(bounds, q) && everyPart.All(x => Outside(x, q) > radius + 0.3f)
            && props.All(p => p.All(b => !b.Contains(q.X, q.Y, radius + 0.3f)));

        var problems = new List<string>();
        foreach (var prop in props)
        {
            int approaches = 0;
            float closest = float.MaxValue;
            // Towards each drawn part from every side: a part the blocks leave out is walked into.
            foreach (var (centre, reach, k) in parts[prop.Key]
                .Select(x => (x.Centre, x.Reach + radius + 1f))
                .Distinct().SelectMany(t => Enumerable.Range(0, 8).Select(k => (t.Item1, t.Item2, k))))
            {
                var way = new Vector2(MathF.Cos(k * MathF.PI / 4), MathF.Sin(k * MathF.PI / 4));
                var start = centre + way * reach;
                if (!Free(start) || Acting(start, centre, radius + 0.1f)) continue;
                approaches++;
                player.Position = new Vector3(start.X, player.Position.Y, start.Y);
                // Pressed where the scripted walks press (540 x 960); screen up is world +Z, so the drag points at the part.
                game.Play($"down 270 720\nframes 1\nmove {270 - way.X * 45} {720 + way.Y * 45}\n");
                for (int f = 0; f < 60; f++)
                {
                    game.Host.RunFrame();
                    var at = Flat(player.Position);
                    if (Acting(at, at, radius + 0.05f)) break;
                    foreach (var part in everyPart)
                    {
                        float gap = Outside(part, at);
                        if (gap < radius - 0.02f) problems.Add($"walking into {prop.Key.Name} from {start}: the player at {at} reaches into {part.Owner.Name} ({gap:0.00} from it)");
                    }
                    foreach (var part in parts[prop.Key]) closest = MathF.Min(closest, Outside(part, at));
                }
                game.Play("up\nframes 2\n");
                // A walk onto the shop's spot opens the shop: closed again, as with nothing open Escape would pause.
                if (UIEventSystem.For(game.Host.Scene).TopmostCancel() is not null) game.Play("key Escape\nframes 2\n");
                Assert.True(player.GetComponent<PlayerMove>() is not null, $"walking into {prop.Key.Name} from {start} left the inn");
            }
            // A prop in a corner or beside the gate may have no free floor to walk in from; the others must be reached.
            if (approaches > 0 && closest > radius + 0.3f) problems.Add($"{prop.Key.Name}: the walks never came up to it ({closest:0.00})");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(30)));
        game.Host.Quit();
    }

    [Fact]
    public void Guests_sent_off_a_bed_or_out_of_the_booth_land_on_free_floor_inside_the_inn()
    {
        using var dir = new TempDir();
        var everything = Stages()[^1];
        var game = Open(dir, everything);
        var scene = game.Host.Scene;
        var bounds = WalkBounds.In(scene)!;
        var gate = All<ChangeIDRK>(scene).Single();
        var spots = Enumerable.Range(0, ChangeIDRK.Visible).Select(i => new Point($"waiting spot {i}", Flat(gate.Rows!.TransformPoint(ChangeIDRK.Slot(i))))).ToList();
        var stations = StationCommands.All(scene).Where(s => s.Owner.ActiveInHierarchy).ToList();
        Assert.Equal(4, stations.Count);
        foreach (var s in stations)
            for (int i = 0; i < s.coinTrans!.GetChild(1).ChildCount; i++) spots.Add(new($"{s.StationName}'s heart spot {i}", Flat(s.coinTrans.GetChild(1).GetChild(i).Position)));
        var pads = stations.Select(s => TriggerOf($"{s.StationName}'s pad", s.Owner))
            .Append(TriggerOf("the upgrade pad", All<LevelUpManager>(scene).Single().Owner)).ToList();
        var blocks = All<WalkBlock>(scene).Where(b => b.Enabled && b.Owner.ActiveInHierarchy).ToList();

        var problems = new List<string>();
        foreach (var s in stations)
        {
            // The departure slides the guests to the pad's x + 3 at the seat's depth (a bed) or 3 out of the door (the booth).
            var model = s.bedTrans!.Position;
            float z = s is PhoneSelect ? model.Z - 3 : model.Z - 1;
            float x = s.Owner.Position.X + 3;
            var min = new Vector2(x - 1.6f, z - 1.5f);
            var max = new Vector2(x + 1.8f, z + 2f);
            bool In(Vector2 q) => q.X > min.X && q.X < max.X && q.Y > min.Y && q.Y < max.Y;
            string where = $"{s.StationName}'s guests land at ({x}, {z})";
            // The floor inside the walls: the walking rectangle reaches the player's radius short of them.
            var floor = Flat(bounds.Owner.Position) + bounds.center;
            var half = Vector2.Abs(bounds.size) * 0.5f + new Vector2(bounds.radius);
            if (min.X < floor.X - half.X || max.X > floor.X + half.X || min.Y < floor.Y - half.Y || max.Y > floor.Y + half.Y)
                problems.Add($"{where}: beyond the wall");
            problems.AddRange(spots.Where(p => In(p.At)).Select(p => $"{where}: on {p.Name}"));
            foreach (var pad in pads)
            {
                var c = Flat(pad.Owner.TransformPoint(new Vector3(pad.Centre.X, 0, pad.Centre.Y)));
                if (c.X - pad.Half.X < max.X && c.X + pad.Half.X > min.X && c.Y - pad.Half.Y < max.Y && c.Y + pad.Half.Y > min.Y) problems.Add($"{where}: on {pad.Name}");
            }
            for (float qx = min.X; qx <= max.X; qx += 0.1f)
                for (float qz = min.Y; qz <= max.Y; qz += 0.1f)
                    foreach (var b in blocks.Where(b => b.Contains(qx, qz, 0)))
                        problems.Add($"{where}: on {b.Owner.Name}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
        game.Host.Quit();
    }

    [Fact]
    public void From_the_arrival_the_player_can_walk_to_every_station_pad_the_shop_the_brushes_the_runner_gate_and_the_guides_targets()
    {
        using var dir = new TempDir();
        var game = Open(dir, Stages()[^1]);
        var scene = game.Host.Scene;
        var bounds = WalkBounds.In(scene)!;
        var blocks = All<WalkBlock>(scene).Where(b => b.Enabled && b.Owner.ActiveInHierarchy).ToList();
        const float cell = 0.1f;
        var c = Flat(bounds.Owner.Position) + bounds.center;
        var min = c - Vector2.Abs(bounds.size) * 0.5f;
        int nx = (int)(MathF.Abs(bounds.size.X) / cell) + 1, nz = (int)(MathF.Abs(bounds.size.Y) / cell) + 1;
        Vector2 At(int i) => min + new Vector2(i % nx, i / nx) * cell;
        bool Free(int i) => blocks.All(b => !b.Contains(At(i).X, At(i).Y, bounds.radius));

        // Every floor point the character's centre reaches from where the entrance gate sets it down.
        var arrival = Flat(All<ChangeIDRK>(scene).Single().tarTrans!.Position);
        int start = (int)MathF.Round((arrival.Y - min.Y) / cell) * nx + (int)MathF.Round((arrival.X - min.X) / cell);
        Assert.True(Free(start), "the arrival is on free floor");
        var reached = new bool[nx * nz];
        var queue = new Queue<int>([start]);
        reached[start] = true;
        while (queue.TryDequeue(out int i))
        {
            int x = i % nx, z = i / nx;
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int bx = x + dx, bz = z + dz, b = bz * nx + bx;
                if (bx < 0 || bz < 0 || bx >= nx || bz >= nz || reached[b] || !Free(b)) continue;
                reached[b] = true;
                queue.Enqueue(b);
            }
        }

        var targets = StationCommands.All(scene).Select(s => TriggerOf($"{s.StationName}'s pad", s.Owner))
            // A paid zone's trigger is gone: its pad, as drawn (2.6 square), stands for it.
            .Concat(All<NewTrigger>(scene).Select(z => new Pad($"the {z.Key} pad", z.Owner.GetChild(0), Vector2.Zero, new Vector2(1.3f))))
            .Append(TriggerOf("the upgrade pad", All<LevelUpManager>(scene).Single().Owner))
            .Append(TriggerOf("the brush source", All<BrushSpawner>(scene).Single().Owner))
            .Append(TriggerOf("the runner gate", All<ChangeRunner>(scene).Single().Owner)).ToList();
        var guide = All<Waystation.Game.Tutorial.Guaid>(scene).Single();
        targets.Add(TriggerOf("the first guide's bed", guide.firstBed!.Owner));
        targets.Add(TriggerOf("the second guide's target", All<Waystation.Game.Tutorial.AddGuid>(scene).Single().getTrans!));
        // Reached means the character's capsule overlaps the target's volume.
        var unreached = targets.Where(t => !Enumerable.Range(0, nx * nz).Any(i => reached[i] && Crosses(t, At(i), At(i), bounds.radius))).Select(t => t.Name).ToList();
        Assert.True(unreached.Count == 0, "out of reach from the arrival: " + string.Join(", ", unreached));
        game.Host.Quit();
    }

    private static bool OnFloor(WalkBounds bounds, Vector2 q)
    {
        var c = Flat(bounds.Owner.Position) + bounds.center;
        var half = Vector2.Abs(bounds.size) * 0.5f;
        return MathF.Abs(q.X - c.X) < half.X && MathF.Abs(q.Y - c.Y) < half.Y;
    }
}

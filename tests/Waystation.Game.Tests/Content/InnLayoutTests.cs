using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Game.Core;
using Waystation.Game.Economy;
using Waystation.Game.People;
using Waystation.Game.Player;
using Waystation.Game.Stations;
using Waystation.Game.Tests.Core;

namespace Waystation.Game.Tests.Content;

/// <summary>
/// The inn's floor plan in the real Level1, read from the running game: pads that take coins lie off the ways a
/// player walks anyway, at every stage of the unlock chain, and the first pads on offer are on the screen.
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
        var stages = new List<string[]>();
        for (int mask = 0; mask < 1 << keys.Length; mask++)
        {
            var paid = keys.Where((_, i) => (mask >> i & 1) == 1).ToHashSet();
            if (paid.All(k => needs[k].All(paid.Contains))) stages.Add([.. paid.Order(StringComparer.Ordinal)]);
        }
        return stages;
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
            float radius = WalkBounds.ins!.radius;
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
        game.Play($"key C\nframes 2\nwalk 3.5 57\nwalk 3.5 66\nwalk {bed2.X} {bed2.Z}\nwait-unlock bed2\nseconds 1\n");
        AssertShown("sec1");
        AssertShown("th0");
        game.Host.Quit();
    }
}

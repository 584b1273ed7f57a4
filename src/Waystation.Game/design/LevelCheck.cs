/*
 * Judges a level template against a fixed list of needs and words each shortfall as a line for the
 * level's maker. Run surveys the level once and passes that survey to one helper per need; the
 * player check searches the scene itself, and the floor check uses both. A helper returns its
 * problems as a list, and an empty list means the need is met. Problems flattens the result into
 * lines prefixed with the file, while Write prints it need by need. Both call Run, so using both
 * surveys the level twice. Checks keep no state between them, and some stay silent where another
 * already reports the cause.
 */
using System.Globalization;
using Waystation.Engine.Scene;
using Waystation.Game.Scanner;

namespace Waystation.Game.Design;

/// <summary>
/// What a playable level must contain, one requirement at a time, and what a level lacks or gets wrong against
/// each. The level is judged as its template stands, before anything of it is built: the game refuses at start a
/// level with any problem, and --check-level prints the whole list.
/// </summary>
public static class LevelCheck
{
    /// <summary>One thing a level needs, with the problems this level has against it (none when it is met).</summary>
    public sealed record Requirement(string Need, IReadOnlyList<string> Problems)
    {
        /// <summary>
        /// Derived from the list, so a requirement cannot claim to be met while it carries
        /// problems.
        /// </summary>
        public bool Met => Problems.Count == 0;
    }

    /// <summary>Every requirement, in a fixed order, judged on <paramref name="level"/>.</summary>
    public static IReadOnlyList<Requirement> Run(SceneObject level)
    {
        // One survey serves the helpers that take it, so they judge the same reading of the level.
        var s = LevelSurvey.Of(level);
        return
        [
            new("a start control (StartControl) with its button, player and scanner", StartControl(s)),
            new("the player (PlayerRoot) with ScanPlayerMove, to ride the track", Player(level)),
            new("an entrance gate (ChangeIDRK) with its runner gate, arrival point and waiting rows", EntranceGate(s)),
            new("a runner gate (ChangeRunner) with the entrance gate, queue, world, end and stand-by end", RunnerGate(s)),
            new("a walkable floor (WalkBounds)", s.Walkable.Count > 0 && level.GetComponentInChildren<Player.WalkBounds>(includeInactive: true) is not null
                ? [] : ["no walkable floor: add WalkBounds to the floor"]),
            new("a shop spot (LevelUpManager) and a brush source (BrushSpawner)", Places(s)),
            new("stations, each with its model and at least one heart spot", Stations(s)),
            new("unlock zones, each with a pad (child 0), a content (child 1) and a key of its own", ZoneShapes(s)),
            new("every zone's prerequisites (topNeed) and follow-ups (nextUnlock) exist", ZoneLinks(s)),
            new("every zone can be unlocked, one after another, from the zones on offer at start", ZoneChain(s)),
            new("no pad on a walk block, a waiting spot or a gate", PadsClear(s)),
            new("every pad, station, the shop and the brush source on the walkable floor", OnTheFloor(s)),
            new("the tutorial's guides (Guaid, AddGuid, RuleGuide), where the level has them, with every target set", Tutorial(s)),
        ];
    }

    /// <summary>Every problem of <paramref name="level"/>, one line each, each naming <paramref name="file"/>.</summary>
    public static IReadOnlyList<string> Problems(SceneObject level, string file) =>
        [.. Run(level).SelectMany(r => r.Problems).Select(p => $"{file}: {p}")];

    /// <summary>The list as --check-level prints it: each requirement met ("ok") or each problem with it.</summary>
    public static void Write(TextWriter w, SceneObject level, string file)
    {
        // Writes a heading, then a single "ok" line for a met requirement or one line per problem
        // for an unmet one.
        w.WriteLine($"{file}: level '{level.Name}'");
        foreach (var r in Run(level))
        {
            // The need's own text is printed only when it is met, so a problem's text has to make
            // sense without it.
            if (r.Met) w.WriteLine($"  ok       {r.Need}");
            foreach (var p in r.Problems) w.WriteLine($"  PROBLEM  {p}");
        }
    }

    /// <summary>
    /// Two paths A and B become 'A', 'B', ready to stand inside a sentence.
    /// </summary>
    private static string Quote(IEnumerable<string> paths) => string.Join(", ", paths.Select(p => $"'{p}'"));

    private static List<string> StartControl(LevelSurvey s)
    {
        // Without any control there is nothing further to test, so this one problem is the whole
        // answer.
        if (s.StartControls.Count == 0) return ["no start control: add an object with StartControl (button, move, scan) so a new game can start on the track"];
        var list = new List<string>();
        // Having several controls is one problem that lists them all; each is still checked below,
        // so its missing fields are reported as well.
        if (s.StartControls.Count > 1) list.Add($"{s.StartControls.Count} start controls ({Quote(s.StartControls.Select(c => s.PathOf(c.Owner)))}): a level has one");
        foreach (var c in s.StartControls)
        {
            var at = s.PathOf(c.Owner);
            if (c.button is null) list.Add($"the start control '{at}' has no button");
            if (c.move is null) list.Add($"the start control '{at}' has no player to move (move)");
            if (c.scan is null) list.Add($"the start control '{at}' has no scanner (scan)");
        }
        return list;
    }

    /// <summary>
    /// Looks the player up by the name NewTrigger uses and then requires the component on that very
    /// object. If the object is missing, only that is reported.
    /// </summary>
    private static List<string> Player(SceneObject level)
    {
        var player = Find(level, Economy.NewTrigger.PlayerName);
        if (player is null) return [$"no player: the level needs an object named '{Economy.NewTrigger.PlayerName}'"];
        return player.GetComponent<ScanPlayerMove>() is null ? [$"the player '{player.Name}' has no ScanPlayerMove, so it cannot ride the track"] : [];
    }

    /// <summary>
    /// Searches depth first, the starting object included, and returns the first exact match. An
    /// object of the same name further on is not looked at, so only the first one is judged as the
    /// player.
    /// </summary>
    private static SceneObject? Find(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Children)
            if (Find(c, name) is { } hit) return hit;
        return null;
    }

    /// <summary>
    /// Wants at least one gate and tests all that exist, so a second, half-wired gate is a problem
    /// even if the first is complete.
    /// </summary>
    private static List<string> EntranceGate(LevelSurvey s)
    {
        if (s.EntranceGates.Count == 0) return ["no entrance gate: add ChangeIDRK at the end of the track, where the ride ends in the inn"];
        var list = new List<string>();
        foreach (var g in s.EntranceGates)
        {
            var at = s.PathOf(g.Owner);
            if (g.run is null) list.Add($"the entrance gate '{at}' has no runner gate (run)");
            if (g.tarTrans is null) list.Add($"the entrance gate '{at}' has no arrival point (tarTrans)");
            // Rows is tested as well as peopleTrans, because the transform may be set and still
            // not yield the rows; either gap gives the same single message.
            if (g.peopleTrans is null || g.Rows is null) list.Add($"the entrance gate '{at}' has no waiting rows (peopleTrans, whose child 0 holds the guests)");
            // ActiveInHierarchy also depends on the parents, so a gate under a switched-off parent
            // is reported too.
            if (!g.Owner.ActiveInHierarchy) list.Add($"the entrance gate '{at}' starts switched off, so the first ride never ends");
        }
        return list;
    }

    /// <summary>
    /// Follows the same pattern as EntranceGate: none at all is one problem, otherwise each gate is
    /// tested field by field.
    /// </summary>
    private static List<string> RunnerGate(LevelSurvey s)
    {
        if (s.RunnerGates.Count == 0) return ["no runner gate: add ChangeRunner where the player leaves the inn for the road"];
        var list = new List<string>();
        foreach (var g in s.RunnerGates)
        {
            var at = s.PathOf(g.Owner);
            if (g.id is null) list.Add($"the runner gate '{at}' has no entrance gate (id)");
            if (g.create is null) list.Add($"the runner gate '{at}' has no queue of arrivals (create)");
            if (g.worldTrans is null) list.Add($"the runner gate '{at}' has no world to turn (worldTrans)");
            // The end and its twin share one message, so a gate lacking both gives one problem,
            // not two.
            if (g.end is null || g.fakeEnd is null) list.Add($"the runner gate '{at}' lacks the track's end or its stand-by twin (end, fakeEnd)");
        }
        return list;
    }

    /// <summary>
    /// Relies on the place names "Shop" and "Brushes" exactly as the survey gives them.
    /// FloorPlanPicture and OnTheFloor compare place names too, so a renamed place must change in
    /// all of them.
    /// </summary>
    private static List<string> Places(LevelSurvey s)
    {
        var list = new List<string>();
        if (!s.Places.Exists(p => p.Name == "Shop")) list.Add("no shop spot: add LevelUpManager with a trigger box where the upgrades are bought");
        if (!s.Places.Exists(p => p.Name == "Brushes")) list.Add("no brush source: add BrushSpawner with a trigger box, or used beds can never be cleaned");
        return list;
    }

    private static List<string> Stations(LevelSurvey s)
    {
        // An empty level stops here; the loops below would find nothing and the need would wrongly
        // pass as met.
        if (s.Stations.Count == 0) return ["no station: add a BedStation (or a PhoneStation) for the guests"];
        var list = new List<string>();
        foreach (var st in s.Stations)
        {
            if (!st.HasModel) list.Add($"the station '{st.Path}' has no model (bedTrans)");
            if (st.HeartSpots.Length == 0) list.Add($"the station '{st.Path}' has no heart spots: its heart area (coinTrans) needs a child 1 with at least one marker");
        }
        foreach (var st in s.Stations)
            if (st.Owner is null && !st.StartsShown) list.Add($"the station '{st.Path}' starts switched off and no zone opens it");
        return list;
    }

    private static List<string> ZoneShapes(LevelSurvey s)
    {
        var list = new List<string>();
        // Maps a key to the first zone that used it. The comparison is ordinal, so keys that
        // differ only in case count as different.
        var seen = new Dictionary<string, LevelSurvey.Zone>(StringComparer.Ordinal);
        foreach (var z in s.Zones)
        {
            if (z.Trigger.Owner.ChildCount < 2) list.Add($"the zone '{z.Path}' needs its pad as child 0 and its content as child 1");
            if (z.Pad is null) list.Add($"the zone '{z.Path}' has no trigger box for its pad, so it cannot be paid");
            if (z.Price <= 0) list.Add($"the zone '{z.Path}' costs {z.Price.ToString(CultureInfo.InvariantCulture)} (needMaxNum): a pad costs at least 1");
            // The first holder of a key stays in the map, so three zones with one key give two
            // problems, both naming the first zone.
            if (seen.TryGetValue(z.Key, out var first))
                list.Add($"the unlock zones '{first.Path}' and '{z.Path}' share the key {z.Key}: give each zone its own buildType and typeNum");
            else seen.Add(z.Key, z);
        }
        return list;
    }

    /// <summary>
    /// Checks the links one by one; whether they add up to a playable order is for ZoneChain to
    /// find.
    /// </summary>
    private static List<string> ZoneLinks(LevelSurvey s)
    {
        var list = new List<string>();
        foreach (var z in s.Zones)
        {
            // Counts by index so that the message can name the slot to mend. An empty entry is a
            // link that leads to no zone, and it is reported as that and nothing else.
            for (int i = 0; i < z.Needs.Count; i++)
                if (z.Needs[i].Length == 0) list.Add($"the zone '{z.Path}': prerequisite topNeed[{i}] names no zone");
                else if (z.Needs[i] == z.Path) list.Add($"the zone '{z.Path}' needs itself (topNeed[{i}])");
            // Follow-ups are tested for empty entries only; a zone that lists itself here is not
            // reported.
            for (int i = 0; i < z.Opens.Count; i++)
                if (z.Opens[i].Length == 0) list.Add($"the zone '{z.Path}': follow-up nextUnlock[{i}] names no zone");
        }
        return list;
    }

    /// <summary>Plays the unlocks through: a zone opens once it is switched on and every prerequisite has opened.</summary>
    private static List<string> ZoneChain(LevelSurvey s)
    {
        // Two sets of paths are kept apart: on holds zones that are switched on, open those that
        // have been unlocked. A zone needs the first and all its prerequisites in the second
        // before it opens.
        var on = new HashSet<string>(s.Zones.Where(z => z.StartsActive).Select(z => z.Path), StringComparer.Ordinal);
        var open = new HashSet<string>(StringComparer.Ordinal);
        bool moved = true;
        // Repeats until a pass opens nothing, since a zone may be listed before the one it waits
        // for. With B needing A, listed B then A, and A switching B on, pass 1 opens A, pass 2
        // opens B and pass 3 ends it. Open only grows and each further pass needs a new entry, so
        // the loop stops.
        while (moved)
        {
            moved = false;
            foreach (var z in s.Zones)
            {
                // A zone without prerequisites passes the All test at once. An empty prerequisite
                // can never be met, so it blocks its zone for good.
                if (open.Contains(z.Path) || !on.Contains(z.Path) || !z.Needs.All(n => n.Length > 0 && open.Contains(n))) continue;
                open.Add(z.Path);
                foreach (var next in z.Opens) on.Add(next);
                moved = true;
            }
        }
        var list = new List<string>();
        foreach (var z in s.Zones)
        {
            if (open.Contains(z.Path)) continue;
            // Being switched off is reported first and alone, even if prerequisites are missing
            // too. Two zones that are on and need each other both end in the other branch, each
            // naming its partner.
            if (!on.Contains(z.Path))
                list.Add($"the zone '{z.Path}' can never be unlocked: it starts switched off and no zone that can be unlocked switches it on (nextUnlock)");
            else
                list.Add($"the zone '{z.Path}' can never be unlocked: it needs {Quote(z.Needs.Where(n => !open.Contains(n)))}, which never unlock{(z.Needs.Count(n => !open.Contains(n)) == 1 ? "s" : "")}");
        }
        return list;
    }

    private static List<string> PadsClear(LevelSurvey s)
    {
        var list = new List<string>();
        foreach (var z in s.Zones)
        {
            // A zone without a pad has nothing to overlap; ZoneShapes reports the lack.
            if (z.Pad is not { } pad) continue;
            // The zone's own content replaces its pad, so they may share the floor.
            foreach (var prop in s.Props)
                if (prop.Owner != z && pad.Overlaps(prop.Area))
                    list.Add($"the pad of zone '{z.Path}' overlaps the walk block of '{prop.Path}'");
            // Overlaps lets rectangles share up to 0.01 along an axis, so a pad laid edge to edge
            // with a gate or a walk block passes.
            foreach (var gate in s.Gates)
                if (pad.Overlaps(gate.Area))
                    list.Add($"the pad of zone '{z.Path}' overlaps the {gate.Name.ToLowerInvariant()} '{gate.Path}'");
            // Grows the pad by a person's radius, so a spot just outside it is reported when
            // someone standing there would still reach over the pad.
            for (int i = 0; i < s.WaitingSpots.Count; i++)
                if (pad.Contains(s.WaitingSpots[i], LevelSurvey.PersonRadius))
                    list.Add(string.Create(CultureInfo.InvariantCulture, $"the pad of zone '{z.Path}' covers waiting spot {i} at ({s.WaitingSpots[i].X:0.##}, {s.WaitingSpots[i].Y:0.##})"));
        }
        return list;
    }

    /// <summary>What the player must reach stands where the player can walk: its middle on the walkable floor.</summary>
    private static List<string> OnTheFloor(LevelSurvey s)
    {
        var list = new List<string>();
        // The missing floor is a problem of its own in Run. Going on would add one for each pad,
        // station and place, all with the same cause.
        if (s.Walkable.Count == 0) return list;
        // A point counts if any one walkable area holds it. Contains is strict here, so a point
        // exactly on an outer edge counts as off the floor.
        bool Walkable(System.Numerics.Vector2 p) => s.Walkable.Exists(w => w.Contains(p));
        string At(System.Numerics.Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.##}, {p.Y:0.##})");
        // Only the centre is tested, so a pad may hang over the floor's edge and still pass.
        foreach (var z in s.Zones)
            if (z.Pad is { } pad && !Walkable(pad.Centre)) list.Add($"the pad of zone '{z.Path}' at {At(pad.Centre)} is off the walkable floor, so no one can stand on it");
        // Tests the station's standing point rather than its model, because that is where the
        // guest is brought.
        foreach (var st in s.Stations)
            if (!Walkable(st.Stand)) list.Add($"the station '{st.Path}' at {At(st.Stand)} is off the walkable floor, so no one can bring a guest to it");
        // The or belongs to the name pattern, so the floor test applies to both names. Other
        // places, such as the arrival point, are not tested here.
        foreach (var p in s.Places)
            if (p.Name is "Shop" or "Brushes" && !Walkable(p.Area.Centre)) list.Add($"the {(p.Name == "Shop" ? "shop spot" : "brush source")} '{p.Path}' at {At(p.Area.Centre)} is off the walkable floor");
        return list;
    }

    /// <summary>
    /// The survey has already found the gaps; this only words them, one problem for each.
    /// </summary>
    private static List<string> Tutorial(LevelSurvey s) => [.. s.MissingTargets.Select(m => $"a tutorial target is missing: {m}")];
}

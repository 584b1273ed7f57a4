/*
 * Turns a surveyed level into a scaled picture, seen from above, with a legend column to its
 * right. Draw measures the area with Extent, sizes a canvas from it and hands both to a Plan,
 * which lives for that one picture. Plan paints in layers from the floor upwards, and while it
 * does so it queues label texts and records boxes that labels should keep off. Only when the
 * shapes are done are the labels placed, one after another, so an earlier label has first choice
 * of a spot. The legend comes last and paints over whatever ran past the plan's right edge. Level
 * Z grows upwards and pixel Y downwards, so the conversions flip that axis.
 */
using System.Globalization;
using System.Numerics;
using Waystation.Engine.Rendering;

namespace Waystation.Game.Design;

/// <summary>
/// A level drawn from above to scale, as the player sees the inn (far wall up, +X to the right): the walkable
/// floor with a grid in level units, walls, props with their walk-block footprints, the waiting spots, stations
/// with their seats and heart spots, unlock pads with their key and price and arrows from their prerequisites,
/// the shop, the brush source, the gates and the tutorial's targets, each labelled, with a key beside it.
/// </summary>
public static class FloorPlanPicture
{
    /// <summary>
    /// Sets the scale of the whole plan: 24 level units become 960 pixels. Sizes given in level
    /// units follow it, but label offsets, line widths and the legend are in plain pixels and do
    /// not.
    /// </summary>
    public const int PixelsPerUnit = 40;
    private const float Margin = 1.5f;
    private const int LegendWidth = 520;
    private const int TextScale = 2;

    public static readonly Color Background = Hex("#2E3B2F");
    public static readonly Color FloorColour = Hex("#E9E1D2");
    public static readonly Color WalkwayColour = Hex("#D9E6C8");
    public static readonly Color WallColour = Hex("#5A4636");
    public static readonly Color PropColour = Hex("#9A948A");
    public static readonly Color LockedPropColour = Hex("#C9C3B6");
    public static readonly Color BedColour = Hex("#7B5EA7");
    public static readonly Color BoothColour = Hex("#2F8F8A");
    public static readonly Color StationPadColour = Hex("#4CAF50");
    public static readonly Color SeatColour = Hex("#FFFFFF");
    public static readonly Color HeartColour = Hex("#E2457A");
    public static readonly Color WaitingColour = Hex("#2F80ED");
    public static readonly Color ZonePadColour = Hex("#F2B705");
    public static readonly Color NeedArrowColour = Hex("#D35400");
    public static readonly Color OpenArrowColour = Hex("#8E6E00");
    public static readonly Color ShopColour = Hex("#1E88E5");
    public static readonly Color PlaceColour = Hex("#6D4C41");
    public static readonly Color GateColour = Hex("#C62828");
    public static readonly Color TutorialColour = Hex("#D81B9C");
    private static readonly Color Ink = Hex("#1B1B1B");
    private static readonly Color Plate = Hex("#FFFFFFD9");
    private static readonly Color GridFine = Hex("#00000014");
    private static readonly Color GridBold = Hex("#00000038");

    /// <summary>
    /// Fails loudly on a bad colour text. For the static colours that happens while the type is
    /// initialised, so a typo there surfaces as a TypeInitializationException at first use; for the
    /// texts written inside drawing methods it surfaces as an ArgumentException during drawing.
    /// </summary>
    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException(hex);

    /// <summary>Where a level point lands in a plan of <paramref name="survey"/>: the pixel's centre.</summary>
    public static Vector2 PixelOf(LevelSurvey survey, Vector2 level)
    {
        // Works the extent out afresh on each call and uses the same formula as Plan.Px, so the
        // two must change together. With an extent of (-12, -12) to (12, 12), level (0, 0) lands
        // on pixel (480, 480), and (0, 12) on (480, 0) at the top edge.
        var (min, max) = Extent(survey);
        return new Vector2((level.X - min.X) * PixelsPerUnit, (max.Y - level.Y) * PixelsPerUnit);
    }

    /// <summary>The level area the plan shows: everything it draws, with a margin, whole units at the edges.</summary>
    public static (Vector2 Min, Vector2 Max) Extent(LevelSurvey s)
    {
        // Starting from the opposite extremes lets the first footprint set both corners, and
        // leaves min above max if nothing was added, which is tested below.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Add(Footprint f)
        {
            // Takes the upright box round the footprint, so a turned rectangle counts with its
            // corners and not just its half sizes.
            var (a, b) = f.Bounds();
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, b);
        }
        foreach (var f in s.Walkable) Add(f);
        foreach (var f in s.Walls) Add(f);
        foreach (var g in s.Gates) Add(g.Area);
        foreach (var p in s.Places) Add(p.Area);
        foreach (var z in s.Zones)
            if (z.Pad is { } pad) Add(pad);
        // A station's model is only a point here, so it stands in as a box of 3 by 3 units, which
        // keeps 1.5 units round it in view.
        foreach (var st in s.Stations) Add(Footprint.Axis(st.Model, new Vector2(3, 3)));
        // Nothing was added, so a square of 20 units round the origin is used. With the margin and
        // the rounding it becomes -12 to 12 on both axes.
        if (min.X > max.X) (min, max) = (new Vector2(-10), new Vector2(10));
        // Rounding outwards gives whole edges. Grid relies on that, as it steps by 1 from min and
        // expects whole coordinates, and Draw relies on it for a pixel size that loses nothing in
        // the cast to int.
        return (new Vector2(MathF.Floor(min.X - Margin), MathF.Floor(min.Y - Margin)), new Vector2(MathF.Ceiling(max.X + Margin), MathF.Ceiling(max.Y + Margin)));
    }

    public static Picture Draw(LevelSurvey s)
    {
        var (min, max) = Extent(s);
        int planW = (int)((max.X - min.X) * PixelsPerUnit), planH = (int)((max.Y - min.Y) * PixelsPerUnit);
        // The legend's width is added to the plan's own, and the height is at least 900 so that a
        // shallow level still leaves room for the legend. The empty 24 unit level gives a canvas
        // of 1480 by 960.
        var plan = new Plan(s, new PlanCanvas(planW + LegendWidth, Math.Max(planH, 900), Background), min, max);
        plan.DrawAll();
        return plan.Canvas.ToPicture(s.LevelName + "-plan");
    }

    /// <summary>
    /// Holds the state of one drawing: the canvas, the extent and the lists that label placement
    /// reads. DrawAll appends to those lists, so it is meant to run once per instance.
    /// </summary>
    private sealed class Plan(LevelSurvey s, PlanCanvas canvas, Vector2 min, Vector2 max)
    {
        /// <summary>
        /// Pixel boxes of the labels placed so far. PlaceLabel reads it to avoid them and adds its
        /// own box at the end.
        /// </summary>
        private readonly List<(Vector2 Min, Vector2 Max)> taken = [];

        // Markers a label must not hide where it can go elsewhere: the beds, their seats and heart spots, the waiting spots.
        private readonly List<(Vector2 Min, Vector2 Max)> keepClear = [];

        /// <summary>
        /// Records a square about a level point, its half side in level units, as a pixel box. It
        /// has to run before the labels are placed, since PlaceLabel checks only what is in the
        /// list by then. A half of 0.45 gives a box 36 pixels wide.
        /// </summary>
        private void KeepClear(Vector2 level, float half)
        {
            var p = Px(level);
            keepClear.Add((p - new Vector2(half * PixelsPerUnit), p + new Vector2(half * PixelsPerUnit)));
        }

        public PlanCanvas Canvas => canvas;

        /// <summary>
        /// The pixel column where the plan ends and the legend begins; labels are kept to the left
        /// of it.
        /// </summary>
        private float PlanWidth => (max.X - min.X) * PixelsPerUnit;

        /// <summary>
        /// Subtracting from max.Y puts the far wall at the top. Adding to a level Y therefore moves
        /// a point up the picture, while adding to a pixel Y moves it down.
        /// </summary>
        private Vector2 Px(Vector2 level) => new((level.X - min.X) * PixelsPerUnit, (max.Y - level.Y) * PixelsPerUnit);

        /// <summary>
        /// Keeps the order in which Corners goes round the rectangle, which the polygon needs so
        /// that its sides do not cross.
        /// </summary>
        private Vector2[] Px(Footprint f) => [.. f.Corners().Select(Px)];

        /// <summary>
        /// Writes at most two decimals and a point as separator whatever the machine's culture: 3
        /// gives "3" and 2.5 gives "2.5".
        /// </summary>
        private static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

        /// <summary>
        /// The order of calls is the stacking order: what is drawn later covers what came before.
        /// The drawing steps also fill labels and keepClear, so they must all have run before the
        /// label loop.
        /// </summary>
        public void DrawAll()
        {
            // The first walkable area gets the floor colour and the others the walkway colour.
            // Footprints compare by value, so a later one equal to the first is coloured as floor
            // too.
            foreach (var f in s.Walkable) canvas.FillPolygon(Px(f), f == s.Walkable[0] ? FloorColour : WalkwayColour);
            Grid();
            foreach (var w in s.Walls) canvas.FillPolygon(Px(w), WallColour);
            Props();
            Gates();
            foreach (var spot in s.WaitingSpots)
            {
                canvas.Ring(Px(spot), 0.45f * PixelsPerUnit, WaitingColour, 3);
                KeepClear(spot, 0.45f);
            }
            Stations();
            Zones();
            Places();
            Tutorial();
            // Labels last, so that no shape covers one.
            WaitingLabel();
            // WaitingLabel has to queue its text before this loop, because adding to the list
            // while it is being enumerated would throw.
            foreach (var (text, at, colour, side) in labels) PlaceLabel(text, at, colour, side);
            Legend();
        }

        /// <summary>Where a label goes first: beside its anchor, centred above it (a station's name over its model) or below it (a pad's).</summary>
        private enum Side { Beside, Above, Below }

        /// <summary>
        /// Labels waiting to be placed, with their anchors in level units. Their order decides
        /// priority: gates, stations, zones, places, tutorial targets, then the waiting spots.
        /// </summary>
        private readonly List<(string Text, Vector2 At, Color Colour, Side Side)> labels = [];

        private void Grid()
        {
            for (float x = min.X; x <= max.X; x++)
            {
                // The remainder keeps the sign of x, so -7 gives -2 and needs Math.Abs. Multiples
                // of 5 on either side of zero come out bold and numbered.
                bool bold = Math.Abs(x % 5) < 0.01f;
                canvas.Line(Px(new Vector2(x, min.Y)), Px(new Vector2(x, max.Y)), bold ? GridBold : GridFine, bold ? 2 : 1);
                if (bold) canvas.Text(Px(new Vector2(x, max.Y)).X + 3, 3, "x " + N(x), Hex("#FFFFFFB0"), TextScale);
            }
            for (float z = min.Y; z <= max.Y; z++)
            {
                bool bold = Math.Abs(z % 5) < 0.01f;
                canvas.Line(Px(new Vector2(min.X, z)), Px(new Vector2(max.X, z)), bold ? GridBold : GridFine, bold ? 2 : 1);
                if (bold) canvas.Text(3, Px(new Vector2(min.X, z)).Y + 3, "z " + N(z), Hex("#FFFFFFB0"), TextScale);
            }
        }

        /// <summary>
        /// Tells a station's own model from other props: the station's point must lie in the prop,
        /// with 0.05 to spare, and within 0.5 of its centre. The second test keeps out a large prop
        /// that merely reaches under a station.
        /// </summary>
        private bool IsStationModel(LevelSurvey.Prop p) =>
            s.Stations.Exists(st => p.Area.Contains(st.Model, 0.05f) && Vector2.Distance(p.Area.Centre, st.Model) < 0.5f);

        private void Props()
        {
            foreach (var p in s.Props)
            {
                // Left for Stations, which paints it in the station's colour.
                if (IsStationModel(p)) continue;
                var corners = Px(p.Area);
                // A prop owned by a zone is drawn pale even if it is shown at start, since it
                // belongs to what the zone opens.
                bool shown = p.StartsShown && p.Owner is null;
                canvas.FillPolygon(corners, shown ? PropColour : LockedPropColour);
                canvas.OutlinePolygon(corners, Hex("#3C3A36"), shown ? 2 : 1);
            }
        }

        private void Gates()
        {
            foreach (var g in s.Gates)
            {
                var corners = Px(g.Area);
                // The fill is translucent so that the floor and grid under the gate stay readable;
                // the outline is solid.
                canvas.FillPolygon(corners, GateColour.WithAlpha(0.35f));
                canvas.OutlinePolygon(corners, GateColour, 3);
                labels.Add(($"{g.Name}: {g.Path}", g.Area.Centre, GateColour, Side.Beside));
            }
        }

        private void Stations()
        {
            foreach (var st in s.Stations)
            {
                var colour = st.Booth ? BoothColour : BedColour;
                bool model = false;
                foreach (var p in s.Props)
                    if (IsStationModel(p) && Vector2.Distance(p.Area.Centre, st.Model) < 0.5f)
                    {
                        canvas.FillPolygon(Px(p.Area), colour);
                        canvas.OutlinePolygon(Px(p.Area), Hex("#20123A"), 2);
                        model = true;
                    }
                // No prop matched the model's position, so a disc marks it and the station still
                // appears.
                if (!model) canvas.Disc(Px(st.Model), 0.8f * PixelsPerUnit, colour);
                if (st.Pad is { } pad)
                {
                    canvas.FillPolygon(Px(pad), StationPadColour.WithAlpha(0.45f));
                    canvas.OutlinePolygon(Px(pad), StationPadColour, 2);
                }
                // Keeps a square of 2.6 units round the model free. A bed's label is anchored 1.7
                // units (68 pixels) above the model and ends 4 pixels higher, so it clears the
                // square's edge at 52 pixels.
                KeepClear(st.Model, 1.3f);
                foreach (var heart in st.HeartSpots) KeepClear(heart, 0.2f);
                foreach (var seat in st.Seats)
                {
                    canvas.Disc(Px(seat), 0.22f * PixelsPerUnit, SeatColour);
                    canvas.Ring(Px(seat), 0.22f * PixelsPerUnit, Ink, 2);
                }
                foreach (var heart in st.HeartSpots) canvas.Disc(Px(heart), 0.14f * PixelsPerUnit, HeartColour);
                // An owning zone takes precedence: its key is given and the start state left out.
                // Without an owner, only a station that is off at start gets a note.
                var state = st.Owner is { } z ? $", zone {z.Key}" : st.StartsShown ? "" : ", off at start";
                // Above the model, so that the label never hides it.
                labels.Add(($"{ShortName(st.Path)} ({(st.Booth ? "booth" : "bed")}{state}): {st.Seats.Length} seats, {st.HeartSpots.Length} heart spots",
                    st.Model + new Vector2(0, st.Booth ? 1.1f : 1.7f), colour, Side.Above));
            }
        }

        private static string ShortName(string path)
        {
            // Split returns at least one part, so a path without a slash yields the path itself;
            // "Stations/Bed1/BedStation/Pad" yields "Bed1".
            var parts = path.Split('/');
            // "Stations/Bed1/BedStation/Pad" reads best as its first named part below the group.
            return parts.Length > 1 ? parts[1] : parts[0];
        }

        private void Zones()
        {
            // Pads, links and labels take a loop each, so that no pad drawn later covers an arrow.
            // Pads of zones active at start are filled more strongly than the rest.
            foreach (var z in s.Zones)
                if (z.Pad is { } pad)
                {
                    canvas.FillPolygon(Px(pad), ZonePadColour.WithAlpha(z.StartsActive ? 0.55f : 0.3f));
                    canvas.OutlinePolygon(Px(pad), ZonePadColour, 3);
                }
            foreach (var z in s.Zones)
            {
                // Needs and Opens hold zone paths. A path that matches no zone draws no arrow, and
                // appears as "?" where the label or the legend names the prerequisite.
                foreach (var need in z.Needs)
                    if (s.Zones.Find(o => o.Path == need) is { } from) Link(from.At, z.At, NeedArrowColour, dashed: false);
                foreach (var next in z.Opens)
                    if (s.Zones.Find(o => o.Path == next) is { } to) Link(z.At, to.At, OpenArrowColour, dashed: true);
            }
            foreach (var z in s.Zones)
            {
                var needs = z.Needs.Count == 0 ? "" : $" after {string.Join(" + ", z.Needs.Select(n => s.Zones.Find(o => o.Path == n)?.Key ?? "?"))}";
                // Anchors the label 0.3 units inside the pad's lower edge, measured from the
                // zone's point: a half depth of 1 puts it 0.7 below. A zone without a pad is
                // treated as having that same half depth.
                labels.Add(($"{z.Key} {z.Path.Split('/')[^1]}: {z.Price} coins{needs}", z.At - new Vector2(0, (z.Pad?.HalfZ ?? 1) - 0.3f), Hex("#7A5C00"), Side.Below));
            }
        }

        /// <summary>
        /// Draws from one zone to another in pixel space, solid for a prerequisite and dashed for a
        /// follow-up.
        /// </summary>
        private void Link(Vector2 from, Vector2 to, Color colour, bool dashed)
        {
            var a = Px(from);
            var b = Px(to);
            var dir = Vector2.Normalize(b - a);
            // Start and end at the pads' rims rather than their middles, where the labels are.
            a += dir * 0.9f * PixelsPerUnit;
            b -= dir * 0.9f * PixelsPerUnit;
            // Each end was pulled in by 36 pixels, so zones 1.8 units apart or closer have no
            // length left, or ends that have passed each other, and get no arrow. Zones 3 units
            // apart keep 48 of their 120 pixels.
            if (Vector2.Dot(b - a, dir) <= 0) return;
            if (dashed)
            {
                // The dashes stop 14 pixels short of the tip and the solid arrow covers the last
                // 16, so the two join without a gap.
                canvas.DashedLine(a, b - dir * 14, colour, 3, 10);
                canvas.Arrow(b - dir * 16, b, colour, 3, 16);
            }
            else canvas.Arrow(a, b, colour, 4, 20);
        }

        private void Places()
        {
            foreach (var p in s.Places)
            {
                var corners = Px(p.Area);
                var colour = p.Name == "Shop" ? ShopColour : PlaceColour;
                // The shop is drawn as a disc from its half width alone, the arrival as a fixed
                // cross 20 pixels wide, and other places as the outline of their true footprint.
                if (p.Name == "Shop") canvas.Disc(Px(p.Area.Centre), p.Area.HalfX * PixelsPerUnit, colour);
                else if (p.Name == "Arrival")
                {
                    var c = Px(p.Area.Centre);
                    canvas.Line(c - new Vector2(10, 10), c + new Vector2(10, 10), GateColour, 4);
                    canvas.Line(c - new Vector2(10, -10), c + new Vector2(10, -10), GateColour, 4);
                }
                else canvas.OutlinePolygon(corners, colour, 3);
                labels.Add(($"{p.Name}: {p.Path}", p.Area.Centre, p.Name == "Arrival" ? GateColour : colour, Side.Beside));
            }
        }

        private void Tutorial()
        {
            // Targets that agree to one decimal in both coordinates share one diamond and one
            // label, which would otherwise pile up on the same spot. The first of the group gives
            // the position.
            foreach (var group in s.TutorialTargets.GroupBy(t => (MathF.Round(t.At.X, 1), MathF.Round(t.At.Y, 1))))
            {
                var at = group.First().At;
                // Moves the diamond 22 pixels up, off the thing it points at. The label's anchor
                // is raised by the same 0.55 in level units, so it meets the diamond's centre.
                var c = Px(at) + new Vector2(0, -0.55f * PixelsPerUnit);
                float r = 11;
                canvas.FillPolygon([c + new Vector2(0, -r), c + new Vector2(r, 0), c + new Vector2(0, r), c + new Vector2(-r, 0)], TutorialColour);
                // Keeps the part after the last dot and drops repeats, while the count in the
                // label is of all targets in the group.
                var fields = string.Join(", ", group.Select(t => t.Name.Split('.')[^1]).Distinct());
                labels.Add(($"tutorial: {fields} ({group.Count()})", at + new Vector2(0, 0.55f), TutorialColour, Side.Beside));
            }
        }

        private void WaitingLabel()
        {
            if (s.WaitingSpots.Count == 0) return;
            // The numbers are drawn straight away, centred in their rings, and are the same
            // indices that LevelCheck names in its messages. Only the one label for the whole
            // range is queued, at the last spot.
            for (int i = 0; i < s.WaitingSpots.Count; i++)
            {
                var p = Px(s.WaitingSpots[i]);
                var text = i.ToString(CultureInfo.InvariantCulture);
                var size = PlanCanvas.Measure(text, 1);
                canvas.Text(p.X - size.X / 2, p.Y - size.Y / 2, text, WaitingColour, 1);
            }
            var last = s.WaitingSpots[^1];
            labels.Add(($"waiting spots 0-{s.WaitingSpots.Count - 1}", last, WaitingColour, Side.Beside));
        }

        /// <summary>Puts a label beside its anchor where it covers no label already placed; a short leader joins them.</summary>
        private void PlaceLabel(string text, Vector2 level, Color colour, Side side)
        {
            var anchor = Px(level);
            // Adds 6 pixels to the measured text each way, as room for the plate round it.
            var size = PlanCanvas.Measure(text, TextScale) + new Vector2(2 * TextScale + 2, 2 * TextScale + 2);
            // Steps from the anchor to the label's top left corner, in order of preference: the
            // asked side first, then close by, then farther out.
            Vector2[] offsets =
            [
                side == Side.Above ? new(-size.X / 2, -size.Y - 4) : side == Side.Below ? new(-size.X / 2, 4) : new(14, -size.Y / 2),
                new(14, -size.Y / 2), new(-size.X - 14, -size.Y / 2), new(-size.X / 2, -size.Y - 14), new(-size.X / 2, 14),
                new(14, -size.Y - 10), new(14, 10), new(-size.X - 14, -size.Y - 10), new(-size.X - 14, 10),
                new(-size.X / 2, -size.Y - 40), new(-size.X / 2, 40), new(30, -size.Y - 34), new(30, 34), new(-size.X - 30, 34), new(-size.X - 30, -size.Y - 34),
                new(-size.X / 2, 70), new(-size.X / 2, -size.Y - 70), new(-size.X + 40, 60), new(-size.X + 40, -size.Y - 60), new(-40, 60), new(-40, -size.Y - 60),
            ];
            // The first place that covers neither a label nor a marker; else one that covers no marker; else the first.
            Vector2? chosen = null;
            // Pass 0 avoids labels and markers, pass 1 only markers, so a crowded spot lets labels
            // overlap before it lets one hide a marker.
            for (int pass = 0; pass < 2 && chosen is null; pass++)
                foreach (var o in offsets)
                {
                    var a = anchor + o;
                    // A candidate must fit wholly inside the plan and may not run into the legend.
                    if (a.X < 0 || a.Y < 0 || a.X + size.X > PlanWidth || a.Y + size.Y > canvas.Height) continue;
                    // Plain box overlap with strict comparisons, so boxes that only touch do not
                    // count as covering.
                    bool Covers((Vector2 Min, Vector2 Max) t) => a.X < t.Max.X && a.X + size.X > t.Min.X && a.Y < t.Max.Y && a.Y + size.Y > t.Min.Y;
                    if (keepClear.Exists(Covers) || (pass == 0 && taken.Exists(Covers))) continue;
                    chosen = o;
                    break;
                }
            var at = anchor + (chosen ?? offsets[0]);
            // Matters mostly for the fallback, which was never tested against the edges and may
            // lie partly outside the plan.
            at = Vector2.Clamp(at, Vector2.Zero, new Vector2(PlanWidth - size.X, canvas.Height - size.Y));
            // The point of the label's box nearest to the anchor, or the anchor itself when it is
            // inside. A label 14 pixels to the side gets a leader; one sitting 4 pixels above or
            // below does not.
            var near = Vector2.Clamp(anchor, at, at + size);
            if (Vector2.Distance(near, anchor) > 4) canvas.Line(anchor, near, colour, 2);
            canvas.Label(at.X, at.Y, text, Ink, Plate, TextScale);
            canvas.FillRect(at.X, at.Y, at.X + 4, at.Y + size.Y, colour);
            taken.Add((at, at + size));
        }

        private void Legend()
        {
            // y is a running cursor that moves down after each row, so an added row shifts
            // everything below it.
            float x0 = PlanWidth, y = 16;
            canvas.FillRect(x0, 0, canvas.Width, canvas.Height, Hex("#F5F1E8"));
            canvas.Text(x0 + 16, y, $"{s.LevelName}: floor plan", Ink, 3);
            y += 34;
            canvas.Text(x0 + 16, y, $"1 square = 1 level unit ({PixelsPerUnit} px)", Ink, TextScale);
            y += 22;
            canvas.Text(x0 + 16, y, $"x {N(min.X)} to {N(max.X)}, z {N(min.Y)} to {N(max.Y)}", Ink, TextScale);
            y += 22;
            canvas.Text(x0 + 16, y, "far wall (+z) up, +x to the right", Ink, TextScale);
            y += 34;
            (string, Color, bool)[] key =
            [
                ("walkable floor", FloorColour, true), ("wall", WallColour, true), ("prop (walk block)", PropColour, true),
                ("prop once its zone opens", LockedPropColour, true), ("bed (model)", BedColour, true), ("phone booth", BoothColour, true),
                ("station pad (guest stands)", StationPadColour, true), ("seat", SeatColour, false), ("heart spot", HeartColour, false),
                ("waiting spot", WaitingColour, false), ("unlock pad (key, price)", ZonePadColour, true), ("prerequisite (topNeed)", NeedArrowColour, true),
                ("switches on (nextUnlock)", OpenArrowColour, true), ("shop spot", ShopColour, false), ("brushes, shelf", PlaceColour, true),
                ("gate volume, arrival (x)", GateColour, true), ("tutorial target", TutorialColour, false),
            ];
            // The flag picks the swatch: a box for areas and lines, a disc for round markers. The
            // 17 rows take 24 pixels each, which starts the zone list at y = 574; a zone there
            // takes 44.
            foreach (var (text, colour, box) in key)
            {
                if (box) canvas.FillRect(x0 + 16, y, x0 + 44, y + 16, colour);
                else canvas.Disc(new Vector2(x0 + 30, y + 8), 8, colour);
                canvas.Text(x0 + 54, y + 1, text, Ink, TextScale);
                y += 24;
            }
            y += 14;
            canvas.Text(x0 + 16, y, "unlock zones (key: price, needs)", Ink, TextScale);
            y += 24;
            foreach (var z in s.Zones)
            {
                // Prerequisites are listed if there are any. Otherwise the start state decides
                // whether the zone is on offer at once or waits for another to switch it on.
                var needs = z.Needs.Count == 0 ? (z.StartsActive ? "on offer at start" : "switched on by another") : "after " + string.Join(", ", z.Needs.Select(n => s.Zones.Find(o => o.Path == n)?.Key ?? "?"));
                canvas.Text(x0 + 16, y, $"{z.Key}: {z.Price}, {needs}", Ink, TextScale);
                y += 20;
                canvas.Text(x0 + 36, y, z.Path, Hex("#555555"), TextScale);
                y += 24;
            }
        }
    }
}

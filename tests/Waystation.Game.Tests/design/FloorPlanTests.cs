/*
 * Checks the surveyed numbers of Level1 and the floor plan drawn from them. The survey and the
 * picture are made once and shared by the tests, which only read them. Colour checks turn a level
 * position into a pixel with FloorPlanPicture.PixelOf and compare what was drawn there; other
 * checks read the survey directly. The last test runs the drawing through DesignTools, with a file
 * that can be written and one that cannot.
 */
using System.Numerics;
using Waystation.Engine.Content;
using Waystation.Engine.Rendering;
using Waystation.Game.Design;
using Waystation.Game.Tests.Core;

namespace Waystation.Game.Tests.Design;

/// <summary>The floor plan of the shipped level, read back against the level's own numbers.</summary>
[Collection(GameCollection.Name)]
public sealed class FloorPlanTests
{
    /// <summary>
    /// Made at the first use and kept for the whole class, since reading the level and drawing it
    /// need not be repeated. Tests must not change the picture, or the others would see it.
    /// </summary>
    private static readonly Lazy<(LevelSurvey Survey, Picture Picture)> Plan = new(() =>
    {
        var survey = LevelSurvey.Of(DesignTools.ReadLevel(TestAssets.Folder, "Level1"));
        return (survey, FloorPlanPicture.Draw(survey));
    });

    private static Color PixelAt(Vector2 level)
    {
        var (survey, picture) = Plan.Value;
        // PixelOf does the mapping from level units to pixels; the casts drop the fraction, and
        // the range checks make a point off the picture fail clearly before it is used as an
        // index.
        var p = FloorPlanPicture.PixelOf(survey, level);
        int x = (int)p.X, y = (int)p.Y;
        Assert.InRange(x, 0, picture.Width - 1);
        Assert.InRange(y, 0, picture.Height - 1);
        // Pixels lie row by row with four bytes each: in a picture 100 wide, x 3 and y 2 give (200
        // + 3) * 4 = 812, where the red byte is.
        int i = (y * picture.Width + x) * 4;
        return Color.FromBytes(picture.Rgba[i], picture.Rgba[i + 1], picture.Rgba[i + 2], picture.Rgba[i + 3]);
    }

    private static void AssertColour(Color expected, Vector2 level, string what)
    {
        var c = PixelAt(level);
        // Each channel may differ by less than 0.02, about five of 255 steps, which covers
        // rounding to bytes. Alpha is not compared.
        Assert.True(MathF.Abs(c.R - expected.R) < 0.02f && MathF.Abs(c.G - expected.G) < 0.02f && MathF.Abs(c.B - expected.B) < 0.02f,
            $"{what} at ({level.X}, {level.Y}): expected {expected}, found {c}");
    }

    [Fact]
    public void Each_bed_and_the_booth_are_drawn_in_their_colour_where_the_level_puts_them()
    {
        var (survey, _) = Plan.Value;
        // Bed1 stands free at (-6, 70); Bed2 and Bed3 are the zones' at (0.5, 70) and (7, 70); the booth is Phone1's at (-2.5, 78).
        var expected = new Dictionary<string, (bool Booth, Vector2 At)>
        {
            ["Stations/Bed1/BedStation/Pad"] = (false, new Vector2(-6, 70)),
            ["Zones/Bed2/Station/Pad"] = (false, new Vector2(0.5f, 70)),
            ["Zones/Bed3/Station/Pad"] = (false, new Vector2(7, 70)),
            ["Zones/Phone1/Station/Pad"] = (true, new Vector2(-2.5f, 78)),
        };
        // Compared first and in sorted order, so a missing or additional station fails here with
        // its path and not as a failed lookup in the loop.
        Assert.Equal(expected.Keys.Order(), survey.Stations.Select(s => s.Path).Order());
        foreach (var st in survey.Stations)
        {
            Assert.Equal(expected[st.Path].At, st.Model);
            AssertColour(st.Booth ? FloorPlanPicture.BoothColour : FloorPlanPicture.BedColour, st.Model, st.Path);
            foreach (var seat in st.Seats) AssertColour(FloorPlanPicture.SeatColour, seat, st.Path + " seat");
            // Without this count a station with no heart spots would pass, as the loop below would
            // have nothing to check.
            Assert.Equal(6, st.HeartSpots.Length);
            foreach (var heart in st.HeartSpots) AssertColour(FloorPlanPicture.HeartColour, heart, st.Path + " heart spot");
        }
    }

    [Fact]
    public void Walls_floor_props_and_the_shop_are_where_the_level_puts_them()
    {
        // The back wall at z 80.2, the floor's middle, the desk at (8.9, 58.8), the shop's middle at (5.5, 58.8).
        AssertColour(FloorPlanPicture.WallColour, new Vector2(-1, 80.2f), "the back wall");
        AssertColour(FloorPlanPicture.WallColour, new Vector2(-12.2f, 66), "the left wall");
        // Sampled 1.5 to the right of the desk's middle, so the drawn area has to reach that far.
        AssertColour(FloorPlanPicture.PropColour, new Vector2(10.4f, 58.35f), "the desk");
        AssertColour(FloorPlanPicture.ShopColour, new Vector2(5.5f, 58.0f), "the shop spot");
        AssertColour(FloorPlanPicture.Background, new Vector2(11.3f, 46.3f), "the grass outside the inn");
    }

    [Fact]
    public void The_waiting_spots_follow_the_rows_four_columns_two_apart()
    {
        var (survey, _) = Plan.Value;
        Assert.Equal(13, survey.WaitingSpots.Count);
        Assert.Equal(new Vector2(-4.5f, 63), survey.WaitingSpots[0]);
        // Spots fill a row of four before the next begins. Spot 7 is row 1, column 3: x is -4.5 +
        // 3 * 2 = 1.5 and z is 63 - 2 = 61.
        Assert.Equal(new Vector2(1.5f, 61), survey.WaitingSpots[7]);
        // The ring of spot 0 passes 0.45 left of its middle.
        AssertColour(FloorPlanPicture.WaitingColour, new Vector2(-4.5f - 0.43f, 63), "waiting spot 0");
    }

    [Fact]
    public void The_zones_carry_their_keys_prices_and_prerequisites()
    {
        var (survey, _) = Plan.Value;
        // Single also asserts that exactly one zone has this path.
        var garden = survey.Zones.Single(z => z.Path == "Zones/Garden");
        Assert.Equal(("th2", 60), (garden.Key, garden.Price));
        Assert.Equal(["Zones/Bed3", "Zones/ReadingCorner"], garden.Needs);
        Assert.False(garden.StartsActive);
        // The sample is moved 0.02 along both axes, since at the exact corner rounding could pick
        // the pixel beside the rim.
        AssertColour(FloorPlanPicture.ZonePadColour, garden.Pad!.Value.Corners()[0] + new Vector2(0.02f, 0.02f), "the garden pad's rim");
    }

    [Fact]
    public void The_program_writes_the_plan_as_a_png_and_refuses_a_picture_it_cannot_write()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "plan.png");
        var output = new StringWriter();
        var said = new List<string>();
        // No level name is given here, and the size check below expects the same picture size as
        // for Level1.
        Assert.Equal(0, DesignTools.DrawFloorPlan(TestAssets.Folder, null, file, output, said.Add));
        // Decoding the file shows that it is a readable PNG, not merely that something was
        // written.
        var written = Png.Decode("plan", File.ReadAllBytes(file));
        Assert.Equal((Plan.Value.Picture.Width, Plan.Value.Picture.Height), (written.Width, written.Height));
        Assert.Empty(said);

        var nowhere = Path.Combine(dir.Path, "no-such-folder", "plan.png");
        // The missing folder is not created: the failure comes back as exit code 1 and one message
        // naming the file, not as an exception. The list was empty before, so the single entry
        // belongs to this call.
        Assert.Equal(1, DesignTools.DrawFloorPlan(TestAssets.Folder, "Level1", nowhere, output, said.Add));
        Assert.Single(said);
        Assert.StartsWith($"--floor-plan: cannot write '{nowhere}'", said[0]);
    }
}

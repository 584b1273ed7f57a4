/*
 * Checks the rules of the guides one at a time, together with the motion of the marker. The first
 * guide's rules run in the small level of GuideFixture, where guests, escort, bed and gate can be
 * set separately; the stored flags are tried in the full Facility and the marker in a bare
 * HeadlessHost. A test sets a state, runs frames so that the behaviours see it, and then reads
 * target, visibility and stored keys. Since the guide remembers what it has already seen, the
 * frames run between two changes are part of the test.
 */
using System.Numerics;
using System.Text.Json;
using Waystation.Engine.Hosting;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Storage;
using Waystation.Game.Player;
using Waystation.Game.Stations;
using Waystation.Game.Tests.Stations;
using Waystation.Game.Tutorial;

namespace Waystation.Game.Tests.Tutorial;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other. AddGuid.ins,
/// checked below, is static, so tests running side by side would share it.
/// </summary>
[Collection(GameCollection.Name)]
public class GuideTests
{
    /// <summary>
    /// Stores each key with the value 0. It is the presence of a key that marks a step as done, not
    /// its value.
    /// </summary>
    private static PreferenceStore Store(params string[] keys)
    {
        var prefs = new PreferenceStore();
        foreach (var key in keys) prefs.SetInt(key, 0);
        return prefs;
    }

    /// <summary>
    /// Targets are names of objects in GuideFixture; "Pad" is the part of the bed that carries
    /// BedSelect. A target may be set while nothing shows: with two guests waiting and the bed
    /// taken during an escort, the guide aims at "RunnerGate" but stays hidden. The last two
    /// columns differ in the same way between rows 3 and 4: a taken bed writes "SelectFirst" only
    /// once nobody is escorted.
    /// </summary>
    public static TheoryData<int, bool, bool, bool, bool, string?, bool> Rows => new()
    {
        // waiting, escorting, bed occupied, "SelectFirst" stored | shown, target, "SelectFirst" written
        { 2, false, false, false, true, "Guest0", false },        // row 1: the first waiting guest
        { 2, true, false, false, true, "Pad", false },            // row 2: the first bed
        { 2, true, true, false, false, "RunnerGate", false },     // row 3, hidden while guests wait
        { 0, true, true, false, true, "RunnerGate", false },      // row 3, nobody waiting: shown
        { 0, false, false, false, true, "RunnerGate", false },    // row 3 at once: nobody waiting, bed empty
        { 2, false, false, true, false, "RunnerGate", true },     // row 3 once the first step is done
        { 0, false, true, false, false, null, true },             // row 4 for one frame: the bed is taken, nobody escorted
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_first_guide_applies_the_first_row_that_holds(int waiting, bool escorting, bool occupied, bool selectFirst,
        bool shown, string? target, bool selectFirstAfter)
    {
        // The constructor has already run one frame, so the guide has judged the starting state
        // before an escort or a sleeper is added.
        var f = new GuideFixture(waiting, selectFirst ? Store(Guaid.SelectFirstKey) : null);
        if (escorting) f.Escort();
        if (occupied) f.Occupy();
        // Escort and Occupy run their own frame before they make their change, so this is the
        // first frame in which the guide sees the whole combination. A single one is run because
        // the last row's null target is expected for one frame only.
        f.Game.Host.RunFrame();
        Assert.Equal(shown, f.Shown);
        Assert.Equal(target, f.Target);
        Assert.Equal(selectFirstAfter, f.Scene.Prefs.HasKey(Guaid.SelectFirstKey));
        Assert.False(f.Scene.Prefs.HasKey(Guaid.GuaidFirstKey));
    }

    [Fact]
    public void Once_it_has_pointed_at_the_bed_the_guide_no_longer_points_at_the_waiting_guests()
    {
        var f = new GuideFixture(2);
        f.Escort();
        f.Game.Host.RunFrame();
        Assert.Equal("Pad", f.Target);
        // The escorted guest is handed to a station and walks there: nobody escorted, the bed still empty.
        f.Player.GetComponent<Waystation.Game.People.PlayerSelect>()!.ChangeRunner();
        f.Game.Host.RunFrame();
        // Judged afresh, two waiting guests and no escort would give "Guest0", as in the first row
        // of the table. The guide remembers that it has reached the bed and moves on, hidden
        // because guests still wait.
        Assert.Equal("RunnerGate", f.Target);
        Assert.False(f.Shown);
    }

    [Fact]
    public void With_nobody_waiting_going_through_the_gate_finishes_the_first_guide_without_any_escort()
    {
        var f = new GuideFixture(0);
        f.Game.Host.RunFrame();
        Assert.True(f.Shown);
        Assert.Equal("RunnerGate", f.Target);
        // The order matters: the frames before this one let the guide see the gate active, and
        // only the change from active to inactive finishes it.
        f.Gate.SetActive(false);
        f.Game.Host.RunFrame();
        Assert.True(f.Scene.Prefs.HasKey(Guaid.GuaidFirstKey));
        // The flag must be flushed as well as set, so that it does not depend on a later save.
        Assert.False(f.Scene.Prefs.HasUnflushedChanges);
        Assert.False(f.Shown);
        Assert.Null(f.Behaviour);
        f.Gate.SetActive(true);
        f.Game.Host.RunFrames(2);
        Assert.False(f.Shown);
    }

    [Fact]
    public void A_gate_that_was_never_seen_active_does_not_finish_the_guide()
    {
        // The gate is off before the constructor's first frame, so the guide never sees it change.
        // The stored key puts the guide at the gate step at once.
        var f = new GuideFixture(0, Store(Guaid.SelectFirstKey), gateActive: false);
        f.Game.Host.RunFrames(3);
        Assert.False(f.Shown);
        Assert.Equal("RunnerGate", f.Target);
        Assert.NotNull(f.Behaviour);
        Assert.False(f.Scene.Prefs.HasKey(Guaid.GuaidFirstKey));
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1.49f, false)]
    [InlineData(1.5f, true)]
    [InlineData(4f, true)]
    public void The_pointer_hides_under_one_and_a_half_from_the_target_and_the_guide_turns_level_toward_it(float distance, bool pointer)
    {
        var f = new GuideFixture(1);
        var guest = f.Rows.GetChild(0);
        // The guest is 2.5 above the ground. At a distance of 0.5 the straight line to it would be
        // about 2.55, and the pointer would wrongly show if height counted.
        guest.Position = new Vector3(3, 2.5f, 7);
        // Straight behind the player on the ground, diagonally away: only the horizontal distance counts.
        var away = Vector3.Normalize(new Vector3(-1, 0, -1));
        f.Player.Position = new Vector3(3, 0, 7) + away * distance;
        f.Game.Host.RunFrame();
        Assert.Equal(pointer, f.PointerShown);
        Assert.True(f.Shown);
        var forward = Vector3.Transform(Rotations.Forward, f.Guide.Rotation);
        // A zero Y means the guide does not tilt up to the raised guest, and a dot product of 1
        // means that it faces the guest exactly.
        Assert.Equal(0, forward.Y, 3);
        Assert.Equal(1, Vector3.Dot(forward, -away), 3);
    }

    [Theory]
    [InlineData(Guaid.GuaidFirstKey)]
    [InlineData(AddGuid.AddGuaidKey)]
    public void A_store_that_holds_a_guides_flag_never_shows_that_guide(string key)
    {
        using var f = new Facility(0, key);
        var first = f.Scene.FindByName("FirstGuide")!;
        var second = f.Scene.FindByName("SecondGuide")!;
        f.Seconds(1);
        // Each flag silences its own guide only, so both branches also check that the other guide
        // is still there.
        if (key == Guaid.GuaidFirstKey)
        {
            Assert.Null(first.GetComponent<Guaid>());
            Assert.False(first.GetChild(0).ActiveSelf);
            Assert.NotNull(AddGuid.ins);
        }
        else
        {
            Assert.Null(second.GetComponent<AddGuid>());
            Assert.False(second.GetChild(0).ActiveSelf);
            Assert.Null(AddGuid.ins);
            Assert.True(first.GetChild(0).ActiveSelf);
        }
    }

    /// <summary>
    /// The yaw wraps at a full turn: 8 seconds give 400 degrees, read as 40. The heights fit a
    /// swing of four seconds that starts at the bottom: 0.7 at 1, 0.9 at 2, 0.7 at 3 and 0.5 again
    /// at 8.
    /// </summary>
    [Theory]
    [InlineData(1, 50, 0.7)]
    [InlineData(2, 100, 0.9)]
    [InlineData(3, 150, 0.7)]
    [InlineData(8, 40, 0.5)]
    public void The_marker_spins_at_fifty_degrees_a_second_and_bobs_between_half_and_nine_tenths(double t, float yaw, float y)
    {
        // Four frames make a second and 0.25 is exact in binary, so each tested time falls on a
        // frame.
        var host = new HeadlessHost(frameSeconds: 0.25f);
        var marker = host.Scene.CreateObject("Marker");
        // X and Z are given odd values to show that the bobbing leaves them alone.
        marker.LocalPosition = new Vector3(0.3f, 0, -0.2f);
        marker.AddComponent<Arrow>();
        while (host.Scene.Time.Now < t - 1e-9) host.RunFrame();
        Assert.Equal(t, host.Scene.Time.Now, 6);
        Assert.Equal(yaw, Rotations.ToEuler(marker.LocalRotation).Y, 2);
        Assert.Equal(y, marker.LocalPosition.Y, 4);
        Assert.Equal(0.3f, marker.LocalPosition.X, 5);
        Assert.Equal(-0.2f, marker.LocalPosition.Z, 5);
    }
}

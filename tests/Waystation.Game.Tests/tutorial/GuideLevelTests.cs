/*
 * Plays the two guides through the real level and reads the outcome mainly from the "tutorial"
 * element of the game's JSON dump. Each test builds a Facility, drives it with typed commands,
 * seating helpers and stretches of game time, and then compares which guide shows and what it aims
 * at. The steps of a test build on one another, so their order matters. A short run of time
 * separates a change from its check, because the guides react as the game runs.
 */
using System.Text.Json;
using Waystation.Engine.Scene;
using Waystation.Game.Player;
using Waystation.Game.Tests.Stations;
using Waystation.Game.Tutorial;

namespace Waystation.Game.Tests.Tutorial;

/// <summary>The two guides in the real Level1, played as a first-time player would.</summary>
[Collection(GameCollection.Name)]
public class GuideLevelTests
{
    /// <summary>
    /// Dumps and parses the game anew on each call, so the element is a snapshot: call it again
    /// after the game has moved on.
    /// </summary>
    private static JsonElement Tutorial(Facility f) =>
        JsonDocument.Parse(f.Game.DumpJson()).RootElement.GetProperty("tutorial");

    private static void AssertDump(Facility f, string? shows, string? target)
    {
        // Both values come from one dump and so describe the same moment. An expected null matches
        // a JSON null, while a property absent from the dump would throw.
        var t = Tutorial(f);
        Assert.Equal(shows, t.GetProperty("shows").GetString());
        Assert.Equal(target, t.GetProperty("target").GetString());
    }

    [Fact]
    public void A_first_run_is_led_from_the_first_guest_to_the_first_bed_to_the_gate_and_the_guide_then_ends_for_good()
    {
        // The second bed and the booth are paid for, so that every waiting guest of two legs finds a place.
        using var f = new Facility(0, "bed2", "sec1");
        var rows = f.Scene.FindByName("Rows")!;
        var gate = f.Scene.FindByName("RunnerGate")!;
        AssertDump(f, "first", rows.GetChild(0).Name);
        Assert.True(Tutorial(f).GetProperty("pointer").GetBoolean());

        f.Play("escort-next\n");
        f.Seconds(0.1);
        AssertDump(f, "first", "Pad");

        var bed = f.Station("Bed1");
        f.Play("enter-station Bed1\n");
        f.Seconds(0.1);
        // Walking to the bed, guests still waiting: the guide aims at the gate but stays hidden.
        AssertDump(f, null, null);
        // The first step counts as done when the guest has taken the bed, not when it is sent
        // there, so the key is checked only after this wait.
        f.Until(() => bed.Seated == 1, 20);
        f.Seconds(0.1);
        Assert.True(f.Scene.Prefs.HasKey(Guaid.SelectFirstKey));

        // One guest is already in Bed1, so one more fills it. Two each for Bed2 and Phone1 then
        // empty the rows, which is what lets the hidden gate hint show.
        f.Seat("Bed1");
        f.Seat("Bed2");
        f.Seat("Bed2");
        f.Seat("Phone1");
        f.Seat("Phone1");
        f.Seconds(0.1);
        Assert.Empty(f.Waiting);
        AssertDump(f, "first", "RunnerGate");

        // Switching the gate off stands for the player having gone through it. The guide has seen
        // it active before, so this ends the guide: the flag is stored and the component goes.
        gate.SetActive(false);
        f.Seconds(0.1);
        Assert.True(f.Scene.Prefs.HasKey(Guaid.GuaidFirstKey));
        Assert.Null(f.Scene.FindByName("FirstGuide")!.GetComponent<Guaid>());
        // With the gate back, a guide that was merely hidden would show again.
        gate.SetActive(true);
        f.Seconds(0.1);
        AssertDump(f, null, null);
    }

    [Fact]
    public void The_second_guide_points_at_the_brushes_with_empty_hands_and_at_the_dirty_bed_while_carrying_and_ends_with_the_cleaning()
    {
        // The stored flag keeps the first guide out, so whatever the dump shows here comes from
        // the second.
        using var f = new Facility(0, Guaid.GuaidFirstKey);
        var bed = f.Station("Bed1");
        var guide = f.Scene.FindByName("SecondGuide")!;
        f.Seat("Bed1");
        f.Seat("Bed1");
        f.Seconds(5);
        AssertDump(f, null, null);
        f.Until(() => bed.Sewage, 70);
        f.Stand(bed.Owner.Position + new System.Numerics.Vector3(0, 0, -5));
        f.Seconds(0.1);
        AssertDump(f, "second", "BrushSource");
        Assert.Equal(AddGuid.HintFetch, guide.GetChild(0).GetChild(1).GetComponent<Waystation.Engine.Rendering.WorldLabel>()!.text);

        f.GiveBrushes(1);
        f.Seconds(0.1);
        AssertDump(f, "second", "Indicators");
        // The dump gives only the name "Indicators", which does not say whose marks they are. The
        // reference check ties the target to this bed.
        Assert.Same(bed.Owner.GetChild(0), guide.GetComponent<AddGuid>()!.Target);

        // Only in the facility leg: the runner gate switched off hides it.
        var gate = f.Scene.FindByName("RunnerGate")!;
        gate.SetActive(false);
        f.Seconds(0.1);
        AssertDump(f, null, null);
        gate.SetActive(true);

        // With the one given before, this makes four brushes, enough to bring NeedSewage down to
        // zero in one visit.
        f.GiveBrushes(3);
        f.Stand(bed.Owner.Position);
        f.Until(() => bed.NeedSewage == 0, 5);
        Assert.True(f.Scene.Prefs.HasKey(AddGuid.AddGuaidKey));
        Assert.Null(guide.GetComponent<AddGuid>());
        // The static reference has to be cleared along with the component, or it would go on
        // naming a guide that has ended.
        Assert.Null(AddGuid.ins);
        f.Seconds(0.1);
        AssertDump(f, null, null);
    }
}

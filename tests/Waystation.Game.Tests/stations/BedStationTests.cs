/*
 * Follows a bed through its cycle in a running facility: two people are seated, the service runs,
 * the bed is soiled, four brushes start the cleaning and it is free again. Each test builds its
 * own Facility, moves time on with its helpers and reads the bed's counters and labels in between.
 * Soiled brings a bed to the end of a service for the tests that begin there. The limits given to
 * Until are ceilings that fail the test, not waits.
 */
using Waystation.Engine.Animation;
using Waystation.Game.Stations;

namespace Waystation.Game.Tests.Stations;

[Collection(GameCollection.Name)]
public class BedStationTests
{
    private static Animator BedAnimator(BedSelect bed) => bed.bedTrans!.GetChild(0).GetComponent<Animator>()!;

    [Fact]
    public void One_seated_person_never_starts_the_clock_and_takes_the_first_seat()
    {
        using var f = new Facility();
        var bed = f.Station("Bed1");
        Assert.Equal("2", bed.FreeLabel);
        f.Seat("Bed1");
        // Longer than the 11 s between hearts, so a clock that ran with one person would show up
        // in Hearts too.
        f.Seconds(15);
        Assert.Equal(1, bed.Seated);
        Assert.Equal("1", bed.FreeLabel);
        Assert.Equal(0, bed.Clock);
        Assert.Equal(0, bed.Hearts);
        Assert.False(bed.progressImg!.Owner.Parent!.ActiveSelf);
        Assert.False(BedAnimator(bed).GetBool("Shake"));
    }

    [Fact]
    public void Two_seated_start_the_service_and_they_leave_about_61_s_after_the_second_arrival()
    {
        using var f = new Facility();
        var bed = f.Station("Bed1");
        f.Seat("Bed1");
        f.Play("escort-next\nenter-station Bed1\n");
        double arrived = f.Until(() => bed.Seated == 2, 20);
        Assert.Equal("0", bed.FreeLabel);
        f.Seconds(5);
        Assert.True(bed.Serving);
        Assert.True(BedAnimator(bed).GetBool("Shake"));
        Assert.True(bed.progressImg!.Owner.Parent!.ActiveSelf);
        Assert.True(bed.effect!.ActiveSelf);
        double departed = f.Until(() => bed.Sewage, 70);
        Assert.InRange(departed - arrived, 60.9, 61.3);
        Assert.Equal("2", bed.FreeLabel);
        Assert.Equal("4", bed.SewageLabel);
        Assert.True(bed.SewageIndicator!.ActiveSelf);
        Assert.False(bed.FreeIndicator!.ActiveSelf);
        Assert.False(bed.effect.ActiveSelf);
        // The fifth heart comes at 55 s; a sixth would need 66 s, past the end of the service.
        Assert.Equal(5, bed.Hearts); // every 11 s of the 60
        // FreeLabel is back at 2 as soon as the bed is soiled, but the guests still have to be
        // tipped off and handed to WaitDestroyGroup, which this time allows for.
        f.Seconds(4.2);
        Assert.Equal(0, bed.Seated);
        Assert.Equal(0, bed.Sent);
        Assert.Equal(2, Waystation.Game.Core.Util.WaitDestroyGroup.ins!.Owner.ChildCount);
    }

    [Fact]
    public void A_third_person_is_not_sent_to_a_bed_while_two_are_still_walking_to_it()
    {
        using var f = new Facility();
        var bed = f.Station("Bed1");
        // Each person sent is set far off, so that both are still on their way when the third comes.
        void SendFromAfar()
        {
            f.Play("escort-next\nenter-station Bed1\n");
            var walking = new List<Waystation.Game.People.PeopleSelectTrigger>();
            foreach (var root in f.Scene.Roots) root.GetComponentsInChildren(walking);
            // Picks by target and not by who came last, so the second call also puts the first
            // walker back 40 units from the bed.
            foreach (var w in walking.Where(w => w.tarBad == bed)) w.Person.Position = bed.Owner.Position + new System.Numerics.Vector3(0, 0, -40);
        }
        SendFromAfar();
        SendFromAfar();
        f.Play("escort-next\nenter-station Bed1\n");
        f.Steps(10);
        Assert.Equal(0, bed.Seated);
        // The two on their way already fill both places; judged by Seated alone the bed would look
        // empty and accept a third.
        Assert.Equal(2, bed.Sent);
        Assert.True(f.Select.HasSelect(), "the third person was sent too");
    }

    [Fact]
    public void The_service_progress_empties_as_the_service_runs()
    {
        using var f = new Facility();
        var bed = f.Station("Bed1");
        f.Seat("Bed1");
        f.Seat("Bed1");
        f.Until(() => bed.Serving, 5);
        f.Seconds(5);
        float early = bed.progressImg!.FillAmount;
        f.Seconds(30);
        float late = bed.progressImg.FillAmount;
        // Full at the start, a little over a third left 35 s into the 60.
        Assert.InRange(early, 0.85f, 0.95f);
        // An even fall from 1 over 60 s gives 1 - 5/60, about 0.92, for the early reading and 1 -
        // 35/60, about 0.42, here.
        Assert.InRange(late, 0.35f, 0.45f);
    }

    [Fact]
    public void Raising_the_heart_upgrade_mid_service_shortens_the_next_interval_at_once()
    {
        using var f = new Facility();
        var bed = f.Station("Bed1");
        f.Seat("Bed1");
        f.Seat("Bed1");
        f.Until(() => bed.Serving, 5);
        double start = f.Scene.Time.Now;
        f.Until(() => bed.Hearts == 1, 12);
        Assert.InRange(f.Scene.Time.Now - start, 10.9, 11.1);
        Assert.Equal(11, BedSelect.heartNeedTime);
        f.Scene.Prefs.SetInt("NEEDMONEY2", 3);
        // No frame runs between the write and this read, so heartNeedTime has to follow the stored
        // value directly.
        Assert.Equal(5, BedSelect.heartNeedTime);
        f.Until(() => bed.Hearts == 2, 6);
        // 11 s for the first heart plus 5 s for the second makes 16; keeping the old interval
        // would make it 22.
        Assert.InRange(f.Scene.Time.Now - start, 15.9, 16.1);
    }

    /// <summary>A bed straight after a service: soiled, the player standing on its pad.</summary>
    private static BedSelect Soiled(Facility f)
    {
        var bed = f.Station("Bed1");
        f.Seat("Bed1");
        f.Seat("Bed1");
        // Stops on the first frame that shows Sewage, while First and Second can still be read; a
        // caller that needs the guests must take them before they are handed over.
        f.Until(() => bed.Sewage, 70);
        return bed;
    }

    [Fact]
    public void Four_brushes_clean_the_bed_one_every_more_than_three_tenths_and_the_count_is_four_again_after()
    {
        using var f = new Facility();
        var bed = Soiled(f);
        // Off the pad before the brushes are handed out, so that none is taken until the player is
        // put back and the recording starts.
        f.Stand(bed.Owner.Position + new System.Numerics.Vector3(0, 0, -5));
        f.Steps(2);
        f.GiveBrushes(5);
        f.Stand(bed.Owner.Position);
        var taken = new List<long>();
        int need = bed.NeedSewage;
        // The condition also records: it runs before each frame and notes the physics step count
        // when NeedSewage has fallen. Two brushes taken between two looks would give one entry, so
        // four entries also show they went singly.
        f.Until(() =>
        {
            if (bed.NeedSewage < need) taken.Add(f.Scene.Time.PhysicsStepCount);
            need = bed.NeedSewage;
            return need == 0;
        }, 5);
        Assert.Equal(4, taken.Count);
        // Zip pairs each entry with the next, three gaps in all; 15 steps of 0.02 s are 0.3 s.
        Assert.All(taken.Zip(taken.Skip(1)), p => Assert.True(p.Second - p.First > 15, "more than 0.3 s apart"));
        // During the 3 s of cleaning nothing more is taken: the fifth brush stays in the hand.
        f.Seconds(2.5);
        Assert.True(bed.Sewage);
        Assert.Equal(0, bed.NeedSewage);
        Assert.Equal(1, Waystation.Game.Player.PlayerHand.ins!.HandItemNum);
        f.Seconds(0.6);
        Assert.False(bed.Sewage);
        Assert.Equal(4, bed.NeedSewage);
        Assert.Equal(1, Waystation.Game.Player.PlayerHand.ins.HandItemNum);
        Assert.True(bed.FreeIndicator!.ActiveSelf);
        Assert.False(bed.SewageIndicator!.ActiveSelf);
    }

    [Fact]
    public void A_soiled_bed_ignores_a_player_with_a_person_until_the_cleaning_ends_then_takes_the_person()
    {
        using var f = new Facility();
        var bed = Soiled(f);
        f.Seconds(4.5);
        f.Play("escort-next\nenter-station Bed1\n");
        f.Seconds(1);
        Assert.True(f.Select.HasSelect());
        Assert.Equal(0, bed.Sent);
        f.GiveBrushes(4);
        f.Until(() => bed.NeedSewage == 0, 3);
        f.Seconds(2.9);
        Assert.True(f.Select.HasSelect());
        // 2.9 s and then 0.2 s bracket the 3 s of cleaning. The player has not been moved since
        // entering, so the bed must take the person without a fresh entry to its pad.
        f.Seconds(0.2);
        Assert.False(f.Select.HasSelect());
        Assert.Equal(1, bed.Sent);
    }

    [Fact]
    public void A_player_with_only_other_items_stands_in_a_soiled_bed_without_effect()
    {
        using var f = new Facility();
        var bed = Soiled(f);
        f.GiveBrushes(2);
        // Retyped before another frame runs, so the bed gets no frame in which the player holds
        // brushes.
        foreach (var item in Waystation.Game.Player.PlayerHand.ins!.Items)
            item.GetComponent<Waystation.Game.Player.ItemControl>()!.ChangeType(Waystation.Game.Player.ItemType.fin1);
        f.Seconds(2);
        Assert.Equal(4, bed.NeedSewage);
        Assert.Equal(2, Waystation.Game.Player.PlayerHand.ins.HandItemNum);
    }

    [Fact]
    public void The_player_cannot_walk_into_a_bed_and_slides_along_it()
    {
        using var f = new Facility();
        var bed = f.Station("Bed1").bedTrans!.Position;
        var e = Assert.Throws<Waystation.Engine.Hosting.ScriptException>(() => f.Play($"enter-station Bed1\nwalk {bed.X} {bed.Z}\n"));
        Assert.Contains("did not reach", e.Message);
        Assert.True(f.Player.Position.Z < bed.Z - 1.5f - 0.39f, "stopped at the bed's foot");
        f.Play($"walk {bed.X + 2.5f} {bed.Z - 2.5f}\nwalk {bed.X + 2.5f} {bed.Z}\n");
        // Precision 0 compares the two after rounding to whole units.
        Assert.Equal(bed.Z, f.Player.Position.Z, 0);
    }

    [Fact]
    public void Guests_tipped_off_a_bed_come_to_rest_on_the_floor_not_at_bed_height()
    {
        using var f = new Facility();
        var bed = Soiled(f);
        // Fetched while both still hold their seats, which are given up before the 6 s below are
        // over.
        var guests = new[] { bed.First!, bed.Second! }.Select(p => p.Person.GetComponent<Waystation.Game.People.PeopleControl>()!.Ragdoll!).ToList();
        f.Seconds(6);
        float ground = bed.Owner.Position.Y;
        foreach (var r in guests)
        {
            Assert.Equal(ground, r.Floor, 2);
            Assert.InRange(r.PointPosition("Pelvis").Y, ground, ground + 0.35f);
            Assert.InRange(r.PointPosition("Head").Y, ground, ground + 0.35f);
        }
    }
}

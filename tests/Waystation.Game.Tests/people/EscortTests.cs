/*
 * Tests how the player picks up a waiting person, leads them and hands them to a bed. The Facility
 * fixture supplies the level: tests place the player with Stand, let time pass with Seconds or
 * Steps, then read the spot's trigger and the shared selection in Select. A spot gathers time
 * while the player stands in it, becomes the selection when full, and gives that selection up when
 * the person is sent to a bed.
 */
using System.Numerics;
using Waystation.Game.People;
using Waystation.Game.Tests.Stations;

namespace Waystation.Game.Tests.People;

[Collection(GameCollection.Name)]
public class EscortTests
{
    /// <summary>
    /// Drops the height, so that distances are measured along the floor.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public void Standing_a_second_in_a_spot_fills_the_ring_then_the_person_follows_and_its_marker_goes_off()
    {
        using var f = new Facility();
        var spot = f.Waiting[0];
        var ring = f.Select.progressImg!;
        f.Stand(spot.Owner.Position);
        f.Seconds(0.5);
        Assert.True(ring.Owner.Parent!.ActiveSelf);
        Assert.InRange(ring.FillAmount, 0.4f, 0.6f);
        // Brings the stay to 1.1 s, just past the one second a pick-up takes; the ring was about
        // half full at 0.5 s.
        f.Seconds(0.6);
        Assert.False(ring.Owner.Parent!.ActiveSelf);
        Assert.True(spot.onSelect);
        Assert.True(f.Select.HasSelect());
        Assert.False(spot.Owner.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void Leaving_after_six_tenths_hides_the_ring_and_coming_back_starts_from_nothing()
    {
        using var f = new Facility();
        var spot = f.Waiting[0];
        var ring = f.Select.progressImg!;
        var at = spot.Owner.Position;
        f.Stand(at);
        f.Seconds(0.6);
        // Behind the back row, clear of every other spot.
        f.Stand(at + new Vector3(0, 0, 3));
        f.Steps(2);
        Assert.False(ring.Owner.Parent!.ActiveSelf);
        Assert.Equal(0, spot.Interval);
        f.Stand(at);
        // The two stays add up to 1.2 s, enough for a pick-up if the first still counted. An
        // interval near 0.6 shows that it does not.
        f.Seconds(0.6);
        Assert.False(spot.onSelect);
        Assert.InRange(spot.Interval, 0.5f, 0.65f);
    }

    [Fact]
    public void While_escorting_another_spot_shows_no_ring_and_picks_nobody_up()
    {
        using var f = new Facility();
        f.Play("escort-next\n");
        // Read after the pick-up, so this is somebody still waiting and not the person being led.
        // The 2 s stay is twice what a pick-up normally needs.
        var other = f.Waiting[0];
        f.Stand(other.Owner.Position);
        f.Seconds(2);
        Assert.False(f.Select.progressImg!.Owner.Parent!.ActiveSelf);
        Assert.False(other.onSelect);
        Assert.Equal(0, other.Interval);
    }

    /// <summary>
    /// One step covers 0.1 at a distance of 5 and 0.06 at 1.5; at 0.8 the person is near enough to
    /// stand still, and the run animation is off.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.1f, true)]
    [InlineData(1.5f, 0.06f, true)]
    [InlineData(0.8f, 0f, false)]
    public void A_follower_steps_after_the_player_by_its_distance(float distance, float step, bool runs)
    {
        using var f = new Facility();
        f.Play("escort-next\n");
        var spot = f.Select.Selected!;
        f.Seconds(1.2); // the rows close up over 1 s first
        var person = spot.Person;
        // The player is placed relative to the person, so the distance is exactly the one under
        // test wherever the person stands.
        f.Stand(person.Position + new Vector3(distance, 0, 0));
        var before = Flat(person.Position);
        f.Steps(1);
        Assert.Equal(step, Vector3.Distance(before, Flat(person.Position)), 3);
        Assert.Equal(runs, spot.anm!.GetBool("Run"));
    }

    [Fact]
    public void Sent_to_a_bed_the_person_stops_short_of_it_sleeps_and_the_player_may_pick_up_the_next_at_once()
    {
        using var f = new Facility();
        var bed = f.Station("Bed1");
        f.Play("escort-next\nenter-station Bed1\n");
        Assert.False(f.Select.HasSelect());
        // The selection is already empty here, so the person has to be found by the bed they are
        // heading for. Single also makes sure that nobody else was sent there.
        var spot = Assert.Single(f.Scene.Roots.ToArray().SelectMany(r => r.GetComponentsInChildren<PeopleSelectTrigger>()), s => s.tarBad == bed);
        // The target is cleared on arrival, which makes null the sign that the walk is over.
        f.Until(() => spot.tarBad is null, 20);
        Assert.True(spot.anm!.GetBool("Sleep"));
        Assert.False(spot.anm.GetBool("Run"));
        Assert.Equal(1, bed.Seated);
        Assert.Null(spot.Owner.GetComponent<Waystation.Engine.Physics.Collider>());
    }
}

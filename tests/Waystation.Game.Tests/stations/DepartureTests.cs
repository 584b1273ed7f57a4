using Waystation.Engine.Ragdoll;
using Waystation.Game.Autoplay;
using Waystation.Game.Core.Util;
using Waystation.Game.People;

namespace Waystation.Game.Tests.Stations;

/// <summary>The end of a bed's service as a player sees it: the cover lifts, the two are tipped off and lie on the floor.</summary>
[Collection(GameCollection.Name)]
public class DepartureTests
{
    [Fact]
    public void The_guests_go_limp_before_they_are_tipped_off_then_lie_still_on_the_floor_beside_the_bed()
    {
        using var f = new Facility();
        f.Seat("Bed1");
        f.Seat("Bed1");
        var bed = f.Station("Bed1");
        var guests = new[] { bed.First!.Person.GetComponent<PeopleControl>()!, bed.Second!.Person.GetComponent<PeopleControl>()! };
        var audit = new PoseAudit(f.Scene);

        // The frame the departure starts in: both already shown limp (the cover's lift ran first), whichever fell due first.
        f.Until(() => bed.Sewage, 80);
        foreach (var g in guests)
        {
            Assert.Equal(1f, g.Ragdoll!.MappingWeight);
            Assert.Equal(0f, g.Ragdoll.MuscleWeight);
            Assert.True(g.Face!.invBody!.ActiveInHierarchy, "shown again");
        }
        // Tipped off, handed over, and about two seconds to settle.
        double handed = f.Until(() => guests.All(g => g.Owner.Parent == WaitDestroyGroup.ins!.Owner), 6);
        f.Seconds(2.5);
        audit.Look();
        var rest = guests.Select(g => g.Ragdoll!.PointPosition("Pelvis")).ToArray();
        f.Seconds(0.5);
        audit.Look();
        Assert.True(audit.Total == 0, string.Join("; ", audit.Findings));
        float floor = bed.Owner.Position.Y;
        var bedAt = bed.bedTrans!.Position;
        for (int i = 0; i < guests.Length; i++)
        {
            var r = guests[i].Ragdoll!;
            Assert.True(System.Numerics.Vector3.Distance(rest[i], r.PointPosition("Pelvis")) < 0.02f, "at rest");
            foreach (var point in RagdollController.BodyNames)
            {
                var p = r.PointPosition(point);
                Assert.InRange(p.Y, floor, floor + 0.45f);
                // Beside the bed, on its free floor to the right, not under it.
                Assert.True(p.X > bedAt.X + 1.4f, $"{point} at x {p.X - bedAt.X:0.00} from the bed");
            }
        }
        Assert.True(f.Scene.Time.Now - handed < 4);
    }

    [Fact]
    public void A_second_pair_from_the_same_bed_lies_beside_the_first_pair_not_on_it()
    {
        using var f = new Facility();
        var bed = f.Station("Bed1");
        var audit = new PoseAudit(f.Scene);
        var pelvises = new List<System.Numerics.Vector3>();
        for (int service = 0; service < 2; service++)
        {
            Assert.True(f.Waiting.Count >= 2, "two waiting to be seated");
            f.Seat("Bed1");
            f.Seat("Bed1");
            var guests = new[] { bed.First!.Person.GetComponent<PeopleControl>()!, bed.Second!.Person.GetComponent<PeopleControl>()! };
            f.Until(() => bed.Sewage, 80);
            f.Until(() => guests.All(g => g.Owner.Parent == WaitDestroyGroup.ins!.Owner), 6);
            f.Seconds(3);
            pelvises.AddRange(guests.Select(g => g.Ragdoll!.PointPosition("Pelvis")));
            bed.ClearSewage();
            f.Until(() => !bed.Sewage, 5);
        }
        audit.Look();
        f.Seconds(0.5);
        audit.Look();
        Assert.True(audit.Total == 0, string.Join("; ", audit.Findings));
        // Four bodies, four places: every two pelvises a body's width apart at least.
        for (int i = 0; i < pelvises.Count; i++)
            for (int k = i + 1; k < pelvises.Count; k++)
                Assert.True(System.Numerics.Vector3.Distance(pelvises[i], pelvises[k]) > 0.6f, $"bodies {i} and {k} lie {System.Numerics.Vector3.Distance(pelvises[i], pelvises[k]):0.00} apart");
    }
}

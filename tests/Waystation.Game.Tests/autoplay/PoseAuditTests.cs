using System.Numerics;
using Waystation.Engine.Scene;
using Waystation.Game.Autoplay;
using Waystation.Game.Core.Util;
using Waystation.Game.People;
using Waystation.Game.Tests.Stations;

namespace Waystation.Game.Tests.Autoplay;

/// <summary>The pose audit: it finds each kind of wrong body when one is planted, none in plain play, and none over autoplay.</summary>
[Collection(GameCollection.Name)]
public class PoseAuditTests
{
    // Each row puts one waiting guest (or the first guest lying in Bed1) into a pose a player would not believe.
    public static TheoryData<PoseFault> Planted => new()
    {
        PoseFault.Floating, PoseFault.UpsideDown, PoseFault.BelowFloor, PoseFault.OutsideMattress, PoseFault.InsideFrame, PoseFault.Restless,
        PoseFault.ThroughEachOther,
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_planted_wrong_pose_is_flagged_with_its_kind_and_the_same_moment_unplanted_is_not(PoseFault fault)
    {
        using var f = new Facility();
        var audit = new PoseAudit(f.Scene);
        SceneObject guest;
        if (fault == PoseFault.OutsideMattress)
        {
            f.Seat("Bed1");
            f.Seconds(2);
            guest = f.Station("Bed1").First!.Person;
        }
        else
        {
            guest = f.Waiting[0].Person;
        }
        // The moment as it is: nothing to find.
        audit.Look();
        f.Seconds(0.5);
        audit.Look();
        Assert.Equal(0, audit.Total);

        var bed = f.Station("Bed1").bedTrans!;
        switch (fault)
        {
            case PoseFault.Floating:
                guest.Position += new Vector3(0, 1.2f, 0);
                break;
            case PoseFault.UpsideDown:
                guest.Position += new Vector3(0, 2f, 0);
                guest.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
                break;
            case PoseFault.BelowFloor:
                guest.Position -= new Vector3(0, 0.4f, 0);
                break;
            case PoseFault.OutsideMattress:
                guest.Position += new Vector3(2.2f, 0, 0);
                break;
            case PoseFault.InsideFrame:
                guest.Position = new Vector3(bed.Position.X, guest.Position.Y, bed.Position.Z + 0.5f);
                break;
            case PoseFault.Restless:
                guest.SetParent(WaitDestroyGroup.ins!.Owner, keepWorld: true);
                break;
            case PoseFault.ThroughEachOther:
                // The next in the queue stands where the first one stands, a little aside: one knot of two bodies.
                f.Waiting[1].Person.Position = guest.Position + new Vector3(0.1f, 0, 0.05f);
                break;
        }
        for (int i = 0; i < 10; i++)
        {
            // A restless body keeps shifting on the floor long after it was handed over.
            if (fault == PoseFault.Restless) guest.Position += new Vector3(i % 2 == 0 ? 0.3f : -0.3f, 0, 0);
            f.Seconds(0.5);
            audit.Look();
        }
        Assert.True(audit.Count(fault) > 0, $"{fault} not flagged: {string.Join("; ", audit.Findings)}");
        Assert.All(audit.Findings, finding => Assert.Contains(guest.Name, finding.Person));
    }

    [Fact]
    public void Twenty_minutes_of_autoplay_on_two_seeds_show_no_body_a_player_would_not_believe()
    {
        foreach (int seed in new[] { 3, 11 })
        {
            using var dir = new TempDir();
            var audit = PoseAudit.Soak(TestAssets.Folder, seed, dir.Path, 20 * 60);
            Assert.True(audit.Looked > 10000, $"seed {seed}: only {audit.Looked} bodies looked at");
            Assert.True(audit.Total == 0, $"seed {seed}: " + string.Join("; ", audit.Findings.Take(10)));
        }
    }
}

/*
 * Checks what scene raycasts report: which collider is hit, at what distance and point, and with
 * which surface normal. Most tests start from TwoVolumes, which puts two trigger boxes in line on
 * the +Z axis, then change one condition and see whether the near box, the far box or nothing is
 * hit. The shape test builds its target from a text description through ShapeBuilder, and the
 * scanner test sets up a small scene with nested objects.
 */
using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Compares by distance, since hit points and normals carry rounding error.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>Two unit trigger volumes on the +Z axis, the near one at z = 5 and the far one at z = 10.</summary>
    private static (PhysicsScene F, SceneObject Near, SceneObject Far) TwoVolumes(bool farRegisteredFirst = false)
    {
        var f = new PhysicsScene();
        SceneObject near, far;
        // Registration order is varied so that a raycast returning the first collider it finds,
        // not the nearest, would fail.
        if (farRegisteredFirst)
        {
            far = f.Volume("Far", new Vector3(0, 0, 10));
            near = f.Volume("Near", new Vector3(0, 0, 5));
        }
        else
        {
            near = f.Volume("Near", new Vector3(0, 0, 5));
            far = f.Volume("Far", new Vector3(0, 0, 10));
        }
        return (f, near, far);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    // The scanner's direction: world forward times its reach, not a unit vector.
    [InlineData(false, 40f)]
    public void A_ray_through_two_volumes_reports_the_nearer_one(bool farRegisteredFirst, float directionLength)
    {
        var (f, near, _) = TwoVolumes(farRegisteredFirst);

        // The reach is in world units whatever the direction's length: with a direction of length
        // 40 the distance must still be 4.5, not a fraction of the ray.
        bool hit = f.Scene.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, directionLength), 40, out var h);

        Assert.True(hit);
        Assert.Same(near, h.Collider.Owner);
        // The near box has edge 1 and its centre at z = 5, so its front face is at 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, h.Distance, 4);
        Near(new Vector3(0, 0, 4.5f), h.Point);
        Near(new Vector3(0, 0, -1), h.Normal);
    }

    /// <summary>
    /// The ways the near volume can drop out of a raycast. In each case the far one must be hit
    /// instead, which shows that the ray goes on and does not just miss.
    /// </summary>
    public enum Skip
    {
        NearInactive,
        NearDisabled,
        NearRemoved,
        TriggersLeftOut,
        StartsInsideNear,
    }

    [Theory]
    [InlineData(Skip.NearInactive)]
    [InlineData(Skip.NearDisabled)]
    [InlineData(Skip.NearRemoved)]
    [InlineData(Skip.TriggersLeftOut)]
    [InlineData(Skip.StartsInsideNear)]
    public void A_ray_passes_colliders_that_do_not_report_and_the_one_it_starts_in(Skip skip)
    {
        var (f, near, far) = TwoVolumes();
        var origin = Vector3.Zero;
        bool includeTriggers = true;
        switch (skip)
        {
            case Skip.NearInactive: near.SetActive(false); break;
            case Skip.NearDisabled: near.GetComponent<Collider>()!.Enabled = false; break;
            case Skip.NearRemoved: near.RemoveComponent(near.GetComponent<Collider>()!); break;
            // Far is made solid first; otherwise leaving out triggers would drop both volumes and
            // the ray would hit nothing.
            case Skip.TriggersLeftOut:
                far.GetComponent<Collider>()!.isTrigger = false;
                includeTriggers = false;
                break;
            // The near box spans z = 4.5 to 5.5, so 5.2 is inside it.
            case Skip.StartsInsideNear: origin = new Vector3(0, 0, 5.2f); break;
        }

        Assert.True(f.Scene.Physics.Raycast(origin, Vector3.UnitZ, 40, out var h, includeTriggers));
        Assert.Same(far, h.Collider.Owner);
    }

    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.5f, true)]
    public void The_reach_limits_the_ray(float maxDistance, bool hits)
    {
        var (f, _, _) = TwoVolumes();
        // The limit is inclusive: a surface exactly at the reach, 4.5, is hit.
        Assert.Equal(hits, f.Scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, maxDistance, out _));
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first()
    {
        var (f, _, _) = TwoVolumes(farRegisteredFirst: true);
        // The list starts with a stale entry to show that RaycastAll replaces the contents and
        // does not append to them.
        var results = new List<RaycastHit> { default };

        int n = f.Scene.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 40, results);

        Assert.Equal(2, n);
        Assert.Equal(["Near", "Far"], results.Select(r => r.Collider.Owner.Name));
        Assert.Equal([4.5f, 9.5f], results.Select(r => MathF.Round(r.Distance, 4)));
    }

    /// <summary>
    /// Distances follow from each shape's surface. The box turned 45 degrees has its edge at 10 -
    /// 0.7071 = 9.2929, and a ray 0.2 to the side meets the slanted face 0.2 later, at 9.4929. For
    /// the last capsule the top cap's centre is at y = -0.3 + 0.5 = 0.2, so the ray at 0.5 passes
    /// 0.3 above it and enters √(0.25 - 0.09) = 0.4 before z = 10, at 9.6. The normal is (0, 0.3,
    /// -0.4) / 0.5.
    /// </summary>
    [Theory]
    [InlineData("sphere at=0,0,10", 0, 9.5f, 0, 0, -1)]
    [InlineData("sphere at=0,0,10 scale=2,2,2", 0, 9f, 0, 0, -1)]
    [InlineData("box at=0,0,10 rot=0,45,0", 0.2f, 9.4929f, 0.7071f, 0, -0.7071f)]
    [InlineData("box at=0,0,10 size=1,1,3", 0, 8.5f, 0, 0, -1)]
    [InlineData("capsule at=0,0,10", 0, 9.5f, 0, 0, -1)]
    [InlineData("capsule at=0,0,10 axis=Z", 0, 9f, 0, 0, -1)]
    // Above the straight part of an upright capsule the ray meets the top cap.
    [InlineData("capsule at=0,-0.3,10", 0.5f, 9.6f, 0, 0.6f, -0.8f)]
    public void A_ray_meets_each_shape_at_its_surface(string shape, float offset, float distance, float nx, float ny, float nz)
    {
        var f = new PhysicsScene();
        var o = f.Scene.CreateObject("Target");
        ShapeBuilder.Build(o, shape);
        // Offsets shift the ray along x for the box and along y for the capsule cap.
        var origin = shape.StartsWith("capsule", StringComparison.Ordinal) ? new Vector3(0, offset, 0) : new Vector3(offset, 0, 0);

        Assert.True(f.Scene.Physics.Raycast(origin, Vector3.UnitZ, 40, out var h));

        Assert.Equal(distance, h.Distance, 3);
        Near(new Vector3(nx, ny, nz), h.Normal);
        Near(origin + Vector3.UnitZ * distance, h.Point);
    }

    [Fact]
    public void A_scanner_inside_its_own_body_sees_the_person_ahead()
    {
        // The player's capsule surrounds the scanner; the person's hit volume stands on the track ahead.
        var f = new PhysicsScene();
        var player = f.Scene.CreateObject("Player");
        player.Tag = "Player";
        player.AddComponent<Body>();
        player.AddComponent<CapsuleCollider>();
        var scanner = f.Scene.CreateObject("Scanner", player);
        scanner.LocalPosition = new Vector3(0, 0.5f, 0);
        var person = f.Scene.CreateObject("Person");
        person.Position = new Vector3(2, 0, 20);
        person.AddComponent<Body>();
        person.AddComponent<CapsuleCollider>();
        var hitVolume = f.Scene.CreateObject("HitVolume", person);
        hitVolume.LocalPosition = new Vector3(0, 0.6f, 0);
        var box = hitVolume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1.5f, 2.5f, 1.5f);
        f.Steps(1);

        // Aimed a little to the right, as the drag moves the aim offset.
        var aim = new Vector3(4, 1, 0);
        // The ray starts inside the player's capsule, so that one is passed over. It reaches the
        // hit volume's front face, z = 19.25, at about x = 1.93, y = 0.98, within the box. The
        // person's own capsule begins only at z = 19.5, so the volume is nearer.
        bool hit = f.Scene.Physics.Raycast(scanner.Position, scanner.Forward * 40 + aim, 40, out var h);

        Assert.True(hit);
        Assert.Same(hitVolume, h.Collider.Owner);
    }

    /// <summary>
    /// Zero direction, zero reach, negative reach and a NaN component must each give a plain false,
    /// not an exception, although both volumes lie on the +Z axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 40f)]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, -5f)]
    [InlineData(float.NaN, 0f, 1f, 40f)]
    public void A_ray_without_a_direction_or_reach_hits_nothing(float dx, float dy, float dz, float maxDistance)
    {
        var (f, _, _) = TwoVolumes();
        Assert.False(f.Scene.Physics.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), maxDistance, out _));
    }
}

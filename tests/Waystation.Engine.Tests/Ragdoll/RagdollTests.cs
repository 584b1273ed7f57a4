using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Ragdoll;
using Waystation.Engine.Scene;
using Waystation.Engine.Tests.Animation;

namespace Waystation.Engine.Tests.Ragdoll;

public class RagdollTests
{
    private static (HeadlessHost Host, RagdollController Ragdoll, SceneObject Model) Spawn()
    {
        var host = new HeadlessHost();
        var model = host.Scene.Instantiate(TestBody.Build());
        model.LocalPosition = new Vector3(3, 0.5f, 2);
        host.RunFrames(2);
        return (host, model.GetChild(1).GetComponent<RagdollController>()!, model);
    }

    [Fact]
    public void Disabled_the_bodies_are_left_alone_and_the_simulation_starts_from_the_animated_pose()
    {
        var (host, ragdoll, model) = Spawn();
        var character = model.GetChild(2);
        var root = ragdoll.RootBody!;
        var before = root.Position;
        character.LocalPosition = new Vector3(0, 0, 1);
        host.RunFrames(3);
        Assert.Equal(before, root.Position);

        // The feet stand on the floor's margin, so a step lifts the body a little: near, not exact.
        // Shown not at all, so that the character keeps the animated pose the bodies are compared with.
        ragdoll.MappingWeight = 0;
        ragdoll.mode = SimulationMode.Active;
        host.RunFrame();
        Assert.True(Vector3.Distance(character.Find("Hips")!.Position, root.Position) < 0.15f);
        Assert.True(Vector3.Distance(character.Find("Hips/Torso/Head")!.TransformPoint(new Vector3(0, 0.2f, 0)), root.Find("Head")!.Position) < 0.15f);

        // Disabled again and moved on: the next start takes the new pose, not the old one.
        ragdoll.mode = SimulationMode.Disabled;
        host.RunFrames(2);
        character.LocalPosition = new Vector3(0, 0, 3);
        host.RunFrame();
        ragdoll.mode = SimulationMode.Active;
        host.RunFrame();
        Assert.True(Vector3.Distance(character.Find("Hips")!.Position, root.Position) < 0.15f);
    }

    [Fact]
    public void With_the_pin_gone_the_body_collapses_onto_the_floor_and_is_shown_there()
    {
        var (host, ragdoll, model) = Spawn();
        var head = model.Find("Character/Hips/Torso/Head")!;
        float floor = 0.51f; // the soles of the standing body
        ragdoll.mode = SimulationMode.Active;
        // As a struck-down person: the pin fades to 0 and the muscles to 0.2 over 2.5 s.
        for (float t = 0; t < 2.5f; t += 1f / 60)
        {
            ragdoll.PinWeight = 1 - t / 2.5f;
            ragdoll.MuscleWeight = 1 - 0.8f * t / 2.5f;
            host.RunFrame();
        }
        ragdoll.PinWeight = 0;
        host.RunSeconds(1.5);
        Assert.Equal(floor, ragdoll.Floor, 2);
        foreach (var n in RagdollController.BodyNames)
            Assert.InRange(ragdoll.PointPosition(n).Y, floor, floor + 0.45f);
        Assert.InRange(head.Position.Y, floor, floor + 0.5f); // the character shows the fallen pose
        var p = ragdoll.PointPosition("Pelvis");
        host.RunSeconds(1);
        Assert.True(Vector3.Distance(p, ragdoll.PointPosition("Pelvis")) < 0.05f, "it comes to rest");
    }

    [Fact]
    public void A_full_pin_holds_the_body_up_and_mapping_zero_shows_the_animation()
    {
        var (host, ragdoll, model) = Spawn();
        var hips = model.Find("Character/Hips")!;
        float standing = hips.Position.Y;
        ragdoll.mode = SimulationMode.Active;
        host.RunSeconds(1);
        Assert.True(ragdoll.PointPosition("Head").Y > standing + 0.5f);
        ragdoll.PinWeight = 0;
        ragdoll.MuscleWeight = 0.2f;
        ragdoll.MappingWeight = 0;
        host.RunSeconds(2);
        Assert.True(ragdoll.PointPosition("Head").Y < standing, "the simulated body fell");
        Assert.Equal(standing, hips.Position.Y, 3); // but the character still shows its animation
    }

    [Fact]
    public void A_body_moved_from_outside_takes_its_point_along()
    {
        var (host, ragdoll, _) = Spawn();
        ragdoll.mode = SimulationMode.Active;
        ragdoll.PinWeight = 0.2f;
        ragdoll.MuscleWeight = 0;
        host.RunFrames(5);
        var root = ragdoll.RootBody!;
        root.Position += new Vector3(0, 0, 2);
        var head = root.Find("Head")!;
        host.RunFrame();
        Assert.True(ragdoll.PointPosition("Pelvis").Z > 3.5f);
        Assert.True(Vector3.Distance(head.Position, ragdoll.PointPosition("Head")) < 1e-3f);
    }
}

using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Hosting;
using Waystation.Engine.Ragdoll;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;

namespace Waystation.Game.Tests.Content;

/// <summary>The ragdoll settings a bed uses, on a real model: lying down, then going limp.</summary>
public class RagdollAtBedTests
{
    [Theory]
    [InlineData("Man0")]
    [InlineData("Woman2")]
    public void A_guest_on_a_bed_with_low_pin_lies_limp_on_it(string model)
    {
        var host = new HeadlessHost();
        var loader = GameContent.CreateLoader(TestAssets.Folder, host.Scene);
        var person = host.Scene.CreateObject("Person");
        var m = host.Scene.Instantiate(loader.LoadTemplate(model), person);
        m.LocalPosition = new Vector3(0, -0.5f, 0);
        host.RunFrames(2);
        var ragdoll = m.GetChild(1).GetComponent<RagdollController>()!;
        var anm = m.GetChild(2).GetComponent<Animator>()!;

        // Arriving: sleep pose, the simulation starts unseen and the pin eases to 0.2 while the guest is lifted on.
        anm.SetBool("Sleep", true);
        ragdoll.Mode = SimulationMode.Active;
        ragdoll.MappingWeight = 0;
        for (int i = 0; i < 60; i++)
        {
            ragdoll.PinWeight = 1 - 0.8f * i / 59f;
            person.LocalPosition = new Vector3(0, 1.2f * i / 59f, 0);
            host.RunFrame();
        }
        // The treatment ends: shown limp.
        ragdoll.MappingWeight = 1;
        ragdoll.RootBody!.LocalPosition = Vector3.Zero;
        person.Position += new Vector3(0, 0.2f, 0);
        ragdoll.MuscleWeight = 0;
        ragdoll.PinWeight = 0.1f;
        host.RunSeconds(2);

        float bedTop = m.Position.Y;
        var head = m.Find("Character/Hips/Torso/Head")!.Position;
        var foot = ragdoll.PointPosition("FootL");
        Assert.InRange(head.Y, bedTop - 0.05f, bedTop + 0.6f);
        Assert.True(MathF.Abs(head.Y - foot.Y) < 0.45f, "lying along the bed, not standing");
        Assert.Equal(bedTop, ragdoll.Floor, 1); // the floor rose with the guest
    }
}

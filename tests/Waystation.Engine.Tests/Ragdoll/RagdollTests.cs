using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Hosting;
using Waystation.Engine.Physics;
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
    public void A_full_pin_holds_the_body_up_and_mapping_zero_shows_the_animation_and_holds_the_body()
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
        Assert.Equal(standing, hips.Position.Y, 3); // the character shows its animation
        Assert.True(ragdoll.PointPosition("Head").Y > standing + 0.5f, "a body nothing shows is not simulated");

        // Shown again, it starts from the animated pose at rest, and only then falls.
        ragdoll.MappingWeight = 1;
        host.RunFrame();
        Assert.True(ragdoll.PointPosition("Head").Y > standing + 0.5f);
        host.RunSeconds(2);
        Assert.True(ragdoll.PointPosition("Head").Y < standing, "the simulated body fell");
        Assert.True(hips.Position.Y < standing - 0.2f, "and the character shows the fall");
    }

    private static SceneObject AddSolid(HeadlessHost host, Vector3 centre, Vector3 size)
    {
        var o = host.Scene.CreateObject("Solid");
        o.Position = centre;
        o.AddComponent<Solid>().size = size;
        return o;
    }

    // A limp body let go over a solid comes to rest on the top, not on the floor under it; one that falls back
    // against a wall behind it stays on its side of the wall.
    [Theory]
    [InlineData("lies on a box under it")]
    [InlineData("is stopped by a wall")]
    public void A_limp_body_lies_on_the_solids_and_is_kept_out_of_them(string how)
    {
        var (host, ragdoll, model) = Spawn();
        var box = how == "lies on a box under it"
            ? AddSolid(host, model.Position + new Vector3(0, -0.4f, 0), new Vector3(3, 0.6f, 3)) // top 0.1 under the soles
            : AddSolid(host, model.Position + new Vector3(0, 0.5f, -0.7f), new Vector3(3, 3, 0.4f)); // a wall from z - 0.9 to - 0.5, into the floor
        var shape = box.GetComponent<Solid>()!.Shape;
        ragdoll.mode = SimulationMode.Active;
        // Over the box nothing but the box holds the body up.
        if (how == "lies on a box under it") ragdoll.floorHeight = -5;
        ragdoll.PinWeight = 0;
        ragdoll.MuscleWeight = 0;
        // A body slumped against a wall slides down it slowly before it sits still.
        host.RunSeconds(how == "lies on a box under it" ? 3 : 8);
        foreach (var n in RagdollController.BodyNames)
        {
            var p = ragdoll.PointPosition(n);
            Assert.True(shape.Depth(p) <= 0.01f, $"{n} inside the solid");
            if (how == "lies on a box under it") Assert.InRange(p.Y, shape.Max.Y, shape.Max.Y + 0.45f);
            else Assert.True(p.Z > shape.Max.Z - 0.01f, $"{n} through the wall");
        }
        var pelvis = ragdoll.PointPosition("Pelvis");
        host.RunSeconds(1);
        Assert.True(Vector3.Distance(pelvis, ragdoll.PointPosition("Pelvis")) < 0.02f, "it comes to rest");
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

    // Each case lies at rest long enough for the skips to take over, then changes one thing the skipped
    // work depends on; the twin works every step and pose out in full.
    public static TheoryData<string> Changes => new()
    {
        "mapping raised after lying at 0", "body moved while lying", "owner moved while lying",
        "character turned while lying", "struck down and shown", "shown, then hidden again", "struck down onto a solid that then moves",
        "struck down limp while the animation plays",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void What_is_shown_is_what_working_it_all_out_again_shows(string change)
    {
        var skipping = Spawn();
        var full = Spawn();
        full.Ragdoll.noSkips = true;
        foreach (var (_, r, model) in new[] { skipping, full })
        {
            // Lying as in a bed.
            if (!change.StartsWith("struck down", StringComparison.Ordinal)) model.Find("Character")!.GetComponent<Animator>()!.SetBool("Sleep", true);
            r.mode = SimulationMode.Active;
            r.MappingWeight = change.StartsWith("struck down", StringComparison.Ordinal) ? 1 : 0;
            r.PinWeight = 0.2f;
        }
        for (int frame = 0; frame < 400; frame++)
        {
            foreach (var (host, r, model) in new[] { skipping, full })
            {
                Change(change, frame, r, model);
                host.RunFrame();
            }
            AssertSamePlacement(skipping.Model, full.Model, $"{change}, frame {frame}");
        }
    }

    private static void Change(string change, int frame, RagdollController r, SceneObject model)
    {
        // The animation held still, so that the skips come into play.
        if (frame == 100) model.Find("Character")!.GetComponent<Animator>()!.Enabled = false;
        switch (change)
        {
            case "mapping raised after lying at 0" when frame == 200:
                r.MappingWeight = 1;
                break;
            case "body moved while lying" when frame == 200:
                r.RootBody!.Position += new Vector3(0, 0.3f, 0.5f);
                break;
            case "body moved while lying" when frame == 260:
                r.RootBody!.Find("HandL")!.Position += new Vector3(0.2f, 0, 0);
                break;
            case "owner moved while lying" when frame == 200:
                model.Position += new Vector3(1, 0.25f, 0);
                break;
            case "owner moved while lying" when frame == 260:
                r.Owner.LocalPosition += new Vector3(0, 0, 0.5f);
                break;
            case "character turned while lying" when frame == 200:
                model.Find("Character")!.LocalRotation = Quaternion.CreateFromYawPitchRoll(1f, 0, 0);
                break;
            case "struck down and shown":
                r.PinWeight = MathF.Max(0, 1 - frame / 150f);
                r.MuscleWeight = 1 - 0.8f * MathF.Min(1, frame / 150f);
                break;
            case "shown, then hidden again" when frame == 200:
                r.MappingWeight = 1;
                break;
            case "shown, then hidden again" when frame == 230:
                r.MappingWeight = 0;
                break;
            case "struck down limp while the animation plays":
                // Neither pinned nor held: the animated places go unread, while they change and the character turns.
                r.PinWeight = 0;
                r.MuscleWeight = 0;
                var animator = model.Find("Character")!.GetComponent<Animator>()!;
                if (frame == 101) animator.Enabled = true;
                // Half shown, so that what is shown follows the animated pose too.
                if (frame == 150) r.MappingWeight = 0.6f;
                // Shown through the character while it lies still, something else turns a part.
                if (frame == 180) model.Find("Character/Hips/Torso/Head")!.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0.4f, 0);
                if (frame == 200) animator.SetBool("Sleep", true);
                if (frame == 300) model.Find("Character")!.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
                if (frame == 380) r.mode = SimulationMode.Disabled;
                break;
            case "struck down onto a solid that then moves":
                if (frame == 0) AddSolidUnder(model);
                r.PinWeight = MathF.Max(0, 1 - frame / 150f);
                r.MuscleWeight = 0;
                if (frame == 300) model.Scene!.FindByName("Solid")!.Position += new Vector3(0, 0.1f, 0);
                break;
        }
    }

    // Each case lets a limp body come to rest on a solid, so that it sleeps, then changes one thing a sleeping
    // body does not look at but through its inputs; the twin works every step out in full.
    public static TheoryData<string> Wakes => new()
    {
        "the pin pulls again", "the muscles hold again", "gravity changes", "the floor is set higher", "the solid under it is raised",
        "the solid under it is resized", "a solid comes beside it", "the owner is turned", "a body is moved", "the mapping goes to 0 and back",
    };

    [Theory]
    [MemberData(nameof(Wakes))]
    public void A_body_at_rest_sleeps_and_wakes_to_what_working_it_all_out_shows(string wake)
    {
        var skipping = Spawn();
        var full = Spawn();
        full.Ragdoll.noSkips = true;
        foreach (var (_, r, model) in new[] { skipping, full })
        {
            AddSolidUnder(model);
            r.mode = SimulationMode.Active;
            r.MuscleWeight = 0;
        }
        // The pin lets go over the first hundred frames; the body creeps on for several hundred more by ever
        // smaller steps before one step gives back the very state it began from.
        int asleepAt = -1;
        for (int frame = 0; frame < 1500 && (asleepAt < 0 || frame < asleepAt + 200); frame++)
        {
            if (asleepAt < 0 && skipping.Ragdoll.Asleep) asleepAt = frame;
            foreach (var (host, r, model) in new[] { skipping, full })
            {
                r.PinWeight = MathF.Max(0, 1 - frame / 100f);
                if (asleepAt >= 0) Wake(wake, frame - asleepAt, r, model);
                host.RunFrame();
            }
            AssertSamePlacement(skipping.Model, full.Model, $"{wake}, frame {frame}");
            Assert.True(skipping.Ragdoll.PointPosition("Head") == full.Ragdoll.PointPosition("Head"), $"{wake}, frame {frame}: the points differ");
        }
        Assert.True(asleepAt >= 0, "the body at rest sleeps");
    }

    [Fact]
    public void A_body_creeping_by_less_than_the_settle_limit_sleeps_sooner_within_a_hair_of_where_it_would_rest()
    {
        var settling = Spawn();
        var exact = Spawn();
        var full = Spawn();
        settling.Ragdoll.settleBelow = 4e-6f;
        full.Ragdoll.noSkips = true;
        int settledAt = -1, restedAt = -1;
        for (int frame = 0; frame < 2000; frame++)
        {
            foreach (var (host, r, model) in new[] { settling, exact, full })
            {
                if (frame == 0)
                {
                    AddSolidUnder(model);
                    r.mode = SimulationMode.Active;
                    r.MuscleWeight = 0;
                }
                r.PinWeight = MathF.Max(0, 1 - frame / 100f);
                host.RunFrame();
            }
            if (settledAt < 0 && settling.Ragdoll.Asleep) settledAt = frame;
            if (restedAt < 0 && exact.Ragdoll.Asleep) restedAt = frame;
        }
        Assert.True(settledAt >= 0 && restedAt >= 0, "both come to rest");
        Assert.True(settledAt < restedAt, $"settled at frame {settledAt}, came to the very same state at {restedAt}");
        // Where it lies differs by far less than a screen shows (half a millimetre), and it lies still.
        foreach (var name in RagdollController.BodyNames)
        {
            float off = Vector3.Distance(settling.Ragdoll.PointPosition(name), full.Ragdoll.PointPosition(name));
            Assert.True(off < 5e-4f, $"{name} lies {off} m off, settled at frame {settledAt}");
        }
        Assert.True(settling.Ragdoll.Asleep);
    }

    private static void Wake(string wake, int frame, RagdollController r, SceneObject model)
    {
        // Asleep for a while first, so that the change reaches a body that sleeps.
        frame -= 20;
        if (frame < 0) return;
        var solid = model.Scene!.FindByName("Solid")!;
        switch (wake)
        {
            case "the pin pulls again":
                r.PinWeight = 0.3f;
                break;
            case "the muscles hold again" when frame == 0:
                r.MuscleWeight = 0.5f;
                break;
            case "gravity changes" when frame == 0:
                r.gravity = 20f;
                break;
            case "the floor is set higher" when frame == 0:
                r.floorHeight = solid.Position.Y + 0.5f;
                break;
            case "the solid under it is raised" when frame == 0:
                solid.Position += new Vector3(0, 0.15f, 0);
                break;
            case "the solid under it is resized" when frame == 0:
                solid.GetComponent<Solid>()!.size = new Vector3(4, 0.7f, 4);
                break;
            case "a solid comes beside it" when frame == 0:
                var wall = model.Scene!.CreateObject("Wall");
                wall.Position = r.PointPosition("HandL") + new Vector3(0.1f, 0, 0);
                wall.AddComponent<Solid>().size = new Vector3(0.3f, 1, 2);
                break;
            case "the owner is turned" when frame == 0:
                r.Owner.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0);
                break;
            case "a body is moved" when frame == 0:
                r.RootBody!.Find("FootR")!.Position += new Vector3(0, 0.3f, 0);
                break;
            case "the mapping goes to 0 and back" when frame is 0 or 40:
                r.MappingWeight = frame == 0 ? 0 : 1;
                break;
        }
    }

    private static void AddSolidUnder(SceneObject model)
    {
        var o = model.Scene!.CreateObject("Solid");
        o.Position = model.Position + new Vector3(0, -0.2f, 0);
        o.AddComponent<Solid>().size = new Vector3(4, 0.4f, 4);
    }

    private static void AssertSamePlacement(SceneObject a, SceneObject b, string where)
    {
        Assert.True(Bits(a.LocalPosition) == Bits(b.LocalPosition) && Bits(a.LocalRotation) == Bits(b.LocalRotation),
            $"{a.Name} differs: {where}");
        for (int i = 0; i < a.ChildCount; i++) AssertSamePlacement(a.GetChild(i), b.GetChild(i), where);
    }

    private static (int, int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z), 0);

    private static (int, int, int, int) Bits(Quaternion q) => (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}

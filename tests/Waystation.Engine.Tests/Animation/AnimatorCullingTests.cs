using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Hosting;
using Waystation.Engine.Ragdoll;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Animation;

/// <summary>
/// A body no camera sees leaves its parts as they are; whatever then looks at it (a camera, code reading a part,
/// a ragdoll starting from it) must find the pose a body posed every frame would have.
/// </summary>
public class AnimatorCullingTests
{
    private const string RigName = "CulledTestBody";

    /// <summary>Swings its arms and legs all the time and lies down on "Sleep", blending as a body rig does.</summary>
    private sealed class SwingingRig : IAnimatorRig
    {
        public IReadOnlyList<string> States { get; } = ["Idle", "Sleep"];
        public IReadOnlyList<string> Parts => TestBody.PartNames;
        public IReadOnlyList<string> Bools { get; } = ["Sleep"];
        public IReadOnlyList<string> Floats { get; } = [];
        public string? FrameBool => null;
        public string? FrameFloat => null;
        public float BoundingRadius => 2.5f;
        public int MotionOf(string state) => state == "Sleep" ? 1 : 0;
        public string Choose(Animator animator) => animator.GetBool("Sleep") ? "Sleep" : "Idle";

        public void Pose(Animator animator, float dt)
        {
            var wanted = animator.Wanted;
            wanted.Clear();
            float s = MathF.Sin(animator.Clock * 7f);
            animator.WantedLift = new Vector3(0, 0.03f * s, 0);
            wanted[3].X = 30f * s;
            wanted[5].X = -30f * s;
            wanted[7].X = -25f * s;
            wanted[9].X = 25f * s;
            if (animator.Motion == 1) wanted[0] = new Vector3(-90f, 105f, 0);
            animator.Blend(dt, 12f);
        }
    }

    // Far behind the camera, and in front of it.
    private static readonly Vector3 Unseen = new(0, 0, -40), Seen = new(0, 0, 6);

    private static (HeadlessHost Host, SceneObject Model, Animator Animator) Spawn(bool culling)
    {
        AnimatorRigs.Register(RigName, new SwingingRig());
        var host = new HeadlessHost();
        var cam = host.Scene.CreateObject("Camera");
        cam.Position = new Vector3(0, 1.5f, 0);
        cam.AddComponent(new Camera { isMain = true });
        var model = host.Scene.Instantiate(TestBody.Build(RigName));
        model.Position = Unseen;
        var animator = model.GetChild(2).GetComponent<Animator>()!;
        animator.noCulling = !culling;
        host.RunFrame();
        return (host, model, animator);
    }

    public static TheoryData<string> Looks => new()
    {
        "comes into view", "a part is read while unseen", "a ragdoll starts while unseen", "a ragdoll shows while unseen",
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_body_looked_at_after_it_was_unseen_has_the_pose_it_would_have_had_all_along(string look)
    {
        var culled = Spawn(culling: true);
        var posed = Spawn(culling: false);
        // The arm swings every frame a body is posed.
        var arm = culled.Model.Find("Character/Hips/Torso/ArmL")!;
        var still = arm.LocalRotation;
        for (int frame = 0; frame < 90; frame++)
        {
            foreach (var (host, _, animator) in new[] { culled, posed })
            {
                if (frame == 20) animator.SetBool("Sleep", true);
                host.RunFrame();
            }
        }
        // Unseen, and read by nothing: the parts were left alone.
        Assert.Equal(still, arm.LocalRotation);

        foreach (var (host, model, animator) in new[] { culled, posed })
        {
            var ragdoll = model.GetChild(1).GetComponent<RagdollController>()!;
            switch (look)
            {
                case "comes into view":
                    model.Position = Seen;
                    host.RunFrame();
                    break;
                case "a part is read while unseen":
                    _ = animator.Part("Hips");
                    break;
                case "a ragdoll starts while unseen":
                    ragdoll.mode = SimulationMode.Active;
                    ragdoll.MappingWeight = 0;
                    host.RunFrames(3);
                    break;
                case "a ragdoll shows while unseen":
                    ragdoll.mode = SimulationMode.Active;
                    host.RunFrames(30);
                    break;
            }
        }
        // The bodies the ragdoll took from the pose; then the parts, once asked for (unseen, they may lag).
        AssertSamePlacement(culled.Model.GetChild(1), posed.Model.GetChild(1), look);
        culled.Animator.EnsurePosed();
        AssertSamePlacement(culled.Model, posed.Model, look);
    }

    [Fact]
    public void A_body_comes_into_view_when_the_camera_turns_to_it()
    {
        var (host, model, animator) = Spawn(culling: true);
        var arm = model.Find("Character/Hips/Torso/ArmL")!;
        host.RunFrames(5);
        var still = arm.LocalRotation;
        host.RunFrames(5);
        Assert.Equal(still, arm.LocalRotation);
        host.Scene.FindByName("Camera")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        host.RunFrame();
        Assert.NotEqual(still, arm.LocalRotation);
        Assert.True(host.Scene.Views.AnySees(model.Position, 0.1f));
    }

    /// <summary>Turns its camera round after the frame's other work, the way a cut to another view does.</summary>
    private sealed class CutAround : Behaviour
    {
        public bool Armed;

        protected override void OnAfterFrame()
        {
            if (!Armed) return;
            Armed = false;
            Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
    }

    // The body was unseen when it posed; the camera then cut round to it in the same frame. The frame the window
    // draws next must show it posed, not as it was left frames ago.
    [Fact]
    public void A_camera_that_cuts_to_an_unseen_body_late_in_the_frame_shows_it_posed()
    {
        var culled = Spawn(culling: true);
        var posed = Spawn(culling: false);
        var cuts = new List<CutAround>();
        foreach (var (host, _, _) in new[] { culled, posed })
        {
            cuts.Add(host.Scene.FindByName("Camera")!.AddComponent(new CutAround()));
            host.RunFrames(30);
        }
        var arm = culled.Model.Find("Character/Hips/Torso/ArmL")!;
        var still = arm.LocalRotation;
        foreach (var cut in cuts) cut.Armed = true;
        culled.Host.RunFrame();
        posed.Host.RunFrame();
        Assert.NotEqual(still, arm.LocalRotation);
        AssertSamePlacement(culled.Model, posed.Model, "after the cut");
    }

    [Theory]
    [InlineData(0f, 1.5f, 6f, 0.1f, true)]
    [InlineData(0f, 1.5f, -6f, 0.1f, false)]
    [InlineData(0f, 1.5f, -1f, 1.5f, true)]
    [InlineData(30f, 1.5f, 6f, 0.5f, false)]
    [InlineData(30f, 1.5f, 6f, 30f, true)]
    [InlineData(0f, 1.5f, 800f, 1f, false)]
    public void A_sphere_is_seen_when_some_part_of_it_is_inside_the_view(float x, float y, float z, float radius, bool seen)
    {
        var host = new HeadlessHost();
        var cam = host.Scene.CreateObject("Camera");
        cam.Position = new Vector3(0, 1.5f, 0);
        cam.AddComponent(new Camera { isMain = true });
        host.RunFrame();
        Assert.Equal(seen, host.Scene.Views.AnySees(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Without_a_camera_everything_counts_as_seen()
    {
        var host = new HeadlessHost();
        host.RunFrame();
        Assert.True(host.Scene.Views.AnySees(new Vector3(0, 0, -1000), 0.1f));
    }

    private static void AssertSamePlacement(SceneObject a, SceneObject b, string where)
    {
        Assert.True(Bits(a.LocalPosition) == Bits(b.LocalPosition) && Bits(a.LocalRotation) == Bits(b.LocalRotation),
            $"{a.Name} differs: {where}");
        for (int i = 0; i < a.ChildCount; i++) AssertSamePlacement(a.GetChild(i), b.GetChild(i), where);
    }

    private static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    private static (int, int, int, int) Bits(Quaternion q) => (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}

using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Ragdoll;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Animation;

/// <summary>
/// A bare body as the character models lay it out: child 1 the ragdoll, child 2 the animated character. The game's
/// tests build the same body for their own rigs (the file is linked into them).
/// </summary>
public static class TestBody
{
    public const string RigName = "TestBody";

    /// <summary>The parts of the body, hips first (the part the lift raises).</summary>
    public static readonly string[] PartNames = ["Hips", "Torso", "Head", "ArmL", "ForearmL", "ArmR", "ForearmR", "LegL", "ShinL", "LegR", "ShinR"];

    /// <summary>Stands, or lies on its back while "Sleep" is on, blending there as a body rig does.</summary>
    private sealed class LyingRig : IAnimatorRig
    {
        public IReadOnlyList<string> States { get; } = ["Idle", "Sleep"];
        public IReadOnlyList<string> Parts => PartNames;
        public IReadOnlyList<string> Bools { get; } = ["Sleep"];
        public IReadOnlyList<string> Floats { get; } = [];
        public string? FrameBool => null;
        public string? FrameFloat => null;
        public int MotionOf(string state) => state == "Sleep" ? 1 : 0;
        public string Choose(Animator animator) => animator.GetBool("Sleep") ? "Sleep" : "Idle";

        public void Pose(Animator animator, float dt)
        {
            var wanted = animator.Wanted;
            wanted.Clear();
            animator.WantedLift = Vector3.Zero;
            if (animator.Motion == 1)
            {
                wanted[0] = new Vector3(-90f, 105f, 0);
                animator.WantedLift = new Vector3(0.82f, -0.11f - animator.RestPosition(0).Y, -0.22f);
            }
            animator.Blend(dt, 3f);
        }
    }

    /// <summary>The body, driven by <paramref name="rig"/>, or by a small rig of its own that lies down on "Sleep".</summary>
    public static SceneObject Build(string? rig = null)
    {
        if (rig is null) AnimatorRigs.Register(RigName, new LyingRig());
        var root = new SceneObject("Model");
        new SceneObject("Shadow").SetParent(root, false);
        var ragdoll = new SceneObject("Ragdoll");
        ragdoll.SetParent(root, false);
        var pelvis = new SceneObject("Pelvis");
        pelvis.SetParent(ragdoll, false);
        foreach (var n in RagdollController.BodyNames.Skip(1)) new SceneObject(n).SetParent(pelvis, false);
        var character = new SceneObject("Character");
        character.SetParent(root, false);
        character.AddComponent(new Animator { rig = rig ?? RigName });
        ragdoll.AddComponent(new RagdollController { target = character });

        SceneObject Part(string name, SceneObject parent, Vector3 at)
        {
            var p = new SceneObject(name);
            p.SetParent(parent, false);
            p.LocalPosition = at;
            return p;
        }
        var hips = Part("Hips", character, new(0, 0.9f, 0));
        var torso = Part("Torso", hips, new(0, 0.05f, 0));
        Part("Head", torso, new(0, 0.55f, 0));
        foreach (var (side, x) in new[] { ("L", -0.25f), ("R", 0.25f) })
        {
            var arm = Part("Arm" + side, torso, new(x, 0.48f, 0));
            Part("Forearm" + side, arm, new(0, -0.3f, 0));
            var leg = Part("Leg" + side, hips, new(x * 0.4f, -0.05f, 0));
            Part("Shin" + side, leg, new(0, -0.42f, 0));
        }
        return root;
    }
}

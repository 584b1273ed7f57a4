using Waystation.Engine.Animation;
using Waystation.Engine.Hosting;

namespace Waystation.Engine.Tests.Animation;

public class AnimatorParameterTests
{
    private sealed class ParameterRig(string[] bools, string[] floats) : IAnimatorRig
    {
        public IReadOnlyList<string> States { get; } = ["Idle"];
        public IReadOnlyList<string> Parts { get; } = [];
        public IReadOnlyList<string> Bools => bools;
        public IReadOnlyList<string> Floats => floats;
        public string? FrameBool => bools.Length > 0 ? bools[0] : null;
        public string? FrameFloat => floats.Length > 0 ? floats[0] : null;
        public int MotionOf(string state) => 0;
        public string Choose(Animator animator) => "Idle";
        public void Pose(Animator animator, float dt) { }
    }

    private static void Register()
    {
        AnimatorRigs.Register("ParamsA", new ParameterRig(["Walk", "Sleep"], ["Speed"]));
        AnimatorRigs.Register("ParamsB", new ParameterRig(["Sleep", "Wave"], ["Speed", "Lean"]));
    }

    [Fact]
    public void Copies_of_one_template_keep_parameters_of_their_own()
    {
        // The names live with the rig and are shared by every copy; the values must not be.
        Register();
        var host = new HeadlessHost();
        var template = new Waystation.Engine.Scene.SceneObject("Prop");
        template.AddComponent(new Animator { rig = "ParamsA" });
        var a = host.Scene.Instantiate(template).GetComponent<Animator>()!;
        var b = host.Scene.Instantiate(template).GetComponent<Animator>()!;
        host.RunFrame();
        a.SetBool("Walk", true);
        a.SetFloat("Speed", 2.5f);
        a.SetBool("Unknown", true);
        Assert.True(a.GetBool("Walk"));
        Assert.True(a.FrameBool);
        Assert.Equal(2.5f, a.FrameFloat);
        Assert.False(b.GetBool("Walk"));
        Assert.Equal(0f, b.GetFloat("Speed"));
        Assert.False(b.GetBool("Unknown"));
        Assert.False(b.HasParameter("Unknown"));
        Assert.True(a.HasParameter("Unknown"));
        Assert.False(b.FrameBool);
    }

    [Theory]
    // name, set on rig A as a bool (else a float), value, what it reads on rig B
    [InlineData("Sleep", true, 1f, 1f)]     // both rigs know it: the value stays
    [InlineData("Walk", true, 1f, 1f)]      // only the old rig knew it: kept aside, still read
    [InlineData("Wave", true, 1f, 1f)]      // set by hand before the new rig knew it: taken up
    [InlineData("Speed", false, 3f, 3f)]
    [InlineData("Lean", false, -2f, -2f)]
    [InlineData("Lean", false, 0f, 0f)]
    public void A_change_of_rig_keeps_what_was_set(string name, bool isBool, float value, float expected)
    {
        Register();
        var host = new HeadlessHost();
        var animator = host.Scene.CreateObject("Prop").AddComponent(new Animator { rig = "ParamsA" });
        host.RunFrame();
        if (isBool) animator.SetBool(name, value != 0);
        else animator.SetFloat(name, value);
        animator.rig = "ParamsB";
        host.RunFrame();
        Assert.Same(AnimatorRigs.TryFind("ParamsB", out var b) ? b : null, animator.Rig);
        Assert.Equal(expected, isBool ? (animator.GetBool(name) ? 1f : 0f) : animator.GetFloat(name));
        Assert.True(animator.HasParameter(name));
        // The new rig's own names are there from the start.
        Assert.True(animator.HasParameter("Wave") && animator.HasParameter("Lean"));
    }
}

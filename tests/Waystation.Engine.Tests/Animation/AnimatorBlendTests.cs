/*
 * Checks that the animator's shortcut of skipping an already settled pose can't be seen from
 * outside. One test lets a body lie down, compares its hips with the exact goal and then watches
 * that they stay untouched. The other runs two identical bodies in hosts of their own, one
 * skipping and one with noSkips set. Change disturbs both at the same frame, and
 * AssertSamePlacement compares the whole trees after every frame, so the first difference is
 * reported with its frame.
 */
using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Hosting;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Animation;

public class AnimatorBlendTests
{
    [Fact]
    public void A_body_that_lies_down_lands_on_the_lying_pose_and_is_then_left_alone()
    {
        var host = new HeadlessHost();
        var model = host.Scene.Instantiate(TestBody.Build());
        host.RunFrames(2);
        var character = model.GetChild(2);
        var hips = character.Find("Hips")!;
        // Read before "Sleep" is set, because the expected lying rotation is this rest rotation
        // multiplied by the rig's wanted angles.
        var rest = hips.LocalRotation;
        character.GetComponent<Animator>()!.SetBool("Sleep", true);
        // At 3 per second the blend is within a thousandth of a degree of its goal after about five seconds.
        host.RunFrames(60 * 8);
        Assert.Equal(Quaternion.Normalize(rest * FastTrig.Euler(new Vector3(-90f, 105f, 0))), hips.LocalRotation);
        // Comparing the rotation again would also pass if the same value were rewritten every
        // frame, so the stamp is compared instead.
        long stamp = hips.WorldStamp;
        host.RunFrames(30);
        Assert.Equal(stamp, hips.WorldStamp);
    }

    // Each case lets the pose settle (standing, then lying), then changes what the settled blend is skipped over;
    // the twin blends every frame in full.
    public static TheoryData<string> SettledChanges => new()
    {
        "lies down and gets up again", "a part is turned by something else while settled", "a part is turned back to the pose while settled",
        "the lift is moved by something else while settled", "shown after being left to something else",
    };

    [Theory]
    [MemberData(nameof(SettledChanges))]
    public void A_settled_pose_skipped_over_shows_what_blending_it_every_frame_shows(string change)
    {
        var skipping = Spawn(skips: true);
        var full = Spawn(skips: false);
        for (int frame = 0; frame < 900; frame++)
        {
            // Both bodies get the change and run the frame before anything is compared, which
            // keeps them in step.
            foreach (var (host, model, animator) in new[] { skipping, full })
            {
                Change(change, frame, model, animator);
                host.RunFrame();
            }
            Assert.True(skipping.Animator.PoseVersion == full.Animator.PoseVersion, $"pose version, frame {frame}");
            AssertSamePlacement(skipping.Model, full.Model, $"{change}, frame {frame}");
        }
    }

    private static (HeadlessHost Host, SceneObject Model, Animator Animator) Spawn(bool skips)
    {
        var host = new HeadlessHost();
        var model = host.Scene.Instantiate(TestBody.Build());
        var animator = model.GetChild(2).GetComponent<Animator>()!;
        animator.noSkips = !skips;
        host.RunFrames(2);
        return (host, model, animator);
    }

    /// <summary>
    /// Runs before the frame it is given. The case strings must match SettledChanges exactly: a
    /// name that fits no case only lies down at frame 100, and its disturbance goes untested.
    /// </summary>
    private static void Change(string change, int frame, SceneObject model, Animator animator)
    {
        // Standing still from the start; lying down at frame 100, settled on the lying pose well before frame 700.
        if (frame == 100) animator.SetBool("Sleep", true);
        var arm = model.Find("Character/Hips/Torso/ArmL")!;
        var hips = model.Find("Character/Hips")!;
        switch (change)
        {
            case "lies down and gets up again" when frame == 700:
                animator.SetBool("Sleep", false);
                break;
            // Once while standing (50) and once while lying (750), so both settled poses are
            // disturbed.
            case "a part is turned by something else while settled" when frame is 50 or 750:
                arm.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0);
                break;
            case "a part is turned back to the pose while settled" when frame == 750:
                // Turned and put back within the same frame: the part shows the pose, and nothing need be done.
                var was = arm.LocalRotation;
                arm.LocalRotation = Quaternion.Identity;
                arm.LocalRotation = was;
                break;
            case "the lift is moved by something else while settled" when frame is 60 or 760:
                hips.LocalPosition += new Vector3(0, 0.2f, 0);
                break;
            // Asks again on each of the 60 frames from 720 to 779. The arm is turned at multiples
            // of 7 (721, 728, up to 777), by a different angle each time, leaving 120 frames to
            // compare once the animator has the parts back.
            case "shown after being left to something else" when frame is >= 720 and < 780:
                animator.LeavePartsNextFrame();
                if (frame % 7 == 0) arm.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0.1f * frame, 0);
                break;
        }
    }

    private static void AssertSamePlacement(SceneObject a, SceneObject b, string where)
    {
        // Compares bits with no tolerance, so even a last-digit drift from a skipped blend fails.
        Assert.True(BitEquality.SameBits(a.LocalPosition, b.LocalPosition) && BitEquality.SameBits(a.LocalRotation, b.LocalRotation), $"{a.Name} differs: {where}");
        for (int i = 0; i < a.ChildCount; i++) AssertSamePlacement(a.GetChild(i), b.GetChild(i), where);
    }
}

using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Hosting;
using Waystation.Engine.Mathematics;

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
        var rest = hips.LocalRotation;
        character.GetComponent<Animator>()!.SetBool("Sleep", true);
        // At 3 per second the blend is within a thousandth of a degree of its goal after about five seconds.
        host.RunFrames(60 * 8);
        Assert.Equal(Quaternion.Normalize(rest * FastTrig.Euler(new Vector3(-90f, 105f, 0))), hips.LocalRotation);
        long stamp = hips.WorldStamp;
        host.RunFrames(30);
        Assert.Equal(stamp, hips.WorldStamp);
    }
}

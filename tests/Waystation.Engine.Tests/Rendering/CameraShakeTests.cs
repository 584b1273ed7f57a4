/*
 * Checks that a camera kick shows up in the projected picture, dies away, and leaves the camera
 * object's position and rotation as they were. Both tests start from one tilted scene with a main
 * camera, kick through the scene, and then run frames by hand on the headless host. The shake is
 * measured by projecting one fixed world point before, during and after it.
 */
using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Rendering;

namespace Waystation.Engine.Tests.Rendering;

public class CameraShakeTests
{
    private static (HeadlessHost Host, Camera Camera) Scene()
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("Main");
        o.Position = new Vector3(-1.45f, 7.5f, -8);
        o.EulerAngles = new Vector3(40, 10, 0);
        var cam = o.AddComponent(new Camera { isMain = true });
        host.RunFrame();
        return (host, cam);
    }

    [Fact]
    public void A_kick_moves_the_picture_for_a_moment_and_leaves_the_pose_and_the_projection_as_they_were()
    {
        var (host, cam) = Scene();
        var pose = (cam.Owner.Position, cam.Owner.Rotation);
        var target = cam.Owner.Position + cam.Owner.Forward * 10 + new Vector3(1, 0, 0);
        var before = cam.WorldToScreenPoint(target);

        CameraShake.Kick(host.Scene, 1f, 0.3f, new Color(1, 1, 1, 0.5f), 0.2f);
        var moved = false;
        for (int i = 0; i < 6; i++)
        {
            host.RunFrame();
            // Any single frame may catch the shake near its rest position, so one frame in six
            // with a shift above a pixel is enough.
            moved |= Vector3.Distance(before, cam.WorldToScreenPoint(target)) > 1f;
            Assert.Equal(pose, (cam.Owner.Position, cam.Owner.Rotation));
        }
        Assert.True(moved, "the picture never moved");
        Assert.True(cam.FlashColor.A > 0, "no flash");

        host.RunSeconds(0.5);
        Assert.Equal(Vector2.Zero, cam.Jolt);
        Assert.Equal(0f, cam.FlashColor.A);
        // This is exact equality on purpose: a jolt that ended near zero instead of at zero would
        // leave the picture shifted for good.
        Assert.Equal(before, cam.WorldToScreenPoint(target));
        Assert.Equal(pose, (cam.Owner.Position, cam.Owner.Rotation));
    }

    [Fact]
    public void A_second_kick_reuses_the_helper_and_a_scene_without_a_camera_is_left_alone()
    {
        var (host, cam) = Scene();
        CameraShake.Kick(host.Scene, 1f, 0.3f);
        CameraShake.Kick(host.Scene, 0.5f, 0.2f);
        Assert.Single(cam.Owner.Components.OfType<CameraShake>());

        var empty = new HeadlessHost();
        CameraShake.Kick(empty.Scene, 1f, 0.3f);
        empty.RunFrame();
    }
}

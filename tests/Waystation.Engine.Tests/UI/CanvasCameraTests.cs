/*
 * Guards against a feedback loop: the camera is a child of the canvas that is placed in front of
 * it, so a wrong order of placement would make the pair move each other a little further every
 * frame. Positions are recorded once settled and compared again after 30 more frames, with and
 * without a lens shift.
 */
using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Rendering;
using Waystation.Engine.UI;

namespace Waystation.Engine.Tests.UI;

public class CanvasCameraTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.17f)]
    public void A_camera_inside_its_own_canvas_is_placed_before_the_canvas_and_nothing_drifts(float shift)
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.LocalPosition = new Vector3(0, 500, 0);
        canvasObj.AddComponent<RectTransform>();
        var camObj = scene.CreateObject("UICamera", canvasObj);
        camObj.LocalPosition = new Vector3(3, -7, -42); // any designer placement
        var cam = camObj.AddComponent(new Camera { lensShift = new Vector2(0, shift) });
        var canvas = canvasObj.AddComponent(new Canvas { renderMode = CanvasRenderMode.ScreenSpaceCamera, worldCamera = cam, planeDistance = 10 });
        // Lets the layout replace the designer placement before the positions are recorded.
        host.RunFrames(3);
        var canvasAt = canvasObj.Position;
        var camAt = camObj.Position;
        host.RunFrames(30);
        Assert.Equal(canvasAt, canvasObj.Position);
        Assert.True(Vector3.Distance(camAt, camObj.Position) < 1e-3f);
        // Straight in front of the canvas; a shifted lens looks at it from below its axis.
        if (shift == 0) Assert.Equal(new Vector3(0, 500, -10), camObj.Position);
        else Assert.True(camObj.Position.Y < 500 && camObj.Position.Z == -10, $"camera at {camObj.Position}");
        // The canvas centre is in the middle of the screen.
        var centre = canvas.WorldToScreen(canvasObj.Position);
        // Half of a 540 x 960 screen; the shifted case must land here too, since the camera moves
        // to make up for its lens.
        Assert.True(Vector2.Distance(new Vector2(270, 480), centre) < 0.5f, $"centre at {centre}");
    }
}

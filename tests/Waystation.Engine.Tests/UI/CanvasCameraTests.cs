using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Rendering;
using Waystation.Engine.UI;

namespace Waystation.Engine.Tests.UI;

public class CanvasCameraTests
{
    [Fact]
    public void A_camera_inside_its_own_canvas_is_placed_before_the_canvas_and_nothing_drifts()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.LocalPosition = new Vector3(0, 500, 0);
        canvasObj.AddComponent<RectTransform>();
        var camObj = scene.CreateObject("UICamera", canvasObj);
        camObj.LocalPosition = new Vector3(3, -7, -42); // any designer placement
        var cam = camObj.AddComponent<Camera>();
        var canvas = canvasObj.AddComponent(new Canvas { renderMode = CanvasRenderMode.ScreenSpaceCamera, worldCamera = cam, planeDistance = 10 });
        host.RunFrames(3);
        var canvasAt = canvasObj.Position;
        var camAt = camObj.Position;
        host.RunFrames(30);
        Assert.Equal(canvasAt, canvasObj.Position);
        Assert.True(Vector3.Distance(camAt, camObj.Position) < 1e-3f);
        Assert.Equal(new Vector3(0, 500, -10), camObj.Position);
        // The canvas centre is in the middle of the screen.
        var centre = canvas.WorldToScreen(canvasObj.Position);
        Assert.True(Vector2.Distance(new Vector2(270, 480), centre) < 0.5f, $"centre at {centre}");
    }
}

using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Hosting;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Core.Boot;
using Waystation.Game.Player;

namespace Waystation.Bench;

/// <summary>
/// The joystick and walking in a headless scene: a camera canvas with the joystick and one button, and
/// the player character on a bounded floor. The finger circles the screen in presses of two seconds,
/// so every frame runs the interface test, the knob placement and the walk step, and each release starts
/// a slow-down. Reports the cost of a whole frame and what it allocates once warm.
/// </summary>
internal static class PlayerBench
{
    private const int CycleFrames = 120;

    public static void Run()
    {
        var (host, player) = Build();
        int frame = 0;
        void Step()
        {
            Drive(host, frame++);
            host.RunFrame();
        }
        Micro.WarmUp(() =>
        {
            for (int i = 0; i < CycleFrames; i++) Step();
        });
        Figures.Print("player-frame-ns", Figures.MedianNanoseconds(21, CycleFrames, Step), "ns");
        long bytes = Figures.AllocatedBytes(() =>
        {
            for (int i = 0; i < 50 * CycleFrames; i++) Step();
        });
        Figures.Print("player-alloc-bytes-per-frame", (double)bytes / (50 * CycleFrames), "bytes");
        if (player.Position == Vector3.Zero) throw new InvalidOperationException("the character never walked");
    }

    private static void Drive(HeadlessHost host, int frame)
    {
        int t = frame % CycleFrames;
        var centre = new Vector2(host.Scene.ScreenWidth, host.Scene.ScreenHeight) * 0.5f;
        float angle = frame * 0.05f;
        var finger = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 120f;
        if (t == 0) host.Input.Press(centre);
        else if (t == CycleFrames - 1) host.Input.Release();
        else host.Input.MoveTo(finger);
    }

    private static (HeadlessHost Host, SceneObject Player) Build()
    {
        GameStatics.ResetAll();
        var host = new HeadlessHost(seed: 1);
        var scene = host.Scene;

        var hud = scene.CreateObject("HUD");
        var canvas = scene.CreateObject("Canvas", hud);
        canvas.AddComponent<RectTransform>();
        var cameraObj = scene.CreateObject("UICamera", canvas);
        cameraObj.LocalPosition = new Vector3(0, 0, -100);
        var uiCamera = cameraObj.AddComponent<Camera>();
        canvas.AddComponent(new Canvas { renderMode = CanvasRenderMode.ScreenSpaceCamera, worldCamera = uiCamera, planeDistance = 100 });
        var button = scene.CreateObject("Button", canvas);
        button.AddComponent(new RectTransform { anchoredPosition = new Vector2(0, -400), sizeDelta = new Vector2(200, 80) });
        button.AddComponent<Image>();
        button.AddComponent<Button>();

        var joystick = scene.CreateObject("Joystick", canvas);
        joystick.AddComponent(new RectTransform { sizeDelta = Vector2.Zero });
        foreach (var name in new[] { "Base", "Knob" })
        {
            var circle = scene.CreateObject(name, joystick);
            circle.AddComponent<RectTransform>();
            circle.SetActive(false);
        }
        var rocker = joystick.AddComponent<UI_Rocker>();
        rocker.Init();
        rocker.ChangeSprite(true);

        var floor = scene.CreateObject("Floor");
        floor.AddComponent(new WalkBounds { size = new Vector2(8, 8) });

        var player = scene.CreateObject("PlayerRoot");
        player.Tag = "Player";
        scene.CreateObject("Body", player).AddComponent<Animator>();
        player.AddComponent<PlayerMove>();
        return (host, player);
    }
}

using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Physics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Engine.UI;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Hud;
using Waystation.Game.Core.Util;
using Waystation.Game.Player;

namespace Waystation.Game.Tests;

/// <summary>Game tests share the game's static slots, so they never run in parallel with each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "game";
}

/// <summary>Templates by name, built in code by the test.</summary>
public sealed class TemplateTable : ITemplateSource
{
    public Dictionary<string, SceneObject> Templates { get; } = new(StringComparer.Ordinal);

    public SceneObject? FindTemplate(string name) => Templates.GetValueOrDefault(name);
}

/// <summary>
/// A small boot scene built in code: the root, a HUD (canvas, interface camera, coin icon and label,
/// level label, joystick, the closed shop panel), the level manager and the template holder, with a
/// "Level1" template holding a floor with its walking bounds, a destroy group and the objects a test adds
/// to it before start-up (<c>buildLevel</c>, or <c>build</c> where the addition needs the boot scene, as a
/// shop spot does).
/// </summary>
public sealed partial class TestGame
{
    public TestGame(int seed = 0, PreferenceStore? prefs = null, DataFolder? data = null, Action<SceneObject>? buildLevel = null,
        Action<TestGame, SceneObject>? build = null, float frameSeconds = HeadlessHost.DefaultFrame)
    {
        GameStatics.ResetAll();
        Host = new HeadlessHost(seed, frameSeconds, prefs, data: data);
        Host.Scene.Services.Set<ITemplateSource>(Templates);

        var camera = new SceneObject("MainCamera");
        camera.LocalPosition = new Vector3(0, 8, -8);
        camera.LocalEulerAngles = new Vector3(40, 0, 0);
        camera.AddComponent(new Camera { isMain = true });

        Hud = new SceneObject("HUD");
        ui = new UI_Manager();
        Hud.AddComponent(ui);
        var canvasObj = Child(Hud, "Canvas");
        canvasObj.AddComponent<RectTransform>();
        // As the boot scene has it: the interface's camera looks straight through the middle of the screen.
        var uiCamera = Child(canvasObj, "UICamera").AddComponent(new Camera { lensShift = Vector2.Zero, minHorizontalFieldOfView = 0 });
        canvasObj.AddComponent(new Canvas { renderMode = CanvasRenderMode.ScreenSpaceCamera, worldCamera = uiCamera });
        var coinBar = Child(canvasObj, "CoinBar");
        coinBar.AddComponent(new RectTransform { anchorMin = new Vector2(0, 1), anchorMax = new Vector2(0, 1), anchoredPosition = new Vector2(80, -40) });
        CoinIcon = Child(coinBar, "CoinIcon");
        CoinIcon.AddComponent(new RectTransform { sizeDelta = new Vector2(48, 48) });
        CoinIcon.AddComponent<Image>();
        var coinLabel = Child(coinBar, "CoinText");
        coinLabel.AddComponent(new RectTransform { anchoredPosition = new Vector2(60, 0), sizeDelta = new Vector2(120, 48) });
        ui.coinText = coinLabel.AddComponent<Text>();
        var levelLabel = Child(canvasObj, "LevelText");
        levelLabel.AddComponent(new RectTransform { anchorMin = new Vector2(0.5f, 1), anchorMax = new Vector2(0.5f, 1), anchoredPosition = new Vector2(0, -40) });
        ui.levelText = levelLabel.AddComponent<Text>();
        ui.coinTarTrans = CoinIcon;
        Rocker = BuildJoystick(canvasObj);
        ui.UI_Control = Rocker;
        Shop = ShopFixture.Build(canvasObj);

        var level1 = new SceneObject("Level1");
        var floor = new SceneObject("Floor");
        floor.SetParent(level1, keepWorld: false);
        floor.AddComponent(new MeshRenderer { mesh = PrimitiveMesh.Plane, size = new Vector3(20, 1, 20) });
        floor.AddComponent(new WalkBounds { size = new Vector2(FloorWalkSize, FloorWalkSize) });
        var group = new SceneObject("WaitDestroy");
        group.SetParent(level1, keepWorld: false);
        group.AddComponent<WaitDestroyGroup>();
        buildLevel?.Invoke(level1);
        build?.Invoke(this, level1);
        Templates.Templates["Level1"] = level1;

        var levelObj = new SceneObject("Level");
        var level = levelObj.AddComponent<LevelManager>();
        level.levelName = "Level";

        var holder = new SceneObject("Prefabs");
        var prefeb = holder.AddComponent<PrefebNeed>();
        var flyingCoin = new SceneObject("FlyingCoin");
        flyingCoin.AddComponent(new RectTransform { sizeDelta = new Vector2(40, 40) });
        flyingCoin.AddComponent<Image>();
        prefeb.coinPF = flyingCoin;
        prefeb.heartPF = new SceneObject("HeartToken");

        var root = new SceneObject("Main");
        Root = new MainControl { ui = ui, level = level, prefeb = prefeb };
        root.AddComponent(Root);

        Scene.AddAll([camera, Hud, levelObj, holder, root]);
    }

    private readonly UI_Manager ui;

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public TemplateTable Templates { get; } = new();

    public MainControl Root { get; }

    public SceneObject Hud { get; }

    public SceneObject CoinIcon { get; }

    /// <summary>The shop under the HUD canvas (see <see cref="ShopFixture"/>).</summary>
    public ShopFixture Shop { get; }

    public UI_Manager Ui => ui;

    public SceneObject Level => Root.level!.LevelInstance!;

    public string CoinLabel => ui.coinText!.text;

    public string LevelLabel => ui.levelText!.text;

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>A stand-in for the player character: a body tagged "Player" with a capsule.</summary>
    public SceneObject SpawnPlayerBody(Vector3 at)
    {
        var p = Scene.CreateObject("PlayerRoot");
        p.Tag = "Player";
        p.Position = at;
        p.AddComponent<Body>();
        p.AddComponent(new CapsuleCollider { radius = 0.4f, height = 1.8f, center = new Vector3(0, 0.9f, 0) });
        return p;
    }
}

using System.Numerics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using Waystation.Engine.UI;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;
using Waystation.Game.Player;

namespace Waystation.Game.Core.Hud;

/// <summary>
/// The heads-up display: coin and level labels, the landing point of flying coins. Its first child is the
/// screen canvas, whose first child carries the interface camera.
/// </summary>
public sealed class UI_Manager : Behaviour
{
    /// <summary>The virtual joystick, published at start-up.</summary>
    public UI_Rocker? UI_Control;

    public Text? coinText;
    public static Text? CoinText;

    /// <summary>The latest press began on, or last moved over, an interface control. Written by the joystick.</summary>
    public static bool InUI;

    public Text? levelText;
    public SceneObject? coinTarTrans;

    private Camera? mainCamera;

    internal static void ResetStatics()
    {
        CoinText = null;
        InUI = false;
    }

    public static string Coin
    {
        set
        {
            if (CoinText.Exists()) CoinText.text = value;
        }
    }

    /// <summary>The scale of the coin icon: the first child of the coin label's parent.</summary>
    public static Vector3 CoinScale
    {
        set
        {
            if (CoinText.Exists() && CoinText.Owner.Parent is { ChildCount: > 0 } parent)
                parent.GetChild(0).LocalScale = value;
        }
    }

    private Camera? MainCamera
    {
        get
        {
            if (!mainCamera.Exists() || !mainCamera.IsActiveAndEnabled) mainCamera = World.MainCamera;
            return mainCamera;
        }
    }

    private SceneObject Canvas => Owner.GetChild(0);

    private Camera? InterfaceCamera => Canvas.ChildCount > 0 ? Canvas.GetChild(0).GetComponent<Camera>() : null;

    public void Init()
    {
        // A coin flies for every coin earned, and nothing holds on to one once it is gone: gone ones are made over.
        if (MainControl.main?.prefeb?.coinPF is { } coin) World.KeepCopiesOf(coin);
        UI_Rocker.ui_Control = UI_Control;
        CoinText = coinText;
        MCoin.GetCoin(0);
    }

    /// <summary>One flying coin from where it was earned to the coin icon; it credits 1 coin on arrival.</summary>
    public void GetCoin(SceneObject insTrans)
    {
        var template = MainControl.main?.prefeb?.coinPF ?? throw new GameDataException("The template holder has no coin template (coinPF).");
        var coin = World.Instantiate(template, Canvas);
        var screen = CanvasMath.WorldToScreenPoint(MainCamera, insTrans.Position);
        if (Canvas.GetComponent<RectTransform>() is { } rect &&
            CanvasMath.ScreenPointToWorldPointInRectangle(rect, screen, InterfaceCamera, out var onCanvas))
            coin.Position = onCanvas;
        var target = coinTarTrans.Exists() ? coinTarTrans.Position : coin.Position;
        coin.JumpTo(target, 1f, 1, 1.5f, snapping: false).OnComplete(() =>
        {
            MCoin.GetCoin(1);
            if (coin.Exists()) coin.SetActive(false);
        });
        World.Destroy(coin, 2.1f);
    }
}

/*
 * Polls one key from the root's update list each frame and pays through the wallet.
 */
using Waystation.Engine.Input;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Coins;

namespace Waystation.Game.Core.DevTools;

/// <summary>The developer shortcut: C adds 100 coins.</summary>
public static class GetInput
{
    public static void UpdateInput()
    {
        var scene = MainControl.GameScene;
        if (!scene.Input.KeyDown(Key.C)) return;
        // The wallet clamps at int.MaxValue, so the measured gain is booked: from 30 below it, 30
        // rather than 100.
        int before = MCoin.Coin;
        MCoin.GetCoin(100);
        Ledger.Of(scene).Granted(MCoin.Coin - before);
    }
}

using Waystation.Game.Core.Coins;
using Waystation.Game.Core.Hud;
using Waystation.Game.Core.Util;
using Waystation.Game.Player;

namespace Waystation.Game.Core.Boot;

/// <summary>
/// The game's static slots and broadcast lists live for the process; starting a game clears them all,
/// so that one process can build several games one after another (tests do).
/// </summary>
public static class GameStatics
{
    private static readonly List<Action> Resets =
    [
        MainControl.ResetStatics,
        LevelManager.ResetStatics,
        MCoin.ResetStatics,
        Ledger.ResetStatics,
        UI_Manager.ResetStatics,
        WaitDestroyGroup.ResetStatics,
        UI_Rocker.ResetStatics,
        PlayerMove.ResetStatics,
        WalkBounds.ResetStatics,
        WalkBlock.ResetStatics,
        Economy.LevelUpUI.ResetStatics,
        Player.PlayerHand.ResetStatics,
        People.PeopleControl.ResetStatics,
        Economy.NewTrigger.ResetStatics,
        SettingControl.ResetStatics,
        Tutorial.AddGuid.ResetStatics,
    ];

    public static void ResetAll()
    {
        foreach (var reset in Resets) reset();
    }
}

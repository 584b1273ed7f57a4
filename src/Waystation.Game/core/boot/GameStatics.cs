using Waystation.Game.Core.Coins;
using Waystation.Game.Core.Hud;
using Waystation.Game.Core.Util;
using Waystation.Game.Player;

namespace Waystation.Game.Core.Boot;

/// <summary>
/// The game's static slots and broadcast lists, the ones its design names (the root's slot, lists and
/// throttle; the level counts; the wallet's punch; the display's slots; the instance slots of the destroy
/// group, joystick, movement, shop, hand and guide; the people's and the zones' lists), live for the
/// process; starting a game clears them all, so that one process can build several games one after another
/// (tests do). Everything else a game keeps is a service of its scene.
/// </summary>
public static class GameStatics
{
    private static readonly List<Action> Resets =
    [
        MainControl.ResetStatics,
        LevelManager.ResetStatics,
        MCoin.ResetStatics,
        UI_Manager.ResetStatics,
        WaitDestroyGroup.ResetStatics,
        UI_Rocker.ResetStatics,
        PlayerMove.ResetStatics,
        Economy.LevelUpUI.ResetStatics,
        Player.PlayerHand.ResetStatics,
        People.PeopleControl.ResetStatics,
        Economy.NewTrigger.ResetStatics,
        Tutorial.AddGuid.ResetStatics,
    ];

    public static void ResetAll()
    {
        foreach (var reset in Resets) reset();
    }
}

using Waystation.Engine.Scene;

namespace Waystation.Game.Player;

/// <summary>
/// Level data for a level that opens in the facility: the joystick is drawn from the first frame, as the
/// entrance gate does when it hands the character to the joystick.
/// </summary>
public sealed class FacilityStart : Behaviour
{
    protected override void OnFirstActive() => UI_Rocker.ui_Control?.ChangeSprite(true);
}

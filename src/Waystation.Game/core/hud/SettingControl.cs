using Waystation.Engine.Input;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Core.Sound;

namespace Waystation.Game.Core.Hud;

/// <summary>
/// The settings button and its panel. The button opens and closes the panel; a press anywhere outside the
/// interface closes it. The panel's second child is the sound switch, whose first child is its on-marker;
/// the switch turns the game's sound on and off and the choice is kept in the preference store.
/// </summary>
public sealed class SettingControl : Behaviour
{
    /// <summary>The preference key of the sound switch: 1 on, 0 off; absent means on.</summary>
    public const string SoundKey = GameSound.Key;

    private Button? setBtn;

    /// <summary>The settings panel.</summary>
    public SceneObject? show;

    /// <summary>Whether the game's sound is on; the switch and the sound effects share one stored setting.</summary>
    public bool SoundOn => GameSound.IsOn(World);

    private SceneObject? Switch => show.Exists() && show.ChildCount > 1 ? show.GetChild(1) : null;

    private SceneObject? Marker => Switch is { ChildCount: > 0 } s ? s.GetChild(0) : null;

    protected override void OnCreate()
    {
        setBtn = Owner.GetComponent<Button>();
        setBtn?.onClick.AddListener(OpenSet);
        Switch?.GetComponent<Button>()?.onClick.AddListener(ChangeState);
        Marker?.SetActive(SoundOn);
    }

    public void OpenSet()
    {
        if (show.Exists()) show.SetActive(!show.ActiveSelf);
    }

    public void ChangeState()
    {
        GameSound.SetOn(World, !SoundOn);
        Marker?.SetActive(SoundOn);
    }

    protected override void OnAfterFrame()
    {
        var input = World.Input;
        bool pressed = input.PrimaryDown;
        foreach (var touch in input.Touches)
            if (touch.Phase == TouchPhase.Began) pressed = true;
        if (pressed && !UI_Manager.InUI && show.Exists()) show.SetActive(false);
    }
}

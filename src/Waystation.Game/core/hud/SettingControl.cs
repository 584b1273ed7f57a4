using Waystation.Engine.Input;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Core.Sound;

namespace Waystation.Game.Core.Hud;

/// <summary>
/// The settings button and its panel. The button opens and closes the panel; a press anywhere outside the
/// interface closes it. The panel's second child is the sound switch, whose first child is its on-marker (and a
/// second child, if there is one, its off-marker); the switch turns the game's sound on and off and the choice is kept in the preference store. The other
/// rows (volume down and up, the full-screen switch with its markers as the sound switch has them, the previous
/// and next window size) store and apply <see cref="GameSettings"/>; F11 flips full screen as the switch does.
/// </summary>
public sealed class SettingControl : Behaviour
{
    /// <summary>The preference key of the sound switch: 1 on, 0 off; absent means on.</summary>
    public const string SoundKey = GameSound.Key;

    private Button? setBtn;

    /// <summary>The settings panel.</summary>
    public SceneObject? show;

    public Button? volumeDown;
    public Button? volumeUp;
    public Text? volumeText;
    public Button? fullscreenSwitch;
    public Button? sizePrev;
    public Button? sizeNext;
    public Text? sizeText;

    /// <summary>Whether the game's sound is on; the switch and the sound effects share one stored setting.</summary>
    public bool SoundOn => GameSound.IsOn(World);

    private SceneObject? Switch => show.Exists() && show.ChildCount > 1 ? show.GetChild(1) : null;

    private static void ShowSwitch(SceneObject? toggle, bool on)
    {
        if (toggle is null || !toggle.Exists()) return;
        if (toggle.ChildCount > 0) toggle.GetChild(0).SetActive(on);
        if (toggle.ChildCount > 1) toggle.GetChild(1).SetActive(!on);
    }

    protected override void OnCreate()
    {
        setBtn = Owner.GetComponent<Button>();
        setBtn?.onClick.AddListener(OpenSet);
        Switch?.GetComponent<Button>()?.onClick.AddListener(ChangeState);
        volumeDown?.onClick.AddListener(VolumeDown);
        volumeUp?.onClick.AddListener(VolumeUp);
        fullscreenSwitch?.onClick.AddListener(ToggleFullscreen);
        sizePrev?.onClick.AddListener(PreviousSize);
        sizeNext?.onClick.AddListener(NextSize);
        ShowSwitch(Switch, SoundOn);
        ShowValues();
    }

    public void OpenSet()
    {
        if (show.Exists()) show.SetActive(!show.ActiveSelf);
    }

    /// <summary>Opens the panel (from the pause menu); it is already open, it stays so.</summary>
    public void Open()
    {
        if (!show.Exists()) return;
        ShowValues();
        show.SetActive(true);
    }

    public void ChangeState()
    {
        GameSound.SetOn(World, !SoundOn);
        ShowSwitch(Switch, SoundOn);
    }

    public void VolumeDown() => StepVolume(-GameSettings.VolumeStep);

    public void VolumeUp() => StepVolume(GameSettings.VolumeStep);

    private void StepVolume(int by)
    {
        GameSettings.SetVolume(World, GameSettings.Volume(World.Prefs) + by);
        ShowValues();
    }

    public void ToggleFullscreen()
    {
        GameSettings.SetFullscreen(World, !World.Platform.Display.Fullscreen);
        ShowValues();
    }

    public void PreviousSize() => StepSize(-1);

    public void NextSize() => StepSize(1);

    private void StepSize(int step)
    {
        GameSettings.SetWindowSize(World, GameSettings.StepSize(GameSettings.WindowSize(World.Prefs), step));
        ShowValues();
    }

    private void ShowValues()
    {
        var prefs = World.Prefs;
        int volume = GameSettings.Volume(prefs);
        if (volumeText.Exists()) volumeText.text = volume.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        if (volumeDown.Exists()) volumeDown.interactable = volume > 0;
        if (volumeUp.Exists()) volumeUp.interactable = volume < GameSettings.FullVolume;
        // The window's own state: the command line may have started it full screen without remembering that.
        ShowSwitch(fullscreenSwitch.Exists() ? fullscreenSwitch.Owner : null, World.Platform.Display.Fullscreen);
        if (sizeText.Exists()) sizeText.text = GameSettings.SizeLabel(GameSettings.WindowSize(prefs));
    }

    protected override void OnFrame()
    {
        if (World.Input.KeyDown(Key.F11)) ToggleFullscreen();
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

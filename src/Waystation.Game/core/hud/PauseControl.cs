using Waystation.Engine.Input;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Core.Boot;

namespace Waystation.Game.Core.Hud;

/// <summary>
/// The pause: Escape with no panel open, the gamepad's Start, or the window losing the focus (or being
/// minimised) stops game time and shows the pause panel with Resume, Settings and Quit. Resume, Escape (the
/// Resume button is the panel's cancel button) or Start again let time run on from where it stopped: timers,
/// tweens, movement and arrivals all run on game time, which stands still at a time scale of 0. Quit asks the
/// platform for the orderly quit a closed window gives. Its object stays active; the panel is shown and hidden.
/// </summary>
public sealed class PauseControl : Behaviour
{
    /// <summary>The pause panel: a backdrop over the whole screen and the menu.</summary>
    public SceneObject? panel;

    /// <summary>The menu on the panel, out of the way while the settings opened from it are shown.</summary>
    public SceneObject? menu;

    public Button? resume;
    public Button? settings;
    public Button? quit;

    /// <summary>The settings, opened over the pause panel by its Settings button.</summary>
    public SettingControl? settingControl;

    private bool paused;
    private float resumeScale = 1f;
    private bool? wasFocused;
    private bool settingsFromPause;

    /// <summary>Whether the game is paused.</summary>
    public bool Paused => paused;

    /// <summary>Whether the game in <paramref name="scene"/> is paused; false before it starts.</summary>
    public static bool IsPaused(Scene scene) => scene.Services.GetOrAdd<Slot>().Current is { } p && p.Exists() && p.paused;

    // The scene's pause, published at creation: a second scene has its own.
    private sealed class Slot
    {
        public PauseControl? Current;
    }

    protected override void OnCreate()
    {
        World.Services.GetOrAdd<Slot>().Current = this;
        resume?.onClick.AddListener(Resume);
        settings?.onClick.AddListener(OpenSettings);
        quit?.onClick.AddListener(Quit);
        if (panel.Exists()) panel.SetActive(false);
    }

    protected override void OnDestroy()
    {
        var slot = World.Services.GetOrAdd<Slot>();
        if (slot.Current == this) slot.Current = null;
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        bool focused = World.Platform.Display.Focused;
        // Only the moment the focus goes: a window that starts without it (a virtual screen) is not paused for that.
        if (wasFocused == true && !focused) Pause();
        wasFocused = focused;

        if (input.KeyDown(Key.PadStart))
        {
            if (paused) Resume();
            else Pause();
            return;
        }
        // The interface handled Escape first: a press that closed a panel (or resumed) is spent.
        if (!paused && input.KeyDown(Key.Escape) && !UIEventSystem.For(World).CancelTaken) Pause();
    }

    // Another tool may have let time run during the frame (a frozen screenshot ends at any key): not while paused.
    // The settings opened from the menu stand in its place until they are closed.
    protected override void OnAfterFrame()
    {
        if (!paused) return;
        World.Time.TimeScale = 0;
        bool settingsShown = settingControl.Exists() && settingControl.show.Exists() && settingControl.show.ActiveSelf;
        if (!settingsShown) settingsFromPause = false;
        if (menu.Exists() && menu.ActiveSelf == settingsFromPause) menu.SetActive(!settingsFromPause);
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        float scale = World.Time.TimeScale;
        resumeScale = scale > 0 ? scale : 1f;
        World.Time.TimeScale = 0;
        if (panel.Exists()) panel.SetActive(true);
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        World.Time.TimeScale = resumeScale;
        if (panel.Exists()) panel.SetActive(false);
        if (menu.Exists()) menu.SetActive(true);
        if (settingsFromPause && settingControl.Exists() && settingControl.show.Exists()) settingControl.show.SetActive(false);
        settingsFromPause = false;
    }

    public void OpenSettings()
    {
        if (!settingControl.Exists()) return;
        settingControl.Open();
        settingsFromPause = true;
    }

    /// <summary>Ends the game as closing the window does; the store is saved on the way out.</summary>
    public void Quit() => World.Platform.Display.RequestQuit();
}

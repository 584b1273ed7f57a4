using Waystation.Engine.Input;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;

namespace Waystation.Game.Scanner;

/// <summary>
/// Level data for a level that opens on the track: shows the start control (a button of the display) and starts
/// the first ride when it is pressed, or when Space or Enter is pressed; the control then goes away for good.
/// Until then the scanner is switched off: the first person stands within the beams' reach of the start, and a
/// lock filling while the player reads the screen would open the book, and its answer start the ride, unasked.
/// </summary>
public sealed class StartControl : Behaviour
{
    /// <summary>The start control.</summary>
    public Button? button;

    /// <summary>The ride it starts.</summary>
    public ScanPlayerMove? move;

    /// <summary>The scanner, which aims only once the ride has started.</summary>
    public Scan? scan;

    private bool started;

    /// <summary>The first ride has been started.</summary>
    public bool Started => started;

    protected override void OnCreate()
    {
        if (scan.Exists()) scan.Enabled = false;
    }

    protected override void OnFirstActive()
    {
        if (!button.Exists()) return;
        button.onClick.AddListener(Press);
        button.Owner.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (started || Core.Hud.PauseControl.IsPaused(World)) return;
        var input = World.Input;
        if (input.KeyDown(Key.Space) || input.KeyDown(Key.Enter)) Press();
    }

    public void Press()
    {
        if (started) return;
        Dismiss();
        move?.TopToStart();
    }

    /// <summary>Takes the start control away and switches the scanner on, without starting the ride.</summary>
    public void Dismiss()
    {
        started = true;
        if (scan.Exists()) scan.Enabled = true;
        Hide();
    }

    // A level replaced before its first ride takes its start control with it.
    protected override void OnDestroy() => Hide();

    private void Hide()
    {
        if (!button.Exists()) return;
        button.onClick.RemoveListener(Press);
        button.Owner.SetActive(false);
    }
}

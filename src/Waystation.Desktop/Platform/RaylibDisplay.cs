using Raylib_cs;
using Waystation.Engine.Platform;

namespace Waystation.Desktop.Platform;

/// <summary>
/// The game's window through raylib: full screen is borderless over the whole monitor, and the windowed size
/// is kept apart so that leaving full screen returns to the chosen one. The focus is reported only when a
/// person plays (<see cref="ReportsFocus"/>); a script or autoplay never loses it.
/// </summary>
public sealed class RaylibDisplay : IDisplay
{
    private bool fullscreen;
    private (int Width, int Height) windowed;

    public RaylibDisplay(int width, int height) => windowed = (width, height);

    /// <summary>Whether losing the focus or being minimised is reported; off for scripted and autoplayed runs.</summary>
    public bool ReportsFocus { get; set; }

    /// <summary>How many times the window switched between windowed and full screen.</summary>
    public int Toggles { get; private set; }

    public bool Fullscreen
    {
        get => fullscreen;
        set
        {
            if (value == fullscreen) return;
            fullscreen = value;
            Raylib.ToggleBorderlessWindowed();
            Toggles++;
            // Leaving full screen restores the size the window had before it; the chosen one may have changed since.
            if (!value) Apply();
        }
    }

    public (int Width, int Height) WindowSize
    {
        get => windowed;
        set
        {
            windowed = (Math.Max(1, value.Width), Math.Max(1, value.Height));
            if (!fullscreen) Apply();
        }
    }

    public bool Focused => !ReportsFocus || (Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());

    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    private void Apply()
    {
        if (Raylib.GetScreenWidth() == windowed.Width && Raylib.GetScreenHeight() == windowed.Height) return;
        Raylib.SetWindowSize(windowed.Width, windowed.Height);
        // Kept on its monitor: a window grown past the edge would hide its own controls.
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0)
        {
            var at = Raylib.GetWindowPosition();
            int x = (int)Math.Clamp(at.X, 0, Math.Max(0, mw - windowed.Width));
            int y = (int)Math.Clamp(at.Y, 0, Math.Max(0, mh - windowed.Height));
            if (x != (int)at.X || y != (int)at.Y) Raylib.SetWindowPosition(x, y);
        }
    }
}

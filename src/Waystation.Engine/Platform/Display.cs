namespace Waystation.Engine.Platform;

/// <summary>
/// The window the scene is shown in, as far as the game steers it: its windowed size, full screen, whether the
/// player is looking at it, and an orderly quit. Changes apply at once.
/// </summary>
public interface IDisplay
{
    /// <summary>The window covers the screen (borderless); the windowed size is kept for when it no longer does.</summary>
    bool Fullscreen { get; set; }

    /// <summary>The size of the window when it is not full screen, in pixels.</summary>
    (int Width, int Height) WindowSize { get; set; }

    /// <summary>The window has the input focus and is not minimised; always true where nobody is looking (headless).</summary>
    bool Focused { get; }

    /// <summary>Asks for the orderly quit a closed window gives: the frame loop ends after this frame and the store is saved.</summary>
    void RequestQuit();

    /// <summary>A quit has been asked for.</summary>
    bool QuitRequested { get; }
}

/// <summary>Keeps what it is told, for headless runs and tests; a test may take the focus away.</summary>
public sealed class RecordingDisplay : IDisplay
{
    public bool Fullscreen { get; set; }

    public (int Width, int Height) WindowSize { get; set; }

    public bool Focused { get; set; } = true;

    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;
}

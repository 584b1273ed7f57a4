using System.Runtime.InteropServices;

namespace Waystation.Desktop.Platform;

/// <summary>
/// A connection to the X display named by DISPLAY, held while the window opens. raylib's window library
/// only warns when it cannot connect and then crashes, so the program asks the display itself first. The
/// question must not end the display's session: a virtual screen with no other client resets when its
/// last client leaves, and a window library connecting during the reset fails. So the answer is a
/// connection that stays open until the window has its own.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private IntPtr display;

    private DisplayProbe(IntPtr display) => this.display = display;

    /// <summary>
    /// Connects to DISPLAY. False when it does not answer; true with a held connection when it does, or with
    /// none when there is no X library to ask with.
    /// </summary>
    public static bool TryConnect(out DisplayProbe probe)
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            probe = new DisplayProbe(display);
            return display != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            probe = new DisplayProbe(IntPtr.Zero);
            return true;
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        _ = XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

using System.Runtime.InteropServices;

namespace Waystation.Desktop.Platform;

/// <summary>
/// Whether the X display named by DISPLAY answers. raylib's window library only warns when it cannot
/// connect and then crashes, so the program asks the display itself before opening the window.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>False when DISPLAY names a display that does not answer; true when it answers or when there is no way to ask.</summary>
    public static bool XDisplayAnswers()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

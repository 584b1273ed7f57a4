/*
 * Starts the program on a virtual screen, waits for its output to report the first frame, then
 * compares the window's _NET_WM_ICON property with the decoded icon file, pixel by pixel. ReadIcon
 * opens its own X connection to that display, looks through the root window's children by name and
 * copies the property out. Memory that Xlib hands back is released with XFree, and the connection
 * is closed on every path.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Waystation.Engine.Content;

namespace Waystation.Desktop.Tests;

/// <summary>The window carries the art generator's icon, read back from the window as a task bar would.</summary>
public sealed class WindowIconTests
{
    [XWindowFact]
    public void The_window_shows_the_icon_from_the_assets()
    {
        using var screen = new OwnScreen("icon");
        var display = screen.Display;
        var game = screen.Run("dotnet", ProgramRunner.ProgramPath, "--profile", Path.Combine(screen.Folder, "profile"));
        var shown = new TaskCompletionSource();
        // Subscribed before reading begins, so the line can't be missed. Data is null when the
        // output ends, and TrySetResult tolerates a repeated line.
        game.OutputDataReceived += (_, e) => { if (e.Data?.Contains("first frame shown", StringComparison.Ordinal) == true) shown.TrySetResult(); };
        game.BeginOutputReadLine();
        Assert.True(shown.Task.Wait(TimeSpan.FromSeconds(60)), "the window never showed a frame");

        var icon = Png.Decode("icon", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Icon", "waystation.png")));
        var property = ReadIcon(display);

        // Width, height, then one 0xAARRGGBB value a pixel, row by row.
        Assert.Equal([icon.Width, icon.Height], property[..2].Select(v => (int)v));
        // Repacks RGBA bytes as ARGB: R 0x11, G 0x22, B 0x33, A 0xFF become 0xFF112233. The uint
        // casts keep an alpha of 0x80 or more from turning the long negative, which would never
        // equal the masked value below.
        var expected = Enumerable.Range(0, icon.Width * icon.Height).Select(i =>
            (long)((uint)icon.Rgba[i * 4 + 3] << 24 | (uint)icon.Rgba[i * 4] << 16 | (uint)icon.Rgba[i * 4 + 1] << 8 | icon.Rgba[i * 4 + 2]));
        // A value with the top bit set may arrive sign-extended in its long: the low 32 bits are the pixel.
        Assert.True(expected.SequenceEqual(property[2..].Select(v => v & 0xFFFFFFFFL)), "the window's icon is not the picture in the assets");
    }

    /// <summary>The _NET_WM_ICON of the top-level window named Waystation.</summary>
    private static long[] ReadIcon(string display)
    {
        var x = XOpenDisplay(display);
        Assert.NotEqual(0, x);
        try
        {
            var atom = XInternAtom(x, "_NET_WM_ICON", false);
            // Lists direct children of the root only, so the window must not sit inside another
            // window, such as a window manager's frame.
            XQueryTree(x, XDefaultRootWindow(x), out _, out _, out var children, out var count);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                    // Zero means the window has no name; nothing was allocated, so there is
                    // nothing to free.
                    if (XFetchName(x, window, out var name) == 0) continue;
                    bool ours = Marshal.PtrToStringAnsi(name) == "Waystation";
                    XFree(name);
                    if (!ours) continue;
                    // Reads from the start, up to 1 << 20 units of 32 bits, so width, height and
                    // pixels must fit in 1,048,576 items. Type 0 accepts any type, and false
                    // leaves the property in place.
                    XGetWindowProperty(x, window, atom, 0, 1 << 20, false, 0, out _, out var format, out var items, out _, out var data);
                    // A window without the property reports format 0, so a missing icon fails
                    // here, before data is touched.
                    Assert.Equal(32, format);
                    // Items of format 32 come as C longs.
                    var values = new long[(int)items];
                    Marshal.Copy(data, values, 0, values.Length);
                    XFree(data);
                    return values;
                }
            }
            finally
            {
                if (children != 0) XFree(children);
            }
            throw new InvalidOperationException("no window named Waystation on " + display);
        }
        finally
        {
            XCloseDisplay(x);
        }
    }

    internal static bool CanReadWindows => OwnScreen.Available;

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern nint XInternAtom(nint display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XFetchName(nint display, nint window, out nint name);

    /// <summary>
    /// C longs, atoms and window ids are passed as nint or nuint, which have the same width as a C
    /// long on Linux.
    /// </summary>
    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, bool delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [DllImport("libX11.so.6")]
    private static extern int XFree(nint data);
}

/// <summary>A test that reads a window's properties on a virtual screen of its own: skipped without Xvfb and libX11.</summary>
public sealed class XWindowFactAttribute : FactAttribute
{
    public XWindowFactAttribute()
    {
        if (!WindowIconTests.CanReadWindows) Skip = "needs Linux, Xvfb on PATH and libX11 to read a window's properties";
    }
}

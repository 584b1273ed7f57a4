using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Waystation.Desktop.Tests;

/// <summary>
/// Real key events in a real window: a virtual screen of the test's own, and the X test extension to press
/// keys, so that a press and its release reach the program together, between two of its frames.
/// </summary>
public sealed class KeyTapTests
{
    [KeyTapFact]
    public void A_key_pressed_and_released_between_two_frames_is_seen()
    {
        using var screen = new OwnScreen("keys");
        var display = screen.Display;
        var profile = Path.Combine(screen.Folder, "profile");
        var game = screen.Run("dotnet", ProgramRunner.ProgramPath, "--profile", profile, "--width", "540", "--height", "960");
        WaitForLine(game, "first frame shown", TimeSpan.FromSeconds(60));

        var x = XOpenDisplay(display) is var d && d != 0 ? d : throw new InvalidOperationException("cannot open " + display);
        try
        {
            // The window sits in the middle of the screen; the keyboard follows the pointer there.
            XTestFakeMotionEvent(x, -1, 640, 500, 0);
            XFlush(x);
            Thread.Sleep(300);
            uint c = XKeysymToKeycode(x, 'c');
            for (int tap = 1; tap <= 3; tap++)
            {
                // Down and up in one flush: both arrive before the program's next look at the keyboard.
                XTestFakeKeyEvent(x, c, 1, 0);
                XTestFakeKeyEvent(x, c, 0, 0);
                XFlush(x);
                // C adds 100 coins; the store is written shortly after a change.
                Assert.True(WaitForCoins(profile, 100 * tap, TimeSpan.FromSeconds(15)), $"tap {tap} was lost: the store holds {Coins(profile)} coins");
            }
        }
        finally
        {
            XCloseDisplay(x);
        }
    }

    private static void WaitForLine(Process p, string text, TimeSpan limit)
    {
        var seen = new TaskCompletionSource();
        void Look(object? _, DataReceivedEventArgs e)
        {
            if (e.Data?.Contains(text, StringComparison.Ordinal) == true) seen.TrySetResult();
        }
        p.OutputDataReceived += Look;
        p.ErrorDataReceived += Look;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!seen.Task.Wait(limit)) throw new TimeoutException($"the program never printed \"{text}\"");
    }

    private static bool WaitForCoins(string profile, int coins, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (Coins(profile) == coins) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    private static int? Coins(string profile)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(profile, "prefs.json")));
            return doc.RootElement.GetProperty("int").TryGetProperty("Coin", out var c) ? c.GetInt32() : null;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    internal static bool CanFakeKeys => OwnScreen.Available && NativeLibrary.TryLoad("libXtst.so.6", out _);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(nint display, nuint keysym);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}

/// <summary>A test that presses real keys: skipped, with the reason, without Xvfb and the X test extension.</summary>
public sealed class KeyTapFactAttribute : FactAttribute
{
    public KeyTapFactAttribute()
    {
        if (!KeyTapTests.CanFakeKeys) Skip = "needs Xvfb on PATH and libX11 and libXtst to press keys in a window";
    }
}

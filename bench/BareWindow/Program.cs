using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Waystation.Bench.BareWindow;

/// <summary>
/// Opens a 540 x 960 window, draws one frame of a clear colour and a line of text, and prints the milliseconds
/// from the process's start to that frame shown, in the words the game's own log uses.
/// </summary>
internal static class Program
{
    private static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bare window");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(40, 44, 52, 255));
        Raylib.DrawText("bare window", 20, 20, 20, Color.White);
        Raylib.EndDrawing();
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Window: first frame shown {ms:0} ms after the program started."));
        Raylib.CloseWindow();
        return 0;
    }
}

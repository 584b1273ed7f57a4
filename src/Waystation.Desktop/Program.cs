using Raylib_cs;

namespace Waystation.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        int frames = -1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) frames = n;
            else
            {
                Console.Error.WriteLine($"waystation: unknown option '{args[i]}'");
                return 2;
            }
        }

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Waystation");
        Raylib.SetTargetFPS(60);
        Console.WriteLine("Waystation: the engine runs; the game is not built yet.");
        int frame = 0;
        while (!Raylib.WindowShouldClose() && (frames < 0 || frame < frames))
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(140, 190, 240, 255));
            Raylib.DrawText("Waystation", 40, 40, 40, Color.White);
            Raylib.EndDrawing();
            frame++;
        }
        Raylib.CloseWindow();
        return 0;
    }
}

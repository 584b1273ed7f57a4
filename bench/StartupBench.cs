using System.Diagnostics;
using Waystation.Game.Headless;

namespace Waystation.Bench;

/// <summary>
/// Headless start-up: the boot scene and Level1 read from the assets and built, and the first frame run; then the
/// window's start beside a bare window's (<see cref="WindowStartBench"/>).
/// </summary>
internal static class StartupBench
{
    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "waystation-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            double cold = Once(Path.Combine(dir, "cold"));
            var warm = new double[15];
            for (int i = 0; i < warm.Length; i++) warm[i] = Once(Path.Combine(dir, "warm" + i));
            Array.Sort(warm);
            Figures.Print("startup-ms", warm[warm.Length / 2], "ms");
            // The first start in a fresh process also pays for loading and compiling the code.
            Figures.Print("startup-cold-ms", cold, "ms");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        WindowStartBench.Run();
    }

    private static double Once(string profile)
    {
        long start = Stopwatch.GetTimestamp();
        var game = new HeadlessGame(seed: 1, profileDirectory: profile);
        game.Host.RunFrame();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        game.Host.Quit();
        return ms;
    }
}

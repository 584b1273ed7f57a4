using Waystation.Engine.Rendering;
using Waystation.Game.Headless;

namespace Waystation.Bench;

/// <summary>
/// The world label layout that the window works out every frame: headless autoplay at 540 x 960 from a fresh
/// profile, and every 20 s of game time over ten minutes the layout of that moment worked out again and again.
/// Reports the median and the slowest of those moments, the labels shown at the busiest one, and what a
/// layout allocates once warm.
/// </summary>
internal static class LabelBench
{
    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "waystation-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var game = new HeadlessGame(1, Path.Combine(root, "profile"));
            game.StartAutoplay();
            var layout = LabelLayout.For(game.Host.Scene);
            void Lay()
            {
                layout.Invalidate();
                _ = layout.Placements.Count;
            }
            game.Play("seconds 60\n");
            Micro.WarmUp(Lay);
            var moments = new List<double>();
            int most = 0;
            long bytes = 0;
            for (int i = 0; i < 30; i++)
            {
                game.Play("seconds 20\n");
                moments.Add(Figures.MedianNanoseconds(11, 200, Lay));
                most = Math.Max(most, layout.Placements.Count);
                bytes += Figures.AllocatedBytes(() =>
                {
                    for (int k = 0; k < 100; k++) Lay();
                });
            }
            moments.Sort();
            Figures.Print("labels-layout-p50-us", moments[moments.Count / 2] / 1000.0, "us");
            Figures.Print("labels-layout-max-us", moments[^1] / 1000.0, "us");
            Figures.Print("labels-shown-max", most, "labels");
            Figures.Print("labels-alloc-bytes-per-layout", bytes / (30.0 * 100), "bytes");
            game.Host.Quit();
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

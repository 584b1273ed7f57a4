using System.Diagnostics;
using System.Numerics;
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;
using Waystation.Game.Core;

namespace Waystation.Bench;

/// <summary>
/// The real game headless on Level1, the player walking a loop through the brush source and the shop spot,
/// steered through the joystick with a scripted finger and resting a second at each: the cost of a frame
/// (median and 99th percentile), what a frame allocates once warm, and how much faster than real time the
/// game runs when nothing waits for the clock.
/// </summary>
internal static class GameBench
{
    private const int Frames = 6000;

    public static void Run()
    {
        var game = new HeadlessGame(seed: 1);
        var walker = new Walker(game.Host, ["BrushSource", "ShopSpot"]);
        Micro.WarmUp(() => walker.Step(60));

        int arrivalsBefore = walker.Arrivals;
        var ticks = new long[Frames];
        var scene = game.Host.Scene;
        double gameStart = scene.Time.Now;
        long wallStart = Stopwatch.GetTimestamp();
        long bytes = Figures.AllocatedBytes(() =>
        {
            for (int i = 0; i < Frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                walker.Step(1);
                ticks[i] = Stopwatch.GetTimestamp() - start;
            }
        });
        double wall = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
        double gameSeconds = scene.Time.Now - gameStart;
        int arrivals = walker.Arrivals - arrivalsBefore;
        if (arrivals < 4) throw new InvalidOperationException($"the player reached only {arrivals} stops");

        Array.Sort(ticks);
        double Us(long t) => t * 1e6 / Stopwatch.Frequency;
        Figures.Print("game-frame-us-p50", Us(ticks[Frames / 2]), "us");
        Figures.Print("game-frame-us-p99", Us(ticks[(int)(Frames * 0.99)]), "us");
        Figures.Print("game-steady-alloc-bytes-per-frame", (double)bytes / Frames, "bytes");
        Figures.Print("game-sim-x-realtime", gameSeconds / wall, "x");
        // Shows that the loop really was walked while it was measured.
        Figures.Print("game-stops-per-6000-frames", arrivals, "stops");
        game.Host.Quit();
    }

    /// <summary>
    /// A finger on the joystick walking the player from one named spot to the next: press low in the middle of the
    /// screen, drag towards the spot (less as it nears), let go on arrival, wait a second, go on to the next.
    /// </summary>
    private sealed class Walker(HeadlessHost host, string[] stops)
    {
        private const float Drag = 45;
        private const float Arrived = 0.2f;
        private const int RestFrames = 60;

        private readonly Vector2[] targets = stops.Select(n => Flat((host.Scene.Find(n) ?? host.Scene.FindByName(n)
            ?? throw new InvalidOperationException($"Level1 has no '{n}'")).Position)).ToArray();

        private int next;
        private bool pressed;
        private int resting;

        public int Arrivals { get; private set; }

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Steer();
                host.RunFrame();
            }
        }

        private void Steer()
        {
            var input = host.Input;
            if (resting > 0)
            {
                resting--;
                return;
            }
            var anchor = new Vector2(270, host.Scene.ScreenHeight - 720);
            if (!pressed)
            {
                input.Press(anchor);
                pressed = true;
                return;
            }
            var player = GameDump.FindPlayer(host.Scene) ?? throw new InvalidOperationException("there is no player");
            var delta = targets[next] - Flat(player.Position);
            float distance = delta.Length();
            if (distance <= Arrived)
            {
                input.Release();
                pressed = false;
                resting = RestFrames;
                next = (next + 1) % targets.Length;
                Arrivals++;
                return;
            }
            float pull = Math.Clamp(distance / 1.5f, 0.25f, 1f);
            input.MoveTo(anchor + delta / distance * Drag * pull);
        }

        private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
    }
}

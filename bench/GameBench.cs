using Waystation.Engine.Hosting;
using System.Diagnostics;
using Waystation.Game.Autoplay;
using Waystation.Game.Headless;

namespace Waystation.Bench;

/// <summary>
/// The whole game headless, played by autoplay from a fresh profile for one hour of game time: riding and
/// judging, escorting, cleaning, paying zones and buying upgrades as they come. The cost of a frame (median
/// and 99th percentile, autoplay's own turn included), what a frame allocates once the game is warm (all frames, and
/// those that copied no template, so that what spawns cost is seen apart), how much
/// faster than real time the game runs when nothing waits for the clock, and the most objects and tweens alive
/// at once. A game on another profile plays first, for at least two seconds of wall time, to warm the code.
/// </summary>
internal static class GameBench
{
    public const double GameSeconds = 3600;

    /// <summary>Allocations are counted from here on: the first legs build pools and caches once.</summary>
    private const double SteadyFrom = 600;

    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "waystation-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var warm = new Autoplayed(1, Path.Combine(root, "warm"));
            Micro.WarmUp(() => warm.Frames(600), seconds: 10);
            warm.Game.Host.Quit();

            var run = new Autoplayed(1, Path.Combine(root, "fresh"));
            int frames = (int)Math.Ceiling(GameSeconds / run.Game.Host.FrameSeconds);
            var ticks = new long[frames];
            int steadyFirst = (int)(SteadyFrom / run.Game.Host.FrameSeconds);
            long steadyBytes = 0;
            // Frames that copied no template: what is left there is garbage of the steady frame itself, not of spawns.
            long quietBytes = 0;
            int quietFrames = 0;
            int objectsMax = 0, tweensMax = 0;
            var scene = run.Game.Host.Scene;
            long copiesFrom = 0, madeOverFrom = 0;
            for (int i = 0; i < frames; i++)
            {
                if (i == steadyFirst) (steadyBytes, copiesFrom, madeOverFrom) = (GC.GetAllocatedBytesForCurrentThread(), scene.CopiesMade, scene.CopiesMadeOver);
                long copies = scene.CopiesMade;
                long bytesBefore = i >= steadyFirst ? GC.GetAllocatedBytesForCurrentThread() : 0;
                long start = Stopwatch.GetTimestamp();
                run.Host.RunFrame();
                ticks[i] = Stopwatch.GetTimestamp() - start;
                if (i >= steadyFirst && scene.CopiesMade == copies)
                {
                    quietBytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                    quietFrames++;
                }
                // Counted outside the frame's time; every 30th frame is enough to see the peaks of guests and hearts.
                if (i % 30 == 0)
                {
                    objectsMax = Math.Max(objectsMax, LiveObjects(scene));
                    tweensMax = Math.Max(tweensMax, scene.Tweens.LiveCount);
                }
            }
            // The game's own frames: the bench's sampling between them is not the game's time.
            double wall = ticks.Sum() / (double)Stopwatch.Frequency;
            steadyBytes = GC.GetAllocatedBytesForCurrentThread() - steadyBytes;
            run.Check();

            Array.Sort(ticks);
            double Us(long t) => t * 1e6 / Stopwatch.Frequency;
            Figures.Print("game-sim-x-realtime", scene.Time.Now / wall, "x");
            Figures.Print("game-frame-us-p50", Us(ticks[frames / 2]), "us");
            Figures.Print("game-frame-us-p99", Us(ticks[(int)(frames * 0.99)]), "us");
            Figures.Print("game-steady-alloc-bytes-per-frame", (double)steadyBytes / (frames - steadyFirst), "bytes");
            Figures.Print("game-steady-alloc-bytes-per-frame-without-spawn", quietFrames > 0 ? (double)quietBytes / quietFrames : 0, "bytes");
            Figures.Print("game-steady-frames-with-spawn", 100.0 * (frames - steadyFirst - quietFrames) / (frames - steadyFirst), "%");
            // Copies of kept templates made over as new rather than copied: spawns that allocate nothing.
            Figures.Print("game-steady-copies-made-over", 100.0 * (scene.CopiesMadeOver - madeOverFrom) / Math.Max(1, scene.CopiesMade - copiesFrom), "%");
            Figures.Print("live-objects-max", objectsMax, "objects");
            Figures.Print("live-tweens-max", tweensMax, "tweens");
            // What the hour held, so that a fast figure is seen to come from a game really played.
            var p = run.Player;
            Figures.Print("game-judged", p.Answers, "people");
            Figures.Print("game-escorts", p.Escorts, "guests");
            Figures.Print("game-zones-paid", p.ZonePayments, "zones");
            Figures.Print("game-upgrades-bought", p.Purchases, "upgrades");
            Figures.Print("game-gate-walks", p.GateWalks, "walks");
            run.Game.Host.Quit();
            ScaledGame.Run(root);
            SpawnBytes.Run(root);
            Figures.PrintMachine();
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public static int LiveObjects(Waystation.Engine.Scene.Scene scene)
    {
        int n = 0;
        foreach (var r in scene.Roots) n += Count(r);
        return n;
    }

    private static int Count(Waystation.Engine.Scene.SceneObject o)
    {
        int n = o.IsDestroyed ? 0 : 1;
        for (int i = 0; i < o.ChildCount; i++) n += Count(o.GetChild(i));
        return n;
    }

    /// <summary>A game on its own profile that autoplay plays.</summary>
    public sealed class Autoplayed
    {
        public Autoplayed(int seed, string profile)
        {
            Game = new HeadlessGame(seed, profile);
            Player = Game.StartAutoplay();
            Host = AutoplayHost.Wrap(Game.Host, Player);
        }

        public HeadlessGame Game { get; }

        public AutoPlayer Player { get; }

        public WrappedHost Host { get; }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Host.RunFrame();
        }

        /// <summary>Fails the bench when the game logged anything: a figure of a broken game is no figure.</summary>
        public void Check()
        {
            var log = Game.Host.Scene.Log;
            if (log.LineCount > 0) throw new InvalidOperationException("the game logged: " + string.Join(" | ", log.Last(5)));
        }
    }
}

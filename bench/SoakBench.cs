/*
 * Plays each seed in a child process and gathers what the children print. Run starts this
 * executable again with "soak-seed" and a number, which Program passes to RunSeed; that plays the
 * game in the child and writes its result as text. The text is the only link between the two: Run
 * looks for " FAILED" or "exit code" in it, so a change of wording must be made on both sides.
 * Output is held back until all seeds have ended, then printed in seed order.
 */
using System.Diagnostics;
using System.Globalization;
using Waystation.Game.Autoplay;
using Waystation.Game.Core.Boot;

namespace Waystation.Bench;

/// <summary>
/// Four hours of game time on each of ten seeds, autoplay mixed with random taps, drags and keys (see
/// <see cref="SoakRun"/>): prints what it checked on each seed, then the figures. The game keeps its state in
/// statics, one game to a process, so each seed plays in a process of its own, as many at once as there are cores.
/// </summary>
internal static class SoakBench
{
    private const double Seconds = 4 * 3600;
    private const int Seeds = 10;

    public static void Run()
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("cannot start the bench again: no process path");
        var args = Environment.GetCommandLineArgs();
        var clock = Stopwatch.StartNew();
        var results = new string[Seeds];
        // One fewer than the processor count, but at least one: eight processors allow seven
        // children at a time.
        var gate = new SemaphoreSlim(Math.Max(1, Environment.ProcessorCount - 1));
        var runs = Enumerable.Range(1, Seeds).Select(seed => Task.Run(async () =>
        {
            await gate.WaitAsync();
            try
            {
                var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(args[0]);
                psi.ArgumentList.Add("soak-seed");
                psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
                using var p = Process.Start(psi)!;
                // Both streams are drained at once, as a child blocked on a full error pipe would
                // never close its output.
                var error = p.StandardError.ReadToEndAsync();
                var output = await p.StandardOutput.ReadToEndAsync();
                await p.WaitForExitAsync();
                // Each task writes only its own slot, so the array needs no lock. The exit code
                // line appears only for a nonzero code, and the count below relies on its wording.
                results[seed - 1] = output + (await error) + (p.ExitCode == 0 ? "" : $"seed {seed}: exit code {p.ExitCode}\n");
            }
            finally
            {
                gate.Release();
            }
        })).ToArray();
        // Throws if a task failed, for example because a child could not be started; then no
        // seed's output is printed.
        Task.WaitAll(runs);
        foreach (var r in results) Console.Write(r);
        // A run whose checks failed prints FAILED, while one that crashed leaves an exit code
        // line. A seed with both still counts once.
        int failed = results.Count(r => r.Contains(" FAILED", StringComparison.Ordinal) || r.Contains("exit code", StringComparison.Ordinal));
        Figures.Print("soak-seeds-held", Seeds - failed, "seeds");
        Figures.Print("soak-game-hours", Seeds * Seconds / 3600, "hours");
        Figures.Print("soak-wall-s", clock.Elapsed.TotalSeconds, "s");
        if (failed > 0) Environment.ExitCode = 1;
    }

    /// <summary>One seed, in this process: one line of what held, then its figures.</summary>
    public static void RunSeed(int seed)
    {
        var profile = Path.Combine(Path.GetTempPath(), "waystation-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            var soak = new SoakRun(GameContent.FindAssets(), seed, profile);
            long start = Stopwatch.GetTimestamp();
            bool held = soak.Run(Seconds);
            double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            string s(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
            Console.WriteLine($"seed {seed}: {(held ? "held" : "FAILED")}: no exception, no error line, the coin ledger balances, " +
                $"{soak.FlushesParsed} store flushes parsed; objects {s(soak.FirstQuarter.Objects)} -> {s(soak.LastQuarter.Objects)}, " +
                $"tweens {s(soak.FirstQuarter.Tweens)} -> {s(soak.LastQuarter.Tweens)}, subscribers {s(soak.FirstQuarter.Subscribers)} -> {s(soak.LastQuarter.Subscribers)} " +
                $"(mean, first hour -> last hour); {soak.Hand.Taps} taps, {soak.Hand.Drags} drags, {soak.Hand.KeysPressed} keys; " +
                $"{soak.Player.Answers} judged, {soak.Player.Escorts} escorted, {soak.Player.ZonePayments} zones, {soak.Player.Purchases} upgrades");
            foreach (var problem in soak.Problems) Console.WriteLine($"seed {seed}:   {problem}");
            // Game seconds for each real second: 14,400 played in 60 is 240.
            Figures.Print($"soak-seed{seed}-x-realtime", Seconds / wall, "x");
            Figures.Print($"soak-seed{seed}-live-objects-max", soak.ObjectsMax, "objects");
            Figures.Print($"soak-seed{seed}-live-tweens-max", soak.TweensMax, "tweens");
            Figures.Print($"soak-seed{seed}-subscribers-max", soak.SubscribersMax, "subscribers");
        }
        finally
        {
            // Swallowed so that a leftover profile does not turn a finished seed into a failed
            // process.
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

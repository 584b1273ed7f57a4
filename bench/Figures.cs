using System.Diagnostics;

namespace Waystation.Bench;

internal static class Figures
{
    public static void Print(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"{name} {value:0.###} {unit}"));

    /// <summary>The machine's cores and load, printed beside the figures: the machine is shared and its load moves them.</summary>
    public static void PrintMachine()
    {
        Print("machine-cores", Environment.ProcessorCount, "cores");
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ') : [];
        string[] spans = ["1min", "5min", "15min"];
        for (int i = 0; i < spans.Length && i < load.Length; i++)
            if (double.TryParse(load[i], System.Globalization.CultureInfo.InvariantCulture, out double l)) Print("machine-load-" + spans[i], l, "runnable");
    }

    /// <summary>Median over <paramref name="rounds"/> timings of <paramref name="body"/>, in nanoseconds per call.</summary>
    public static double MedianNanoseconds(int rounds, int callsPerRound, Action body)
    {
        var samples = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < callsPerRound; i++) body();
            samples[r] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / callsPerRound;
        }
        Array.Sort(samples);
        return samples[rounds / 2];
    }

    /// <summary>Bytes allocated on this thread by <paramref name="body"/>.</summary>
    public static long AllocatedBytes(Action body)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        body();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

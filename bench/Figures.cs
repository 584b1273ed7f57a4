using System.Diagnostics;

namespace Waystation.Bench;

internal static class Figures
{
    public static void Print(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"{name} {value:0.###} {unit}"));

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

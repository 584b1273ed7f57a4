using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Waystation.Desktop.Platform;

/// <summary>
/// Where the start to the first frame went: milliseconds since the process started, marked at the end of each
/// phase, so that the first-frame log line can say which phase a slow start spent its time in.
/// </summary>
public static class StartClock
{
    private static readonly double ProcessStartOffsetMs;
    private static readonly long Origin;
    private static readonly List<(string Phase, double AtMs)> Marks = [];

    // Read once, at the first mark: the process start as the system recorded it, against a monotonic clock
    // read at the same moment as the wall clock (after the process and time-zone tables have loaded, so
    // their loading counts once).
    static StartClock()
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var now = DateTime.UtcNow;
        Origin = Stopwatch.GetTimestamp();
        ProcessStartOffsetMs = (now - started).TotalMilliseconds;
    }

    /// <summary>Milliseconds from the start of the process to now.</summary>
    public static double Now => ProcessStartOffsetMs + Stopwatch.GetElapsedTime(Origin).TotalMilliseconds;

    /// <summary>Ends the phase <paramref name="phase"/> now.</summary>
    public static void Mark(string phase) => Marks.Add((phase, Now));

    /// <summary>A phase timed by its owner, <paramref name="lengthMs"/> long, that follows the last one.</summary>
    public static void Mark(string phase, double lengthMs) => Marks.Add((phase, (Marks.Count > 0 ? Marks[^1].AtMs : 0) + lengthMs));

    private static readonly List<string> Asides = [];

    /// <summary>Work of the start that ran on a worker beside the phases, for the breakdown: "first frame simulated on a worker in 16 ms".</summary>
    public static void Aside(string text) => Asides.Add(text);

    /// <summary>Each phase and its length in whole milliseconds, in order, then the JIT's share, all threads and the calling one: "runtime 31, options 12, ...; JIT 900 methods in 75 (main thread 400 in 40)".</summary>
    public static string Breakdown()
    {
        var text = new StringBuilder();
        double last = 0;
        foreach (var (phase, at) in Marks)
        {
            if (text.Length > 0) text.Append(", ");
            text.Append(CultureInfo.InvariantCulture, $"{phase} {at - last:0}");
            last = at;
        }
        foreach (var aside in Asides) text.Append("; ").Append(aside);
        // Code compiled while the program ran rather than ahead (a published program carries most of it).
        text.Append(CultureInfo.InvariantCulture, $"; JIT {System.Runtime.JitInfo.GetCompiledMethodCount()} methods in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0}");
        // Workers compile too (the scene is built on one): what the start waited for is the main thread's share.
        text.Append(CultureInfo.InvariantCulture, $" (main thread {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} in {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:0})");
        return text.ToString();
    }
}

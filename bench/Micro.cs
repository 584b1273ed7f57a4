using System.Diagnostics;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Waystation.Bench;

/// <summary>
/// Runs micro figures on BenchmarkDotNet inside this process, so that figures compared with each other
/// come from one process and one run, and the bench still prints only its "name value unit" lines.
/// </summary>
internal static class Micro
{
    public readonly record struct Result(double NanosecondsPerOp, double BytesPerOp);

    /// <summary>Runs every benchmark of <typeparamref name="T"/>; results by method name.</summary>
    public static Dictionary<string, Result> Run<T>(Func<Job, Job>? adjust = null)
    {
        // Each benchmark's own set-up warms it up on wall time first (see WarmUp); these counts come after that.
        var job = Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(5).WithIterationCount(25);
        var config = ManualConfig.CreateEmpty()
            .AddJob(adjust is null ? job : adjust(job))
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .AddExporter(BenchmarkDotNet.Exporters.DefaultExporters.Plain)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddLogger(new ErrorsOnly())
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "waystation-bench-artifacts"))
            .WithOptions(ConfigOptions.DisableLogFile);
        var summary = BenchmarkRunner.Run<T>(config);
        var results = new Dictionary<string, Result>();
        foreach (var report in summary.Reports)
        {
            var stats = report.ResultStatistics
                ?? throw new InvalidOperationException($"{report.BenchmarkCase.DisplayInfo} gave no result");
            double bytes = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? 0;
            results[report.BenchmarkCase.Descriptor.WorkloadMethod.Name] = new Result(stats.Median, bytes);
        }
        if (results.Count == 0) throw new InvalidOperationException($"{typeof(T).Name}: no benchmark ran");
        return results;
    }

    /// <summary>
    /// Runs <paramref name="body"/> for at least two seconds of wall time. The runtime promotes hot methods
    /// to optimised code in the background, after a delay; a count of calls says nothing about that.
    /// </summary>
    public static void WarmUp(Action body, double seconds = 2)
    {
        var clock = Stopwatch.StartNew();
        do body(); while (clock.Elapsed.TotalSeconds < seconds);
    }

    // The bench's output is its figures; BenchmarkDotNet's own report would bury them.
    private sealed class ErrorsOnly : ILogger
    {
        public string Id => nameof(ErrorsOnly);

        public int Priority => 0;

        public void Write(LogKind logKind, string text)
        {
            if (logKind == LogKind.Error) Console.Error.Write(text);
        }

        public void WriteLine() { }

        public void WriteLine(LogKind logKind, string text)
        {
            if (logKind == LogKind.Error) Console.Error.WriteLine(text);
        }

        public void Flush() { }
    }
}

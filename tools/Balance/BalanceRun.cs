using System.Diagnostics;
using System.Globalization;

namespace Waystation.Balance;

/// <summary>How to start the program itself again: the executable and the arguments that come before its own.</summary>
public sealed record ProgramCommand(string FileName, IReadOnlyList<string> LeadingArguments);

/// <summary>A level to play: a label for the report and the level file (null: the shipped levels).</summary>
public sealed record LevelToPlay(string Label, string? File);

/// <summary>What the balance report plays and where it writes.</summary>
public sealed record BalanceSettings(IReadOnlyList<LevelToPlay> Levels, int Seeds, int Minutes, string OutFolder);

/// <summary>
/// Plays every level of a report on every seed, each run a headless autoplay program of its own with a fresh
/// profile in a temporary folder, as many at once as the machine has cores; shows how far they have come, and
/// removes the temporary folder whatever happens.
/// </summary>
public sealed class BalanceRun(ProgramCommand program, BalanceSettings settings, TextWriter status, bool terminal)
{
    /// <summary>Thrown when a run did not finish; the message names the level, the seed and what the run said.</summary>
    public sealed class RunFailed(string message) : Exception(message);

    private sealed record Job(LevelToPlay Level, int Seed, string Folder)
    {
        public string Trace => Path.Combine(Folder, "trace.csv");
        public string Dump => Path.Combine(Folder, "dump.json");
        public string Script => Path.Combine(Folder, "play.txt");
        public string Profile => Path.Combine(Folder, "profile");
    }

    /// <summary>Plays everything and returns the runs of each level, in the order given.</summary>
    public List<LevelRuns> Play(CancellationToken stop)
    {
        var temp = Path.Combine(Path.GetTempPath(), "waystation-balance-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(temp);
        try
        {
            var jobs = new List<Job>();
            for (int l = 0; l < settings.Levels.Count; l++)
            {
                for (int seed = 1; seed <= settings.Seeds; seed++)
                {
                    var job = new Job(settings.Levels[l], seed, Path.Combine(temp, string.Create(CultureInfo.InvariantCulture, $"level{l}-seed{seed}")));
                    Directory.CreateDirectory(job.Folder);
                    File.WriteAllText(job.Script, string.Create(CultureInfo.InvariantCulture, $"seconds {settings.Minutes * 60}\n"));
                    jobs.Add(job);
                }
            }
            RunAll(jobs, stop);
            return [.. settings.Levels.Select(level => new LevelRuns(level.Label, level.File,
                [.. jobs.Where(j => j.Level == level).Select(j => RunData.Read(j.Seed, j.Trace, j.Dump))]))];
        }
        finally
        {
            RemoveFolder(temp);
        }
    }

    private void RunAll(List<Job> jobs, CancellationToken stop)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var running = new List<(Job Job, Process Process, Task<string> Errors)>();
        var pending = new Queue<Job>(jobs);
        int done = 0;
        int width = Math.Max(1, Environment.ProcessorCount);
        string? failure = null;
        try
        {
            while ((pending.Count > 0 || running.Count > 0) && failure is null)
            {
                stop.ThrowIfCancellationRequested();
                while (pending.Count > 0 && running.Count < width) running.Add(Start(pending.Dequeue()));
                foreach (var r in running.Where(r => r.Process.HasExited).ToList())
                {
                    running.Remove(r);
                    string said = r.Errors.Result;
                    if (r.Process.ExitCode != 0 || !File.Exists(r.Job.Dump))
                    {
                        failure = $"{r.Job.Level.Label}, seed {r.Job.Seed}: the run failed (exit code {r.Process.ExitCode})"
                            + (said.Length > 0 ? ": " + said : "");
                        break;
                    }
                    done++;
                    if (!terminal) status.WriteLine($"waystation: balance: {r.Job.Level.Label} seed {r.Job.Seed} played ({done} of {jobs.Count})");
                }
                if (terminal) ShowProgress(jobs, running.Select(r => r.Job), done);
                Thread.Sleep(100);
            }
        }
        finally
        {
            // A stop or a failure ends the runs still going: they are this program's own children.
            foreach (var r in running)
            {
                try
                {
                    if (!r.Process.HasExited) r.Process.Kill(entireProcessTree: true);
                    r.Process.WaitForExit();
                }
                catch (InvalidOperationException)
                {
                }
                r.Process.Dispose();
            }
            if (terminal)
            {
                status.Write("\r" + new string(' ', 78) + "\r");
                status.Flush();
            }
        }
        if (failure is not null) throw new RunFailed(failure);
    }

    private (Job, Process, Task<string>) Start(Job job)
    {
        var psi = new ProcessStartInfo(program.FileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in program.LeadingArguments) psi.ArgumentList.Add(a);
        string[] args = ["--headless", "--autoplay", "--profile", job.Profile, "--seed", job.Seed.ToString(CultureInfo.InvariantCulture),
            "--script", job.Script, "--dump", job.Dump, "--trace", job.Trace];
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (job.Level.File is { } file)
        {
            psi.ArgumentList.Add("--level");
            psi.ArgumentList.Add(Path.GetFullPath(file));
        }
        var process = Process.Start(psi) ?? throw new RunFailed($"{job.Level.Label}, seed {job.Seed}: the program could not be started");
        // Both streams are read to their end, so that a talkative run never blocks on a full pipe.
        _ = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync().ContinueWith(t => FirstLine(t.Result), TaskScheduler.Default);
        return (job, process, errors);
    }

    private static string FirstLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";

    private void ShowProgress(List<Job> jobs, IEnumerable<Job> running, int done)
    {
        double seconds = settings.Minutes * 60.0;
        double played = done;
        foreach (var job in running) played += Math.Min(1, PlayedSeconds(job) / seconds);
        double share = played / jobs.Count;
        const int Bar = 30;
        int filled = (int)Math.Round(share * Bar);
        status.Write(string.Create(CultureInfo.InvariantCulture,
            $"\rwaystation: balance [{new string('#', filled)}{new string('-', Bar - filled)}] {share * 100,3:0}%  {done} of {jobs.Count} runs played "));
        status.Flush();
    }

    // The trace has a line a second of game time; it is flushed every minute of it.
    private static double PlayedSeconds(Job job)
    {
        try
        {
            using var s = new FileStream(job.Trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new byte[64 * 1024];
            long lines = 0;
            int n;
            while ((n = s.Read(buffer, 0, buffer.Length)) > 0) lines += buffer.AsSpan(0, n).Count((byte)'\n');
            return Math.Max(0, lines - 1);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static void RemoveFolder(string folder)
    {
        for (int attempt = 0; attempt < 20 && Directory.Exists(folder); attempt++)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A killed run's last write may still be landing in it.
                Thread.Sleep(100);
            }
        }
    }
}

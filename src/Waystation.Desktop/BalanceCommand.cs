using Waystation.Balance;
using Waystation.Desktop.Platform;

namespace Waystation.Desktop;

/// <summary>
/// --balance: plays the level (and the one --against names) by autoplay on every seed, each run this same
/// program started headless, and writes the report folder.
/// </summary>
internal static class BalanceCommand
{
    /// <summary>The shipped level's name in the report.</summary>
    public const string ShippedLabel = "Level1";

    public static int Run(DesktopOptions options, QuitSignal quit, Action<string> refuse)
    {
        var levels = new List<LevelToPlay>();
        foreach (var (option, file) in new[] { ("--level", options.Level), ("--against", options.Against) })
        {
            if (option == "--level" && file is null)
            {
                levels.Add(new LevelToPlay(ShippedLabel, null));
                continue;
            }
            if (file is null) continue;
            if (!File.Exists(file))
            {
                refuse($"{option}: there is no file '{file}'");
                return 2;
            }
            string label = Path.GetFileNameWithoutExtension(file);
            // Two levels of one name are told apart by the option that named them.
            if (levels.Any(l => l.Label == label)) label += " (against)";
            levels.Add(new LevelToPlay(label, Path.GetFullPath(file)));
        }
        var output = options.BalanceOut!;
        if (File.Exists(output))
        {
            refuse($"--balance: '{output}' is a file; name a folder for the report");
            return 2;
        }
        var settings = new BalanceSettings(levels, options.Seeds, options.Minutes, output);
        try
        {
            var runs = new BalanceRun(Self(), settings, Console.Error, terminal: !Console.IsErrorRedirected).Play(quit.Token);
            Report.Write(output, runs, options.Minutes);
        }
        catch (BalanceRun.RunFailed e)
        {
            refuse(e.Message);
            return 1;
        }
        catch (OperationCanceledException) when (quit.Token.IsCancellationRequested)
        {
            return quit.ExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            refuse($"--balance: the report could not be written to '{output}': {e.Message}");
            return 1;
        }
        Console.WriteLine($"waystation: balance report of {string.Join(" against ", levels.Select(l => l.Label))}: {Path.Combine(output, Report.SummaryFile)}");
        return 0;
    }

    /// <summary>This program as it was started: its own executable, or the host running its assembly.</summary>
    private static ProgramCommand Self()
    {
        var process = Environment.ProcessPath ?? "dotnet";
        return Path.GetFileNameWithoutExtension(process) == "dotnet"
            ? new ProgramCommand(process, [typeof(BalanceCommand).Assembly.Location])
            : new ProgramCommand(process, []);
    }
}

using System.Diagnostics;

namespace Waystation.Desktop.Tests;

/// <summary>Starts the built program (copied beside the tests) as its own process, optionally under a virtual screen.</summary>
internal static class ProgramRunner
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Waystation.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>Why a test that needs a screen cannot run here, or null when it can.</summary>
    public static string? NoScreenReason =>
        HasDisplay || XvfbRun is not null ? null : "no display (DISPLAY is unset) and no xvfb-run on PATH";

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs the program; with <paramref name="onScreen"/> under xvfb-run unless a display is already there.</summary>
    public static Result Run(bool onScreen, params string[] args) => Run(onScreen, withoutDisplay: false, args);

    public static Result Run(bool onScreen, bool withoutDisplay, params string[] args) => Run(onScreen, withoutDisplay, null, args);

    /// <summary>Runs the program with some environment variables set (a null value removes one).</summary>
    public static Result Run(bool onScreen, bool withoutDisplay, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (withoutDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        string? exitFile = null;
        if (onScreen && !HasDisplay)
        {
            // xvfb-run answers 5 instead of the program's own code when it fails to remove its temporary folder
            // afterwards, which it now and then does on a busy machine; so a shell between them writes the
            // program's code down, and that is what counts.
            exitFile = Path.GetTempFileName();
            psi.FileName = XvfbRun!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", "dotnet \"$@\"; code=$?; echo $code > \"$WAYSTATION_TEST_EXIT_FILE\"; exit $code", "sh", ProgramPath })
                psi.ArgumentList.Add(a);
            psi.Environment["WAYSTATION_TEST_EXIT_FILE"] = exitFile;
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(ProgramPath);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Two xvfb-run -a started at once can pick the same display number and one of them then fails at once,
        // so the virtual screens of this test run are started one at a time.
        bool xvfb = psi.FileName == XvfbRun;
        if (xvfb) Monitor.Enter(ScreenLock);
        try
        {
            var result = RunToEnd(psi, exitFile);
            // Another program on the machine may have taken the display number between xvfb-run's check and its
            // start; the virtual screen then never came up, which says nothing about this program.
            for (int retry = 0; xvfb && retry < 3 && result.Stderr.Contains("Xvfb failed to start", StringComparison.Ordinal); retry++)
                result = RunToEnd(psi, exitFile);
            return result;
        }
        finally
        {
            if (xvfb) Monitor.Exit(ScreenLock);
            if (exitFile is not null) File.Delete(exitFile);
        }
    }

    private static readonly object ScreenLock = new();

    private static Result RunToEnd(ProcessStartInfo psi, string? exitFile = null)
    {
        if (exitFile is not null) File.WriteAllText(exitFile, "");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish within two minutes");
        }
        int code = p.ExitCode;
        if (exitFile is not null && int.TryParse(File.ReadAllText(exitFile).Trim(), out var own)) code = own;
        return new Result(code, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the program without a screen and returns at once; the caller ends it.</summary>
    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo { FileName = "dotnet", RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

/// <summary>A test that needs a screen: skipped, with the reason, where there is neither a display nor xvfb-run.</summary>
public sealed class ScreenFactAttribute : FactAttribute
{
    public ScreenFactAttribute()
    {
        if (ProgramRunner.NoScreenReason is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that each need a screen, as <see cref="ScreenFactAttribute"/>.</summary>
public sealed class ScreenTheoryAttribute : TheoryAttribute
{
    public ScreenTheoryAttribute()
    {
        if (ProgramRunner.NoScreenReason is { } reason) Skip = reason;
    }
}

/// <summary>
/// A test that needs Linux: its special files (mkfifo, /dev/zero, /proc, /dev/full), signals sent with kill,
/// symbolic links made without privileges, or the X display the Linux build asks for. Skipped elsewhere.
/// </summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public const string Reason = "needs Linux (mkfifo, /dev/zero, /proc, /dev/full, kill, symbolic links, an X display)";

    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = LinuxFactAttribute.Reason;
    }
}

/// <inheritdoc cref="LinuxFactAttribute"/>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = LinuxFactAttribute.Reason;
    }
}

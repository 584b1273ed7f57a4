using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Waystation.Desktop.Tests;

/// <summary>
/// A virtual screen of a test's own and the programs started on it, with a folder for their files; disposing
/// ends every program and removes the folder, so that a failed test leaves nothing running.
/// </summary>
internal sealed class OwnScreen : IDisposable
{
    private readonly List<Process> started = [];

    public OwnScreen(string name)
    {
        Folder = Path.Combine(Path.GetTempPath(), $"waystation-{name}-" + Guid.NewGuid().ToString("N"));
        // Xvfb picks a free display number and writes it to the descriptor given.
        var xvfb = Start("Xvfb", null, "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp");
        var number = xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
            throw new InvalidOperationException("Xvfb did not start");
        Display = ":" + number.Result.Trim();
    }

    /// <summary>The screen's X display name (":12").</summary>
    public string Display { get; }

    /// <summary>A folder of the test's own, removed with the screen.</summary>
    public string Folder { get; }

    /// <summary>Starts a program with its output redirected, on this screen.</summary>
    public Process Run(string file, params string[] args) => Start(file, Display, args);

    private Process Start(string file, string? display, params string[] args)
    {
        var psi = new ProcessStartInfo { FileName = file, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        started.Add(p);
        return p;
    }

    public void Dispose()
    {
        foreach (var p in started)
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Whether a screen can be had here: Linux, libX11 and Xvfb on the PATH.</summary>
    public static bool Available =>
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libX11.so.6", out _) && OnPath("Xvfb");

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));
}

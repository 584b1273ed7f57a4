using System.Diagnostics;

namespace Waystation.Desktop.Tests;

/// <summary>
/// A full disk for a test: a tmpfs of a few kilobytes mounted on a folder and filled up. Only where the machine
/// lets a test mount one (Linux, as root); <see cref="SmallDiskTheoryAttribute"/> skips elsewhere.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Unavailable = new(Probe);

    private readonly string folder;

    public SmallDisk(string folder)
    {
        this.folder = folder;
        Directory.CreateDirectory(folder);
        if (Mount(folder) is { } problem) throw new InvalidOperationException(problem);
    }

    /// <summary>Why no small disk can be mounted here, or null when one can.</summary>
    public static string? UnavailableReason => Unavailable.Value;

    /// <summary>Takes every block that is left.</summary>
    public void Fill()
    {
        using var fs = new FileStream(Path.Combine(folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[1024];
        try
        {
            while (true) fs.Write(block);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>From now on nothing on the disk can be changed.</summary>
    public void MakeReadOnly()
    {
        if (!Run("mount", "-o", "remount,ro", folder)) throw new InvalidOperationException($"could not make '{folder}' read-only");
    }

    public void Dispose() => Run("umount", folder);

    private static string? Mount(string folder) =>
        Run("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", folder) ? null : $"could not mount a small tmpfs on '{folder}'";

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux (a tmpfs stands for a full disk)";
        var trial = Path.Combine(Path.GetTempPath(), "waystation-smalldisk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(trial);
        try
        {
            if (Mount(trial) is not null) return "cannot mount a small tmpfs here (needs root) to stand for a full disk";
            Run("umount", trial);
            return null;
        }
        finally
        {
            try { Directory.Delete(trial); } catch (IOException) { }
        }
    }

    private static bool Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A theory that needs a full disk (<see cref="SmallDisk"/>): skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (SmallDisk.UnavailableReason is { } reason) Skip = reason;
    }
}

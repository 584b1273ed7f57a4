namespace Waystation.Engine.Tests;

/// <summary>A theory whose cases need Linux's special files and tools (mkfifo, ln, /dev/zero, /proc): skipped elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux (mkfifo, ln, /dev/zero, /proc)";
    }
}

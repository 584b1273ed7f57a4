namespace Waystation.Engine.Tests;

/// <summary>A theory whose cases need Linux's special files (mkfifo, /dev/zero, /proc): skipped elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux (mkfifo, /dev/zero, /proc)";
    }
}

namespace Waystation.Game.Tests;

/// <summary>A test that makes symbolic links, which Windows allows only with privileges: skipped off Linux.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux (symbolic links made without privileges)";
    }
}

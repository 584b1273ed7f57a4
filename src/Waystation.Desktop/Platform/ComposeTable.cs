using System.Runtime.InteropServices;

namespace Waystation.Desktop.Platform;

/// <summary>
/// The X library's compose table: when the window opens, its input method reads the locale's table of compose
/// sequences (several hundred kilobytes, character by character, twice), about 25 ms of the window's opening.
/// The game reads keys and never typed text, which is all the table serves, so it is pointed at an empty file.
/// Left alone where the user names a table of their own (XCOMPOSEFILE).
/// </summary>
public static partial class ComposeTable
{
    private const string Variable = "XCOMPOSEFILE";

    /// <summary>Puts an empty compose table in the environment on X systems, unless XCOMPOSEFILE is set; before the first window opens.</summary>
    public static void SkipUnlessSet()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return;
        const string empty = "/dev/null";
        Environment.SetEnvironmentVariable(Variable, empty);
        try
        {
            // .NET keeps its own copy of the environment on Unix; the X library reads the C library's.
            _ = SetEnv(Variable, empty, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the C library's setenv the table is read as before.
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}

using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Waystation.Desktop.Platform;

/// <summary>
/// The Windows build is a windowed program, so no console window opens beside the game. Started from a
/// terminal, it borrows that terminal's console for its help and its messages, unless they are already
/// redirected to a file or a pipe.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsConsole
{
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const int StdOutputHandle = -11;

    /// <summary>Whether what the program prints reaches someone: a console, or a file or pipe it was given.</summary>
    public static bool Attach()
    {
        try
        {
            var handle = GetStdHandle(StdOutputHandle);
            if (handle != IntPtr.Zero && handle != new IntPtr(-1)) return true;
            return AttachConsole(AttachParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int standardHandle);
}

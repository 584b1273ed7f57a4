using System.Runtime.InteropServices;

namespace Waystation.Engine.Storage;

/// <summary>
/// What a path names, looked at without opening it: opening a FIFO blocks until someone writes to it,
/// and reading a device such as /dev/zero never ends, so a file is checked to be a regular one first.
/// </summary>
public static class FileKind
{
    /// <summary>
    /// Null when <paramref name="path"/> is missing or a regular file (links followed); otherwise what it
    /// is instead ("a folder", "a FIFO", "a device", ...).
    /// </summary>
    public static string? NotRegular(string path)
    {
        if (Directory.Exists(path)) return "a folder";
        if (!OperatingSystem.IsWindows() && UnixType(path) is { } type)
        {
            return type switch
            {
                TypeMissing or TypeRegular => null,
                TypeFifo => "a FIFO",
                TypeCharDevice or TypeBlockDevice => "a device",
                TypeSocket => "a socket",
                TypeDirectory => "a folder",
                _ => "not a regular file",
            };
        }
        return null;
    }

    private const int TypeMissing = -1;
    private const int TypeMask = 0xF000;
    private const int TypeFifo = 0x1000;
    private const int TypeCharDevice = 0x2000;
    private const int TypeDirectory = 0x4000;
    private const int TypeBlockDevice = 0x6000;
    private const int TypeRegular = 0x8000;
    private const int TypeSocket = 0xC000;

    private static bool statMissing;

    // The runtime's own native helper reports the file mode in a fixed layout on every Unix (flags, then
    // mode); the C library's stat structure differs between processors. Links are followed.
    private static int? UnixType(string path)
    {
        if (statMissing) return null;
        var status = new byte[512];
        try
        {
            if (SystemNativeStat(path, status) != 0) return TypeMissing;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            statMissing = true;
            return null;
        }
        return BitConverter.ToInt32(status, 4) & TypeMask;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int SystemNativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}

using System.Runtime.InteropServices;

namespace Waystation.Desktop.Platform;

/// <summary>
/// Settings for Mesa's software renderer (llvmpipe), which draws where there is no graphics driver. They must
/// be in the process's environment before the first window opens, and are left alone where the user set them.
/// </summary>
public static partial class SoftwareRenderer
{
    /// <summary>
    /// Most rasteriser threads. llvmpipe starts one a core; measured on a 15-core machine the frame's work was
    /// shortest with 12 to 15 and longer with 8 or 10, and past that count the threads mostly wait for one another.
    /// </summary>
    public const int Threads = 16;

    private const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>Puts <see cref="Threads"/> (fewer on a machine with fewer cores) in the environment unless LP_NUM_THREADS is set.</summary>
    public static void LimitThreads()
    {
        // An empty value counts as none, as it does for the driver.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsVariable))) return;
        var value = Math.Min(Threads, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Environment.SetEnvironmentVariable(ThreadsVariable, value);
        // .NET keeps its own copy of the environment on Unix; the driver reads the C library's.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            try
            {
                _ = SetEnv(ThreadsVariable, value, 1);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Without the C library's setenv the driver keeps its own default.
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}

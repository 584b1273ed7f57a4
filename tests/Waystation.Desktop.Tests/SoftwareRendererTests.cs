/*
 * Checks that SoftwareRenderer.LimitThreads fills in a thread count when LP_NUM_THREADS is null or
 * empty and leaves a user's own number alone. The variable lives in two places, .NET's copy and
 * the C library's environment, so the test sets, checks and restores both.
 */
using System.Runtime.InteropServices;
using Waystation.Desktop.Platform;

namespace Waystation.Desktop.Tests;

/// <summary>The software renderer's thread count, put where the driver reads it (the C library's environment) before the window opens.</summary>
public sealed partial class SoftwareRendererTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("3")]
    public void The_rasteriser_threads_are_limited_unless_the_user_chose_a_number(string? userValue)
    {
        const string name = "LP_NUM_THREADS";
        var before = Environment.GetEnvironmentVariable(name);
        try
        {
            Environment.SetEnvironmentVariable(name, userValue);
            // On Unix the call above changes only .NET's copy, so the C library's is set too.
            // setenv takes no null, hence the empty text.
            SetEnv(name, userValue ?? "", 1);
            SoftwareRenderer.LimitThreads();
            var expected = string.IsNullOrEmpty(userValue)
                ? Math.Min(SoftwareRenderer.Threads, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : userValue;
            Assert.Equal(expected, Environment.GetEnvironmentVariable(name));
            // What the driver sees, not only .NET's own copy.
            if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(expected)) Assert.Equal(expected, Marshal.PtrToStringUTF8(GetEnv(name)));
        }
        finally
        {
            Environment.SetEnvironmentVariable(name, before);
            SetEnv(name, before ?? "", 1);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// Returned as a pointer because the C library owns the text: a string return would have the
    /// marshaller free it.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);
}

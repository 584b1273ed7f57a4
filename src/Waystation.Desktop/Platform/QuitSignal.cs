using System.Runtime.InteropServices;

namespace Waystation.Desktop.Platform;

/// <summary>
/// SIGTERM, Ctrl+C (SIGINT) and a closed terminal (SIGHUP) ask the program to stop in order: the frame
/// loop sees <see cref="Token"/> at the next frame, saves the store and ends. A program that does not
/// stop within a few seconds, or a second signal, ends the usual way.
/// </summary>
internal sealed class QuitSignal : IDisposable
{
    private readonly CancellationTokenSource source = new();
    private readonly ManualResetEventSlim finished = new();
    // Held for the life of the process (see Dispose); one program has one QuitSignal.
    private static readonly List<PosixSignalRegistration> Registrations = [];

    public QuitSignal()
    {
        foreach (var (signal, code) in new[] { (PosixSignal.SIGTERM, 143), (PosixSignal.SIGINT, 130), (PosixSignal.SIGHUP, 129) })
        {
            try
            {
                Registrations.Add(PosixSignalRegistration.Create(signal, context => OnSignal(context, code)));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; the others still work.
            }
        }
    }

    public CancellationToken Token => source.Token;

    /// <summary>The exit code of a run stopped by a signal: 128 plus the signal's number, as shells report it.</summary>
    public int ExitCode { get; private set; }

    private void OnSignal(PosixSignalContext context, int code)
    {
        if (source.IsCancellationRequested) return;
        ExitCode = code;
        context.Cancel = true;
        source.Cancel();
        // The stop happens on the frame thread; one that hangs is ended by the signal after all.
        if (!finished.Wait(TimeSpan.FromSeconds(5))) context.Cancel = false;
    }

    /// <summary>
    /// The run has stopped. The handlers stay for the rest of the process: a signal while the program ends
    /// must not end it by the signal after all, with another exit code than the run's.
    /// </summary>
    public void Dispose() => finished.Set();
}

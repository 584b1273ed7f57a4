using System.Globalization;
using System.Text;

namespace Waystation.Desktop.Platform;

/// <summary>
/// Everything the program prints, kept in <see cref="FileName"/> in its data folder, so that a player who
/// started it from a menu has something to send. Each run starts a new file and the last few are kept
/// (waystation.log, waystation.1.log, ...), each cut off at <see cref="MaxBytes"/>. What is printed before the
/// run holds its profile waits in memory: the file is only opened, and the older ones only moved on, by the
/// program that owns the profile. The game never stops for its log: a file that cannot be written is left out.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "waystation.log";

    /// <summary>How many runs' logs are kept, this one included.</summary>
    public const int KeptRuns = 5;

    public const long MaxBytes = 1024 * 1024;

    // Before the file opens: enough for every message a refused start can give.
    private const int MaxPending = 64 * 1024;

    private readonly object gate = new();
    private readonly StringBuilder pending = new();
    private readonly StringBuilder line = new();
    private FileStream? file;
    private bool carriageReturn;
    private bool full;
    private bool closed;

    /// <summary>The file this run writes, once it is open.</summary>
    public string? FilePath { get; private set; }

    /// <summary>The name of the <paramref name="index"/>-th older log: waystation.1.log for the run before this one.</summary>
    public static string NameOf(int index) =>
        index == 0 ? FileName : string.Create(CultureInfo.InvariantCulture, $"waystation.{index}.log");

    /// <summary>Moves the older logs on by one and starts this run's file in <paramref name="folder"/>, with what was printed so far.</summary>
    public void OpenIn(string folder)
    {
        lock (gate)
        {
            if (file is not null || closed) return;
            try
            {
                Directory.CreateDirectory(folder);
                Rotate(folder);
                var path = Path.Combine(folder, FileName);
                // Readable while the game runs; deletable, so clearing the data folder works on every system.
                // Unbuffered: each line is written once, and a write the disk refused is not tried again on closing.
                file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);
                FilePath = path;
                WriteBytes(Header());
                FeedFile(pending.ToString());
                pending.Clear();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Drop();
            }
        }
    }

    /// <summary>
    /// Adds what was printed before any file opened to the end of <paramref name="folder"/>'s latest log, moving
    /// nothing: for a start refused before it held a profile, where there is no terminal to read it on.
    /// </summary>
    public void AppendPendingTo(string folder)
    {
        lock (gate)
        {
            if (file is not null || pending.Length == 0) return;
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, FileName);
                file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                full = file.Length >= MaxBytes;
                WriteBytes(Header());
                FeedFile(pending.ToString());
                pending.Clear();
                FlushLine();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Drop();
            }
        }
    }

    /// <summary>Takes printed text: whole lines go to the file, the way a terminal shows them.</summary>
    public void Write(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (gate)
        {
            if (closed) return;
            if (file is null)
            {
                if (pending.Length + text.Length <= MaxPending) pending.Append(text);
                return;
            }
            FeedFile(text);
        }
    }

    private void FeedFile(string text)
    {
        foreach (char c in text)
        {
            if (carriageReturn)
            {
                carriageReturn = false;
                // A return not followed by a new line starts the line again, as a progress line does on a terminal.
                if (c != '\n') line.Clear();
            }
            if (c == '\r')
            {
                carriageReturn = true;
                continue;
            }
            if (c == '\n')
            {
                line.Append('\n');
                FlushLine();
                continue;
            }
            line.Append(c);
        }
    }

    private void FlushLine()
    {
        if (line.Length == 0 || file is null) return;
        var text = line.ToString();
        line.Clear();
        if (full) return;
        var bytes = Encoding.UTF8.GetBytes(text);
        if (file.Length + bytes.Length > MaxBytes)
        {
            full = true;
            bytes = Encoding.UTF8.GetBytes($"waystation: the log stops here: it has reached its limit of {MaxBytes / 1024} KiB\n");
        }
        WriteBytes(bytes);
    }

    private void WriteBytes(byte[] bytes)
    {
        try
        {
            // Unbuffered, so the log of a run that crashed ends where the run did.
            file!.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full disk: the game goes on, and a log with its end cut off is still worth sending.
            full = true;
        }
    }

    private static void Rotate(string folder)
    {
        for (int i = KeptRuns - 1; i >= 1; i--)
        {
            var older = Path.Combine(folder, NameOf(i));
            var newer = Path.Combine(folder, NameOf(i - 1));
            try
            {
                if (File.Exists(newer)) File.Move(newer, older, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A log that cannot be moved is written over; the runs before it stay.
            }
        }
    }

    private static byte[] Header()
    {
        var version = typeof(LogFile).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion.Split('+')[0] ?? "0.0.0";
        return Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"# Waystation {version} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription} ({System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}), started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC\n"));
    }

    private void Drop()
    {
        Close();
        file = null;
        FilePath = null;
        closed = true;
        pending.Clear();
    }

    private void Close()
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        file = null;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (file is not null && line.Length > 0 && !carriageReturn) line.Append('\n');
            if (!carriageReturn) FlushLine();
            Close();
            closed = true;
        }
    }
}

using System.Globalization;

namespace Waystation.Engine.Storage;

/// <summary>
/// One program per profile: a lock file beside the preference store, held open with an operating-system
/// lock for as long as the program runs. The system drops the lock when the process ends in any way, so
/// a program that crashed or was killed never leaves the profile stuck; the file itself may stay.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "waystation.lock";

    /// <summary>The one line a second program on the profile is refused with.</summary>
    public const string InUseMessage = "this profile is in use by another Waystation";

    private readonly FileStream? stream;

    private ProfileLock(FileStream? stream, string path)
    {
        this.stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>False when the lock file could not be made (a read-only folder); nothing could be saved there either.</summary>
    public bool Held => stream is not null;

    /// <summary>
    /// Takes the lock of the profile whose store is <paramref name="preferencesFile"/>. Null when another
    /// program holds it. A folder where the lock file cannot be made gives a lock that is not held: the
    /// program still runs, and the store reports that it cannot save.
    /// </summary>
    public static ProfileLock? TryAcquire(string preferencesFile)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(preferencesFile))!;
        var path = Path.Combine(folder, FileName);
        FileStream fs;
        try
        {
            Directory.CreateDirectory(folder);
            // No sharing: on Windows the file's share mode, elsewhere an advisory whole-file lock.
            // Unbuffered: on a full disk the note below fails once, instead of again when the stream closes at the end of the run.
            fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (IsLockedByOther(e, path))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ProfileLock(null, path);
        }
        try
        {
            // For a person looking at the folder: which process holds it.
            fs.SetLength(0);
            fs.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            fs.Flush();
        }
        catch (IOException)
        {
            // A full disk: the lock is held all the same.
        }
        return new ProfileLock(fs, path);
    }

    // The file exists and another open handle holds the lock: a sharing or lock violation on Windows,
    // "would block" from the advisory lock elsewhere.
    private static bool IsLockedByOther(IOException e, string path) =>
        File.Exists(path) && (e.HResult & 0xFFFF) is 32 or 33 or 11 or 35;

    public void Dispose()
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Only the note of who held it could be lost; the system drops the lock all the same.
        }
    }
}

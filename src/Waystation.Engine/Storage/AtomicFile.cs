using System.Globalization;

namespace Waystation.Engine.Storage;

/// <summary>
/// File writes that never leave a half-written file under the real name: the bytes go to a temporary
/// file beside the target, are flushed to the disk, and the temporary file is renamed over the target.
/// </summary>
internal static class AtomicFile
{
    /// <summary>The temporary file used while writing <paramref name="path"/>; hidden, and never a valid record name.</summary>
    public static string TempPathFor(string path)
    {
        var dir = Path.GetDirectoryName(path) ?? ".";
        return Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp");
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; with <paramref name="createFolder"/> false a missing folder fails the write.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool createFolder = true)
    {
        var dir = Path.GetDirectoryName(path);
        if (createFolder && !string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = TempPathFor(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(bytes);
                // Without this the rename can reach the disk before the data does, and a power cut
                // would leave an empty file under the real name.
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes a temporary file left by an interrupted write; its content is never trusted.</summary>
    public static void CleanLeftover(string path) => TryDelete(TempPathFor(path));

    /// <summary>
    /// Renames a file that could not be read to "name.damaged-timestamp" (with a counter if that name is
    /// taken), so that nothing is lost; with <paramref name="copy"/> the file stays and a copy is kept
    /// under that name. Returns the new path, or null when the file could not be kept.
    /// </summary>
    public static string? KeepAside(string path, DateTime utcNow, bool copy = false)
    {
        var stem = path + ".damaged-" + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 1; n < 1000; n++)
        {
            var candidate = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                if (copy) File.Copy(path, candidate, overwrite: false);
                else File.Move(path, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // Another writer took the name between the check and the move; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next clean-up; a leftover temporary file is never read.
        }
    }
}

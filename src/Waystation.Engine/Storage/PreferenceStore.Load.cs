using Waystation.Engine.Platform;

namespace Waystation.Engine.Storage;

// Opening the file: what cannot be read is kept aside, never thrown away.
public sealed partial class PreferenceStore
{
    /// <summary>Files larger than this are not a store this game wrote.</summary>
    internal const long MaxFileBytes = 64L * 1024 * 1024;

    private void Load()
    {
        var path = FilePath!;
        if (FileKind.NotRegular(path) is { } what)
        {
            refusedFile = what;
            Log.Line($"{LogPrefix}{path} is {what}, not a store file; it is left alone, the game starts from defaults and this run is not saved");
            return;
        }
        AtomicFile.CleanLeftover(path);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                KeepAside(path, $"is larger than {MaxFileBytes / (1024 * 1024)} MB");
                return;
            }
            bytes = ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Written over by the next flush otherwise, so it is kept aside like a damaged one.
            KeepAside(path, "could not be read (" + OneLine.Escape(e.Message) + ")");
            return;
        }

        var parsed = new Dictionary<string, object>(StringComparer.Ordinal);
        var damage = new List<string>();
        var problem = Parse(bytes, parsed, damage, foreignSections, out fileVersion);
        if (problem is not null)
        {
            foreignSections.Clear();
            fileVersion = FormatVersion;
            KeepAside(path, problem);
            return;
        }
        foreach (var kv in parsed) values[kv.Key] = Cell(kv.Value);
        if (damage.Count > 0)
        {
            // The store goes on with the rest; the file as it was is kept once so nothing is lost.
            var aside = keptAside = AtomicFile.KeepAside(path, utcClock(), copy: true);
            var costs = damage.Count == 1 ? "that key starts from its default" : "those keys start from their defaults";
            if (aside is null) refusedFile = "a damaged file that could not be kept aside";
            Log.Line($"{LogPrefix}{path}: {string.Join("; ", damage)}; {costs}"
                     + (aside is null ? NotKeptAside("copied") : $"; the file as it was is kept as {Path.GetFileName(aside)}"));
        }
    }

    // The size was checked, but the file may grow while it is read.
    private static byte[] ReadBounded(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = fs.Read(buffer)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > MaxFileBytes) throw new IOException($"it grew past {MaxFileBytes / (1024 * 1024)} MB while being read");
        }
        return ms.ToArray();
    }

    private void KeepAside(string path, string problem)
    {
        var aside = AtomicFile.KeepAside(path, utcClock());
        if (aside is null) refusedFile = "a damaged file that could not be kept aside";
        Log.Line(aside is null
            ? $"{LogPrefix}{path} {problem}; starting from defaults{NotKeptAside("moved")}"
            : $"{LogPrefix}{path} {problem}; kept as {Path.GetFileName(aside)}; starting from defaults");
    }

    // A file that cannot be kept aside (a read-only folder, a full disk) would be lost to the next save, which
    // most likely fails the same way: the run says so once and saves nothing.
    private static string NotKeptAside(string how) => $"; the file could not be {how} aside, so it is left as it is and this run is not saved";
}

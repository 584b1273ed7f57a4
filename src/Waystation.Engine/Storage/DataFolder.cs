using System.Text.Json;
using Waystation.Engine.Platform;

namespace Waystation.Engine.Storage;

/// <summary>
/// The per-user data folder: JSON record files by file name, created on demand. Names are plain file
/// names; anything that could reach outside the folder is refused.
/// </summary>
public sealed class DataFolder
{
    private static readonly JsonSerializerOptions RecordOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
    };

    private static readonly HashSet<string> ReservedWindowsNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    public DataFolder(string path, Log? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FolderPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        Log = log ?? new Log();
    }

    /// <summary>
    /// A data folder under the system's temporary folder, unique to this call; nothing is created until written,
    /// and what was written is removed when the process ends. A scene with no data folder of its own gets one.
    /// </summary>
    public static DataFolder InTemporaryFolder(Log? log = null)
    {
        var folder = new DataFolder(Path.Combine(Path.GetTempPath(), "waystation-data-" + Guid.NewGuid().ToString("N")), log);
        lock (TemporaryFolders)
        {
            // Scenes have no end of their own to tidy up at; the process has.
            if (TemporaryFolders.Count == 0) AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveTemporaryFolders();
            TemporaryFolders.Add(folder.FolderPath);
        }
        return folder;
    }

    private static readonly List<string> TemporaryFolders = [];

    private static void RemoveTemporaryFolders()
    {
        lock (TemporaryFolders)
        {
            foreach (var path in TemporaryFolders)
            {
                try
                {
                    if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left to the system's own clean-up of its temporary folder.
                }
            }
            TemporaryFolders.Clear();
        }
    }

    public string FolderPath { get; }

    /// <summary>Where damaged record files are reported.</summary>
    public Log Log { get; }

    public bool Exists => Directory.Exists(FolderPath);

    /// <summary>Creates the folder if it is missing.</summary>
    public void Create() => Directory.CreateDirectory(FolderPath);

    /// <summary>
    /// True for a plain file name that stays inside the folder on every desktop system: no separators,
    /// no leading dot (which also rules out "." and ".."), no control or reserved characters, no device
    /// names, no trailing dot or space.
    /// </summary>
    public static bool IsValidFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200) return false;
        if (name[0] == '.' || name[^1] == '.' || name[^1] == ' ' || char.IsWhiteSpace(name[0])) return false;
        foreach (var c in name)
        {
            if (c < 32 || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|')
                return false;
        }
        var stem = name.Split('.')[0].TrimEnd();
        return !ReservedWindowsNames.Contains(stem);
    }

    /// <summary>The full path of a file in the folder; throws <see cref="ArgumentException"/> for a name that is not a plain file name.</summary>
    public string PathOf(string fileName)
    {
        if (!IsValidFileName(fileName))
            throw new ArgumentException($"\"{fileName}\" is not a plain file name inside the data folder.", nameof(fileName));
        var full = Path.GetFullPath(Path.Combine(FolderPath, fileName));
        // A second check that does not depend on the character rules above.
        if (!string.Equals(Path.GetDirectoryName(full), FolderPath, StringComparison.Ordinal))
            throw new ArgumentException($"\"{fileName}\" leads outside the data folder.", nameof(fileName));
        return full;
    }

    public bool FileExists(string fileName) => File.Exists(PathOf(fileName));

    /// <summary>
    /// Writes the record's public properties and fields as pretty-printed JSON, replacing the file's
    /// whole content atomically. File system errors reach the caller.
    /// </summary>
    public void SaveRecord<T>(string fileName, T record)
    {
        var path = PathOf(fileName);
        Create();
        AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(record, RecordOptions));
    }

    /// <summary>
    /// Reads a record saved by <see cref="SaveRecord{T}"/>; null when the file does not exist. A file that
    /// does not parse as a <typeparamref name="T"/> is kept aside, reported in one log line, and gives null.
    /// File system errors reach the caller.
    /// </summary>
    public T? LoadRecord<T>(string fileName)
        where T : class
    {
        var path = PathOf(fileName);
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        try
        {
            return JsonSerializer.Deserialize<T>(bytes, RecordOptions);
        }
        catch (JsonException e)
        {
            var aside = AtomicFile.KeepAside(path, DateTime.UtcNow);
            Log.Line(aside is null
                ? $"data: {fileName} is not a valid {typeof(T).Name} record ({e.Message}); it could not be moved aside"
                : $"data: {fileName} is not a valid {typeof(T).Name} record ({e.Message}); kept as {Path.GetFileName(aside)}");
            return null;
        }
    }

    /// <summary>Every file in the folder and its subfolders; empty when the folder does not exist.</summary>
    public IReadOnlyList<string> ListFiles()
    {
        var result = new List<string>();
        if (Exists) Walk(FolderPath, result);
        return result;
    }

    private static void Walk(string dir, List<string> result)
    {
        // A link to a file is listed as the link itself, which deleting removes without touching its target.
        result.AddRange(Directory.EnumerateFiles(dir));
        foreach (var sub in Directory.EnumerateDirectories(dir))
        {
            // A linked folder may lead anywhere on the disk; what it holds is not the data folder's.
            if (new DirectoryInfo(sub).LinkTarget is not null) continue;
            Walk(sub, result);
        }
    }
}

using System.Buffers;
using System.Text.Json;
using Waystation.Engine.Platform;

namespace Waystation.Engine.Storage;

/// <summary>
/// The key-value preference store: integers, floats and strings by key. Reads and writes go to memory
/// at once; <see cref="Flush"/> writes the whole store to its file atomically. A file-backed store is also
/// flushed by <see cref="Tick"/> about a second after an unflushed change and by <see cref="Close"/> on
/// an orderly quit, so a crash loses seconds of changes, never the store. A store file that cannot be
/// read is kept aside under another name, reported in one log line, and the store starts empty.
/// The frame loop owns it; changes, flushes and <see cref="Close"/> are serialised so that a quit
/// signal handled on another thread can close it safely.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>Files larger than this are not a store this game wrote.</summary>
    internal const long MaxFileBytes = 16 * 1024 * 1024;

    private const int FormatVersion = 1;

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly Func<DateTime> utcClock;
    private bool dirty;
    private double? dirtySince;
    private bool lastFlushFailed;

    /// <summary>An in-memory store with no file: flushing keeps nothing. Tests and tools use it.</summary>
    public PreferenceStore()
        : this(null, null, null)
    {
    }

    private PreferenceStore(string? path, Log? log, Func<DateTime>? utcClock)
    {
        FilePath = path;
        Log = log ?? new Log();
        this.utcClock = utcClock ?? (() => DateTime.UtcNow);
    }

    /// <summary>
    /// Opens the store kept at <paramref name="path"/>. A missing file gives an empty store; a damaged
    /// or unreadable one is kept aside and reported on <paramref name="log"/>. Never throws for I/O.
    /// </summary>
    public static PreferenceStore Open(string path, Log? log = null) => Open(path, log, null);

    internal static PreferenceStore Open(string path, Log? log, Func<DateTime>? utcClock)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var store = new PreferenceStore(Path.GetFullPath(path), log, utcClock);
        store.Load();
        return store;
    }

    /// <summary>The file the store is kept in; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Where the store reports damaged files and failed writes.</summary>
    public Log Log { get; }

    /// <summary>Seconds of unscaled time an unflushed change waits before <see cref="Tick"/> writes it.</summary>
    public double FlushDelay { get; set; } = 1.0;

    /// <summary>True while some change is not yet on disk.</summary>
    public bool HasUnflushedChanges => dirty;

    /// <summary>How many times the store has been written to its file (tests and the state dump read it).</summary>
    public int FlushCount { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (values.Remove(key)) MarkDirty();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            MarkDirty();
        }
    }

    /// <summary>Every key with its value (an <see cref="int"/>, <see cref="float"/> or <see cref="string"/>).</summary>
    public IEnumerable<KeyValuePair<string, object>> Entries => values.Select(kv => kv);

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Writing the same value every frame should not keep the disk busy.
            if (values.TryGetValue(key, out var old) && Same(old, value)) return;
            values[key] = value;
            MarkDirty();
        }
    }

    // float.Equals calls 0 and -0 equal and NaN equal to itself; the bits are what the file keeps.
    private static bool Same(object a, object b) =>
        a is float x && b is float y ? BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y) : a.Equals(b);

    private void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        // The waiting time starts at the next tick: the store has no clock of its own.
        dirtySince = null;
    }

    /// <summary>
    /// Writes the store to its file now, atomically. Returns false when the write failed; the failure is
    /// logged once and the values stay in memory for the next try. Nothing is written when nothing changed.
    /// </summary>
    public bool Flush()
    {
        lock (gate) return FlushLocked();
    }

    private bool FlushLocked()
    {
        if (!dirty) return true;
        if (FilePath is null)
        {
            dirty = false;
            return true;
        }
        try
        {
            AtomicFile.Write(FilePath, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line per run of failures: a full disk should not fill the log once a second.
            if (!lastFlushFailed) Log.Line($"prefs: could not save {FilePath}: {e.Message}; will retry");
            lastFlushFailed = true;
            dirtySince = null;
            return false;
        }
        if (lastFlushFailed) Log.Line($"prefs: saved {FilePath} after an earlier failure");
        lastFlushFailed = false;
        dirty = false;
        dirtySince = null;
        FlushCount++;
        return true;
    }

    /// <summary>
    /// Called once a frame with unscaled time (it runs while the game is paused): flushes once an
    /// unflushed change has waited <see cref="FlushDelay"/> seconds. A clock that went back (a new scene
    /// starts at 0) restarts the wait.
    /// </summary>
    public void Tick(double unscaledNow)
    {
        if (!dirty || FilePath is null) return;
        lock (gate)
        {
            if (dirtySince is not double since || unscaledNow < since)
            {
                dirtySince = unscaledNow;
                return;
            }
            if (unscaledNow - since >= FlushDelay - 1e-9) FlushLocked();
        }
    }

    /// <summary>The orderly quit: flushes what is unflushed. The store stays usable in memory afterwards.</summary>
    public void Close() => Flush();

    public void Dispose() => Close();

    // ---- the file ----

    private void Load()
    {
        var path = FilePath!;
        AtomicFile.CleanLeftover(path);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                KeepAside(path, $"is larger than {MaxFileBytes} bytes");
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Written over by the next flush otherwise, so it is kept aside like a damaged one.
            KeepAside(path, "could not be read (" + e.Message + ")");
            return;
        }

        var parsed = new Dictionary<string, object>(StringComparer.Ordinal);
        var problem = Parse(bytes, parsed);
        if (problem is not null)
        {
            KeepAside(path, problem);
            return;
        }
        foreach (var kv in parsed) values[kv.Key] = kv.Value;
    }

    private void KeepAside(string path, string problem)
    {
        var aside = AtomicFile.KeepAside(path, utcClock());
        Log.Line(aside is null
            ? $"prefs: {path} {problem}; it could not be moved aside; starting from defaults"
            : $"prefs: {path} {problem}; kept as {Path.GetFileName(aside)}; starting from defaults");
    }

    /// <summary>Reads a store document into <paramref name="into"/>; returns what is wrong with it, or null.</summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, object> into)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            return bytes.Length == 0 ? "is empty" : $"is not valid JSON ({e.Message})";
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "is not a JSON object";
            foreach (var section in root.EnumerateObject())
            {
                var kind = section.Name;
                if (kind is not ("int" or "float" or "string")) continue;
                if (section.Value.ValueKind != JsonValueKind.Object) return $"has a \"{kind}\" section that is not an object";
                foreach (var entry in section.Value.EnumerateObject())
                {
                    object? value = kind switch
                    {
                        "int" => entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var i) ? i : null,
                        "float" => ReadFloat(entry.Value),
                        _ => entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString() : null,
                    };
                    if (value is null) return $"has a value of the wrong type under \"{entry.Name}\" (expected {kind})";
                    if (!into.TryAdd(entry.Name, value)) return $"has the key \"{entry.Name}\" twice";
                }
            }
        }
        return null;
    }

    private static object? ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number)
            return e.TryGetSingle(out var f) && float.IsFinite(f) ? f : null;
        // JSON has no literals for these; the store writes them as strings.
        if (e.ValueKind == JsonValueKind.String)
        {
            return e.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => null,
            };
        }
        return null;
    }

    internal ReadOnlySpan<byte> Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            WriteSection<int>(w, "int", (w, v) => w.WriteNumberValue(v));
            WriteSection<float>(w, "float", (w, v) =>
            {
                if (float.IsFinite(v)) w.WriteNumberValue(v);
                else w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
            });
            WriteSection<string>(w, "string", (w, v) => w.WriteStringValue(v));
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan;
    }

    private void WriteSection<T>(Utf8JsonWriter w, string name, Action<Utf8JsonWriter, T> write)
    {
        w.WriteStartObject(name);
        // Sorted, so the same store always gives the same file.
        foreach (var kv in values.Where(kv => kv.Value is T).OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            w.WritePropertyName(kv.Key);
            write(w, (T)kv.Value);
        }
        w.WriteEndObject();
    }
}

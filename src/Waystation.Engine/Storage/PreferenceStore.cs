using System.Buffers;
using System.Text;
using System.Text.Json;
using Waystation.Engine.Platform;

namespace Waystation.Engine.Storage;

/// <summary>
/// The key-value preference store: integers, floats and strings by key. Reads and writes go to memory
/// at once; <see cref="Flush"/> writes the whole store to its file atomically. A file-backed store is also
/// flushed by <see cref="Tick"/> about a second after an unflushed change and by <see cref="Close"/> on
/// an orderly quit, so a crash loses seconds of changes, never the store. With <see cref="WritesInBackground"/>
/// the timed flush only takes a copy and a worker thread puts it on disk.
/// </summary>
/// <remarks>
/// Damage costs as little as it can: a file that cannot be read at all is kept aside under another name
/// and the store starts empty; a key of the wrong type costs that key alone (the file as it was is kept
/// aside once). Sections this version does not know are kept and written back. A path that is not a
/// regular file (a FIFO, a device, a folder) is left alone and the store lives in memory only.
/// Every member takes one lock, so a quit signal handled on another thread may close the store while
/// the frame loop uses it.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>Files larger than this are not a store this game wrote.</summary>
    internal const long MaxFileBytes = 64L * 1024 * 1024;

    private const int FormatVersion = 1;

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    // Top-level sections a later version wrote, as their JSON text, in file order.
    private readonly List<(string Name, string Json)> foreignSections = [];
    private readonly Lock gate = new();
    private readonly Func<DateTime> utcClock;
    private int fileVersion = FormatVersion;
    private bool dirty;
    private double? dirtySince;
    private bool lastFlushFailed;

    // Set when the path is not a file the store may replace; nothing is written then.
    private string? refusedFile;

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

    /// <summary>Every line the store logs starts with this.</summary>
    public const string LogPrefix = "prefs: ";

    /// <summary>The file the store is kept in; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Where the store reports damaged files and failed writes.</summary>
    public Log Log { get; }

    /// <summary>Seconds of unscaled time an unflushed change waits before <see cref="Tick"/> writes it.</summary>
    public double FlushDelay { get; set; } = 1.0;

    /// <summary>True while some change is not yet on disk.</summary>
    public bool HasUnflushedChanges
    {
        get { lock (gate) return dirty || writerBusy; }
    }

    /// <summary>
    /// When set, the timed flush of <see cref="Tick"/> hands a copy of the store to a worker thread instead of
    /// waiting for the disk: a game frame then pays for the copy, not for the write and its sync, which take
    /// longer than the frame itself. <see cref="Flush"/> and <see cref="Close"/> still write before they return,
    /// and a copy is never written over a newer one. What the worker has to report is logged at the next tick.
    /// </summary>
    public bool WritesInBackground { get; set; }

    // The background writer: the newest copy waiting, whether a worker runs, and what it has to report.
    // Every copy has a number; the file only ever gets a higher one than it holds (fileGate orders the writes).
    private ReadOnlyMemory<byte>? pendingCopy;
    private long pendingNumber;
    private long copiesTaken;
    private long writtenNumber;
    private bool writerBusy;
    private readonly List<string> writerReports = [];
    private readonly Lock fileGate = new();
    private readonly ManualResetEventSlim writerIdle = new(initialState: true);

    /// <summary>How many times the store has been written to its file (tests and the state dump read it).</summary>
    public int FlushCount
    {
        get { lock (gate) return flushCount; }
    }

    private int flushCount;

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>
    /// Replaces a stored whole number its reader cannot use (one outside the range it can hold) with
    /// <paramref name="value"/>, and reports it as a damaged key of the file: one line naming the key and
    /// <paramref name="problem"/>, with the file as it was kept aside (once a run, whatever else was damaged).
    /// </summary>
    public void RepairInt(string key, int value, string problem)
    {
        lock (gate)
        {
            var line = $"{OneLine.Quote(key)} {OneLine.Escape(problem)}; that key starts from {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
            if (FilePath is { } path && refusedFile is null)
            {
                keptAside ??= AtomicFile.KeepAside(path, utcClock(), copy: true);
                if (keptAside is null) refusedFile = "a damaged file that could not be kept aside";
                line = $"{path}: {line}" + (keptAside is null ? NotKeptAside("copied") : $"; the file as it was is kept as {Path.GetFileName(keptAside)}");
            }
            Log.Line(LogPrefix + line);
            Set(key, value);
        }
    }

    // The copy of the file as it was when it was opened, once one was kept for a damaged key.
    private string? keptAside;

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (values.Remove(key)) MarkDirty();
        }
    }

    /// <summary>Deletes every key. Sections a later version wrote are not keys of this store and stay.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            MarkDirty();
        }
    }

    /// <summary>Every key with its value (an <see cref="int"/>, <see cref="float"/> or <see cref="string"/>), as of the call.</summary>
    public IEnumerable<KeyValuePair<string, object>> Entries
    {
        get
        {
            lock (gate) return values.ToArray();
        }
    }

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
    /// Writes the store to its file now, atomically. Returns false when the write failed (or the file was
    /// refused at opening); the failure is logged once and the values stay in memory for the next try.
    /// Nothing is written when nothing changed.
    /// </summary>
    public bool Flush()
    {
        lock (gate) return FlushLocked();
    }

    private bool FlushLocked()
    {
        ReportWriter();
        if (!dirty && !writerBusy) return true;
        if (FilePath is null)
        {
            dirty = false;
            return true;
        }
        // Said once when the file was refused; the store keeps its values in memory.
        if (refusedFile is not null) return false;
        var bytes = TakeCopy(out long number);
        // A copy still waiting for the worker is older than this one: it need not be written at all.
        pendingCopy = null;
        var failure = WriteCopy(bytes, number, out _);
        return Settle(failure, number, onWorker: false);
    }

    /// <summary>The store as its file holds it, numbered; from here on the store counts as flushed unless the write fails.</summary>
    private ReadOnlyMemory<byte> TakeCopy(out long number)
    {
        var bytes = SerializeToMemory();
        number = ++copiesTaken;
        dirty = false;
        dirtySince = null;
        return bytes;
    }

    /// <summary>Writes a copy unless a newer one is on disk already; the failure, if any. Called without the store's lock by the worker.</summary>
    private Exception? WriteCopy(ReadOnlyMemory<byte> bytes, long number, out bool written, bool createFolder = true)
    {
        lock (fileGate)
        {
            written = false;
            if (number <= Volatile.Read(ref writtenNumber)) return null;
            try
            {
                AtomicFile.Write(FilePath!, bytes.Span, createFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e;
            }
            Volatile.Write(ref writtenNumber, number);
            written = true;
            return null;
        }
    }

    /// <summary>Accounts for one write under the store's lock; false when it failed.</summary>
    private bool Settle(Exception? failure, long number, bool onWorker)
    {
        // The log belongs to the frame loop's thread: the worker's lines wait for it.
        void Say(string line)
        {
            if (onWorker) writerReports.Add(line);
            else Log.Line(line);
        }

        if (failure is not null)
        {
            // A newer copy reached the disk meanwhile: nothing was lost by this one.
            if (number < Volatile.Read(ref writtenNumber)) return true;
            // One line per run of failures: a full disk should not fill the log once a second.
            if (!lastFlushFailed) Say($"{LogPrefix}could not save {FilePath}: {OneLine.Escape(failure.Message)}; will retry");
            lastFlushFailed = true;
            // The values are still in memory; the next tick tries again with all of them.
            dirty = true;
            dirtySince = null;
            return false;
        }
        if (lastFlushFailed) Say($"{LogPrefix}saved {FilePath} after an earlier failure");
        lastFlushFailed = false;
        flushCount++;
        return true;
    }

    /// <summary>Hands a copy to the worker, starting one if none runs.</summary>
    private void FlushInBackgroundLocked()
    {
        if (refusedFile is not null) return;
        pendingCopy = TakeCopy(out pendingNumber);
        if (writerBusy) return;
        writerBusy = true;
        writerIdle.Reset();
        ThreadPool.UnsafeQueueUserWorkItem(_ => WriteInBackground(), null);
    }

    private void WriteInBackground()
    {
        while (true)
        {
            ReadOnlyMemory<byte> bytes;
            long number;
            bool createFolder;
            lock (gate)
            {
                // Once the store has been saved, the worker makes no folder: one removed while it was behind (a
                // profile deleted as its game ends) stays removed. A flush on the frame loop's thread, or the
                // quit's, makes it again.
                createFolder = flushCount == 0;
                if (pendingCopy is not { } copy)
                {
                    writerBusy = false;
                    writerIdle.Set();
                    return;
                }
                bytes = copy;
                number = pendingNumber;
                pendingCopy = null;
            }
            var failure = WriteCopy(bytes, number, out bool written, createFolder);
            lock (gate)
            {
                if (failure is not null || written) Settle(failure, number, onWorker: true);
            }
        }
    }

    /// <summary>Waits until the worker has written every copy handed to it (tests; a quit needs no wait, its flush writes the newest itself).</summary>
    internal bool WaitForWrites(TimeSpan timeout) => writerIdle.Wait(timeout);

    private void ReportWriter()
    {
        if (writerReports.Count == 0) return;
        foreach (var line in writerReports) Log.Line(line);
        writerReports.Clear();
    }

    /// <summary>
    /// Called once a frame with unscaled time (it runs while the game is paused): flushes once an
    /// unflushed change has waited <see cref="FlushDelay"/> seconds. A clock that went back (a new scene
    /// starts at 0) restarts the wait.
    /// </summary>
    public void Tick(double unscaledNow)
    {
        lock (gate)
        {
            ReportWriter();
            if (!dirty || FilePath is null) return;
            if (dirtySince is not double since || unscaledNow < since)
            {
                dirtySince = unscaledNow;
                return;
            }
            if (unscaledNow - since < FlushDelay - 1e-9) return;
            if (WritesInBackground) FlushInBackgroundLocked();
            else FlushLocked();
        }
    }

    /// <summary>
    /// The orderly quit: flushes what is unflushed. Returns false when the store is not on disk as it is
    /// in memory. The store stays usable in memory afterwards.
    /// </summary>
    public bool Close() => Flush();

    public void Dispose() => Close();

    // ---- the file ----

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
        foreach (var kv in parsed) values[kv.Key] = kv.Value;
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

    /// <summary>
    /// Reads a store document into <paramref name="into"/>. Returns what makes the whole file unusable,
    /// or null; keys that cannot be used are left out and listed in <paramref name="damage"/>, and
    /// top-level sections this version does not know go to <paramref name="foreign"/>.
    /// </summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, object> into, List<string> damage, List<(string Name, string Json)> foreign, out int version)
    {
        version = FormatVersion;
        if (bytes.Length == 0) return "is empty";
        if (ToUtf8(bytes) is not { } utf8 || !System.Text.Unicode.Utf8.IsValid(utf8)) return "is not valid text (UTF-8 or UTF-16)";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8);
        }
        catch (JsonException e)
        {
            return $"is not valid JSON ({OneLine.Escape(e.Message)})";
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "is not a JSON object";
            foreach (var section in root.EnumerateObject())
            {
                if (NameOf(section) is not { } kind)
                {
                    damage.Add($"the section {RawName(section)} has a name that is not valid text");
                    continue;
                }
                if (kind == "version")
                {
                    if (section.Value.TryGetInt32(out var v) && v > version) version = v;
                    continue;
                }
                if (kind is not ("int" or "float" or "string"))
                {
                    foreign.Add((kind, section.Value.GetRawText()));
                    continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    damage.Add($"the \"{kind}\" section is not an object (found {Found(section.Value)})");
                    continue;
                }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (NameOf(entry) is not { } key)
                    {
                        damage.Add($"the key {RawName(entry)} under \"{kind}\" is not valid text");
                        continue;
                    }
                    object? value = kind switch
                    {
                        "int" => entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var i) ? i : null,
                        "float" => ReadFloat(entry.Value),
                        _ => ReadString(entry.Value),
                    };
                    if (value is null)
                    {
                        damage.Add($"{OneLine.Quote(key)} is not {Expected(kind)} (found {Found(entry.Value)})");
                        into.Remove(key);
                    }
                    else if (!into.TryAdd(key, value))
                    {
                        damage.Add($"{OneLine.Quote(key)} is stored twice");
                        into.Remove(key);
                    }
                }
            }
        }
        return null;
    }

    /// <summary>The document as UTF-8: a byte-order mark is dropped, and UTF-16 or UTF-32 text is converted.</summary>
    internal static byte[]? ToUtf8(byte[] b)
    {
        Encoding? encoding = null;
        int skip = 0;
        if (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF) return b[3..];
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xFE && b[2] == 0 && b[3] == 0) (encoding, skip) = (new UTF32Encoding(false, false, true), 4);
        else if (b.Length >= 4 && b[0] == 0 && b[1] == 0 && b[2] == 0xFE && b[3] == 0xFF) (encoding, skip) = (new UTF32Encoding(true, false, true), 4);
        else if (b.Length >= 2 && b[0] == 0xFF && b[1] == 0xFE) (encoding, skip) = (new UnicodeEncoding(false, false, true), 2);
        else if (b.Length >= 2 && b[0] == 0xFE && b[1] == 0xFF) (encoding, skip) = (new UnicodeEncoding(true, false, true), 2);
        // JSON text starts with an ASCII character, so a zero byte beside it gives UTF-16 away.
        else if (b.Length >= 2 && b[0] != 0 && b[1] == 0) encoding = new UnicodeEncoding(false, false, true);
        else if (b.Length >= 2 && b[0] == 0 && b[1] != 0) encoding = new UnicodeEncoding(true, false, true);
        if (encoding is null) return b;
        try
        {
            return Encoding.UTF8.GetBytes(encoding.GetString(b, skip, b.Length - skip));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    // A name holding an escaped lone surrogate is valid JSON but no string can hold it.
    private static string? NameOf(JsonProperty p)
    {
        try
        {
            return p.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string RawName(JsonProperty p)
    {
        string raw;
        try
        {
            raw = p.ToString();
        }
        catch (InvalidOperationException)
        {
            return "(unreadable)";
        }
        int colon = raw.IndexOf("\":", StringComparison.Ordinal);
        return OneLine.Escape(colon > 0 ? raw[..(colon + 1)] : raw);
    }

    private static string? ReadString(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) return null;
        try
        {
            return e.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string Expected(string kind) => kind switch
    {
        "int" => "a whole number",
        "float" => "a number",
        _ => "a text",
    };

    private static string Found(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => ReadString(e) is { } s ? "the text " + OneLine.Quote(s.Length > 40 ? s[..40] + "..." : s) : "a text that is not valid Unicode",
        JsonValueKind.Number => e.GetRawText().Length > 40 ? e.GetRawText()[..40] + "..." : e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    private static object? ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number)
            return e.TryGetSingle(out var f) && float.IsFinite(f) ? f : null;
        // JSON has no literals for these; the store writes them as strings.
        if (e.ValueKind == JsonValueKind.String)
        {
            return ReadString(e) switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => null,
            };
        }
        return null;
    }

    // Reused from one flush to the next: a game flushes about once a second, and only the finished copy is kept.
    private readonly ArrayBufferWriter<byte> serializeBuffer = new(1024);
    private Utf8JsonWriter? serializeWriter;
    private readonly List<KeyValuePair<string, object>> sortedEntries = [];
    private static readonly Comparison<KeyValuePair<string, object>> ByKey = (a, b) => string.CompareOrdinal(a.Key, b.Key);

    private ReadOnlyMemory<byte> SerializeToMemory()
    {
        var buffer = serializeBuffer;
        buffer.ResetWrittenCount();
        var w = serializeWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        w.Reset(buffer);
        w.WriteStartObject();
        // A later version's number stays, so that version still knows the file as its own.
        w.WriteNumber("version", fileVersion);
        // Sorted, so the same store always gives the same file.
        sortedEntries.Clear();
        sortedEntries.AddRange(values);
        sortedEntries.Sort(ByKey);
        WriteSection<int>(w, "int", static (w, v) => w.WriteNumberValue(v));
        WriteSection<float>(w, "float", static (w, v) =>
        {
            if (float.IsFinite(v)) w.WriteNumberValue(v);
            else w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
        });
        WriteSection<string>(w, "string", static (w, v) => w.WriteStringValue(v));
        foreach (var (name, json) in foreignSections)
        {
            w.WritePropertyName(name);
            w.WriteRawValue(json, skipInputValidation: true);
        }
        w.WriteEndObject();
        w.Flush();
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private void WriteSection<T>(Utf8JsonWriter w, string name, Action<Utf8JsonWriter, T> write)
    {
        w.WriteStartObject(name);
        foreach (var kv in sortedEntries)
        {
            if (kv.Value is not T value) continue;
            w.WritePropertyName(kv.Key);
            write(w, value);
        }
        w.WriteEndObject();
    }
}

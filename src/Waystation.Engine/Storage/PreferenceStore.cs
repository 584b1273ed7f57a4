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
public sealed partial class PreferenceStore : IDisposable
{
    // Numbers live in cells of their own that a write changes in place: a balance written with every coin would
    // otherwise box a new number each time. Strings are kept as they are given.
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    private sealed class IntCell(int value)
    {
        public int Value = value;
    }

    private sealed class FloatCell(float value)
    {
        public float Value = value;
    }

    private static object Cell(object value) => value switch
    {
        int i => new IntCell(i),
        float f => new FloatCell(f),
        _ => value,
    };

    private static object Plain(object value) => value switch
    {
        IntCell c => c.Value,
        FloatCell c => c.Value,
        _ => value,
    };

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
        lock (gate) return values.TryGetValue(key, out var v) && v is IntCell i ? i.Value : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is FloatCell f ? f.Value : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old is IntCell cell)
            {
                // Writing the same value every frame should not keep the disk busy.
                if (cell.Value == value) return;
                cell.Value = value;
            }
            else values[key] = new IntCell(value);
            MarkDirty();
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old is FloatCell cell)
            {
                // float.Equals calls 0 and -0 equal and NaN equal to itself; the bits are what the file keeps.
                if (BitConverter.SingleToInt32Bits(cell.Value) == BitConverter.SingleToInt32Bits(value)) return;
                cell.Value = value;
            }
            else values[key] = new FloatCell(value);
            MarkDirty();
        }
    }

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
            SetInt(key, value);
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
            lock (gate)
            {
                var entries = new KeyValuePair<string, object>[values.Count];
                int i = 0;
                foreach (var kv in values) entries[i++] = new(kv.Key, Plain(kv.Value));
                return entries;
            }
        }
    }

    private void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old is string same && same == value) return;
            values[key] = value;
            MarkDirty();
        }
    }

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
        if (pendingCopy is { } passedOver) ReturnCopy(passedOver);
        pendingCopy = null;
        var failure = WriteCopy(bytes, number, out _);
        ReturnCopy(bytes);
        return Settle(failure, number, onWorker: false);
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
}

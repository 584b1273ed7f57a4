using System.Numerics;
using System.Runtime.InteropServices;
using Waystation.Engine.Platform;

namespace Waystation.Engine.Storage;

// How copies of the store reach its file: written at once by a flush, or handed to a worker thread by the timed one.
public sealed partial class PreferenceStore
{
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

    // Copies written or passed over come back here for the next flush, so that a flush a second makes no garbage.
    // Two are enough: one the worker writes while the frame loop takes the next. Used under the store's lock.
    private readonly Stack<byte[]> spareCopies = new();
    private const int SpareCopiesKept = 2;

    private ReadOnlyMemory<byte> RentCopy(ReadOnlySpan<byte> bytes)
    {
        byte[]? array = null;
        while (spareCopies.Count > 0 && array is null)
        {
            var spare = spareCopies.Pop();
            if (spare.Length >= bytes.Length) array = spare;
        }
        array ??= new byte[Math.Max(1024, (int)BitOperations.RoundUpToPowerOf2((uint)bytes.Length))];
        bytes.CopyTo(array);
        return new ReadOnlyMemory<byte>(array, 0, bytes.Length);
    }

    private void ReturnCopy(ReadOnlyMemory<byte> copy)
    {
        if (spareCopies.Count < SpareCopiesKept && MemoryMarshal.TryGetArray(copy, out var segment) && segment.Array is { } array)
            spareCopies.Push(array);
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
        // A copy the worker has not taken yet is older than this one and will never be written.
        if (pendingCopy is { } passedOver) ReturnCopy(passedOver);
        pendingCopy = TakeCopy(out pendingNumber);
        if (writerBusy) return;
        writerBusy = true;
        writerIdle.Reset();
        ThreadPool.UnsafeQueueUserWorkItem(writer ??= new Writer(this), preferLocal: false);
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
                ReturnCopy(bytes);
            }
        }
    }

    // The worker's work item, made once: queueing it again allocates nothing.
    private Writer? writer;

    private sealed class Writer(PreferenceStore store) : IThreadPoolWorkItem
    {
        public void Execute() => store.WriteInBackground();
    }

    /// <summary>Waits until the worker has written every copy handed to it (tests; a quit needs no wait, its flush writes the newest itself).</summary>
    internal bool WaitForWrites(TimeSpan timeout) => writerIdle.Wait(timeout);

    private void ReportWriter()
    {
        if (writerReports.Count == 0) return;
        foreach (var line in writerReports) Log.Line(line);
        writerReports.Clear();
    }
}

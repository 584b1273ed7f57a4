using System.Buffers;

namespace Waystation.Engine.Scene;

/// <summary>
/// A multicast list of callbacks. Joining appends (the same callback may join several times and is then
/// called that often); leaving removes the last occurrence; invoking calls the subscribers present when
/// the invocation starts, in joining order. A subscriber whose behaviour no longer exists leaves the list.
/// </summary>
public sealed class CallbackList<T>(Action<T> call) where T : Delegate
{
    private readonly List<T> items = [];

    // The copy an invocation works from, kept for the next one; a nested invocation takes one from the pool.
    private T[]? spare;

    public int Count => items.Count;

    public bool IsEmpty => items.Count == 0;

    public void Join(T callback) => items.Add(callback);

    public void Leave(T callback)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (items[i].Equals(callback))
            {
                items.RemoveAt(i);
                return;
            }
        }
    }

    public void Clear() => items.Clear();

    public bool Contains(T callback) => items.Contains(callback);

    /// <summary>Calls every subscriber present now, in joining order. An empty list does nothing.</summary>
    public void Invoke()
    {
        if (items.Count == 0) return;
        int n = items.Count;
        var snapshot = spare is { } own && own.Length >= n ? own : ArrayPool<T>.Shared.Rent(n);
        if (ReferenceEquals(snapshot, spare)) spare = null;
        items.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var cb = snapshot[i];
                if (cb.Target is Component { IsDestroyed: true })
                {
                    RemoveDead(cb);
                    continue;
                }
                call(cb);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            if (spare is null || spare.Length < snapshot.Length) spare = snapshot;
            else ArrayPool<T>.Shared.Return(snapshot);
        }
    }

    private void RemoveDead(T cb)
    {
        for (int i = items.Count - 1; i >= 0; i--)
            if (ReferenceEquals(items[i], cb) || items[i].Equals(cb)) items.RemoveAt(i);
    }
}

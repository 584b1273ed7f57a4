using System.Collections;

namespace Waystation.Engine.Scene;

/// <summary>
/// A read-only view of an engine list. Enumerating it with foreach uses the list's own struct enumerator,
/// so the per-frame walks over children and components allocate nothing.
/// </summary>
public readonly struct ReadOnlyView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}

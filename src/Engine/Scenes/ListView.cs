using System.Collections;

namespace Brightvale.Engine.Scenes;

/// <summary>
/// A read-only view of an engine list whose foreach does not allocate (the list's own struct
/// enumerator), so per-frame walks of the scene graph stay garbage-free.
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    public int IndexOf(T item) => list.IndexOf(item);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}

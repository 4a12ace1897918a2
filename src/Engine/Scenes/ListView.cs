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

/// <summary>
/// A read-only view of an engine list that skips destroyed entries, so a child (or root) destroyed in
/// this frame is gone for its count, its index and its enumeration alike, though it stays in the list
/// until the end of the frame. Its foreach does not allocate.
/// </summary>
public readonly struct LiveListView<T>(List<T> list) : IReadOnlyList<T> where T : EngineObject
{
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < list.Count; i++) if (!list[i].IsDestroyed) n++;
            return n;
        }
    }

    public T this[int index]
    {
        get
        {
            int r = index < 0 ? list.Count : RawIndex(list, index);
            if (r >= list.Count) throw new ArgumentOutOfRangeException(nameof(index));
            return list[r];
        }
    }

    /// <summary>The live position of <paramref name="item"/>, or -1 when it is not there or destroyed.</summary>
    public int IndexOf(T item)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].IsDestroyed) continue;
            if (ReferenceEquals(list[i], item)) return n;
            n++;
        }
        return -1;
    }

    /// <summary>The last live entry, or none.</summary>
    public T? Last
    {
        get
        {
            for (int i = list.Count - 1; i >= 0; i--) if (!list[i].IsDestroyed) return list[i];
            return null;
        }
    }

    /// <summary>Where the live entry <paramref name="liveIndex"/> sits in the raw list (the list's length past the end).</summary>
    internal static int RawIndex(List<T> list, int liveIndex)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].IsDestroyed) continue;
            if (n++ == liveIndex) return i;
        }
        return list.Count;
    }

    public Enumerator GetEnumerator() => new(list.GetEnumerator());
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The list's own enumerator (so changing the list while walking it still throws), skipping the destroyed.</summary>
    public struct Enumerator(List<T>.Enumerator inner) : IEnumerator<T>
    {
        List<T>.Enumerator inner = inner;
        public readonly T Current => inner.Current;
        readonly object IEnumerator.Current => Current;
        public bool MoveNext()
        {
            while (inner.MoveNext()) if (!inner.Current.IsDestroyed) return true;
            return false;
        }
        void IEnumerator.Reset() => throw new NotSupportedException();
        public void Dispose() => inner.Dispose();
    }
}

namespace Brightvale.Engine.Rendering;

/// <summary>
/// Arrays of one exact length kept for the next taker: every shot and hit makes a trail or a particle
/// system and drops it a moment later, and their stores are the bulk of what a flight would allocate.
/// Main thread only; a bounded number are kept per length.
/// </summary>
internal static class Recycled<T>
{
    const int KeptPerLength = 256;
    static readonly Dictionary<int, Stack<T[]>> free = new();

    public static T[] Take(int length)
    {
        if (length == 0) return [];
        return free.TryGetValue(length, out var s) && s.Count > 0 ? s.Pop() : new T[length];
    }

    public static void Give(T[] array)
    {
        if (array.Length == 0) return;
        if (!free.TryGetValue(array.Length, out var s)) free[array.Length] = s = new Stack<T[]>();
        if (s.Count < KeptPerLength) s.Push(array);
    }
}

using Brightvale.Engine.Storage;

namespace Brightvale.Game.Core;

/// <summary>
/// Key writes of the game state. Inside <see cref="Together"/> every write joins one batch of the
/// store, so the keys of one event (a purchase, a stage clear, a restore) land together or not at
/// all; nested calls join the outer batch.
/// </summary>
internal static class Save
{
    [ThreadStatic] static IStoreWriter? open;

    /// <summary>
    /// Test hook: called with each key just before it is written. A throw stands for a store that
    /// fails part-way through an event's writes.
    /// </summary>
    internal static Action<string>? BeforeWrite;

    public static void Together(Action writes)
    {
        if (open != null) { writes(); return; }
        KeyValueStore.Batch(w => Through(w, writes));
    }

    /// <summary>
    /// <see cref="Together"/> for writes that count only once saved (a restore, and nothing else):
    /// false, with nothing changed, when the store refuses them. Inside an open batch they join it.
    /// </summary>
    public static bool Landed(Action writes)
    {
        if (open != null) { writes(); return true; }
        return KeyValueStore.TryBatch(w => Through(w, writes));
    }

    static void Through(IStoreWriter w, Action writes)
    {
        open = w;
        try { writes(); }
        finally { open = null; }
    }

    public static void Int(string key, int value)
    {
        BeforeWrite?.Invoke(key);
        if (open != null) open.SetInt(key, value); else KeyValueStore.SetInt(key, value);
    }

    public static void Bool(string key, bool value) => Int(key, value ? 1 : 0);

    public static void Float(string key, float value)
    {
        BeforeWrite?.Invoke(key);
        if (open != null) open.SetFloat(key, value); else KeyValueStore.SetFloat(key, value);
    }

    public static void Protected(string key, string value)
    {
        BeforeWrite?.Invoke(key);
        if (open != null) open.SetProtectedString(key, value); else KeyValueStore.SetProtectedString(key, value);
    }

    public static void String(string key, string value)
    {
        BeforeWrite?.Invoke(key);
        if (open != null) open.SetString(key, value); else KeyValueStore.SetString(key, value);
    }
}

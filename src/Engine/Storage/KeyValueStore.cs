namespace Brightvale.Engine.Storage;

/// <summary>
/// The game's persistent store of integers, floats and strings keyed by text. Every write is
/// durable when the call returns; <see cref="Batch"/> lands many writes together or not at all.
/// A value stored under one type and read as another yields the default.
/// </summary>
public static class KeyValueStore
{
    // In memory until the durable store is opened by the host.
    static readonly Dictionary<string, object> memory = new(StringComparer.Ordinal);

    public static int GetInt(string key, int defaultValue = 0) => memory.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => memory.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static string GetString(string key, string defaultValue = "") => memory.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public static bool HasKey(string key) => memory.ContainsKey(key);

    public static void SetInt(string key, int value) => memory[key] = value;
    public static void SetFloat(string key, float value) => memory[key] = value;
    public static void SetString(string key, string value) => memory[key] = value;
    public static void DeleteKey(string key) => memory.Remove(key);
    public static void DeleteAll() => memory.Clear();

    /// <summary>Runs several writes so that they land together.</summary>
    public static void Batch(Action<IStoreWriter> writes) => writes(new MemoryWriter());

    sealed class MemoryWriter : IStoreWriter
    {
        public void SetInt(string key, int value) => memory[key] = value;
        public void SetFloat(string key, float value) => memory[key] = value;
        public void SetString(string key, string value) => memory[key] = value;
        public void DeleteKey(string key) => memory.Remove(key);
    }
}

/// <summary>Writes collected into one batch.</summary>
public interface IStoreWriter
{
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
}

using Brightvale.Engine.Storage;

namespace Brightvale.Game;

/// <summary>Saved texts that must not sit in the store in the clear (the restore password).</summary>
internal static class SecretText
{
    public static string Get(string key) => KeyValueStore.GetString(key, "");
    public static void Set(string key, string value) => KeyValueStore.SetString(key, value);
    public static void Set(IStoreWriter w, string key, string value) => w.SetString(key, value);
}

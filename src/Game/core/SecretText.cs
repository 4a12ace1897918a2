using Brightvale.Engine.Storage;

namespace Brightvale.Game.Core;

/// <summary>Saved texts that must not sit in the store in the clear (the restore password).</summary>
internal static class SecretText
{
    /// <summary>Reads the protected form; a plain value from an older save is still read.</summary>
    public static string Get(string key) => KeyValueStore.GetProtectedString(key, "");

    public static void Set(string key, string value) => Save.Protected(key, value);
}

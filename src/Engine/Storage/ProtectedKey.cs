using System.Security.Cryptography;
using System.Text;
using Brightvale.Engine.Hosting;

namespace Brightvale.Engine.Storage;

/// <summary>
/// The per-install key for protected strings, and the sealing itself (AES-GCM, 256-bit key).
/// The key lives in "save.key" beside the save, readable by the owner only; in memory mode a
/// key for the run is made up and forgotten with it.
/// A sealed value reads "bv1:" + base64(nonce 12 | tag 16 | cipher text); the store key's name
/// is bound in as associated data, so a sealed value copied under another key does not open.
/// </summary>
static class ProtectedKey
{
    public const string KeyFileName = "save.key";
    const string Prefix = "bv1:";
    const int KeySize = 32, NonceSize = 12, TagSize = 16;
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    static byte[]? key;
    static string? keyFolder;
    // The key was made up for the run while the save took no writes: no key file holds it yet.
    static bool runOnly;
    // The run's key, after a key file that appeared meanwhile took its place: what it sealed is sealed again.
    static byte[]? previous;
    static Exception? keyFileError;

    public static void Forget()
    {
        if (key != null) CryptographicOperations.ZeroMemory(key);
        if (previous != null) CryptographicOperations.ZeroMemory(previous);
        key = previous = null;
        keyFolder = null;
        runOnly = false;
        keyFileError = null;
    }

    /// <summary>
    /// Before values sealed while nothing was saved reach the save: writes the run's key as the
    /// folder's key file. <see cref="KeyFile.Unwritten"/> when it cannot (no room yet);
    /// <see cref="KeyFile.Replaced"/> when another key file appeared meanwhile: its key is used from
    /// now on, and the values sealed with the run's key are to be sealed again (<see cref="Reseal"/>).
    /// </summary>
    public static KeyFile Persist(string? folder)
    {
        if (!runOnly || key == null || folder == null || keyFolder != folder) return KeyFile.Kept;
        byte[] kept;
        try { kept = CreateKeyFile(Path.Combine(folder, KeyFileName), key); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return KeyFile.Unwritten;
        }
        runOnly = false;
        if (kept.AsSpan().SequenceEqual(key)) return KeyFile.Kept;
        Log.Warning($"a key file appeared in {folder} while the save took no writes; the values sealed meanwhile are sealed again with it");
        if (previous != null) CryptographicOperations.ZeroMemory(previous);
        previous = key;
        key = kept;
        return KeyFile.Replaced;
    }

    /// <summary>
    /// A value sealed with the run's key that another key file replaced (<see cref="Persist"/>),
    /// sealed again with the folder's key; any other value as it is.
    /// </summary>
    public static object? Reseal(string storeKey, object? value, string? folder)
    {
        if (previous == null || value is not string s || !IsSealed(s) || !TryOpenWith(previous, storeKey, s, out var plain)) return value;
        return Seal(storeKey, plain, folder);
    }

    /// <summary>
    /// Why the key file needed by the last <see cref="Seal"/> could not be written, once: the value
    /// was sealed with a key for the run instead, and must not reach the save before that key does.
    /// </summary>
    public static Exception? TakeKeyFileError()
    {
        var e = keyFileError;
        keyFileError = null;
        return e;
    }

    public static bool IsSealed(string s) => s.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>
    /// Seals with the folder's key, made on first need. When nothing can be saved this run
    /// (<paramref name="saving"/> false) a missing key file is not made: a key for the run stands
    /// in, as the values it seals stay in memory too. So it does when the key file cannot be
    /// written (<see cref="TakeKeyFileError"/>).
    /// </summary>
    public static string Seal(string storeKey, string plain, string? folder, bool saving = true)
    {
        var k = GetKey(folder, create: true, saving)!;
        var data = Encoding.UTF8.GetBytes(plain);
        var blob = new byte[NonceSize + TagSize + data.Length];
        var nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(k, TagSize))
            aes.Encrypt(nonce, data, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), Associated(storeKey));
        CryptographicOperations.ZeroMemory(data);
        return Prefix + Convert.ToBase64String(blob);
    }

    public static bool TryOpen(string storeKey, string sealedText, string? folder, out string plain)
    {
        plain = "";
        var k = GetKey(folder, create: false);
        return k != null && TryOpenWith(k, storeKey, sealedText, out plain);
    }

    static bool TryOpenWith(byte[] k, string storeKey, string sealedText, out string plain)
    {
        plain = "";
        byte[] blob;
        try { blob = Convert.FromBase64String(sealedText[Prefix.Length..]); }
        catch (FormatException) { return false; }
        if (blob.Length < NonceSize + TagSize) return false;
        var data = new byte[blob.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(k, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), data, Associated(storeKey));
        }
        catch (AuthenticationTagMismatchException) { return false; }
        plain = Encoding.UTF8.GetString(data);
        CryptographicOperations.ZeroMemory(data);
        return true;
    }

    static byte[] Associated(string storeKey) => Encoding.UTF8.GetBytes("brightvale-protected:" + storeKey);

    static byte[]? GetKey(string? folder, bool create, bool saving = true)
    {
        if (key != null && keyFolder == folder) return key;
        Forget();
        if (folder == null)
        {
            key = RandomNumberGenerator.GetBytes(KeySize);
            return key;
        }
        var path = Path.Combine(folder, KeyFileName);
        var existing = ReadKeyFile(path);
        if (existing == null)
        {
            if (!create) return null;
            var fresh = RandomNumberGenerator.GetBytes(KeySize);
            existing = fresh;
            runOnly = !saving;
            if (saving)
            {
                // A key file that cannot be written (a full disk) is a refused write like any other:
                // the key stands in for the run, and the store holds what it seals.
                try { existing = CreateKeyFile(path, fresh); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    keyFileError = e;
                    runOnly = true;
                }
            }
            if (existing != fresh) CryptographicOperations.ZeroMemory(fresh);
        }
        key = existing;
        keyFolder = folder;
        return key;
    }

    static byte[]? ReadKeyFile(string path)
    {
        if (!File.Exists(path)) return null;
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~OwnerOnly) != 0)
            {
                File.SetUnixFileMode(path, OwnerOnly);
                Log.Warning($"key file {path} was readable by others; made it owner-only");
            }
        }
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length == KeySize) return bytes;
        // A damaged key cannot open anything; keep it for inspection and make a new one.
        var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        File.Move(path, aside);
        Log.Warning($"key file {path} is damaged; moved to {aside}; values protected with it can no longer be read");
        return null;
    }

    // Writes fresh as the key file, unless another process made one meanwhile: the key on disk.
    static byte[] CreateKeyFile(string path, byte[] fresh)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{KeyFileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(fresh);
                fs.Flush(flushToDisk: true);
            }
            // Never replace a key another process made meanwhile: values may already be sealed with it.
            try { File.Move(temp, path, overwrite: false); }
            catch (IOException) when (File.Exists(path))
            {
                var other = File.ReadAllBytes(path);
                if (other.Length == KeySize) return other;
                throw;
            }
            return fresh;
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
        }
    }
}

/// <summary>What became of the run's key when held values were to land.</summary>
enum KeyFile
{
    /// <summary>On disk as the key file (or there was no run's key).</summary>
    Kept,
    /// <summary>The key file could not be written yet.</summary>
    Unwritten,
    /// <summary>Another key file appeared meanwhile and is used now; the run's values are sealed again.</summary>
    Replaced,
}

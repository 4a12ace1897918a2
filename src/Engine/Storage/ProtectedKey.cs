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

    public static void Forget()
    {
        if (key != null) CryptographicOperations.ZeroMemory(key);
        key = null;
        keyFolder = null;
        runOnly = false;
    }

    /// <summary>
    /// Before values sealed while nothing was saved reach the save: writes the run's key as the
    /// folder's key file. False when it cannot (no room yet), or when another key file appeared
    /// meanwhile, which could not open them.
    /// </summary>
    public static bool Persist(string? folder)
    {
        if (!runOnly || key == null || folder == null || keyFolder != folder) return true;
        try
        {
            var kept = CreateKeyFile(Path.Combine(folder, KeyFileName), key);
            if (!kept.AsSpan().SequenceEqual(key))
            {
                Log.Warning($"a key file appeared in {folder} while the save took no writes; the values sealed meanwhile stay in memory");
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        runOnly = false;
        return true;
    }

    public static bool IsSealed(string s) => s.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>
    /// Seals with the folder's key, made on first need. When nothing can be saved this run
    /// (<paramref name="saving"/> false) a missing key file is not made: a key for the run stands
    /// in, as the values it seals stay in memory too.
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
        byte[] blob;
        try { blob = Convert.FromBase64String(sealedText[Prefix.Length..]); }
        catch (FormatException) { return false; }
        if (blob.Length < NonceSize + TagSize) return false;
        var k = GetKey(folder, create: false);
        if (k == null) return false;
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
            existing = saving ? CreateKeyFile(path, fresh) : fresh;
            if (existing != fresh) CryptographicOperations.ZeroMemory(fresh);
            runOnly = !saving;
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

/*
 * Checks that KeyValueStore seals protected strings before they reach the save and opens them
 * again with a key kept in a separate file. The store is static, so each test works through its
 * own StoreTestFolder and, where it matters, closes and reopens the store to read back from disk.
 * GetString shows the stored text and GetProtectedString the opened one, and comparing the two is
 * how the tests tell sealed from plain. A value that cannot be opened yields the caller's default
 * and a warning instead of an exception.
 */
using System.Text;
using Brightvale.Engine.Storage;
using Xunit;

namespace Brightvale.Tests.Storage;

public class ProtectedStringTests
{
    /// <summary>
    /// The ASCII part is what the searches for leaked text look for; the other characters check
    /// that non-ASCII text survives sealing.
    /// </summary>
    const string Secret = "hunter2-パス";

    [Fact]
    public void RoundTripAcrossReopenWithTheSecretNeverInTheClear()
    {
        using var dir = new StoreTestFolder();
        KeyValueStore.Open(dir.Path);
        Assert.False(File.Exists(dir.KeyFile)); // made on first need only
        KeyValueStore.SetProtectedString("RestorePass", Secret);
        Assert.True(File.Exists(dir.KeyFile));
        Assert.Equal(32, new FileInfo(dir.KeyFile).Length);
        Assert.Equal(Secret, KeyValueStore.GetProtectedString("RestorePass"));
        Assert.True(KeyValueStore.IsProtected("RestorePass"));
        Assert.DoesNotContain("hunter2", KeyValueStore.GetString("RestorePass"));

        // Sealing is randomised: the same secret twice gives two different texts.
        var first = KeyValueStore.GetString("RestorePass");
        KeyValueStore.SetProtectedString("RestorePass", Secret);
        Assert.NotEqual(first, KeyValueStore.GetString("RestorePass"));
        KeyValueStore.Close();

        // Searched after Close, and over every file in the folder, so a copy left beside the save
        // would be found too.
        foreach (var f in Directory.GetFiles(dir.Path))
            Assert.False(Contains(File.ReadAllBytes(f), Encoding.UTF8.GetBytes("hunter2")), $"{f} holds the secret in the clear");

        KeyValueStore.Open(dir.Path);
        Assert.Equal(Secret, KeyValueStore.GetProtectedString("RestorePass"));
        Assert.Empty(dir.Warnings);
    }

    [Fact]
    public void KeyFileIsOwnerOnlyAndLooserModesAreTightened()
    {
        // Unix file modes do not exist on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new StoreTestFolder();
        KeyValueStore.Open(dir.Path);
        KeyValueStore.SetProtectedString("RestorePass", Secret);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.KeyFile));
        KeyValueStore.Close();

        File.SetUnixFileMode(dir.KeyFile, (UnixFileMode)0b110_100_100); // 0644
        KeyValueStore.Open(dir.Path);
        // A key file with loose modes is still used: the secret opens, the mode is back to
        // owner-only afterwards, and one warning tells of it.
        Assert.Equal(Secret, KeyValueStore.GetProtectedString("RestorePass"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.KeyFile));
        Assert.Single(dir.Warnings, w => w.Contains("owner-only"));
    }

    /// <summary>
    /// Runs with the store opened on a file and without opening it. Text that was never sealed
    /// comes back as it stands, while a missing key or a number gives the default.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APlainValueFromAnOlderSaveIsStillRead(bool onFile)
    {
        using var dir = new StoreTestFolder();
        if (onFile) KeyValueStore.Open(dir.Path);
        KeyValueStore.SetString("RestorePass", "plain-old");
        Assert.Equal("plain-old", KeyValueStore.GetProtectedString("RestorePass"));
        Assert.False(KeyValueStore.IsProtected("RestorePass"));
        Assert.Equal("dflt", KeyValueStore.GetProtectedString("Missing", "dflt"));
        KeyValueStore.SetInt("NotText", 4);
        Assert.Equal("dflt", KeyValueStore.GetProtectedString("NotText", "dflt"));
    }

    [Fact]
    public void ASealedValueThatCannotBeOpenedGivesTheDefaultAndNamesOnlyTheKey()
    {
        using var dir = new StoreTestFolder();
        KeyValueStore.Open(dir.Path);
        KeyValueStore.SetProtectedString("RestorePass", Secret);
        // Copied under another key: the key name is bound in, so it does not open there.
        KeyValueStore.SetString("Elsewhere", KeyValueStore.GetString("RestorePass"));
        Assert.Equal("", KeyValueStore.GetProtectedString("Elsewhere"));

        // Tampered with.
        var sealedText = KeyValueStore.GetString("RestorePass");
        // Sealed text is a four-character prefix followed by Base64, so the prefix is cut off
        // before decoding and put back afterwards.
        var blob = Convert.FromBase64String(sealedText[4..]);
        // One flipped bit in the last byte must be enough for the value to be refused.
        blob[^1] ^= 1;
        KeyValueStore.SetString("Tampered", sealedText[..4] + Convert.ToBase64String(blob));
        Assert.Equal("x", KeyValueStore.GetProtectedString("Tampered", "x"));

        // The key file lost: nothing opens, and reading does not make a new key.
        KeyValueStore.Close();
        File.Delete(dir.KeyFile);
        KeyValueStore.Open(dir.Path);
        Assert.Equal("", KeyValueStore.GetProtectedString("RestorePass"));
        Assert.False(File.Exists(dir.KeyFile));

        // One warning for each failed read: Elsewhere, Tampered, and RestorePass without its key.
        Assert.Equal(3, dir.Warnings.Count);
        Assert.All(dir.LogLines, l => Assert.DoesNotContain("hunter2", l.Text));
        Assert.Contains(dir.Warnings, w => w.Contains("\"Tampered\""));
    }

    [Fact]
    public void BatchesSealToo()
    {
        using var dir = new StoreTestFolder();
        KeyValueStore.Open(dir.Path);
        // The batch writer takes plain and protected values together. Reopening before the last
        // read shows that the sealed value reached the file.
        KeyValueStore.Batch(w => { w.SetString("RestoreID", "id-1"); w.SetProtectedString("RestorePass", Secret); });
        Assert.True(KeyValueStore.IsProtected("RestorePass"));
        KeyValueStore.Close();
        KeyValueStore.Open(dir.Path);
        Assert.Equal(Secret, KeyValueStore.GetProtectedString("RestorePass"));
    }

    [Fact]
    public void ADamagedKeyFileIsKeptAsideAndReplaced()
    {
        using var dir = new StoreTestFolder();
        KeyValueStore.Open(dir.Path);
        // Written before the first protected value, since that is when the key is needed. Five
        // bytes cannot be a 32-byte key, so a new one is made and the old file stays under another
        // name.
        File.WriteAllBytes(dir.KeyFile, new byte[5]);
        KeyValueStore.SetProtectedString("RestorePass", Secret);
        Assert.Equal(Secret, KeyValueStore.GetProtectedString("RestorePass"));
        Assert.Equal(32, new FileInfo(dir.KeyFile).Length);
        Assert.Single(Directory.GetFiles(dir.Path, "save.key.unreadable-*"));
    }

    /// <summary>
    /// Plain search at each offset. The bound keeps the slice inside hay, so a needle longer than
    /// hay is simply not found.
    /// </summary>
    static bool Contains(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return true;
        return false;
    }
}

/*
 * Checks that the store survives a hard kill, with each test starting a child process on its own
 * temp folder. RunAndKill returns the line the child printed on reaching its stopping point, and
 * the parent then opens the same folder and reads what is left. A batch must be there whole or not
 * at all.
 */
using Brightvale.Engine.Storage;
using Xunit;

namespace Brightvale.Tests.Storage;

/// <summary>A child process is killed (SIGKILL) while it writes; what it leaves behind is checked.</summary>
public class StoreCrashTests
{
    /// <summary>
    /// Closes the store at the end, so the old values are saved before the child opens the same
    /// file.
    /// </summary>
    static void WriteOldValues(StoreTestFolder dir)
    {
        KeyValueStore.Open(dir.Path);
        for (int i = 0; i < StoreChildProcess.Keys; i++) KeyValueStore.SetString($"Key{i:D3}", $"old-{i:D3}");
        KeyValueStore.Close();
    }

    [Fact]
    public void KilledInTheMiddleOfABatchLeavesEveryOldValue()
    {
        using var dir = new StoreTestFolder();
        WriteOldValues(dir);

        Assert.Equal("MID-BATCH", StoreChildProcess.RunAndKill("kill-mid-batch", dir.Path));
        // The child had spilled part of the transaction into the write-ahead log.
        var wal = new FileInfo(dir.StoreFile + "-wal");
        // The child stops at row 380 of 760, after roughly 3 MB of values of 8,008 characters. A
        // log over 500,000 bytes proves uncommitted data was on disk to be discarded.
        Assert.True(wal.Exists && wal.Length > 500_000, $"log holds {(wal.Exists ? wal.Length : -1)} bytes");

        KeyValueStore.Open(dir.Path);
        Assert.False(KeyValueStore.WasReset);
        for (int i = 0; i < StoreChildProcess.Keys; i++) Assert.Equal($"old-{i:D3}", KeyValueStore.GetString($"Key{i:D3}"));
    }

    [Fact]
    public void KilledRightAfterABatchReturnedKeepsAllOfIt()
    {
        using var dir = new StoreTestFolder();
        WriteOldValues(dir);

        Assert.Equal("BATCH-RETURNED", StoreChildProcess.RunAndKill("kill-after-batch", dir.Path));

        KeyValueStore.Open(dir.Path);
        for (int i = 0; i < StoreChildProcess.Keys; i++) Assert.Equal(StoreChildProcess.NewValue(i), KeyValueStore.GetString($"Key{i:D3}"));
    }

    [Fact]
    public void KilledRightAfterSingleWritesKeepsThem()
    {
        using var dir = new StoreTestFolder();
        Assert.Equal("WRITE-RETURNED", StoreChildProcess.RunAndKill("kill-after-write", dir.Path));

        KeyValueStore.Open(dir.Path);
        Assert.Equal(31337, KeyValueStore.GetInt("CoinCount"));
        Assert.Equal("child-secret", KeyValueStore.GetProtectedString("RestorePass"));
    }
}

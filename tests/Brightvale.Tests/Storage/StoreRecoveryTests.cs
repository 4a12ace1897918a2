/*
 * Checks what the store does with a save it cannot use. Damage puts one kind of unusable save in
 * the folder, Open must move it aside unchanged and start an empty store, and a second Open must
 * find that store healthy. Two further tests cover repeated resets, and a single row of unknown
 * type, which must not cause a reset.
 */
using Brightvale.Engine.Storage;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Brightvale.Tests.Storage;

public class StoreRecoveryTests
{
    /// <summary>
    /// Goes to the file without the store, so the store must be closed or not yet opened. Pooling
    /// is off so that disposing the connection really releases the file, which is then moved, read
    /// or opened by the store.
    /// </summary>
    static void Exec(string path, params string[] sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        foreach (var s in sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = s;
            cmd.ExecuteNonQuery();
        }
    }

    // Each case leaves an unusable save.db in the folder.
    public static TheoryData<string> Damages => new() { "text file", "random bytes", "foreign table layout", "other tables, no key table", "a key table among other tables", "damaged schema page", "damaged data page", "folder in its place" };

    static void Damage(StoreTestFolder dir, string how)
    {
        var path = dir.StoreFile;
        switch (how)
        {
            case "text file":
                File.WriteAllText(path, string.Concat(Enumerable.Repeat("CoinCount=100\n", 500)));
                break;
            case "random bytes":
                var bytes = new byte[64 * 1024];
                // The fixed seed gives the same bytes in every run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "foreign table layout":
                Exec(path, "CREATE TABLE kv (name TEXT, amount INTEGER)", "INSERT INTO kv VALUES ('CoinCount', 5)");
                break;
            case "other tables, no key table":
                Exec(path, "CREATE TABLE scores (player TEXT, points INTEGER)", "INSERT INTO scores VALUES ('me', 5)");
                break;
            case "a key table among other tables":
                // This kv table has the key, type and value columns the store uses, so alone it
                // might pass for a save; the scores table beside it shows that the file belongs to
                // something else.
                Exec(path, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID",
                    "CREATE TABLE scores (player TEXT, points INTEGER)", "INSERT INTO scores VALUES ('me', 5)");
                break;
            case "damaged schema page":
            case "damaged data page":
                KeyValueStore.Open(dir.Path);
                // 400 values of 300 characters come to 120,000 characters, enough to fill well
                // over the four pages the check below asks for.
                KeyValueStore.Batch(w => { for (int i = 0; i < 400; i++) w.SetString($"K{i:D3}", new string('x', 300)); });
                KeyValueStore.Close();
                var file = File.ReadAllBytes(path);
                Assert.True(file.Length > 4 * 4096);
                // Page 1 holds the header and the schema; later pages the rows.
                int from = how == "damaged schema page" ? 100 : 2 * 4096;
                for (int i = from; i < from + 3000; i++) file[i] = (byte)(i * 31 + 7);
                File.WriteAllBytes(path, file);
                break;
            case "folder in its place":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void AnUnreadableSaveIsMovedAsideAndAFreshOneStarted(string how)
    {
        using var dir = new StoreTestFolder();
        Damage(dir, how);
        // File.Exists is false for a folder, so null marks the "folder in its place" case and
        // selects the check of inside.txt further down.
        byte[]? original = File.Exists(dir.StoreFile) ? File.ReadAllBytes(dir.StoreFile) : null;

        KeyValueStore.Open(dir.Path);

        Assert.True(KeyValueStore.WasReset);
        var aside = KeyValueStore.MovedAsidePath!;
        Assert.StartsWith(dir.StoreFile + ".unreadable-", aside);
        if (original != null) Assert.Equal(original, File.ReadAllBytes(aside));
        else Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        Assert.False(string.IsNullOrEmpty(KeyValueStore.ResetReason));
        Assert.Single(dir.Warnings, w => w.Contains("moved to"));

        // The fresh store is empty and works, durably.
        Assert.False(KeyValueStore.HasKey("CoinCount"));
        // K000 was in the save that the two damaged-page cases spoiled, so finding it would mean
        // old rows had leaked into the fresh store.
        Assert.False(KeyValueStore.HasKey("K000"));
        KeyValueStore.SetInt("CoinCount", 12);
        KeyValueStore.Close();
        KeyValueStore.Open(dir.Path);
        // WasReset and MovedAsidePath tell of the latest Open only: a healthy one clears what the
        // reset had set.
        Assert.False(KeyValueStore.WasReset);
        Assert.Null(KeyValueStore.MovedAsidePath);
        Assert.Equal(12, KeyValueStore.GetInt("CoinCount"));
    }

    [Fact]
    public void ASecondResetKeepsTheFirstMovedAsideFile()
    {
        using var dir = new StoreTestFolder();
        File.WriteAllText(dir.StoreFile, "first broken save");
        KeyValueStore.Open(dir.Path);
        var first = KeyValueStore.MovedAsidePath!;
        KeyValueStore.Close();
        // The first Open left a healthy save here. It goes together with its log and shared-memory
        // files, so that nothing of it sits beside the second broken one; File.Delete does nothing
        // when a file is absent.
        File.Delete(dir.StoreFile);
        File.Delete(dir.StoreFile + "-wal");
        File.Delete(dir.StoreFile + "-shm");
        File.WriteAllText(dir.StoreFile, "second broken save");
        KeyValueStore.Open(dir.Path);
        var second = KeyValueStore.MovedAsidePath!;
        // The two resets may come within moments of each other, and even then the second must not
        // reuse the first one's name and overwrite it.
        Assert.NotEqual(first, second);
        Assert.Equal("first broken save", File.ReadAllText(first));
        Assert.Equal("second broken save", File.ReadAllText(second));
    }

    [Fact]
    public void AnUnknownRowTypeIsLeftInTheFileAndReadsAsMissing()
    {
        using var dir = new StoreTestFolder();
        KeyValueStore.Open(dir.Path);
        KeyValueStore.SetInt("CoinCount", 3);
        KeyValueStore.Close();
        // Adds a row with type 9 behind the store's back. The table layout is still right, so the
        // save must open without a reset and the coins must still read 3.
        Exec(dir.StoreFile, "INSERT INTO kv(key, type, value) VALUES ('FromLater', 9, x'0102')");
        KeyValueStore.Open(dir.Path);
        Assert.False(KeyValueStore.WasReset);
        Assert.Equal(3, KeyValueStore.GetInt("CoinCount"));
        Assert.False(KeyValueStore.HasKey("FromLater"));
    }
}

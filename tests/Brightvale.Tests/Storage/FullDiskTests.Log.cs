using Brightvale.Engine.Hosting;
using Brightvale.Engine.Storage;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Brightvale.Tests.Storage;

// The save's own log on a disk with little room: it never keeps the player's room, and a held
// batch waits for the room it really takes.
public sealed partial class FullDiskTests
{
    [FullDiskFact]
    public void TheSavesOwnLogNeverTakesTheRoomThePlayerHas()
    {
        using var dir = new StoreTestFolder();
        var job = Run("log-takes-the-room", dir.Path, then: "read-after-kill");
        // 120 KiB free: the log never grew into it, and no write was refused.
        long longest = long.Parse(job["LOG-LONGEST"], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(longest <= SqliteFile.LogLimitBytes + 2 * 4120, $"the log grew to {longest} bytes");
        Assert.Equal(("0", "0"), (job["REFUSED"], job["HELD"]));
        Assert.Equal("True", job["KILLED-WITH-LOG"]);
        // Killed without a close: every change is on disk.
        Assert.Equal(("6000", "1", "False"), (job["COINS"], job["BGM"], job["RESET"]));
    }

    // A new player's first play writes keys the save does not hold yet: the save must grow, and its
    // log may not take the room that growth needs when the log is emptied into it.
    [FullDiskTheory]
    [InlineData(120 * 1024, 400)]
    [InlineData(1024 * 1024, 1500)]
    [InlineData(3584 * 1024, 1500)]
    public void NewKeysLandWhileTheLogAloneWouldHoldTheRoomAndAKillKeepsThem(int free, int keys)
    {
        using var dir = new StoreTestFolder();
        var job = Run("new-keys-in-little-room", dir.Path, then: "read-new-keys", env: (RoomVariable, $"{free}:{keys}"), size: "8m");
        // Written one by one, each a frame of the log: without emptying it, the log alone would have held all the room.
        Assert.True((long)keys * 4120 > free, $"{keys} writes cannot fill {free} bytes");
        Assert.Equal(("0", "0"), (job["REFUSED"], job["HELD"]));
        long longest = long.Parse(job["LOG-LONGEST"], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(longest <= SqliteFile.LogLimitBytes + 2 * 4120, $"the log grew to {longest} bytes");
        Assert.Equal("True", job["KILLED-WITH-LOG"]);
        // Killed without a close: every key is on disk, and the save was not moved aside.
        Assert.Equal((keys.ToString(System.Globalization.CultureInfo.InvariantCulture), "False"), (job["NEW-KEYS"], job["RESET"]));
    }

    [FullDiskFact]
    public void AHeldChangeLandsAsSoonAsACheckpointGivesTheLogsRoomBack()
    {
        using var dir = new StoreTestFolder();
        var job = Run("checkpoint-frees-held", dir.Path, then: "read-after-kill");
        // Another reader kept the log from being emptied: it grew, and the present was held.
        Assert.Equal(("True", "True", "1"), (job["LOG-KEPT"], job["FULL-FAILED"], job["STILL-HELD"]));
        // The reader gone, the next retry empties the log into the save, and with its room the present lands.
        Assert.Equal(("False", "0", "0"), (job["FREED-FAILED"], job["FREED-HELD"], job["FREED-NOTICES"]));
        Assert.Equal(("True", "True"), (job["LOG-EMPTIED"], job["KILLED-WITH-LOG"]));
        Assert.Equal(("3100", "False"), (job["COINS"], job["RESET"]));
    }

    const string DeletingVariable = "BRIGHTVALE_TEST_DELETING";

    [FullDiskTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHeldBatchWaitsForTheRoomItReallyTakesAndThenLands(bool deleting)
    {
        using var dir = new StoreTestFolder();
        var job = Run("held-batch-room", dir.Path, env: (DeletingVariable, deleting ? "1" : ""));
        long need = long.Parse(job["NEED"], System.Globalization.CultureInfo.InvariantCulture);
        // 150 values of 2,000 characters: about 300 KB, which the log takes well over twice of; 300
        // rows of 900 deleted: a frame for nearly every page they emptied, about 300 KB too.
        Assert.True(need > 2 * 150 * 2000 || (deleting && need > 60 * 4120), $"the batch's log took {need} bytes");
        Assert.Equal("True", job["FULL-FAILED"]);
        // With less room than that, no try is made: none fills the disk, and the room stays free.
        Assert.Equal(("0", "True", deleting ? "301" : "151"), (job["SHORT-TRIES"], job["SHORT-ROOM-KEPT"], job["SHORT-HELD"]));
        // With room for it, it lands at the next retry, all of it.
        Assert.Equal(("False", "1", "0"), (job["ROOM-FAILED"], job["ROOM-TRIES"], job["ROOM-HELD"]));
        // The close empties the log into the save once the disk lets the save grow.
        Assert.Equal(("0", deleting ? "0" : "150", "3100"), (job["LOG-AFTER-CLOSE"], job["ROOM-KEYS"], job["ROOM-COINS"]));
    }

    static long LogBytes => new FileInfo(SavePath + "-wal") is { Exists: true } log ? log.Length : 0;

    static void LogTakesTheRoom()
    {
        Log.Quiet = true;
        KeyValueStore.Open();
        KeyValueStore.SetInt("CoinCount", 3000);
        KeyValueStore.Close(); // a clean close leaves no log
        KeyValueStore.Open();
        int refused = 0;
        long longest = 0;
        using (var filler = Fill())
        {
            filler.Free(120 * 1024);
            for (int i = 0; i < 300; i++)
            {
                // The music switch toggled as a player does; every tenth change a present's coins.
                KeyValueStore.SetInt("SettingBgm", i % 2);
                if (i % 10 == 9) KeyValueStore.Batch(w => { w.SetInt("CoinCount", KeyValueStore.GetInt("CoinCount") + 100); w.SetString("PresentDate", $"202603{i / 10:D2}"); });
                if (KeyValueStore.SavingFailed) refused++;
                longest = Math.Max(longest, LogBytes);
            }
        }
        Print("LOG-LONGEST", longest);
        Print("REFUSED", refused);
        Print("HELD", KeyValueStore.HeldCount);
        Die();
    }

    const string RoomVariable = "BRIGHTVALE_TEST_ROOM";

    static (int Free, int Keys) Room()
    {
        var parts = Environment.GetEnvironmentVariable(RoomVariable)!.Split(':');
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    static string NewKeyValue(int i) => $"first play {i:D4} " + new string((char)('a' + i % 26), 24);

    static void NewKeysInLittleRoom()
    {
        Log.Quiet = true;
        var (free, keys) = Room();
        // A new install: the save's table and nothing in it.
        KeyValueStore.Open();
        KeyValueStore.Close();
        KeyValueStore.Open();
        int refused = 0;
        long longest = 0;
        using (var filler = Fill())
        {
            filler.Free(free);
            for (int i = 0; i < keys; i++)
            {
                KeyValueStore.SetString($"First{i:D4}", NewKeyValue(i));
                if (KeyValueStore.SavingFailed) refused++;
                longest = Math.Max(longest, LogBytes);
            }
            Print("REFUSED", refused);
            Print("HELD", KeyValueStore.HeldCount);
            Print("LOG-LONGEST", longest);
            Die();
        }
    }

    static void ReadNewKeys()
    {
        Log.Quiet = true;
        KeyValueStore.Open();
        Print("RESET", KeyValueStore.WasReset);
        Print("NEW-KEYS", Enumerable.Range(0, Room().Keys).Count(i => KeyValueStore.GetString($"First{i:D4}") == NewKeyValue(i)));
        KeyValueStore.Close();
        Print("DONE", "ok");
    }

    static void CheckpointFreesHeld()
    {
        Log.Quiet = true;
        using var host = new HeadlessHost();
        KeyValueStore.Open();
        KeyValueStore.SetInt("CoinCount", 3000);
        KeyValueStore.Close();
        KeyValueStore.Open();
        // Another program in the middle of a read of the save: the log may not be emptied under it,
        // and grows past its limit.
        var reader = new SqliteConnection($"Data Source={SavePath};Mode=ReadOnly;Pooling=False");
        reader.Open();
        var read = reader.BeginTransaction();
        using (var cmd = reader.CreateCommand())
        {
            cmd.Transaction = read;
            cmd.CommandText = "SELECT count(*) FROM kv";
            cmd.ExecuteScalar();
        }
        for (int i = 0; i < 40; i++) KeyValueStore.SetInt("SettingBgm", i % 2);
        Print("LOG-KEPT", LogBytes > 40 * 4096);
        using (Fill())
        {
            KeyValueStore.SetInt("CoinCount", 3100);
            Print("FULL-FAILED", KeyValueStore.SavingFailed);
            host.StepSeconds(KeyValueStore.RetrySeconds + 0.5);
            Print("STILL-HELD", KeyValueStore.HeldCount);
            read.Dispose();
            reader.Dispose();
            host.StepSeconds(KeyValueStore.RetrySeconds + 0.5);
            Print("FREED-FAILED", KeyValueStore.SavingFailed);
            Print("FREED-HELD", KeyValueStore.HeldCount);
            Print("FREED-NOTICES", Notices.Showing.Count);
            Print("LOG-EMPTIED", LogBytes < 40 * 4096);
        }
        Die();
    }

    static void HeldBatchRoom()
    {
        Log.Quiet = true;
        using var host = new HeadlessHost();
        bool deleting = Environment.GetEnvironmentVariable(DeletingVariable) == "1";
        KeyValueStore.Open();
        KeyValueStore.SetInt("CoinCount", 3000);
        // Rows that fill pages of their own, deleted: each page they emptied is a frame of the log.
        if (deleting) KeyValueStore.Batch(w => { for (int i = 0; i < 300; i++) w.SetString($"Row{i:D3}", new string((char)('a' + i % 26), 900)); });
        KeyValueStore.Close();
        KeyValueStore.Open();
        // Else values just too long for a page's own room: each spills into an overflow page it half fills.
        var changes = new List<KeyValuePair<string, object?>> { new("CoinCount", 3100) };
        if (deleting) for (int i = 0; i < 300; i++) changes.Add(new($"Row{i:D3}", null));
        else for (int i = 0; i < 150; i++) changes.Add(new($"Mid{i:D3}", new string((char)('a' + i % 26), 2000)));
        long need = LogGrowth(changes);
        Print("NEED", need);

        int tries = 0;
        SqliteFile.AfterBatchRow = n => { if (n == 1) tries++; };
        using (var filler = Fill())
        {
            KeyValueStore.Batch(w =>
            {
                foreach (var (key, value) in changes)
                    if (value is string text) w.SetString(key, text); else if (value is int n) w.SetInt(key, n); else w.DeleteKey(key);
            });
            Print("FULL-FAILED", KeyValueStore.SavingFailed);
            // More room than the batch's bytes, less than its log takes.
            filler.Free(need - 128 * 1024);
            tries = 0;
            long free = FreeBytes;
            host.StepSeconds(KeyValueStore.RetrySeconds * 3 + 0.5);
            Print("SHORT-TRIES", tries);
            Print("SHORT-ROOM-KEPT", FreeBytes >= free);
            Print("SHORT-HELD", KeyValueStore.HeldCount);
            // Room for what it writes, with the least room a write needs and the log's index on top.
            filler.Free(384 * 1024);
            host.StepSeconds(KeyValueStore.RetrySeconds + 0.5);
            Print("ROOM-FAILED", KeyValueStore.SavingFailed);
            Print("ROOM-TRIES", tries);
            Print("ROOM-HELD", KeyValueStore.HeldCount);
        }
        SqliteFile.AfterBatchRow = null;
        KeyValueStore.Close();
        Print("LOG-AFTER-CLOSE", LogBytes);
        KeyValueStore.Open();
        Print("ROOM-KEYS", deleting ? Enumerable.Range(0, 300).Count(i => KeyValueStore.HasKey($"Row{i:D3}")) : Enumerable.Range(0, 150).Count(i => KeyValueStore.GetString($"Mid{i:D3}").Length == 2000));
        Print("ROOM-COINS", KeyValueStore.GetInt("CoinCount", -1));
        KeyValueStore.Close();
        Print("DONE", "ok");
    }

    // What the log grows by when the changes land in one transaction: measured on a copy of the
    // save, on another disk.
    static long LogGrowth(IReadOnlyList<KeyValuePair<string, object?>> changes)
    {
        var copy = Directory.CreateTempSubdirectory("bv-log-growth-").FullName;
        try
        {
            var path = Path.Combine(copy, KeyValueStore.FileName);
            File.Copy(SavePath, path);
            using var file = SqliteFile.Open(path, new Dictionary<string, object>());
            long before = new FileInfo(path + "-wal") is { Exists: true } log ? log.Length : 0;
            file.Apply(changes);
            return file.LogAfterWrite - before;
        }
        finally { Directory.Delete(copy, recursive: true); }
    }
}

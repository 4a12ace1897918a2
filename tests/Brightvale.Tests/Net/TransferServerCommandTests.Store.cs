using System.Net;
using Brightvale.TransferServer;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Brightvale.Tests.Net;

/// <summary>The server over backups that are full, damaged or held by another program.</summary>
public sealed partial class TransferServerCommandTests
{
    static string Body(int i) => $"pw\r\n2026/03/14\r\nrow-{i:D3}-{new string('x', 1000)}\r\n";

    /// <summary>Backups made beforehand in the caller's folder, their log taken into the file; their IDs.</summary>
    IReadOnlyList<string> StoredBackups(int count, string db)
    {
        IReadOnlyList<string> ids;
        using (var store = new BackupStore(db, TimeSpan.FromDays(1))) ids = store.AddAll(Enumerable.Range(0, count).Select(Body));
        SqliteConnection.ClearAllPools();
        Assert.False(File.Exists(db + "-wal"), "the log was not taken into the file");
        return ids;
    }

    // Backups made before, on a disk that is completely full when the server starts: alone in their
    // file, as a server stopped cleanly leaves them (SQLite cannot make its log and shared memory
    // beside them without room), or with those beside them, as one stopped at once does. They are
    // served, the log says the disk is full, and the server is Unhealthy, refusing uploads, until
    // there is room again: then it stores them without a restart.
    [Brightvale.Tests.Storage.FullDiskTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnExistingStoreOnAFullDiskStartsServesItsBackupsAndIsUnhealthyUntilThereIsRoom(bool logBeside)
    {
        var made = Path.Combine(cwd, "made.db");
        IReadOnlyList<string> ids;
        var copy = Path.Combine(cwd, "copy");
        Directory.CreateDirectory(copy);
        if (logBeside)
        {
            // Copied while the writer is open: the rows lie in the log.
            using var store = new BackupStore(made, TimeSpan.FromDays(1));
            ids = store.AddAll(Enumerable.Range(0, 100).Select(Body));
            foreach (var f in BackupStore.Files(made).Where(File.Exists)) File.Copy(f, Path.Combine(copy, "transfer.db" + f[made.Length..]));
            Assert.True(File.Exists(Path.Combine(copy, "transfer.db-shm")) && new FileInfo(Path.Combine(copy, "transfer.db-wal")).Length > 100_000);
        }
        else
        {
            ids = StoredBackups(100, made);
            File.Copy(made, Path.Combine(copy, "transfer.db"));
        }
        SqliteConnection.ClearAllPools();
        var data = Path.Combine(cwd, "data");
        Directory.CreateDirectory(data);
        await using var server = await RunningServer.Start(OnATmpfs(data, $"http://127.0.0.1:{FreePort()}",
            first: $"cp \"{copy}\"/* \"$1/\" && {{ cat /dev/zero > \"$1/filler\" 2>/dev/null; true; }}"));
        var inside = $"/proc/{server.Pid}/root" + data;
        Assert.Equal(0, new DriveInfo(inside).AvailableFreeSpace);

        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), await server.Health());
        foreach (int i in (int[])[0, 42, 99])
            Assert.Equal(Body(i), await server.Http.GetStringAsync(server.Url + "/brightvale/" + ids[i] + ".dat"));
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(server.Url + "/brightvale/" + BackupStore.NewId() + ".dat")).StatusCode);
        Assert.Equal((HttpStatusCode.InternalServerError, "the disk of the backups is full"), await server.Upload("pw", "x\r\n"));
        Assert.Contains(server.WaitForLog(log => log.Any(IsWarning)), l => IsWarning(l) && Message(l).Contains("the disk is full", StringComparison.Ordinal));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), await server.Health());
        server.AssertNoStackTrace();

        File.Delete(Path.Combine(inside, "filler"));
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await server.Health());
        var (status, id) = await server.Upload("pw", "after\r\n");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("pw\r\n2026/03/14\r\nafter\r\n", await server.Http.GetStringAsync(server.Url + "/brightvale/" + id + ".dat"));
        Assert.Equal(Body(42), await server.Http.GetStringAsync(server.Url + "/brightvale/" + ids[42] + ".dat"));
    }

    // One page of the table overwritten: the health check's own reads go to whole rows, but a
    // download that met the damage counts, and the health stays Unhealthy while that row cannot be read.
    [Fact]
    public async Task ADownloadThatFailsCountsTowardTheHealth()
    {
        var db = Path.Combine(cwd, "transfer.db");
        var ids = StoredBackups(300, db);
        var bytes = File.ReadAllBytes(db);
        int pageSize = bytes[16] << 8 | bytes[17];
        int at = bytes.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes("row-150-"));
        Assert.True(at > 0);
        at -= at % pageSize;
        Assert.Equal(13, bytes[at]); // a leaf of the table
        bytes.AsSpan(at, pageSize).Fill(0xFF);
        File.WriteAllBytes(db, bytes);

        await using var server = await RunningServer.Start(Command(RunCommand.Concat(["--urls", $"http://127.0.0.1:{FreePort()}", "--db", "transfer.db"])));
        var failed = await server.Http.GetAsync(server.Url + "/brightvale/" + ids[150] + ".dat");
        Assert.Equal((HttpStatusCode.InternalServerError, "the backups file is damaged"), (failed.StatusCode, await failed.Content.ReadAsStringAsync()));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), await server.Health());
        // Other rows read, and the health says what the failed one still says.
        Assert.Equal(Body(10), await server.Http.GetStringAsync(server.Url + "/brightvale/" + ids[10] + ".dat"));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), await server.Health());
        Assert.DoesNotContain(server.Lines, l => l.Contains(ids[150], StringComparison.Ordinal));
    }

    // Another program holding the backups' write lock (an operator's sqlite3 in a transaction): an
    // upload is answered 503, try again, well inside the game's 10 s, downloads go on, and /health
    // answers at once. Once the lock goes, uploads are stored and the server is Healthy again.
    [Fact]
    public async Task ALockedStoreAnswers503InsideTheGamesTimeOutAndHealthAnswersAtOnce()
    {
        await using var server = await RunningServer.Start(Command(RunCommand.Concat(["--urls", $"http://127.0.0.1:{FreePort()}", "--db", "transfer.db"])));
        var (_, id) = await server.Upload("pw", "x\r\n");
        using var game = new HttpClient { Timeout = TimeSpan.FromSeconds(9) }; // under the game's limit of 10 s
        using var monitor = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        using (var holder = new SqliteConnection($"Data Source={Path.Combine(cwd, "transfer.db")};Pooling=False"))
        {
            holder.Open();
            using (var cmd = holder.CreateCommand())
            {
                cmd.CommandText = "BEGIN IMMEDIATE; INSERT INTO backups (id, body, created) VALUES ('held', '', 0);";
                cmd.ExecuteNonQuery();
            }
            var upload = await game.PostAsync(server.Url + "/brightvale/user_make.php",
                new FormUrlEncodedContent([new("pass", "pw"), new("date", "2026/03/14"), new("data", "y\r\n")]));
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "the backups are busy: try again"), (upload.StatusCode, await upload.Content.ReadAsStringAsync()));
            var download = await game.GetAsync(server.Url + "/brightvale/" + id + ".dat");
            Assert.Equal(HttpStatusCode.OK, download.StatusCode);
            var health = await monitor.GetAsync(server.Url + "/health");
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), (health.StatusCode, await health.Content.ReadAsStringAsync()));
        }
        (HttpStatusCode, string) state = default;
        for (var until = DateTime.UtcNow.AddSeconds(30); DateTime.UtcNow < until && state != (HttpStatusCode.OK, "Healthy"); await Task.Delay(200))
            state = await server.Health();
        Assert.Equal((HttpStatusCode.OK, "Healthy"), state);
        Assert.Equal(HttpStatusCode.OK, (await server.Upload("pw", "z\r\n")).Status);
        Assert.Equal(2, await server.Count());
    }
}

using System.Security.Cryptography;
using System.Threading.Channels;
using Brightvale.Transfer;
using Microsoft.Data.Sqlite;

namespace Brightvale.TransferServer;

/// <summary>
/// The backups, kept in one SQLite file: each under a long random ID, with the time it was made.
/// A backup older than <see cref="Lifetime"/> reads as absent at once and is removed by
/// <see cref="PurgeExpired"/>, which the server runs on a timer; an upload never scans the table.
/// Every write goes through one connection, one at a time, so writers never meet SQLite's busy
/// lock (whose retries wait in steps of 150 ms); reads have connections of their own, which the
/// write-ahead log lets run beside a write. Uploads that arrive together queue and are committed
/// together, one durable commit for all of them, so eight clients at once wait for one or two
/// commits rather than for seven.
/// </summary>
public sealed class BackupStore : IDisposable
{
    /// <summary>Rows one purge transaction removes, so a long purge never holds writers up for long.</summary>
    const int PurgeBatch = 1000;

    readonly string connectionString, path;
    readonly Func<DateTimeOffset> now;
    /// <summary>Uploads one commit takes at most.</summary>
    const int MostInOneCommit = 64;

    readonly SqliteConnection writer;
    readonly SemaphoreSlim writing = new(1, 1); // the one writer's turn; held across awaits by tests
    readonly Channel<(string Body, TaskCompletionSource<string> Stored)> uploads =
        Channel.CreateUnbounded<(string, TaskCompletionSource<string>)>();
    readonly Task committing;

    public TimeSpan Lifetime { get; }

    /// <summary>How long the health check's read of the backups stands before it is made again.</summary>
    public static readonly TimeSpan ReadCheckFor = TimeSpan.FromSeconds(5);

    /// <summary>The files SQLite keeps for the backups at <paramref name="path"/>: the file, its log, its shared memory and its journal.</summary>
    public static IReadOnlyList<string> Files(string path) => [path, path + "-wal", path + "-shm", path + "-journal"];

    public BackupStore(string path, TimeSpan lifetime, Func<DateTimeOffset>? clock = null)
    {
        this.path = path;
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        Lifetime = lifetime;
        now = clock ?? (() => DateTimeOffset.UtcNow);
        writer = Open();
        try
        {
            Exec(writer, "PRAGMA journal_mode=WAL");
            Exec(writer, "CREATE TABLE IF NOT EXISTS backups (id TEXT PRIMARY KEY, body TEXT NOT NULL, created INTEGER NOT NULL)");
            // Expiry reads by age: the purge and the lookups' age test go through this index.
            Exec(writer, "CREATE INDEX IF NOT EXISTS backups_created ON backups (created)");
        }
        catch
        {
            writer.Dispose();
            throw;
        }
        committing = Task.Run(CommitUploads);
    }

    /// <summary>Commits what is queued, then closes the file.</summary>
    public void Dispose()
    {
        uploads.Writer.TryComplete();
        committing.GetAwaiter().GetResult();
        Writing(() => { writer.Dispose(); return 0; });
    }

    async Task CommitUploads()
    {
        var group = new List<(string Body, TaskCompletionSource<string> Stored)>();
        while (await uploads.Reader.WaitToReadAsync())
        {
            // The group is what has queued by the time the writer's turn comes.
            await writing.WaitAsync();
            try
            {
                group.Clear();
                while (group.Count < MostInOneCommit && uploads.Reader.TryRead(out var upload)) group.Add(upload);
                var ids = Noted(() => AddAllNow(group.ConvertAll(u => u.Body)));
                for (int i = 0; i < group.Count; i++) group[i].Stored.SetResult(ids[i]);
            }
            catch (Exception e)
            {
                foreach (var u in group) u.Stored.TrySetException(e);
            }
            finally { writing.Release(); }
        }
    }

    /// <summary>True for a text that can be an ID this server made, typed in either case: exact length, alphabet only.</summary>
    public static bool IsValidId(string? id) => RestoreIds.IsWellFormed(id);

    public static string NewId() => RandomNumberGenerator.GetString(RestoreIds.Alphabet, RestoreIds.Length);

    /// <summary>Stores a backup under a new ID, committed with the uploads queued beside it; the ID once it is durable.</summary>
    public Task<string> AddAsync(string body)
    {
        var stored = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool queued = uploads.Writer.TryWrite((body, stored));
        ObjectDisposedException.ThrowIf(!queued, this);
        return stored.Task;
    }

    /// <summary>Stores a backup under a new ID and returns the ID.</summary>
    public string Add(string body) => AddAsync(body).GetAwaiter().GetResult();

    /// <summary>Stores every backup under a new ID of its own, in one transaction; their IDs in order.</summary>
    public IReadOnlyList<string> AddAll(IEnumerable<string> bodies)
    {
        var list = bodies.ToList();
        return Writing(() => AddAllNow(list));
    }

    List<string> AddAllNow(List<string> bodies)
    {
        using var tx = writer.BeginTransaction();
        using var cmd = writer.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT OR IGNORE INTO backups (id, body, created) VALUES ($id, $body, $created)";
        var id = cmd.Parameters.Add("$id", SqliteType.Text);
        var text = cmd.Parameters.Add("$body", SqliteType.Text);
        cmd.Parameters.AddWithValue("$created", now().ToUnixTimeSeconds());
        var ids = new List<string>();
        foreach (var body in bodies)
        {
            text.Value = body;
            do id.Value = NewId();
            while (cmd.ExecuteNonQuery() != 1);
            ids.Add((string)id.Value);
        }
        tx.Commit();
        Interlocked.Increment(ref commits);
        return ids;
    }

    int commits;

    /// <summary>Transactions that stored backups so far (tests: that uploads arriving together share one).</summary>
    internal int Commits => Volatile.Read(ref commits);

    /// <summary>Uploads waiting to be committed (tests).</summary>
    internal int Queued => uploads.Reader.Count;

    /// <summary>Test hook: holds every write back until disposed, as a long write would.</summary>
    internal IDisposable HoldWrites()
    {
        writing.Wait();
        return new Release(writing);
    }

    sealed class Release(SemaphoreSlim held) : IDisposable
    {
        public void Dispose() => held.Release();
    }

    // Runs one write in the writer's turn.
    T Writing<T>(Func<T> write)
    {
        writing.Wait();
        try { return Noted(write); }
        finally { writing.Release(); }
    }

    string? lastWriteFailure;

    // A write, with its outcome kept for the health check: a refusal stands until a write goes through.
    T Noted<T>(Func<T> write)
    {
        try
        {
            var result = write();
            Volatile.Write(ref lastWriteFailure, null);
            return result;
        }
        catch (SqliteException e)
        {
            Volatile.Write(ref lastWriteFailure, e.Message);
            throw;
        }
    }

    /// <summary>
    /// Why a write would fail now, or null when writes go through: null until one has failed; after a
    /// failure (most often a full disk) null again only once the disk has <paramref name="room"/> bytes
    /// free and a small write of its own commits. <paramref name="cramped"/> says that no write has
    /// failed but the disk has less room than that (a start on a nearly full disk): smaller backups fit,
    /// the largest may not. That is told without a write, which would itself take room.
    /// </summary>
    public string? WhyNotWritable(long room, out bool cramped)
    {
        var failed = Volatile.Read(ref lastWriteFailure);
        long free = FreeBytes();
        cramped = failed == null && free < room;
        if (failed == null) return null;
        if (free < room) return $"{failed} ({free} bytes free)";
        try
        {
            Writing(() =>
            {
                // Through the backups themselves, pages and index alike: a write elsewhere could go
                // through while theirs fail. The row is never an ID, so it meets none.
                using var tx = writer.BeginTransaction();
                using var cmd = writer.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT OR REPLACE INTO backups (id, body, created) VALUES ($id, '', 0); DELETE FROM backups WHERE id = $id";
                cmd.Parameters.AddWithValue("$id", ProbeId);
                cmd.ExecuteNonQuery();
                tx.Commit();
                return 0;
            });
        }
        catch (SqliteException e) { return e.Message; }
        return null;
    }

    /// <summary>The row the write check adds and removes again: lower case and a space, so never an ID.</summary>
    const string ProbeId = "health probe";

    long FreeBytes()
    {
        try { return new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(path))!).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return 0; }
    }

    /// <summary>The body kept under the ID (in either case), or null when there is none or it has expired.</summary>
    public string? Find(string id)
    {
        if (RestoreIds.Canonical(id) is not { } key) return null;
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT body FROM backups WHERE id = $id AND created > $oldest";
        cmd.Parameters.AddWithValue("$id", key);
        cmd.Parameters.AddWithValue("$oldest", Oldest());
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>Removes the backup under the ID (in either case); false when there was none.</summary>
    public bool Delete(string id)
    {
        if (RestoreIds.Canonical(id) is not { } key) return false;
        return Writing(() =>
        {
            using var cmd = writer.CreateCommand();
            cmd.CommandText = "DELETE FROM backups WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", key);
            return cmd.ExecuteNonQuery() == 1;
        });
    }

    /// <summary>Number of backups kept, expired ones included until the next purge.</summary>
    public long Count()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM backups";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// The statements of the read check: a lookup through the ID index and the row it leads to, as a
    /// download makes (from a random point, so the checks go over the whole table in time), and the
    /// newest row, where an upload writes. Each reads the whole body, so a damaged page of it is met.
    /// </summary>
    internal const string ReadCheckSql = "SELECT length(body) FROM backups WHERE id >= $probe ORDER BY id LIMIT 1";
    internal const string NewestRowSql = "SELECT length(body) FROM backups ORDER BY rowid DESC LIMIT 1";

    sealed record ReadCheck(DateTimeOffset At, string? Why);

    ReadCheck? lastReadCheck;

    /// <summary>
    /// Why the backups cannot be read now, or null when they can (the health check): two cheap lookups,
    /// see <see cref="ReadCheckSql"/>; what they found stands for <see cref="ReadCheckFor"/>.
    /// </summary>
    public string? WhyNotReadable()
    {
        var at = now();
        // A clock set back makes the check again.
        if (Volatile.Read(ref lastReadCheck) is { } last && at >= last.At && at - last.At < ReadCheckFor) return last.Why;
        string? why = null;
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.Parameters.AddWithValue("$probe", NewId());
            foreach (var sql in (string[])[ReadCheckSql, NewestRowSql])
            {
                cmd.CommandText = sql;
                cmd.ExecuteScalar();
            }
        }
        catch (SqliteException e) { why = e.Message; }
        Volatile.Write(ref lastReadCheck, new ReadCheck(at, why));
        return why;
    }

    /// <summary>The statement the purge runs, for a look at its query plan.</summary>
    internal const string PurgeSql =
        "DELETE FROM backups WHERE rowid IN (SELECT rowid FROM backups WHERE created <= $oldest LIMIT $batch)";

    /// <summary>Removes every expired backup, a bounded batch per transaction; how many went.</summary>
    public int PurgeExpired()
    {
        long oldest = Oldest();
        int total = 0, n;
        do
        {
            // The writer is let go between batches, so uploads wait for one batch at most.
            total += n = Writing(() =>
            {
                using var cmd = writer.CreateCommand();
                cmd.CommandText = PurgeSql;
                cmd.Parameters.AddWithValue("$oldest", oldest);
                cmd.Parameters.AddWithValue("$batch", PurgeBatch);
                return cmd.ExecuteNonQuery();
            });
        }
        while (n == PurgeBatch);
        return total;
    }

    /// <summary>SQLite's plan for a statement of this store (tests: that the purge uses the index).</summary>
    internal string QueryPlan(string sql)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "EXPLAIN QUERY PLAN " + sql;
        cmd.Parameters.AddWithValue("$oldest", 0);
        cmd.Parameters.AddWithValue("$batch", PurgeBatch);
        cmd.Parameters.AddWithValue("$probe", "");
        using var r = cmd.ExecuteReader();
        var lines = new List<string>();
        while (r.Read()) lines.Add(r.GetString(3));
        return string.Join("\n", lines);
    }

    long Oldest() => now().Add(-Lifetime).ToUnixTimeSeconds();

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

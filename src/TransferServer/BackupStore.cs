using System.Security.Cryptography;
using System.Threading.Channels;
using Brightvale.Transfer;
using Microsoft.Data.Sqlite;
using static SQLitePCL.raw;

namespace Brightvale.TransferServer;

/// <summary>
/// The backups, kept in one SQLite file: each under a long random ID, with the time it was made.
/// A backup older than <see cref="Lifetime"/> reads as absent at once and is removed by
/// <see cref="PurgeExpired"/>, which the server runs on a timer; an upload never scans the table.
/// Every write goes through one connection, one at a time, so writers never meet SQLite's busy
/// lock (whose retries wait in steps of 150 ms); reads have connections of their own, which the
/// write-ahead log lets run beside a write. Uploads that arrive together queue and are committed
/// together, one durable commit for all of them, so eight clients at once wait for one or two
/// commits rather than for seven. Another program holding the file (an operator's sqlite3) is waited
/// for <see cref="BusyFor"/> at most, well inside the game's 10 s, and the request is then refused as
/// busy. An existing file on a disk too full for the log's shared memory is opened only to be read
/// (<see cref="OnlyReadBecause"/>) until there is room to write.
/// </summary>
public sealed class BackupStore : IDisposable
{
    /// <summary>Rows one purge transaction removes, so a long purge never holds writers up for long.</summary>
    const int PurgeBatch = 1000;

    /// <summary>How long a read or write waits for a lock another program holds before it is refused as busy.</summary>
    public static readonly TimeSpan BusyFor = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How long a write waits for the writer's turn before it is refused as busy: each write before it
    /// takes <see cref="BusyFor"/> at most, so a write is answered within three of them, well inside
    /// the game's 10 s, however many wait.
    /// </summary>
    public static readonly TimeSpan TurnWithin = 2 * BusyFor;

    /// <summary>
    /// Below this room a disk is full for the backups: SQLite cannot make the log's shared memory (32
    /// KiB) and its first pages. No write is tried with less.
    /// </summary>
    public const long RoomToOpen = 64 * 1024;

    readonly string connectionString, onlyReadConnectionString, path;
    readonly Func<DateTimeOffset> now;
    readonly ILogger? log;
    /// <summary>Uploads one commit takes at most.</summary>
    const int MostInOneCommit = 64;

    SqliteConnection? writer; // null while the backups are only read
    readonly SemaphoreSlim writing = new(1, 1); // the one writer's turn; held across awaits by tests
    readonly Channel<(string Body, TaskCompletionSource<string> Stored)> uploads =
        Channel.CreateUnbounded<(string, TaskCompletionSource<string>)>();
    readonly Task committing;

    // Reads while the backups are only read, one at a time (each holds the file alone), and the move
    // to writing, which waits for them.
    readonly Lock onlyReading = new();
    volatile string? onlyReadBecause;

    public TimeSpan Lifetime { get; }

    /// <summary>How long the health check's read of the backups stands before it is made again.</summary>
    public static readonly TimeSpan ReadCheckFor = TimeSpan.FromSeconds(5);

    /// <summary>The files SQLite keeps for the backups at <paramref name="path"/>: the file, its log, its shared memory and its journal.</summary>
    public static IReadOnlyList<string> Files(string path) => [path, path + "-wal", path + "-shm", path + "-journal"];

    /// <summary>
    /// Opens the backups at <paramref name="path"/>, made if there are none. Throws
    /// <see cref="SqliteException"/> when they cannot be opened, unless they exist and the disk is
    /// full: then they are opened only to be read, see <see cref="OnlyReadBecause"/>.
    /// </summary>
    public BackupStore(string path, TimeSpan lifetime, Func<DateTimeOffset>? clock = null, ILogger? log = null)
    {
        this.path = path;
        int busy = (int)BusyFor.TotalSeconds;
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = busy }.ToString();
        onlyReadConnectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, DefaultTimeout = busy, Pooling = false }.ToString();
        Lifetime = lifetime;
        now = clock ?? (() => DateTimeOffset.UtcNow);
        this.log = log;
        try { writer = OpenWriter(); }
        catch (SqliteException e) when (IsDiskFull(e) && new FileInfo(path) is { Exists: true, Length: > 0 })
        {
            onlyReadBecause = WhyFull() ?? "the disk is full";
            Volatile.Write(ref lastWriteFailure, DiskFull().Message);
            // Backups that cannot be read either are refused as before, for the reason first met.
            try { Reading(c => { Exec(c, "SELECT 1 FROM backups LIMIT 0"); return 0; }); }
            catch (SqliteException) { throw e; }
        }
        committing = Task.Run(CommitUploads);
    }

    /// <summary>
    /// Why the backups are only read, or null when they are written too: opened on a disk too full to
    /// make the log's shared memory, they are read from the file alone, one read at a time; the first
    /// write once the disk has <see cref="RoomToOpen"/> opens them for writing again.
    /// </summary>
    public string? OnlyReadBecause => onlyReadBecause;

    SqliteConnection OpenWriter()
    {
        var c = Open();
        try
        {
            Exec(c, "PRAGMA journal_mode=WAL");
            Exec(c, "CREATE TABLE IF NOT EXISTS backups (id TEXT PRIMARY KEY, body TEXT NOT NULL, created INTEGER NOT NULL)");
            // Expiry reads by age: the purge and the lookups' age test go through this index.
            Exec(c, "CREATE INDEX IF NOT EXISTS backups_created ON backups (created)");
            return c;
        }
        catch
        {
            // A connection that met the full disk is not pooled for the next try.
            SqliteConnection.ClearPool(c);
            c.Dispose();
            throw;
        }
    }

    // What a disk without room for the log's shared memory answers: SQLite's own "full", or the I/O
    // error of the shared memory it could not make, with next to no room left.
    bool IsDiskFull(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) == SQLITE_FULL || ((e.SqliteErrorCode & 0xFF) == SQLITE_IOERR && FreeBytes() < RoomToOpen);

    static SqliteException DiskFull() => new("the disk is full", SQLITE_FULL);

    /// <summary>The writer, opened again for writing if the backups were only read; in the writer's turn.</summary>
    SqliteConnection Writer()
    {
        if (writer is { } open) return open;
        long free = FreeBytes();
        if (free < RoomToOpen) throw DiskFull();
        lock (onlyReading)
        {
            try { writer = OpenWriter(); }
            catch (SqliteException e) when (IsDiskFull(e)) { throw DiskFull(); }
            onlyReadBecause = null;
        }
        log?.LogInformation("the backups are written again ({Free} bytes free)", free);
        return writer;
    }

    /// <summary>Commits what is queued, then closes the file.</summary>
    public void Dispose()
    {
        uploads.Writer.TryComplete();
        committing.GetAwaiter().GetResult();
        writing.Wait();
        try { writer?.Dispose(); }
        finally { writing.Release(); }
    }

    async Task CommitUploads()
    {
        var group = new List<(string Body, TaskCompletionSource<string> Stored)>();
        while (await uploads.Reader.WaitToReadAsync())
        {
            // The group is what has queued by the time the writer's turn comes.
            if (!await writing.WaitAsync(TurnWithin))
            {
                var busy = TurnNotCome();
                while (uploads.Reader.TryRead(out var queued)) queued.Stored.TrySetException(busy);
                continue;
            }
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
                // Those queued meanwhile would wait as long for the same lock: they are told now.
                if (IsBusy(e))
                    while (uploads.Reader.TryRead(out var queued)) queued.Stored.TrySetException(e);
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

    static SqliteException TurnNotCome() => new("the writes before it took too long", SQLITE_BUSY);

    static bool IsBusy(Exception e) => e is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is SQLITE_BUSY or SQLITE_LOCKED;

    List<string> AddAllNow(List<string> bodies)
    {
        var writer = Writer();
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

    // Runs one write in the writer's turn, refused as busy when the turn does not come within TurnWithin.
    T Writing<T>(Func<T> write)
    {
        if (!writing.Wait(TurnWithin)) return Noted<T>(() => throw TurnNotCome());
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
    /// Why a write would fail now, or null when writes go through: the disk is full (<see cref="WhyFull()"/>),
    /// or a write has failed; after a failure (most often a full disk) null again only once the disk has <paramref name="room"/> bytes
    /// free and a small write of its own commits. <paramref name="cramped"/> says that no write has
    /// failed but the disk has less room than that (a start on a nearly full disk): smaller backups fit,
    /// the largest may not. That is told without a write, which would itself take room.
    /// </summary>
    public string? WhyNotWritable(long room, out bool cramped)
    {
        var failed = Volatile.Read(ref lastWriteFailure);
        long free = FreeBytes();
        cramped = failed == null && free < room;
        // A full disk takes no write, whether one has been tried yet or not.
        if (WhyFull(free) is { } full) return failed == null ? full : $"{failed} ({free} bytes free)";
        if (failed == null) return null;
        if (free < room) return $"{failed} ({free} bytes free)";
        try
        {
            Writing(() =>
            {
                // Through the backups themselves, pages and index alike: a write elsewhere could go
                // through while theirs fail. The row is never an ID, so it meets none.
                var writer = Writer();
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

    /// <summary>"the disk is full" with the bytes free, while the disk has less than <see cref="RoomToOpen"/>; else null.</summary>
    public string? WhyFull() => WhyFull(FreeBytes());

    static string? WhyFull(long free) => free < RoomToOpen ? $"the disk is full ({free} bytes free)" : null;

    /// <summary>The row the write check adds and removes again: lower case and a space, so never an ID.</summary>
    const string ProbeId = "health probe";

    long FreeBytes()
    {
        try { return new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(path))!).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return 0; }
    }

    /// <summary>
    /// The body kept under the ID (in either case), or null when there is none or it has expired. A
    /// read that fails on a damaged file or disk counts toward <see cref="WhyNotReadable"/> until that
    /// row reads again.
    /// </summary>
    public string? Find(string id)
    {
        if (RestoreIds.Canonical(id) is not { } key) return null;
        try
        {
            var body = Reading(c =>
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT body FROM backups WHERE id = $id AND created > $oldest";
                cmd.Parameters.AddWithValue("$id", key);
                cmd.Parameters.AddWithValue("$oldest", Oldest());
                return cmd.ExecuteScalar() as string;
            });
            failedReads.TryRemove(key, out _);
            return body;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            if (failedReads.Count < MostFailedReadsKept || failedReads.ContainsKey(key)) failedReads[key] = e.Message;
            else failedReads[failedReads.Keys.First()] = e.Message; // the state stands; which row tells it matters less
            throw;
        }
    }

    /// <summary>Rows whose download failed on a damaged file or disk, with why; they are read again by the health check.</summary>
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> failedReads = new();

    const int MostFailedReadsKept = 64;

    // A failure of the file or the disk itself, as against a lock that goes by.
    static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SQLITE_CORRUPT or SQLITE_NOTADB or SQLITE_IOERR or SQLITE_CANTOPEN;

    /// <summary>Removes the backup under the ID (in either case); false when there was none.</summary>
    public bool Delete(string id)
    {
        if (RestoreIds.Canonical(id) is not { } key) return false;
        return Writing(() =>
        {
            using var cmd = Writer().CreateCommand();
            cmd.CommandText = "DELETE FROM backups WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", key);
            return cmd.ExecuteNonQuery() == 1;
        });
    }

    /// <summary>Number of backups kept, expired ones included until the next purge.</summary>
    public long Count() => Reading(c =>
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM backups";
        return (long)cmd.ExecuteScalar()!;
    });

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
    /// Why the backups cannot be read now, or null when they can (the health check): every row whose
    /// download failed is read again, and stands while it still fails; then two cheap lookups, see
    /// <see cref="ReadCheckSql"/>, whose finding stands for <see cref="ReadCheckFor"/>.
    /// </summary>
    public string? WhyNotReadable()
    {
        foreach (var key in failedReads.Keys)
        {
            try
            {
                Reading(c =>
                {
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "SELECT length(body) FROM backups WHERE id = $id";
                    cmd.Parameters.AddWithValue("$id", key);
                    return cmd.ExecuteScalar();
                });
                failedReads.TryRemove(key, out _);
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                return $"{failedReads.Count} of the backups failed to download: {e.Message}";
            }
            catch (SqliteException e) { return e.Message; } // a lock: nothing known of that row yet
        }
        var at = now();
        // A clock set back makes the check again.
        if (Volatile.Read(ref lastReadCheck) is { } last && at >= last.At && at - last.At < ReadCheckFor) return last.Why;
        string? why = null;
        try
        {
            Reading(c =>
            {
                using var cmd = c.CreateCommand();
                cmd.Parameters.AddWithValue("$probe", NewId());
                foreach (var sql in (string[])[ReadCheckSql, NewestRowSql])
                {
                    cmd.CommandText = sql;
                    cmd.ExecuteScalar();
                }
                return 0;
            });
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
                using var cmd = Writer().CreateCommand();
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
    internal string QueryPlan(string sql) => Reading(c =>
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "EXPLAIN QUERY PLAN " + sql;
        cmd.Parameters.AddWithValue("$oldest", 0);
        cmd.Parameters.AddWithValue("$batch", PurgeBatch);
        cmd.Parameters.AddWithValue("$probe", "");
        using var r = cmd.ExecuteReader();
        var lines = new List<string>();
        while (r.Read()) lines.Add(r.GetString(3));
        return string.Join("\n", lines);
    });

    long Oldest() => now().Add(-Lifetime).ToUnixTimeSeconds();

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    /// <summary>
    /// Runs <paramref name="read"/> on a connection of its own. While the backups are only read, that
    /// connection keeps the log's index in its own memory (exclusive locking, set before it first reads),
    /// so it needs no shared memory on the disk, and reads one at a time.
    /// </summary>
    T Reading<T>(Func<SqliteConnection, T> read)
    {
        if (onlyReadBecause == null)
        {
            using var c = Open();
            return read(c);
        }
        lock (onlyReading)
        {
            using var c = new SqliteConnection(onlyReadBecause == null ? connectionString : onlyReadConnectionString);
            c.Open();
            if (onlyReadBecause != null) Exec(c, "PRAGMA locking_mode=EXCLUSIVE");
            return read(c);
        }
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

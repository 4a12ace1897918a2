using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Brightvale.Engine.Hosting;
using Microsoft.Data.Sqlite;

namespace Brightvale.Engine.Storage;

/// <summary>
/// The save file: one SQLite table, one row per key, each row typed int, float or string. A string
/// is stored as text, or, when it holds a NUL or a lone surrogate, as a blob of its UTF-16 code units.
/// </summary>
/// <summary>A refusal the game itself found and can tell the player about in their language: what it is and the file it concerns.</summary>
sealed class SaveRefusedException(string message, int errorCode, SaveNotice notice, string? file = null) : SqliteException(message, errorCode)
{
    public SaveNotice Notice { get; } = notice;
    /// <summary>The file in the data folder it concerns; none for the folder as a whole (a full disk).</summary>
    public string? File { get; } = file;
}

sealed partial class SqliteFile : IDisposable
{
    internal const int TypeInt = 0, TypeFloat = 1, TypeString = 2;

    readonly SqliteConnection connection;
    readonly SqliteCommand upsert, delete, deleteAll;
    readonly SqliteParameter upsertKey, upsertType, upsertValue, deleteKey;

    public string Path { get; }

    /// <summary>Test hook: called inside the batch transaction after each row is written.</summary>
    internal static Action<int>? AfterBatchRow;

    // An empty save read only (a new install on a full disk) has no table yet: its writes are
    // prepared on first use, by the writable file that makes the table.
    SqliteFile(string path, SqliteConnection connection, bool prepare = true)
    {
        Path = path;
        this.connection = connection;
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO kv(key, type, value) VALUES ($key, $type, $value) " +
                             "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertType = upsert.Parameters.Add("$type", SqliteType.Integer);
        upsertValue = upsert.Parameters.Add("$value", SqliteType.Blob);
        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM kv WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM kv";
        if (!prepare) return;
        upsert.Prepare();
        delete.Prepare();
        deleteAll.Prepare();
    }

    /// <summary>
    /// Test hook standing for read-only media: every open that may write fails as SQLite fails there
    /// ("unable to open database file"); only an open of an unchanging file succeeds.
    /// </summary>
    internal static bool ReadOnlyMedia;

    /// <summary>
    /// Opens (or creates) the file, checks it and reads every row into <paramref name="into"/>.
    /// Throws <see cref="SqliteException"/> or <see cref="StoreCorruptException"/> when it cannot.
    /// </summary>
    public static SqliteFile Open(string path, Dictionary<string, object> into)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,          // one long-lived connection; a pool would keep the file open after Close
            DefaultTimeout = 5,
        }.ToString();
        var connection = new SqliteConnection(cs);
        try
        {
            if (ReadOnlyMedia) throw new SqliteException("SQLite Error 14: 'unable to open database file'.", 14);
            // On a disk mounted read-only nothing beside the save may be written, whatever the files' modes say.
            if (File.Exists(path) && OnReadOnlyMedia(path))
                throw new SaveRefusedException($"{System.IO.Path.GetFileName(path)} may only be read: the disk that holds it is mounted read-only", 8, SaveNotice.ReadOnlyMedia);
            // Journal files this user may not write (left by a run that could only read) would let
            // the save open and refuse every write later. The log can hold a whole session's
            // progress that the save itself has not taken in yet, so the player is never told to delete it.
            if (UnwritableJournal(path) is string journal)
                throw new SaveRefusedException($"{System.IO.Path.GetFileName(journal)} beside the save may only be read: make it writable, and keep it, since it may hold progress not yet in the save", 8,
                    SaveNotice.ReadOnlyJournal, System.IO.Path.GetFileName(journal));
            connection.Open();
            // A file this user may not write opens read-only without an error. Nothing is read
            // before this test: a read would make the -wal and -shm files, with the save's own mode.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new SaveRefusedException($"{System.IO.Path.GetFileName(path)} may only be read: its file permissions do not allow writing", 8,
                    SaveNotice.ReadOnlyFile, System.IO.Path.GetFileName(path));
            // Everything is checked before anything is written, so a file that turns out not to be
            // our save is moved aside exactly as it was found.
            bool hasTable = Check(connection);
            MakeWritable(connection, hasTable);
            LoadAll(connection, into);
            return new SqliteFile(path, connection);
        }
        catch (SqliteException e) when (IsDiskFull(e, path))
        {
            connection.Dispose();
            throw new SaveRefusedException(DiskFull, SqliteFull, SaveNotice.DiskFull);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    const string CreateTable = "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID";

    /// <summary>
    /// What an emptied log keeps of its file, and the length past which the next write empties it
    /// (and a quiet moment, <see cref="LogLongerThan"/>): the log's room is the player's.
    /// </summary>
    public const long LogLimitBytes = 64 * 1024;

    // WAL with full sync: a write that returned survives a crash or a power cut. Once emptied, the
    // log gives its file's room back rather than keeping it for the next writes.
    static void MakeWritable(SqliteConnection connection, bool hasTable)
    {
        Scalar(connection, "PRAGMA journal_mode = WAL");
        Exec(connection, "PRAGMA synchronous = FULL");
        Scalar(connection, $"PRAGMA journal_size_limit = {LogLimitBytes}");
        if (!hasTable) Exec(connection, CreateTable);
        if (Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture) == 0)
            Exec(connection, "PRAGMA user_version = 1");
    }

    /// <summary>
    /// True for a save read through its log without the shared-memory file (<see cref="TryOpenReadOnly"/>):
    /// the file is this run's alone, and <see cref="AllowWrites"/> lets it take the held writes itself.
    /// </summary>
    public bool TakesWrites { get; private init; }

    /// <summary>
    /// True when the save was read as unchanging although a log lies beside it: rows that the log
    /// holds may be missing from what was read, so nothing worked out from it may be written.
    /// </summary>
    public bool LeftOutLog { get; private init; }

    /// <summary>Lets a file read through its log alone take writes; throws as a write does when it cannot.</summary>
    public void AllowWrites()
    {
        if (!TakesWrites) throw new InvalidOperationException("this save was opened for reading only");
        Writing(() =>
        {
            Exec(connection, "PRAGMA query_only = 0");
            try { MakeWritable(connection, hasTable); }
            catch
            {
                Exec(connection, "PRAGMA query_only = 1");
                throw;
            }
            hasTable = true;
        });
    }

    bool hasTable = true;

    /// <summary>
    /// Why a write failed, when the disk has no room left: the same words whether that shows at start
    /// (where SQLite says "disk I/O error", failing to grow its shared-memory file) or in play.
    /// </summary>
    public const string DiskFull = "the disk is full";

    internal const int SqliteFull = 13;
    const int SqliteIoErr = 10;

    // Less room than this beside the save is no room: a write needs a few pages at least.
    const long LeastRoom = 64 * 1024;

    static bool IsDiskFull(SqliteException e, string path)
    {
        int primary = e.SqliteErrorCode & 0xFF;
        if (primary == SqliteFull) return true;
        if (primary != SqliteIoErr) return false;
        // SQLite does not say why an I/O call failed; the room left on the save's disk does.
        return !HasRoom(path);
    }

    /// <summary>False when the disk holding <paramref name="path"/> has too little room left for a write; true when it cannot tell.</summary>
    internal static bool HasRoom(string path) => HasRoom(path, LeastRoom);

    static bool HasRoom(string path, long bytes)
    {
        try { return new DriveInfo(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!).AvailableFreeSpace >= bytes; }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or ArgumentException) { return true; }
    }

    const int PageBytes = 4096, FrameBytes = PageBytes + 24;

    /// <summary>
    /// False when the disk holding the save has less room than the log needs to take
    /// <paramref name="changes"/> in one transaction (after removing every row when
    /// <paramref name="clearFirst"/>), with the least room a write needs on top: a try that cannot
    /// fit would fill the disk to no end. True when it cannot be told.
    /// </summary>
    public bool HasRoomFor(IReadOnlyList<KeyValuePair<string, object?>> changes, bool clearFirst)
    {
        long frames = FramesFor(changes, clearFirst);
        if (frames < 0) return true;
        // Each frame a page and its header, the log's own header, the last page the disk hands out
        // in part, and the shared-memory index's growth (32 KiB for each 4096 frames).
        long shm = (frames / 4096 + 1) * 32 * 1024;
        return HasRoom(Path, frames * FrameBytes + WalHeaderBytes + PageBytes + shm + LeastRoom);
    }

    /// <summary>
    /// The log frames one transaction of <paramref name="changes"/> writes: the transaction is made
    /// on a copy of the save in memory, and the pages it writes there are counted (every leaf,
    /// inner, overflow and free-list page it touches, the pages a delete emptied and freed, and the
    /// file's first page), since a log writes each page a transaction changes once. -1 when no copy
    /// could be made.
    /// </summary>
    internal long FramesFor(IReadOnlyList<KeyValuePair<string, object?>> changes, bool clearFirst)
    {
        var image = SQLitePCL.raw.sqlite3_serialize(connection.Handle, "main", out long size, 0);
        if (image == IntPtr.Zero) return -1;
        // The copy keeps no log of its own: its header says so, else it would not open.
        if (size > 19)
        {
            Marshal.WriteByte(image, 18, 1);
            Marshal.WriteByte(image, 19, 1);
        }
        var copy = new SqliteConnection("Data Source=:memory:;Pooling=False");
        try
        {
            copy.Open();
            const int Owned = SQLitePCL.raw.SQLITE_DESERIALIZE_FREEONCLOSE | SQLitePCL.raw.SQLITE_DESERIALIZE_RESIZEABLE;
            // The copy owns the image from here, freed with it even when this fails.
            if (SQLitePCL.raw.sqlite3_deserialize(copy.Handle, "main", image, size, size, Owned) != 0) return -1;
            // Every page changed stays in memory until the commit, which writes each once, as the log does.
            Exec(copy, "PRAGMA cache_size = -1048576");
            // The savepoint's own journal stays in memory too, never on a disk that may be full.
            Exec(copy, "PRAGMA temp_store = MEMORY");
            SQLitePCL.raw.sqlite3_db_status(copy.Handle, SQLitePCL.raw.SQLITE_DBSTATUS_CACHE_WRITE, out _, out _, 1);
            if (!hasTable) Exec(copy, CreateTable);
            using var rehearsal = new SqliteFile(Path, copy) { rehearsing = true };
            rehearsal.ApplyNow(changes, clearFirst);
            SQLitePCL.raw.sqlite3_db_status(copy.Handle, SQLitePCL.raw.SQLITE_DBSTATUS_CACHE_WRITE, out int written, out _, 0);
            return written;
        }
        catch (SqliteException) { return -1; }
        finally { copy.Dispose(); }
    }

    // A copy that only counts what a transaction writes: the test hook is not for it.
    bool rehearsing;
    const string Rehearsal = "rehearsal";

    /// <summary>
    /// The key file beside the save that could not be written, as a refusal of the save's own: a
    /// full disk is called so, anything else keeps its words.
    /// </summary>
    internal static SqliteException Refusal(Exception e, string path) =>
        HasRoom(path) ? new SqliteException($"{ProtectedKey.KeyFileName} could not be written: {e.Message}", SqliteIoErr)
                      : new SaveRefusedException(DiskFull, SqliteFull, SaveNotice.DiskFull);

    /// <summary>Test hook standing for a disk with no room left: every write fails as SQLite fails there (SQLITE_FULL).</summary>
    internal static bool NoRoom;

    // Runs one write; a full disk is reported as such, whatever SQLite's own words. The save's own
    // log may be what took the last room: emptied into the save it gives it back, and the write is
    // tried once more before it counts as refused.
    void Writing(Action write)
    {
        for (bool retried = false; ; retried = true)
        {
            long logBefore = LogLength();
            try
            {
                if (NoRoom) throw new SqliteException("SQLite Error 13: 'database or disk is full'.", SqliteFull);
                write();
                KeepCheckpointRoom();
                return;
            }
            catch (SqliteException e) when (IsDiskFull(e, Path))
            {
                GiveBackRoom(logBefore);
                if (retried || !EmptyLog(freed: true)) throw new SaveRefusedException(DiskFull, SqliteFull, SaveNotice.DiskFull);
            }
        }
    }

    // Emptying the log writes its pages into the save, which grows by the pages the log added: that
    // room must be on the disk while the log still holds its own. So the log is emptied once it is
    // past its limit, and, on a disk with less room than that growth and a write's least room on top,
    // after every write, while the growth still fits: the log never takes the room it needs to go.
    void KeepCheckpointRoom()
    {
        long log = LogAfterWrite = LogLength();
        if (log <= WalHeaderBytes) return; // empty, or its length unknown
        try
        {
            // The save grows by no more than the pages the log holds: the growth is only asked for when that much does not fit.
            if (log > LogLimitBytes || (!HasRoom(Path, log + PageBytes + LeastRoom) && !HasRoom(Path, Growth() + PageBytes + LeastRoom))) EmptyLog();
        }
        // The write landed; a log that cannot be looked at now is emptied at a later write or quiet moment.
        catch (Exception x) when (x is SqliteException or IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The log's length right after the last write landed, before it was emptied (what a transaction wrote, for tests).</summary>
    internal long LogAfterWrite { get; private set; }

    // How many bytes the save file must grow by to take in every page the log holds.
    long Growth() =>
        Math.Max(0, Convert.ToInt64(Scalar(connection, "PRAGMA page_count"), CultureInfo.InvariantCulture) * PageBytes - new FileInfo(Path).Length);

    /// <summary>True when the log holds more than <paramref name="bytes"/> (unknown counts as more).</summary>
    public bool LogLongerThan(long bytes) => LogLength() is var length && (length < 0 || length > bytes);

    /// <summary>
    /// Moves everything the log holds into the save and cuts the log to nothing, giving its room
    /// back (a checkpoint, which SQLite makes on its own only once the log is about 4 MB). True when
    /// the log holds no frames now; with <paramref name="freed"/>, only when it held some before.
    /// False when it cannot be emptied: the file may only be read, another reader still needs the
    /// log, or the save would have to grow by more than the disk has room for (a try would take the
    /// last room and stop half way).
    /// </summary>
    public bool EmptyLog(bool freed = false)
    {
        if (!LogLongerThan(WalHeaderBytes)) return !freed;
        try
        {
            if (Growth() is > 0 and var growth && !HasRoom(Path, growth + PageBytes))
                return false;
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using var r = cmd.ExecuteReader();
            return r.Read() && r.GetInt64(0) == 0 && !LogLongerThan(WalHeaderBytes);
        }
        catch (Exception x) when (x is SqliteException or IOException or UnauthorizedAccessException) { return false; }
    }

    long LogLength()
    {
        try { return new FileInfo(Path + "-wal") is { Exists: true } log ? log.Length : 0; }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { return -1; }
    }

    // A write the disk refused is rolled back, but the log keeps the frames it had written, and
    // with them the room the player made for the game. Everything the log held before the write
    // (every committed frame among it) lies within its length then: cut back to it, the log gives
    // the room back, and SQLite writes its next frames from its last commit on, as it would anyway.
    void GiveBackRoom(long logBefore)
    {
        if (logBefore < 0 || SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0) return;
        try
        {
            using var log = new FileStream(Path + "-wal", FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            if (log.Length > logBefore) log.SetLength(logBefore);
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
    }

    [LibraryImport("libc", EntryPoint = "access", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Access(string path, int mode);

    const int WriteAccess = 2, ReadOnlyFileSystem = 30; // W_OK, EROFS

    /// <summary>True when the disk holding <paramref name="path"/> is mounted read-only; false when it is not or cannot be told.</summary>
    internal static bool OnReadOnlyMedia(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return false;
        try { return Access(path, WriteAccess) != 0 && Marshal.GetLastPInvokeError() == ReadOnlyFileSystem; }
        catch (Exception x) when (x is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    static readonly string[] JournalSuffixes = ["-wal", "-shm", "-journal"];
    const int WalHeaderBytes = 32;

    // The first journal file beside the save that exists and that this user may not write.
    static string? UnwritableJournal(string path)
    {
        foreach (var suffix in JournalSuffixes)
        {
            var journal = path + suffix;
            if (!File.Exists(journal)) continue;
            try { using (new FileStream(journal, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete)) { } }
            catch (UnauthorizedAccessException) { return journal; }
            catch (IOException) { }
        }
        return null;
    }

    /// <summary>Test hook standing for a file that cannot be locked for this run alone: its log is not read past a missing shared-memory file.</summary>
    internal static bool ExclusiveReadRefused;

    enum ReadWay
    {
        // Through the log and its shared-memory file, as any reader.
        Shared,
        // Through the log with its index in this process's memory: no shared-memory file is made,
        // which a full disk could not hold; the file is then locked for this run.
        Alone,
        // The file as it stands, without its log.
        Unchanging,
    }

    /// <summary>
    /// Opens an existing save for reading only and reads every row into <paramref name="into"/>;
    /// null (and <paramref name="into"/> empty) when the file is missing, damaged or not ours.
    /// A save with no journal beside it holds all of its data, so it opens as unchanging, which makes
    /// no -wal or -shm file (they would keep the save's read-only mode after the save is writable
    /// again); a save with a journal is read through it, when its shared-memory file cannot be had
    /// (a full disk) with the log's index in memory (<see cref="TakesWrites"/>). Only where neither
    /// works (read-only media) does a WAL save open as unchanging, with <see cref="LeftOutLog"/> set.
    /// </summary>
    public static SqliteFile? TryOpenReadOnly(string path, Dictionary<string, object> into)
    {
        if (!File.Exists(path)) return null;
        bool journal = JournalSuffixes.Any(suffix => File.Exists(path + suffix));
        // A log of no more than its header holds no rows.
        bool logged = new FileInfo(path + "-wal") is { Exists: true, Length: > WalHeaderBytes };
        ReadWay[] ways = !journal ? [ReadWay.Unchanging] : logged ? [ReadWay.Shared, ReadWay.Alone, ReadWay.Unchanging] : [ReadWay.Shared, ReadWay.Unchanging];
        foreach (var way in ways)
        {
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = way == ReadWay.Unchanging ? new Uri(System.IO.Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" : path,
                Mode = way == ReadWay.Alone ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = way == ReadWay.Alone ? 1 : 30,
            }.ToString();
            var connection = new SqliteConnection(cs);
            try
            {
                if (ReadOnlyMedia && way != ReadWay.Unchanging) throw new SqliteException("SQLite Error 14: 'unable to open database file'.", 14);
                if (ExclusiveReadRefused && way == ReadWay.Alone) throw new SqliteException("SQLite Error 5: 'database is locked'.", 5);
                connection.Open();
                if (way == ReadWay.Alone)
                {
                    if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                        throw new SqliteException("SQLite Error 8: 'attempt to write a readonly database'.", 8);
                    // Before the first read, so the log's index is never looked for in a shared-memory file.
                    Scalar(connection, "PRAGMA locking_mode = EXCLUSIVE");
                    Exec(connection, "PRAGMA query_only = 1");
                }
                bool hasTable = Check(connection);
                if (hasTable) LoadAll(connection, into);
                return new SqliteFile(path, connection, prepare: hasTable)
                {
                    hasTable = hasTable,
                    TakesWrites = way == ReadWay.Alone,
                    LeftOutLog = way == ReadWay.Unchanging && logged,
                };
            }
            catch (Exception e) when (e is SqliteException or StoreCorruptException)
            {
                connection.Dispose();
                into.Clear();
            }
        }
        return null;
    }

    // The integrity check and the layout; true when the key table exists.
    static bool Check(SqliteConnection connection)
    {
        var check = Scalar(connection, "PRAGMA quick_check") as string;
        if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            throw new StoreCorruptException("integrity check failed");
        return CheckSchema(connection);
    }

    /// <summary>
    /// False when the file is empty (a new save); throws when it holds anything but our one key
    /// table of our layout: another program's database is not taken over.
    /// </summary>
    static bool CheckSchema(SqliteConnection connection)
    {
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE name <> 'kv' AND name NOT LIKE 'sqlite_%'";
            if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) > 0)
                throw new StoreCorruptException("the file holds tables that are not the save's");
        }
        var columns = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "PRAGMA table_info(kv)";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns[r.GetString(1)] = r.IsDBNull(2) ? "" : r.GetString(2);
        }
        if (columns.Count == 0) return false;
        if (columns.Count != 3 || !columns.ContainsKey("key") || !columns.ContainsKey("type") || !columns.ContainsKey("value"))
            throw new StoreCorruptException("the key table has an unexpected layout");
        return true;
    }

    static void LoadAll(SqliteConnection connection, Dictionary<string, object> into)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM kv";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) continue;
            var key = r.GetString(0);
            long type = r.IsDBNull(1) ? -1 : r.GetInt64(1);
            bool isNull = r.IsDBNull(2);
            switch (type)
            {
                case TypeInt when !isNull:
                    long l = r.GetInt64(2);
                    if (l >= int.MinValue && l <= int.MaxValue) into[key] = (int)l;
                    break;
                case TypeFloat:
                    // SQLite stores NaN as NULL.
                    into[key] = isNull ? float.NaN : (float)r.GetDouble(2);
                    break;
                case TypeString when !isNull && r.GetFieldType(2) == typeof(byte[]):
                    if (FromUtf16Bytes(r.GetFieldValue<byte[]>(2)) is string text) into[key] = text;
                    break;
                case TypeString when !isNull:
                    into[key] = r.GetString(2);
                    break;
                    // Rows of a type this build does not know stay in the file untouched.
            }
        }
    }

    public void Put(string key, object value) => Writing(() => Upsert(key, value));

    void Upsert(string key, object value)
    {
        upsertKey.Value = key;
        switch (value)
        {
            case int i: upsertType.Value = TypeInt; upsertValue.SqliteType = SqliteType.Integer; upsertValue.Value = (long)i; break;
            case float f:
                // SQLite has no NaN; a NULL under the float type stands for it.
                upsertType.Value = TypeFloat; upsertValue.SqliteType = SqliteType.Real;
                upsertValue.Value = float.IsNaN(f) ? DBNull.Value : (double)f;
                break;
            case string s when !SurvivesTextBinding(s):
                // The text binding ends a long text at its first NUL and replaces lone surrogates;
                // its UTF-16 code units as a blob keep every one.
                upsertType.Value = TypeString; upsertValue.SqliteType = SqliteType.Blob; upsertValue.Value = Utf16Bytes(s);
                break;
            case string s: upsertType.Value = TypeString; upsertValue.SqliteType = SqliteType.Text; upsertValue.Value = s; break;
            default: throw new ArgumentException("only int, float and string are stored", nameof(value));
        }
        upsert.ExecuteNonQuery();
    }

    // False for a text with a NUL or a lone surrogate.
    static bool SurvivesTextBinding(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\0') return false;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    // Little-endian UTF-16 code units, lone surrogates included (an Encoding would replace them).
    static byte[] Utf16Bytes(string s)
    {
        var bytes = new byte[s.Length * 2];
        for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), s[i]);
        return bytes;
    }

    // Null for a blob that is no whole number of code units: not ours, left unread.
    static string? FromUtf16Bytes(byte[] bytes)
    {
        if (bytes.Length % 2 != 0) return null;
        var chars = new char[bytes.Length / 2];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i * 2));
        return new string(chars);
    }

    public void Remove(string key) => Writing(() => DeleteRow(key));

    void DeleteRow(string key)
    {
        deleteKey.Value = key;
        delete.ExecuteNonQuery();
    }

    public void RemoveAll() => Writing(() => deleteAll.ExecuteNonQuery());

    /// <summary>
    /// Writes every change (null = delete) in one transaction, after removing every row when
    /// <paramref name="clearFirst"/>: all of it lands or none.
    /// </summary>
    public void Apply(IReadOnlyList<KeyValuePair<string, object?>> changes, bool clearFirst = false) => Writing(() => ApplyNow(changes, clearFirst));

    void ApplyNow(IReadOnlyList<KeyValuePair<string, object?>> changes, bool clearFirst)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        upsert.Transaction = tx;
        delete.Transaction = tx;
        deleteAll.Transaction = tx;
        try
        {
            // A page that a delete changed and then freed is still written to the log, but a file
            // without one skips it: inside a savepoint SQLite never marks a page to be skipped, so
            // the rehearsal writes every page the log would.
            if (rehearsing) tx.Save(Rehearsal);
            if (clearFirst) deleteAll.ExecuteNonQuery();
            int n = 0;
            foreach (var (key, value) in changes)
            {
                if (value == null) DeleteRow(key); else Upsert(key, value);
                if (!rehearsing) AfterBatchRow?.Invoke(++n);
            }
            if (rehearsing) tx.Release(Rehearsal);
            tx.Commit();
        }
        finally
        {
            upsert.Transaction = null;
            delete.Transaction = null;
            deleteAll.Transaction = null;
        }
    }

    /// <summary>Runs one statement on this file (tests).</summary>
    internal void Execute(string sql) => Exec(connection, sql);

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public void Dispose()
    {
        upsert.Dispose();
        delete.Dispose();
        deleteAll.Dispose();
        connection.Dispose();
    }
}

/// <summary>The save file is readable as SQLite but not as our save.</summary>
sealed class StoreCorruptException(string message) : Exception(message);

/// <summary>The key-value store could not do what was asked; the message names the key, never a value.</summary>
public sealed class StoreException(string message, Exception? inner = null) : IOException(message, inner);

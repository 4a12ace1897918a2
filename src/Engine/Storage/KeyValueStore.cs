using Brightvale.Engine.Hosting;
using Microsoft.Data.Sqlite;

namespace Brightvale.Engine.Storage;

/// <summary>
/// The game's persistent store of integers, floats and strings keyed by text. Every write is
/// durable when the call returns; <see cref="Batch"/> lands many writes together or not at all.
/// A write the file refuses never throws: the value stays in memory, the player is told once
/// (<see cref="SavingFailed"/>), and everything held since lands in one transaction as soon as the
/// file takes writes again (<see cref="SaveHeld"/>).
/// A value stored under one type and read as another yields the default.
/// Until <see cref="Open"/> is called the store lives in memory only, so pure unit tests need no
/// folder; the host opens the real file at start-up.
/// </summary>
public static class KeyValueStore
{
    /// <summary>The save file's name inside the data folder.</summary>
    public const string FileName = "save.db";

    static readonly object gate = new();
    // Every stored value: boxed int, float or string. Reads are served from here; writes go
    // to the file first and land here only once the file has them.
    static Dictionary<string, object> cache = new(StringComparer.Ordinal);
    static SqliteFile? file;
    static BatchWriter? openBatch;
    // Keys changed in memory while the file took no writes (their values are the cache's; absent
    // means deleted); heldAll: the store was cleared meanwhile, so the whole cache is to be written.
    static readonly HashSet<string> held = new(StringComparer.Ordinal);
    static bool heldAll;
    // The save was read without the rows its log holds: this run's values are never written.
    static bool logLeftOut;
    // Keys changed while nothing of this run can reach a file (the log left unread, no save opened):
    // never written, only counted, since quitting loses them; neverSavedAll: a clear among them.
    static readonly HashSet<string> neverSaved = new(StringComparer.Ordinal);
    static bool neverSavedAll;
    static float sinceRetry;
    // The not-saving notices the player was given; taken back once saving works again.
    static readonly List<string> told = new();

    /// <summary>True while a save file is open (false: memory only).</summary>
    public static bool IsOpen { get { lock (gate) return file != null; } }

    /// <summary>Full path of the open save file, or null in memory mode.</summary>
    public static string? FilePath { get { lock (gate) return file?.Path; } }

    /// <summary>Folder of the open save file (where its key file lives), or null in memory mode.</summary>
    public static string? Folder { get { lock (gate) return file == null ? null : Path.GetDirectoryName(file.Path); } }

    /// <summary>
    /// True when the last <see cref="Open"/> found the save unreadable, moved it aside and started a
    /// fresh one; the game tells the player. <see cref="MovedAsidePath"/> is where the old file went.
    /// </summary>
    public static bool WasReset { get; private set; }

    /// <summary>Where the unreadable save was moved (kept, never deleted), or null.</summary>
    public static string? MovedAsidePath { get; private set; }

    /// <summary>Why the save was moved aside (the database error; holds no stored value).</summary>
    public static string? ResetReason { get; private set; }

    /// <summary>
    /// True when the last <see cref="Open"/> found a healthy save it could only read (read-only
    /// media, a folder or file that may not be written): it is loaded, and every write stays in memory.
    /// </summary>
    public static bool IsReadOnly { get; private set; }

    /// <summary>
    /// True once a write to the open save failed (read-only file, another owner, full disk), until
    /// the file takes writes again. Meanwhile every write stays in memory, so the game plays on
    /// consistently; the player is told once (<see cref="SaveNotice.CannotSave"/>).
    /// </summary>
    public static bool SavingFailed { get; private set; }

    /// <summary>Why the save is not written: the database error of the read-only open or of the failed write.</summary>
    public static string? NotSavingReason { get; private set; }

    /// <summary>
    /// True when the last <see cref="Open"/> could not open a save at all: the store lives in memory,
    /// and nothing of this run reaches a file (unlike a store never opened, as in pure unit tests).
    /// </summary>
    public static bool OpenFailed { get; private set; }

    /// <summary>
    /// Why the save takes no writes now, as the player is told it: the refusal the game found (a full
    /// disk, a file or a disk that may only be read), else the plain kind; null while it takes them.
    /// </summary>
    public static SaveNotice? NotSavingKind
    {
        get
        {
            lock (gate)
            {
                if (notSavingCause is SaveRefusedException r) return r.Notice;
                if (OpenFailed) return SaveNotice.NotOpened;
                if (IsReadOnly) return SaveNotice.ReadOnly;
                return SavingFailed ? SaveNotice.CannotSave : null;
            }
        }
    }

    /// <summary>
    /// What the player is told of why the save is not written: the refusal the game found (a file
    /// that may only be read, a full disk) and its file, else the plain <paramref name="general"/> notice.
    /// </summary>
    public static string NotSavingNotice(SaveNotice general) =>
        notSavingCause is SaveRefusedException r ? Notices.Words(r.Notice, r.File) : Notices.Words(general);

    static Exception? notSavingCause;

    // The file writes go to; null while they stay in memory.
    static SqliteFile? WritableFile => IsReadOnly || SavingFailed ? null : file;

    // A save is open but takes no writes: what changes is held for it.
    static bool Holding => file != null && (IsReadOnly || SavingFailed) && !logLeftOut;

    // Nothing this run changes can reach a file: the save was read without its log, or none was opened.
    static bool NothingReachesFile => logLeftOut || (file == null && OpenFailed);

    /// <summary>
    /// True while nothing of this run can reach a file: the save was read without the rows its log
    /// holds (<see cref="SaveNotice.DiskFullLogUnread"/>, <see cref="SaveNotice.ReadOnlyMediaLogUnread"/>),
    /// or no save could be opened (<see cref="OpenFailed"/>).
    /// </summary>
    public static bool SavesNothingThisRun { get { lock (gate) return NothingReachesFile; } }

    /// <summary>How often, in real seconds, held changes are offered to the file again (<see cref="Tick"/>).</summary>
    public const float RetrySeconds = 3f;

    /// <summary>
    /// Opens the save file "save.db" in <paramref name="folder"/> (default: <see cref="DataFolder.Path"/>;
    /// an explicit folder also becomes the data folder). Values held in memory before are dropped in
    /// favour of the file's. A file that is not a database, has a foreign layout or cannot be read is
    /// renamed with a timestamp, a fresh one is started and <see cref="WasReset"/> is set. A healthy
    /// file that can only be read is loaded with <see cref="IsReadOnly"/> set.
    /// Throws <see cref="StoreException"/> when even a fresh file cannot be made (folder not writable)
    /// or when the file is busy or locked (it is then left alone).
    /// </summary>
    public static void Open(string? folder = null)
    {
        lock (gate)
        {
            if (openBatch != null) throw new InvalidOperationException("cannot open the store inside a batch");
            CloseFile();
            if (folder != null) DataFolder.Use(folder);
            folder = DataFolder.Path;
            WasReset = false;
            MovedAsidePath = null;
            ResetReason = null;
            ForgetFailure();
            // Until a file is open, this run's writes reach none.
            OpenFailed = true;
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StoreException($"cannot create the data folder {folder}: {e.Message}", e);
            }

            var path = Path.Combine(folder, FileName);
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            try
            {
                file = SqliteFile.Open(path, loaded);
            }
            catch (Exception e) when (e is SqliteException or StoreCorruptException && !IsBusy(e) && SqliteFile.TryOpenReadOnly(path, loaded) is SqliteFile readOnly)
            {
                // Healthy, but it may not be written here: play from it and keep every change in memory.
                file = readOnly;
                IsReadOnly = true;
                NotSavingReason = e.Message;
                notSavingCause = e;
                bool full = e is SaveRefusedException { Notice: SaveNotice.DiskFull };
                if (readOnly.LeftOutLog)
                {
                    // What was read may lack the log's rows: anything worked out from it could
                    // overwrite them, so nothing of this run is held for the file. The player is told
                    // the latest progress was not read, where the game knows why.
                    logLeftOut = true;
                    if (e is SaveRefusedException { Notice: SaveNotice.DiskFull or SaveNotice.ReadOnlyMedia } refusal)
                        notSavingCause = new SaveRefusedException(e.Message, refusal.SqliteErrorCode,
                            refusal.Notice == SaveNotice.DiskFull ? SaveNotice.DiskFullLogUnread : SaveNotice.ReadOnlyMediaLogUnread);
                    full = false;
                }
                Log.Warning($"save file can only be read ({e.Message}{(logLeftOut ? "; its log, which may hold the latest progress, was not read and is kept" : "")}); progress stays in memory {(full ? "until the disk has room" : "this run")}");
            }
            catch (Exception e) when (IsUnreadable(e, path))
            {
                ResetReason = e.Message;
                MovedAsidePath = MoveAside(path);
                WasReset = true;
                Log.Warning($"save file could not be read ({e.Message}); moved to {MovedAsidePath}, starting a fresh one");
                loaded.Clear();
                try { file = SqliteFile.Open(path, loaded); }
                catch (SqliteException e2) { throw new StoreException($"cannot start a fresh save at {path}: {e2.Message}", e2); }
            }
            catch (SqliteException e)
            {
                throw new StoreException($"cannot open the save at {path}: {e.Message}", e);
            }
            cache = loaded;
            OpenFailed = false;
        }
    }

    /// <summary>
    /// Closes the save file, after a last try to land what it holds unsaved; the store goes back to
    /// an empty memory store.
    /// </summary>
    public static void Close()
    {
        lock (gate)
        {
            if (openBatch != null) throw new InvalidOperationException("cannot close the store inside a batch");
            if (Holding && !TryLand(closing: true)) Log.Warning($"save closed with {HeldCount} changes it could not take ({NotSavingReason})");
            // The log's room goes back to the disk now, as far as the disk lets the save take it in.
            if (WritableFile is { } f && !f.EmptyLog() && f.LogLongerThan(SqliteFile.LogLimitBytes))
                Log.Warning("save closed with its log not moved into the save (no room on the disk for it to grow); it is read at the next start");
            CloseFile();
            held.Clear();
            heldAll = false;
            neverSaved.Clear();
            neverSavedAll = false;
            OpenFailed = false;
            cache = new Dictionary<string, object>(StringComparer.Ordinal);
            ProtectedKey.Forget();
        }
    }

    static void CloseFile()
    {
        file?.Dispose();
        file = null;
    }

    static bool IsBusy(Exception e) => e is SqliteException se && (se.SqliteErrorCode & 0xFF) is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED

    // Corruption, a foreign file, a failing read: the save is unusable as it stands. Busy, locked,
    // full disk or missing permission on the folder are not the file's fault and leave it alone.
    static bool IsUnreadable(Exception e, string path)
    {
        if (e is StoreCorruptException) return true;
        if (e is not SqliteException se) return false;
        int primary = se.SqliteErrorCode & 0xFF;
        return primary switch
        {
            11 => true,                 // SQLITE_CORRUPT
            26 => true,                 // SQLITE_NOTADB
            24 => true,                 // SQLITE_FORMAT
            10 => true,                 // SQLITE_IOERR: read fails
            14 => File.Exists(path) || Directory.Exists(path), // SQLITE_CANTOPEN on something that is there
            _ => false,
        };
    }

    static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.unreadable-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.unreadable-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            // The journal files belong to the old file; they go with it, under matching names.
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"the save at {path} is unreadable and could not be moved aside: {e.Message}", e);
        }
        return target;
    }

    // ---- reads ----

    public static int GetInt(string key, int defaultValue = 0) => TryGet(key, out var v) && v is int i ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => TryGet(key, out var v) && v is float f ? f : defaultValue;
    public static string GetString(string key, string defaultValue = "") => TryGet(key, out var v) && v is string s ? s : defaultValue;
    public static bool HasKey(string key) => TryGet(key, out _);

    // False when the key is absent or holds another type; a caller can tell the two apart with HasKey.
    public static bool TryGetInt(string key, out int value) => TryGetAs(key, 0, out value);
    public static bool TryGetFloat(string key, out float value) => TryGetAs(key, 0f, out value);
    public static bool TryGetString(string key, out string value) => TryGetAs(key, "", out value);

    static bool TryGetAs<T>(string key, T fallback, out T value)
    {
        if (TryGet(key, out var v) && v is T t) { value = t; return true; }
        value = fallback;
        return false;
    }

    static bool TryGet(string key, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Inside a batch its own writes are visible to the code doing the batch.
            if (openBatch != null && openBatch.Changes.TryGetValue(key, out value)) return value != null;
            return cache.TryGetValue(key, out value);
        }
    }

    // ---- single writes: durable when the call returns ----

    public static void SetInt(string key, int value) => Write(key, value);
    public static void SetFloat(string key, float value) => Write(key, value);
    public static void SetString(string key, string value) => Write(key, value ?? "");

    public static void DeleteKey(string key) => Write(key, null);

    public static void DeleteAll()
    {
        string? failed = null;
        bool resumed = false;
        lock (gate)
        {
            NotInBatch("DeleteAll");
            bool holding = Holding;
            if (WritableFile is { } f)
            {
                try { f.RemoveAll(); }
                catch (SqliteException e) { failed = Failed("clearing the save", e); }
            }
            cache.Clear();
            if (failed != null || holding)
            {
                held.Clear();
                heldAll = true;
            }
            else if (NothingReachesFile)
            {
                neverSaved.Clear();
                neverSavedAll = true;
            }
            if (holding) resumed = TryLand();
        }
        Tell(failed);
        if (resumed) TakeBackNotices();
    }

    static void Write(string key, object? value) => Write(key, value == null ? "DeleteKey" : "a write", () => value);

    // The value is worked out under the gate (a sealed one needs the key file, which may be refused).
    static void Write(string key, string what, Func<object?> valueOf)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? failed = null;
        bool resumed = false;
        lock (gate)
        {
            NotInBatch(what);
            var value = valueOf();
            // A value sealed with a key for the run, since the key file could not be written, is
            // refused as the file's own refusals are: it is held until the key lands before it.
            var keyFileError = ProtectedKey.TakeKeyFileError();
            bool holding = Holding;
            if (WritableFile is { } f)
            {
                try
                {
                    if (keyFileError != null) throw SqliteFile.Refusal(keyFileError, f.Path);
                    if (value == null) f.Remove(key); else f.Put(key, value);
                }
                catch (SqliteException e) { failed = Failed($"\"{key}\"", e); }
            }
            if (value == null) cache.Remove(key); else cache[key] = value;
            if (failed != null || holding) Hold(key); else Lose(key);
            if (holding) resumed = TryLand();
        }
        Tell(failed);
        if (resumed) TakeBackNotices();
    }

    static void Hold(string key)
    {
        if (file != null && !heldAll) held.Add(key);
    }

    // A change no file will ever take this run, counted for the player.
    static void Lose(string key)
    {
        if (NothingReachesFile && !neverSavedAll) neverSaved.Add(key);
    }

    // Called under the gate: from now on changes are held in memory. Returns the reason to tell.
    static string? Failed(string what, SqliteException e)
    {
        SavingFailed = true;
        NotSavingReason = e.Message;
        notSavingCause = e;
        sinceRetry = 0;
        Log.Error($"save: {what} could not be written ({e.Message}); progress stays in memory until the file takes writes again");
        return e.Message;
    }

    // Outside the gate: the notice builds scene objects.
    static void Tell(string? failed)
    {
        if (failed != null) ShowNotSaving(NotSavingNotice(SaveNotice.CannotSave));
    }

    /// <summary>Shows a notice that progress is not saved, to be taken back once it is again.</summary>
    internal static void ShowNotSaving(string notice)
    {
        lock (told) told.Add(notice);
        Notices.Show(notice);
    }

    static void TakeBackNotices()
    {
        string[] texts;
        lock (told) { texts = told.ToArray(); told.Clear(); }
        foreach (var t in texts) Notices.Withdraw(t);
    }

    // ---- landing what was held ----

    /// <summary>Changes held in memory for the save since it stopped taking writes.</summary>
    public static int HeldCount { get { lock (gate) return heldAll ? cache.Count + 1 : held.Count; } } // the clear is one

    /// <summary>
    /// Changes that quitting now would lose: those held for the save (<see cref="HeldCount"/>), and,
    /// while nothing of this run reaches a file (<see cref="SavesNothingThisRun"/>), every change
    /// made since the start.
    /// </summary>
    public static int UnsavedCount
    {
        get
        {
            lock (gate) return (heldAll ? cache.Count + 1 : held.Count) + (neverSavedAll ? cache.Count + 1 : neverSaved.Count);
        }
    }

    /// <summary>
    /// Offers everything held since the save stopped taking writes to the file again, in one
    /// transaction; true when the save takes writes now. Held changes are also offered by every
    /// write, on a scene change, every <see cref="RetrySeconds"/> (<see cref="Tick"/>) and at
    /// <see cref="Close"/>. A save opened read-only is taken up again only when a full disk was the
    /// reason (the other reasons last the run).
    /// </summary>
    public static bool SaveHeld()
    {
        bool resumed;
        lock (gate)
        {
            if (!Holding) return WritableFile != null;
            resumed = TryLand();
        }
        if (resumed) TakeBackNotices();
        return resumed;
    }

    /// <summary>
    /// A quiet moment (a scene change): lands what is held, and empties the save's log into it once
    /// the log is longer than <see cref="SqliteFile.LogLimitBytes"/>, so its room stays the player's.
    /// </summary>
    public static void Settle()
    {
        SaveHeld();
        lock (gate)
            if (WritableFile is { } f && f.LogLongerThan(SqliteFile.LogLimitBytes)) f.EmptyLog();
    }

    /// <summary>Counts real time; offers held changes again every <see cref="RetrySeconds"/>.</summary>
    public static void Tick(float realSeconds)
    {
        lock (gate)
        {
            if (!Holding) return;
            sinceRetry += realSeconds;
            if (sinceRetry < RetrySeconds) return;
            sinceRetry = 0;
        }
        SaveHeld();
    }

    // Under the gate, while holding. All held changes land in one transaction or none do; a
    // refusal changes nothing and tells nobody again.
    static bool TryLand(bool closing = false)
    {
        if (openBatch != null || file == null) return false;
        // Another owner holding the file makes every try wait out the busy time-out: in play that
        // would stall the frame again and again, so only the close waits for it.
        if (!closing && notSavingCause != null && IsBusy(notSavingCause)) return false;
        bool diskFull = notSavingCause is SaveRefusedException { Notice: SaveNotice.DiskFull };
        if (IsReadOnly && !diskFull) return false;
        var changes = heldAll
            ? cache.Select(kv => new KeyValuePair<string, object?>(kv.Key, kv.Value)).ToList()
            : held.Select(k => new KeyValuePair<string, object?>(k, cache.TryGetValue(k, out var v) ? v : null)).ToList();
        // A try that cannot fit would only fill the room the player made: it waits for enough,
        // which the save's own log may give back first.
        if (diskFull && !RoomFor(file, changes) && !(file.EmptyLog(freed: true) && RoomFor(file, changes))) return false;

        var target = file;
        Dictionary<string, object>? reloaded = null;
        if (IsReadOnly && file.TakesWrites)
        {
            // Read through its log by this run alone: the memory is the file's, and it takes the writes itself.
            try { file.AllowWrites(); }
            catch (SqliteException) { return false; }
        }
        else if (IsReadOnly)
        {
            reloaded = new Dictionary<string, object>(StringComparer.Ordinal);
            try { target = SqliteFile.Open(file.Path, reloaded); }
            catch (Exception e) when (e is SqliteException or StoreCorruptException or IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
        // Secrets sealed meanwhile used a key for the run; it must be on disk before they are.
        var keyFile = ProtectedKey.Persist(Folder);
        if (keyFile == KeyFile.Unwritten)
        {
            if (reloaded != null) target.Dispose();
            return false;
        }
        if (keyFile == KeyFile.Replaced)
        {
            // Another key file is the folder's now: what the run's key sealed is sealed with it, so
            // the held changes land, the sealed ones readable.
            for (int i = 0; i < changes.Count; i++)
            {
                var (key, value) = changes[i];
                var resealed = ProtectedKey.Reseal(key, value, Folder);
                if (ReferenceEquals(resealed, value)) continue;
                changes[i] = new(key, resealed);
                cache[key] = resealed!;
            }
        }
        try { target.Apply(changes, clearFirst: heldAll); }
        catch (SqliteException)
        {
            if (reloaded != null) target.Dispose();
            return false;
        }
        if (reloaded != null)
        {
            // The memory now holds what the file does.
            if (!heldAll)
                foreach (var (key, value) in changes)
                    if (value == null) reloaded.Remove(key); else reloaded[key] = value;
            else reloaded = cache;
            file.Dispose();
            file = target;
            cache = reloaded;
        }
        Log.Info($"save: the file takes writes again; {changes.Count} changes held since \"{NotSavingReason}\" landed");
        ForgetFailure();
        return true;
    }

    // The disk has room for the changes to land in one transaction: the least room a write needs, then what they write.
    static bool RoomFor(SqliteFile target, List<KeyValuePair<string, object?>> changes) =>
        SqliteFile.HasRoom(target.Path) && target.HasRoomFor(changes, heldAll);

    /// <summary>The save takes writes: nothing held, nothing to tell the player.</summary>
    static void ForgetFailure()
    {
        IsReadOnly = false;
        SavingFailed = false;
        logLeftOut = false;
        NotSavingReason = null;
        notSavingCause = null;
        held.Clear();
        heldAll = false;
        neverSaved.Clear();
        neverSavedAll = false;
    }

    static void NotInBatch(string what)
    {
        if (openBatch != null)
            throw new InvalidOperationException($"KeyValueStore: {what} inside Batch; write through the batch's writer so it lands with the batch");
    }

    // ---- batches ----

    /// <summary>
    /// Runs <paramref name="writes"/> and then lands all of its writes in one transaction. If the
    /// action throws, or the process dies before the transaction commits, none of them land. Reads
    /// inside the action see the batch's own writes; direct writes inside it are refused. When the
    /// file refuses the transaction the writes land in memory all the same (see <see cref="SavingFailed"/>).
    /// </summary>
    public static void Batch(Action<IStoreWriter> writes) => RunBatch(writes, keepOnFailure: true);

    /// <summary>
    /// <see cref="Batch"/> for writes that must not count unless they are saved (a restore): true only
    /// once the file has them. When the file refuses the transaction, or the save takes no writes
    /// (read-only, failed earlier and still refusing what is held, not opened at all), nothing
    /// changes, in memory either, and the result is false. A store never opened (pure unit tests)
    /// lives in memory, and the writes land there.
    /// </summary>
    public static bool TryBatch(Action<IStoreWriter> writes) => RunBatch(writes, keepOnFailure: false);

    static bool RunBatch(Action<IStoreWriter> writes, bool keepOnFailure)
    {
        ArgumentNullException.ThrowIfNull(writes);
        string? failed = null;
        bool resumed = false, refused = false;
        lock (gate)
        {
            if (openBatch != null) throw new InvalidOperationException("KeyValueStore: batches do not nest");
            var batch = new BatchWriter();
            openBatch = batch;
            // A value sealed with a key for the run, since the key file could not be written, is
            // refused as the file's own refusals are: it is held until the key lands before it.
            Exception? keyFileError;
            try { writes(batch); }
            finally
            {
                openBatch = null;
                batch.Closed = true;
                keyFileError = ProtectedKey.TakeKeyFileError();
            }
            var list = batch.Changes.ToList();
            if (list.Count == 0) return true;
            if (!keepOnFailure)
            {
                // Writes that count only once saved wait for nothing: what is held goes first, and
                // without a file that takes writes after it they are refused.
                if (Holding) resumed = TryLand();
                if (WritableFile == null && (file != null || OpenFailed))
                {
                    Log.Warning($"save: a batch of {list.Count} keys that counts only once saved was refused, as the save takes no writes ({NotSavingReason ?? "it could not be opened"})");
                    refused = true;
                }
            }
            bool holding = Holding;
            if (!refused && WritableFile is { } f)
            {
                try
                {
                    if (keyFileError != null) throw SqliteFile.Refusal(keyFileError, f.Path);
                    f.Apply(list);
                }
                catch (SqliteException e)
                {
                    failed = Failed($"a batch of {list.Count} keys", e);
                    refused = !keepOnFailure;
                }
            }
            if (!refused)
            {
                foreach (var (key, value) in list)
                {
                    if (value == null) cache.Remove(key); else cache[key] = value;
                    if (failed != null || holding) Hold(key); else Lose(key);
                }
                if (holding) resumed = TryLand();
            }
        }
        // What landed takes its notices back before a refusal after it gives its own.
        if (resumed) TakeBackNotices();
        Tell(failed);
        return !refused;
    }

    /// <summary>Test hook: runs SQL on the open file (e.g. "PRAGMA query_only = 1" makes every later write fail).</summary>
    internal static void ExecuteOnFile(string sql)
    {
        lock (gate) (file ?? throw new InvalidOperationException("no save file is open")).Execute(sql);
    }

    sealed class BatchWriter : IStoreWriter
    {
        // Last write per key wins; null marks a deletion.
        public readonly Dictionary<string, object?> Changes = new(StringComparer.Ordinal);
        public bool Closed;

        void Put(string key, object? value)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (Closed) throw new ObjectDisposedException(nameof(IStoreWriter), "this batch has already ended");
            Changes[key] = value;
        }

        public void SetInt(string key, int value) => Put(key, value);
        public void SetFloat(string key, float value) => Put(key, value);
        public void SetString(string key, string value) => Put(key, value ?? "");
        public void SetProtectedString(string key, string value) => Put(key, ProtectedKey.Seal(key, value ?? "", Folder, saving: WritableFile != null));
        public void DeleteKey(string key) => Put(key, null);
    }

    // ---- protected strings ----

    /// <summary>
    /// Stores a secret (the restore password) encrypted with AES-GCM under this install's own random
    /// key, kept in an owner-only file "save.key" beside the save (made on first need).
    /// </summary>
    public static void SetProtectedString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write(key, "a write", () => ProtectedKey.Seal(key, value ?? "", Folder, saving: WritableFile != null));
    }

    /// <summary>
    /// Reads a secret written by <see cref="SetProtectedString"/>. A plain string found under the key
    /// (an older save) is returned as it is; a sealed value that cannot be opened (key file lost or
    /// replaced, value tampered with) yields the default with a warning naming the key only.
    /// </summary>
    public static string GetProtectedString(string key, string defaultValue = "")
    {
        if (!TryGet(key, out var v) || v is not string s) return defaultValue;
        if (!ProtectedKey.IsSealed(s)) return s;
        lock (gate)
        {
            if (ProtectedKey.TryOpen(key, s, Folder, out var plain)) return plain;
        }
        Log.Warning($"protected value \"{key}\" could not be decrypted; using the default");
        return defaultValue;
    }

    /// <summary>True when the value under <paramref name="key"/> is stored sealed (not in the clear).</summary>
    public static bool IsProtected(string key) => TryGet(key, out var v) && v is string s && ProtectedKey.IsSealed(s);
}

/// <summary>Writes collected into one batch.</summary>
public interface IStoreWriter
{
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void SetProtectedString(string key, string value);
    void DeleteKey(string key);
}

using System.Security.Cryptography;
using Brightvale.Transfer;
using Microsoft.Data.Sqlite;

namespace Brightvale.TransferServer;

/// <summary>
/// The backups, kept in one SQLite file: each under a long random ID, with the time it was made.
/// A backup older than <see cref="Lifetime"/> reads as absent at once and is removed by
/// <see cref="PurgeExpired"/>, which the server runs on a timer; an upload never scans the table.
/// </summary>
public sealed class BackupStore
{
    /// <summary>Rows one purge transaction removes, so a long purge never holds writers up for long.</summary>
    const int PurgeBatch = 1000;

    readonly string connectionString;
    readonly Func<DateTimeOffset> now;

    public TimeSpan Lifetime { get; }

    public BackupStore(string path, TimeSpan lifetime, Func<DateTimeOffset>? clock = null)
    {
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        Lifetime = lifetime;
        now = clock ?? (() => DateTimeOffset.UtcNow);
        using var c = Open();
        Exec(c, "PRAGMA journal_mode=WAL");
        Exec(c, "CREATE TABLE IF NOT EXISTS backups (id TEXT PRIMARY KEY, body TEXT NOT NULL, created INTEGER NOT NULL)");
        // Expiry reads by age: the purge and the lookups' age test go through this index.
        Exec(c, "CREATE INDEX IF NOT EXISTS backups_created ON backups (created)");
    }

    /// <summary>True for a text that can be an ID this server made: exact length, alphabet only.</summary>
    public static bool IsValidId(string? id) => RestoreIds.IsWellFormed(id);

    public static string NewId() => RandomNumberGenerator.GetString(RestoreIds.Alphabet, RestoreIds.Length);

    /// <summary>Stores a backup under a new ID and returns the ID.</summary>
    public string Add(string body) => AddAll([body])[0];

    /// <summary>Stores every backup under a new ID of its own, in one transaction; their IDs in order.</summary>
    public IReadOnlyList<string> AddAll(IEnumerable<string> bodies)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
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
        return ids;
    }

    /// <summary>The body kept under the ID, or null when there is none or it has expired.</summary>
    public string? Find(string id)
    {
        if (!IsValidId(id)) return null;
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT body FROM backups WHERE id = $id AND created > $oldest";
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$oldest", Oldest());
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>Removes the backup under the ID; false when there was none.</summary>
    public bool Delete(string id)
    {
        if (!IsValidId(id)) return false;
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "DELETE FROM backups WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        return cmd.ExecuteNonQuery() == 1;
    }

    /// <summary>Number of backups kept, expired ones included until the next purge.</summary>
    public long Count()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM backups";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>True when the file answers a read of the backups (the health check).</summary>
    public bool IsReadable()
    {
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT 1 FROM backups LIMIT 1";
            cmd.ExecuteScalar();
            return true;
        }
        catch (SqliteException) { return false; }
    }

    /// <summary>The statement the purge runs, for a look at its query plan.</summary>
    internal const string PurgeSql =
        "DELETE FROM backups WHERE rowid IN (SELECT rowid FROM backups WHERE created <= $oldest LIMIT $batch)";

    /// <summary>Removes every expired backup, a bounded batch per transaction; how many went.</summary>
    public int PurgeExpired()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = PurgeSql;
        cmd.Parameters.AddWithValue("$oldest", Oldest());
        cmd.Parameters.AddWithValue("$batch", PurgeBatch);
        int total = 0, n;
        do total += n = cmd.ExecuteNonQuery();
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

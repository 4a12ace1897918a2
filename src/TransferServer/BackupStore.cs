using System.Security.Cryptography;
using Brightvale.Transfer;
using Microsoft.Data.Sqlite;

namespace Brightvale.TransferServer;

/// <summary>
/// The backups, kept in one SQLite file: each under a long random ID, with the time it was made.
/// A backup older than <see cref="Lifetime"/> reads as absent and is purged on the next write.
/// </summary>
public sealed class BackupStore
{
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
    }

    /// <summary>True for a text that can be an ID this server made: exact length, alphabet only.</summary>
    public static bool IsValidId(string? id) => RestoreIds.IsWellFormed(id);

    public static string NewId() => RandomNumberGenerator.GetString(RestoreIds.Alphabet, RestoreIds.Length);

    /// <summary>Stores a backup under a new ID and returns the ID.</summary>
    public string Add(string body)
    {
        using var c = Open();
        Purge(c);
        while (true)
        {
            var id = NewId();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT OR IGNORE INTO backups (id, body, created) VALUES ($id, $body, $created)";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$body", body);
            cmd.Parameters.AddWithValue("$created", now().ToUnixTimeSeconds());
            if (cmd.ExecuteNonQuery() == 1) return id;
        }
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

    long Oldest() => now().Add(-Lifetime).ToUnixTimeSeconds();

    void Purge(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "DELETE FROM backups WHERE created <= $oldest";
        cmd.Parameters.AddWithValue("$oldest", Oldest());
        cmd.ExecuteNonQuery();
    }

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

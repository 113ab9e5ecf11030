/*
 * Opens the SQLite database, creates missing tables and handles users, logins and pushes, while
 * the rest of the class adds the chat data on the same connection. SeedUser stores a token's
 * digest, and CheckToken hashes the offered token the same way and compares the two. Login and
 * push records go through Insert, which binds values by position and adds the time. Whatever uses
 * the connection after construction must hold the one lock, since a SQLite connection object is
 * not meant for use by several threads at once.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace QlxServerTool;

/// <summary>
/// The server's state in SQLite: users with their login tokens (kept as SHA-256 digests, never as the
/// tokens), the logins made, and the pushes sent. One connection, used under a lock.
/// </summary>
public sealed partial class QlxStore : IDisposable
{
    private readonly object locker = new();
    private readonly SqliteConnection connection;

    public QlxStore(string databasePath)
    {
        // The builder quotes the path where needed, so a character such as ";" in it can't be read
        // as another setting.
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath }.ToString());
        connection.Open();
        Execute("""
            CREATE TABLE IF NOT EXISTS users (pid INTEGER NOT NULL, uid INTEGER NOT NULL, token_sha256 TEXT NOT NULL, PRIMARY KEY (pid, uid));
            CREATE TABLE IF NOT EXISTS logins (id INTEGER PRIMARY KEY, pid INTEGER NOT NULL, uid INTEGER NOT NULL, gate TEXT NOT NULL, at_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS pushes (id INTEGER PRIMARY KEY, uid INTEGER NOT NULL, method TEXT NOT NULL, mid INTEGER, count INTEGER NOT NULL, at_ms INTEGER NOT NULL);
            """);
        // Runs on the open connection before the constructor returns, so chat methods can count on
        // their tables.
        Execute(ChatSchema);
    }

    public void SeedUser(long pid, long uid, string token)
    {
        lock (locker)
        {
            using SqliteCommand command = connection.CreateCommand();
            // Seeding an existing (pid, uid) pair again replaces its digest, so only the last
            // token given is accepted.
            command.CommandText = "INSERT OR REPLACE INTO users (pid, uid, token_sha256) VALUES ($pid, $uid, $digest)";
            command.Parameters.AddWithValue("$pid", pid);
            command.Parameters.AddWithValue("$uid", uid);
            command.Parameters.AddWithValue("$digest", Digest(token));
            command.ExecuteNonQuery();
        }
    }

    public enum TokenCheck
    {
        Accepted,
        /// <summary>
        /// No row exists for the pid and uid together; a uid known under another pid counts as
        /// unknown.
        /// </summary>
        UnknownUser,
        WrongToken,
    }

    public TokenCheck CheckToken(long pid, long uid, string token)
    {
        string? stored;
        lock (locker)
        {
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "SELECT token_sha256 FROM users WHERE pid = $pid AND uid = $uid";
            command.Parameters.AddWithValue("$pid", pid);
            command.Parameters.AddWithValue("$uid", uid);
            stored = command.ExecuteScalar() as string;
        }
        if (stored is null)
            return TokenCheck.UnknownUser;
        // The comparison takes the same time wherever the digests differ, so timing doesn't reveal
        // how much matched.
        bool same = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(stored), Encoding.ASCII.GetBytes(Digest(token)));
        return same ? TokenCheck.Accepted : TokenCheck.WrongToken;
    }

    public void RecordLogin(long pid, long uid, string gate) =>
        Insert("INSERT INTO logins (pid, uid, gate, at_ms) VALUES ($a, $b, $c, $now)", pid, uid, gate);

    public long CountLogins(long uid)
    {
        lock (locker)
        {
            using SqliteCommand command = connection.CreateCommand();
            // Counts by uid alone, so logins under different pids add up.
            command.CommandText = "SELECT COUNT(*) FROM logins WHERE uid = $uid";
            command.Parameters.AddWithValue("$uid", uid);
            return (long)command.ExecuteScalar()!;
        }
    }

    /// <summary>Records a push, or a burst of them as one row with its count.</summary>
    public void RecordPush(long uid, string method, long? mid, int count) =>
        Insert("INSERT INTO pushes (uid, method, mid, count, at_ms) VALUES ($a, $b, $c, $d, $now)", uid, method, mid, count);

    public void Dispose()
    {
        lock (locker)
            connection.Dispose();
    }

    private void Insert(string sql, params object?[] values)
    {
        lock (locker)
        {
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = sql;
            // Values bind in order: RecordLogin(1, 1001, "A") sets $a to 1, $b to 1001 and $c to
            // "A". Four is the limit; a fifth value would run past this array. The SQL must name
            // its parameters to match and use $now for the time.
            string[] names = ["$a", "$b", "$c", "$d"];
            for (int i = 0; i < values.Length; i++)
                command.Parameters.AddWithValue(names[i], values[i] ?? DBNull.Value);
            command.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// For SQL without parameters; one text may hold several statements, as the schemas do.
    /// </summary>
    private void Execute(string sql)
    {
        lock (locker)
        {
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Gives 64 uppercase hex digits. Stored digests depend on this exact form, so changing the
    /// hash, encoding or letter case would make existing rows fail CheckToken until they are seeded
    /// again.
    /// </summary>
    private static string Digest(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}

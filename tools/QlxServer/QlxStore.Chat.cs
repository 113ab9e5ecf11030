/*
 * Keeps the chat side of the store in SQLite, on the connection that the class's constructor opens
 * before it runs the schema held here. Public methods pass SQL with named values to private
 * helpers: Exec for writes, Longs for id lists, Messages for message rows. Each helper takes the
 * shared lock, builds its statement through Command and finishes reading before it lets go, so
 * callers get plain lists and no open reader. Methods that need another result shape take the same
 * lock themselves. Where a table has a natural key, repeating an insert leaves one row.
 */
using Microsoft.Data.Sqlite;

namespace QlxServerTool;

/// <summary>
/// The chat state: messages with their cursor ids and deleted flags, unread marks, conversations,
/// relations, groups and rooms with their texts, per-user data and texts, session attributes, devices,
/// debug logs and uploaded files. Every statement takes its values as parameters.
/// </summary>
public sealed partial class QlxStore
{
    /// <summary>Message kinds, as the operations number them: peer, group, room, broadcast.</summary>
    public const int P2P = 1, Group = 2, Room = 3, Broadcast = 4;

    /// <summary>
    /// The constructor runs this at each start. IF NOT EXISTS keeps stored data, but it also means
    /// that an edited column list has no effect on a database that already has the table. Two
    /// things depend on the messages table: Messages reads its columns by position, and AddMessage
    /// needs its UNIQUE key to notice a repeated mid.
    /// </summary>
    private const string ChatSchema = """
        CREATE TABLE IF NOT EXISTS messages (id INTEGER PRIMARY KEY, kind INTEGER NOT NULL, from_uid INTEGER NOT NULL, xid INTEGER NOT NULL,
            mtype INTEGER NOT NULL, mid INTEGER NOT NULL, msg BLOB, is_text INTEGER NOT NULL, attrs TEXT NOT NULL, mtime INTEGER NOT NULL, deleted INTEGER NOT NULL DEFAULT 0,
            UNIQUE (kind, from_uid, xid, mid));
        CREATE TABLE IF NOT EXISTS unread (uid INTEGER NOT NULL, kind INTEGER NOT NULL, xid INTEGER NOT NULL, PRIMARY KEY (uid, kind, xid));
        CREATE TABLE IF NOT EXISTS conversations (uid INTEGER NOT NULL, kind INTEGER NOT NULL, xid INTEGER NOT NULL, PRIMARY KEY (uid, kind, xid));
        CREATE TABLE IF NOT EXISTS relations (uid INTEGER NOT NULL, kind TEXT NOT NULL, other INTEGER NOT NULL, PRIMARY KEY (uid, kind, other));
        CREATE TABLE IF NOT EXISTS group_members (gid INTEGER NOT NULL, uid INTEGER NOT NULL, PRIMARY KEY (gid, uid));
        CREATE TABLE IF NOT EXISTS texts (owner TEXT NOT NULL, id INTEGER NOT NULL, oinfo TEXT, pinfo TEXT, PRIMARY KEY (owner, id));
        CREATE TABLE IF NOT EXISTS user_data (uid INTEGER NOT NULL, key TEXT NOT NULL, val TEXT NOT NULL, PRIMARY KEY (uid, key));
        CREATE TABLE IF NOT EXISTS attributes (uid INTEGER NOT NULL, connection INTEGER NOT NULL, name TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (uid, connection, name));
        CREATE TABLE IF NOT EXISTS devices (uid INTEGER NOT NULL, token TEXT NOT NULL, app_type TEXT NOT NULL, PRIMARY KEY (uid, token));
        CREATE TABLE IF NOT EXISTS debug_logs (id INTEGER PRIMARY KEY, uid INTEGER NOT NULL, msg TEXT NOT NULL, attrs TEXT NOT NULL, at_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS files (id INTEGER PRIMARY KEY, uid INTEGER NOT NULL, kind INTEGER NOT NULL, xid INTEGER NOT NULL, mid INTEGER NOT NULL, size INTEGER NOT NULL, ext TEXT, at_ms INTEGER NOT NULL);
        """;

    /// <summary>
    /// Msg comes back as the type given to AddMessage: a string, a byte array or null. Id is the
    /// row id, which History takes as its cursor.
    /// </summary>
    public sealed record StoredMessage(long Id, int Kind, long From, long Xid, byte MType, long Mid, object? Msg, string Attrs, long MTime, bool Deleted);

    /// <summary>Stores a message and returns its server time; null when the sender already used the mid for this target.</summary>
    public long? AddMessage(int kind, long from, long xid, byte mtype, long mid, object? msg, string attrs)
    {
        // Taken once, so the stored row and the returned value carry the same time.
        long mtime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // OR IGNORE turns a clash on (kind, from_uid, xid, mid) into zero added rows instead of an
        // exception. Text is stored as UTF-8 bytes with is_text 1, which lets Messages tell it
        // from binary content later.
        int added = Exec("INSERT OR IGNORE INTO messages (kind, from_uid, xid, mtype, mid, msg, is_text, attrs, mtime) VALUES ($k, $f, $x, $t, $m, $msg, $text, $a, $now)",
            ("$k", kind), ("$f", from), ("$x", xid), ("$t", mtype), ("$m", mid), ("$msg", msg is string text ? System.Text.Encoding.UTF8.GetBytes(text) : msg),
            ("$text", msg is string ? 1 : 0), ("$a", attrs), ("$now", mtime));
        // If user 1001 sends mid 5 to 1002 twice, the first call returns its time and the second
        // returns null, leaving the first content in place. A deleted message still holds its mid,
        // because DeleteMessage keeps the row.
        return added == 1 ? mtime : null;
    }

    /// <summary>
    /// A page of a conversation, at most <paramref name="count"/> rows after the cursor in the asked
    /// direction, within the time range when one is given; deleted rows are included with their flag.
    /// Peer conversations are both directions between the two users.
    /// </summary>
    public List<StoredMessage> History(int kind, long self, long xid, bool desc, int count, long begin, long end, long lastId, IReadOnlyCollection<long>? mtypes)
    {
        // The literals 1 and 4 repeat P2P and Broadcast and must change with them. Groups and
        // rooms match on the target alone, whoever sent the message; broadcasts ignore xid as
        // well.
        string where = kind switch
        {
            // A peer row has the sender in from_uid and the receiver in xid, so a message and its
            // reply are stored with the two swapped.
            P2P => "kind = 1 AND ((from_uid = $self AND xid = $x) OR (from_uid = $x AND xid = $self))",
            Broadcast => "kind = 4",
            _ => "kind = $k AND xid = $x",
        };
        // The cursor row itself is left out. With ids 1 to 5, desc and count 2, lastId 4 gives 3
        // and 2, and passing 2 next gives 1. A lastId of 0 starts at the newest row for desc, at
        // the oldest otherwise.
        if (lastId > 0)
            where += desc ? " AND id < $last" : " AND id > $last";
        // Both time bounds are inclusive and in Unix milliseconds, like mtime; zero or less leaves
        // that side open.
        if (begin > 0)
            where += " AND mtime >= $begin";
        if (end > 0)
            where += " AND mtime <= $end";
        // Holds a value for each optional clause, used or not: SQLite binds only the names that
        // occur in the final text.
        var parameters = new List<(string, object?)> { ("$self", self), ("$x", xid), ("$k", kind), ("$last", lastId), ("$begin", begin), ("$end", end), ("$n", count) };
        // Null means no filter on type, while an empty collection matches nothing, through "AND
        // 0", since there would be no names to put in the IN list.
        if (mtypes is not null)
        {
            var names = new List<string>();
            foreach (long mtype in mtypes)
            {
                // The count before the add numbers the name, giving $t0, $t1 and so on; only these
                // generated names enter the SQL, the types themselves stay parameters.
                names.Add("$t" + names.Count);
                parameters.Add((names[^1], mtype));
            }
            where += names.Count == 0 ? " AND 0" : " AND mtype IN (" + string.Join(", ", names) + ")";
        }
        // Ordering by id rather than mtime keeps pages stable when several messages share a
        // millisecond.
        return Messages("SELECT * FROM messages WHERE " + where + " ORDER BY id " + (desc ? "DESC" : "ASC") + " LIMIT $n", [.. parameters]);
    }

    /// <summary>
    /// Looks in one direction only: from must be the sender, also for peer messages. A deleted
    /// message is still found, with Deleted set; null means no such row.
    /// </summary>
    public StoredMessage? FindMessage(int kind, long from, long xid, long mid) =>
        Messages("SELECT * FROM messages WHERE kind = $k AND from_uid = $f AND xid = $x AND mid = $m", ("$k", kind), ("$f", from), ("$x", xid), ("$m", mid)).FirstOrDefault();

    /// <summary>
    /// Only flags the row, so History can still report it as deleted. Deleting it again also
    /// returns true, because the update counts matched rows, not changed ones.
    /// </summary>
    public bool DeleteMessage(int kind, long from, long xid, long mid) =>
        Exec("UPDATE messages SET deleted = 1 WHERE kind = $k AND from_uid = $f AND xid = $x AND mid = $m", ("$k", kind), ("$f", from), ("$x", xid), ("$m", mid)) > 0;

    /// <summary>A delivered message marks the conversation unread for the receiver and known to both sides.</summary>
    public void MarkDelivered(int kind, long receiver, long xid)
    {
        // The mark is per conversation, not per message: three deliveries from the same xid leave
        // one row. Both rows written here belong to the receiver; another user's list grows only
        // through its own AddConversation call.
        Exec("INSERT OR IGNORE INTO unread (uid, kind, xid) VALUES ($u, $k, $x)", ("$u", receiver), ("$k", kind), ("$x", xid));
        AddConversation(receiver, kind, xid);
    }

    public void AddConversation(long uid, int kind, long xid) =>
        Exec("INSERT OR IGNORE INTO conversations (uid, kind, xid) VALUES ($u, $k, $x)", ("$u", uid), ("$k", kind), ("$x", xid));

    public List<long> Unread(long uid, int kind) => Longs("SELECT xid FROM unread WHERE uid = $u AND kind = $k ORDER BY xid", ("$u", uid), ("$k", kind));

    /// <summary>
    /// Clears the marks of all kinds at once; the conversation list is a separate table and stays.
    /// </summary>
    public void ClearUnread(long uid) => Exec("DELETE FROM unread WHERE uid = $u", ("$u", uid));

    public List<long> Conversations(long uid, int kind) => Longs("SELECT xid FROM conversations WHERE uid = $u AND kind = $k ORDER BY xid", ("$u", uid), ("$k", kind));

    /// <summary>Friends ("friend") and blacklist ("black") entries.</summary>
    public void SetRelations(long uid, string kind, IEnumerable<long> others, bool add)
    {
        // One statement per entry, so if one throws, those before it stay applied. Adding an
        // existing entry or removing a missing one changes nothing.
        foreach (long other in others)
        {
            Exec(add ? "INSERT OR IGNORE INTO relations (uid, kind, other) VALUES ($u, $k, $o)" : "DELETE FROM relations WHERE uid = $u AND kind = $k AND other = $o",
                ("$u", uid), ("$k", kind), ("$o", other));
        }
    }

    /// <summary>
    /// Relations run one way: a row for uid says nothing about what the other user has stored.
    /// </summary>
    public List<long> Relations(long uid, string kind) => Longs("SELECT other FROM relations WHERE uid = $u AND kind = $k ORDER BY other", ("$u", uid), ("$k", kind));

    public void SetGroupMembers(long gid, IEnumerable<long> uids, bool add)
    {
        foreach (long member in uids)
        {
            Exec(add ? "INSERT OR IGNORE INTO group_members (gid, uid) VALUES ($g, $u)" : "DELETE FROM group_members WHERE gid = $g AND uid = $u", ("$g", gid), ("$u", member));
        }
    }

    /// <summary>
    /// Reads the same table as UserGroups from the other side, so one SetGroupMembers call changes
    /// both answers.
    /// </summary>
    public List<long> GroupMembers(long gid) => Longs("SELECT uid FROM group_members WHERE gid = $g ORDER BY uid", ("$g", gid));

    public List<long> UserGroups(long uid) => Longs("SELECT gid FROM group_members WHERE uid = $u ORDER BY gid", ("$u", uid));

    /// <summary>The public and private texts of a group ("group"), a room ("room") or a user ("user"); a text not given keeps its value.</summary>
    public void SetTexts(string owner, long id, string? oinfo, string? pinfo) =>
        Exec("""
            INSERT INTO texts (owner, id, oinfo, pinfo) VALUES ($o, $i, $open, $private)
            ON CONFLICT (owner, id) DO UPDATE SET oinfo = COALESCE($open, oinfo), pinfo = COALESCE($private, pinfo)
            """, ("$o", owner), ("$i", id), ("$open", oinfo), ("$private", pinfo));

    public (string oinfo, string pinfo) Texts(string owner, long id)
    {
        lock (locker)
        {
            using SqliteCommand command = Command("SELECT oinfo, pinfo FROM texts WHERE owner = $o AND id = $i", ("$o", owner), ("$i", id));
            using SqliteDataReader reader = command.ExecuteReader();
            // A missing row and a null column both read as "", so callers can't tell a text that
            // was never set from an empty one.
            return reader.Read() ? (reader.IsDBNull(0) ? "" : reader.GetString(0), reader.IsDBNull(1) ? "" : reader.GetString(1)) : ("", "");
        }
    }

    public string? DataGet(long uid, string key)
    {
        lock (locker)
        {
            using SqliteCommand command = Command("SELECT val FROM user_data WHERE uid = $u AND key = $k", ("$u", uid), ("$k", key));
            // With no row ExecuteScalar returns null, which passes through as "key not set".
            return command.ExecuteScalar() as string;
        }
    }

    public void DataSet(long uid, string key, string value) =>
        Exec("INSERT OR REPLACE INTO user_data (uid, key, val) VALUES ($u, $k, $v)", ("$u", uid), ("$k", key), ("$v", value));

    public void DataDelete(long uid, string key) => Exec("DELETE FROM user_data WHERE uid = $u AND key = $k", ("$u", uid), ("$k", key));

    public void AddAttributes(long uid, long connection, IEnumerable<KeyValuePair<string, string>> attrs)
    {
        foreach ((string name, string value) in attrs)
        {
            // Replaces the value of a name this session already has and leaves its other names
            // alone. The connection parameter is the session's number and hides the database
            // connection field of the same name, which Exec still uses.
            Exec("INSERT OR REPLACE INTO attributes (uid, connection, name, value) VALUES ($u, $c, $n, $v)", ("$u", uid), ("$c", connection), ("$n", name), ("$v", value));
        }
    }

    /// <summary>The attributes of each of the user's sessions, in the order the sessions were made.</summary>
    public List<Dictionary<string, string>> Attributes(long uid)
    {
        // Sorted by connection number, which sets the order of the returned list.
        var sessions = new SortedDictionary<long, Dictionary<string, string>>();
        lock (locker)
        {
            using SqliteCommand command = Command("SELECT connection, name, value FROM attributes WHERE uid = $u ORDER BY connection, name", ("$u", uid));
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                long connection = reader.GetInt64(0);
                // The first row of a session creates its map. Names compare ordinally, as SQLite
                // compares the key, so names that differ only in case stay apart.
                if (!sessions.TryGetValue(connection, out Dictionary<string, string>? map))
                    sessions[connection] = map = new Dictionary<string, string>(StringComparer.Ordinal);
                map[reader.GetString(1)] = reader.GetString(2);
            }
        }
        return [.. sessions.Values];
    }

    /// <summary>
    /// The key is user and token, so registering a token again updates its app type and does not
    /// raise CountDevices.
    /// </summary>
    public void AddDevice(long uid, string appType, string token) =>
        Exec("INSERT OR REPLACE INTO devices (uid, token, app_type) VALUES ($u, $t, $a)", ("$u", uid), ("$t", token), ("$a", appType));

    public void RemoveDevice(long uid, string token) => Exec("DELETE FROM devices WHERE uid = $u AND token = $t", ("$u", uid), ("$t", token));

    /// <summary>
    /// COUNT(*) yields one row even when nothing matches, so index 0 exists.
    /// </summary>
    public long CountDevices(long uid) => Longs("SELECT COUNT(*) FROM devices WHERE uid = $u", ("$u", uid))[0];

    public void AddDebugLog(long uid, string message, string attrs) =>
        Exec("INSERT INTO debug_logs (uid, msg, attrs, at_ms) VALUES ($u, $m, $a, $now)", ("$u", uid), ("$m", message), ("$a", attrs), ("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));

    /// <summary>Records an upload and returns its id, the name its content is stored under.</summary>
    public long AddFile(long uid, int kind, long xid, long mid, long size, string? ext)
    {
        // Insert and id query share one command under one lock, because last_insert_rowid belongs
        // to the connection and another thread's insert in between would change it.
        lock (locker)
        {
            using SqliteCommand command = Command("INSERT INTO files (uid, kind, xid, mid, size, ext, at_ms) VALUES ($u, $k, $x, $m, $s, $e, $now); SELECT last_insert_rowid()",
                ("$u", uid), ("$k", kind), ("$x", xid), ("$m", mid), ("$s", size), ("$e", ext), ("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            return (long)command.ExecuteScalar()!;
        }
    }

    /// <summary>
    /// The SQL must select all columns of messages in schema order, since the rows are read by
    /// position.
    /// </summary>
    private List<StoredMessage> Messages(string sql, params (string, object?)[] parameters)
    {
        var rows = new List<StoredMessage>();
        lock (locker)
        {
            using SqliteCommand command = Command(sql, parameters);
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                object? msg = reader.IsDBNull(6) ? null : (byte[])reader["msg"];
                // Undoes the encoding of AddMessage: only rows flagged is_text become strings,
                // others stay bytes.
                if (msg is byte[] bytes && reader.GetInt64(7) == 1)
                    msg = System.Text.Encoding.UTF8.GetString(bytes);
                rows.Add(new StoredMessage(reader.GetInt64(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetInt64(3), (byte)reader.GetInt32(4),
                    reader.GetInt64(5), msg, reader.GetString(8), reader.GetInt64(9), reader.GetInt64(10) != 0));
            }
        }
        return rows;
    }

    private List<long> Longs(string sql, params (string, object?)[] parameters)
    {
        var values = new List<long>();
        lock (locker)
        {
            using SqliteCommand command = Command(sql, parameters);
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
                values.Add(reader.GetInt64(0));
        }
        return values;
    }

    /// <summary>
    /// Returns the number of rows affected, which AddMessage and DeleteMessage turn into their
    /// results.
    /// </summary>
    private int Exec(string sql, params (string, object?)[] parameters)
    {
        lock (locker)
        {
            using SqliteCommand command = Command(sql, parameters);
            return command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Call it with the lock held, and dispose the command before releasing it. Null values become
    /// DBNull, which the provider needs to store NULL.
    /// </summary>
    private SqliteCommand Command(string sql, params (string name, object? value)[] parameters)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        foreach ((string name, object? value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}

using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Veltrane.GameFramework;

/// <summary>
/// An open database of the scripts' "sqlite3" module; its statements are finalised when it closes. Like
/// <c>open</c>, the files it attaches (ATTACH, and VACUUM INTO, which attaches its target) stay inside the
/// data folder: an authorizer refuses any other file.
/// </summary>
public sealed class SqliteDatabase
{
    private readonly SqliteConnection m_connection;
    private readonly List<SqliteStatement> m_statements = [];
    private readonly string m_dataFolder;
    // Kept here: the native side holds only a handle to it.
    private readonly delegate_authorizer m_authorizer;

    internal SqliteDatabase(string dataSource, string dataFolder)
    {
        m_dataFolder = dataFolder;
        m_connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dataSource }.ToString());
        m_connection.Open();
        m_authorizer = Authorize;
        raw.sqlite3_set_authorizer(Handle, m_authorizer, null);
    }

    // Temporary and in-memory databases are no files; any other must be a full path inside the data folder,
    // as SQLite resolves a relative one against the working folder.
    private int Authorize(object userData, int action, utf8z first, utf8z second, utf8z database, utf8z trigger)
    {
        if (action != raw.SQLITE_ATTACH)
            return raw.SQLITE_OK;
        string file = first.utf8_to_string() ?? "";
        bool allowed = file is "" or ":memory:"
            || (!file.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && Path.IsPathFullyQualified(file)
                && PathConfinement.IsConfined(file, [m_dataFolder]));
        return allowed ? raw.SQLITE_OK : raw.SQLITE_DENY;
    }

    internal bool IsOpen => m_connection.Handle != null;

    internal sqlite3 Handle => m_connection.Handle ?? throw new InvalidOperationException("the database is closed");

    internal string ErrorMessage => IsOpen ? raw.sqlite3_errmsg(Handle).utf8_to_string() ?? "" : "database is closed";

    internal int ErrorCode => IsOpen ? raw.sqlite3_errcode(Handle) : raw.SQLITE_MISUSE;

    /// <summary>A prepared statement, or null with the database's error set (an empty statement prepares to null too).</summary>
    internal SqliteStatement? Prepare(string sql, out string tail)
    {
        int rc = raw.sqlite3_prepare_v2(Handle, sql, out sqlite3_stmt stmt, out tail);
        if (rc != raw.SQLITE_OK || stmt == null || stmt.IsInvalid)
        {
            stmt?.Dispose();
            return null;
        }
        var statement = new SqliteStatement(this, stmt);
        m_statements.Add(statement);
        return statement;
    }

    internal void Forget(SqliteStatement statement) => m_statements.Remove(statement);

    internal int Close()
    {
        if (!IsOpen)
            return raw.SQLITE_OK;
        foreach (SqliteStatement statement in m_statements.ToArray())
            statement.FinalizeStatement();
        m_connection.Close();
        m_connection.Dispose();
        return raw.SQLITE_OK;
    }

    public override string ToString() => IsOpen ? "sqlite database" : "sqlite database (closed)";
}

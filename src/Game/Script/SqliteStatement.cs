/*
 * Wraps one prepared sqlite3 handle so that stepping, resetting and the column and parameter
 * queries go through Handle, which throws once the statement is finalized. FinalizeStatement ends
 * the handle's life and makes the owning database forget this wrapper.
 */
using SQLitePCL;

namespace Veltrane.GameFramework;

/// <summary>A prepared statement of the scripts' "sqlite3" module.</summary>
public sealed class SqliteStatement
{
    private readonly SqliteDatabase m_database;
    private sqlite3_stmt? m_stmt;

    internal SqliteStatement(SqliteDatabase database, sqlite3_stmt stmt)
    {
        m_database = database;
        m_stmt = stmt;
    }

    internal sqlite3_stmt Handle => m_stmt ?? throw new InvalidOperationException("the statement is finalized");

    internal bool IsFinalized => m_stmt == null;

    internal int Step() => raw.sqlite3_step(Handle);

    internal int Reset() => raw.sqlite3_reset(Handle);

    internal int ColumnCount => raw.sqlite3_column_count(Handle);

    internal string ColumnName(int column) => raw.sqlite3_column_name(Handle, column).utf8_to_string() ?? "";

    internal int ParameterCount => raw.sqlite3_bind_parameter_count(Handle);

    internal int FinalizeStatement()
    {
        // A repeated call finds the handle already null and reports OK, so neither SQLite nor the
        // database's Forget is called twice.
        if (m_stmt == null)
            return raw.SQLITE_OK;
        int rc = raw.sqlite3_finalize(m_stmt);
        m_stmt.Dispose();
        m_stmt = null;
        m_database.Forget(this);
        return rc;
    }

    public override string ToString() => IsFinalized ? "sqlite statement (finalized)" : "sqlite statement";
}

/*
 * Exposes SQLite databases and prepared statements to Lua scripts as a module with two object
 * classes. Open registers the functions, and each of them fetches its object from stack index 1
 * through Database or Statement, does its work and returns the number of Lua results it pushed.
 * The row functions return one shared iterator together with a Cursor, and NextRow steps the
 * cursor's statement once per turn of the loop. Values enter SQLite through Bind and leave it
 * through ColumnValue, which exec callbacks, single columns and whole rows have in common.
 * Failures reach the script as result codes, as nil with a message, or as raised errors, depending
 * on the function.
 */
using Engine.Scene;
using Engine.Scripting;
using SQLitePCL;

namespace Veltrane.GameFramework;

/// <summary>
/// The scripts' "sqlite3" module over Microsoft.Data.Sqlite (statements through its SQLite handle): open,
/// open_memory, exec, prepare, step, bind, bind_values, get_value(s), get_named_values, rows, nrows, urows,
/// reset, finalize, close, errmsg, errcode, changes, last_insert_rowid, and the result-code constants.
/// <c>open</c> only opens files inside the writable data folder. Columns are 0-based in get_value, as in the
/// library's documented interface; bind positions are 1-based.
/// </summary>
public static class SqliteLibrary
{
    public const string ModuleName = "sqlite3";

    /// <summary>
    /// SetConstants copies these into the module table, so that scripts can compare the codes
    /// returned by step, exec and bind by name.
    /// </summary>
    private static readonly (string Name, int Value)[] s_constants =
    [
        ("OK", raw.SQLITE_OK), ("ERROR", raw.SQLITE_ERROR), ("BUSY", raw.SQLITE_BUSY), ("MISUSE", raw.SQLITE_MISUSE),
        ("CONSTRAINT", raw.SQLITE_CONSTRAINT), ("ABORT", raw.SQLITE_ABORT), ("CANTOPEN", raw.SQLITE_CANTOPEN),
        ("ROW", raw.SQLITE_ROW), ("DONE", raw.SQLITE_DONE),
        ("INTEGER", raw.SQLITE_INTEGER), ("FLOAT", raw.SQLITE_FLOAT), ("TEXT", raw.SQLITE_TEXT), ("BLOB", raw.SQLITE_BLOB), ("NULL", raw.SQLITE_NULL),
    ];

    public static void Open(LuaRuntime state)
    {
        // The iterator the row functions hand to the generic for: (iterator, cursor), no closure per call.
        LuaFunction next = state.CreateFunction("sqlite3.next_row", L => NextRow(state, L));
        state.RegisterLibrary(ModuleName, new Dictionary<string, LuaRawFunction>
        {
            ["open"] = L => OpenFile(state, L),
            ["open_memory"] = L => { state.PushObject(L, new SqliteDatabase(":memory:", Application.DataFolder)); return 1; },
        });
        // Has to follow RegisterLibrary, because it fetches the module by requiring it.
        SetConstants(state);

        LuaClass db = state.RegisterClass<SqliteDatabase>("sqlite3_db");
        db.AddFunction("exec", L => Exec(state, L));
        db.AddFunction("prepare", L => Prepare(state, L));
        db.AddFunction("rows", L => Rows(state, L, next, RowForm.Array));
        db.AddFunction("nrows", L => Rows(state, L, next, RowForm.Named));
        db.AddFunction("urows", L => Rows(state, L, next, RowForm.Unpacked));
        db.AddFunction("close", L => { L.PushNumber(Database(state, L).Close()); return 1; });
        db.AddFunction("errmsg", L => { L.PushString(Database(state, L).ErrorMessage); return 1; });
        db.AddFunction("errcode", L => { L.PushNumber(Database(state, L).ErrorCode); return 1; });
        db.AddFunction("changes", L => { L.PushNumber(raw.sqlite3_changes(Database(state, L).Handle)); return 1; });
        // A row id can use all 64 bits, while a Lua number held as a double is exact only up to
        // 2^53, so it does not go through PushNumber.
        db.AddFunction("last_insert_rowid", L => { LuaConvert.PushInt64(state, L, raw.sqlite3_last_insert_rowid(Database(state, L).Handle)); return 1; });
        db.AddFunction("isopen", L => { L.PushBoolean(Database(state, L).IsOpen); return 1; });

        LuaClass stmt = state.RegisterClass<SqliteStatement>("sqlite3_stmt");
        stmt.AddFunction("step", L => { L.PushNumber(Statement(state, L).Step()); return 1; });
        stmt.AddFunction("reset", L => { L.PushNumber(Statement(state, L).Reset()); return 1; });
        // Finalizing is the one call that accepts an already finalized statement, so repeating it
        // does not raise the argument error that the other methods give.
        stmt.AddFunction("finalize", L => { L.PushNumber(Statement(state, L, allowFinalized: true).FinalizeStatement()); return 1; });
        // In stmt:bind(position, value) the statement is at index 1, the position at 2 and the
        // value at 3.
        stmt.AddFunction("bind", L => { L.PushNumber(Bind(state, Statement(state, L), L, (int)L.ToNumber(2), 3)); return 1; });
        stmt.AddFunction("bind_values", L => BindValues(state, L));
        stmt.AddFunction("get_value", L => { PushColumn(state, L, Statement(state, L).Handle, (int)L.ToNumber(2)); return 1; });
        stmt.AddFunction("get_values", L => { PushRow(state, L, Statement(state, L), RowForm.Array); return 1; });
        stmt.AddFunction("get_named_values", L => { PushRow(state, L, Statement(state, L), RowForm.Named); return 1; });
        stmt.AddFunction("columns", L => { L.PushNumber(Statement(state, L).ColumnCount); return 1; });
        stmt.AddFunction("rows", L => StatementRows(state, L, next, RowForm.Array));
        stmt.AddFunction("nrows", L => StatementRows(state, L, next, RowForm.Named));
        stmt.AddFunction("urows", L => StatementRows(state, L, next, RowForm.Unpacked));
        // The cursor class gets no functions: a script only carries the object from the row
        // function back to the iterator.
        state.RegisterClass<Cursor>("sqlite3_cursor");
    }

    /// <summary>
    /// Array gives one table keyed from 1, Named one table keyed by column name, and Unpacked one
    /// Lua result per column.
    /// </summary>
    internal enum RowForm { Array, Named, Unpacked }

    /// <summary>A statement being iterated by rows, nrows or urows; finalized at the end when the cursor owns it.</summary>
    internal sealed class Cursor(SqliteStatement statement, RowForm form, bool ownsStatement)
    {
        public SqliteStatement Statement { get; } = statement;
        public RowForm Form { get; } = form;
        /// <summary>
        /// True for db:rows and its variants, where the script never sees the statement and cannot
        /// finalize it; false for stmt:rows, where the script keeps using its own.
        /// </summary>
        public bool OwnsStatement { get; } = ownsStatement;
    }

    /// <summary>
    /// Answers either the database alone or three results: nil, a message and the CANTOPEN code.
    /// </summary>
    private static int OpenFile(LuaRuntime state, LuaState L)
    {
        string name = L.ToString(1) ?? "";
        // Tested before the path check, since this name stands for a database in memory and must
        // not be combined with the data folder.
        if (name == ":memory:")
        {
            state.PushObject(L, new SqliteDatabase(name, Application.DataFolder));
            return 1;
        }
        if (!PathConfinement.TryCombine(Application.DataFolder, name, out string path))
        {
            L.PushNil();
            L.PushString($"cannot open '{name}': the path must stay inside the data folder");
            L.PushNumber(raw.SQLITE_CANTOPEN);
            return 3;
        }
        try
        {
            // SQLite creates a missing database file but not a missing folder. Doing this inside
            // the try turns a failure here into the same nil answer as a failed open.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            state.PushObject(L, new SqliteDatabase(path, Application.DataFolder));
            return 1;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            L.PushNil();
            L.PushString(e.Message);
            L.PushNumber(raw.SQLITE_CANTOPEN);
            return 3;
        }
    }

    // db:exec(sql [, callback [, udata]]): every statement of the text in turn; the callback gets
    // (udata, column count, values, names) per row and a non-zero answer aborts.
    private static int Exec(LuaRuntime state, LuaState L)
    {
        SqliteDatabase db = Database(state, L);
        string sql = L.ToString(2) ?? "";
        // Anything other than a function in this place counts as no callback, and a missing or nil
        // fourth argument reaches the callback as nil.
        LuaFunction? callback = L.Type(3) == LuaType.Function ? (LuaFunction?)state.ToAny(L, 3) : null;
        object? userData = L.Type(4) > LuaType.Nil ? state.ToAny(L, 4) : null;
        try
        {
            // Each turn compiles the first statement of the text and keeps the rest in tail. A
            // statement is compiled only after the one before it has run, so "CREATE TABLE t(a);
            // INSERT INTO t VALUES(1)" finds the table it needs.
            while (sql.Trim().Length > 0)
            {
                SqliteStatement? statement = db.Prepare(sql, out string tail);
                sql = tail;
                if (statement == null)
                {
                    // Prepare also gives null for text without a statement, such as a comment;
                    // only an error code other than OK ends the run, otherwise the loop goes on
                    // with the tail.
                    if (db.ErrorCode != raw.SQLITE_OK)
                    {
                        L.PushNumber(db.ErrorCode);
                        return 1;
                    }
                    continue;
                }
                int rc = RunStatement(state, L, statement, callback, userData);
                // Finalized before the result is examined, so the statement is released on an
                // abort or a failed step as well.
                statement.FinalizeStatement();
                if (rc != raw.SQLITE_DONE)
                {
                    // RunStatement answers ROW only when the callback asked to stop, and the
                    // script sees that as ABORT. Other codes pass unchanged, and the rest of the
                    // text is not run.
                    L.PushNumber(rc == raw.SQLITE_ROW ? raw.SQLITE_ABORT : rc);
                    return 1;
                }
            }
            L.PushNumber(raw.SQLITE_OK);
            return 1;
        }
        finally
        {
            // The callback is a reference taken from the Lua stack for this call, so it is
            // released on each way out, including an exception.
            callback?.Dispose();
        }
    }

    private static int RunStatement(LuaRuntime state, LuaState L, SqliteStatement statement, LuaFunction? callback, object? userData)
    {
        while (true)
        {
            int rc = statement.Step();
            // Without a callback the rows are stepped over, because the statement must still run
            // to its end to take full effect.
            if (rc != raw.SQLITE_ROW || callback == null)
            {
                if (rc == raw.SQLITE_ROW)
                    continue;
                return rc;
            }
            int columns = statement.ColumnCount;
            var values = new object?[columns];
            var names = new object?[columns];
            for (int i = 0; i < columns; i++)
            {
                values[i] = ColumnValue(statement.Handle, i);
                names[i] = statement.ColumnName(i);
            }
            // The column count is passed separately because a NULL leaves a gap in the values
            // table, so the table's length cannot stand in for it.
            object?[] answer = callback.CallWithValues(userData, (double)columns, ToTable(state, values), ToTable(state, names));
            // Only a non-zero number as the first answer stops the run; no answer, nil, 0 or true
            // lets it continue.
            if (answer is [double abort, ..] && abort != 0)
                return raw.SQLITE_ROW;
        }
    }

    private static int Prepare(LuaRuntime state, LuaState L)
    {
        SqliteDatabase db = Database(state, L);
        // Only the first statement of the text is prepared and the tail is dropped, unlike in
        // exec.
        SqliteStatement? statement = db.Prepare(L.ToString(2) ?? "", out _);
        if (statement == null)
        {
            L.PushNil();
            L.PushString(db.ErrorCode == raw.SQLITE_OK ? "empty statement" : db.ErrorMessage);
            return 2;
        }
        state.PushObject(L, statement);
        return 1;
    }

    private static int Rows(LuaRuntime state, LuaState L, LuaFunction next, RowForm form)
    {
        SqliteDatabase db = Database(state, L);
        SqliteStatement statement = db.Prepare(L.ToString(2) ?? "", out _)
            ?? throw new LuaScriptException(db.ErrorMessage);
        return PushIterator(state, L, next, new Cursor(statement, form, ownsStatement: true));
    }

    /// <summary>
    /// The statement is not reset first, so after an earlier step the loop goes on with the row
    /// that follows.
    /// </summary>
    private static int StatementRows(LuaRuntime state, LuaState L, LuaFunction next, RowForm form) =>
        PushIterator(state, L, next, new Cursor(Statement(state, L), form, ownsStatement: false));

    /// <summary>
    /// Lua's generic for calls the iterator with the second value as its first argument, which is
    /// why NextRow finds the cursor at index 1.
    /// </summary>
    private static int PushIterator(LuaRuntime state, LuaState L, LuaFunction next, Cursor cursor)
    {
        state.PushAny(L, next);
        state.PushObject(L, cursor);
        return 2;
    }

    private static int NextRow(LuaRuntime state, LuaState L)
    {
        // Returning no results gives the loop nil and ends it, so a statement finalized inside the
        // loop body ends the iteration quietly.
        if (state.ToObject(L, 1) is not Cursor cursor || cursor.Statement.IsFinalized)
            return 0;
        int rc = cursor.Statement.Step();
        if (rc != raw.SQLITE_ROW)
        {
            // Done before the error check, so an owned statement is released after a failed step
            // too; rc already holds the code for the message.
            if (cursor.OwnsStatement)
                cursor.Statement.FinalizeStatement();
            if (rc != raw.SQLITE_DONE)
                throw new LuaScriptException("sqlite3: " + raw.sqlite3_errstr(rc).utf8_to_string());
            return 0;
        }
        if (cursor.Form != RowForm.Unpacked)
        {
            PushRow(state, L, cursor.Statement, cursor.Form);
            return 1;
        }
        int columns = cursor.Statement.ColumnCount;
        // Lua guarantees a function only 20 free stack slots, and an unpacked row needs one for
        // each column, so a wide row has to ask for room first.
        L.CheckStack(columns + 4);
        for (int i = 0; i < columns; i++)
            PushColumn(state, L, cursor.Statement.Handle, i);
        return columns;
    }

    private static int BindValues(LuaRuntime state, LuaState L)
    {
        SqliteStatement statement = Statement(state, L);
        // Index 1 is the statement itself. With stmt:bind_values(a, b) the top is 3 and the count
        // 2, and position 1 takes index 2. An explicit nil counts as a value. The check comes
        // before any binding, so a wrong count changes nothing.
        int count = L.GetTop() - 1;
        if (count != statement.ParameterCount)
            throw new LuaScriptException($"bind_values: {statement.ParameterCount} values expected, got {count}");
        for (int i = 1; i <= count; i++)
        {
            int rc = Bind(state, statement, L, i, i + 1);
            // Stops at the first failure; positions bound before it keep their new values.
            if (rc != raw.SQLITE_OK)
            {
                L.PushNumber(rc);
                return 1;
            }
        }
        L.PushNumber(raw.SQLITE_OK);
        return 1;
    }

    /// <summary>
    /// Stores the Lua value at index in the 1-based parameter position and answers SQLite's result
    /// code; a Lua type with no SQLite counterpart raises an error instead.
    /// </summary>
    private static int Bind(LuaRuntime state, SqliteStatement statement, LuaState L, int position, int index)
    {
        sqlite3_stmt stmt = statement.Handle;
        switch (L.Type(index))
        {
            case LuaType.None:
            case LuaType.Nil:
                return raw.sqlite3_bind_null(stmt, position);
            case LuaType.Boolean:
                return raw.sqlite3_bind_int64(stmt, position, L.ToBoolean(index) ? 1 : 0);
            case LuaType.Number:
                double number = L.ToNumber(index);
                // Whole numbers are stored as integers, so 3 becomes INTEGER and 2.5 becomes
                // FLOAT. The bound lies just below 2^63, about 9.223e18, so the cast to long
                // cannot overflow; larger values, infinity and NaN take the double path.
                return number == Math.Floor(number) && Math.Abs(number) < 9.2e18
                    ? raw.sqlite3_bind_int64(stmt, position, (long)number)
                    : raw.sqlite3_bind_double(stmt, position, number);
            case LuaType.String:
                L.TryGetBytes(index, out var bytes);
                // Lua strings are plain bytes. Valid UTF-8 is stored as TEXT and anything else as
                // BLOB, because ColumnValue decodes TEXT as UTF-8 and other bytes would not
                // survive the way back.
                return System.Text.Unicode.Utf8.IsValid(bytes)
                    ? raw.sqlite3_bind_text(stmt, position, bytes)
                    : raw.sqlite3_bind_blob(stmt, position, bytes);
            case LuaType.UserData when state.TryGetBoxedInteger(L, index, out ulong bits, out bool isUnsigned):
                // SQLite's integers are signed 64-bit: a larger one would come back as another number.
                if (isUnsigned)
                    throw new LuaArgumentException(index, $"{bits} does not fit in a SQLite integer");
                // The cast keeps the bit pattern, so bits with all 64 set are stored as -1.
                return raw.sqlite3_bind_int64(stmt, position, (long)bits);
            default:
                throw new LuaScriptException($"bind: {L.TypeName(index)} values cannot be stored");
        }
    }

    /// <summary>
    /// Leaves one new table on the stack. A NULL column sets nil, so it leaves a gap or a missing
    /// name, and of two columns with the same name the later one wins.
    /// </summary>
    private static void PushRow(LuaRuntime state, LuaState L, SqliteStatement statement, RowForm form)
    {
        int columns = statement.ColumnCount;
        L.CreateTable(form == RowForm.Array ? columns : 0, form == RowForm.Named ? columns : 0);
        for (int i = 0; i < columns; i++)
        {
            PushColumn(state, L, statement.Handle, i);
            if (form == RowForm.Named)
                L.RawSetField(-2, statement.ColumnName(i));
            else
                L.RawSetInteger(-2, i + 1);
        }
    }

    private static void PushColumn(LuaRuntime state, LuaState L, sqlite3_stmt stmt, int column) =>
        state.PushAny(L, ColumnValue(stmt, column));

    /// <summary>
    /// The accessor is chosen by the stored type, so SQLite has no conversion to make. The blob is
    /// copied because its memory belongs to SQLite and is valid only until the statement moves on.
    /// </summary>
    private static object? ColumnValue(sqlite3_stmt stmt, int column) => raw.sqlite3_column_type(stmt, column) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(stmt, column),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(stmt, column),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(stmt, column).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(stmt, column).ToArray(),
        _ => null,
    };

    /// <summary>
    /// Builds the table on the runtime's own state, takes a reference to it and pops it again, so
    /// the stack ends as it began and the reference keeps the table reachable.
    /// </summary>
    private static LuaTable ToTable(LuaRuntime state, object?[] values)
    {
        LuaState L = state.State;
        L.CreateTable(values.Length, 0);
        for (int i = 0; i < values.Length; i++)
        {
            state.PushAny(L, values[i]);
            L.RawSetInteger(-2, i + 1);
        }
        var table = (LuaTable)state.ToAny(L, -1)!;
        L.Pop(1);
        return table;
    }

    private static void SetConstants(LuaRuntime state)
    {
        // Disposing releases only this reference; the values set here stay in the module table
        // that scripts get from require.
        using var module = (LuaTable)state.Require(ModuleName)!;
        foreach (var (name, value) in s_constants)
            module.Set(name, (double)value);
    }

    /// <summary>
    /// Checks the receiver for the database methods. Calling with '.' in place of ':' puts another
    /// value at index 1, and that raises the same argument error as a closed database.
    /// </summary>
    private static SqliteDatabase Database(LuaRuntime state, LuaState L) =>
        state.ToObject(L, 1) is SqliteDatabase { IsOpen: true } db ? db
        : throw new LuaArgumentException(1, "open database expected (call with ':')");

    /// <summary>
    /// Refuses a finalized statement unless the caller allows it, so the other methods do not pass
    /// a released handle to SQLite.
    /// </summary>
    private static SqliteStatement Statement(LuaRuntime state, LuaState L, bool allowFinalized = false) =>
        state.ToObject(L, 1) is SqliteStatement s && (allowFinalized || !s.IsFinalized) ? s
        : throw new LuaArgumentException(1, "statement expected (call with ':')");
}

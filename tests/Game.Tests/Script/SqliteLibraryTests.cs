/*
 * Runs Lua scripts against the sqlite3 and struct libraries and checks what they hand back to C#.
 * The test runner builds a new instance for each test, so each one gets its own game fixture and
 * Lua runtime, with both libraries opened before its script runs. Several values returned by a
 * script arrive as an array in return order, and the assertions pick them out by position. Two
 * tests also look at the disk to see which database files exist afterwards.
 */
using Engine.Scene;
using Engine.Scripting;

namespace Veltrane.GameFramework.Tests.Script;

public sealed class SqliteLibraryTests : IDisposable
{
    private readonly GameFixture m_game = new();
    private readonly LuaRuntime m_state = new();

    public SqliteLibraryTests()
    {
        SqliteLibrary.Open(m_state);
        // The boxed integer test builds its 64-bit values with struct.unpack, so the struct
        // library is needed here too.
        StructLibrary.Open(m_state);
    }

    public void Dispose()
    {
        // Torn down in reverse order of creation: the runtime goes before the game fixture it was
        // used with.
        m_state.Dispose();
        m_game.Dispose();
    }

    [Fact]
    public void A_small_table_round_trips_through_exec_prepare_bind_and_the_row_iterators()
    {
        var r = m_state.DoString("""
            local sqlite3 = require "sqlite3"
            local db = sqlite3.open_memory()
            assert(db:exec("CREATE TABLE t (id INTEGER PRIMARY KEY, name TEXT, score REAL, data BLOB)") == sqlite3.OK)
            local insert = db:prepare("INSERT INTO t (name, score, data) VALUES (?, ?, ?)")
            for i, name in ipairs({"ann", "bob", "cy"}) do
              insert:bind_values(name, i * 1.5, "a\0b")
              assert(insert:step() == sqlite3.DONE)
              insert:reset()
            end
            insert:finalize()
            local last, changes = db:last_insert_rowid(), db:changes()
            local names = {}
            for row in db:nrows("SELECT name, score FROM t ORDER BY id") do names[#names + 1] = row.name .. "=" .. row.score end
            local firsts = {}
            for row in db:rows("SELECT id, name FROM t ORDER BY id") do firsts[#firsts + 1] = row[1] .. row[2] end
            local total = 0
            for id, score in db:urows("SELECT id, score FROM t") do total = total + id + score end
            local count = db:prepare("SELECT COUNT(*), data FROM t WHERE score > ?")
            count:bind(1, 2)
            count:step()
            local n, blob = count:get_value(0), count:get_values()[2]
            count:finalize()
            local seen = 0
            db:exec("SELECT name FROM t", function(udata, cols, values, names) seen = seen + cols; return 0 end, "u")
            local bad, message = db:prepare("SELECT nope FROM t")
            db:close()
            return last, changes, table.concat(names, ","), table.concat(firsts, ","), total, n, #blob, seen, bad, message
            """);
        // Ids are 1 to 3 and scores 1.5, 3 and 4.5, so the total is 6 + 9 = 15 and two scores
        // exceed 2. The blob keeps its embedded zero byte, hence length 3, and the exec callback
        // adds one column for each of three rows. A failed prepare returns nil plus a message
        // instead of raising an error.
        Assert.Equal([3.0, 1.0, "ann=1.5,bob=3,cy=4.5", "1ann,2bob,3cy", 15.0, 2.0, 3.0, 3.0, null], r[..9]);
        Assert.Contains("no such column", (string)r[9]!);
    }

    [Fact]
    public void Open_keeps_files_inside_the_data_folder()
    {
        var r = m_state.DoString("""
            local sqlite3 = require "sqlite3"
            local db = sqlite3.open("saves/game.db")
            db:exec("CREATE TABLE kv (k TEXT, v TEXT); INSERT INTO kv VALUES ('a', 'b')")
            db:close()
            local outside, message = sqlite3.open("../escape.db")
            local rooted = sqlite3.open("/tmp/escape.db")
            return db ~= nil, outside, message, rooted
            """);
        // The slice holds "db ~= nil" and the nil from the "../" path; its message follows at
        // index 2 and the result for the rooted path at index 3.
        Assert.Equal([true, null], r[..2]);
        Assert.Contains("inside the data folder", (string)r[2]!);
        Assert.Null(r[3]);
        // Shows that a relative name given to open is resolved against the data folder.
        Assert.True(File.Exists(Path.Combine(Application.DataFolder, "saves", "game.db")));
    }

    [Fact]
    public void Attached_files_stay_inside_the_data_folder()
    {
        // A path prefix beside the data folder, not a file; the script appends "-attach.db" and
        // "-vacuum.db" to it.
        string outside = Path.Combine(m_game.DataFolder, "..", "outside");
        string inside = Path.Combine(Application.DataFolder, "attached.db");
        // The script is a raw string without interpolation, so the paths reach it as Lua globals.
        m_state.SetGlobal("outside", outside);
        m_state.SetGlobal("inside", inside);
        var r = m_state.DoString("""
            local sqlite3 = require "sqlite3"
            local db = sqlite3.open("main.db")
            db:exec("CREATE TABLE t (x)")
            local results = {}
            for _, sql in ipairs({
              "ATTACH '" .. outside .. "-attach.db' AS o",
              "ATTACH 'relative.db' AS r",
              "VACUUM INTO '" .. outside .. "-vacuum.db'",
              "ATTACH '" .. inside .. "' AS i",
              "ATTACH ':memory:' AS m",
            }) do
              results[#results + 1] = db:exec(sql) == sqlite3.OK and "ok" or db:errmsg()
            end
            db:close()
            return table.concat(results, " | ")
            """);
        // One entry per statement, in order. ATTACH refuses a relative name, although open accepts
        // one; a full path inside the data folder and an in-memory database are allowed. The
        // refused VACUUM INTO reports a different wording from ATTACH, and the comparison is
        // exact.
        Assert.Equal("not authorized | not authorized | authorization denied | ok | ok", r[0]);
        Assert.False(File.Exists(outside + "-attach.db"));
        Assert.False(File.Exists(outside + "-vacuum.db"));
        // This name resolves against the process's current directory, where a plain relative
        // ATTACH would have put the file.
        Assert.False(File.Exists("relative.db"));
        Assert.True(File.Exists(inside));
    }

    /// <summary>
    /// The bytes 1,0,0,0,0,0,32,0 read little-endian give 32 * 2^48 + 1 = 2^53 + 1, the first whole
    /// number a double cannot hold. The text cast is done by SQLite, so it shows the stored integer
    /// and not a Lua rounding. Eight 255 bytes give 2^64 - 1, above SQLite's signed limit of 2^63 -
    /// 1.
    /// </summary>
    [Fact]
    public void Boxed_integers_bind_exactly_and_one_sqlite_cannot_hold_is_refused()
    {
        var r = m_state.DoString("""
            local sqlite3 = require "sqlite3"
            local db = sqlite3.open_memory()
            db:exec("CREATE TABLE ids (id INTEGER)")
            local insert = db:prepare("INSERT INTO ids VALUES (?)")
            local id = struct.unpack("<l", "\1\0\0\0\0\0\32\0")
            insert:bind_values(id)
            insert:step()
            local back
            for row in db:nrows("SELECT id, CAST(id AS TEXT) AS text FROM ids") do back = row end
            local too_big = struct.unpack("<L", "\255\255\255\255\255\255\255\255")
            insert:reset()
            local ok, message = pcall(insert.bind_values, insert, too_big)
            return back.id == id, back.text, ok, message
            """);
        Assert.Equal([true, "9007199254740993", false], r[..3]);
        Assert.Contains("18446744073709551615 does not fit in a SQLite integer", (string)r[3]!);
    }

    [Fact]
    public void Misuse_is_a_script_error()
    {
        // No pcall surrounds the call, so the error raised by using a closed database leaves
        // DoString as an exception.
        var e = Assert.Throws<LuaScriptException>(() => m_state.DoString("local db = require('sqlite3').open_memory(); db:close(); db:exec('SELECT 1')"));
        Assert.Contains("open database expected", e.Message);
    }
}

/*
 * Runs a Lua script that calls ChatProxy against a local server and checks both what the script
 * receives and what the server was asked. The constructor starts the fixture and the module, binds
 * the runtime and defines login, whose callbacks append to the Lua tables logins, pushes and
 * pages. A test logs in first and then triggers a push or a request. FramesUntil stands in for the
 * main loop: its Update calls deliver the queued results while it waits for a table to grow.
 */
using com.zovn.msgpack;
using com.zovn.qlx;
using Engine.Scripting;
using Messaging.Tests.Support;

namespace Veltrane.GameFramework.Tests.Chat;

/// <summary>The chat through the real LuaJIT: a script logs in through ChatProxy against a local server and gets its results on the main thread.</summary>
public sealed class ChatScriptTests : IDisposable
{
    /// <summary>
    /// A double holds every integer only up to 2^53, about 9.007 * 10^15. At this size neighbouring
    /// doubles are 16 apart, so the final 1 would be lost if the id became a plain Lua number.
    /// </summary>
    private const long BigMid = 111_411_200_000_000_001;
    private readonly LocalQlx m_qlx = new();
    private readonly ChatModule m_module = new();
    private readonly GameFixture m_game;
    private readonly LuaRuntime m_lua = new();

    public ChatScriptTests()
    {
        m_game = new GameFixture(m_module);
        // An earlier fixture's quit notice closed the transport engine; this one starts it again.
        com.zovn.ClientEngine.ResetAfterCloseForTests();
        m_module.Init();
        ScriptBindings.Bind(m_lua);
        // Each callback appends one entry, so the length of a table counts the calls. The mid is
        // stored as text to compare its digits, while lastId is kept as it came so that a test can
        // hand it back. The last four callbacks do nothing.
        m_lua.DoString("""
            logins, pushes, pages = {}, {}, {}
            function login(endpoint, pid, uid, token)
                ChatProxy.Login(endpoint, pid, uid, token,
                    function(pid, uid, ok, code) logins[#logins + 1] = { ok = ok, code = code } end,
                    function(code, channel, from, xid, mid, message, attrs, mtime)
                        pushes[#pushes + 1] = { code = code, channel = channel, xid = xid, mid = tostring(mid), text = message and message.targetText }
                    end,
                    function(count, lastId, beginMsec, endMsec, messages, code, channel, xid, sendCount)
                        pages[#pages + 1] = { count = count, lastId = lastId, code = code, channel = channel, xid = xid, sendCount = sendCount }
                    end,
                    function(value, code) end,
                    function(ids, gids, code) end,
                    function(message, code, mid, mark) end,
                    function(code, roomId) end)
            end
            """);
    }

    public void Dispose()
    {
        // The proxy is closed while the Lua runtime that owns its callbacks still exists, and the
        // server goes last, after its client.
        ChatProxy.Close();
        m_lua.Dispose();
        m_game.Dispose();
        m_qlx.Dispose();
    }

    /// <summary>Logs the script in (the uid as decimal text, which the binding takes back as int64) and waits for this login's callback.</summary>
    private void Login(int loginsSoFar = 0)
    {
        m_lua.DoString($"login('{m_qlx.Dispatcher}', {LocalQlx.Pid}, '{LocalQlx.Uid}', '{LocalQlx.Token}')");
        // The table keeps earlier logins, so a second login has to wait for length 2. Waiting for
        // 1 would be satisfied at once by the old entry.
        FramesUntil(() => Count("logins") == loginsSoFar + 1, "the login callback");
        Assert.Equal(true, m_lua.DoString("return logins[#logins].ok")[0]);
    }

    private int Count(string table) => Convert.ToInt32(m_lua.DoString("return #" + table)[0]);

    /// <summary>
    /// Tests the condition before each frame, so one that already holds runs no Update. The 2 ms
    /// sleep gives the network threads time to work, and after ten seconds the test fails with the
    /// name of what it waited for.
    /// </summary>
    private void FramesUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            m_module.Update(0);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_pushed_id_beyond_doubles_reaches_the_script_with_every_digit()
    {
        Login();
        m_qlx.Push("pushroommsg", new PayloadMap
        {
            { "from", 5L }, { "rid", 66L }, { "mid", BigMid }, { "mtype", (byte)30 }, { "attrs", "" }, { "mtime", 1L },
            { "msg", new PayloadMap { { "source", "" }, { "target", "" }, { "sourceText", "hi" }, { "targetText", "hi" } } },
        });
        FramesUntil(() => Count("pushes") == 1, "the push");
        // Plain turns the numbers into int64 but leaves the mid as a string, so its digits are
        // compared as text.
        Assert.Equal([0L, 3L, 66L, "111411200000000001", "hi"], m_lua.DoString("local p = pushes[1] return p.code, p.channel, p.xid, p.mid, p.text").Select(Plain));
    }

    [Fact]
    public void A_cursor_beyond_doubles_goes_back_to_the_server_unchanged()
    {
        Login();
        // This is 9,007,199,254,740,995. Just above 2^53 doubles hold only even integers, so a
        // detour through a double would change this odd value.
        const long cursor = (1L << 53) + 3;
        m_qlx.Server.SetNextAnswer("getroommsg", new PayloadMap { { "num", 0 }, { "lastid", cursor }, { "begin", 0L }, { "end", 0L }, { "msgs", new List<object?>() } });
        m_lua.DoString("ChatProxy.GetHistory(3, 66, 20, 0, 0, 0)");
        FramesUntil(() => Count("pages") == 1, "the history page");
        // The script passes on the lastId it was given, so the value crosses the boundary twice:
        // out to Lua with the first page and back with this request.
        m_lua.DoString("ChatProxy.GetHistory(3, 66, 20, pages[1].lastId, 0, 0)");
        FramesUntil(() => Count("pages") == 2, "the second page");
        Assert.Equal(cursor, Convert.ToInt64(m_qlx.Server.LastPayload("getroommsg")!["lastid"]));
        // The id is an object in Lua, not a number, which is how it keeps its digits.
        Assert.Equal("userdata", m_lua.DoString("return type(pages[1].lastId)")[0]);
    }

    [Fact]
    public void A_history_request_sends_milliseconds_newest_first_and_reports_what_it_asked()
    {
        Login();
        // The arguments are channel 1, id 42, 20 messages, cursor 0, and begin and end in seconds:
        // 100 must go out as 100,000 and 200 as 200,000.
        m_lua.DoString("ChatProxy.GetHistory(1, 42, 20, 0, 100, 200)");
        FramesUntil(() => Count("pages") == 1, "the history page");
        PayloadMap quest = m_qlx.Server.LastPayload("getp2pmsg")!;
        Assert.Equal(["ouid", "desc", "num", "begin", "end", "lastid", "mtypes"], quest.Keys.Cast<string>());
        // Take(6) stops before mtypes, of which only the key is checked. Both comparisons go by
        // position, so the order of the entries in the request is part of the check.
        Assert.Equal([42L, true, 20L, 100_000L, 200_000L, 0L], quest.Values.Take(6).Select(Plain));
        Assert.Equal([0L, 1L, 42L, 20L], m_lua.DoString("local p = pages[1] return p.code, p.channel, p.xid, p.sendCount").Select(Plain));

        // For channel 4 with id 0, nothing may be sent or reported. With no event to wait for, the
        // test allows 200 ms and one frame before it looks, and pages still holds just the first
        // result.
        m_lua.DoString("ChatProxy.GetHistory(4, 0, 20, 0, 0, 0)");
        Thread.Sleep(200);
        m_module.Update(0);
        Assert.Null(m_qlx.Server.LastQuest("getbroadcastmsg"));
        Assert.Equal(1, Count("pages"));
    }

    [Fact]
    public void A_second_login_drops_what_the_first_left_undelivered()
    {
        Login();
        m_qlx.Push("pushroommsg", new PayloadMap
        {
            { "from", 5L }, { "rid", 66L }, { "mid", 9L }, { "mtype", (byte)30 }, { "attrs", "" }, { "mtime", 1L },
            { "msg", new PayloadMap { { "targetText", "stale" } } },
        });
        // Polls the module's queue instead of using FramesUntil, whose Update would deliver the
        // push and leave nothing for the second login to drop.
        Eventually.True(() => m_module.GetPushDatas(true).Count > 0, "the queued push");
        Login(loginsSoFar: 1);
        // Counts only entries with code 0, the code a chat line arrives with. Entries with another
        // code do not fail the test.
        Assert.Equal(0L, Plain(m_lua.DoString("local n = 0 for _, p in ipairs(pushes) do if p.code == 0 then n = n + 1 end end return n")[0]));
    }

    [Fact]
    public void Calls_without_a_result_return_at_once_even_when_the_server_never_answers()
    {
        Login();
        foreach (string method in new[] { "cleanunread", "dataset", "leaveroom" })
            m_qlx.Switch("dropAnswer", method);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        m_lua.DoString("ChatProxy.ClearUnread() ChatProxy.DataSet('colour', 'blue') ChatProxy.LeaveRoom(66)");
        clock.Stop();

        Assert.True(clock.ElapsedMilliseconds < 1000, "the three calls held the main thread for " + clock.ElapsedMilliseconds + " ms");
        // A quick return is not enough: each of the three quests must still arrive, which may
        // happen after the calls have returned.
        Eventually.True(() => m_qlx.Server.LastQuest("cleanunread") is not null && m_qlx.Server.LastQuest("dataset") is not null
            && m_qlx.Server.LastQuest("leaveroom") is not null, "the three quests at the server");
    }

    /// <summary>Numbers of any width as int64, for comparing values that crossed the wire or the script boundary.</summary>
    private static object? Plain(object? value) => value is null or bool or string ? value : Convert.ToInt64(value);
}

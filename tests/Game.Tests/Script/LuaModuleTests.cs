/*
 * Takes LuaModule through its life with script bundles held in memory. A test assigns
 * BundleSource, then calls Init and StartGame in that order; when the last requested bundle is in,
 * the global function main of the scripts runs, and Eval can question the live state. Bundles
 * arrive at once unless the source is Deferred, in which case Deliver hands them over by name.
 * UnInit ends the state and its event registrations, after which Init may start a new one.
 */
using Engine;
using Engine.Scripting;

namespace Veltrane.GameFramework.Tests.Script;

public sealed class LuaModuleTests : IDisposable
{
    private readonly GameFixture m_game = new();
    private readonly LuaModule m_module = new();

    public void Dispose()
    {
        // Some tests have stopped the module already, which is fine because a second UnInit does
        // nothing more. It runs before the game fixture goes, as stopping scripts may still write
        // to the log.
        m_module.UnInit();
        m_game.Dispose();
    }

    /// <summary>
    /// Gives the first value the chunk returns, or null if it returns none. Lua numbers arrive as
    /// boxed doubles, hence 1.0 rather than 1 in the assertions.
    /// </summary>
    private object? Eval(string code) => m_module.LuaState!.DoString(code) is [var first, ..] ? first : null;

    [Fact]
    public void Without_patches_the_scripts_start_once_both_bundles_arrived()
    {
        var source = ScriptTestContent.Source();
        m_module.BundleSource = source;
        m_module.Init();
        m_module.StartGame();
        Assert.Equal(["vexaout_64", "luapackage_64"], source.Requested);
        Assert.True(m_module.IsLuaMainStart);
        Assert.Equal(1.0, Eval("return mainCalls"));
    }

    [Theory]
    [InlineData("vexaout_64 luapackage_64")]
    [InlineData("luapackage_64 vexaout_64")]
    [InlineData("luapatch_64 luapackage_64 vexapatch_64 vexaout_64")]
    [InlineData("vexaout_64 vexapatch_64 luapackage_64 luapatch_64")]
    public void Slots_arriving_in_any_order_start_the_scripts_exactly_once_after_the_last(string arrivals)
    {
        string[] order = arrivals.Split(' ');
        var source = ScriptTestContent.Source();
        source.Deferred = true;
        // Four arrivals mean that both patches exist. The patch's main sets mainCalls to 100, so
        // the value tells which main ran: 100 from the patch, 1 from the base package.
        if (order.Length == 4)
        {
            source.Patches.UnionWith(["vexapatch_64", "luapatch_64"]);
            source.Bundles["luapatch_64"] = new MemoryScriptBundle("luapatch_64", new() { ["main.bytes"] = "started = (started or 0) + 1; function main() mainCalls = 100 end" });
        }
        m_module.BundleSource = source;
        m_module.Init();
        m_module.StartGame();
        foreach (string name in order)
        {
            // Checked before each delivery, so a start with even one bundle outstanding fails
            // here.
            Assert.False(m_module.IsLuaMainStart);
            source.Deliver(name);
        }
        Assert.True(m_module.IsLuaMainStart);
        // The main script counts its own loads in started; a value of 2 would mean that the patch
        // and the base version were both run.
        Assert.Equal(1.0, Eval("return started"));
        Assert.Equal(order.Length == 4 ? 100.0 : 1.0, Eval("return mainCalls"));
    }

    [Fact]
    public void Without_lua_jit_the_plain_bundle_names_are_requested()
    {
        var source = ScriptTestContent.Source();
        // Only one of the two patches is on offer, so three names are requested, with the patch
        // ahead of the base bundles and no vexapatch.
        source.Patches.Add("luapatch");
        m_module.BundleSource = source;
        // Has to be set before Init and StartGame, since it decides whether the names carry the
        // _64 ending.
        ConfigData.Instance.UseLuaJit = false;
        m_module.Init();
        m_module.StartGame();
        Assert.Equal(["luapatch", "vexaout", "luapackage"], source.Requested);
    }

    [Fact]
    public void Memory_is_reported_only_once_main_has_run()
    {
        var source = ScriptTestContent.Source();
        source.Deferred = true;
        m_module.BundleSource = source;
        m_module.Init();
        m_module.StartGame();
        // Nothing has been delivered yet, so main has not run and the report is 0.
        Assert.Equal(0, m_module.LuaGC());
        source.Deliver("vexaout_64");
        source.Deliver("luapackage_64");
        Assert.True(m_module.LuaGC() > 0);
        Assert.True(m_module.LuaGCCollect() >= 0);
    }

    [Fact]
    public void A_main_without_its_function_and_a_failing_main_are_logged_and_the_state_lives_on()
    {
        m_module.BundleSource = ScriptTestContent.Source("x = 1");
        m_module.Init();
        // The last argument evaluates a chunk after the failure to show that the state still
        // works. Calling Equals on 2.0 compares with the boxed result and gives false, not an
        // exception, if that is null.
        Engine.Tests.FailureIsolation.LoggedAndTheOthersGoOn("a script main without its function", m_module.StartGame,
            LogLevel.Error, "defines no global function main", () => 2.0.Equals(Eval("return 1 + 1")));

        // The first state is ended before the module is given another source.
        m_module.UnInit();
        m_module.BundleSource = ScriptTestContent.Source("function main() error('broken main') end");
        m_module.Init();
        Engine.Tests.FailureIsolation.LoggedAndTheOthersGoOn("a failing script main", m_module.StartGame,
            LogLevel.Error, "broken main", () => 2.0.Equals(Eval("return 1 + 1")));
    }

    [Fact]
    public void Stopping_raises_LUA_STOP_once_then_drops_the_registrations()
    {
        m_module.BundleSource = ScriptTestContent.Source("""
            function main()
              LuaHelper.RegisterFunc(LuaEventDefine.LUA_STOP, function() Debuger.LogError("stopping") end)
              LuaHelper.RegisterFunc(LuaEventDefine.ESCAPE, function() end)
            end
            """);
        m_module.Init();
        m_module.StartGame();
        // Fetched before the stop, because afterwards the manager no longer hands it out and
        // IsAlive could not be checked.
        LuaFunction escape = LuaEventMgr.Instance.GetFunc(LuaEventDefine.ESCAPE)!;
        m_module.UnInit();
        // The repeated call must not raise LUA_STOP again, which the single log entry below
        // confirms.
        m_module.UnInit();
        Assert.Single(m_game.Log, e => e.Message == "stopping");
        Assert.Null(LuaEventMgr.Instance.GetFunc(LuaEventDefine.ESCAPE));
        Assert.False(escape.IsAlive);
        Assert.Null(m_module.LuaState);
    }

    [Fact]
    public void After_a_restart_the_new_state_registers_afresh()
    {
        // Both handlers go to the same event; the first one stays, so the answers must begin with
        // "first".
        const string main = """
            function main()
              LuaHelper.RegisterFunc(LuaEventDefine.GET_LANGUAGE_TEXT, function(key) return "first " .. key end)
              LuaHelper.RegisterFunc(LuaEventDefine.GET_LANGUAGE_TEXT, function(key) return "second " .. key end)
            end
            """;
        m_module.BundleSource = ScriptTestContent.Source(main);
        m_module.Init();
        m_module.StartGame();
        Assert.Equal("first k", LuaEventMgr.Instance.InvokeFunc<string>(LuaEventDefine.GET_LANGUAGE_TEXT, "k"));
        m_module.UnInit();
        // The old registration has to be gone by now. Since the first one stays, a leftover from
        // the closed state would keep the new handler out after the restart.
        Assert.Null(LuaEventMgr.Instance.InvokeFunc<string>(LuaEventDefine.GET_LANGUAGE_TEXT, "k"));
        m_module.Init();
        m_module.StartGame();
        Assert.Equal("first k", LuaEventMgr.Instance.InvokeFunc<string>(LuaEventDefine.GET_LANGUAGE_TEXT, "k"));
    }

    [Fact]
    public void Native_and_builtin_modules_are_required_without_files()
    {
        m_module.BundleSource = ScriptTestContent.Source();
        m_module.Init();
        m_module.StartGame();
        // Being available is not the same as being loaded: the module counts as loaded only after
        // the require below.
        Assert.False(m_module.LuaState!.IsLoaded("socket.core"));
        var r = m_module.LuaState.DoString("""
            local cjson = require "cjson"
            local sqlite3 = require "sqlite3"
            local socket = require "socket.core"
            local sproto = require "sproto.core"
            return cjson.encode({a = 1}), type(sqlite3.open_memory), type(socket.gettime), type(sproto.newproto), package.loaded["sproto.core"] == sproto,
              type(require "crypt"), type(require "mathS"), require("bit32").bor(1, 2), type(lpeg.match), type(struct.pack), type(require "cjson.safe"),
              type(require("cmsgpack").pack), type(require("cmsgpack.safe").unpack), type(pb.load)
            """);
        Assert.Equal("{\"a\":1}", r[0]);
        Assert.Equal(["function", "function", "function", true], r[1..5]);
        // The nine values from index 5 on follow the script's last two lines; 3.0 is bor(1, 2).
        // The names lpeg, struct and pb are used there as globals, without a require.
        Assert.Equal(["table", "table", 3.0, "function", "function", "table", "function", "function", "function"], r[5..]);
        Assert.True(m_module.LuaState.IsLoaded("socket.core"));
    }

    [Fact]
    public void Dotted_module_names_are_paths_in_require()
    {
        var source = ScriptTestContent.Source("function main() end");
        // Replaces the package bundle with one that also holds ui_main.bytes, which require
        // 'ui.main' finds by way of ui/main.
        source.Bundles["luapackage_64"] = new MemoryScriptBundle("luapackage_64", new()
        {
            ["main.bytes"] = "function main() end",
            ["ui_main.bytes"] = "return {name = 'ui'}",
        });
        m_module.BundleSource = source;
        m_module.Init();
        m_module.StartGame();
        Assert.Equal("ui", Eval("return require('ui.main').name"));
        var e = Assert.Throws<LuaScriptException>(() => Eval("require 'ui.missing'"));
        // The exception names the script as a path with a slash, while the loader's log entry has
        // the flattened name with an underscore.
        Assert.Contains("ui/missing.lua", e.Message);
        Assert.Contains(m_game.Log, l => l.Message == "buffer == null ：ui_missing.lua");
    }

    [Fact]
    public void The_bound_engine_and_framework_classes_are_reachable_and_nothing_else()
    {
        m_module.BundleSource = ScriptTestContent.Source();
        m_module.Init();
        m_module.StartGame();
        var r = m_module.LuaState!.DoString("""
            local node = Node.New("probe")
            node.Transform.LocalPosition = Vector3.New(1, 2, 3)
            local child = Node.New("child")
            child.Transform:SetParent(node.Transform, false)
            local infos = LuaDebugTool.getUserDataInfo(Vector3.New(0, 0, 0))
            return node.Transform.LocalPosition.y, child.Transform.Parent == node.Transform, node.Tag,
              type(Time.DeltaTime), LuaEventDefine.ESCAPE, Debuger.Level.ERROR, ReleaseType ~= nil,
              LuaModule, GameMain, ModuleManager, infos == nil, type(Button.New), type(Camera), RenderMode ~= nil
            """);
        // The three nulls are LuaModule, GameMain and ModuleManager, which scripts must not see.
        // Enum members such as ESCAPE and Level.ERROR reach the script as plain numbers.
        Assert.Equal([2.0, true, "Untagged", "number", 3.0, 2.0, true, null, null, null, false, "function", "table", true], r);
    }

    [Fact]
    public void The_debug_tool_lists_members_and_elements()
    {
        var infos = LuaDebugTool.getUserDataInfo(new LuaValueInfo { name = "n" });
        // Members are listed in this fixed order, so infos[0] describes the name member and its
        // value "n".
        Assert.Equal(["name", "valueType", "valueStr", "isValue"], infos.Select(i => i.name));
        Assert.Equal(("System.String", "n", false), (infos[0].valueType, infos[0].valueStr, infos[0].isValue));
        // Elements are named by their index from zero, so the second entry is "[1]" with the value
        // 7. The pattern with var always matches and only serves to name the entry.
        Assert.Equal(("[1]", "System.Int32", "7"), LuaDebugTool.getUserDataInfo(new List<int> { 5, 7 })[1] is var e ? (e.name, e.valueType, e.valueStr) : default);
        // A null element makes the listing throw instead of being shown as an empty entry.
        Assert.Throws<InvalidOperationException>(() => LuaDebugTool.getUserDataInfo(new object?[] { null }));
        Assert.True(LuaDebugTool.checkIsValue(typeof(LuaValueInfo)));
        Assert.False(LuaDebugTool.checkIsValue(typeof(LuaEventDefine)));
    }
}

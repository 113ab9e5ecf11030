/*
 * Times calls across the border between Lua and .NET, once through the runtime's binding and once
 * through functions written against the raw state. Each benchmark builds a runtime with
 * CreateRuntime, gets a Lua loop for either side from Loop, and has Measure.Compare run the two in
 * turn. The loop counts inside Lua, so one .NET call covers n operations;
 * DotnetCallsScriptFunction loops in C# instead, because there the crossing into Lua is what is
 * timed. The hand-written functions keep their runtime in a static field that each CreateRuntime
 * call overwrites, so the benchmarks must run one after another.
 */
using Engine.Scripting;
using Veltrane.GameFramework;

namespace Veltrane.Bench.Lua;

/// <summary>
/// The binding against a hand-written lua_CFunction or raw pcall (the limit, target: within 1.3x), each
/// measured in the same run, and against NLua for information.
/// </summary>
public static class LuaBenchmarks
{
    /// <summary>
    /// Highest ratio of our time to the peer's that meets the goal: 130 ns against 100 ns is
    /// exactly 1.3. Measure.Report only prints it beside the ratio, so a slower result still ends
    /// normally.
    /// </summary>
    private const double LimitTarget = 1.3;
    private const double FacadeTarget = 1.5;

    /// <summary>
    /// Each operation returns i + 2 + 3, the 3 being the length of 'abc', so reading two numbers
    /// and decoding a string are part of the cost on both sides.
    /// </summary>
    public static void ScriptCallsStaticMethod(BenchOptions options)
    {
        using var rt = CreateRuntime();
        var ours = Loop(rt, "BenchTarget.Work", "f(i, 2, 'abc')");
        var raw = Loop(rt, "raw_work", "f(i, 2, 'abc')");
        Report("lua-call-static", options, Measure.Compare(options, n => ours.Call(n), n => raw.Call(n)), "hand-written lua_CFunction");
    }

    public static void DotnetCallsScriptFunction(BenchOptions options)
    {
        using var rt = CreateRuntime();
        var add = (LuaFunction)rt.DoString("return function(a, b) return a + b end")[0]!;
        LuaState L = rt.State;
        // The raw side needs a registry reference, not a LuaFunction, so an identical function
        // goes through a global: GetGlobal pushes it and Ref turns the top of the stack into the
        // index that CallFunction looks up.
        rt.DoString("bench_add = function(a, b) return a + b end");
        L.GetGlobal("bench_add");
        int rawRef = L.Ref();
        var result = Measure.Compare(options,
            n =>
            {
                double sum = 0;
                for (int i = 0; i < n; i++)
                    sum += add.Invoke<double, double, double>(i, 2);
                // Storing the sum in a public static field keeps the results in use, so the JIT
                // cannot drop the additions as dead code.
                BenchTarget.Sink = sum;
            },
            n =>
            {
                double sum = 0;
                for (int i = 0; i < n; i++)
                    sum += HandWrittenFunctions.CallFunction(L, rawRef, i, 2);
                BenchTarget.Sink = sum;
            });
        Report("lua-call-function", options, result, "hand-written pcall");
    }

    public static void PushVector(BenchOptions options)
    {
        using var rt = CreateRuntime();
        var ours = Loop(rt, "BenchTarget.MakeVector", "local v = f()");
        var raw = Loop(rt, "raw_vector", "local v = f()");
        Report("lua-push-vector", options, Measure.Compare(options, n => ours.Call(n), n => raw.Call(n)), "hand-written lua_CFunction");
    }

    /// <summary>The script facade's node search from Lua: a node and a name in, a node out.</summary>
    public static void FindChildFromName(BenchOptions options)
    {
        string root = Directory.CreateTempSubdirectory("bench-find-child-").FullName;
        using var host = Engine.Backend.HeadlessHost.Create(new Engine.Backend.HostOptions { PackageFolder = root, DataFolder = root });
        using var rt = CreateRuntime();
        var parent = new Engine.Scene.Node("parent");
        foreach (string name in (string[])["header", "body", "footer", "close", "title"])
            new Engine.Scene.Node(name).Transform.SetParent(parent.Transform, worldPositionStays: false);
        // The node reaches Lua as the argument of a small function that stores it in a global,
        // which both loops then read. Single throws unless the chunk returned exactly one
        // function.
        rt.DoString("return function(p) bench_parent = p end").OfType<LuaFunction>().Single().Call(parent);
        var ours = Loop(rt, "LuaHelper.FindChildFromName", "local c = f(bench_parent, 'close')");
        var raw = Loop(rt, "raw_find_child", "local c = f(bench_parent, 'close')");
        var result = Measure.Compare(options, n => ours.Call(n), n => raw.Call(n));
        // Calls Measure.Report directly because the local Report would start an NLua child, and
        // NLuaPeer has no entry for this name, so that run would end in an exception.
        Measure.Report("lua-find-child", result.Ours, "hand-written lua_CFunction", result.Peer, result.Ratio, FacadeTarget);
        Directory.Delete(root, recursive: true);
    }

    /// <summary>The script facade's MD5 of a text from Lua.</summary>
    public static void Md5(BenchOptions options)
    {
        using var rt = CreateRuntime();
        var ours = Loop(rt, "LuaHelper.MD5", "local h = f('player-1234567:session')");
        var raw = Loop(rt, "raw_md5", "local h = f('player-1234567:session')");
        var result = Measure.Compare(options, n => ours.Call(n), n => raw.Call(n));
        Measure.Report("lua-md5", result.Ours, "hand-written lua_CFunction", result.Peer, result.Ratio, FacadeTarget);
    }

    /// <summary>The facade's material setter from Lua: a handle, a property name and a number in.</summary>
    public static void SetMaterialFloat(BenchOptions options)
    {
        string root = Directory.CreateTempSubdirectory("bench-material-").FullName;
        using var host = Engine.Backend.HeadlessHost.Create(new Engine.Backend.HostOptions { PackageFolder = root, DataFolder = root });
        using var rt = CreateRuntime();
        // CreateRuntime does not register Material, so it is added here before an instance is
        // handed to Lua.
        rt.RegisterClass(typeof(Engine.Rendering.Material));
        var material = new Engine.Rendering.Material(Engine.Rendering.Shader.Find("Sprites/Default")!, "bench");
        rt.DoString("return function(m) bench_material = m end").OfType<LuaFunction>().Single().Call(material);
        var ours = Loop(rt, "LuaHelper.SetMaterialFloat", "f(bench_material, '_Strength', i)");
        var raw = Loop(rt, "raw_set_material_float", "f(bench_material, '_Strength', i)");
        var result = Measure.Compare(options, n => ours.Call(n), n => raw.Call(n));
        Measure.Report("lua-set-material-float", result.Ours, "hand-written lua_CFunction", result.Peer, result.Ratio, FacadeTarget);
        Directory.Delete(root, recursive: true);
    }

    /// <summary>The facade's formation query from Lua: a side and an index in, a vector table out.</summary>
    public static void GetSeatPosition(BenchOptions options)
    {
        string root = Directory.CreateTempSubdirectory("bench-formation-").FullName;
        using var host = Engine.Backend.HeadlessHost.Create(new Engine.Backend.HostOptions { PackageFolder = root, DataFolder = root });
        using var rt = CreateRuntime();
        // Both sides query the same FormationManager.Instance, so one preload serves the two loops
        // and they look up the same seat.
        GameFramework.FormationManager.Preload(new GameFramework.FormationData { atkPosition = [new(-4f, -1.5f), new(-5f, 0f), new(-4f, 1.5f)] });
        var ours = Loop(rt, "LuaHelper.GetSeatPosition", "local v = f(true, 1)");
        var raw = Loop(rt, "raw_get_seat_position", "local v = f(true, 1)");
        var result = Measure.Compare(options, n => ours.Call(n), n => raw.Call(n));
        Measure.Report("lua-get-seat-position", result.Ours, "hand-written lua_CFunction", result.Peer, result.Ratio, FacadeTarget);
        // The manager is static and outlives this runtime, so it is reset to keep the bench
        // positions from later users in the process.
        GameFramework.FormationManager.ResetInstance();
        Directory.Delete(root, recursive: true);
    }

    // NLua runs in its own process, so its figure is set against ours from the interleaved rounds. Its line is
    // information only: NLua runs Lua 5.4's own interpreter, so it compares another Lua engine as well as
    // another binding, and has no target.
    private static void Report(string name, BenchOptions options, (double Ours, double Peer, double Ratio) limit, string limitName)
    {
        // The caller evaluates Measure.Compare before entering here, so the child process starts
        // after our samples are taken and cannot slow them. The name must be a key of NLuaPeer's
        // table.
        double nluaNs = NLuaPeer.Measure(name, options);
        Measure.Report(name, limit.Ours, limitName, limit.Peer, limit.Ratio, LimitTarget);
        // No paired rounds exist for NLua, so this ratio is a plain quotient of two figures: 50 ns
        // against 200 ns prints 0.25, and below 1 means ours is faster.
        Measure.Report(name + "-nlua", limit.Ours, "NLua (information only: another binding on another Lua engine, Lua 5.4)", nluaNs, limit.Ours / nluaNs, target: null);
    }

    /// <summary>cmsgpack.unpack of a 7-key map against the transport's reader and a hand-written push of its map.</summary>
    public static void MsgPackUnpack(BenchOptions options)
    {
        using var rt = CreateRuntime();
        // Open comes before the chunk that requires cmsgpack. The map is packed once into a
        // global, so the loops time only decoding and building the table.
        MsgPackLibrary.Open(rt);
        rt.DoString("""
            packed = require("cmsgpack").pack({id = 1234567, name = "Ayla", level = 42, power = 98765.5,
              online = true, guild = "North Watch", title = "Warden"})
            """);
        var ours = Loop(rt, "require('cmsgpack').unpack", "local m = f(packed)");
        var raw = Loop(rt, "raw_unpack", "local m = f(packed)");
        var result = Measure.Compare(options, n => ours.Call(n), n => raw.Call(n));
        Measure.Report("cmsgpack-unpack", result.Ours, "transport reader + hand-written push", result.Peer, result.Ratio, LimitTarget);
    }

    /// <summary>
    /// For raw_vector this compiles "return function(n) local f = raw_vector for i = 1, n do local
    /// v = f() end end". The function expression is evaluated once per call of the loop, so its
    /// lookup is spread over n operations. Both sides need the same body, or the ratio would
    /// compare different work.
    /// </summary>
    private static LuaFunction Loop(LuaRuntime rt, string function, string body) =>
        (LuaFunction)rt.DoString($"return function(n) local f = {function} for i = 1, n do {body} end end")[0]!;

    /// <summary>
    /// Registers the classes whose members the loops name, then the raw_* globals. Register takes a
    /// reference to what the global Vector3 holds at that moment, and PushVector sets it as the
    /// metatable, so Vector3 must be defined by then. The caller disposes the runtime.
    /// </summary>
    private static LuaRuntime CreateRuntime()
    {
        var rt = new LuaRuntime();
        rt.RegisterClass(typeof(BenchTarget));
        rt.RegisterClass(typeof(Engine.Scene.EngineObject));
        rt.RegisterClass(typeof(Engine.Scene.Node));
        rt.RegisterClass(typeof(GameFramework.LuaHelper));
        HandWrittenFunctions.Register(rt.State);
        HandWrittenFunctions.RegisterFacadeFunctions(rt);
        return rt;
    }
}

/*
 * Times node extension calls from Lua on a real node in a headless host. Each public benchmark
 * passes Run a callback that stores an object in a Lua global and returns two loops, ours and the
 * hand-written one; Run builds the scene, calls it, compares the loops and reports.
 */
using Engine.Backend;
using Engine.Scene;
using Engine.Scripting;
using Engine.Widgets;
using Veltrane.GameFramework;

namespace Veltrane.Bench.Lua;

/// <summary>
/// Node extensions called from Lua through the game's own registrations, against hand-written lua_CFunctions that
/// read the object handle and the number, set or read the value and push the results (target: within 1.5x).
/// </summary>
public static class NodeExtensionBenchmarks
{
    private const double Target = 1.5;

    public static void SetLocalPositionX(BenchOptions options) => Run(options, "lua-set-local-position-x", (rt, rect) =>
    {
        // The raw function casts its first argument to Transform, so the global holds the
        // transform and not the RectTransform.
        rt.SetGlobal("t", rect.Transform);
        return (Loop(rt, "t.SetLocalPositionX", "f(t, i)"), Loop(rt, "raw_set_local_position_x", "f(t, i)"));
    });

    public static void GetRectSize(BenchOptions options) => Run(options, "lua-get-rect-size", (rt, rect) =>
    {
        // Inside Lua, rt is the RectTransform; the C# rt is the runtime.
        rt.SetGlobal("rt", rect);
        return (Loop(rt, "rt.GetRectSize", "local w, h = f(rt)"), Loop(rt, "raw_get_rect_size", "local w, h = f(rt)"));
    });

    private static void Run(BenchOptions options, string name, Func<LuaRuntime, RectTransform, (LuaFunction Ours, LuaFunction Raw)> loops)
    {
        string folder = Directory.CreateTempSubdirectory("bench-node-").FullName;
        // The using variables belong to the try block, so the runtime and then the host are
        // disposed before the finally block deletes their folder.
        try
        {
            using var host = HeadlessHost.Create(new HostOptions { PackageFolder = folder, DataFolder = Path.Combine(folder, "data") });
            using var rt = new LuaRuntime();
            ScriptBindings.Bind(rt);
            // Stores this runtime for the raw functions, which resolve object handles through it,
            // so it must precede the first run of a loop.
            HandWrittenFunctions.RegisterNodeFunctions(rt);
            var canvas = new Node("Canvas").AddBehaviour<Canvas>();
            var node = new Node("Item");
            node.Transform.SetParent(canvas.Transform, false);
            var rect = RectTransform.Of(node);
            var (ours, raw) = loops(rt, rect);
            var (oursNs, rawNs, ratio) = Measure.Compare(options, n => ours.Call(n), n => raw.Call(n));
            Measure.Report(name, oursNs, "hand-written lua_CFunction", rawNs, ratio, Target);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static LuaFunction Loop(LuaRuntime rt, string function, string body) =>
        (LuaFunction)rt.DoString($"return function(n) local f = {function} for i = 1, n do {body} end end")[0]!;
}

using Engine.Scripting;

namespace Veltrane.Bench.Lua;

/// <summary>
/// The binding against a hand-written lua_CFunction or raw pcall (the limit, target: within 2x) and
/// against NLua (target: at least 10x faster), each measured in the same run.
/// </summary>
public static class LuaBenchmarks
{
    private const double LimitTarget = 2.0;
    private const double NLuaTarget = 0.1;

    public static void ScriptCallsStaticMethod(BenchOptions options)
    {
        using var rt = CreateRuntime();
        var ours = Loop(rt, "BenchTarget.Work", "f(i, 2, 'abc')");
        var raw = Loop(rt, "raw_work", "f(i, 2, 'abc')");
        double oursNs = Measure.NanosecondsPerOperation(options, n => ours.Call(n));
        double rawNs = Measure.NanosecondsPerOperation(options, n => raw.Call(n));
        Report("lua-call-static", options, oursNs, "hand-written lua_CFunction", rawNs);
    }

    public static void DotnetCallsScriptFunction(BenchOptions options)
    {
        using var rt = CreateRuntime();
        var add = (LuaFunction)rt.DoString("return function(a, b) return a + b end")[0]!;
        double oursNs = Measure.NanosecondsPerOperation(options, n =>
        {
            double sum = 0;
            for (int i = 0; i < n; i++)
                sum += add.Invoke<double, double, double>(i, 2);
            BenchTarget.Sink = sum;
        });

        LuaState L = rt.State;
        rt.DoString("bench_add = function(a, b) return a + b end");
        L.GetGlobal("bench_add");
        int rawRef = L.Ref();
        double rawNs = Measure.NanosecondsPerOperation(options, n =>
        {
            double sum = 0;
            for (int i = 0; i < n; i++)
                sum += HandWrittenFunctions.CallFunction(L, rawRef, i, 2);
            BenchTarget.Sink = sum;
        });
        Report("lua-call-function", options, oursNs, "hand-written pcall", rawNs);
    }

    public static void PushVector(BenchOptions options)
    {
        using var rt = CreateRuntime();
        var ours = Loop(rt, "BenchTarget.MakeVector", "local v = f()");
        var raw = Loop(rt, "raw_vector", "local v = f()");
        double oursNs = Measure.NanosecondsPerOperation(options, n => ours.Call(n));
        double rawNs = Measure.NanosecondsPerOperation(options, n => raw.Call(n));
        Report("lua-push-vector", options, oursNs, "hand-written lua_CFunction", rawNs);
    }

    private static void Report(string name, BenchOptions options, double oursNs, string limit, double limitNs)
    {
        double nluaNs = NLuaPeer.Measure(name, options);
        Measure.Report(name, oursNs, limit, limitNs, LimitTarget);
        Measure.Report(name, oursNs, "NLua", nluaNs, NLuaTarget);
    }

    private static LuaFunction Loop(LuaRuntime rt, string function, string body) =>
        (LuaFunction)rt.DoString($"return function(n) local f = {function} for i = 1, n do {body} end end")[0]!;

    private static LuaRuntime CreateRuntime()
    {
        var rt = new LuaRuntime();
        rt.RegisterClass(typeof(BenchTarget));
        HandWrittenFunctions.Register(rt.State);
        return rt;
    }
}

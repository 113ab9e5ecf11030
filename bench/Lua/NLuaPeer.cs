/*
 * Measures NLua in a child process and hands the figure back as one line of text. Measure starts
 * the bench program again with Flag, the benchmark's name and, if set, the quick option; in the
 * child, RunChild looks the name up in s_measures, runs it and prints nanoseconds per operation,
 * which the parent parses. The two ends must agree on the argument order and on a standard output
 * that holds only the number.
 */
using System.Diagnostics;
using System.Globalization;

namespace Veltrane.Bench.Lua;

/// <summary>
/// NLua's side of each comparison, run in a child process: NLua's Lua 5.4 library exports the same
/// lua_* names as LuaJIT, and with LuaJIT loaded globally (as the binding must) the 5.4 library's
/// internal calls would bind to LuaJIT's functions.
/// </summary>
public static class NLuaPeer
{
    public const string Flag = "--nlua-peer";

    /// <summary>
    /// The keys are the names LuaBenchmarks.Report passes on; matching is exact, and an unlisted
    /// name makes RunChild return 2.
    /// </summary>
    private static readonly Dictionary<string, Func<BenchOptions, double>> s_measures = new(StringComparer.Ordinal)
    {
        ["lua-call-static"] = ScriptCallsStaticMethod,
        ["lua-call-function"] = DotnetCallsScriptFunction,
        ["lua-push-vector"] = PushVector,
    };

    /// <summary>Runs the child and returns its nanoseconds per operation.</summary>
    public static double Measure(string benchmark, BenchOptions options)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path names the host, so the assembly has to come
        // first: dotnet, assembly, flag, name. A program with its own executable needs only the
        // flag and the name.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(typeof(NLuaPeer).Assembly.Location);
        start.ArgumentList.Add(Flag);
        start.ArgumentList.Add(benchmark);
        if (options.Quick)
            start.ArgumentList.Add("--quick");
        using Process child = Process.Start(start)!;
        // Reads to the end before waiting, since a child blocked on a full pipe would never exit.
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0)
            throw new InvalidOperationException($"the NLua peer of {benchmark} failed with exit code {child.ExitCode}");
        return double.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>The child's side: measures one benchmark and prints the figure.</summary>
    public static int RunChild(string benchmark, BenchOptions options)
    {
        if (!s_measures.TryGetValue(benchmark, out var measure))
            return 2;
        // "R" with the invariant culture gives text that the parent parses back to the same
        // double, whatever the machine's locale.
        Console.WriteLine(measure(options).ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }

    private static double ScriptCallsStaticMethod(BenchOptions options)
    {
        using var nlua = new NLua.Lua();
        nlua.RegisterFunction("work", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Work)));
        var loop = (NLua.LuaFunction)nlua.DoString("return function(n) local f = work for i = 1, n do f(i, 2, 'abc') end end")[0];
        // Qualified with Bench because plain Measure would mean this class's own method.
        return Bench.Measure.NanosecondsPerOperation(options, n => loop.Call(n));
    }

    private static double DotnetCallsScriptFunction(BenchOptions options)
    {
        using var nlua = new NLua.Lua();
        var add = (NLua.LuaFunction)nlua.DoString("return function(a, b) return a + b end")[0];
        return Bench.Measure.NanosecondsPerOperation(options, n =>
        {
            double sum = 0;
            // Passes doubles because Lua 5.4 keeps integers and floats apart; the other engine's
            // side also adds doubles. Call returns an object array, so the boxed result is
            // converted.
            for (int i = 0; i < n; i++)
                sum += Convert.ToDouble(add.Call((double)i, 2.0)[0], CultureInfo.InvariantCulture);
            BenchTarget.Sink = sum;
        });
    }

    private static double PushVector(BenchOptions options)
    {
        using var nlua = new NLua.Lua();
        nlua.RegisterFunction("vector", typeof(BenchTarget).GetMethod(nameof(BenchTarget.MakeVector)));
        var loop = (NLua.LuaFunction)nlua.DoString("return function(n) local f = vector for i = 1, n do local v = f() end end")[0];
        return Bench.Measure.NanosecondsPerOperation(options, n => loop.Call(n));
    }
}

/*
 * Runs the benchmarks named on the command line, one after another in this process, and returns 0,
 * or 2 when a name was unknown. Child flags are looked at first, because they turn the process
 * into a helper for one benchmark with its own exit status.
 */
using System.Globalization;
using Veltrane.Bench;
using Veltrane.Bench.Assets;
using Veltrane.Bench.Launch;
using Veltrane.Bench.Lua;

// dotnet run -c Release --project bench -- <name>|all [--quick]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The default above is for threads started later; this sets the running one, so that figures print
// with a decimal point on any machine.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

// Names match by exact case, so "Patch" is unknown.
var benchmarks = new Dictionary<string, Action<BenchOptions>>(StringComparer.Ordinal)
{
    ["bundle-read"] = AssetBenchmarks.BundleRead,
    ["download"] = DownloadBenchmark.Run,
    ["patch"] = PatchBenchmark.Run,
    ["load-scheduler-update"] = AssetBenchmarks.LoadSchedulerUpdate,
    ["msgpack"] = MsgPackBench.Run,
    ["qlx-push"] = Veltrane.Bench.Messaging.QlxPushBench.Run,
    ["chat-push"] = Veltrane.Bench.Messaging.ChatPushBench.Run,
    ["amrwb"] = Veltrane.Bench.Messaging.AmrWbBench.Run,
    ["render"] = RenderBenchmark.Run,
    ["sprites"] = Veltrane.Bench.Render.SpritesBenchmark.Run,
    ["fog-reveal"] = Veltrane.Bench.Render.FogRevealBenchmark.Run,
    ["post"] = Veltrane.Bench.Render.PostBenchmark.Run,
    ["transport"] = TransportBench.Run,
    ["widgets"] = WidgetBenchmark.Run,
    ["text-pipeline"] = Veltrane.Bench.Interface.TextPipelineBenchmark.Run,
    ["lua-call-static"] = LuaBenchmarks.ScriptCallsStaticMethod,
    ["lua-call-function"] = LuaBenchmarks.DotnetCallsScriptFunction,
    ["lua-push-vector"] = LuaBenchmarks.PushVector,
    ["lua-find-child"] = LuaBenchmarks.FindChildFromName,
    ["lua-md5"] = LuaBenchmarks.Md5,
    ["lua-set-material-float"] = LuaBenchmarks.SetMaterialFloat,
    ["matrix-tweens"] = Veltrane.Bench.UI.MatrixTweenBenchmark.Run,
    ["carousel"] = Veltrane.Bench.UI.CarouselBenchmark.Run,
    ["lua-get-seat-position"] = LuaBenchmarks.GetSeatPosition,
    ["lua-set-local-position-x"] = NodeExtensionBenchmarks.SetLocalPositionX,
    ["lua-get-rect-size"] = NodeExtensionBenchmarks.GetRectSize,
    ["cmsgpack-unpack"] = LuaBenchmarks.MsgPackUnpack,
    ["terrain-load"] = Veltrane.Bench.World.TerrainBenchmarks.Load,
    ["terrain-window"] = Veltrane.Bench.World.TerrainBenchmarks.Window,
    ["map-pan"] = Veltrane.Bench.World.MapBenchmarks.Pan,
    ["territory"] = Veltrane.Bench.World.MapBenchmarks.Territory,
};

bool quick = args.Contains("--quick");
var options = new BenchOptions(quick);
// Must come before the names are read, or the child's arguments would be taken for benchmark
// names.
if (args.Length >= 4 && args[0] == PatchBenchmark.ChildFlag)
    return PatchBenchmark.RunChild(args[1], args[2], args[3]);
if (args.Length >= 4 && args[0] == DownloadBenchmark.ChildFlag)
    return DownloadBenchmark.RunChildRound(args[1], args[2], args[3]);
if (args.Length >= 2 && args[0] == NLuaPeer.Flag)
    return NLuaPeer.RunChild(args[1], options);

// Drops whatever starts with "--", so "--quick" alone leaves no names and runs everything.
string[] names = [.. args.Where(a => !a.StartsWith("--", StringComparison.Ordinal))];
// "all" anywhere replaces the whole list, so a benchmark named beside it does not run twice.
if (names.Length == 0 || names.Contains("all"))
    names = [.. benchmarks.Keys];
int status = 0;
foreach (string name in names)
{
    if (!benchmarks.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: all, {string.Join(", ", benchmarks.Keys)}");
        // Remembers the failure but carries on, so one mistyped name does not cost the remaining
        // benchmarks.
        status = 2;
        continue;
    }
    run(options);
}
return status;

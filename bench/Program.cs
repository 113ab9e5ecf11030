using System.Globalization;
using Veltrane.Bench;
using Veltrane.Bench.Assets;

// dotnet run -c Release --project bench -- <name>|all [--quick]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var benchmarks = new Dictionary<string, Func<BenchOptions, int>>(StringComparer.Ordinal)
{
    ["bundle-read"] = Succeeds(AssetBenchmarks.BundleRead),
    ["load-scheduler-update"] = Succeeds(AssetBenchmarks.LoadSchedulerUpdate),
    ["render"] = options => Bench.RenderBenchmark.Run(options.Quick),
};

bool quick = args.Contains("--quick");
var options = new BenchOptions(quick);

string[] names = [.. args.Where(a => !a.StartsWith("--", StringComparison.Ordinal))];
if (names.Length == 0 || names.Contains("all"))
    names = [.. benchmarks.Keys];
int status = 0;
foreach (string name in names)
{
    if (!benchmarks.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: all, {string.Join(", ", benchmarks.Keys)}");
        status = 2;
        continue;
    }
    status |= run(options);
}
return status;

static Func<BenchOptions, int> Succeeds(Action<BenchOptions> run) => options =>
{
    run(options);
    return 0;
};

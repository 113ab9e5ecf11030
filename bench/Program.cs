using Bench;

// Each benchmark prints lines of the form
//   bench <name>: ours <figure> <unit>, <peer> <figure> <unit>, ratio <r> (target <= <t>)
// where the ratio is our cost over the peer's, measured in the same run.
var benchmarks = new SortedDictionary<string, Action<BenchOptions>>(StringComparer.Ordinal)
{
    ["msgpack"] = MsgPackBench.Run,
    ["transport"] = TransportBench.Run,
};

bool quick = args.Contains("--quick");
string[] names = [.. args.Where(a => a != "--quick")];
if (names.Length == 0 || names.Contains("all"))
    names = [.. benchmarks.Keys];

foreach (string name in names)
{
    if (!benchmarks.TryGetValue(name, out Action<BenchOptions>? run))
    {
        Console.Error.WriteLine("Unknown benchmark \"" + name + "\". Known: all, " + string.Join(", ", benchmarks.Keys) + " (add --quick for a short run).");
        return 2;
    }
    run(new BenchOptions(quick));
}
return 0;

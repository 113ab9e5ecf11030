namespace Bench;

/// <summary>
/// Runs benchmarks by name ("all" for every one); "--quick" shortens each to well under a minute. Each prints
/// "bench &lt;name&gt;: ours ..., &lt;peer&gt; ..., ratio r (target &lt;= t)".
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Func<bool, int>> s_benchmarks = new(StringComparer.Ordinal)
    {
        ["render"] = RenderBenchmark.Run,
    };

    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick", StringComparer.Ordinal);
        string[] names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).DefaultIfEmpty("all").ToArray();
        var selected = names.Contains("all", StringComparer.Ordinal) ? s_benchmarks.Keys.ToArray() : names;
        int status = 0;
        foreach (string name in selected)
        {
            if (!s_benchmarks.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark \"{name}\"; known: all, {string.Join(", ", s_benchmarks.Keys)}");
                return 2;
            }
            status |= run(quick);
        }
        return status;
    }
}

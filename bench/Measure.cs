using System.Diagnostics;

namespace Veltrane.Bench;

/// <summary>
/// Time per operation of jobs that run n operations. Warmed up for a fixed time (so tiered compilation and
/// Lua traces have settled), sized to the sample time, and compared by interleaved samples: a machine
/// shared with other work slows both sides of a round alike, and the median of the rounds is reported.
/// </summary>
public static class Measure
{
    public static double NanosecondsPerOperation(BenchOptions options, Action<int> runOperations) =>
        Compare(options, runOperations, runOperations).Ours;

    public static (double Ours, double Peer, double Ratio) Compare(BenchOptions options, Action<int> ours, Action<int> peer)
    {
        int n = Size(options, ours);
        int m = Size(options, peer);
        var oursSamples = new double[options.Samples];
        var peerSamples = new double[options.Samples];
        var ratios = new double[options.Samples];
        for (int i = 0; i < options.Samples; i++)
        {
            oursSamples[i] = Sample(ours, n);
            peerSamples[i] = Sample(peer, m);
            ratios[i] = oursSamples[i] / peerSamples[i];
        }
        return (Median(oursSamples), Median(peerSamples), Median(ratios));
    }

    /// <summary>Prints the comparison in the line form that scripts read; the ratio of the two figures.</summary>
    public static void Report(string name, double ours, string peer, double theirs, double target) =>
        Report(name, ours, peer, theirs, ours / theirs, target);

    /// <summary>
    /// Prints the comparison in the line form that scripts read, with a ratio measured otherwise (interleaved rounds);
    /// a comparison without a <paramref name="target"/> says "no target".
    /// </summary>
    public static void Report(string name, double ours, string peer, double theirs, double ratio, double? target)
    {
        string goal = target is { } t ? $"target <= {t:0.###}" : "no target";
        Console.WriteLine($"bench {name}: ours {ours / 1000:0.0000} us/op, {peer} {theirs / 1000:0.0000} us/op, ratio {ratio:0.000} ({goal})");
    }

    private static int Size(BenchOptions options, Action<int> run)
    {
        var warm = Stopwatch.StartNew();
        int n = 1000;
        while (true)
        {
            var watch = Stopwatch.StartNew();
            run(n);
            bool bigEnough = watch.Elapsed >= options.TargetPerSample || n >= 1 << 28;
            if (bigEnough && warm.Elapsed >= options.WarmUp)
                return n;
            if (!bigEnough)
                n *= 2;
        }
    }

    private static double Sample(Action<int> run, int n)
    {
        var watch = Stopwatch.StartNew();
        run(n);
        return watch.Elapsed.TotalNanoseconds / n;
    }

    private static double Median(double[] values)
    {
        double[] sorted = [.. values];
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}

using System.Diagnostics;

namespace Veltrane.Bench;

/// <summary>Time per operation of a job that runs n operations: warmed up, sized to the sample time, median of the samples.</summary>
public static class Measure
{
    public static double NanosecondsPerOperation(BenchOptions options, Action<int> runOperations)
    {
        runOperations(1000); // warm-up: JIT, tiering, Lua traces
        int n = 1000;
        while (true)
        {
            var watch = Stopwatch.StartNew();
            runOperations(n);
            if (watch.Elapsed >= options.TargetPerSample / 4 || n >= 1 << 28)
                break;
            n *= 2;
        }
        n = Math.Max(n * 4, 1);
        var samples = new double[options.Samples];
        for (int i = 0; i < samples.Length; i++)
        {
            var watch = Stopwatch.StartNew();
            runOperations(n);
            samples[i] = watch.Elapsed.TotalNanoseconds / n;
        }
        Array.Sort(samples);
        return samples[samples.Length / 2];
    }

    /// <summary>Prints the comparison in the line form that scripts read.</summary>
    public static void Report(string name, double ours, string peer, double theirs, double target)
    {
        double ratio = ours / theirs;
        Console.WriteLine($"bench {name}: ours {ours / 1000:0.0000} us/op, {peer} {theirs / 1000:0.0000} us/op, ratio {ratio:0.000} (target <= {target:0.###})");
    }
}

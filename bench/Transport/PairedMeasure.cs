using System.Diagnostics;
using System.Globalization;

namespace Veltrane.Bench;

/// <summary>
/// Warm-up, then timed rounds that alternate between our side and the peer's, so that both see the same
/// machine conditions (on a shared machine the load changes from second to second); each side's figure
/// is the median of its rounds. Allocations are counted on the measuring thread for single-threaded
/// operations.
/// </summary>
public static class PairedMeasure
{
    public readonly record struct Result(double NanosecondsPerOp, double BytesPerOp);

    /// <summary>Times two single-threaded operations against each other.</summary>
    public static (Result ours, Result theirs) Compare(Action ours, Action theirs, BenchOptions options)
    {
        int oursBatch = Calibrate(ours, options.TargetPerSample);
        int theirsBatch = Calibrate(theirs, options.TargetPerSample);
        var oursRounds = new Rounds();
        var theirsRounds = new Rounds();
        for (int round = 0; round < options.Samples * 2; round++)
        {
            oursRounds.Add(ours, oursBatch);
            theirsRounds.Add(theirs, theirsBatch);
        }
        return (oursRounds.Result, theirsRounds.Result);
    }

    /// <summary>
    /// Times two jobs against each other in <paramref name="rounds"/> alternating rounds, after both have
    /// run in turns for <paramref name="warmUp"/> (long enough for the runtime to recompile their hot
    /// paths at its top tier; one run each is not). Each job returns how many units of work it did.
    /// Figures are per unit; the ratio is the median of the rounds' own ratios, so that a change of
    /// machine load between rounds does not set one side's figure against the other's from another moment.
    /// </summary>
    public static (double ours, double theirs, double ratio) CompareJobs(Func<int> ours, Func<int> theirs, int rounds, TimeSpan warmUp)
    {
        long warmStart = Stopwatch.GetTimestamp();
        do
        {
            ours();
            theirs();
        }
        while (Stopwatch.GetElapsedTime(warmStart) < warmUp);
        var oursSamples = new List<double>();
        var theirsSamples = new List<double>();
        var ratios = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            oursSamples.Add(TimePerUnit(ours));
            theirsSamples.Add(TimePerUnit(theirs));
            ratios.Add(oursSamples[^1] / theirsSamples[^1]);
        }
        return (Median(oursSamples), Median(theirsSamples), Median(ratios));
    }

    public static string Line(string name, string unit, double ours, string peer, double theirs, double? target) =>
        Line(name, unit, ours, peer, theirs, ours / theirs, target);

    public static string Line(string name, string unit, double ours, string peer, double theirs, double measuredRatio, double? target)
    {
        string ratio = measuredRatio.ToString("0.00", CultureInfo.InvariantCulture);
        string goal = target is null ? "no target" : "target <= " + target.Value.ToString("0.0##", CultureInfo.InvariantCulture);
        return "bench " + name + ": ours " + Format(ours) + " " + unit + ", " + peer + " " + Format(theirs) + " " + unit + ", ratio " + ratio + " (" + goal + ")";
    }

    public static string Format(double value) => value.ToString(value < 10 ? "0.000" : "0.0", CultureInfo.InvariantCulture);

    private static double TimePerUnit(Func<int> job)
    {
        long start = Stopwatch.GetTimestamp();
        int units = job();
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / units;
    }

    /// <summary>Runs the operation until it is warm and returns the batch size that fills one round.</summary>
    private static int Calibrate(Action operation, TimeSpan roundTime)
    {
        long warmStart = Stopwatch.GetTimestamp();
        long calls = 0;
        // Long enough for the runtime to finish recompiling the hot paths at its top tier.
        while (Stopwatch.GetElapsedTime(warmStart) < roundTime * 2 + TimeSpan.FromMilliseconds(500))
        {
            for (int i = 0; i < 100; i++)
                operation();
            calls += 100;
        }
        double perCall = Stopwatch.GetElapsedTime(warmStart).TotalNanoseconds / calls;
        return Math.Max(1, (int)(roundTime.TotalNanoseconds / perCall));
    }

    private static double Median(List<double> samples)
    {
        samples.Sort();
        return samples[samples.Count / 2];
    }

    private sealed class Rounds
    {
        private readonly List<double> samples = [];
        private long allocated;
        private long calls;

        public Result Result => new(Median(samples), (double)allocated / calls);

        public void Add(Action operation, int batch)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++)
                operation();
            double elapsed = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            calls += batch;
            samples.Add(elapsed / batch);
        }
    }
}

namespace Veltrane.Bench;

/// <summary>
/// Processor time and voluntary context switches of all of this process's threads, from the kernel's
/// per-thread counters (nanosecond run times, not the 10 ms ticks of the process totals). Unlike wall
/// time they hardly change with the machine's load, so they show what a round trip costs on a busy machine.
/// </summary>
public readonly record struct ProcessCounters(long RunNanoseconds, long VoluntarySwitches)
{
    public static ProcessCounters Read()
    {
        long run = 0, switches = 0;
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                run += long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0]);
                foreach (string line in File.ReadLines(Path.Combine(task, "status")))
                {
                    if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal))
                        switches += long.Parse(line.AsSpan(line.IndexOf(':') + 1));
                }
            }
            catch (IOException)
            {
                // The thread ended meanwhile; its time is lost from both readings alike.
            }
        }
        return new ProcessCounters(run, switches);
    }

    /// <summary>Runs the job and returns its processor time in microseconds and its switches, each per unit of work.</summary>
    public static (double microseconds, double switches) PerUnit(Func<int> job)
    {
        ProcessCounters before = Read();
        int units = job();
        ProcessCounters after = Read();
        return ((after.RunNanoseconds - before.RunNanoseconds) / 1000.0 / units, (double)(after.VoluntarySwitches - before.VoluntarySwitches) / units);
    }
}

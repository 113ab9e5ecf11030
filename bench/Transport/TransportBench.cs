using com.zovn;
using com.zovn.msgpack;

namespace Veltrane.Bench;

/// <summary>
/// Quests per second over loopback, 1 and 64 in flight, against a server that echoes payloads in answers
/// with no work of its own (<see cref="FrameEcho"/>), beside a raw socket echo that moves frames of the
/// same sizes with no framing, matching or callbacks: the limit. With one quest in flight the figure is
/// the round-trip latency, where every thread hand-off shows. Processor time and context switches per
/// round trip, which the machine's load hardly changes, are printed beside the times.
/// </summary>
public static class TransportBench
{
    private const string Method = "bench.echo";

    // Short rounds, many of them: the ratio is taken per round, and a shared machine's load changes
    // from second to second.
    private const int RoundsPerSample = 3;

    public static void Run(BenchOptions options)
    {
        ClientEngine.Init();
        try
        {
            MeasureRoundTrips(options);
        }
        finally
        {
            // As the game does on quit: every queued callback has run when this returns.
            ClientEngine.Close();
        }
    }

    private static void MeasureRoundTrips(BenchOptions options)
    {
        using var server = new FrameEcho();
        TCPClient client = TCPClient.Create(server.Endpoint, false);
        if (!client.SyncConnect())
            throw new InvalidOperationException("The bench client could not connect to " + server.Endpoint + ".");

        PayloadMap payload = MsgPackBench.TypicalPayload();
        int questSize = new Quest(Method, false, 1u, payload).Raw().Length;
        int answerSize = new Answer(1u, false, payload).Raw().Length;
        using var echo = new RawEcho(questSize, answerSize);
        Console.WriteLine("# transport: quest frames of " + questSize + " bytes, answer frames of " + answerSize + " bytes, loopback");

        foreach ((int inFlight, double target) in new[] { (1, 1.2), (64, 1.0) })
        {
            int total = (options.Quick ? 1000 : 2000) * (inFlight == 1 ? 1 : 8);
            (double ours, double raw, double ratio) = PairedMeasure.CompareJobs(
                () => RunQuests(client, payload, inFlight, total), () => echo.Run(inFlight, total), options.Samples * RoundsPerSample, WarmUp(options));
            Console.WriteLine(PairedMeasure.Line("transport-" + inFlight, "us/quest", ours / 1000, "raw echo", raw / 1000, ratio, target));

            // The same with every core kept busy by this process: the round trip of thread wake-ups on a
            // loaded machine, for information.
            using (new BusyCores())
            {
                (double oursLoaded, double rawLoaded, double ratioLoaded) = PairedMeasure.CompareJobs(
                    () => RunQuests(client, payload, inFlight, total), () => echo.Run(inFlight, total), options.Samples * RoundsPerSample, WarmUp(options));
                Console.WriteLine(PairedMeasure.Line("transport-" + inFlight + "-loaded", "us/quest", oursLoaded / 1000, "raw echo", rawLoaded / 1000, ratioLoaded, null));
            }

            // Allocations of one more run of each, over the whole process.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            RunQuests(client, payload, inFlight, total);
            double ourAllocated = (double)(GC.GetTotalAllocatedBytes(precise: true) - before) / total;
            before = GC.GetTotalAllocatedBytes(precise: true);
            echo.Run(inFlight, total);
            double rawAllocated = (double)(GC.GetTotalAllocatedBytes(precise: true) - before) / total;

            (double ourCpu, double ourSwitches) = ProcessCounters.PerUnit(() => RunQuests(client, payload, inFlight, total));
            (double rawCpu, double rawSwitches) = ProcessCounters.PerUnit(() => echo.Run(inFlight, total));
            Console.WriteLine("cpu transport-" + inFlight + ": ours " + PairedMeasure.Format(ourCpu) + " us/quest, "
                + PairedMeasure.Format(ourSwitches) + " voluntary switches/quest; raw echo " + PairedMeasure.Format(rawCpu) + " us/round trip, "
                + PairedMeasure.Format(rawSwitches) + " voluntary switches/round trip (all threads, server included)");
            Console.WriteLine("rate transport-" + inFlight + ": ours " + (1e9 / ours).ToString("0") + " quests/s, raw echo " + (1e9 / raw).ToString("0") + " round trips/s");
            Console.WriteLine("alloc transport-" + inFlight + ": ours " + PairedMeasure.Format(ourAllocated)
                + " B/quest (the client: the frame echo allocates nothing), raw echo " + PairedMeasure.Format(rawAllocated) + " B/round trip");
        }
        client.Close();
    }

    // Both sides' hot paths reach the runtime's top tier only after a few seconds of back-to-back round
    // trips; measured earlier, the figure is the compiler's, not the transport's.
    private static TimeSpan WarmUp(BenchOptions options) => options.Quick ? TimeSpan.FromSeconds(2) : TimeSpan.FromSeconds(4);

    /// <summary>Sends <paramref name="total"/> quests keeping <paramref name="inFlight"/> of them unanswered at any time.</summary>
    private static int RunQuests(TCPClient client, PayloadMap payload, int inFlight, int total)
    {
        int sent = 0, answered = 0, failures = 0;
        using var finished = new ManualResetEventSlim(false);
        AnswerDelegate? onAnswer = null;
        onAnswer = (_, code) =>
        {
            if (code != ZovnErrorCode.ZOVN_EC_OK)
                Interlocked.Increment(ref failures);
            if (Interlocked.Increment(ref answered) == total)
                finished.Set();
            else if (Interlocked.Increment(ref sent) <= total)
                client.SendQuest(new Quest(Method, false, 0, payload), onAnswer, 10);
        };

        for (int i = 0; i < inFlight; i++)
        {
            Interlocked.Increment(ref sent);
            client.SendQuest(new Quest(Method, false, 0, payload), onAnswer, 10);
        }
        if (!finished.Wait(TimeSpan.FromSeconds(60)) || failures > 0)
            throw new InvalidOperationException("The bench quests did not all come back: " + answered + " of " + total + ", " + failures + " failed.");
        return total;
    }

    /// <summary>One spinning thread per core for as long as it is held.</summary>
    private sealed class BusyCores : IDisposable
    {
        private volatile bool stop;
        private readonly List<Thread> threads = [];

        public BusyCores()
        {
            for (int i = 0; i < Environment.ProcessorCount; i++)
            {
                var thread = new Thread(() =>
                {
                    while (!stop)
                        Thread.SpinWait(100);
                }) { IsBackground = true, Name = "bench load" };
                thread.Start();
                threads.Add(thread);
            }
        }

        public void Dispose()
        {
            stop = true;
            threads.ForEach(thread => thread.Join());
        }
    }
}

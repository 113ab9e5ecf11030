using System.Collections.Concurrent;
using System.Diagnostics;
using com.zovn;
using Transport.Tests.Support;

namespace Transport.Tests;

/// <summary>The workers that take turns reading a connection, and the callbacks they run.</summary>
public sealed class ReaderTurnTests : IDisposable
{
    private readonly TestServer server = new();

    public void Dispose() => server.Dispose();

    [Fact]
    public void Three_thousand_racing_quests_each_get_their_callback_once_on_a_transport_worker()
    {
        const int senders = 6, perSender = 500, total = senders * perSender;
        TCPClient client = TCPClient.Create(server.Endpoint, false);
        Assert.True(client.SyncConnect());
        var calls = new int[total];
        var threads = new ConcurrentDictionary<string, byte>();
        var wrongAnswers = new ConcurrentQueue<int>();
        using var allAnswered = new CountdownEvent(total);
        using var go = new ManualResetEventSlim(false);

        var threadsSending = Enumerable.Range(0, senders).Select(s => new Thread(() =>
        {
            go.Wait();
            for (int i = s * perSender; i < (s + 1) * perSender; i++)
            {
                int n = i;
                var quest = new Quest("race");
                quest.Param("n", n);
                client.SendQuest(quest, (answer, code) =>
                {
                    if (code != 0 || answer!.Want<int>("n") != n)
                        wrongAnswers.Enqueue(n);
                    threads.TryAdd(Thread.CurrentThread.Name ?? "(unnamed)", 0);
                    if (Interlocked.Increment(ref calls[n]) == 1)
                        allAnswered.Signal();
                }, 10);
            }
        })).ToList();
        threadsSending.ForEach(t => t.Start());
        go.Set();
        threadsSending.ForEach(t => t.Join());

        Assert.True(allAnswered.Wait(TimeSpan.FromSeconds(20)), allAnswered.CurrentCount + " quests got no callback");
        Thread.Sleep(200);
        Assert.Empty(wrongAnswers);
        Assert.All(calls, count => Assert.Equal(1, count));
        Assert.All(threads.Keys, name => Assert.StartsWith("ZOVN.ThreadPool.", name));
        client.Close();
    }

    [Fact]
    public async Task An_answer_callback_can_wait_for_a_blocking_send_on_its_own_connection()
    {
        TCPClient client = TCPClient.Create(server.Endpoint, false);
        Assert.True(client.SyncConnect());
        var inner = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var first = new Quest("outer");
        first.Param("n", 1);

        client.SendQuest(first, (_, _) =>
        {
            var second = new Quest("inner");
            second.Param("n", 2);
            inner.TrySetResult(client.SendQuest(second, 5)!.Want<int>("n"));
        }, 5);

        Assert.Equal(2, await inner.Task.WaitAsync(TimeSpan.FromSeconds(8)));
        client.Close();
    }

    [Fact]
    public async Task A_callback_that_waits_for_a_later_answer_of_its_connection_gets_it()
    {
        // The second answer leaves the server only once the first callback is running (and holding the
        // worker that read the first answer), so another worker must read and call it back.
        using var firstRunning = new ManualResetEventSlim(false);
        server.Handler = (peer, frame) =>
        {
            if (frame.Method != "second")
            {
                TestServer.EchoAnswer(peer, frame);
                return;
            }
            new Thread(() =>
            {
                if (firstRunning.Wait(TimeSpan.FromSeconds(5)))
                    peer.Send(ServerFrames.Answer(frame.SeqNum, frame.Payload, error: false));
            }) { IsBackground = true }.Start();
        };
        TCPClient client = TCPClient.Create(server.Endpoint, false);
        Assert.True(client.SyncConnect());
        using var secondCalledBack = new ManualResetEventSlim(false);
        var firstSawSecond = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);

        client.SendQuest(new Quest("second"), (_, _) => secondCalledBack.Set(), 10);
        client.SendQuest(new Quest("first"), (_, _) =>
        {
            firstRunning.Set();
            firstSawSecond.TrySetResult(secondCalledBack.Wait(TimeSpan.FromSeconds(5)));
        }, 10);

        Assert.True(await firstSawSecond.Task.WaitAsync(TimeSpan.FromSeconds(8)), "the second answer was not called back while the first callback waited");
        client.Close();
    }
}

/// <summary>What a reader turn costs while nothing arrives; these measure the whole pool, so they run alone.</summary>
[Collection(EngineLifecycleCollection.Name)]
public sealed class IdleReaderTests : IDisposable
{
    private readonly TestServer server = new();

    public IdleReaderTests()
    {
        // A fresh engine: no worker of an earlier test is still busy.
        ClientEngine.Close();
        ClientEngine.ResetAfterCloseForTests();
        ClientEngine.Init();
    }

    public void Dispose() => server.Dispose();

    private static void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.ElapsedMilliseconds < 5000, "timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Closing_the_connection_wakes_the_worker_blocked_in_its_receive()
    {
        TCPClient client = TCPClient.Create(server.Endpoint, false);
        Assert.True(client.SyncConnect());
        Until(() => ClientEngine.BusyWorkers == 1, "the reader turn to block in its receive");
        Thread.Sleep(200);
        Assert.Equal(1, ClientEngine.BusyWorkers);

        client.Close();

        Until(() => ClientEngine.BusyWorkers == 0, "the reader turn to end");
    }

    /// <summary>
    /// Processor time of the transport's own threads (named "ZOVN.…"; the system keeps 15 characters of a
    /// thread's name), from the kernel's per-thread counters, so that the runtime's compiler and the test
    /// server's threads are not counted.
    /// </summary>
    private static TimeSpan TransportThreadsTime()
    {
        long ticks = 0;
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(task, "stat"));
            }
            catch (IOException)
            {
                continue; // the thread ended meanwhile
            }
            int nameEnd = stat.LastIndexOf(')');
            if (!stat.AsSpan(stat.IndexOf('(') + 1).StartsWith("ZOVN."))
                continue;
            string[] fields = stat[(nameEnd + 2)..].Split(' ');
            ticks += long.Parse(fields[11]) + long.Parse(fields[12]); // user and system time, in clock ticks
        }
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    [Fact]
    public void An_idle_connection_costs_next_to_no_processor_time()
    {
        TCPClient client = TCPClient.Create(server.Endpoint, false);
        Assert.True(client.SyncConnect());
        // Back-to-back quests first, until the count has seen the transport's threads at work for 100 ms (a busy
        // machine gives them less of each second), then they go idle.
        TimeSpan busyFrom = TransportThreadsTime();
        var busy = Stopwatch.StartNew();
        while (TransportThreadsTime() - busyFrom < TimeSpan.FromMilliseconds(100) && busy.Elapsed < TimeSpan.FromSeconds(20))
        {
            for (int i = 0; i < 100; i++)
                Assert.False(client.SendQuest(new Quest("busy"), 5)!.IsException());
        }
        Assert.True(TransportThreadsTime() - busyFrom >= TimeSpan.FromMilliseconds(100), "the count did not see the quests' work");
        Thread.Sleep(200);

        TimeSpan before = TransportThreadsTime();
        Thread.Sleep(1000);
        TimeSpan used = TransportThreadsTime() - before;

        Assert.True(used <= TimeSpan.FromMilliseconds(50), "the transport's threads used " + used.TotalMilliseconds + " ms of processor time in an idle second");
        client.Close();
    }
}

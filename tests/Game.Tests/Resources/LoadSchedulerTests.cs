/*
 * Pins down how the load scheduler queues, joins, promotes, cancels and answers requests for files
 * in the fixture's data folder. Requests go through a recording callback that appends to one
 * shared list, so a single comparison checks the order, the number and the size of the answers.
 * Calling CreateLoader again for a path serves as a probe: it returns the loader in flight, or one
 * in state NONE when the path has none. Load.Update drives the scheduler by hand where a test
 * needs an exact step, and FrameUntil is used where worker threads need real time.
 */
namespace Veltrane.GameFramework.Tests.Resources;

[Collection("Engine")]
public sealed class LoadSchedulerTests : IDisposable
{
    private readonly ResourceFixture m_fixture = new();
    private readonly List<string> m_calls = [];

    public void Dispose() => m_fixture.Dispose();

    private LoadScheduler Scheduler => m_fixture.Scheduler;

    /// <summary>
    /// Hides System.IO.File within this class, which is why the framework type is written out in
    /// full below.
    /// </summary>
    private string File(string name, string text = "x")
    {
        string path = Path.Combine(m_fixture.DataFolder, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Records the tag with the byte count, such as "s:3" for "abc". An answer that is not a byte
    /// array, including null, is recorded as -1.
    /// </summary>
    private CallbackDefine.LoadHandler Record(string tag) => data => m_calls.Add($"{tag}:{(data is byte[] b ? b.Length : -1)}");

    private void Request(string path, string tag, bool async, LoadPriority priority = LoadPriority.NORMAL) =>
        Scheduler.Load(LoaderType.STREAM, path, null, Record(tag), async, priority);

    [Fact]
    public void ASynchronousRequestIsAnsweredInsideTheCallAndRecycled()
    {
        string path = File("sync.bin", "abc");
        Request(path, "s", async: false);
        Assert.Equal(["s:3"], m_calls);
        // State NONE shows that the finished loader was released and the path can be loaded
        // afresh.
        Assert.Equal(LoaderState.NONE, Scheduler.CreateLoader(LoaderType.STREAM, path, null).State);
    }

    [Fact]
    public void AnAsynchronousRequestIsNeverAnsweredInsideTheCall()
    {
        string path = File("async.bin", "abcd");
        Request(path, "a", async: true);
        // The file is small and local, yet the answer has to wait for a later frame, so callers
        // can rely on their code after the call running first.
        Assert.Empty(m_calls);
        Assert.True(m_fixture.FrameUntil(() => m_calls.Count > 0));
        Assert.Equal(["a:4"], m_calls);
    }

    [Fact]
    public void RequestsForOnePathJoinOneLoaderAndAnswerInRequestOrder()
    {
        string path = File("joined.bin");
        // The second request is more urgent but shares the loader of the first, so priority cannot
        // reorder their answers.
        Request(path, "first", async: true, LoadPriority.LOWER);
        Request(path, "second", async: true, LoadPriority.HIGH);
        var loader = Scheduler.CreateLoader(LoaderType.STREAM, path, null);
        Assert.Equal(LoaderState.WAITING, loader.State);
        Assert.True(m_fixture.FrameUntil(() => m_calls.Count == 2));
        Assert.Equal(["first:1", "second:1"], m_calls);
    }

    [Fact]
    public void AMoreUrgentRequestMovesAWaitingLoaderUpButNeverDown()
    {
        // With one slot the loaders run one after another, so the order of answers shows the order
        // in which they were started.
        ConfigData.Instance.LoadThread = 1;
        string normal = File("normal.bin"), lower = File("lower.bin"), high = File("high.bin");
        Request(normal, "normal", async: true, LoadPriority.NORMAL);
        Request(lower, "lower", async: true, LoadPriority.LOWER);
        Request(lower, "lower-again", async: true, LoadPriority.HIGH);
        Request(high, "high", async: true, LoadPriority.HIGH);
        Request(high, "high-again", async: true, LoadPriority.LOWER);

        // By now "lower" has risen to HIGH and "high" has kept HIGH despite its LOWER repeat.
        // "lower" reached that level first, so it takes the only slot; "high" follows and "normal"
        // comes last, although it was requested first.
        m_fixture.Load.Update(0);
        Assert.Equal(LoaderState.LOADING, Scheduler.CreateLoader(LoaderType.STREAM, lower, null).State);
        Assert.Equal(LoaderState.WAITING, Scheduler.CreateLoader(LoaderType.STREAM, high, null).State);
        Assert.True(m_fixture.FrameUntil(() => m_calls.Count == 5));
        Assert.Equal(["lower:1", "lower-again:1", "high:1", "high-again:1", "normal:1"], m_calls);
    }

    [Fact]
    public void NoMoreThanLoadThreadLoadersRunAndSlotsFreeAtTheNextUpdate()
    {
        ConfigData.Instance.LoadThread = 2;
        var paths = Enumerable.Range(0, 4).Select(i => File($"cap{i}.bin")).ToArray();
        foreach (var p in paths) Request(p, Path.GetFileName(p), async: true);
        // One update starts two of the four loaders and leaves the third waiting. The other two
        // can only answer if finished loaders give their slots back.
        m_fixture.Load.Update(0);
        Assert.Equal(2, Scheduler.CurrentActiveCount);
        Assert.Equal(LoaderState.WAITING, Scheduler.CreateLoader(LoaderType.STREAM, paths[2], null).State);
        Assert.True(m_fixture.FrameUntil(() => m_calls.Count == 4));
    }

    [Fact]
    public void ASynchronousRequestForAWaitingPathLoadsAtOnceAndTheEarlierCallerHearsNextUpdate()
    {
        string path = File("promote.bin", "zz");
        Request(path, "async", async: true);
        Request(path, "sync", async: false);
        // The synchronous caller is answered inside its call, ahead of the earlier asynchronous
        // one. That one's answer is ready too but is held until the next update, which keeps the
        // rule that asynchronous callers are not answered inside a call.
        Assert.Equal(["sync:2"], m_calls);
        m_fixture.Load.Update(0);
        Assert.Equal(["sync:2", "async:2"], m_calls);
        Assert.Equal(LoaderState.NONE, Scheduler.CreateLoader(LoaderType.STREAM, path, null).State);
    }

    [Fact]
    public void ASynchronousRequestForARunningPathFinishesItOnTheSpot()
    {
        string path = File("running.bin", "run");
        Request(path, "async", async: true);
        m_fixture.Load.Update(0);
        var loader = Scheduler.CreateLoader(LoaderType.STREAM, path, null);
        Assert.Equal(LoaderState.LOADING, loader.State);
        Request(path, "sync", async: false);
        Assert.Equal(["sync:3"], m_calls);
        // Finishing the load on the spot must also free its slot, or the count would stay at 1 and
        // block later loads.
        Assert.Equal(0, Scheduler.CurrentActiveCount);
        // The extra frames give the worker that was already running time to report. The exact list
        // then shows that a late result does not answer anybody twice.
        for (int i = 0; i < 5; i++) m_fixture.Frame();
        Assert.Equal(["sync:3", "async:3"], m_calls);
    }

    [Fact]
    public void CancelDeliversQueuedCallbacksAndDropsTheCancelledOnes()
    {
        string done = File("done.bin"), waiting = File("waiting.bin");
        // Queued with null data, hence the -1 when Cancel delivers it.
        Scheduler.ExecuteCallback(Record("queued"), null, async: true);
        Request(waiting, "cancelled", async: true);
        Scheduler.Cancel();
        Assert.Equal(["queued:-1"], m_calls);
        for (int i = 0; i < 5; i++) m_fixture.Frame();
        Assert.Equal(["queued:-1"], m_calls);
        // The scheduler must remain usable after Cancel.
        Request(done, "after", async: false);
        Assert.Equal(["queued:-1", "after:1"], m_calls);
    }

    [Fact]
    public void AThrowingCallbackDoesNotStopTheOthers()
    {
        string path = File("throws.bin");
        // The throwing callback is first on the loader that "survivor" joins, so the exception has
        // to be contained for each callback, not for the loader as a whole.
        Scheduler.Load(LoaderType.STREAM, path, null, _ => throw new InvalidOperationException("boom"), true, LoadPriority.NORMAL);
        Request(path, "survivor", async: true);
        Assert.True(m_fixture.FrameUntil(() => m_calls.Count == 1));
        Assert.Equal(["survivor:1"], m_calls);
    }

    [Fact]
    public void AJoiningRequestOfAnotherKindIsAnsweredByTheExistingLoader()
    {
        string path = File("kind.bin", "k");
        var loader = Scheduler.CreateLoader(LoaderType.STREAM, path, null);
        // Loaders are looked up by path, so the kind asked for second is ignored and the answer
        // stays a byte array, as the first kind gives.
        Assert.Same(loader, Scheduler.CreateLoader(LoaderType.RESOURCE, path, null));
        Scheduler.ExecuteLoader(loader, Record("stream"), false, LoadPriority.NORMAL);
        Assert.Equal(["stream:1"], m_calls);
    }

    [Fact]
    public void AMissingFileAnswersNull()
    {
        Request(Path.Combine(m_fixture.DataFolder, "none.bin"), "sync", async: false);
        Request(Path.Combine(m_fixture.DataFolder, "none2.bin"), "async", async: true);
        Assert.True(m_fixture.FrameUntil(() => m_calls.Count == 2));
        Assert.Equal(["sync:-1", "async:-1"], m_calls);
    }
}

/*
 * Exercises the shared download queue and the tasks that feed it, against a local development
 * server whose faults can be switched on. Record puts a file on the server and returns the entry
 * that describes it; a task given such entries asks the queue for them when it starts. Some tests
 * call the queue directly and never run a frame, while others repeat Pump through the fixture's
 * StepUntil until a condition holds. The queue and the configuration are singletons, so the
 * constructor sets the limit of two downloads before a test asks for anything.
 */
namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the singletons used here need.
/// </summary>
[Collection("Engine")]
public sealed class DownloadSchedulerTests : IDisposable
{
    private readonly DownloadFixture m_fixture = new();
    private readonly DevContentServer m_server;

    public DownloadSchedulerTests()
    {
        m_server = (DevContentServer)m_fixture.Serve(ContentServer.Dev);
        ConfigData.Instance.DownloadThread = 2;
    }

    public void Dispose() => m_fixture.Dispose();

    private static DownloadScheduler Queue => DownloadScheduler.Instance;

    /// <summary>
    /// A copy in the queue's own order, so the asserts check the order of starting as well as the
    /// paths.
    /// </summary>
    private static string[] Running => Queue.Downloading.Select(d => d.Path).ToArray();

    /// <summary>A record of a file on the server (stored under its checksum, as the content builder stores files), or of one missing there.</summary>
    private AssetDataInfo Record(string name, int length, bool onServer = true)
    {
        // The served name depends on the checksum, so the bytes are first written under a passing
        // name and moved afterwards. The seed is the name's length: "a" and "b" of equal size get
        // the same bytes and checksum and differ by name alone.
        string code = m_fixture.ServerFile("upload", length, seed: name.Length).Code;
        var record = new AssetDataInfo { subpath = "bundles", filename = name, ext = ".bin", code = code, size = (uint)length, status = AssetStatus.REMOTE };
        string served = Path.Combine(m_fixture.ServerRoot, "split", record.GetFileNameWithSubPath());
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        File.Move(Path.Combine(m_fixture.ServerRoot, "upload"), served, overwrite: true);
        // Made first and deleted afterwards, so that the record still carries a real checksum and
        // path.
        if (!onServer)
            File.Delete(served);
        return record;
    }

    /// <summary>
    /// One frame's work: the queue moves first, then the tasks see what it changed.
    /// </summary>
    private void Pump(params DownloadTask[] tasks)
    {
        Queue.Update();
        foreach (DownloadTask task in tasks)
            task.Update();
    }

    [Fact]
    public void TheQueueStartsByPriorityWithinItsLimit()
    {
        // Stalled downloads do not end, so the running list changes through the test's own calls
        // alone.
        m_server.Faults.Stall = true;
        var task = new DownloadTask();
        var other = new DownloadTask();
        Queue.AddRequest("split", "a", "", task, LoadPriority.NORMAL);
        Queue.AddRequest("split", "b", "", task, LoadPriority.LOWER);
        Queue.AddRequest("split", "c", "", task, LoadPriority.HIGH);
        Queue.AddRequest("split", "d", "", task, LoadPriority.NORMAL);
        Queue.AddRequest("split", "e", "", task, LoadPriority.NORMAL);
        // Asked again more urgently: to the end of the more urgent list, not its front.
        Queue.AddRequest("split", "b", "", other, LoadPriority.NORMAL);
        Queue.StartNewDownloading();
        // The waiting order is c, then a, d, e, b; the limit of two lets c and a start.
        Assert.Equal(["c", "a"], Running);
        Queue.StartNewDownloading();
        Assert.Equal(2, Running.Length);

        // A running path is joined, whatever the priority.
        Queue.AddRequest("split", "a", "", other, LoadPriority.HIGH);
        Assert.Equal(2, Running.Length);
        // The other task also asked for b, but b is still waiting and does not count.
        Assert.Equal(1, other.DownloadingCount);

        // A start by path goes past the limit of two; it answers false for a path already running
        // or never asked for.
        Assert.True(Queue.StartRequest("b"));
        Assert.False(Queue.StartRequest("b"));
        Assert.False(Queue.StartRequest("unknown"));
        Assert.Equal(["c", "a", "b"], Running);
        // With the limit at two, three running downloads are not yet an overload, but four are.
        Assert.False(Queue.IsRequestOverload);
        Assert.True(Queue.StartRequest("e"));
        Assert.True(Queue.IsRequestOverload);
        Assert.True(Queue.IsQueued("d"));

        Queue.RemoveRequest("d", task);
        Assert.False(Queue.IsQueued("d"));
        Queue.StopAll();
        Assert.Empty(Running);
    }

    [Fact]
    public void TwoTasksOnOnePathShareOneDownload()
    {
        AssetDataInfo record = Record("shared", 50_000);
        var first = new DownloadTask();
        var second = new DownloadTask();
        var ends = new List<(int, ErrorCode)>();
        var progress = new List<float>();
        first.AddCallback((p, _) => progress.Add(p), (c, _, _) => ends.Add((1, c)));
        second.AddCallback(null, (c, _, _) => ends.Add((2, c)));
        first.SetData([record]);
        // A separate object with equal fields, so sharing has to come from the path and not from
        // the record's identity.
        second.SetData([new AssetDataInfo { subpath = record.subpath, filename = record.filename, ext = record.ext, code = record.code, size = record.size, status = AssetStatus.REMOTE }]);
        first.Start();
        second.Start();
        Assert.True(m_fixture.StepUntil(() => ends.Count == 2, () => Pump(first, second)));
        // Sorted, because either task may report first.
        Assert.Equal([(1, ErrorCode.SUCCESS), (2, ErrorCode.SUCCESS)], ends.Order());
        Assert.Single(m_server.Host.ContentRequests);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void AFailingFileStopsItsTaskOnce()
    {
        var task = new DownloadTask();
        var ends = new List<ErrorCode>();
        task.AddCallback(null, (c, _, _) => ends.Add(c));
        task.SetData([Record("gone1", 10, onServer: false), Record("gone2", 10, onServer: false), Record("here", 10)]);
        task.Start();
        Assert.True(m_fixture.StepUntil(() => ends.Count > 0, () => Pump(task)));
        // Further frames give the second missing file and the good one the chance to report
        // another end.
        for (int i = 0; i < 10; i++)
            Pump(task);
        Assert.Equal([ErrorCode.ERROR], ends);
        Assert.False(task.IsRunning);
    }

    [Fact]
    public void ATaskWithEverythingPresentIsUpToDateAtStartAndAPausedOneRecountsOnResume()
    {
        AssetDataInfo present = Record("present", 10);
        Directory.CreateDirectory(m_fixture.DataPath("bundles"));
        File.Copy(Path.Combine(m_fixture.ServerRoot, "split", present.GetFileNameWithSubPath()), present.GetPersistentDataPath());
        var done = new DownloadTask();
        ErrorCode? code = null;
        done.AddCallback(null, (c, _, _) => code = c);
        done.SetData([present]);
        done.Start();
        // Checked without a single pump: the callback has to come from within Start.
        Assert.Equal(ErrorCode.UP_OF_DATE, code);

        // The stall holds the download open, so that Stop surely meets it running.
        m_server.Faults.Stall = true;
        var paused = new DownloadTask();
        ErrorCode? resumed = null;
        paused.AddCallback(null, (c, _, _) => resumed = c);
        AssetDataInfo slow = Record("slow", 10);
        paused.SetData([slow]);
        paused.Start();
        Assert.True(m_fixture.StepUntil(() => paused.DownloadingCount == 1, () => Pump(paused)));
        paused.Stop();
        Assert.Equal(0, paused.DownloadingCount);
        m_server.Faults.Stall = false;
        paused.Start();
        Assert.True(m_fixture.StepUntil(() => paused.IsFinish, () => Pump(paused)));
        Assert.Equal(ErrorCode.SUCCESS, resumed);
        Assert.True(File.Exists(slow.GetPersistentDataPath()));
    }

    [Fact]
    public void CompletionsThatChangeTheQueueDoNotBreakItsPass()
    {
        var task = new DownloadTask();
        AssetDataInfo a = Record("a", 10);
        AssetDataInfo b = Record("b", 10);
        task.SetData([a, b]);
        int completions = 0;
        task.AddCallback(null, (_, _, _) => completions++);
        var sweeper = new DownloadTask();
        AssetDataInfo c = Record("c", 10);
        string cPath = c.GetFileNameWithSubPath();
        // Every download's end stops everything and starts something new.
        m_server.Faults.Stall = false;
        task.Start();
        // Starts both downloads now, so the callbacks below are attached before any pump can end
        // one.
        Queue.StartNewDownloading();
        Assert.Equal(2, Queue.Downloading.Count);
        foreach (RetryDownloaderWork download in Queue.Downloading)
            download.AddCallback(null, (_, _, _) =>
            {
                Queue.StopAll();
                Queue.AddRequest("split", cPath, c.code, sweeper, LoadPriority.HIGH);
                Queue.StartRequest(cPath);
            });
        Assert.True(m_fixture.StepUntil(() => File.Exists(c.GetPersistentDataPath()) && Queue.Downloading.Count == 0, () => Pump(task, sweeper)));
        // Zero is allowed too: StopAll may drop the task's other file before the task can end.
        Assert.True(completions <= 1);
    }

    [Fact]
    public void TheRequestLogListsPathsSortedAndInOrder()
    {
        var task = new DownloadTask();
        string file = m_fixture.DataPath("log.txt");
        Queue.DumpRequestLogs(file);
        Assert.False(File.Exists(file));
        Queue.AddRequest("split", "z", "", task, LoadPriority.NORMAL);
        Queue.AddRequest("split", "a", "", task, LoadPriority.NORMAL);
        // The repeated path moves z ahead of a without adding to the count: three requests give
        // two paths, a and z when sorted, z and a in queue order.
        Queue.AddRequest("split", "z", "", task, LoadPriority.HIGH);
        Queue.DumpRequestLogs(file);
        Assert.Equal("Dump Request. Count = 2\na\nz\n" + DownloadScheduler.LogSeparator + "\nz\na\n", File.ReadAllText(file));
    }
}

/*
 * Checks SaveBytesToFileModule, which writes byte arrays to files and limits how many writes run
 * at once according to the processor. A made-up ProcessorInfo handed to the constructor fixes that
 * limit, so results don't depend on the machine. The writing tests call Init, issue requests, then
 * call Update from the StepUntil condition until no request is running, and only then look at the
 * files or the log.
 */
using Engine.Platform;

namespace Veltrane.GameFramework.Tests.Core;

[Collection("Engine")]
public class SaveBytesToFileModuleTests
{
    /// <summary>
    /// The rows fit processor count plus 2 (0 gives 2, 1 gives 3, 8 at 2000 MHz gives 10), with 4
    /// more for 8 processors at 2400 MHz, and a ceiling of 20 that the two largest rows reach.
    /// </summary>
    [Theory]
    [InlineData(8, 2400, 14)]
    [InlineData(8, 2000, 10)]
    [InlineData(20, 1000, 20)]
    [InlineData(16, 3000, 20)]
    [InlineData(1, 0, 3)]
    [InlineData(0, 0, 2)]
    public void RunningWritesFollowTheProcessor(int count, int mhz, int expected)
    {
        var module = new SaveBytesToFileModule(() => new ProcessorInfo(count, mhz, "test"));
        module.Init();
        Assert.Equal(expected, module.MaxRunningRequests);
        Assert.True(module.IsInit());
    }

    [Fact]
    public void TheSamePathBeforeItsWriteIsRecycledIsWrittenOnce()
    {
        using var engine = new CoreEngine();
        var module = new SaveBytesToFileModule(() => new ProcessorInfo(1, 0, "test"));
        module.Init();
        string path = Path.Combine(engine.DataFolder, "out", "a.bin");

        module.CreateSaveBytesToFileReq([1], path);
        // The path is still taken by the first request, so this one is dropped rather than queued,
        // and the file ends up holding 1, not 2.
        module.CreateSaveBytesToFileReq([2], path);
        Assert.True(engine.StepUntil(() => { module.Update(0); return module.RunningRequests == 0; }));
        Assert.Equal([1], File.ReadAllBytes(path));

        // Once the first write has been recycled its path is free again, and a new request
        // replaces the content.
        module.CreateSaveBytesToFileReq([3], path);
        Assert.True(engine.StepUntil(() => { module.Update(0); return module.RunningRequests == 0; }));
        Assert.Equal([3], File.ReadAllBytes(path));
    }

    [Fact]
    public void WritesBeyondTheLimitWaitForAFreeSlot()
    {
        using var engine = new CoreEngine();
        var module = new SaveBytesToFileModule(() => new ProcessorInfo(1, 0, "test"));
        module.Init();
        string[] paths = Enumerable.Range(0, 7).Select(i => Path.Combine(engine.DataFolder, $"f{i}.bin")).ToArray();
        for (int i = 0; i < paths.Length; i++)
            module.CreateSaveBytesToFileReq([(byte)i], paths[i]);
        // One processor allows 3 writes, so 7 requests split into 3 running and 4 queued before
        // any Update.
        Assert.Equal(3, module.RunningRequests);
        Assert.Equal(4, module.QueuedRequests);

        int most = 0;
        Assert.True(engine.StepUntil(() =>
        {
            module.Update(0);
            most = Math.Max(most, module.RunningRequests);
            return module.RunningRequests == 0 && module.QueuedRequests == 0;
        }));
        // The peak is sampled after each Update; more than 3 would mean that refilling freed slots
        // had overshot the limit.
        Assert.Equal(3, most);
        for (int i = 0; i < paths.Length; i++)
            Assert.Equal([(byte)i], File.ReadAllBytes(paths[i]));
    }

    [Fact]
    public void AFailingWriteIsLoggedAndCountsAsDone()
    {
        using var engine = new CoreEngine();
        using var log = new LogCapture();
        var module = new SaveBytesToFileModule(() => new ProcessorInfo(1, 0, "test"));
        module.Init();
        // A plain file standing where the parent folder is needed makes the write fail.
        string blocker = Path.Combine(engine.DataFolder, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");

        module.CreateSaveBytesToFileReq([1], Path.Combine(blocker, "x.bin"));
        // The failed write must give its slot back, or the running count would never reach zero.
        Assert.True(engine.StepUntil(() => { module.Update(0); return module.RunningRequests == 0; }));
        Assert.Contains(log.Lines, l => l.Level >= Engine.LogLevel.Error);
    }

    [Fact]
    public void ThisMachinesProcessorIsRead()
    {
        ProcessorInfo info = ProcessorInfo.Read();
        Assert.Equal(Environment.ProcessorCount, info.ProcessorCount);
        Assert.True(info.FrequencyMHz >= 0);
    }
}

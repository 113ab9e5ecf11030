/*
 * Checks the shared StringBuilder pool, where a builder taken with Get goes back through Release,
 * ReleaseAndToStr or Return, the last two also giving its text. The tests compare instances, since
 * a released builder should be the next one handed out, emptied but with its capacity kept. Each
 * test gives back the builders it takes.
 */
namespace Veltrane.GameFramework.Tests.Core;

// The pool is process-wide; these tests share the collection of the other global-state tests so that no other
// test takes a builder between a release and the next get.
[Collection("Engine")]
public class StringBuilderPoolTests
{
    [Fact]
    public void Return_GivesTheTextAndTheSameBuilderComesBackEmptyWithItsCapacity()
    {
        var builder = StringBuilderPool.Get(0);
        builder.Append('x', 500);
        Assert.Equal(new string('x', 500), builder.Return());

        // Asking for only 10 must not shrink or bypass the pooled builder, which already has room
        // for 500.
        var again = StringBuilderPool.Get(10);
        Assert.Same(builder, again);
        Assert.Equal(0, again.Length);
        Assert.True(again.Capacity >= 500);
        StringBuilderPool.Release(again);
    }

    [Fact]
    public void Get_WithTextAndWithLength()
    {
        // A string argument becomes the starting text, while a number only sets the least
        // capacity.
        var builder = StringBuilderPool.Get("abc");
        Assert.Equal("abc", StringBuilderPool.ReleaseAndToStr(builder));
        var sized = StringBuilderPool.Get(4096);
        Assert.True(sized.Capacity >= 4096);
        StringBuilderPool.Release(sized);
    }

    [Fact]
    public void ReleasingTwice_IsLoggedAndTheBuilderIsHandedOutOnce()
    {
        using var log = new LogCapture();
        var builder = StringBuilderPool.Get(0);
        StringBuilderPool.Release(builder);
        // If the second release were accepted, the pool would hold the same builder twice and hand
        // it to two owners.
        StringBuilderPool.Release(builder);

        Assert.Contains(ObjectPool<object>.RepeatedReleaseMessage, log.Messages);
        var first = StringBuilderPool.Get(0);
        var second = StringBuilderPool.Get(0);
        Assert.NotSame(first, second);
        StringBuilderPool.Release(first);
        StringBuilderPool.Release(second);
    }

    [Fact]
    public void ManyThreads_NeverShareABuilder()
    {
        var inUse = new System.Collections.Concurrent.ConcurrentDictionary<System.Text.StringBuilder, int>(ReferenceEqualityComparer.Instance);
        int clashes = 0;
        Parallel.For(0, 8, worker =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var builder = StringBuilderPool.Get(0);
                if (!inUse.TryAdd(builder, worker))
                    Interlocked.Increment(ref clashes);
                builder.Append(worker).Append(':').Append(i);
                // A wrong text means the builder came with leftovers or another thread wrote into
                // it.
                if (builder.ToString() != $"{worker}:{i}")
                    Interlocked.Increment(ref clashes);
                // The entry goes before the release; the other way round, another worker could
                // receive the builder while it is still listed and count a false clash.
                inUse.TryRemove(builder, out _);
                StringBuilderPool.Release(builder);
            }
        });
        Assert.Equal(0, clashes);
    }
}

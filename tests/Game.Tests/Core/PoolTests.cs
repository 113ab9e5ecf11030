/*
 * Checks ObjectPool, ListPool and CustomArrayPool, then small helpers for key copying, searching,
 * filling and counting. The pools hand a released object out again before making a new one.
 * ListPool and CustomArrayPool are static for each element type, so what one test leaves there can
 * reach another that uses the same type. The tests for repeated release read the engine log
 * through LogCapture and therefore belong to the Engine collection.
 */
namespace Veltrane.GameFramework.Tests.Core;

internal sealed class PooledItem
{
    /// <summary>
    /// Raised by the release callback, so it counts the releases the pool accepted for this item.
    /// </summary>
    public int Uses;
}

public class PoolTests
{
    [Fact]
    public void ObjectPool_ReusesReleasedElementsAndCountsThem()
    {
        int gets = 0, releases = 0;
        var pool = new ObjectPool<PooledItem>(_ => gets++, _ => releases++);
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);

        // Two objects were made and one given back: 2 in all, 1 active, 1 inactive.
        Assert.Equal(2, pool.countAll);
        Assert.Equal(1, pool.countActive);
        Assert.Equal(1, pool.countInactive);
        Assert.Same(a, pool.Get());
        // The callback runs on reuse too, so three Get calls count three although only two objects
        // exist.
        Assert.Equal(3, gets);
        Assert.Equal(1, releases);
        pool.Release(b);
    }

    [Fact]
    public void ListPool_HandsOutEmptyLists()
    {
        var list = ListPool<int>.Get();
        list.Add(1);
        ListPool<int>.Release(list);
        var again = ListPool<int>.Get();
        Assert.Empty(again);
        ListPool<int>.Release(again);
    }

    [Fact]
    public void CustomArrayPool_ClearsOnlyTheAskedLengthAndReplacesShortArrays()
    {
        var ten = Enumerable.Range(1, 10).ToArray();
        CustomArrayPool<int>.Release(ten);
        // An array longer than asked is accepted and only the first four slots are cleared.
        // Callers must work with the length they asked for, since old values remain from slot 4
        // on.
        var four = CustomArrayPool<int>.Get(4);
        Assert.Same(ten, four);
        Assert.Equal([0, 0, 0, 0, 5, 6, 7, 8, 9, 10], four);

        var two = new[] { 1, 2 };
        CustomArrayPool<int>.Release(two);
        // The pooled array of two is too short for four, so a new one is made.
        var fresh = CustomArrayPool<int>.Get(4);
        Assert.NotSame(two, fresh);
        Assert.Equal(4, fresh.Length);
        CustomArrayPool<int>.Release(null);
    }

    [Fact]
    public void CopyToKeyBuffer_GrowsOnlyWhenTooShort()
    {
        var map = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        string[]? buffer = null;
        Assert.Equal(2, Helper.CopyToKeyBuffer(map.Keys, ref buffer));
        Assert.Equal(["a", "b"], buffer!);

        // The longer buffer is kept and only slot 0 is written; y and z are leftovers, so callers
        // must go by the returned count.
        buffer = ["x", "y", "z"];
        var kept = buffer;
        map.Remove("b");
        Assert.Equal(1, Helper.CopyToKeyBuffer(map.Keys, ref buffer));
        Assert.Same(kept, buffer);
        Assert.Equal(["a", "y", "z"], buffer!);
    }

    /// <summary>
    /// Both bounds are inclusive: 7 sits at index 3, the upper bound passed. A missing key gives -1
    /// whether it falls between items (4) or outside them (0, 9), not the complement that
    /// Array.BinarySearch returns.
    /// </summary>
    [Theory]
    [InlineData(7, 3)]
    [InlineData(1, 0)]
    [InlineData(4, -1)]
    [InlineData(0, -1)]
    [InlineData(9, -1)]
    public void BinarySearch_FindsOrAnswersMinusOne(int key, int expected) =>
        Assert.Equal(expected, GenericUtil.BinarySearch(new[] { 1, 3, 5, 7 }, 0, 3, key));

    [Fact]
    public void SmallHelpers()
    {
        var matrix = new int[2, 3];
        GenericUtil.InitArrayMatrix(matrix, 7);
        Assert.All(matrix.Cast<int>(), value => Assert.Equal(7, value));

        var list = new List<int> { 1, 2, 1, 3, 1 };
        list.RemoveValues(1);
        Assert.Equal([2, 3], list);

        var sequence = new Sequence(10, 5);
        Assert.Equal(10, sequence.Current());
        // Next adds the step before it answers, so the start value 10 is seen only through
        // Current.
        Assert.Equal(15, sequence.Next());
        Assert.Equal(20, sequence.Next());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(99, true)]
    [InlineData(100, false)]
    [InlineData(104, false)]
    public void IsSuccess_BelowOneHundred(int code, bool expected) => Assert.Equal(expected, Helper.IsSuccess(code));
}

[Collection("Engine")]
public class ObjectPoolReleaseTests
{
    [Fact]
    public void RepeatedRelease_IsLoggedAndIgnoredEvenBelowTheTop()
    {
        using var log = new LogCapture();
        var pool = new ObjectPool<PooledItem>(null, item => item.Uses++);
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        pool.Release(b);
        // By now b lies above a in the pool, so comparing with the latest release alone would miss
        // this repeat.
        pool.Release(a);

        Assert.Contains(ObjectPool<PooledItem>.RepeatedReleaseMessage, log.Messages);
        Assert.Equal(1, a.Uses);
        Assert.Equal(2, pool.countInactive);
        // Had a been stored twice, two callers could be given the same object.
        Assert.NotSame(pool.Get(), pool.Get());
        Assert.Equal(2, pool.countAll);
    }
}

[Collection("Engine")]
public class CustomArrayPoolReleaseTests
{
    [Fact]
    public void RepeatedRelease_IsLoggedAndTheArrayIsHandedOutOnce()
    {
        using var log = new LogCapture();
        var array = new long[3];
        CustomArrayPool<long>.Release(array);
        CustomArrayPool<long>.Release(array);
        Assert.Contains(ObjectPool<object>.RepeatedReleaseMessage, log.Messages);
        Assert.Same(array, CustomArrayPool<long>.Get(3));
        // The array was kept once, so the second Get has to make a new one.
        Assert.NotSame(array, CustomArrayPool<long>.Get(3));
    }
}

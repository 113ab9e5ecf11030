/*
 * Checks PayloadMap as a dictionary that keeps insertion order, compares keys by type and value,
 * and switches to an index once it grows past IndexThreshold. Two tests time keys that share one
 * runtime hash code against plain keys, both when filling the map directly and when decoding it
 * from bytes. The others run small and indexed maps through the same operations, since both forms
 * must behave alike.
 */
using System.Diagnostics;
using com.zovn.msgpack;

namespace Transport.Tests;

public class PayloadMapTests
{
    /// <summary>
    /// Large enough for quadratic work to show: comparing each new key with all earlier ones would
    /// take about 1.25 billion comparisons.
    /// </summary>
    private const int HostileKeyCount = 50_000;

    // Each family folds its 64 bits into one runtime hash code for every key.
    public static TheoryData<string, Func<long, object>> CollidingKeyFamilies => new()
    {
        { "signed 64-bit", i => (i << 32) | i },
        { "unsigned 64-bit", i => (ulong)((i << 32) | i) },
        { "double", i => BitConverter.Int64BitsToDouble((i << 32) | i) },
        { "date-time", i => new DateTime((i << 32) | i, DateTimeKind.Utc) },
    };

    [Theory]
    [MemberData(nameof(CollidingKeyFamilies))]
    public void Keys_sharing_one_runtime_hash_fill_and_read_as_fast_as_plain_keys(string family, Func<long, object> key)
    {
        // Guards the test itself: if the runtime hashed these keys apart, the timing would prove
        // nothing. For a long the two 32-bit halves are XORed, and equal halves give 0 for each
        // key.
        Assert.Equal(key(1).GetHashCode(), key(2).GetHashCode());
        TimeSpan plain = FastestOf3(() => FillAndRead(i => i));
        TimeSpan colliding = FastestOf3(() => FillAndRead(key));
        // The fixed 50 ms absorbs noise when the plain run is very short: 10 ms for plain keys
        // allows up to 100 ms for colliding ones.
        Assert.True(colliding < plain * 5 + TimeSpan.FromMilliseconds(50),
            family + ": " + colliding.TotalMilliseconds + " ms against " + plain.TotalMilliseconds + " ms for plain keys");
    }

    /// <summary>
    /// Both payloads are encoded before the clock starts, so only decoding is timed. The count
    /// check proves that no colliding key was lost.
    /// </summary>
    [Fact]
    public void A_decoded_payload_of_colliding_keys_costs_what_a_plain_one_does()
    {
        byte[] plain = Encode(i => i);
        byte[] colliding = Encode(i => (i << 32) | i);
        TimeSpan plainTime = FastestOf3(() => MsgUnpacker.Unpack(plain));
        TimeSpan collidingTime = FastestOf3(() => Assert.Equal(HostileKeyCount, MsgUnpacker.Unpack(colliding).Count));
        Assert.True(collidingTime < plainTime * 5 + TimeSpan.FromMilliseconds(50),
            collidingTime.TotalMilliseconds + " ms against " + plainTime.TotalMilliseconds + " ms for plain keys");
    }

    /// <summary>
    /// The second loop builds each key anew, so a lookup must succeed by equal value and not by
    /// finding the same object.
    /// </summary>
    private static void FillAndRead(Func<long, object> key)
    {
        var map = new PayloadMap();
        for (long i = 1; i <= HostileKeyCount; i++)
            map.Add(key(i), i);
        for (long i = 1; i <= HostileKeyCount; i++)
            Assert.True(map.ContainsKey(key(i)));
    }

    private static byte[] Encode(Func<long, object> key)
    {
        var map = new PayloadMap();
        for (long i = 1; i <= HostileKeyCount; i++)
            map.Add(key(i), true);
        using var stream = new MemoryStream();
        MsgPacker.Pack(stream, map);
        return stream.ToArray();
    }

    /// <summary>
    /// Takes the minimum, not the average, because compilation, garbage collection and other load
    /// can only make a run slower.
    /// </summary>
    private static TimeSpan FastestOf3(Action work)
    {
        TimeSpan best = TimeSpan.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long start = Stopwatch.GetTimestamp();
            work();
            TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
            if (elapsed < best)
                best = elapsed;
        }
        return best;
    }

    /// <summary>
    /// The two sizes lie on either side of the index threshold, so both lookup paths run the same
    /// checks.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(PayloadMap.IndexThreshold + 5)]
    public void Keeps_insertion_order_and_finds_every_key_small_or_indexed(int count)
    {
        var map = new PayloadMap();
        for (int i = count - 1; i >= 0; i--)
            map.Add("k" + i, i);

        Assert.Equal(Enumerable.Range(0, count).Reverse().Select(i => (object)("k" + i)), map.Keys);
        for (int i = 0; i < count; i++)
            Assert.Equal(i, map["k" + i]);
        // A refused TryAdd must leave the stored value alone, which the next line confirms.
        Assert.False(map.TryAdd("k0", -1));
        Assert.Equal(0, map["k0"]);
        Assert.Throws<ArgumentException>(() => map.Add("k1", -1));
        Assert.Throws<KeyNotFoundException>(() => map["absent"]);
    }

    /// <summary>
    /// Starts one entry above the threshold, so a single removal brings the map back to the size
    /// that needs no index.
    /// </summary>
    [Fact]
    public void Removing_keeps_the_order_of_the_rest_and_drops_the_index_when_small()
    {
        var map = new PayloadMap();
        for (int i = 0; i < PayloadMap.IndexThreshold + 1; i++)
            map.Add(i, i);

        Assert.True(map.Remove(3));
        Assert.False(map.Remove(3));
        // The eight keys written out here tie the test to an IndexThreshold of 8; changing the
        // constant means changing this list.
        Assert.Equal(new object[] { 0, 1, 2, 4, 5, 6, 7, 8 }, map.Keys);
        // Key 8 moved up one place when 3 was removed, so a position remembered from before the
        // removal would no longer find it.
        Assert.Equal(8, map[8]);
        map[1] = "one";
        Assert.Equal("one", map[1]);
        Assert.Equal(PayloadMap.IndexThreshold, map.Count);
    }

    [Fact]
    public void Keys_of_different_kinds_are_different_keys_and_equal_values_one_key_indexed_or_not()
    {
        var map = new PayloadMap { [(sbyte)1] = "a", [1] = "b", ["1"] = "c" };
        Assert.Equal(3, map.Count);
        Assert.Equal("b", map[1]);
        // Pushes the map from 3 entries to 11, so the checks below run against the indexed form.
        for (int i = 0; i < PayloadMap.IndexThreshold; i++)
            map.Add("fill" + i, i);
        map.Add(0.0, "zero");
        map.Add(double.NaN, "nan");
        // Zero and minus zero differ in their bits but are equal as doubles, so they must be one
        // key.
        Assert.Equal("zero", map[-0.0]);
        // Flipping the lowest bit gives a different NaN pattern, and it must still find the same
        // entry.
        Assert.Equal("nan", map[BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(double.NaN) ^ 1)]);
        Assert.Equal("a", map[(sbyte)1]);
        Assert.False(map.ContainsKey(1L));
        Assert.Throws<ArgumentNullException>(() => map.Add(null!, 1));
    }

    /// <summary>
    /// Throws wraps the whole loop, so it does not matter whether the write itself or the
    /// enumerator's next step raises the error.
    /// </summary>
    [Fact]
    public void Changing_the_map_while_enumerating_is_refused()
    {
        var map = new PayloadMap { ["a"] = 1, ["b"] = 2 };
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (KeyValuePair<object, object?> pair in map)
                map["c"] = 3;
        });
    }
}

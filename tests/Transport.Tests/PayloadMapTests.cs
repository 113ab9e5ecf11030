using com.zovn.msgpack;

namespace Transport.Tests;

public class PayloadMapTests
{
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
        Assert.False(map.TryAdd("k0", -1));
        Assert.Equal(0, map["k0"]);
        Assert.Throws<ArgumentException>(() => map.Add("k1", -1));
        Assert.Throws<KeyNotFoundException>(() => map["absent"]);
    }

    [Fact]
    public void Removing_keeps_the_order_of_the_rest_and_drops_the_index_when_small()
    {
        var map = new PayloadMap();
        for (int i = 0; i < PayloadMap.IndexThreshold + 1; i++)
            map.Add(i, i);

        Assert.True(map.Remove(3));
        Assert.False(map.Remove(3));
        Assert.Equal(new object[] { 0, 1, 2, 4, 5, 6, 7, 8 }, map.Keys);
        Assert.Equal(8, map[8]);
        map[1] = "one";
        Assert.Equal("one", map[1]);
        Assert.Equal(PayloadMap.IndexThreshold, map.Count);
    }

    [Fact]
    public void Keys_of_different_kinds_are_different_keys()
    {
        var map = new PayloadMap { [(sbyte)1] = "a", [1] = "b", ["1"] = "c" };
        Assert.Equal(3, map.Count);
        Assert.Equal("b", map[1]);
        Assert.Throws<ArgumentNullException>(() => map.Add(null!, 1));
    }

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

/*
 * Checks the filter that answers true for a message key it has not stored and false for a repeat.
 * Keys expire by age, but they are removed only when a new key arrives, so the tests move a fake
 * clock and then add a key to trigger the purge.
 */
using com.zovn;
using com.zovn.qlx;

namespace Messaging.Tests.Client;

public sealed class DuplicatedMessageFilterTests : IDisposable
{
    private long now = 2_000_000_000;

    public DuplicatedMessageFilterTests() => QLXClock.Milliseconds = () => now * 1000;

    public void Dispose() => QLXClock.Milliseconds = ClientEngine.GetCurrentMilliseconds;

    [Theory]
    [InlineData(1199, false)]
    [InlineData(1200, true)]
    public void A_key_seen_1200_seconds_before_a_new_key_is_purged(int secondsLater, bool deliveredAgain)
    {
        var filter = new DuplicatedMessageFilter();
        Assert.True(filter.CheckP2PMessage(1, 10));

        now += secondsLater;
        // This new key triggers the purge. Key 10 is kept at an age of 1199 seconds and removed at
        // 1200, after which it counts as new.
        Assert.True(filter.CheckP2PMessage(1, 11));

        Assert.Equal(deliveredAgain, filter.CheckP2PMessage(1, 10));
    }

    [Fact]
    public void A_repeat_refreshes_its_time_and_purging_waits_for_a_new_key()
    {
        var filter = new DuplicatedMessageFilter();
        Assert.True(filter.CheckGroupMessage(5, 1, 10));
        now += 1000;
        Assert.False(filter.CheckGroupMessage(5, 1, 10));
        now += 1000;
        // Key 10 was refreshed at 1000, so at 2000 its age is 1000 and it stays. Without the
        // refresh it would be 2000 and purged.
        Assert.True(filter.CheckGroupMessage(5, 1, 11));

        Assert.False(filter.CheckGroupMessage(5, 1, 10));
        now += 5000;
        // Key 10 is 5000 seconds old, yet still a repeat, because no new key has come in to purge
        // it.
        Assert.False(filter.CheckGroupMessage(5, 1, 10));
    }

    [Fact]
    public void Purging_once_a_second_drops_what_a_purge_per_key_would()
    {
        var filter = new DuplicatedMessageFilter();
        for (int mid = 0; mid < 100; mid++)
            Assert.True(filter.CheckRoomMessage(9, 1, mid));
        now += 1200;
        Assert.True(filter.CheckRoomMessage(9, 1, 1000));
        Assert.True(filter.CheckRoomMessage(9, 1, 1001));

        Assert.Equal(2, filter.Count);
    }

    [Fact]
    public void Kinds_and_ids_keep_keys_apart()
    {
        var filter = new DuplicatedMessageFilter();

        Assert.True(filter.CheckP2PMessage(1, 10));
        Assert.True(filter.CheckBroadcastMessage(1, 10));
        // The first argument is part of the key: groups 2 and 3 may both deliver message 10 from
        // 1.
        Assert.True(filter.CheckGroupMessage(2, 1, 10));
        Assert.True(filter.CheckGroupMessage(3, 1, 10));
        Assert.True(filter.CheckRoomMessage(2, 1, 10));
        Assert.False(filter.CheckRoomMessage(2, 1, 10));
    }
}

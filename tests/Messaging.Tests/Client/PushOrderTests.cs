using com.zovn.msgpack;
using com.zovn.qlx;
using Messaging.Tests.Support;

namespace Messaging.Tests.Client;

/// <summary>Pushes of one gate connection as the server sends them: order, repeats and one-way pushes.</summary>
public sealed class PushOrderTests : IDisposable
{
    private const long From = 1002;
    private const long Room = 66;
    private readonly LocalQlx qlx = new();
    private readonly RecordingSink sink = new();
    private readonly QLXClient client;

    public PushOrderTests() => client = qlx.LoggedIn(sink);

    public void Dispose()
    {
        client.Close();
        qlx.Dispose();
    }

    private static PayloadMap RoomLine(long mid) => new()
    {
        { "from", From }, { "rid", Room }, { "mid", mid }, { "mtype", (byte)32 }, { "attrs", "" }, { "mtime", 1L }, { "msg", "line" },
    };

    private long[] DeliveredMids() => [.. sink.Calls.Where(call => call.method == "PushRoomCmd").Select(call => (long)call.args[2]!)];

    [Fact]
    public void A_burst_of_room_lines_reaches_the_sink_in_arrival_order_with_each_repeat_dropped()
    {
        const int count = 2000, repeatEvery = 5, firstMid = 10_000;
        // Every fifth push repeats the mid of the one before it, so mids 10000..11999 arrive with 400 gaps.
        long[] expected = [.. Enumerable.Range(0, count).Where(i => (i + 1) % repeatEvery != 0).Select(i => (long)firstMid + i)];

        qlx.Admin("burst", ("uid", LocalQlx.Uid), ("method", "pushroommsg"), ("payload", RoomLine(firstMid)),
            ("count", count), ("repeatEvery", repeatEvery));

        Eventually.True(() => DeliveredMids().Length >= expected.Length, "the burst's lines");
        Thread.Sleep(100);
        Assert.Equal(expected, DeliveredMids());
    }

    [Theory]
    [InlineData("ping")]
    [InlineData("pushroommsg")]
    public void A_one_way_push_is_handled_but_never_answered(string method)
    {
        QlxServerTool.ServerConnection session = Assert.Single(qlx.Server.Sessions(LocalQlx.Uid));
        long answered = session.PushAnswers;

        qlx.Admin("push", ("uid", LocalQlx.Uid), ("method", method), ("payload", method == "ping" ? new PayloadMap() : RoomLine(5)), ("oneWay", true));
        // A two-way push behind it: once its answer is counted, any answer to the first would have been too.
        qlx.Admin("push", ("uid", LocalQlx.Uid), ("method", "pushroommsg"), ("payload", RoomLine(6)));

        Eventually.True(() => DeliveredMids().Contains(6), "the marker push");
        Eventually.True(() => session.PushAnswers > answered, "the marker's answer");
        Thread.Sleep(100);
        Assert.Equal(answered + 1, session.PushAnswers);
        Assert.Equal(method == "ping" ? [6L] : [5L, 6L], DeliveredMids());
    }
}

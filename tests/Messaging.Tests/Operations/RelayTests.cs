/*
 * Runs two logged-in clients against one in-process server and checks what a send by the first
 * causes for the second. Pushes arrive on the second client's sink from another thread, so the
 * test polls for them, while history, unread and session state are asked for directly. The refusal
 * cases check the code that the sender gets back.
 */
using com.zovn.qlx;
using Messaging.Tests.Support;

namespace Messaging.Tests.Operations;

/// <summary>The server relays sends to the receivers' sessions and refuses the ones its rules forbid.</summary>
public sealed class RelayTests : IDisposable
{
    private readonly LocalQlx qlx = new();
    private readonly RecordingSink otherSink = new();
    private readonly QLXClient client;
    private readonly QLXClient other;

    public RelayTests()
    {
        client = qlx.LoggedIn(new RecordingSink());
        other = qlx.LoggedIn(otherSink, LocalQlx.OtherUid, LocalQlx.OtherToken);
    }

    public void Dispose()
    {
        client.Close();
        other.Close();
        qlx.Dispose();
    }

    [Fact]
    public void A_room_line_reaches_the_other_member_translated_and_is_kept_in_history()
    {
        // Both must be in the room first: a sender outside it is refused with 200040, as the
        // "room" case below shows.
        Assert.Equal(0, client.EnterRoom(66));
        Assert.Equal(0, other.EnterRoom(66));
        Assert.Equal(0, other.SetTranslatedLanguage(TranslateLanguage.de));
        Assert.Equal(0, client.SendRoomChat(out long mtime, 66, "hello"));
        Eventually.True(() => otherSink.Calls.Any(call => call.method == "PushRoomChat"), "the room push");
        object?[] push = otherSink.Calls.First(call => call.method == "PushRoomChat").args;
        Assert.Equal(LocalQlx.Uid, push[0]);
        Assert.Equal(66L, push[1]);
        // The push carries the text in the receiver's chosen language, whereas history below
        // returns the original "hello" with the time the sender was given.
        Assert.Equal("[de] hello", ((TranslatedMessage)push[3]!).targetText);

        Assert.Equal(0, other.GetRoomChat(out HistoryMessageResult? page, 66, true, 10));
        Assert.Equal(("hello", mtime, LocalQlx.Uid), (page!.messages![0].stringMessage, page.messages[0].modifiedTime, page.messages[0].fromUid));
    }

    [Fact]
    public void A_peer_line_marks_the_conversation_unread()
    {
        Assert.Equal(0, client.SendChat(out _, LocalQlx.OtherUid, "hi"));
        // This call returns the unread list and also empties it, so the next one finds nothing;
        // the session list still names the sender.
        Assert.Equal(0, other.GetUnread(out List<long>? p2p, out List<long>? groups, clear: true));
        Assert.Equal([LocalQlx.Uid], p2p);
        Assert.Empty(groups!);
        Assert.Equal(0, other.GetUnread(out p2p, out _));
        Assert.Empty(p2p!);
        Assert.Equal(0, other.GetSession(out p2p, out _));
        Assert.Equal([LocalQlx.Uid], p2p);
    }

    public static TheoryData<string, int> Refusals => new()
    {
        { "self", 200052 },
        { "room", 200040 },
        { "group", 200041 },
        { "large", 200030 },
        { "word", 200054 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Forbidden_sends_are_refused(string refusal, int code)
    {
        // "DARN" matches the configured word "darn", so case is ignored. The default arm serves
        // "word", and would also take a new row without an arm of its own.
        int result = refusal switch
        {
            "self" => client.SendChat(out _, LocalQlx.Uid, "me"),
            "room" => client.SendRoomChat(out _, 67, "not in"),
            "group" => client.SendGroupChat(out _, 5, "not a member"),
            "large" => client.SendChat(out _, LocalQlx.OtherUid, new string('x', 40_000)),
            _ => client.SendChat(out _, LocalQlx.OtherUid, "oh DARN it"),
        };
        Assert.Equal(code, result);
    }
}

/*
 * Pins the wire format of the client's operations: a table row calls one operation against an
 * in-process server, then compares the keys and wire types the server recorded with the expected
 * text. xUnit builds a new instance for each test case, so each has its own server and logged-in
 * client, and Dispose tears both down. Signature turns the last recorded quest of a method into
 * the compared text, and LastMTypes reads the chat types it carried. The remaining tests cover
 * answers read back, message ids, and keys left out when nothing is given for them.
 */
using com.zovn.msgpack;
using com.zovn.qlx;
using Messaging.Tests.Support;

namespace Messaging.Tests.Operations;

/// <summary>What each operation puts on the wire, as the server receives it: the method, and the keys in order with their wire types.</summary>
public sealed class QuestTableTests : IDisposable
{
    private const long Peer = LocalQlx.OtherUid;
    private readonly LocalQlx qlx = new();
    private readonly QLXClient client;

    public QuestTableTests() => client = qlx.LoggedIn(new RecordingSink());

    /// <summary>
    /// Closes the client while its server still runs, since disposing LocalQlx stops the server and
    /// resets the messaging statics.
    /// </summary>
    public void Dispose()
    {
        client.Close();
        qlx.Dispose();
    }

    private static readonly byte[] Audio = [1, 2, 3];
    private static readonly HashSet<long> Ids = [5, 6];

    /// <summary>
    /// A row holds the method name, the call and the expected signature; an empty signature means
    /// the quest carries no keys. Key order counts, because the texts are compared whole. A null
    /// argument is still sent, as nil, in sendgroupmsg and delfriends, while the source language
    /// None in the translate row leaves src out. Two rows share sendmsg: text goes out as str, a
    /// byte array as bin.
    /// </summary>
    public static TheoryData<string, Func<QLXClient, int>, string> Table => new()
    {
        { "sendmsg", c => c.SendChat(out _, Peer, "hi"), "to:int mid:int mtype:int msg:str attrs:str" },
        { "sendgroupmsg", c => c.SendGroupCmd(out _, 4, "cmd", null), "gid:int mid:int mtype:int msg:str attrs:nil" },
        { "sendroommsg", c => c.SendRoomAudio(out _, 8, Audio), "rid:int mid:int mtype:int msg:bin attrs:str" },
        { "sendmsg", c => c.SendMessage(out _, Peer, 51, Audio, "a"), "to:int mid:int mtype:int msg:bin attrs:str" },
        { "getp2pmsg", c => c.GetP2PChat(out _, Peer, true, 10), "ouid:int desc:bool num:int begin:int end:int lastid:int mtypes:array" },
        { "getgroupmsg", c => c.GetGroupMessage(out _, 4, false, 10), "gid:int desc:bool num:int begin:int end:int lastid:int" },
        { "getroommsg", c => c.GetRoomMessage(out _, 8, true, 5, 1, 2, 3, [40]), "rid:int desc:bool num:int begin:int end:int lastid:int mtypes:array" },
        { "getbroadcastmsg", c => c.GetBroadcastChat(out _, true, 5), "desc:bool num:int begin:int end:int lastid:int mtypes:array" },
        { "getunread", c => c.GetUnread(out _, out _), "clear:bool" },
        { "cleanunread", c => c.ClearUnread(), "" },
        { "getsession", c => c.GetSession(out _, out _), "" },
        { "delmsg", c => c.DeleteMessage(1, 2, 3, MessageCategory.RoomMessage), "from:int mid:int xid:int type:int" },
        { "getmsg", c => c.GetChat(out _, 1, 2, 3, 1), "from:int mid:int xid:int type:int" },
        { "setlang", c => c.SetTranslatedLanguage(TranslateLanguage.zh_cn), "lang:str" },
        { "translate", c => c.Translate(out TranslatedInfo? _, "hi", TranslateLanguage.zh_tw, TranslateLanguage.None, QLXClient.TranslateType.Mail), "text:str dst:str type:str profanity:str" },
        { "profanity", c => c.Profanity(out _, out _, "darn", true), "text:str classify:bool" },
        { "transcribe", c => c.Transcribe(out _, out _, VoiceBytes(), false), "audio:bin profanityFilter:bool" },
        { "stranscribe", c => c.Transcribe(out _, out _, 1, 2, 3, MessageCategory.P2PMessage), "from:int xid:int mid:int type:int" },
        { "dataget", c => c.DataGet(out _, "k"), "key:str" },
        { "dataset", c => c.DataSet("k", "v"), "key:str val:str" },
        { "datadel", c => c.DataDelete("k"), "key:str" },
        { "filetoken", c => c.FileToken(out _, out _, QLXClient.FileTokenType.Group, 4), "cmd:str gid:int" },
        { "addfriends", c => c.AddFriends(Ids), "friends:array" },
        { "delfriends", c => c.DeleteFriends(null), "friends:nil" },
        { "getfriends", c => c.GetFriends(out _), "" },
        { "addblacks", c => c.AddBlacklist(Ids), "blacks:array" },
        { "delblacks", c => c.DeleteBlacklist(Ids), "blacks:array" },
        { "getblacks", c => c.GetBlacklist(out _), "" },
        { "addgroupmembers", c => c.AddGroupMembers(4, Ids), "gid:int uids:array" },
        { "delgroupmembers", c => c.DeleteGroupMembers(4, Ids), "gid:int uids:array" },
        { "getgroupmembers", c => c.GetGroupMembers(out _, 4), "gid:int" },
        { "getusergroups", c => c.GetUserGroups(out _), "" },
        { "setgroupinfo", c => c.SetGroupInfo(4, "open"), "gid:int oinfo:str" },
        { "getgroupinfo", c => c.GetGroupInfo(out _, out _, 4), "gid:int" },
        { "getgroupopeninfo", c => c.GetGroupPublicInfo(out _, 4), "gid:int" },
        { "enterroom", c => c.EnterRoom(8), "rid:int" },
        { "leaveroom", c => c.LeaveRoom(8), "rid:int" },
        { "getuserrooms", c => c.GetUserRooms(out _), "" },
        { "setroominfo", c => c.SetRoomInfo(8), "rid:int" },
        { "getroominfo", c => c.GetRoomInfo(out _, out _, 8), "rid:int" },
        { "getroomopeninfo", c => c.GetRoomPublicInfo(out _, 8), "rid:int" },
        { "kickout", c => c.Kickout("127.0.0.1:1"), "ce:str" },
        { "addattrs", c => c.AddAttributes(new Dictionary<string, string> { ["a"] = "b" }), "attrs:map" },
        { "getattrs", c => c.GetAttributes(out _), "" },
        { "adddebuglog", c => c.AddDebugLog("m", "a"), "msg:str attrs:str" },
        { "adddevice", c => c.AddDevice("apns", "device"), "apptype:str devicetoken:str" },
        { "removedevice", c => c.RemoveDevice("device"), "devicetoken:str" },
        { "getonlineusers", c => c.GetOnlineUsers(out _, Ids), "uids:array" },
        { "setuserinfo", c => c.SetUserInfo(privateInfo: "p"), "pinfo:str" },
        { "getuserinfo", c => c.GetUserInfo(out _, out _), "" },
        { "getuseropeninfo", c => c.GetUserPublicInfo(out _, Ids), "uids:array" },
    };

    /// <summary>
    /// The operation's return code is ignored, so a row can pass where the server answers with an
    /// error, provided the quest arrived with the right keys. If it never arrived, LastQuest gives
    /// null and the row fails with an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Each_operation_sends_its_keys_in_order(string method, Func<QLXClient, int> call, string keys)
    {
        call(client);
        Assert.Equal(keys, Signature(method));
    }

    [Fact]
    public void An_answer_set_on_the_server_is_read_back()
    {
        // The preset stands in for the server's own answer, so group 4 needs no stored info.
        qlx.Server.SetNextAnswer("getgroupinfo", new PayloadMap { { "oinfo", "open" }, { "pinfo", "private" } });
        Assert.Equal(0, client.GetGroupInfo(out string? open, out string? hidden, 4));
        Assert.Equal(("open", "private"), (open, hidden));
    }

    [Fact]
    public void Two_sends_carry_different_mids_and_omitted_texts_stay_unsent()
    {
        client.SendChat(out _, Peer, "one");
        long first = qlx.Server.Store.History(1, LocalQlx.Uid, Peer, true, 1, 0, 0, 0, null)[0].Mid;
        client.SendChat(out _, Peer, "two");
        // Asks for one row in descending order, which must now be the second line: if the oldest
        // came first, both reads would return the same mid and the assertion below would fail.
        long second = qlx.Server.Store.History(1, LocalQlx.Uid, Peer, true, 1, 0, 0, 0, null)[0].Mid;
        Assert.NotEqual(first, second);

        // With no texts given, the quest is still sent, but with an empty payload.
        client.SetUserInfo();
        Assert.Equal("", Signature("setuserinfo"));
        // Naming a source language adds src between dst and type, unlike the table's translate
        // row.
        client.Translate(out TranslatedInfo? _, "t", "de", "en");
        Assert.Equal("text:str dst:str src:str type:str profanity:str", Signature("translate"));
    }

    /// <summary>
    /// The chat form asks for types 30, 31 and 32 by itself. The message form sends no mtypes key
    /// unless the caller gives a list, as the getroommsg row does with 40.
    /// </summary>
    [Fact]
    public void History_forms_send_chat_types_only_when_asked()
    {
        client.GetGroupChat(out _, 4, true, 10);
        Assert.Equal([30, 31, 32], LastMTypes());
        client.GetGroupMessage(out _, 4, true, 10);
        Assert.DoesNotContain("mtypes", Signature("getgroupmsg"));
    }

    /// <summary>
    /// A (long) cast unboxes nothing but a boxed long, so Convert.ToInt64 is used to take whatever
    /// integer type the decoder produced. A quest without mtypes makes this throw.
    /// </summary>
    private List<long> LastMTypes() => [.. ((List<object?>)qlx.Server.LastPayload("getgroupmsg")!["mtypes"]!).Select(Convert.ToInt64)];

    /// <summary>
    /// Keeps the order in which the quest carried its keys: gid followed by uids gives "gid:int
    /// uids:array", and an empty payload gives "".
    /// </summary>
    private string Signature(string method) => string.Join(" ", qlx.Server.LastQuest(method)!.Select(pair => pair.key + ":" + pair.wireType));

    /// <summary>A voice message whose header has no recognised text, so the transcription goes to the server.</summary>
    private static byte[] VoiceBytes() => [.. new QLXAudioHeader(1, QLXAudioHeader.ContainerType.CodecInherent, QLXAudioHeader.CodecType.AmrWb, "en", 1000, 16000).HeaderArray!, 0, 1];
}

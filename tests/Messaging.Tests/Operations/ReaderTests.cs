/*
 * Checks how the client turns server answers into results, mostly by presetting an answer with
 * SetNextAnswer and then calling the operation that consumes it. The preset must come first and
 * carry that operation's method name. Row and Page build history answers, and History runs one
 * through the peer or group reader, returning null when the call fails. Other tests let the server
 * answer itself, switch on an error, or close the client to show that no server is needed.
 * Callback tests store their values, set an event, and read the values after waiting on it.
 */
using com.zovn.msgpack;
using com.zovn.qlx;
using Messaging.Tests.Support;

namespace Messaging.Tests.Operations;

/// <summary>The answer readers, fed answers set verbatim on the server.</summary>
public sealed class ReaderTests : IDisposable
{
    /// <summary>
    /// No such user is configured on the server; the peer history is preset, so the id just has to
    /// reappear in the parsed rows.
    /// </summary>
    private const long Peer = 42;
    private readonly LocalQlx qlx = new();
    private readonly QLXClient client;

    public ReaderTests() => client = qlx.LoggedIn(new RecordingSink());

    public void Dispose()
    {
        client.Close();
        qlx.Dispose();
    }

    /// <summary>
    /// Rows are read by position, so the eight values must stay in this order. Row(2, 5, 30, false,
    /// "a") gives 2, 5, 30 as a byte, 20, false, "a", "attrs" and the time 1,700,000,000,002.
    /// </summary>
    private static List<object?> Row(long cursor, long from, int mtype, bool deleted, object? msg) =>
        [cursor, from, (byte)mtype, cursor * 10, deleted, msg, "attrs", 1_700_000_000_000L + cursor];

    /// <summary>
    /// num is separate from the rows, so a test can claim more rows than it sends.
    /// </summary>
    private static PayloadMap Page(int num, params List<object?>[] rows) => new()
    {
        { "num", num }, { "lastid", 900L }, { "begin", 100L }, { "end", 200L }, { "msgs", rows.ToList() },
    };

    /// <summary>
    /// Use "getp2pmsg" or "getgroupmsg" here: any other name still calls the group reader, which
    /// would not meet the answer preset under that name.
    /// </summary>
    private HistoryMessageResult? History(PayloadMap page, string method = "getgroupmsg")
    {
        qlx.Server.SetNextAnswer(method, page);
        int code = method == "getp2pmsg" ? client.GetP2PMessage(out HistoryMessageResult? p2p, Peer, true, 20) : client.GetGroupMessage(out p2p, 77, true, 20);
        return code == 0 ? p2p : null;
    }

    [Fact]
    public void A_page_of_deleted_rows_is_empty_but_keeps_its_cursor()
    {
        HistoryMessageResult page = History(Page(2, Row(1, 5, 30, true, "a"), Row(2, 5, 30, true, "b")))!;
        // The cursor values survive although no row does, so a caller can page on past a block of
        // deleted messages.
        Assert.Equal((0, 900L, 100L, 200L), (page.count, page.lastCursorId, page.beginMsec, page.endMsec));
        Assert.Empty(page.messages!);
    }

    [Fact]
    public void The_count_is_the_rows_kept()
    {
        // Rows 6, 12 and 18 are marked deleted, leaving 15. The answer claims 20 and holds 18, so
        // the expected count can come from neither number.
        List<object?>[] rows = [.. Enumerable.Range(1, 18).Select(i => Row(i, 5, 30, i % 6 == 0, "m" + i))];
        HistoryMessageResult page = History(Page(20, rows))!;
        Assert.Equal(15, page.count);
        // The rows name no receiver; toId is the group id passed to the call.
        Assert.All(page.messages!, message => Assert.Equal(77, message.toId));
        Assert.Equal("m1", page.messages![0].stringMessage);
    }

    [Fact]
    public void Peer_rows_turn_their_direction_into_sender_and_receiver()
    {
        // In peer history the second value is a direction: 1 is sent by the logged-in user, 2 by
        // the peer. Another value, 5 here, is kept as the sender, with receiver 0.
        HistoryMessageResult page = History(Page(3, Row(1, 1, 30, false, "mine"), Row(2, 2, 30, false, "theirs"), Row(3, 5, 30, false, "odd")), "getp2pmsg")!;
        Assert.Equal([(LocalQlx.Uid, Peer), (Peer, LocalQlx.Uid), (5L, 0L)], page.messages!.Select(m => (m.fromUid, m.toId)));
    }

    [Fact]
    public void Voice_rows_read_their_audio_info_and_bytes_stay_bytes()
    {
        // A type 31 body is parsed as JSON, and its rt also becomes the message text. A body that
        // does not parse leaves both null but keeps its row.
        HistoryMessageResult page = History(Page(3,
            Row(1, 5, 31, false, "{\"sl\":\"en\",\"rl\":\"en\",\"du\":3200,\"rt\":\"hello\"}"),
            Row(2, 5, 31, false, "not json"),
            Row(3, 5, 30, false, new byte[] { 1, 2 })))!;
        HistoryMessage voice = page.messages![0];
        Assert.Equal(("en", "en", 3200, "hello"), (voice.audioInfo!.sourceLanguage, voice.audioInfo.recognizedLanguage, voice.audioInfo.duration, voice.audioInfo.recognizedText));
        Assert.Equal("hello", voice.stringMessage);
        Assert.Null(page.messages[1].audioInfo);
        Assert.Null(page.messages[1].stringMessage);
        Assert.Equal(new byte[] { 1, 2 }, page.messages[2].binaryMessage);
    }

    [Fact]
    public void A_short_row_fails_the_whole_page()
    {
        List<object?> shortRow = Row(1, 5, 30, false, "a");
        // Drops the time, leaving seven values. The failure also zeroes the page's own 900, 100
        // and 200.
        shortRow.RemoveAt(7);
        qlx.Server.SetNextAnswer("getgroupmsg", Page(1, shortRow));
        var done = new ManualResetEventSlim();
        (int, long, long, long, List<HistoryMessage>?, int) result = default;
        // The default tuple differs from the expected one just in its code, so 20009 shows that
        // the callback ran.
        Assert.True(client.GetGroupChat((count, last, begin, end, messages, code) => { result = (count, last, begin, end, messages, code); done.Set(); }, 77, true, 20));
        Assert.True(done.Wait(5000));
        Assert.Equal((0, 0L, 0L, 0L, (List<HistoryMessage>?)null, 20009), result);
    }

    [Fact]
    public void A_stored_text_message_comes_as_bytes_and_voice_text_as_text()
    {
        // Unlike a history row, a type 30 body from getmsg comes out as UTF-8 bytes, six for
        // "héllo", with a null string.
        qlx.Server.SetNextAnswer("getmsg", new PayloadMap { { "id", 3L }, { "mtype", (byte)30 }, { "attrs", "" }, { "mtime", 9L }, { "msg", "héllo" } });
        Assert.Equal(0, client.GetMessage(out RetrievedMessage? text, 1, 2, 3, MessageCategory.P2PMessage));
        Assert.Equal("héllo"u8.ToArray(), text!.binaryMessage);
        Assert.Null(text.stringMessage);

        qlx.Server.SetNextAnswer("getmsg", new PayloadMap { { "id", 3L }, { "mtype", (byte)31 }, { "attrs", "" }, { "mtime", 9L }, { "msg", "{\"rt\":1}" } });
        Assert.Equal(0, client.GetMessage(out RetrievedMessage? voice, 1, 2, 3, 1));
        Assert.Equal("{\"rt\":1}", voice!.stringMessage);
    }

    [Fact]
    public void Attribute_lists_drop_empty_maps_and_open_infos_take_numeric_keys()
    {
        qlx.Server.SetNextAnswer("getattrs", new PayloadMap { { "attrs", new List<object?> { new PayloadMap { { "a", "1" } }, new PayloadMap(), new PayloadMap { { "b", "2" } } } } });
        Assert.Equal(0, client.GetAttributes(out List<Dictionary<string, string>>? attributes));
        Assert.Equal([["a"], ["b"]], attributes!.Select(map => map.Keys.ToArray()));

        qlx.Server.SetNextAnswer("getuseropeninfo", new PayloadMap { { "info", new PayloadMap { { 1001L, "a" } } } });
        Assert.Equal(0, client.GetUserPublicInfo(out Dictionary<string, string>? infos, [1001]));
        Assert.Equal("a", infos!["1001"]);

        // The missing pinfo fails the call, yet the oinfo that was present is still handed out.
        qlx.Server.SetNextAnswer("getuserinfo", new PayloadMap { { "oinfo", "public" } });
        Assert.Equal(20009, client.GetUserInfo(out string? open, out string? hidden));
        Assert.Equal(("public", (string?)null), (open, hidden));
    }

    [Fact]
    public void A_data_key_without_a_value_is_a_success_and_sets_collapse_repeats()
    {
        // A caller has to test the value as well as the code, since a missing key gives 0 and
        // null.
        Assert.Equal(0, client.DataGet(out string? value, "missing"));
        Assert.Null(value);
        Assert.Equal(0, client.DataSet("k", "v"));
        Assert.Equal(0, client.DataGet(out value, "k"));
        Assert.Equal("v", value);

        qlx.Server.SetNextAnswer("getfriends", new PayloadMap { { "uids", new List<object?> { 7L, 7L, 9L } } });
        Assert.Equal(0, client.GetFriends(out HashSet<long>? friends));
        // Sorted before comparing, because a HashSet promises no order.
        Assert.Equal([7L, 9L], friends!.Order());
        qlx.Server.SetNextAnswer("profanity", new PayloadMap { { "text", "ok" } });
        Assert.Equal(0, client.Profanity(out string text, out List<string>? classification, "ok"));
        Assert.Equal(("ok", (List<string>?)null), (text, classification));
    }

    [Fact]
    public void A_failed_translation_message_is_absent_and_a_header_transcription_needs_no_server()
    {
        qlx.Switch("errorCode", "translate:200054");
        var done = new ManualResetEventSlim();
        (TranslatedMessage?, int) translated = (new TranslatedMessage(), 0);
        Assert.True(client.Translate((TranslatedMessage? message, int code) => { translated = (message, code); done.Set(); }, "hi", TranslateLanguage.de));
        Assert.True(done.Wait(5000));
        Assert.Equal((null, 200054), translated);

        byte[] voice = [.. RecognisedHeader("heard", "en"), 0];
        client.Close();
        // The event is still set from the translation; without the reset, the next Wait would
        // return at once and heard might be read too early.
        done.Reset();
        (string, string?, int) heard = default;
        Assert.True(client.Transcribe((text, lang, code) => { heard = (text, lang, code); done.Set(); }, voice));
        Assert.True(done.Wait(5000));
        Assert.Equal(("heard", (string?)"en", 0), heard);
        Assert.Null(qlx.Server.LastQuest("transcribe"));
        // Six bytes are shorter than the eight that RecognisedHeader writes before its section;
        // the result is 20009.
        Assert.Equal(20009, client.Transcribe(out _, out _, [1, 0, 1, 9, 9, 9]));
    }

    /// <summary>A voice header with one section holding the recognised text and language.</summary>
    private static byte[] RecognisedHeader(string text, string lang)
    {
        // The section is packed first because its length has to go into bytes 4 to 7, ahead of it.
        using var section = new MemoryStream();
        MsgPacker.Pack(section, new PayloadMap { { "lang", "en" }, { "rtext", text }, { "rlang", lang } });
        byte[] bytes = [1, 0, 1, 1, 0, 0, 0, 0, .. section.ToArray()];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), (int)section.Length);
        return bytes;
    }
}

/*
 * Reads and manages what the server has stored: history pages, unread and conversation lists, and
 * single messages fetched or deleted by id. Requests come in two forms, one answering through a
 * callback and one that blocks and returns an error code; both build the same Quest and go through
 * RunAsync or RunBlocking with the same reader. History requests share the two History methods,
 * where a HistoryTarget supplies the gate method and key, and HistoryReader turns the answer into
 * a page. Peer pages need a second pass, because their rows carry a direction in place of a
 * sender.
 */
namespace com.zovn.qlx;

/// <summary>History pages, unread marks, conversations and single stored messages.</summary>
public partial class QLXClient
{
    /// <summary>A history's gate method and the key of its target id (none for the broadcast history).</summary>
    private sealed record HistoryTarget(string Method, string? Key);

    /// <summary>
    /// HistoryReader compares against this entry to decide whether rows need the direction pass.
    /// </summary>
    private static readonly HistoryTarget P2PHistory = new("getp2pmsg", "ouid");
    private static readonly HistoryTarget GroupHistory = new("getgroupmsg", "gid");
    private static readonly HistoryTarget RoomHistory = new("getroommsg", "rid");
    /// <summary>
    /// With a null key HistoryQuest sends no target id; the callers pass 0, which becomes each
    /// message's toId.
    /// </summary>
    private static readonly HistoryTarget BroadcastHistory = new("getbroadcastmsg", null);

    /// <summary>
    /// The default zeros for begin, end and last id are sent as they are, while a null mtypes
    /// leaves that parameter out.
    /// </summary>
    public bool GetP2PMessage(HistoryMessageDelegate callback, long peerUid, bool desc, int count, long beginMsec = 0, long endMsec = 0, long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        History(callback, P2PHistory, peerUid, desc, count, beginMsec, endMsec, lastId, mtypes, timeout);

    /// <summary>
    /// The page starts as null and HistoryReader assigns it whole, so a reading error leaves no
    /// half-filled page.
    /// </summary>
    public int GetP2PMessage(out HistoryMessageResult? result, long peerUid, bool desc, int count, long beginMsec = 0, long endMsec = 0, long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        History(out result, P2PHistory, peerUid, desc, count, beginMsec, endMsec, lastId, mtypes, timeout);

    /// <summary>
    /// Same request as GetP2PMessage, with the message types fixed to chatMTypes.
    /// </summary>
    public bool GetP2PChat(HistoryMessageDelegate callback, long peerUid, bool desc, int count, long beginMsec = 0, long endMsec = 0, long lastId = 0, int timeout = 0) =>
        History(callback, P2PHistory, peerUid, desc, count, beginMsec, endMsec, lastId, chatMTypes, timeout);

    public int GetP2PChat(out HistoryMessageResult? result, long peerUid, bool desc, int count, long beginMsec = 0, long endMsec = 0, long lastId = 0, int timeout = 0) =>
        History(out result, P2PHistory, peerUid, desc, count, beginMsec, endMsec, lastId, chatMTypes, timeout);

    /// <summary>
    /// Rows keep the sender the server names, and toId is set to the group id.
    /// </summary>
    public bool GetGroupMessage(HistoryMessageDelegate callback, long groupId, bool desc, int count, long beginMsec = 0, long endMsec = 0, long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        History(callback, GroupHistory, groupId, desc, count, beginMsec, endMsec, lastId, mtypes, timeout);

    public int GetGroupMessage(out HistoryMessageResult? result, long groupId, bool desc, int count, long beginMsec = 0, long endMsec = 0, long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        History(out result, GroupHistory, groupId, desc, count, beginMsec, endMsec, lastId, mtypes, timeout);

    public bool GetGroupChat(HistoryMessageDelegate callback, long groupId, bool desc, int count, long beginMsec = 0, long endMsec = 0, long lastId = 0, int timeout = 0) =>
        History(callback, GroupHistory, groupId, desc, count, beginMsec, endMsec, lastId, chatMTypes, timeout);

    public int GetGroupChat(out HistoryMessageResult? result, long groupId, bool desc, int count, long beginMsec = 0, long endMsec = 0, long lastId = 0, int timeout = 0) =>
        History(out result, GroupHistory, groupId, desc, count, beginMsec, endMsec, lastId, chatMTypes, timeout);

    /// <summary>
    /// Works like the group form, with rid as the key and the room id as each message's toId.
    /// </summary>
    public bool GetRoomMessage(HistoryMessageDelegate callback, long roomId, bool desc, int count, long beginMsec = 0, long endMsec = 0, long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        History(callback, RoomHistory, roomId, desc, count, beginMsec, endMsec, lastId, mtypes, timeout);

    public int GetRoomMessage(out HistoryMessageResult? result, long roomId, bool desc, int count, long beginMsec = 0, long endMsec = 0, long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        History(out result, RoomHistory, roomId, desc, count, beginMsec, endMsec, lastId, mtypes, timeout);

    public bool GetRoomChat(HistoryMessageDelegate callback, long roomId, bool desc, int count, long beginMsec = 0, long endMsec = 0, long lastId = 0, int timeout = 0) =>
        History(callback, RoomHistory, roomId, desc, count, beginMsec, endMsec, lastId, chatMTypes, timeout);

    public int GetRoomChat(out HistoryMessageResult? result, long roomId, bool desc, int count, long beginMsec = 0, long endMsec = 0, long lastId = 0, int timeout = 0) =>
        History(out result, RoomHistory, roomId, desc, count, beginMsec, endMsec, lastId, chatMTypes, timeout);

    /// <summary>
    /// A broadcast has no target to name, so 0 is passed and HistoryQuest leaves it out.
    /// </summary>
    public bool GetBroadcastMessage(HistoryMessageDelegate callback, bool desc, int count, long beginMsec = 0, long endMsec = 0, long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        History(callback, BroadcastHistory, 0, desc, count, beginMsec, endMsec, lastId, mtypes, timeout);

    public int GetBroadcastMessage(out HistoryMessageResult? result, bool desc, int count, long beginMsec = 0, long endMsec = 0, long lastId = 0, List<byte>? mtypes = null, int timeout = 0) =>
        History(out result, BroadcastHistory, 0, desc, count, beginMsec, endMsec, lastId, mtypes, timeout);

    public bool GetBroadcastChat(HistoryMessageDelegate callback, bool desc, int count, long beginMsec = 0, long endMsec = 0, long lastId = 0, int timeout = 0) =>
        History(callback, BroadcastHistory, 0, desc, count, beginMsec, endMsec, lastId, chatMTypes, timeout);

    public int GetBroadcastChat(out HistoryMessageResult? result, bool desc, int count, long beginMsec = 0, long endMsec = 0, long lastId = 0, int timeout = 0) =>
        History(out result, BroadcastHistory, 0, desc, count, beginMsec, endMsec, lastId, chatMTypes, timeout);

    /// <summary>
    /// The first list comes from p2p in the answer, the second from group. The pair starts as two
    /// nulls, so the callback must be ready for null lists alongside an error code.
    /// </summary>
    public bool GetUnread(Action<List<long>?, List<long>?, int> callback, bool clear = false, int timeout = 0)
    {
        // Checked here because the lambda below would otherwise hide a null callback until the
        // answer arrives.
        ArgumentNullException.ThrowIfNull(callback);
        // The reader yields one tuple, which the lambda splits into the callback's two lists.
        return RunAsync(UnreadQuest(clear), timeout, ((List<long>? p2p, List<long>? group) lists, int code) => callback(lists.p2p, lists.group, code), default, ReadConversations);
    }

    public int GetUnread(out List<long>? p2pList, out List<long>? groupList, bool clear = false, int timeout = 0)
    {
        int code = RunBlocking(UnreadQuest(clear), timeout, default, ReadConversations, out (List<long>? p2p, List<long>? group) lists);
        (p2pList, groupList) = lists;
        return code;
    }

    public bool ClearUnread(DoneDelegate callback, int timeout = 0) => RunAsync(new Quest("cleanunread"), timeout, callback);

    public int ClearUnread(int timeout = 0) => RunBlocking(new Quest("cleanunread"), timeout);

    public bool GetSession(Action<List<long>?, List<long>?, int> callback, int timeout = 0)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The reader of GetUnread fits here too, because both answers carry their lists as p2p and
        // group.
        return RunAsync(new Quest("getsession"), timeout, ((List<long>? p2p, List<long>? group) lists, int code) => callback(lists.p2p, lists.group, code), default, ReadConversations);
    }

    public int GetSession(out List<long>? p2pList, out List<long>? groupList, int timeout = 0)
    {
        int code = RunBlocking(new Quest("getsession"), timeout, default, ReadConversations, out (List<long>? p2p, List<long>? group) lists);
        (p2pList, groupList) = lists;
        return code;
    }

    /// <summary>
    /// Sender, target, message id and type all go into the quest, so the caller must know all four
    /// to name a stored message.
    /// </summary>
    public bool DeleteMessage(DoneDelegate callback, long fromUid, long toId, long messageId, int type, int timeout = 0) =>
        RunAsync(StoredMessageQuest("delmsg", fromUid, toId, messageId, type), timeout, callback);

    /// <summary>
    /// The category goes out as its number, so this and the int overload send the same quest.
    /// </summary>
    public bool DeleteMessage(DoneDelegate callback, long fromUid, long toId, long messageId, MessageCategory type, int timeout = 0) =>
        DeleteMessage(callback, fromUid, toId, messageId, (int)type, timeout);

    public int DeleteMessage(long fromUid, long toId, long messageId, int type, int timeout = 0) =>
        RunBlocking(StoredMessageQuest("delmsg", fromUid, toId, messageId, type), timeout);

    public int DeleteMessage(long fromUid, long toId, long messageId, MessageCategory type, int timeout = 0) =>
        DeleteMessage(fromUid, toId, messageId, (int)type, timeout);

    /// <summary>
    /// Same quest as DeleteMessage; the chat name adds no filter on the message type.
    /// </summary>
    public bool DeleteChat(DoneDelegate callback, long fromUid, long toId, long messageId, int type, int timeout = 0) =>
        DeleteMessage(callback, fromUid, toId, messageId, type, timeout);

    public bool DeleteChat(DoneDelegate callback, long fromUid, long toId, long messageId, MessageCategory type, int timeout = 0) =>
        DeleteMessage(callback, fromUid, toId, messageId, type, timeout);

    public int DeleteChat(long fromUid, long toId, long messageId, int type, int timeout = 0) =>
        DeleteMessage(fromUid, toId, messageId, type, timeout);

    public int DeleteChat(long fromUid, long toId, long messageId, MessageCategory type, int timeout = 0) =>
        DeleteMessage(fromUid, toId, messageId, type, timeout);

    /// <summary>
    /// ReadRetrieved replaces the starting null only after the whole message has been built, so a
    /// reading error does not yield a partial one.
    /// </summary>
    public bool GetMessage(Action<RetrievedMessage?, int> callback, long fromUid, long toId, long messageId, int type, int timeout = 0) =>
        RunAsync(StoredMessageQuest("getmsg", fromUid, toId, messageId, type), timeout, callback, null, ReadRetrieved);

    public bool GetMessage(Action<RetrievedMessage?, int> callback, long fromUid, long toId, long messageId, MessageCategory type, int timeout = 0) =>
        GetMessage(callback, fromUid, toId, messageId, (int)type, timeout);

    public int GetMessage(out RetrievedMessage? retrievedMessage, long fromUid, long toId, long messageId, int type, int timeout = 0) =>
        RunBlocking(StoredMessageQuest("getmsg", fromUid, toId, messageId, type), timeout, null, ReadRetrieved, out retrievedMessage);

    public int GetMessage(out RetrievedMessage? retrievedMessage, long fromUid, long toId, long messageId, MessageCategory type, int timeout = 0) =>
        GetMessage(out retrievedMessage, fromUid, toId, messageId, (int)type, timeout);

    /// <summary>
    /// Passes straight to GetMessage; unlike the history chat forms, it applies no chatMTypes
    /// filter.
    /// </summary>
    public bool GetChat(Action<RetrievedMessage?, int> callback, long fromUid, long toId, long messageId, int type, int timeout = 0) =>
        GetMessage(callback, fromUid, toId, messageId, type, timeout);

    public bool GetChat(Action<RetrievedMessage?, int> callback, long fromUid, long toId, long messageId, MessageCategory type, int timeout = 0) =>
        GetMessage(callback, fromUid, toId, messageId, type, timeout);

    public int GetChat(out RetrievedMessage? retrievedMessage, long fromUid, long toId, long messageId, int type, int timeout = 0) =>
        GetMessage(out retrievedMessage, fromUid, toId, messageId, type, timeout);

    public int GetChat(out RetrievedMessage? retrievedMessage, long fromUid, long toId, long messageId, MessageCategory type, int timeout = 0) =>
        GetMessage(out retrievedMessage, fromUid, toId, messageId, type, timeout);

    private bool History(HistoryMessageDelegate callback, HistoryTarget target, long xid, bool desc, int count, long beginMsec, long endMsec, long lastId, List<byte>? mtypes, int timeout)
    {
        // The callback is used only inside the lambda, so without this check a null would fail
        // late, when the answer comes.
        ArgumentNullException.ThrowIfNull(callback);
        return RunAsync(
            HistoryQuest(target, xid, desc, count, beginMsec, endMsec, lastId, mtypes),
            timeout,
            (HistoryMessageResult? page, int code) =>
            {
                // Without a page the callback gets zeros and a null list, and the code carries the
                // reason.
                if (page is null)
                    callback(0, 0, 0, 0, null, code);
                else
                    callback(page.count, page.lastCursorId, page.beginMsec, page.endMsec, page.messages, code);
            },
            null,
            HistoryReader(target, xid));
    }

    private int History(out HistoryMessageResult? result, HistoryTarget target, long xid, bool desc, int count, long beginMsec, long endMsec, long lastId, List<byte>? mtypes, int timeout) =>
        RunBlocking(HistoryQuest(target, xid, desc, count, beginMsec, endMsec, lastId, mtypes), timeout, null, HistoryReader(target, xid), out result);

    private static Quest HistoryQuest(HistoryTarget target, long xid, bool desc, int count, long beginMsec, long endMsec, long lastId, List<byte>? mtypes)
    {
        var quest = new Quest(target.Method);
        if (target.Key is not null)
            quest.Param(target.Key, xid);
        quest.Param("desc", desc);
        // This is the number asked for; the page can hold fewer, since BuildHistoryMessageResult
        // drops deleted rows.
        quest.Param("num", count);
        quest.Param("begin", beginMsec);
        quest.Param("end", endMsec);
        quest.Param("lastid", lastId);
        // Null and empty differ: null leaves the parameter out, while an empty list is still
        // passed on.
        if (mtypes is not null)
            quest.Param("mtypes", mtypes);
        return quest;
    }

    private AnswerReader<HistoryMessageResult?> HistoryReader(HistoryTarget target, long xid)
    {
        // Records compare by value, so this matches on method and key. Rows are built with toId 0,
        // then the direction pass fills in both ends. The lambda reads uid when the answer is
        // parsed, not when the quest is built.
        if (target == P2PHistory)
            return (Answer answer, ref HistoryMessageResult? page) => page = AdjustHistoryMessageResultForP2PMessage(uid, xid, BuildHistoryMessageResult(0, answer));
        return (Answer answer, ref HistoryMessageResult? page) => page = BuildHistoryMessageResult(xid, answer);
    }

    /// <summary>Reads a history page; deleted rows are skipped and the count is the number of rows kept. Raises on any unreadable part.</summary>
    public HistoryMessageResult BuildHistoryMessageResult(long toId, Message answer)
    {
        // The num value has to be readable even though the count is replaced at the end. The
        // cursor stays the server's own, so paging can continue from it even when rows are
        // dropped.
        var result = new HistoryMessageResult
        {
            count = answer.Want<int>("num"),
            lastCursorId = answer.Want<long>("lastid"),
            beginMsec = answer.Want<long>("begin"),
            endMsec = answer.Want<long>("end"),
            messages = [],
        };
        foreach (object? item in WantArray(answer, "msgs"))
        {
            // Eight values is the minimum; extra ones are ignored. One malformed row raises, and
            // the rows read before it are lost with the page.
            if (item is not List<object?> row || row.Count < 8)
                throw new InvalidDataException("A history row is not an array of eight values.");
            // Tested before the other values are converted, so an unreadable value in a deleted
            // row does not spoil the page.
            if (ToBool(row[4]))
                continue;
            // Row order is cursor id, sender, message type, message id, deleted flag, payload,
            // attrs, modified time. The checked cast makes a type of 256 raise an
            // OverflowException instead of wrapping to 0.
            var message = new HistoryMessage
            {
                cursorId = ToLong(row[0]),
                fromUid = ToLong(row[1]),
                toId = toId,
                messageType = checked((byte)ToLong(row[2])),
                messageId = ToLong(row[3]),
            };
            // The payload itself decides, not the message type, so even an audio message with
            // binary data takes this branch and gets no audioInfo.
            if (CheckBinaryType(row[5]))
            {
                message.binaryMessage = (byte[])row[5]!;
            }
            else
            {
                string text = WantText(row[5]);
                if (message.messageType == (byte)MessageType.Audio)
                {
                    // Audio text is parsed instead of shown as it is; when the result is null,
                    // stringMessage becomes null too.
                    message.audioInfo = AudioInfo.BuildAudioInfo(text, CurrentErrorRecorder());
                    message.stringMessage = message.audioInfo?.recognizedText;
                }
                else
                {
                    message.stringMessage = text;
                }
            }
            message.attrs = WantText(row[6]);
            message.modifiedTime = ToLong(row[7]);
            result.messages.Add(message);
        }
        // Replaces the server's num: ten rows with three deleted give 7, so the count matches the
        // list.
        result.count = result.messages.Count;
        return result;
    }

    /// <summary>Peer history marks the direction in the sender field: 1 sent by this user, 2 by the peer.</summary>
    public HistoryMessageResult AdjustHistoryMessageResultForP2PMessage(long selfUid, long peerUid, HistoryMessageResult result)
    {
        // Changes the page in place and returns the same object; a null list is treated as empty.
        foreach (HistoryMessage message in result.messages ?? [])
        {
            // With self 100 and peer 200, a 1 becomes from 100 to 200 and a 2 becomes from 200 to
            // 100; other values are left alone. The else matters: a self uid of 2, just written,
            // must not be tested again as a direction. For the same reason, run this once per
            // page.
            if (message.fromUid == 1)
                (message.fromUid, message.toId) = (selfUid, peerUid);
            else if (message.fromUid == 2)
                (message.fromUid, message.toId) = (peerUid, selfUid);
        }
        return result;
    }

    /// <summary>A stored message: text of a voice message stays text; other text goes to the bytes as UTF-8.</summary>
    public RetrievedMessage BuildRetrievedMessage(Message answer)
    {
        // Sender and target are not read from the answer; the caller already gave them in the
        // request.
        var message = new RetrievedMessage
        {
            cursorId = answer.Want<long>("id"),
            messageType = answer.Want<byte>("mtype"),
            attrs = WantText(answer, "attrs"),
            modifiedTime = answer.Want<long>("mtime"),
        };
        object? payload = answer.Want("msg");
        // One payload field is filled. Plain text ends up in binaryMessage, unlike in a history
        // page, where it is in stringMessage; audio text is stored unparsed, without an audioInfo.
        if (CheckBinaryType(payload))
            message.binaryMessage = (byte[])payload!;
        else if (message.messageType == (byte)MessageType.Audio)
            message.stringMessage = WantText(payload);
        else
            message.binaryMessage = ConvertStringToByteArray(WantText(payload));
        return message;
    }

    private void ReadRetrieved(Answer answer, ref RetrievedMessage? message) => message = BuildRetrievedMessage(answer);

    private void ReadConversations(Answer answer, ref (List<long>? p2p, List<long>? group) lists)
    {
        // Both names must match the answers to getunread and getsession, which share this reader.
        lists.p2p = WantLongList(answer, "p2p");
        lists.group = WantLongList(answer, "group");
    }

    private static Quest UnreadQuest(bool clear)
    {
        var quest = new Quest("getunread");
        // Sent even when false, so the quest states the choice either way.
        quest.Param("clear", clear);
        return quest;
    }

    private static Quest StoredMessageQuest(string method, long fromUid, long toId, long messageId, int type)
    {
        var quest = new Quest(method);
        // The target id travels as xid and the message id as mid; delmsg and getmsg take the same
        // four parameters.
        quest.Param("from", fromUid);
        quest.Param("mid", messageId);
        quest.Param("xid", toId);
        quest.Param("type", type);
        return quest;
    }

    /// <summary>
    /// The as cast gives null for anything but a bool, so a null or a number such as 1 raises
    /// instead of being read as not deleted.
    /// </summary>
    private static bool ToBool(object? value) => value as bool? ?? throw new InvalidCastException("A history row's deleted flag is not a bool.");
}

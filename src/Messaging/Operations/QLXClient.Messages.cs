/*
 * Builds message quests for a user, a group or a room and sends them, each in an asynchronous and
 * a blocking form. The public sends settle the message type: fixed for chat, command and audio, or
 * chosen by the caller and then checked by CheckCustomMType. They go on through an Internal
 * method, which picks the SendTarget, and meet in the two SendTo overloads. Those build the quest
 * in MessageQuest and hand it to RunAsync or RunBlocking, with ReadMTime to take the mtime out of
 * the answer.
 */
namespace com.zovn.qlx;

/// <summary>Message sends: chat, command and voice messages of fixed types, and the application's own types above 50.</summary>
public partial class QLXClient
{
    /// <summary>Where a message goes: the gate method and the key of its target id.</summary>
    internal sealed record SendTarget(string Method, string Key);

    /// <summary>
    /// The three targets differ only in method and key, so one MessageQuest serves them all. A
    /// group send to id 7 becomes a sendgroupmsg quest with gid = 7, while a peer send to id 7
    /// becomes a sendmsg quest with to = 7.
    /// </summary>
    internal static readonly SendTarget PeerTarget = new("sendmsg", "to");
    internal static readonly SendTarget GroupTarget = new("sendgroupmsg", "gid");
    internal static readonly SendTarget RoomTarget = new("sendroommsg", "rid");

    /// <summary>
    /// The bound is inclusive: 50 is still refused and 51 is the lowest type an application can
    /// send, which leaves 51 to 255 in a byte. The refusal text in CheckCustomMType spells the
    /// number out again, so change both together.
    /// </summary>
    private const byte LastReservedMType = 50;

    /// <summary>
    /// The type is fixed here, so the call skips CheckCustomMType, which guards types chosen by the
    /// caller. False means the quest was not sent; the callback then runs only if the trigger
    /// setting is on.
    /// </summary>
    public bool SendChat(ActTimeDelegate callback, long uid, string message, string? attrs = "", int timeout = 0) =>
        InternalSendMessage(callback, uid, (byte)MessageType.Chat, message, attrs, timeout);

    /// <summary>
    /// Holds the calling thread until the quest is finished. The return value is the error code,
    /// and mtime stays 0 unless it was read from the answer, so check the code before using it.
    /// </summary>
    public int SendChat(out long mtime, long uid, string message, string? attrs = "", int timeout = 0) =>
        InternalSendMessage(out mtime, uid, (byte)MessageType.Chat, message, attrs, timeout);

    public bool SendGroupChat(ActTimeDelegate callback, long groupId, string message, string? attrs = "", int timeout = 0) =>
        InternalSendGroupMessage(callback, groupId, (byte)MessageType.Chat, message, attrs, timeout);

    public int SendGroupChat(out long mtime, long groupId, string message, string? attrs = "", int timeout = 0) =>
        InternalSendGroupMessage(out mtime, groupId, (byte)MessageType.Chat, message, attrs, timeout);

    public bool SendRoomChat(ActTimeDelegate callback, long roomId, string message, string? attrs = "", int timeout = 0) =>
        InternalSendRoomMessage(callback, roomId, (byte)MessageType.Chat, message, attrs, timeout);

    public int SendRoomChat(out long mtime, long roomId, string message, string? attrs = "", int timeout = 0) =>
        InternalSendRoomMessage(out mtime, roomId, (byte)MessageType.Chat, message, attrs, timeout);

    /// <summary>
    /// Commands take the same path as chat texts; only the mtype value in the quest tells the two
    /// apart.
    /// </summary>
    public bool SendCmd(ActTimeDelegate callback, long uid, string message, string? attrs = "", int timeout = 0) =>
        InternalSendMessage(callback, uid, (byte)MessageType.Cmd, message, attrs, timeout);

    public int SendCmd(out long mtime, long uid, string message, string? attrs = "", int timeout = 0) =>
        InternalSendMessage(out mtime, uid, (byte)MessageType.Cmd, message, attrs, timeout);

    public bool SendGroupCmd(ActTimeDelegate callback, long groupId, string message, string? attrs = "", int timeout = 0) =>
        InternalSendGroupMessage(callback, groupId, (byte)MessageType.Cmd, message, attrs, timeout);

    public int SendGroupCmd(out long mtime, long groupId, string message, string? attrs = "", int timeout = 0) =>
        InternalSendGroupMessage(out mtime, groupId, (byte)MessageType.Cmd, message, attrs, timeout);

    public bool SendRoomCmd(ActTimeDelegate callback, long roomId, string message, string? attrs = "", int timeout = 0) =>
        InternalSendRoomMessage(callback, roomId, (byte)MessageType.Cmd, message, attrs, timeout);

    public int SendRoomCmd(out long mtime, long roomId, string message, string? attrs = "", int timeout = 0) =>
        InternalSendRoomMessage(out mtime, roomId, (byte)MessageType.Cmd, message, attrs, timeout);

    /// <summary>
    /// The byte array selects the byte[] overload of InternalSendMessage, and the bytes are handed
    /// on with no conversion here.
    /// </summary>
    public bool SendAudio(ActTimeDelegate callback, long uid, byte[] message, string? attrs = "", int timeout = 0) =>
        InternalSendMessage(callback, uid, (byte)MessageType.Audio, message, attrs, timeout);

    public int SendAudio(out long mtime, long uid, byte[] message, string? attrs = "", int timeout = 0) =>
        InternalSendMessage(out mtime, uid, (byte)MessageType.Audio, message, attrs, timeout);

    public bool SendGroupAudio(ActTimeDelegate callback, long groupId, byte[] message, string? attrs = "", int timeout = 0) =>
        InternalSendGroupMessage(callback, groupId, (byte)MessageType.Audio, message, attrs, timeout);

    public int SendGroupAudio(out long mtime, long groupId, byte[] message, string? attrs = "", int timeout = 0) =>
        InternalSendGroupMessage(out mtime, groupId, (byte)MessageType.Audio, message, attrs, timeout);

    public bool SendRoomAudio(ActTimeDelegate callback, long roomId, byte[] message, string? attrs = "", int timeout = 0) =>
        InternalSendRoomMessage(callback, roomId, (byte)MessageType.Audio, message, attrs, timeout);

    public int SendRoomAudio(out long mtime, long roomId, byte[] message, string? attrs = "", int timeout = 0) =>
        InternalSendRoomMessage(out mtime, roomId, (byte)MessageType.Audio, message, attrs, timeout);

    /// <summary>
    /// The &amp;&amp; puts the type check first, so a refused type returns false before a quest is
    /// built or a mid is generated. A null callback throws only once the type has passed, because
    /// that check sits in SendTo.
    /// </summary>
    public bool SendMessage(ActTimeDelegate callback, long uid, byte mtype, string message, string? attrs = "", int timeout = 0) =>
        CheckCustomMType("SendMesage", mtype, callback) && InternalSendMessage(callback, uid, mtype, message, attrs, timeout);

    /// <summary>
    /// With no callback to report to, the check gets null and the refusal reaches the caller as the
    /// returned QLX_EC_INVALID_MTYPE.
    /// </summary>
    public int SendMessage(out long mtime, long uid, byte mtype, string message, string? attrs = "", int timeout = 0)
    {
        // The refused branch calls nothing that sets the out value, so it needs a value here; an
        // accepted send overwrites it.
        mtime = 0;
        return CheckCustomMType("SendMesage", mtype, null) ? InternalSendMessage(out mtime, uid, mtype, message, attrs, timeout) : QlxErrorCode.QLX_EC_INVALID_MTYPE;
    }

    public bool SendMessage(ActTimeDelegate callback, long uid, byte mtype, byte[] message, string? attrs = "", int timeout = 0) =>
        CheckCustomMType("SendMesage", mtype, callback) && InternalSendMessage(callback, uid, mtype, message, attrs, timeout);

    public int SendMessage(out long mtime, long uid, byte mtype, byte[] message, string? attrs = "", int timeout = 0)
    {
        mtime = 0;
        return CheckCustomMType("SendMesage", mtype, null) ? InternalSendMessage(out mtime, uid, mtype, message, attrs, timeout) : QlxErrorCode.QLX_EC_INVALID_MTYPE;
    }

    /// <summary>
    /// The operation name handed to the check is used only in the recorded error text and does not
    /// affect the quest.
    /// </summary>
    public bool SendGroupMessage(ActTimeDelegate callback, long groupId, byte mtype, string message, string? attrs = "", int timeout = 0) =>
        CheckCustomMType("SendGroupMessage", mtype, callback) && InternalSendGroupMessage(callback, groupId, mtype, message, attrs, timeout);

    public int SendGroupMessage(out long mtime, long groupId, byte mtype, string message, string? attrs = "", int timeout = 0)
    {
        mtime = 0;
        return CheckCustomMType("SendGroupMessage", mtype, null) ? InternalSendGroupMessage(out mtime, groupId, mtype, message, attrs, timeout) : QlxErrorCode.QLX_EC_INVALID_MTYPE;
    }

    public bool SendGroupMessage(ActTimeDelegate callback, long groupId, byte mtype, byte[] message, string? attrs = "", int timeout = 0) =>
        CheckCustomMType("SendGroupMessage", mtype, callback) && InternalSendGroupMessage(callback, groupId, mtype, message, attrs, timeout);

    public int SendGroupMessage(out long mtime, long groupId, byte mtype, byte[] message, string? attrs = "", int timeout = 0)
    {
        mtime = 0;
        return CheckCustomMType("SendGroupMessage", mtype, null) ? InternalSendGroupMessage(out mtime, groupId, mtype, message, attrs, timeout) : QlxErrorCode.QLX_EC_INVALID_MTYPE;
    }

    public bool SendRoomMessage(ActTimeDelegate callback, long roomId, byte mtype, string message, string? attrs = "", int timeout = 0) =>
        CheckCustomMType("SendRoomMessage", mtype, callback) && InternalSendRoomMessage(callback, roomId, mtype, message, attrs, timeout);

    /// <summary>
    /// The type is judged before the connection. While disconnected, type 50 returns
    /// QLX_EC_INVALID_MTYPE and type 51 returns ZOVN_EC_CORE_INVALID_CONNECTION.
    /// </summary>
    public int SendRoomMessage(out long mtime, long roomId, byte mtype, string message, string? attrs = "", int timeout = 0)
    {
        mtime = 0;
        return CheckCustomMType("SendRoomMessage", mtype, null) ? InternalSendRoomMessage(out mtime, roomId, mtype, message, attrs, timeout) : QlxErrorCode.QLX_EC_INVALID_MTYPE;
    }

    public bool SendRoomMessage(ActTimeDelegate callback, long roomId, byte mtype, byte[] message, string? attrs = "", int timeout = 0) =>
        CheckCustomMType("SendRoomMessage", mtype, callback) && InternalSendRoomMessage(callback, roomId, mtype, message, attrs, timeout);

    public int SendRoomMessage(out long mtime, long roomId, byte mtype, byte[] message, string? attrs = "", int timeout = 0)
    {
        mtime = 0;
        return CheckCustomMType("SendRoomMessage", mtype, null) ? InternalSendRoomMessage(out mtime, roomId, mtype, message, attrs, timeout) : QlxErrorCode.QLX_EC_INVALID_MTYPE;
    }

    /// <summary>
    /// The Internal methods do not check mtype, which is what lets the fixed types through. A new
    /// caller that takes the type from the application must run CheckCustomMType first.
    /// </summary>
    internal bool InternalSendMessage(ActTimeDelegate callback, long uid, byte mtype, string message, string? attrs, int timeout) =>
        SendTo(PeerTarget, callback, uid, mtype, message, attrs, timeout);

    internal int InternalSendMessage(out long mtime, long uid, byte mtype, string message, string? attrs, int timeout) =>
        SendTo(PeerTarget, out mtime, uid, mtype, message, attrs, timeout);

    /// <summary>
    /// The text and byte[] overloads keep the payload to these two types at compile time, since
    /// SendTo below takes a plain object.
    /// </summary>
    internal bool InternalSendMessage(ActTimeDelegate callback, long uid, byte mtype, byte[] message, string? attrs, int timeout) =>
        SendTo(PeerTarget, callback, uid, mtype, message, attrs, timeout);

    internal int InternalSendMessage(out long mtime, long uid, byte mtype, byte[] message, string? attrs, int timeout) =>
        SendTo(PeerTarget, out mtime, uid, mtype, message, attrs, timeout);

    internal bool InternalSendGroupMessage(ActTimeDelegate callback, long groupId, byte mtype, string message, string? attrs, int timeout) =>
        SendTo(GroupTarget, callback, groupId, mtype, message, attrs, timeout);

    internal int InternalSendGroupMessage(out long mtime, long groupId, byte mtype, string message, string? attrs, int timeout) =>
        SendTo(GroupTarget, out mtime, groupId, mtype, message, attrs, timeout);

    internal bool InternalSendGroupMessage(ActTimeDelegate callback, long groupId, byte mtype, byte[] message, string? attrs, int timeout) =>
        SendTo(GroupTarget, callback, groupId, mtype, message, attrs, timeout);

    internal int InternalSendGroupMessage(out long mtime, long groupId, byte mtype, byte[] message, string? attrs, int timeout) =>
        SendTo(GroupTarget, out mtime, groupId, mtype, message, attrs, timeout);

    internal bool InternalSendRoomMessage(ActTimeDelegate callback, long roomId, byte mtype, string message, string? attrs, int timeout) =>
        SendTo(RoomTarget, callback, roomId, mtype, message, attrs, timeout);

    internal int InternalSendRoomMessage(out long mtime, long roomId, byte mtype, string message, string? attrs, int timeout) =>
        SendTo(RoomTarget, out mtime, roomId, mtype, message, attrs, timeout);

    internal bool InternalSendRoomMessage(ActTimeDelegate callback, long roomId, byte mtype, byte[] message, string? attrs, int timeout) =>
        SendTo(RoomTarget, callback, roomId, mtype, message, attrs, timeout);

    internal int InternalSendRoomMessage(out long mtime, long roomId, byte mtype, byte[] message, string? attrs, int timeout) =>
        SendTo(RoomTarget, out mtime, roomId, mtype, message, attrs, timeout);

    /// <summary>
    /// The common end of the asynchronous sends; xid is a user, group or room id, depending on the
    /// target.
    /// </summary>
    private bool SendTo(SendTarget target, ActTimeDelegate callback, long xid, byte mtype, object message, string? attrs, int timeout)
    {
        // Needed although RunAsync checks too: RunAsync sees only the lambda built below, which is
        // never null, so a null callback would otherwise fail later, when the lambda runs.
        ArgumentNullException.ThrowIfNull(callback);
        // The lambda turns ActTimeDelegate into the Action that RunAsync expects. 0 is the mtime
        // passed with any failure, so a callback sees either the server's mtime with ZOVN_EC_OK or
        // 0 with an error code. The quest is an argument, so it is built, and its mid generated,
        // even when there is no connection.
        return RunAsync(MessageQuest(target, xid, mtype, message, attrs), timeout, (long mtime, int code) => callback(mtime, code), 0L, ReadMTime);
    }

    private int SendTo(SendTarget target, out long mtime, long xid, byte mtype, object message, string? attrs, int timeout) =>
        RunBlocking(MessageQuest(target, xid, mtype, message, attrs), timeout, 0L, ReadMTime, out mtime);

    /// <summary>
    /// Sets the wire form shared by all sends. SendGroupChat to group 7 with the text "hi" and
    /// default attrs gives a sendgroupmsg quest with gid = 7, a generated mid, the chat mtype, msg
    /// = "hi" and an empty attrs.
    /// </summary>
    private static Quest MessageQuest(SendTarget target, long xid, byte mtype, object message, string? attrs)
    {
        var quest = new Quest(target.Method);
        quest.Param(target.Key, xid);
        // Generated for each quest built, so calling a send again after a failure asks for a new
        // mid instead of repeating the earlier one.
        quest.Param("mid", MidGenerator.Gen());
        quest.Param("mtype", mtype);
        // The value keeps its runtime type, string or byte[], so text and binary messages share
        // this one key.
        quest.Param("msg", message);
        // The key is added even when attrs is empty or null; the value is not replaced by a
        // default here.
        quest.Param("attrs", attrs);
        return quest;
    }

    /// <summary>
    /// Want runs before the assignment, so a failed read leaves mtime at the 0 it started from, and
    /// Read turns the exception into ZOVN_EC_CORE_INVALID_PACKAGE.
    /// </summary>
    private static void ReadMTime(Answer answer, ref long mtime) => mtime = answer.Want<long>("mtime");

    /// <summary>Types up to 50 are the service's own; a refusal is recorded and, with the trigger setting, reported.</summary>
    private bool CheckCustomMType(string operation, byte mtype, ActTimeDelegate? callback)
    {
        if (mtype > LastReservedMType)
            return true;
        // Recorded for both forms and whatever the trigger setting, so a refusal leaves a trace
        // even when no callback runs.
        RecordError(operation + " interface require mtype large than 50, current mtype is " + mtype);
        // Null comes from the blocking sends, which return the code themselves. For an
        // asynchronous send of type 10 the callback gets 0 and QLX_EC_INVALID_MTYPE from a worker,
        // not from inside the send call.
        if (callback is not null)
            ReportRefusal((long mtime, int code) => callback(mtime, code), 0L, QlxErrorCode.QLX_EC_INVALID_MTYPE);
        return false;
    }
}

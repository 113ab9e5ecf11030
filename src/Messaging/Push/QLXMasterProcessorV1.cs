/*
 * Turns a decoded push into one call on the sink, chosen by message type and by push kind. The
 * base class answers the server, drops repeats and reads the ids before it calls Deliver, which
 * reads the remaining fields and picks a payload shape from mtype. Each shape has its own helper,
 * which switches on the push kind to select the direct, group, room or broadcast method. The class
 * adds no state of its own; the sink and the error recorder live in the base.
 */
namespace com.zovn.qlx;

/// <summary>The push dispatcher over an <see cref="IQLXQuestProcessor"/>: each push is decoded into flat arguments.</summary>
public class QLXMasterProcessorV1 : QLXPushDispatcher<IQLXQuestProcessor>
{
    /// <summary>
    /// With a null sink the base still acknowledges pushes but drops them before Deliver;
    /// SetProcessor can supply a sink later.
    /// </summary>
    public QLXMasterProcessorV1(IQLXQuestProcessor? questProcessor) : base(questProcessor)
    {
    }

    protected override void NotifySessionClosed(IQLXQuestProcessor sink, int code) => sink.SessionClosed(code);

    protected override void NotifyKickout(IQLXQuestProcessor sink) => sink.Kickout();

    protected override void NotifyKickoutRoom(IQLXQuestProcessor sink, long roomId) => sink.KickoutRoom(roomId);

    /// <summary>
    /// Runs after the acknowledgement has gone out, so an exception here cannot withdraw the
    /// answer. The meaning of xid follows kind: the receiver for P2P, the group or room id for
    /// those kinds, and 0 for a broadcast.
    /// </summary>
    protected override void Deliver(IQLXQuestProcessor sink, PushKind kind, long from, long xid, long mid, Quest quest)
    {
        byte mtype = quest.Want<byte>("mtype");
        string attrs = Attrs(quest);
        long mtime = quest.Want<long>("mtime");
        // Read untyped because the shape depends on mtype: a map for chat, otherwise text or
        // bytes.
        object? msg = quest.Want("msg");
        switch (mtype)
        {
            case (byte)MessageType.Chat:
                // ReadChat records an unreadable map and returns null, so such a push ends here
                // without reaching the sink.
                if (ReadChat(msg) is { } chat)
                {
                    var message = new TranslatedMessage { source = chat.source, target = chat.target, sourceText = chat.sourceText, targetText = chat.targetText };
                    DeliverChat(sink, kind, from, xid, mid, message, attrs, mtime);
                }
                break;
            case (byte)MessageType.Cmd:
                // A binary payload reaches the sink as a null message, since MessageText gives
                // text only.
                DeliverCmd(sink, kind, from, xid, mid, MessageText(msg), attrs, mtime);
                break;
            case (byte)MessageType.Audio:
                // Audio always arrives as bytes: a text payload is converted to its UTF-8 bytes,
                // and a nil one throws.
                DeliverAudio(sink, kind, from, xid, mid, MessageBytes(msg), attrs, mtime);
                break;
            // The range is inclusive and also takes values the enum does not name: 45 goes to the
            // file methods, while 51 falls to the default.
            case >= (byte)MessageType.ImageFile and <= (byte)MessageType.NormalFile:
                DeliverFile(sink, kind, from, xid, mtype, mid, MessageText(msg), attrs, mtime);
                break;
            default:
                // For the remaining types, such as 1, 35 or 51, the runtime type of msg decides
                // between the binary and text overloads; nil throws instead of reaching the sink.
                if (msg is byte[] bytes)
                    DeliverBinary(sink, kind, from, xid, mtype, mid, bytes, attrs, mtime);
                else
                    DeliverText(sink, kind, from, xid, mtype, mid, MessageText(msg) ?? throw new InvalidCastException("The push's msg is nil."), attrs, mtime);
                break;
        }
    }

    /// <summary>
    /// The default branch serves Broadcast and leaves out xid, as a broadcast has no single target;
    /// the other helpers follow the same pattern.
    /// </summary>
    private static void DeliverChat(IQLXQuestProcessor sink, PushKind kind, long from, long xid, long mid, TranslatedMessage message, string attrs, long mtime)
    {
        switch (kind)
        {
            case PushKind.P2P: sink.PushChat(from, xid, mid, message, attrs, mtime); break;
            case PushKind.Group: sink.PushGroupChat(from, xid, mid, message, attrs, mtime); break;
            case PushKind.Room: sink.PushRoomChat(from, xid, mid, message, attrs, mtime); break;
            default: sink.PushBroadcastChat(from, mid, message, attrs, mtime); break;
        }
    }

    private static void DeliverCmd(IQLXQuestProcessor sink, PushKind kind, long from, long xid, long mid, string? message, string attrs, long mtime)
    {
        switch (kind)
        {
            case PushKind.P2P: sink.PushCmd(from, xid, mid, message, attrs, mtime); break;
            case PushKind.Group: sink.PushGroupCmd(from, xid, mid, message, attrs, mtime); break;
            case PushKind.Room: sink.PushRoomCmd(from, xid, mid, message, attrs, mtime); break;
            default: sink.PushBroadcastCmd(from, mid, message, attrs, mtime); break;
        }
    }

    private static void DeliverAudio(IQLXQuestProcessor sink, PushKind kind, long from, long xid, long mid, byte[] message, string attrs, long mtime)
    {
        switch (kind)
        {
            case PushKind.P2P: sink.PushAudio(from, xid, mid, message, attrs, mtime); break;
            case PushKind.Group: sink.PushGroupAudio(from, xid, mid, message, attrs, mtime); break;
            case PushKind.Room: sink.PushRoomAudio(from, xid, mid, message, attrs, mtime); break;
            default: sink.PushBroadcastAudio(from, mid, message, attrs, mtime); break;
        }
    }

    /// <summary>
    /// Passes mtype on, unlike the chat, command and audio helpers, because one method serves the
    /// whole range from 40 to 50.
    /// </summary>
    private static void DeliverFile(IQLXQuestProcessor sink, PushKind kind, long from, long xid, byte mtype, long mid, string? message, string attrs, long mtime)
    {
        switch (kind)
        {
            case PushKind.P2P: sink.PushFile(from, xid, mtype, mid, message, attrs, mtime); break;
            case PushKind.Group: sink.PushGroupFile(from, xid, mtype, mid, message, attrs, mtime); break;
            case PushKind.Room: sink.PushRoomFile(from, xid, mtype, mid, message, attrs, mtime); break;
            default: sink.PushBroadcastFile(from, mtype, mid, message, attrs, mtime); break;
        }
    }

    private static void DeliverBinary(IQLXQuestProcessor sink, PushKind kind, long from, long xid, byte mtype, long mid, byte[] message, string attrs, long mtime)
    {
        switch (kind)
        {
            case PushKind.P2P: sink.PushMessage(from, xid, mtype, mid, message, attrs, mtime); break;
            case PushKind.Group: sink.PushGroupMessage(from, xid, mtype, mid, message, attrs, mtime); break;
            case PushKind.Room: sink.PushRoomMessage(from, xid, mtype, mid, message, attrs, mtime); break;
            default: sink.PushBroadcastMessage(from, mtype, mid, message, attrs, mtime); break;
        }
    }

    /// <summary>
    /// Calls the same sink method names as DeliverBinary; the static type of message, string here
    /// and byte[] there, selects the overload.
    /// </summary>
    private static void DeliverText(IQLXQuestProcessor sink, PushKind kind, long from, long xid, byte mtype, long mid, string message, string attrs, long mtime)
    {
        switch (kind)
        {
            case PushKind.P2P: sink.PushMessage(from, xid, mtype, mid, message, attrs, mtime); break;
            case PushKind.Group: sink.PushGroupMessage(from, xid, mtype, mid, message, attrs, mtime); break;
            case PushKind.Room: sink.PushRoomMessage(from, xid, mtype, mid, message, attrs, mtime); break;
            default: sink.PushBroadcastMessage(from, mtype, mid, message, attrs, mtime); break;
        }
    }
}

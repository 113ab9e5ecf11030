/*
 * Turns the messaging client's push events into records of one shape and hands them to the chat
 * module; it calls no script callback itself. ChatProxy.Login makes an instance for each login and
 * gives it to the new client. Each handled event passes through Push, which adds that login's
 * script callback and queues the record. The record's code tells a chat line from a session event,
 * and for a chat line type and xid name the channel.
 */
using com.zovn.qlx;

namespace Veltrane.GameFramework;

/// <summary>
/// The game's push sink: session closes, kickouts and the four kinds of chat line go to the chat module
/// as push records; voice, command, file and other messages are not the game's and are ignored.
/// </summary>
public sealed class ChatQuestProcessor(ChatProxy.PushDelegate callback, ChatModule module) : IQLXQuestProcessor
{
    /// <summary>
    /// These numbers reach the script callback unchanged as its code argument, so scripts depend on
    /// the values. Only ChatLine comes with a message; the other three pass null.
    /// </summary>
    private const int ChatLine = 0, SessionClosedCode = 1, KickedOut = 2, KickedOutOfRoom = 3;

    private readonly ChatProxy.PushDelegate m_callback = callback;

    /// <summary>
    /// The error code is dropped: scripts get code 1 whatever closed the session.
    /// </summary>
    public void SessionClosed(int ClosedByErrorCode) => Push(SessionClosedCode, 0, 0, 0, 0, null, "", 0);

    public void Kickout() => Push(KickedOut, 0, 0, 0, 0, null, "", 0);

    /// <summary>
    /// The room id travels in xid while type stays 0, not Room, so a receiver has to recognise this
    /// event by its code.
    /// </summary>
    public void KickoutRoom(long roomId) => Push(KickedOutOfRoom, 0, 0, roomId, 0, null, "", 0);

    /// <summary>
    /// For a peer line xid is the addressee, not the sender; the sender is in fromUid.
    /// </summary>
    public void PushChat(long fromUid, long toUid, long mid, TranslatedMessage message, string attrs, long mtime) =>
        Push(ChatLine, (int)ChatProxy.ChannelType.P2P, fromUid, toUid, mid, message, attrs, mtime);

    public void PushGroupChat(long fromUid, long groupId, long mid, TranslatedMessage message, string attrs, long mtime) =>
        Push(ChatLine, (int)ChatProxy.ChannelType.Group, fromUid, groupId, mid, message, attrs, mtime);

    public void PushRoomChat(long fromUid, long roomId, long mid, TranslatedMessage message, string attrs, long mtime) =>
        Push(ChatLine, (int)ChatProxy.ChannelType.Room, fromUid, roomId, mid, message, attrs, mtime);

    /// <summary>
    /// A broadcast has no target, so xid is 0.
    /// </summary>
    public void PushBroadcastChat(long fromUid, long mid, TranslatedMessage message, string attrs, long mtime) =>
        Push(ChatLine, (int)ChatProxy.ChannelType.Broadcast, fromUid, 0, mid, message, attrs, mtime);

    /// <summary>
    /// The interface requires this method and the empty ones after it; an event that ends in one
    /// leaves neither a record nor a log line.
    /// </summary>
    public void PushMessage(long fromUid, long toUid, byte mtype, long mid, string message, string attrs, long mtime) { }

    public void PushGroupMessage(long fromUid, long groupId, byte mtype, long mid, string message, string attrs, long mtime) { }

    public void PushRoomMessage(long fromUid, long roomId, byte mtype, long mid, string message, string attrs, long mtime) { }

    public void PushBroadcastMessage(long fromUid, byte mtype, long mid, string message, string attrs, long mtime) { }

    public void PushMessage(long fromUid, long toUid, byte mtype, long mid, byte[] message, string attrs, long mtime) { }

    public void PushGroupMessage(long fromUid, long groupId, byte mtype, long mid, byte[] message, string attrs, long mtime) { }

    public void PushRoomMessage(long fromUid, long roomId, byte mtype, long mid, byte[] message, string attrs, long mtime) { }

    public void PushBroadcastMessage(long fromUid, byte mtype, long mid, byte[] message, string attrs, long mtime) { }

    public void PushAudio(long fromUid, long toUid, long mid, byte[] message, string attrs, long mtime) { }

    public void PushGroupAudio(long fromUid, long groupId, long mid, byte[] message, string attrs, long mtime) { }

    public void PushRoomAudio(long fromUid, long roomId, long mid, byte[] message, string attrs, long mtime) { }

    public void PushBroadcastAudio(long fromUid, long mid, byte[] message, string attrs, long mtime) { }

    public void PushCmd(long fromUid, long toUid, long mid, string? message, string attrs, long mtime) { }

    public void PushGroupCmd(long fromUid, long groupId, long mid, string? message, string attrs, long mtime) { }

    public void PushRoomCmd(long fromUid, long roomId, long mid, string? message, string attrs, long mtime) { }

    public void PushBroadcastCmd(long fromUid, long mid, string? message, string attrs, long mtime) { }

    public void PushFile(long fromUid, long toUid, byte mtype, long mid, string? message, string attrs, long mtime) { }

    public void PushGroupFile(long fromUid, long groupId, byte mtype, long mid, string? message, string attrs, long mtime) { }

    public void PushRoomFile(long fromUid, long roomId, byte mtype, long mid, string? message, string attrs, long mtime) { }

    public void PushBroadcastFile(long fromUid, byte mtype, long mid, string? message, string attrs, long mtime) { }

    /// <summary>
    /// Several arguments share a type, so a swapped pair would still compile. A group line from
    /// user 7 to group 42 with mid 1001 is queued as code 0, type 2, fromUid 7, xid 42, mid 1001.
    /// </summary>
    private void Push(int code, int type, long fromUid, long xid, long mid, TranslatedMessage? message, string attrs, long mtime) =>
        module.AddPushCallback(m_callback, code, type, fromUid, xid, mid, message, attrs, mtime);
}

/*
 * Receives a client's session events and its pushes, spread over one method per payload kind and
 * destination. Pushes come in groups of four: to one user, to a group, to a room, and as a
 * broadcast, which has no target id. The text and file methods carry mtype because several message
 * types share them, while chat, audio and command methods have their type fixed by the method
 * itself.
 */
namespace com.zovn.qlx;

/// <summary>A push sink taking flat arguments; xid is the peer, group or room id. Called on transport worker threads.</summary>
public interface IQLXQuestProcessor
{
    void SessionClosed(int ClosedByErrorCode);

    void Kickout();

    void KickoutRoom(long roomId);

    /// <summary>
    /// The text and byte[] overloads differ only in the form of the payload, so an implementation
    /// that cares about a type has to handle it in both.
    /// </summary>
    void PushMessage(long fromUid, long toUid, byte mtype, long mid, string message, string attrs, long mtime);

    void PushGroupMessage(long fromUid, long groupId, byte mtype, long mid, string message, string attrs, long mtime);

    void PushRoomMessage(long fromUid, long roomId, byte mtype, long mid, string message, string attrs, long mtime);

    void PushBroadcastMessage(long fromUid, byte mtype, long mid, string message, string attrs, long mtime);

    void PushMessage(long fromUid, long toUid, byte mtype, long mid, byte[] message, string attrs, long mtime);

    void PushGroupMessage(long fromUid, long groupId, byte mtype, long mid, byte[] message, string attrs, long mtime);

    void PushRoomMessage(long fromUid, long roomId, byte mtype, long mid, byte[] message, string attrs, long mtime);

    void PushBroadcastMessage(long fromUid, byte mtype, long mid, byte[] message, string attrs, long mtime);

    /// <summary>
    /// Takes the source and the target text together, so the sink chooses which to show.
    /// </summary>
    void PushChat(long fromUid, long toUid, long mid, TranslatedMessage message, string attrs, long mtime);

    void PushGroupChat(long fromUid, long groupId, long mid, TranslatedMessage message, string attrs, long mtime);

    void PushRoomChat(long fromUid, long roomId, long mid, TranslatedMessage message, string attrs, long mtime);

    void PushBroadcastChat(long fromUid, long mid, TranslatedMessage message, string attrs, long mtime);

    void PushAudio(long fromUid, long toUid, long mid, byte[] message, string attrs, long mtime);

    void PushGroupAudio(long fromUid, long groupId, long mid, byte[] message, string attrs, long mtime);

    void PushRoomAudio(long fromUid, long roomId, long mid, byte[] message, string attrs, long mtime);

    void PushBroadcastAudio(long fromUid, long mid, byte[] message, string attrs, long mtime);

    /// <summary>
    /// The message may be null here and in the file methods below, unlike the text pushes above, so
    /// implementations must allow for it.
    /// </summary>
    void PushCmd(long fromUid, long toUid, long mid, string? message, string attrs, long mtime);

    void PushGroupCmd(long fromUid, long groupId, long mid, string? message, string attrs, long mtime);

    void PushRoomCmd(long fromUid, long roomId, long mid, string? message, string attrs, long mtime);

    void PushBroadcastCmd(long fromUid, long mid, string? message, string attrs, long mtime);

    void PushFile(long fromUid, long toUid, byte mtype, long mid, string? message, string attrs, long mtime);

    void PushGroupFile(long fromUid, long groupId, byte mtype, long mid, string? message, string attrs, long mtime);

    void PushRoomFile(long fromUid, long roomId, byte mtype, long mid, string? message, string attrs, long mtime);

    void PushBroadcastFile(long fromUid, byte mtype, long mid, string? message, string attrs, long mtime);
}

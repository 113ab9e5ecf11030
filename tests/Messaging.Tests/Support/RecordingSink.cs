/*
 * Acts as a push receiver for tests that does no processing: each callback of the interface boxes
 * its arguments in declared order and appends them, with a label, to one shared queue. The client
 * may call in from its own threads while a test polls Calls from another, so the queue is a
 * concurrent one and readers get a snapshot. Tests pick entries by label and then by argument
 * position, as PushOrderTests does with index 2 of PushRoomCmd, so labels and argument order are
 * what tests rely on.
 */
using System.Collections.Concurrent;
using com.zovn.qlx;

namespace Messaging.Tests.Support;

/// <summary>A flat push sink that records each call as its method name and arguments.</summary>
public sealed class RecordingSink : IQLXQuestProcessor
{
    /// <summary>
    /// Entries stay in the order they were enqueued and are never removed, so a sink reused across
    /// steps still shows the earlier calls.
    /// </summary>
    private readonly ConcurrentQueue<(string method, object?[] args)> calls = new();

    /// <summary>
    /// Optional hook that runs on the thread delivering the kickout; null means nothing extra
    /// happens.
    /// </summary>
    public Action? OnKickout { get; set; }

    /// <summary>
    /// Builds a new list on each read, so a test can enumerate it while pushes still arrive; later
    /// calls show up only when the property is read again. The argument arrays themselves are
    /// shared with the queue.
    /// </summary>
    public IReadOnlyList<(string method, object?[] args)> Calls => [.. calls];

    /// <summary>
    /// Values are boxed with their exact types: an id must be unboxed as long and an mtype as byte,
    /// since casting a boxed long to int throws.
    /// </summary>
    private void Add(string method, params object?[] args) => calls.Enqueue((method, args));

    /// <summary>
    /// The close code is recorded as a boxed int at index 0.
    /// </summary>
    public void SessionClosed(int ClosedByErrorCode) => Add(nameof(SessionClosed), ClosedByErrorCode);

    /// <summary>
    /// The hook runs before the call is recorded, so it sees Calls without this kickout, and an
    /// exception from it leaves the kickout unrecorded.
    /// </summary>
    public void Kickout()
    {
        OnKickout?.Invoke();
        Add(nameof(Kickout));
    }

    public void KickoutRoom(long roomId) => Add(nameof(KickoutRoom), roomId);

    /// <summary>
    /// The text and bytes overloads share a method name, so nameof would give both the same label;
    /// the suffix keeps them apart. The mid is at index 3 here, after the mtype.
    /// </summary>
    public void PushMessage(long fromUid, long toUid, byte mtype, long mid, string message, string attrs, long mtime) => Add("PushMessage(text)", fromUid, toUid, mtype, mid, message, attrs, mtime);

    public void PushGroupMessage(long fromUid, long groupId, byte mtype, long mid, string message, string attrs, long mtime) => Add("PushGroupMessage(text)", fromUid, groupId, mtype, mid, message, attrs, mtime);

    public void PushRoomMessage(long fromUid, long roomId, byte mtype, long mid, string message, string attrs, long mtime) => Add("PushRoomMessage(text)", fromUid, roomId, mtype, mid, message, attrs, mtime);

    /// <summary>
    /// A broadcast has no target id, so later arguments move down by one: the mid is at index 2,
    /// not 3.
    /// </summary>
    public void PushBroadcastMessage(long fromUid, byte mtype, long mid, string message, string attrs, long mtime) => Add("PushBroadcastMessage(text)", fromUid, mtype, mid, message, attrs, mtime);

    /// <summary>
    /// The byte array is stored by reference, not copied, at index 4.
    /// </summary>
    public void PushMessage(long fromUid, long toUid, byte mtype, long mid, byte[] message, string attrs, long mtime) => Add("PushMessage(bytes)", fromUid, toUid, mtype, mid, message, attrs, mtime);

    public void PushGroupMessage(long fromUid, long groupId, byte mtype, long mid, byte[] message, string attrs, long mtime) => Add("PushGroupMessage(bytes)", fromUid, groupId, mtype, mid, message, attrs, mtime);

    public void PushRoomMessage(long fromUid, long roomId, byte mtype, long mid, byte[] message, string attrs, long mtime) => Add("PushRoomMessage(bytes)", fromUid, roomId, mtype, mid, message, attrs, mtime);

    public void PushBroadcastMessage(long fromUid, byte mtype, long mid, byte[] message, string attrs, long mtime) => Add("PushBroadcastMessage(bytes)", fromUid, mtype, mid, message, attrs, mtime);

    /// <summary>
    /// Chat pushes carry no mtype, so the mid is at index 2 and the translated message at index 3.
    /// </summary>
    public void PushChat(long fromUid, long toUid, long mid, TranslatedMessage message, string attrs, long mtime) => Add(nameof(PushChat), fromUid, toUid, mid, message, attrs, mtime);

    public void PushGroupChat(long fromUid, long groupId, long mid, TranslatedMessage message, string attrs, long mtime) => Add(nameof(PushGroupChat), fromUid, groupId, mid, message, attrs, mtime);

    public void PushRoomChat(long fromUid, long roomId, long mid, TranslatedMessage message, string attrs, long mtime) => Add(nameof(PushRoomChat), fromUid, roomId, mid, message, attrs, mtime);

    public void PushBroadcastChat(long fromUid, long mid, TranslatedMessage message, string attrs, long mtime) => Add(nameof(PushBroadcastChat), fromUid, mid, message, attrs, mtime);

    public void PushAudio(long fromUid, long toUid, long mid, byte[] message, string attrs, long mtime) => Add(nameof(PushAudio), fromUid, toUid, mid, message, attrs, mtime);

    public void PushGroupAudio(long fromUid, long groupId, long mid, byte[] message, string attrs, long mtime) => Add(nameof(PushGroupAudio), fromUid, groupId, mid, message, attrs, mtime);

    public void PushRoomAudio(long fromUid, long roomId, long mid, byte[] message, string attrs, long mtime) => Add(nameof(PushRoomAudio), fromUid, roomId, mid, message, attrs, mtime);

    public void PushBroadcastAudio(long fromUid, long mid, byte[] message, string attrs, long mtime) => Add(nameof(PushBroadcastAudio), fromUid, mid, message, attrs, mtime);

    /// <summary>
    /// A null message is kept as a null element, so the positions after it do not move.
    /// </summary>
    public void PushCmd(long fromUid, long toUid, long mid, string? message, string attrs, long mtime) => Add(nameof(PushCmd), fromUid, toUid, mid, message, attrs, mtime);

    public void PushGroupCmd(long fromUid, long groupId, long mid, string? message, string attrs, long mtime) => Add(nameof(PushGroupCmd), fromUid, groupId, mid, message, attrs, mtime);

    public void PushRoomCmd(long fromUid, long roomId, long mid, string? message, string attrs, long mtime) => Add(nameof(PushRoomCmd), fromUid, roomId, mid, message, attrs, mtime);

    /// <summary>
    /// With neither target id nor mtype, the mid is at index 1.
    /// </summary>
    public void PushBroadcastCmd(long fromUid, long mid, string? message, string attrs, long mtime) => Add(nameof(PushBroadcastCmd), fromUid, mid, message, attrs, mtime);

    /// <summary>
    /// File pushes do carry an mtype, which puts the mid back at index 3.
    /// </summary>
    public void PushFile(long fromUid, long toUid, byte mtype, long mid, string? message, string attrs, long mtime) => Add(nameof(PushFile), fromUid, toUid, mtype, mid, message, attrs, mtime);

    public void PushGroupFile(long fromUid, long groupId, byte mtype, long mid, string? message, string attrs, long mtime) => Add(nameof(PushGroupFile), fromUid, groupId, mtype, mid, message, attrs, mtime);

    public void PushRoomFile(long fromUid, long roomId, byte mtype, long mid, string? message, string attrs, long mtime) => Add(nameof(PushRoomFile), fromUid, roomId, mtype, mid, message, attrs, mtime);

    public void PushBroadcastFile(long fromUid, byte mtype, long mid, string? message, string attrs, long mtime) => Add(nameof(PushBroadcastFile), fromUid, mtype, mid, message, attrs, mtime);
}

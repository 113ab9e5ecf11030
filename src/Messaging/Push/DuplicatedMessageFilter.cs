namespace com.zovn.qlx;

/// <summary>
/// Remembers the pushes seen in the last 1200 seconds, so that a message the server sends again is
/// dropped. A repeat refreshes its time; expired keys are purged when a new key arrives. Purging walks
/// the whole cache, so it runs at most once per second: keys only expire at whole-second steps, and a
/// second purge within the same second would find nothing.
/// </summary>
public class DuplicatedMessageFilter
{
    public const int expireSeconds = 1200;

    private readonly object locker = new();
    private readonly Dictionary<MessageIdUnit, long> midCache = [];
    private long lastPurgeSecond = long.MinValue;

    public readonly record struct MessageIdUnit(MessageCategories messageType, long bizId, long uid, long mid);

    public bool CheckP2PMessage(long uid, long mid) => Check(new MessageIdUnit(MessageCategories.P2PMessageType, 0, uid, mid));

    public bool CheckGroupMessage(long groupId, long uid, long mid) => Check(new MessageIdUnit(MessageCategories.GroupMessageType, groupId, uid, mid));

    public bool CheckRoomMessage(long roomId, long uid, long mid) => Check(new MessageIdUnit(MessageCategories.RoomMessageType, roomId, uid, mid));

    public bool CheckBroadcastMessage(long uid, long mid) => Check(new MessageIdUnit(MessageCategories.BroadcastMessageType, 0, uid, mid));

    internal int Count
    {
        get
        {
            lock (locker)
                return midCache.Count;
        }
    }

    /// <summary>True for a message not seen before (now remembered); false for a repeat.</summary>
    private bool Check(MessageIdUnit unit)
    {
        long now = QLXClock.Seconds();
        lock (locker)
        {
            ref long seen = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(midCache, unit, out bool exists);
            seen = now;
            if (exists)
                return false;
            if (now != lastPurgeSecond)
            {
                lastPurgeSecond = now;
                ClearExpired(now);
            }
            return true;
        }
    }

    private void ClearExpired(long now)
    {
        long threshold = now - expireSeconds;
        foreach ((MessageIdUnit unit, long seen) in midCache)
        {
            if (seen <= threshold)
                midCache.Remove(unit);
        }
    }
}

namespace com.zovn.qlx;

/// <summary>The push kinds the duplicate filter keeps apart.</summary>
public enum MessageCategories
{
    P2PMessageType = 0,
    GroupMessageType = 1,
    RoomMessageType = 2,
    BroadcastMessageType = 3,
}

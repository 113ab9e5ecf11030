namespace com.zovn.qlx;

/// <summary>The "type" value of single-message operations.</summary>
public enum MessageCategory
{
    P2PMessage = 1,
    GroupMessage = 2,
    RoomMessage = 3,
    BroadcastMessage = 4,
}

/*
 * Enters and leaves rooms, reads and sets room texts, and gets, sets and deletes text values by
 * key in the user's data store. Room operations reuse the quest builders and readers of the group
 * operations, with "rid" as the id key. The data operations have their own builders, KeyQuest and
 * DataSetQuest, and read with ReadValue. All of them end in RunAsync or RunBlocking and keep no
 * local copy of rooms or values.
 */
namespace com.zovn.qlx;

/// <summary>Rooms the user enters and leaves while online, their texts, and the per-user data store.</summary>
public partial class QLXClient
{
    /// <summary>
    /// Success is only the code of the answer; the room is not noted on this side, so GetUserRooms
    /// has to ask the server.
    /// </summary>
    public bool EnterRoom(DoneDelegate callback, long roomId, int timeout = 0) => RunAsync(IdQuest("enterroom", "rid", roomId), timeout, callback);

    public int EnterRoom(long roomId, int timeout = 0) => RunBlocking(IdQuest("enterroom", "rid", roomId), timeout);

    public bool LeaveRoom(DoneDelegate callback, long roomId, int timeout = 0) => RunAsync(IdQuest("leaveroom", "rid", roomId), timeout, callback);

    public int LeaveRoom(long roomId, int timeout = 0) => RunBlocking(IdQuest("leaveroom", "rid", roomId), timeout);

    /// <summary>
    /// The answer key is "rooms", unlike the "gids" of the group list.
    /// </summary>
    public bool GetUserRooms(Action<HashSet<long>?, int> callback, int timeout = 0) => GetIdSet(callback, new Quest("getuserrooms"), "rooms", timeout);

    public int GetUserRooms(out HashSet<long>? roomIds, int timeout = 0) => GetIdSet(out roomIds, new Quest("getuserrooms"), "rooms", timeout);

    public bool SetRoomInfo(DoneDelegate callback, long roomId, string? publicInfo = null, string? privateInfo = null, int timeout = 0) =>
        RunAsync(SetInfoQuest("setroominfo", "rid", roomId, publicInfo, privateInfo), timeout, callback);

    public int SetRoomInfo(long roomId, string? publicInfo = null, string? privateInfo = null, int timeout = 0) =>
        RunBlocking(SetInfoQuest("setroominfo", "rid", roomId, publicInfo, privateInfo), timeout);

    /// <summary>Every failure passes two empty texts, the not-connected report included.</summary>
    public bool GetRoomInfo(Action<string?, string?, int> callback, long roomId, int timeout = 0) =>
        GetInfo(callback, IdQuest("getroominfo", "rid", roomId), ("", ""), timeout);

    /// <summary>
    /// Every failure before a text is read leaves null here, while the asynchronous form passes
    /// empty texts.
    /// </summary>
    public int GetRoomInfo(out string? publicInfo, out string? privateInfo, long roomId, int timeout = 0) =>
        GetInfo(out publicInfo, out privateInfo, IdQuest("getroominfo", "rid", roomId), timeout);

    public bool GetRoomPublicInfo(Action<string, int> callback, long roomId, int timeout = 0) =>
        GetPublicInfo(callback, IdQuest("getroomopeninfo", "rid", roomId), timeout);

    public int GetRoomPublicInfo(out string publicInfo, long roomId, int timeout = 0) =>
        GetPublicInfo(out publicInfo, IdQuest("getroomopeninfo", "rid", roomId), timeout);

    /// <summary>A key the server holds no value for is a success with an absent value.</summary>
    public bool DataGet(Action<string?, int> callback, string key, int timeout = 0) =>
        RunAsync(KeyQuest("dataget", key), timeout, callback, null, ReadValue);

    /// <summary>
    /// Null comes back both for a missing value and for a failure, so only the code tells them
    /// apart: ZOVN_EC_OK with null means that no value is held.
    /// </summary>
    public int DataGet(out string? value, string key, int timeout = 0) =>
        RunBlocking(KeyQuest("dataget", key), timeout, null, ReadValue, out value);

    public bool DataSet(DoneDelegate callback, string key, string value, int timeout = 0) => RunAsync(DataSetQuest(key, value), timeout, callback);

    public int DataSet(string key, string value, int timeout = 0) => RunBlocking(DataSetQuest(key, value), timeout);

    public bool DataDelete(DoneDelegate callback, string key, int timeout = 0) => RunAsync(KeyQuest("datadel", key), timeout, callback);

    public int DataDelete(string key, int timeout = 0) => RunBlocking(KeyQuest("datadel", key), timeout);

    /// <summary>
    /// GetText gives null for an absent or nil "val" instead of throwing, which makes a missing
    /// value a success. A number becomes its decimal text; another type, such as a byte array, is a
    /// read failure.
    /// </summary>
    private static void ReadValue(Answer answer, ref string? value) => value = GetText(answer, "val");

    private static Quest KeyQuest(string method, string key)
    {
        var quest = new Quest(method);
        quest.Param("key", key);
        return quest;
    }

    private static Quest DataSetQuest(string key, string value)
    {
        // Starts from the same "key" entry as get and delete, so the three operations address a
        // value in the same way.
        Quest quest = KeyQuest("dataset", key);
        quest.Param("val", value);
        return quest;
    }
}

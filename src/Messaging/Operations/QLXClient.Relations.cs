/*
 * Changes and reads the friends, blacklist, group members, groups and group texts held by the
 * server. Each operation builds its quest with IdSetQuest, IdQuest or SetInfoQuest, or directly
 * when it has no arguments, and runs it through RunAsync or RunBlocking. Changes look only at the
 * resulting code, while reads go through GetIdSet, GetInfo or GetPublicInfo, which also fix the
 * values a caller sees on failure. Nothing is cached, so a read asks the server again on each
 * call.
 */
namespace com.zovn.qlx;

/// <summary>The user's relations kept by the server: friends, blacklist, group members, the user's groups and the group texts.</summary>
public partial class QLXClient
{
    /// <summary>
    /// No reader is passed, so the content of a successful answer is ignored and the callback gets
    /// only the code.
    /// </summary>
    public bool AddFriends(DoneDelegate callback, HashSet<long>? uids, int timeout = 0) => RunAsync(IdSetQuest("addfriends", "friends", uids), timeout, callback);

    public int AddFriends(HashSet<long>? uids, int timeout = 0) => RunBlocking(IdSetQuest("addfriends", "friends", uids), timeout);

    public bool DeleteFriends(DoneDelegate callback, HashSet<long>? uids, int timeout = 0) => RunAsync(IdSetQuest("delfriends", "friends", uids), timeout, callback);

    public int DeleteFriends(HashSet<long>? uids, int timeout = 0) => RunBlocking(IdSetQuest("delfriends", "friends", uids), timeout);

    /// <summary>
    /// The answer key is "uids", though the changes send their set under "friends"; the blacklist
    /// differs in the same way.
    /// </summary>
    public bool GetFriends(Action<HashSet<long>?, int> callback, int timeout = 0) => GetIdSet(callback, new Quest("getfriends"), "uids", timeout);

    public int GetFriends(out HashSet<long>? friends, int timeout = 0) => GetIdSet(out friends, new Quest("getfriends"), "uids", timeout);

    public bool AddBlacklist(DoneDelegate callback, HashSet<long>? uids, int timeout = 0) => RunAsync(IdSetQuest("addblacks", "blacks", uids), timeout, callback);

    public int AddBlacklist(HashSet<long>? uids, int timeout = 0) => RunBlocking(IdSetQuest("addblacks", "blacks", uids), timeout);

    public bool DeleteBlacklist(DoneDelegate callback, HashSet<long>? uids, int timeout = 0) => RunAsync(IdSetQuest("delblacks", "blacks", uids), timeout, callback);

    public int DeleteBlacklist(HashSet<long>? uids, int timeout = 0) => RunBlocking(IdSetQuest("delblacks", "blacks", uids), timeout);

    public bool GetBlacklist(Action<HashSet<long>?, int> callback, int timeout = 0) => GetIdSet(callback, new Quest("getblacks"), "uids", timeout);

    public int GetBlacklist(out HashSet<long>? uids, int timeout = 0) => GetIdSet(out uids, new Quest("getblacks"), "uids", timeout);

    /// <summary>
    /// The group id goes in as a leading key: group 5 with users 1 and 2 gives gid = 5, then uids =
    /// {1, 2}.
    /// </summary>
    public bool AddGroupMembers(DoneDelegate callback, long groupId, HashSet<long>? uids, int timeout = 0) =>
        RunAsync(IdSetQuest("addgroupmembers", "uids", uids, ("gid", groupId)), timeout, callback);

    public int AddGroupMembers(long groupId, HashSet<long>? uids, int timeout = 0) => RunBlocking(IdSetQuest("addgroupmembers", "uids", uids, ("gid", groupId)), timeout);

    public bool DeleteGroupMembers(DoneDelegate callback, long groupId, HashSet<long>? uids, int timeout = 0) =>
        RunAsync(IdSetQuest("delgroupmembers", "uids", uids, ("gid", groupId)), timeout, callback);

    public int DeleteGroupMembers(long groupId, HashSet<long>? uids, int timeout = 0) => RunBlocking(IdSetQuest("delgroupmembers", "uids", uids, ("gid", groupId)), timeout);

    public bool GetGroupMembers(Action<HashSet<long>?, int> callback, long groupId, int timeout = 0) => GetIdSet(callback, IdQuest("getgroupmembers", "gid", groupId), "uids", timeout);

    public int GetGroupMembers(out HashSet<long>? uids, long groupId, int timeout = 0) => GetIdSet(out uids, IdQuest("getgroupmembers", "gid", groupId), "uids", timeout);

    /// <summary>
    /// These ids are groups, so the answer is read from "gids"; asking for "uids" here would look
    /// up the wrong key.
    /// </summary>
    public bool GetUserGroups(Action<HashSet<long>?, int> callback, int timeout = 0) => GetIdSet(callback, new Quest("getusergroups"), "gids", timeout);

    public int GetUserGroups(out HashSet<long>? groupIds, int timeout = 0) => GetIdSet(out groupIds, new Quest("getusergroups"), "gids", timeout);

    /// <summary>
    /// Each text can be changed alone by leaving the other null. With both null the quest is still
    /// sent, holding only the gid.
    /// </summary>
    public bool SetGroupInfo(DoneDelegate callback, long groupId, string? publicInfo = null, string? privateInfo = null, int timeout = 0) =>
        RunAsync(SetInfoQuest("setgroupinfo", "gid", groupId, publicInfo, privateInfo), timeout, callback);

    public int SetGroupInfo(long groupId, string? publicInfo = null, string? privateInfo = null, int timeout = 0) =>
        RunBlocking(SetInfoQuest("setgroupinfo", "gid", groupId, publicInfo, privateInfo), timeout);

    /// <summary>Not connected, the report passes two absent texts; a failed answer passes empty ones.</summary>
    public bool GetGroupInfo(Action<string?, string?, int> callback, long groupId, int timeout = 0) =>
        GetInfo(callback, IdQuest("getgroupinfo", "gid", groupId), (null, null), timeout);

    /// <summary>
    /// Unlike the asynchronous form, a failed answer leaves both texts null here, because the
    /// blocking GetInfo starts from (null, null).
    /// </summary>
    public int GetGroupInfo(out string? publicInfo, out string? privateInfo, long groupId, int timeout = 0) =>
        GetInfo(out publicInfo, out privateInfo, IdQuest("getgroupinfo", "gid", groupId), timeout);

    public bool GetGroupPublicInfo(Action<string, int> callback, long groupId, int timeout = 0) =>
        GetPublicInfo(callback, IdQuest("getgroupopeninfo", "gid", groupId), timeout);

    public int GetGroupPublicInfo(out string publicInfo, long groupId, int timeout = 0) =>
        GetPublicInfo(out publicInfo, IdQuest("getgroupopeninfo", "gid", groupId), timeout);

    /// <summary>
    /// Null marks failure and an empty set is a real, empty result. The set is assigned only once
    /// it is fully built, so one element that is not an integer, or a ulong beyond the long range,
    /// leaves it null with ZOVN_EC_CORE_INVALID_PACKAGE. Repeated ids collapse into one.
    /// </summary>
    private bool GetIdSet(Action<HashSet<long>?, int> callback, Quest quest, string key, int timeout) =>
        RunAsync(quest, timeout, callback, null, (Answer answer, ref HashSet<long>? ids) => ids = WantLongHashSet(answer, key));

    private int GetIdSet(out HashSet<long>? ids, Quest quest, string key, int timeout) =>
        RunBlocking(quest, timeout, null, (Answer answer, ref HashSet<long>? read) => read = WantLongHashSet(answer, key), out ids);

    private bool GetInfo(Action<string?, string?, int> callback, Quest quest, (string?, string?) refusal, int timeout)
    {
        // The lambda below hides a null callback from the check in RunAsync, so it has to be
        // caught here.
        ArgumentNullException.ThrowIfNull(callback);
        // The lambda spreads the pair over two callback arguments. The empty pair goes with failed
        // answers, while refusal is used only when the quest could not be sent.
        return RunAsync(quest, timeout, ((string? open, string? hidden) info, int code) => callback(info.open, info.hidden, code), ("", ""), ReadInfo, refusal);
    }

    private int GetInfo(out string? publicInfo, out string? privateInfo, Quest quest, int timeout)
    {
        // The typed out variable tells the compiler what T is, since (null, null) has no type of
        // its own.
        int code = RunBlocking(quest, timeout, (null, null), ReadInfo, out (string? open, string? hidden) info);
        (publicInfo, privateInfo) = info;
        return code;
    }

    /// <summary>
    /// Failures pass an empty text, never null, so only the code separates a failure from an empty
    /// public text. A numeric oinfo such as 42 arrives as "42".
    /// </summary>
    private bool GetPublicInfo(Action<string, int> callback, Quest quest, int timeout) =>
        RunAsync(quest, timeout, callback, "", (Answer answer, ref string info) => info = WantText(answer, "oinfo"));

    private int GetPublicInfo(out string publicInfo, Quest quest, int timeout) =>
        RunBlocking(quest, timeout, "", (Answer answer, ref string info) => info = WantText(answer, "oinfo"), out publicInfo);

    /// <summary>
    /// The order matters on a partial failure. If oinfo is "hello" and pinfo is not text, open is
    /// already set when the second read throws, so the caller gets "hello" beside an error code,
    /// and hidden keeps its starting value.
    /// </summary>
    private static void ReadInfo(Answer answer, ref (string? open, string? hidden) info)
    {
        info.open = WantText(answer, "oinfo");
        info.hidden = WantText(answer, "pinfo");
    }

    /// <summary>A quest of leading id keys and then one id set; an absent set is sent as nil.</summary>
    private static Quest IdSetQuest(string method, string setKey, HashSet<long>? ids, params (string key, long id)[] leading)
    {
        var quest = new Quest(method);
        // Leading keys are added before the set, in the order given; with none passed the loop
        // does nothing.
        foreach ((string key, long id) in leading)
            quest.Param(key, id);
        quest.Param(setKey, ids);
        return quest;
    }

    private static Quest IdQuest(string method, string key, long id)
    {
        var quest = new Quest(method);
        quest.Param(key, id);
        return quest;
    }

    /// <summary>The texts are sent only when given; an empty text is sent as given.</summary>
    private static Quest SetInfoQuest(string method, string key, long id, string? publicInfo, string? privateInfo) =>
        WithInfoTexts(IdQuest(method, key, id), publicInfo, privateInfo);

    /// <summary>
    /// Adds to the quest it is given and returns that same one. SetGroupInfo(5, null, "") ends as
    /// gid = 5 and pinfo = "", with no oinfo key at all.
    /// </summary>
    private static Quest WithInfoTexts(Quest quest, string? publicInfo, string? privateInfo)
    {
        if (publicInfo is not null)
            quest.Param("oinfo", publicInfo);
        if (privateInfo is not null)
            quest.Param("pinfo", privateInfo);
        return quest;
    }
}

/*
 * Sends the session and user quests and turns their answers into .NET values. Most operations come
 * as a pair: a bool form that reports through a callback by way of RunAsync, and an int form that
 * returns the error code from RunBlocking. Where a quest has parameters, both forms take it from
 * the same builder, and where the answer carries data they share one reader, so a change to a wire
 * key or to the parsing reaches both. A reader fills a starting value passed by ref and signals a
 * malformed answer by throwing. Bye stands apart: it talks to the gate directly and ends in Close
 * on each path.
 */
using com.zovn.msgpack;

namespace com.zovn.qlx;

/// <summary>Operations on the session and the user: goodbye, kicking out another login, attributes, debug logs, push devices, online status and user texts.</summary>
public partial class QLXClient
{
    /// <summary>Says goodbye to the gate and closes the client, after the answer, its failure or the time-out; without a session it only closes.</summary>
    public void Bye(bool async = true)
    {
        // Held in a local so that the null test and the sends below work on the same client, even
        // if the session changes in between.
        TCPClient? gate = GetCoreClient();
        if (gate is null)
        {
            Close(true);
            return;
        }
        var quest = new Quest("bye");
        if (!async)
        {
            // This overload takes no callback, so Close simply follows the call. The order
            // matters: closing first would take away the connection the goodbye needs.
            gate.SendQuest(quest, 0);
            Close(true);
        }
        else if (!gate.SendQuest(quest, (_, _) => Close(true), 0))
        {
            // A refused send leaves no answer to wait for, so the client is closed here instead of
            // in the callback.
            Close(true);
        }
    }

    /// <summary>
    /// The quest is built as an argument, before RunAsync starts, so an exception from the builder
    /// reaches the caller directly and not the callback.
    /// </summary>
    public bool Kickout(DoneDelegate callback, string endpoint, int timeout = 0) => RunAsync(KickoutQuest(endpoint), timeout, callback);

    public int Kickout(string endpoint, int timeout = 0) => RunBlocking(KickoutQuest(endpoint), timeout);

    public bool AddAttributes(DoneDelegate callback, Dictionary<string, string> attrs, int timeout = 0) => RunAsync(AttributesQuest(attrs), timeout, callback);

    public int AddAttributes(Dictionary<string, string> attrs, int timeout = 0) => RunBlocking(AttributesQuest(attrs), timeout);

    /// <summary>
    /// The null is the starting value for ReadAttributes, which replaces it only once the whole
    /// answer has been read.
    /// </summary>
    public bool GetAttributes(Action<List<Dictionary<string, string>>?, int> callback, int timeout = 0) =>
        RunAsync(new Quest("getattrs"), timeout, callback, null, ReadAttributes);

    public int GetAttributes(out List<Dictionary<string, string>>? attributes, int timeout = 0) =>
        RunBlocking(new Quest("getattrs"), timeout, null, ReadAttributes, out attributes);

    public bool AddDebugLog(DoneDelegate callback, string message, string attrs, int timeout = 0) => RunAsync(DebugLogQuest(message, attrs), timeout, callback);

    public int AddDebugLog(string message, string attrs, int timeout = 0) => RunBlocking(DebugLogQuest(message, attrs), timeout);

    public bool AddDevice(DoneDelegate callback, string appType, string deviceToken, int timeout = 0) => RunAsync(AddDeviceQuest(appType, deviceToken), timeout, callback);

    public int AddDevice(string appType, string deviceToken, int timeout = 0) => RunBlocking(AddDeviceQuest(appType, deviceToken), timeout);

    public bool RemoveDevice(DoneDelegate callback, string deviceToken, int timeout = 0) => RunAsync(RemoveDeviceQuest(deviceToken), timeout, callback);

    public int RemoveDevice(string deviceToken, int timeout = 0) => RunBlocking(RemoveDeviceQuest(deviceToken), timeout);

    /// <summary>
    /// The first "uids" names the ids sent in the quest, the second the set GetIdSet reads back, so
    /// the two can be changed independently.
    /// </summary>
    public bool GetOnlineUsers(Action<HashSet<long>?, int> callback, HashSet<long> uids, int timeout = 0) =>
        GetIdSet(callback, IdSetQuest("getonlineusers", "uids", uids), "uids", timeout);

    public int GetOnlineUsers(out HashSet<long>? onlineUids, HashSet<long> uids, int timeout = 0) =>
        GetIdSet(out onlineUids, IdSetQuest("getonlineusers", "uids", uids), "uids", timeout);

    public bool SetUserInfo(DoneDelegate callback, string? publicInfo = null, string? privateInfo = null, int timeout = 0) =>
        RunAsync(UserInfoQuest(publicInfo, privateInfo), timeout, callback);

    public int SetUserInfo(string? publicInfo = null, string? privateInfo = null, int timeout = 0) =>
        RunBlocking(UserInfoQuest(publicInfo, privateInfo), timeout);

    public bool GetUserInfo(Action<string?, string?, int> callback, int timeout = 0)
    {
        // Checked here because the lambda below is itself never null: a null callback would
        // otherwise fail only when the answer arrives.
        ArgumentNullException.ThrowIfNull(callback);
        return RunAsync(new Quest("getuserinfo"), timeout, ((string? open, string? hidden) info, int code) => callback(info.open, info.hidden, code), (null, null), ReadInfo);
    }

    public int GetUserInfo(out string? publicInfo, out string? privateInfo, int timeout = 0)
    {
        // The pair starts as two nulls and is unpacked whatever the code is, so both out texts are
        // assigned on failure too.
        int code = RunBlocking(new Quest("getuserinfo"), timeout, (null, null), ReadInfo, out (string? open, string? hidden) info);
        (publicInfo, privateInfo) = info;
        return code;
    }

    public bool GetUserPublicInfo(Action<Dictionary<string, string>?, int> callback, HashSet<long> uids, int timeout = 0) =>
        RunAsync(IdSetQuest("getuseropeninfo", "uids", uids), timeout, callback, null, ReadPublicInfos);

    public int GetUserPublicInfo(out Dictionary<string, string>? publicInfos, HashSet<long> uids, int timeout = 0) =>
        RunBlocking(IdSetQuest("getuseropeninfo", "uids", uids), timeout, null, ReadPublicInfos, out publicInfos);

    /// <summary>The map under the key with every key and value as text (an id as its digits); two keys with one text are a malformed answer.</summary>
    public Dictionary<string, string> WantStringDictionary(Message message, string key)
    {
        // Add is used and not the indexer, so a repeated key throws instead of overwriting. For
        // example, the number 7 and the text "7" both become "7", and the second Add ends the
        // reading.
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (KeyValuePair<object, object?> pair in WantMap(message.Want(key), key))
            result.Add(WantText(pair.Key), WantText(pair.Value));
        return result;
    }

    private void ReadPublicInfos(Answer answer, ref Dictionary<string, string>? infos) => infos = WantStringDictionary(answer, "info");

    /// <summary>Each element must be a map of texts; empty ones are left out.</summary>
    private static void ReadAttributes(Answer answer, ref List<Dictionary<string, string>>? attributes)
    {
        // Filled apart from the ref parameter, which is assigned last: if an element turns out
        // malformed halfway, the caller's value stays as it was and no partial list gets out.
        var list = new List<Dictionary<string, string>>();
        foreach (object? element in WantArray(answer, "attrs"))
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (KeyValuePair<object, object?> pair in WantMap(element, "attrs"))
            {
                // Stricter than WantStringDictionary: nothing is converted, so a number or a null
                // as name or value rejects the whole answer.
                if (pair.Key is not string name || pair.Value is not string value)
                    throw new InvalidCastException("An attribute of \"attrs\" is not text.");
                map.Add(name, value);
            }
            if (map.Count > 0)
                list.Add(map);
        }
        attributes = list;
    }

    /// <summary>
    /// A null and a value of another type both give a null cast and so the same exception; the key
    /// serves only for its text.
    /// </summary>
    private static PayloadMap WantMap(object? value, string key) =>
        value as PayloadMap ?? throw new InvalidCastException("A value under " + key + " is not a map.");

    /// <summary>
    /// The builders below make a new Quest per call. The method names and parameter keys are wire
    /// text and may differ from the C# names, as "ce" does for the endpoint, so renaming a
    /// parameter here must not touch them.
    /// </summary>
    private static Quest KickoutQuest(string endpoint)
    {
        var quest = new Quest("kickout");
        quest.Param("ce", endpoint);
        return quest;
    }

    private static Quest AttributesQuest(Dictionary<string, string> attrs)
    {
        var quest = new Quest("addattrs");
        quest.Param("attrs", attrs);
        return quest;
    }

    private static Quest DebugLogQuest(string message, string attrs)
    {
        var quest = new Quest("adddebuglog");
        quest.Param("msg", message);
        quest.Param("attrs", attrs);
        return quest;
    }

    private static Quest AddDeviceQuest(string appType, string deviceToken)
    {
        var quest = new Quest("adddevice");
        quest.Param("apptype", appType);
        quest.Param("devicetoken", deviceToken);
        return quest;
    }

    private static Quest RemoveDeviceQuest(string deviceToken)
    {
        var quest = new Quest("removedevice");
        quest.Param("devicetoken", deviceToken);
        return quest;
    }

    /// <summary>
    /// Null texts are passed on unchanged; WithInfoTexts decides what the quest carries for them.
    /// </summary>
    private static Quest UserInfoQuest(string? publicInfo, string? privateInfo) => WithInfoTexts(new Quest("setuserinfo"), publicInfo, privateInfo);
}

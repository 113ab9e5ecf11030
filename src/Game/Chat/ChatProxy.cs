using com.zovn;
using com.zovn.qlx;

namespace Veltrane.GameFramework;

/// <summary>
/// The chat as the scripts see it: one messaging client and the script callbacks given at login. Every
/// call becomes one client operation with the game's fixed choices (time-out 0, history newest first,
/// chat translation without profanity filtering), and every result goes to <see cref="ChatModule"/>,
/// which delivers it on the main thread. Results reach only the login that asked for them: a handler
/// queues while its login's callbacks are still the current ones. Called on the main thread.
/// </summary>
public static class ChatProxy
{
    public enum ChannelType
    {
        P2P = 1,
        Group = 2,
        Room = 3,
        Broadcast = 4,
    }

    public delegate void PushDelegate(int code, int type, long fromUid, long xid, long mid, TranslatedMessage? message, string attrs, long mtime);

    public delegate void HistoryDelegate(int count, long lastId, long beginMsec, long endMsec, List<HistoryMessage>? messages, int errorCode, int type, long xid, int sendCount);

    public delegate void TranslatedDelegate(TranslatedMessage? msg, int code, string mid, int mark);

    public delegate void EnterRoomDelegate(int code, long roomId);

    /// <summary>The script callbacks of one login, and the module their results go to.</summary>
    public sealed class CallbackData
    {
        public AuthDelegate? m_loginCallback;
        public HistoryDelegate? m_historyCallback;
        public Action<string?, int>? m_dataGetCallback;
        public Action<List<long>?, List<long>?, int>? m_unreadCallback;
        public TranslatedDelegate? m_translateCallback;
        public EnterRoomDelegate? m_enterRoomCallback;
        internal ChatModule? m_module;
    }

    private static volatile QLXClient? s_client;
    private static volatile CallbackData? s_callback;

    /// <summary>Logs in afresh: the previous client is closed first and its undelivered results are dropped.</summary>
    public static void Login(string endpoint, long pid, long uid, string token, AuthDelegate loginCallback, PushDelegate pushCallback, HistoryDelegate historyCallback,
        Action<string?, int> dataGetCallback, Action<List<long>?, List<long>?, int> unreadCallback, TranslatedDelegate translateCallback, EnterRoomDelegate enterRoomCallback)
    {
        Close();
        ChatModule? module = ChatModule.Instance;
        if (module is null)
        {
            Debuger.LogError("ChatProxy.Login: the chat module is not registered.");
            return;
        }
        var data = new CallbackData
        {
            m_loginCallback = loginCallback,
            m_historyCallback = historyCallback,
            m_dataGetCallback = dataGetCallback,
            m_unreadCallback = unreadCallback,
            m_translateCallback = translateCallback,
            m_enterRoomCallback = enterRoomCallback,
            m_module = module,
        };
        QLXClient client;
        try
        {
            client = new QLXClient(endpoint, pid, uid, new ChatQuestProcessor(pushCallback, module));
        }
        catch (ArgumentException e)
        {
            Debuger.LogError("ChatProxy.Login: the chat endpoint \"" + endpoint + "\" cannot be used: " + e.Message);
            module.AddLoginCallback(loginCallback, pid, uid, false, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
            return;
        }
        s_callback = data;
        s_client = client;
        client.Login((projectId, userId, ok, code) => OnLogin(data, projectId, userId, ok, code), token, 0);
    }

    /// <summary>Logs out; waits for a running login attempt to end.</summary>
    public static void Close()
    {
        QLXClient? client = s_client;
        CallbackData? data = s_callback;
        s_client = null;
        s_callback = null;
        client?.Close(true);
        data?.m_module?.ClearCallback();
    }

    public static void GetUnread()
    {
        if (Current(out QLXClient? client, out CallbackData? data))
            client.GetUnread((p2p, groups, code) => OnGetUnread(data, p2p, groups, code), false, 0);
    }

    // The calls below give the scripts no result. They go out in their asynchronous form, so that the main
    // thread never waits for the server: a silent server would otherwise hold a frame for the whole time-out.

    public static void ClearUnread() => s_client?.ClearUnread(code => LogFailure("ClearUnread", code), 0);

    /// <summary>A page of peer (1), group (2) or room (3) history, newest first; times in seconds. Other types ask nothing.</summary>
    public static void GetHistory(int type, long xid, int count, long lastId, long beginTime, long endTime)
    {
        if (!Current(out QLXClient? client, out CallbackData? data))
            return;
        HistoryMessageDelegate callback = (pageCount, last, begin, end, messages, code) => OnGetHistory(data, pageCount, last, begin, end, messages, code, type, xid, count);
        long beginMsec = beginTime * 1000, endMsec = endTime * 1000;
        switch ((ChannelType)type)
        {
            case ChannelType.P2P:
                client.GetP2PChat(callback, xid, true, count, beginMsec, endMsec, lastId, 0);
                break;
            case ChannelType.Group:
                client.GetGroupChat(callback, xid, true, count, beginMsec, endMsec, lastId, 0);
                break;
            case ChannelType.Room:
                client.GetRoomChat(callback, xid, true, count, beginMsec, endMsec, lastId, 0);
                break;
        }
    }

    public static void Translate(string text, int language, string mid, int mark)
    {
        if (Current(out QLXClient? client, out CallbackData? data))
        {
            client.Translate((TranslatedMessage? message, int code) => OnTranslate(data, message, code, mid, mark),
                text, (TranslateLanguage)language, TranslateLanguage.None, QLXClient.TranslateType.Chat, QLXClient.ProfanityType.Off, 0);
        }
    }

    public static void DataGet(string key)
    {
        if (Current(out QLXClient? client, out CallbackData? data))
            client.DataGet((value, code) => OnDataGet(data, value, code), key, 0);
    }

    public static void DataSet(string key, string value) => s_client?.DataSet(code => LogFailure("DataSet", code), key, value, 0);

    public static void EnterRoom(long roomId)
    {
        if (Current(out QLXClient? client, out CallbackData? data))
            client.EnterRoom(code => OnEnterRoom(data, code, roomId), roomId, 0);
    }

    public static void LeaveRoom(long roomId) => s_client?.LeaveRoom(code => LogFailure("LeaveRoom", code), roomId, 0);

    private static void LogFailure(string call, int code)
    {
        if (code != ZovnErrorCode.ZOVN_EC_OK)
            Debuger.LogWarning("ChatProxy." + call + " failed with code " + code + ".");
    }

    private static bool Current([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out QLXClient? client, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CallbackData? data)
    {
        client = s_client;
        data = s_callback;
        return client is not null && data is not null;
    }

    // The result handlers run on transport threads; a result of a login that is no longer current is dropped.

    private static void OnLogin(CallbackData data, long pid, long uid, bool ok, int code)
    {
        if (s_callback == data)
            data.m_module!.AddLoginCallback(data.m_loginCallback, pid, uid, ok, code);
    }

    private static void OnGetUnread(CallbackData data, List<long>? p2p, List<long>? groups, int code)
    {
        if (s_callback == data)
            data.m_module!.AddUnreadCallback(data.m_unreadCallback, p2p, groups, code);
    }

    private static void OnGetHistory(CallbackData data, int count, long lastId, long beginMsec, long endMsec, List<HistoryMessage>? messages, int code, int type, long xid, int sendCount)
    {
        if (s_callback == data)
            data.m_module!.AddHistoryCallback(data.m_historyCallback, count, lastId, beginMsec, endMsec, messages, code, type, xid, sendCount);
    }

    private static void OnTranslate(CallbackData data, TranslatedMessage? message, int code, string mid, int mark)
    {
        if (s_callback == data)
            data.m_module!.AddTranslateCallback(data.m_translateCallback, message, code, mid, mark);
    }

    private static void OnDataGet(CallbackData data, string? value, int code)
    {
        if (s_callback == data)
            data.m_module!.AddDataGetCallback(data.m_dataGetCallback, value, code);
    }

    private static void OnEnterRoom(CallbackData data, int code, long roomId)
    {
        if (s_callback == data)
            data.m_module!.AddEnterRoomCallback(data.m_enterRoomCallback, code, roomId);
    }
}

/*
 * Carries chat results from transport threads to script callbacks run inside Update. An Add method
 * wraps the callback and its arguments in a ChatRecord and leaves it in the slot or queue for its
 * kind. Update then takes the waiting records, moves queued ones into a reusable list, and calls
 * Deliver on each, which passes the stored values to the stored callback. ClearCallback drops what
 * is still waiting, so it belongs with the end of a chat session.
 */
using com.zovn;
using com.zovn.qlx;

namespace Veltrane.GameFramework;

/// <summary>
/// Hands chat results and server pushes from the transport's threads to the scripts on the main thread.
/// Results arrive through <see cref="ChatProxy"/> and <see cref="ChatQuestProcessor"/> from any thread and
/// wait in queues; each update delivers them in a fixed order, at most <see cref="MAX_COUNT"/> pushes a
/// frame. Each delivered callback runs on its own: one that fails is logged and the others still run.
/// </summary>
public sealed class ChatModule : ModuleBase<ChatModule>
{
    /// <summary>
    /// Limits pushes only, so a burst is spread over frames instead of stalling one. With 250
    /// pushes waiting, three updates are needed: 100, 100 and 50.
    /// </summary>
    public const int MAX_COUNT = 100;

    /// <summary>
    /// Login and unread results use a slot, from which Update takes at most one record a frame; the
    /// other kinds use queues, from which it takes many.
    /// </summary>
    private readonly HandOverSlot<LoginData> m_loginData = new();
    private readonly HandOverQueue<DataGetData> m_dataGetDatas = new();
    private readonly HandOverSlot<UnreadData> m_unreadData = new();
    private readonly HandOverQueue<PushData> m_pushDatas = new();
    private readonly HandOverQueue<HistoryData> m_historyDatas = new();
    private readonly HandOverQueue<TranslateData> m_translateDatas = new();
    private readonly HandOverQueue<RoomData> m_roomDatas = new();

    /// <summary>
    /// Working lists for DeliverAll, one per queue, kept as fields so that no new list is needed
    /// each frame. Only Update uses them, so they need no lock; a transport thread must not touch
    /// them.
    /// </summary>
    private readonly List<DataGetData> m_dataGetTaken = [];
    private readonly List<PushData> m_pushTaken = [];
    private readonly List<HistoryData> m_historyTaken = [];
    private readonly List<TranslateData> m_translateTaken = [];
    private readonly List<RoomData> m_roomTaken = [];

    /// <summary>A queued result: the script callback it is for and the values to pass.</summary>
    public abstract class ChatRecord
    {
        /// <summary>
        /// Calls the stored callback with the stored values. An exception may leave this method,
        /// because the module's Deliver catches it.
        /// </summary>
        public abstract void Deliver();
    }

    /// <summary>
    /// The values are fixed when the result is queued, so the callback sees them as they were then,
    /// however many frames later it runs.
    /// </summary>
    public sealed class LoginData(AuthDelegate callback, long pid, long uid, bool authStatus, int errorCode) : ChatRecord
    {
        public readonly AuthDelegate m_callback = callback;
        public readonly long m_pid = pid;
        public readonly long m_uid = uid;
        public readonly bool m_authStatus = authStatus;
        public readonly int m_errorCode = errorCode;

        public override void Deliver() => m_callback(m_pid, m_uid, m_authStatus, m_errorCode);
    }

    public sealed class DataGetData(Action<string?, int> callback, string? value, int code) : ChatRecord
    {
        public readonly Action<string?, int> m_callback = callback;
        public readonly string? m_value = value;
        public readonly int m_code = code;

        public override void Deliver() => m_callback(m_value, m_code);
    }

    /// <summary>
    /// The two lists are kept by reference, not copied. Whoever queues them must not change them
    /// afterwards, since the main thread reads them later. Either may be null, and the callback has
    /// to cope with that.
    /// </summary>
    public sealed class UnreadData(Action<List<long>?, List<long>?, int> callback, List<long>? ids, List<long>? gids, int code) : ChatRecord
    {
        public readonly Action<List<long>?, List<long>?, int> m_callback = callback;
        public readonly List<long>? m_ids = ids;
        public readonly List<long>? m_gids = gids;
        public readonly int m_code = code;

        public override void Deliver() => m_callback(m_ids, m_gids, m_code);
    }

    public sealed class PushData(ChatProxy.PushDelegate callback, int code, int type, long fromUid, long xid, long mid, TranslatedMessage? message, string attrs, long mtime) : ChatRecord
    {
        public readonly ChatProxy.PushDelegate m_callback = callback;
        public readonly int m_code = code;
        public readonly int m_type = type;
        public readonly long m_fromUid = fromUid;
        public readonly long m_xid = xid;
        public readonly long m_mid = mid;
        public readonly TranslatedMessage? m_message = message;
        public readonly string m_attrs = attrs;
        public readonly long m_mtime = mtime;

        public override void Deliver() => m_callback(m_code, m_type, m_fromUid, m_xid, m_mid, m_message, m_attrs, m_mtime);
    }

    /// <summary>
    /// The message list is shared by reference as well, so it must be left alone once queued; null
    /// is passed on unchanged.
    /// </summary>
    public sealed class HistoryData(ChatProxy.HistoryDelegate callback, int count, long lastId, long beginMsec, long endMsec, List<HistoryMessage>? messages,
        int errorCode, int type, long xid, int sendCount) : ChatRecord
    {
        public readonly ChatProxy.HistoryDelegate m_callback = callback;
        public readonly int m_count = count;
        public readonly long m_lastId = lastId;
        public readonly long m_beginMsec = beginMsec;
        public readonly long m_endMsec = endMsec;
        public readonly List<HistoryMessage>? m_messages = messages;
        public readonly int m_errorCode = errorCode;
        public readonly int m_type = type;
        public readonly long m_xid = xid;
        public readonly int m_sendCount = sendCount;

        public override void Deliver() => m_callback(m_count, m_lastId, m_beginMsec, m_endMsec, m_messages, m_errorCode, m_type, m_xid, m_sendCount);
    }

    public sealed class TranslateData(ChatProxy.TranslatedDelegate callback, TranslatedMessage? msg, int code, string mid, int mark) : ChatRecord
    {
        public readonly ChatProxy.TranslatedDelegate m_callback = callback;
        public readonly TranslatedMessage? m_msg = msg;
        public readonly int m_code = code;
        public readonly string m_mid = mid;
        public readonly int m_mark = mark;

        public override void Deliver() => m_callback(m_msg, m_code, m_mid, m_mark);
    }

    public sealed class RoomData(ChatProxy.EnterRoomDelegate callback, int code, long roomId) : ChatRecord
    {
        public readonly ChatProxy.EnterRoomDelegate m_callback = callback;
        public readonly int m_code = code;
        public readonly long m_roomId = roomId;

        public override void Deliver() => m_callback(m_code, m_roomId);
    }

    public override void Init()
    {
        base.Init();
        ClientEngine.Init();
        QLXControlCenter.Init();
    }

    public override void UnInit()
    {
        base.UnInit();
        ChatProxy.Close();
    }

    public override void Update(float dt)
    {
        base.Update(dt);
        // The order matters to callbacks that queue more work. A result queued by a login callback
        // for a later kind can go out in this same update, while a translate callback that queues
        // a push waits for the next one.
        Deliver(m_loginData.Take());
        DeliverAll(m_dataGetDatas, m_dataGetTaken, int.MaxValue);
        Deliver(m_unreadData.Take());
        DeliverAll(m_roomDatas, m_roomTaken, int.MaxValue);
        // Pushes beyond the limit stay queued for later frames, while the kinds around them are
        // taken without a practical limit.
        DeliverAll(m_pushDatas, m_pushTaken, MAX_COUNT);
        DeliverAll(m_historyDatas, m_historyTaken, int.MaxValue);
        DeliverAll(m_translateDatas, m_translateTaken, int.MaxValue);
    }

    // Queueing, from any thread; a callback of none is ignored.

    public void AddLoginCallback(AuthDelegate? callback, long pid, long uid, bool authStatus, int errorCode)
    {
        // Without a callback there is nobody to tell, so no record is made. This check lets
        // Deliver call the stored callback without testing it for null; the other Add methods do
        // the same.
        if (callback is not null)
            m_loginData.Set(new LoginData(callback, pid, uid, authStatus, errorCode));
    }

    public void AddDataGetCallback(Action<string?, int>? callback, string? value, int code)
    {
        if (callback is not null)
            m_dataGetDatas.Add(new DataGetData(callback, value, code));
    }

    public void AddUnreadCallback(Action<List<long>?, List<long>?, int>? callback, List<long>? ids, List<long>? gids, int code)
    {
        if (callback is not null)
            m_unreadData.Set(new UnreadData(callback, ids, gids, code));
    }

    public void AddEnterRoomCallback(ChatProxy.EnterRoomDelegate? callback, int errorCode, long roomId)
    {
        if (callback is not null)
            m_roomDatas.Add(new RoomData(callback, errorCode, roomId));
    }

    public void AddPushCallback(ChatProxy.PushDelegate? callback, int code, int type, long fromUid, long xid, long mid, TranslatedMessage? message, string attrs, long mtime)
    {
        if (callback is not null)
            m_pushDatas.Add(new PushData(callback, code, type, fromUid, xid, mid, message, attrs, mtime));
    }

    public void AddHistoryCallback(ChatProxy.HistoryDelegate? callback, int count, long lastId, long beginMsec, long endMsec, List<HistoryMessage>? messages,
        int errorCode, int type, long xid, int sendCount)
    {
        if (callback is not null)
            m_historyDatas.Add(new HistoryData(callback, count, lastId, beginMsec, endMsec, messages, errorCode, type, xid, sendCount));
    }

    public void AddTranslateCallback(ChatProxy.TranslatedDelegate? callback, TranslatedMessage? msg, int code, string mid, int mark)
    {
        if (callback is not null)
            m_translateDatas.Add(new TranslateData(callback, msg, code, mid, mark));
    }

    public List<PushData> GetPushDatas(bool isAdd) => m_pushDatas.Get(isAdd);

    public List<HistoryData> GetHistoryDatas(bool isAdd) => m_historyDatas.Get(isAdd);

    public List<TranslateData> GetTranslateDatas(bool isAdd) => m_translateDatas.Get(isAdd);

    /// <summary>Forgets every queued result (the chat has logged out).</summary>
    public void ClearCallback()
    {
        // Taking the record and ignoring it empties the slot without running the callback. Only
        // waiting results are dropped: if a callback calls this during Update, the rest of the
        // batch already in its working list is still delivered.
        m_loginData.Take();
        m_dataGetDatas.Clear();
        m_unreadData.Take();
        m_roomDatas.Clear();
        m_pushDatas.Clear();
        m_historyDatas.Clear();
        m_translateDatas.Clear();
    }

    private static void DeliverAll<T>(HandOverQueue<T> queue, List<T> taken, int limit) where T : ChatRecord
    {
        // Moves the batch out before any callback runs. A callback may then queue another result
        // of the same kind without disturbing the loop below; that result waits for the next
        // update.
        queue.Take(taken, limit);
        try
        {
            foreach (T record in taken)
                Deliver(record);
        }
        finally
        {
            // Emptied even if the loop is left by an exception, so delivered records do not keep
            // their callbacks and messages alive, or turn up again in a later batch.
            taken.Clear();
        }
    }

    private static void Deliver(ChatRecord? record)
    {
        // An empty slot gives null, which is the usual case for login and unread results.
        if (record is null)
            return;
        try
        {
            record.Deliver();
        }
        catch (Exception e)
        {
            // Catching here, per record, keeps the loop in DeliverAll going; caught any further
            // out, one failure would lose the rest of the batch. The type name tells the kinds
            // apart in the log, as in "a chat callback (PushData)".
            Debuger.LogException(e, "a chat callback (" + record.GetType().Name + ")");
        }
    }
}

using System.Text;

namespace com.zovn.qlx;

/// <summary>
/// What both push dispatchers share: the handlers of the seven server quests, the answer-first rule,
/// the duplicate filter, the ping clock and the session's connection id. The two kinds differ only in
/// how a message push is decoded and which sink methods it reaches.
/// </summary>
public abstract class QLXPushDispatcher<TSink> : IQLXMasterProcessor where TSink : class
{
    protected TSink? questProcessor;
    private readonly DuplicatedMessageFilter duplicatedFilter = new();
    protected ErrorRecorder? errorRecorder;
    private long connectionId;
    private long lastPingTime;
    private readonly Dictionary<string, QuestProcessDelegate> methodMap;

    protected QLXPushDispatcher(TSink? sink)
    {
        questProcessor = sink;
        methodMap = new Dictionary<string, QuestProcessDelegate>(StringComparer.Ordinal)
        {
            ["ping"] = Ping,
            ["kickout"] = Kickout,
            ["kickoutroom"] = KickoutRoom,
            ["pushmsg"] = PushMessage,
            ["pushgroupmsg"] = PushGroupMessage,
            ["pushroommsg"] = PushRoomMessage,
            ["pushbroadcastmsg"] = PushBroadcastMessage,
        };
    }

    /// <summary>The kind of a message push, and so the sink methods it goes to.</summary>
    protected enum PushKind
    {
        P2P,
        Group,
        Room,
        Broadcast,
    }

    public virtual void SetErrorRecorder(ErrorRecorder? recorder) => errorRecorder = recorder;

    /// <summary>Binds the dispatcher to the gate connection about to authenticate and restarts the ping clock.</summary>
    public virtual void SetConnectionId(long connId)
    {
        Interlocked.Exchange(ref connectionId, connId);
        Interlocked.Exchange(ref lastPingTime, 0);
    }

    /// <summary>True until <see cref="QLXConfig.lostConnectionAfterLastPingInSeconds"/> pass after a ping; a session never pinged is alive.</summary>
    public virtual bool ConnectionIsAlive()
    {
        long last = Interlocked.Read(ref lastPingTime);
        return last == 0 || QLXClock.Seconds() - last < QLXConfig.lostConnectionAfterLastPingInSeconds;
    }

    public virtual void SessionClosed(int ClosedByErrorCode)
    {
        TSink? sink = questProcessor;
        if (sink is not null)
            NotifySessionClosed(sink, ClosedByErrorCode);
        QLXControlCenter.UnregisterSession(Interlocked.Read(ref connectionId));
    }

    public virtual QuestProcessDelegate? GetQuestProcessDelegate(string method) => methodMap.GetValueOrDefault(method);

    public void SetProcessor(TSink? sink) => questProcessor = sink;

    protected abstract void NotifySessionClosed(TSink sink, int code);

    protected abstract void NotifyKickout(TSink sink);

    protected abstract void NotifyKickoutRoom(TSink sink, long roomId);

    /// <summary>Reads "mtype", "attrs", "mtime" and "msg" of a new push and hands it to the sink.</summary>
    protected abstract void Deliver(TSink sink, PushKind kind, long from, long xid, long mid, Quest quest);

    /// <summary>The push's "msg" as text: a byte string (binary, or text that is not UTF-8) gives null.</summary>
    protected static string? MessageText(object? msg) => msg switch
    {
        byte[] => null,
        string text => text,
        null => null,
        _ => throw new InvalidCastException("The push's msg is a " + msg.GetType().Name + ", not text."),
    };

    /// <summary>The push's "msg" as bytes: binary as it came, text as its UTF-8 bytes.</summary>
    protected static byte[] MessageBytes(object? msg) => msg switch
    {
        byte[] bytes => bytes,
        string text => Encoding.UTF8.GetBytes(text),
        _ => throw new InvalidCastException("The push's msg is " + (msg?.GetType().Name ?? "nil") + ", not text or bytes."),
    };

    protected static string Attrs(Quest quest) => quest.Want<string?>("attrs") ?? "";

    /// <summary>A chat push's "msg" map: "source", "target", "sourceText", "targetText", each "" when absent; null (recorded) when unreadable.</summary>
    protected (string? source, string? target, string? sourceText, string? targetText)? ReadChat(object? msg)
    {
        try
        {
            var map = new Message(msg as msgpack.PayloadMap ?? throw new InvalidCastException("The chat msg is not a map."));
            return (map.Get("source", ""), map.Get("target", ""), map.Get("sourceText", ""), map.Get("targetText", ""));
        }
        catch (Exception e)
        {
            errorRecorder?.RecordError("ProcessChatMessage failed.", e);
            return null;
        }
    }

    private bool IsSessionConnection(long connId) => connId == Interlocked.Read(ref connectionId);

    private Answer? Ping(long connId, string endpoint, Quest quest)
    {
        AdvanceAnswer.SendAnswer(new Answer(quest));
        if (IsSessionConnection(connId))
            Interlocked.Exchange(ref lastPingTime, QLXClock.Seconds());
        return null;
    }

    private Answer? Kickout(long connId, string endpoint, Quest quest)
    {
        QLXControlCenter.CloseSession(connId);
        TSink? sink = questProcessor;
        if (sink is not null)
            NotifyKickout(sink);
        return null;
    }

    private Answer? KickoutRoom(long connId, string endpoint, Quest quest)
    {
        TSink? sink = questProcessor;
        if (sink is not null)
            NotifyKickoutRoom(sink, quest.Want<long>("rid"));
        return null;
    }

    private Answer? PushMessage(long connId, string endpoint, Quest quest) => MessagePush(connId, quest, PushKind.P2P);

    private Answer? PushGroupMessage(long connId, string endpoint, Quest quest) => MessagePush(connId, quest, PushKind.Group);

    private Answer? PushRoomMessage(long connId, string endpoint, Quest quest) => MessagePush(connId, quest, PushKind.Room);

    private Answer? PushBroadcastMessage(long connId, string endpoint, Quest quest) => MessagePush(connId, quest, PushKind.Broadcast);

    /// <summary>Answers, reads the ids in the order of the push kind, drops a repeat and delivers the rest.</summary>
    private Answer? MessagePush(long connId, Quest quest, PushKind kind)
    {
        if (Accept(connId, quest) is not { } sink)
            return null;
        long from, xid;
        switch (kind)
        {
            case PushKind.P2P:
                from = quest.Want<long>("from");
                xid = quest.Want<long>("to");
                break;
            case PushKind.Group:
                xid = quest.Want<long>("gid");
                from = quest.Want<long>("from");
                break;
            case PushKind.Room:
                from = quest.Want<long>("from");
                xid = quest.Want<long>("rid");
                break;
            default:
                from = quest.Want<long>("from");
                xid = 0;
                break;
        }
        long mid = quest.Want<long>("mid");
        bool fresh = kind switch
        {
            PushKind.P2P => duplicatedFilter.CheckP2PMessage(from, mid),
            PushKind.Group => duplicatedFilter.CheckGroupMessage(xid, from, mid),
            PushKind.Room => duplicatedFilter.CheckRoomMessage(xid, from, mid),
            _ => duplicatedFilter.CheckBroadcastMessage(from, mid),
        };
        if (fresh)
            Deliver(sink, kind, from, xid, mid, quest);
        return null;
    }

    // Every push is acknowledged first, even one that is then dropped: one without a sink, or one that
    // came on a connection other than the session's gate (an old gate, a losing race branch).
    private TSink? Accept(long connId, Quest quest)
    {
        AdvanceAnswer.SendAnswer(new Answer(quest));
        return IsSessionConnection(connId) ? questProcessor : null;
    }
}

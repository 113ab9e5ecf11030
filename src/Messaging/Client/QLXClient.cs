namespace com.zovn.qlx;

/// <summary>
/// The messaging client of one user of one project. It asks the dispatcher where a gate is, connects
/// to it (racing address fallbacks when the IPv4 gate is unreachable), authenticates there, and then
/// carries every operation and server push over that gate connection. The login runs as a chain of
/// asynchronous steps on transport threads (<c>QLXClient.Login.cs</c>, <c>QLXClient.Race.cs</c>); one
/// attempt ends exactly once, in <see cref="AuthFinish"/>. Callbacks never run under the client lock.
/// </summary>
public partial class QLXClient
{
    public enum ClientStatus
    {
        Closed = 0,
        Connecting = 1,
        Connected = 2,
    }

    /// <summary>The chat message types used by the chat history variants.</summary>
    public static readonly List<byte> chatMTypes = [(byte)MessageType.Chat, (byte)MessageType.Audio, (byte)MessageType.Cmd];

    private readonly object interLocker = new();
    private readonly long projectId;
    private readonly long uid;
    private ClientStatus status = ClientStatus.Closed;
    private volatile bool requireClose;
    private volatile int connectTimeout;
    private volatile int questTimeout;
    private readonly IQLXMasterProcessor processor;
    private readonly TCPClient dispatch;
    private TCPClient? qlxGate;
    private long qlxGateConnectionId;
    private long reservedQlxGateConnectionId;
    private AuthStatusInfo? authStatsInfo;
    private ErrorRecorder? errorRecorder;
    // The file-gate clients this client made; they may sit in the shared cache, and close with the client.
    private readonly List<TCPClient> fileGateClients = [];

    /// <summary>A client whose pushes go, as flat arguments, to <paramref name="serverPushProcessor"/>.</summary>
    public QLXClient(string endpoint, long projectId, long uid, IQLXQuestProcessor? serverPushProcessor)
        : this(endpoint, projectId, uid, new QLXMasterProcessorV1(serverPushProcessor))
    {
    }

    /// <summary>A client whose pushes go, as <see cref="QLXMessage"/> records, to <paramref name="serverPushProcessor"/>.</summary>
    public QLXClient(string endpoint, long projectId, long uid, QLXQuestProcessor? serverPushProcessor)
        : this(endpoint, projectId, uid, new QLXMasterProcessor(serverPushProcessor))
    {
    }

    private QLXClient(string endpoint, long projectId, long uid, IQLXMasterProcessor processor)
    {
        this.projectId = projectId;
        this.uid = uid;
        this.processor = processor;
        dispatch = TCPClient.Create(endpoint, true);
        errorRecorder = QLXConfig.errorRecorder;
        if (errorRecorder is not null)
        {
            processor.SetErrorRecorder(errorRecorder);
            dispatch.SetErrorRecorder(errorRecorder);
        }
    }

    /// <summary>Connect time-out in seconds of the gate connections; 0: <see cref="QLXConfig.globalConnectTimeoutSeconds"/>.</summary>
    public int ConnectTimeout
    {
        get => connectTimeout;
        set => connectTimeout = value;
    }

    /// <summary>Answer time-out in seconds of the operations; 0: <see cref="QLXConfig.globalQuestTimeoutSeconds"/>.</summary>
    public int QuestTimeout
    {
        get => questTimeout;
        set => questTimeout = value;
    }

    public long Pid => projectId;

    public long ProjectId => projectId;

    public long Uid => uid;

    public ClientStatus Status
    {
        get
        {
            lock (interLocker)
                return status;
        }
    }

    public ErrorRecorder? ErrorRecorder
    {
        set
        {
            lock (interLocker)
            {
                errorRecorder = value;
                processor.SetErrorRecorder(value);
                dispatch.SetErrorRecorder(value);
                qlxGate?.SetErrorRecorder(value);
            }
        }
    }

    public bool ConnectionIsAlive() => processor.ConnectionIsAlive();

    /// <summary>
    /// Ends the session, or the running login attempt; with <paramref name="waitConnectingCannelled"/> a
    /// running attempt is waited for until its callback has been called. The file-gate clients this client
    /// made are closed and leave the cache; a closed client closes nothing else.
    /// </summary>
    public void Close(bool waitConnectingCannelled = true)
    {
        CloseFileGateClients();
        var toClose = new List<TCPClient> { dispatch };
        AuthStatusInfo? running = null;
        lock (interLocker)
        {
            if (status == ClientStatus.Closed)
                return;
            requireClose = true;
            if (status == ClientStatus.Connecting)
            {
                running = authStatsInfo;
                if (running is not null)
                    toClose.AddRange(running.qlxClients);
            }
            else
            {
                if (qlxGate is not null)
                    toClose.Add(qlxGate);
                status = ClientStatus.Closed;
            }
        }
        foreach (TCPClient client in toClose)
            client.Close();
        if (running is not null && waitConnectingCannelled)
            running.ended.Wait();
    }

    private void CloseFileGateClients()
    {
        List<TCPClient> owned;
        lock (interLocker)
        {
            owned = [.. fileGateClients];
            fileGateClients.Clear();
        }
        QLXControlCenter.ForgetFileGateClients(owned);
        foreach (TCPClient client in owned)
            client.Close();
    }

    /// <summary>
    /// The one end of an attempt (a late step of an ended attempt does nothing). The gate client the
    /// attempt ends with is kept, for the next login's quick routes; the others it made are closed.
    /// After a failure the gate connection's id is kept as the reserved id and its registration dropped,
    /// unless that connection is still up (a refused authentication on a live gate).
    /// </summary>
    private void AuthFinish(AuthStatusInfo info, bool authStatus, int errorCode)
    {
        List<TCPClient> others;
        long unregister = 0;
        lock (interLocker)
        {
            if (status != ClientStatus.Connecting || authStatsInfo != info)
                return;
            if (authStatus)
            {
                status = ClientStatus.Connected;
            }
            else
            {
                status = ClientStatus.Closed;
                reservedQlxGateConnectionId = qlxGateConnectionId;
                qlxGateConnectionId = 0;
                if (reservedQlxGateConnectionId != 0 && qlxGate?.IsConnected() != true)
                    unregister = reservedQlxGateConnectionId;
            }
            others = [.. info.qlxClients.Where(client => client != qlxGate)];
            authStatsInfo = null;
        }
        foreach (TCPClient client in others)
            client.Close();
        try
        {
            info.authCallback(projectId, uid, authStatus, errorCode);
        }
        catch (Exception e)
        {
            RecordError("The login callback of uid " + uid + " failed.", e);
        }
        finally
        {
            info.ended.Set();
        }
        if (unregister != 0)
            QLXControlCenter.UnregisterSession(unregister);
    }

    /// <summary>
    /// The close delegate of every gate client. Only the session's own gate connection ends the session
    /// (or the running attempt); any other gate connection that closes (an old gate, a losing race
    /// branch, a gate left by a redirect) can never carry a session again, so its registration goes.
    /// </summary>
    private void GateClosed(long connectionId, string endpoint, bool causedByError)
    {
        AuthStatusInfo? ending = null;
        bool sessionClosed = false;
        lock (interLocker)
        {
            if (connectionId != 0 && connectionId == qlxGateConnectionId)
            {
                if (status == ClientStatus.Connecting)
                {
                    ending = authStatsInfo;
                }
                else
                {
                    status = ClientStatus.Closed;
                    sessionClosed = true;
                }
            }
            else if (connectionId == reservedQlxGateConnectionId)
            {
                reservedQlxGateConnectionId = 0;
            }
        }
        if (ending is not null)
            AuthFinish(ending, false, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
        else if (sessionClosed)
            processor.SessionClosed(causedByError ? ZovnErrorCode.ZOVN_EC_CORE_UNKNOWN_ERROR : ZovnErrorCode.ZOVN_EC_OK);
        else
            QLXControlCenter.UnregisterSession(connectionId);
    }

    private ErrorRecorder? CurrentErrorRecorder()
    {
        lock (interLocker)
            return errorRecorder;
    }

    private void RecordError(string message, Exception? error = null)
    {
        ErrorRecorder? recorder = CurrentErrorRecorder();
        try
        {
            if (error is null)
                recorder?.RecordError(message);
            else
                recorder?.RecordError(message, error);
        }
        catch
        {
            // A failing recorder must not break the login chain.
        }
    }
}

using System.Globalization;
using System.Net;

namespace com.zovn;

/// <summary>
/// What users of the transport hold: one remote endpoint, its status and time-outs, automatic connect,
/// the connected and close delegates, the processor of server quests and the error recorder. It owns at
/// most one <see cref="TCPConnection"/> at a time and makes a new one for every connect. The client's
/// lock and a connection's lock are never held together, nor while user code runs.
/// </summary>
public partial class TCPClient
{
    private readonly object interLocker = new();
    private readonly DnsEndPoint dnsEndpoint;
    private readonly string endpointText;
    private volatile int connectTimeout;
    private volatile int questTimeout;
    private volatile bool autoConnect;
    private ClientStatus status = ClientStatus.Closed;
    private readonly ManualResetEventSlim syncConnectingEvent = new(false);
    private TCPConnection? connection;
    private ConnectionConnectedDelegate? connectConnectedDelegate;
    private ConnectionCloseDelegate? connectionCloseDelegate;
    private IQuestProcessor? questProcessor;
    private ErrorRecorder? errorRecorder = ClientEngine.EngineErrorRecorder;

    private TCPClient(string host, int port, bool autoConnect)
    {
        dnsEndpoint = new DnsEndPoint(host, port);
        endpointText = TCPConnection.EndpointText(host, port);
        this.autoConnect = autoConnect;
    }

    /// <summary>Connect deadline in seconds of the next connection; 0: the engine's value.</summary>
    public int ConnectTimeout
    {
        get => connectTimeout;
        set => connectTimeout = value;
    }

    /// <summary>Answer deadline in seconds when a send passes 0; 0: the engine's value.</summary>
    public int QuestTimeout
    {
        get => questTimeout;
        set => questTimeout = value;
    }

    /// <summary>Connect when a quest is sent on a closed client.</summary>
    public bool AutoConnect
    {
        get => autoConnect;
        set => autoConnect = value;
    }

    public static TCPClient Create(string host, int port, bool autoConnect)
    {
        if (string.IsNullOrEmpty(host))
            throw new ArgumentException("Invalid endpoint: the host is empty.", nameof(host));
        if (port < IPEndPoint.MinPort || port > IPEndPoint.MaxPort)
            throw new ArgumentOutOfRangeException(nameof(port), "Invalid endpoint: port " + port + " is outside 0 to 65535.");
        return new TCPClient(host, port, autoConnect);
    }

    /// <summary>
    /// A client for "host:port", split at the last colon so that an IPv6 address without brackets keeps
    /// its colons in the host.
    /// </summary>
    public static TCPClient Create(string endpoint, bool autoConnect)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        int colon = endpoint.LastIndexOf(':');
        if (colon < 0)
            throw new ArgumentException("Invalid endpoint: " + endpoint, nameof(endpoint));
        string portText = endpoint[(colon + 1)..];
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port))
            throw new ArgumentException("Invalid endpoint: " + endpoint + " (the port is not a decimal number).", nameof(endpoint));
        return Create(endpoint[..colon], port, autoConnect);
    }

    public string Endpoint() => endpointText;

    internal TCPConnection? CurrentConnection
    {
        get
        {
            lock (interLocker)
                return connection;
        }
    }

    public ClientStatus Status()
    {
        lock (interLocker)
            return status;
    }

    public bool IsConnected()
    {
        lock (interLocker)
            return status == ClientStatus.Connected;
    }

    public void SetConnectionConnectedDelegate(ConnectionConnectedDelegate? callback)
    {
        lock (interLocker)
            connectConnectedDelegate = callback;
    }

    public void SetConnectionCloseDelegate(ConnectionCloseDelegate? callback)
    {
        lock (interLocker)
            connectionCloseDelegate = callback;
    }

    public void SetErrorRecorder(ErrorRecorder? recorder)
    {
        lock (interLocker)
            errorRecorder = recorder;
    }

    public void SetQuestProcessor(IQuestProcessor? processor)
    {
        lock (interLocker)
            questProcessor = processor;
    }

    public void AsyncConnect() => RealConnect();

    /// <summary>Connects and waits until the attempt has ended; true when the client is then connected.</summary>
    public bool SyncConnect()
    {
        RealConnect();
        syncConnectingEvent.Wait();
        return IsConnected();
    }

    public void AsyncReconnect()
    {
        Close();
        RealConnect();
    }

    public bool SyncReconnect()
    {
        Close();
        return SyncConnect();
    }

    /// <summary>From <see cref="ClientStatus.Closed"/> only: makes a new connection and starts connecting it.</summary>
    public void RealConnect()
    {
        TCPConnection fresh;
        lock (interLocker)
        {
            if (status != ClientStatus.Closed)
                return;
            fresh = new TCPConnection(dnsEndpoint);
            ConnectionConnectedDelegate? userConnected = connectConnectedDelegate;
            ConnectionCloseDelegate? userClose = connectionCloseDelegate;
            fresh.SetConnectedDelegate((id, endpoint, connected) => OnConnected(fresh, userConnected, id, endpoint, connected));
            fresh.SetCloseDelegate((id, endpoint, causedByError) => OnClosed(fresh, userClose, id, endpoint, causedByError));
            if (questProcessor is not null)
                fresh.SetQuestProcessor(questProcessor);
            if (errorRecorder is not null)
                fresh.SetErrorRecorder(errorRecorder);
            fresh.StalledFrameSeconds = QuestTimeout;
            connection = fresh;
            status = ClientStatus.Connecting;
            syncConnectingEvent.Reset();
        }
        fresh.AsyncConnect(ConnectTimeout);
    }

    /// <summary>Closes the current connection; its close delegate still runs (not caused by error).</summary>
    public void Close()
    {
        TCPConnection? taken;
        lock (interLocker)
        {
            taken = connection;
            connection = null;
            status = ClientStatus.Closed;
            syncConnectingEvent.Set();
        }
        taken?.Close(false);
    }

    /// <summary>
    /// Hands the quest to the current connection; false when there is none (the callback is then not
    /// called). True means a connection took it: every later failure reaches the callback.
    /// </summary>
    public bool SendQuest(Quest quest, IAnswerCallback? callback, int timeout)
    {
        if (AutoConnect)
            RealConnect();
        TCPConnection? current;
        lock (interLocker)
            current = connection;
        if (current is null)
            return false;

        if (timeout == 0)
            timeout = QuestTimeout;
        if (timeout == 0)
            timeout = ClientEngine.GlobalQuestTimeoutSeconds;
        current.SendQuest(quest, callback, timeout);
        return true;
    }

    public bool SendQuest(Quest quest, AnswerDelegate? callback, int timeout) =>
        SendQuest(quest, callback is null ? null : new AnswerDelegateCallback(callback), timeout);

    /// <summary>
    /// Blocking send. A one-way quest is sent and null returned; a two-way quest returns the peer's
    /// answer or an error answer with the transport's code.
    /// </summary>
    public Answer? SendQuest(Quest quest, int timeout)
    {
        ArgumentNullException.ThrowIfNull(quest);
        if (quest.IsOneWay())
        {
            SendQuest(quest, (IAnswerCallback?)null, timeout);
            return null;
        }

        var callback = new SyncAnswerCallback(quest);
        if (!SendQuest(quest, callback, timeout))
        {
            var answer = new Answer(quest);
            answer.FillErrorCode(ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
            return answer;
        }
        return callback.GetAnswer();
    }

    public void SendAnswer(Answer answer)
    {
        TCPConnection? current;
        lock (interLocker)
            current = connection;
        current?.SendAnswer(answer);
    }

    private void OnConnected(TCPConnection source, ConnectionConnectedDelegate? userConnected, long id, string endpoint, bool connected)
    {
        if (!connected)
            SetStatusIfCurrent(source, ClientStatus.Closed);
        try
        {
            userConnected?.Invoke(id, endpoint, connected);
        }
        catch (Exception e)
        {
            RecordError("Connected event exception. Remote endpoint: " + endpoint + ".", e);
        }
        if (connected)
            SetStatusIfCurrent(source, ClientStatus.Connected);
        syncConnectingEvent.Set();
    }

    private void OnClosed(TCPConnection source, ConnectionCloseDelegate? userClose, long id, string endpoint, bool causedByError)
    {
        SetStatusIfCurrent(source, ClientStatus.Closed);
        userClose?.Invoke(id, endpoint, causedByError);
    }

    // Only the current connection may move the client's status; closing also forgets the connection.
    private void SetStatusIfCurrent(TCPConnection source, ClientStatus newStatus)
    {
        lock (interLocker)
        {
            if (connection != source)
                return;
            status = newStatus;
            if (newStatus == ClientStatus.Closed)
                connection = null;
        }
    }

    private void RecordError(string message, Exception error)
    {
        ErrorRecorder? recorder;
        lock (interLocker)
            recorder = errorRecorder;
        try
        {
            recorder?.RecordError(message, error);
        }
        catch
        {
            // A failing recorder must not break the connect.
        }
    }
}

using System.Net;
using System.Net.Sockets;

namespace com.zovn;

/// <summary>
/// One TCP connection: a blocking connect on a thread of its own with a deadline, a queue of whole frames
/// sent one after another, a reader role that the transport's workers take in turns (the worker that
/// received a frame hands the role on and runs the frame's callback itself), the quests waiting for
/// answers, and a close that tells every waiting quest why no answer will come. The socket never joins the
/// runtime's asynchronous event loop: every wait on it is a plain blocking call on the thread that needs it.
/// No user code runs under the connection's lock, and the connected and close delegates run on the thread
/// that completes the connect or the close. A connection is never reused once closed.
/// </summary>
public sealed partial class TCPConnection
{
    private const string ConnectThreadName = "ZOVN.Connection.Connect";

    private static long lastConnectionId;

    private readonly object interLocker = new();
    private readonly DnsEndPoint endpoint;
    private readonly string endpointText;
    private TCPClient.ClientStatus status = TCPClient.ClientStatus.Closed;
    private volatile bool beginClosing;
    private volatile bool requireClose;
    private readonly Socket socket;
    private long connectionId;
    private ConnectionConnectedDelegate? connectConnectedDelegate;
    private ConnectionCloseDelegate? connectionCloseDelegate;
    private IQuestProcessor? questProcessor;
    private readonly WaitingQuests waiting = new();
    private ErrorRecorder? errorRecorder;
    // Server quests of this connection reach their handlers in arrival order, one at a time, on a worker.
    private readonly ServerQuestQueue serverQuests = new();

    public TCPConnection(DnsEndPoint endpoint)
    {
        this.endpoint = endpoint ?? throw new ArgumentNullException(nameof(endpoint));
        endpointText = EndpointText(endpoint.Host, endpoint.Port);
        // Dual-mode where the system has IPv6, so names that resolve to either family can be reached.
        socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        readerTurn = new ConnectionTask(ReadTurn);
        sendTurn = new ConnectionTask(SendLoop);
    }

    /// <summary>0 until connected, then an id unique in the process (never a reused socket handle).</summary>
    public long ConnectionId => Interlocked.Read(ref connectionId);

    public string Endpoint => endpointText;

    internal static string EndpointText(string host, int port) => host + ":" + port;

    public void SetConnectedDelegate(ConnectionConnectedDelegate? callback) => connectConnectedDelegate = callback;

    public void SetCloseDelegate(ConnectionCloseDelegate? callback) => connectionCloseDelegate = callback;

    public void SetQuestProcessor(IQuestProcessor? processor) => questProcessor = processor;

    public void SetErrorRecorder(ErrorRecorder? recorder) => errorRecorder = recorder;

    public TCPClient.ClientStatus Status()
    {
        lock (interLocker)
            return status;
    }

    // ---- connecting ----

    public void AsyncConnect(int connectTimeout)
    {
        lock (interLocker)
        {
            if (status != TCPClient.ClientStatus.Closed || beginClosing)
                return;
            status = TCPClient.ClientStatus.Connecting;
        }

        if (!ClientEngine.RegisterConnectingConnection(this, connectTimeout))
        {
            lock (interLocker)
            {
                status = TCPClient.ClientStatus.Closed;
                beginClosing = true;
            }
            InvokeConnected(0, false, "Connecting cannel event exception. Remote endpoint: ");
            connectionCloseDelegate = null;
            ClearAllCallback(ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
            socket.Close();
            return;
        }

        try
        {
            new Thread(ConnectBlocking) { IsBackground = true, Name = ConnectThreadName }.Start();
        }
        catch (Exception e) when (e is OutOfMemoryException or ThreadStartException)
        {
            Record("Connect to " + endpointText + " failed.", e);
            CloseWhenConnectingError();
        }
    }

    // A name is resolved and its addresses tried in turn. A close asked for meanwhile (by the caller, or by
    // the engine once the connect deadline has passed) closes the socket, which ends the wait at once.
    private void ConnectBlocking()
    {
        SocketError result;
        try
        {
            socket.Connect(endpoint);
            result = SocketError.Success;
        }
        catch (SocketException e)
        {
            result = e.SocketErrorCode;
        }
        catch (ObjectDisposedException)
        {
            result = SocketError.OperationAborted;
        }
        catch (Exception e)
        {
            Record("Connect to " + endpointText + " failed.", e);
            result = SocketError.SocketError;
        }
        ConnectCompleted(result);
    }

    private void ConnectCompleted(SocketError result)
    {
        if (result != SocketError.Success)
        {
            if (!requireClose)
                Record("Connect to " + endpointText + " failed. Due to SocketError: " + result);
            CloseWhenConnectingError();
            return;
        }

        if (requireClose)
        {
            InvokeConnected(0, false, "Connecting cannel event exception. Remote endpoint: ");
            connectionCloseDelegate = null;
            ClientEngine.UnregisterConnection(this);
            lock (interLocker)
            {
                status = TCPClient.ClientStatus.Closed;
                beginClosing = true;
            }
            ClearAllCallback(ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
            socket.Close();
            return;
        }

        Interlocked.Exchange(ref connectionId, Interlocked.Increment(ref lastConnectionId));
        InvokeConnected(ConnectionId, true, "Connected event exception. Remote endpoint: ");
        bool closeNow;
        lock (interLocker)
        {
            status = TCPClient.ClientStatus.Connected;
            closeNow = requireClose;
        }

        if (closeNow || !ClientEngine.RegisterConnectedConnection(this))
        {
            Close(false);
            return;
        }
        CheckSending();
        StartReading();
    }

    private void CloseWhenConnectingError()
    {
        ClientEngine.UnregisterConnection(this);
        lock (interLocker)
        {
            if (status == TCPClient.ClientStatus.Closed)
                return;
            status = TCPClient.ClientStatus.Closed;
            beginClosing = true;
        }
        InvokeConnected(0, false, "Connecting failed event exception. Remote endpoint: ");
        // A connection that never connected reports no close.
        connectionCloseDelegate = null;
        ClearAllCallback(ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
        socket.Close();
    }

    /// <summary>Ends a connect in progress: closing the socket makes the blocking connect return.</summary>
    private void CannelConnecting()
    {
        try
        {
            socket.Close();
        }
        catch (Exception e)
        {
            Record("Cannel connecting exception. Remote endpoint: " + endpointText + ".", e);
        }
    }

    private void InvokeConnected(long id, bool connected, string failurePrefix)
    {
        ConnectionConnectedDelegate? callback = Interlocked.Exchange(ref connectConnectedDelegate, null);
        try
        {
            callback?.Invoke(id, endpointText, connected);
        }
        catch (Exception e)
        {
            Record(failurePrefix + endpointText + ".", e);
        }
    }

    // ---- closing ----

    public void Close() => Close(false);

    public void Close(bool socketDisposed)
    {
        if (beginClosing)
            return;
        bool cancel = false, closeNow = false;
        lock (interLocker)
        {
            switch (status)
            {
                case TCPClient.ClientStatus.Closed:
                    return;
                case TCPClient.ClientStatus.Connecting:
                    requireClose = true;
                    cancel = true;
                    break;
                default:
                    status = TCPClient.ClientStatus.Closed;
                    beginClosing = true;
                    closeNow = true;
                    break;
            }
        }
        // Decided under the lock, done after it: the connect thread completes the cancelled connect.
        if (cancel)
            CannelConnecting();
        if (closeNow)
            InternalClose(callCloseEvent: true, causedByError: false, socketDisposed, checkReClosing: false);
    }

    private void CloseByException(string message, Exception? error, bool socketDisposed)
    {
        if (error is null)
            Record(message);
        else
            Record(message, error);
        InternalClose(callCloseEvent: true, causedByError: true, socketDisposed, checkReClosing: true);
    }

    private void InternalClose(bool callCloseEvent, bool causedByError, bool socketDisposed, bool checkReClosing)
    {
        if (checkReClosing)
        {
            lock (interLocker)
            {
                if (status == TCPClient.ClientStatus.Closed)
                    return;
                status = TCPClient.ClientStatus.Closed;
                beginClosing = true;
            }
        }

        CleanForClose(callCloseEvent, causedByError);
        if (socketDisposed)
            socket.Close();
        else
            FinallyShutdownClose();
    }

    private void CleanForClose(bool callCloseEvent, bool causedByError)
    {
        ClientEngine.UnregisterConnection(this);
        ClearAllCallback(ZovnErrorCode.ZOVN_EC_CORE_CONNECTION_CLOSED);
        ConnectionCloseDelegate? callback = Interlocked.Exchange(ref connectionCloseDelegate, null);
        if (!callCloseEvent || callback is null)
            return;
        try
        {
            callback(ConnectionId, endpointText, causedByError);
        }
        catch (Exception e)
        {
            Record("Close event exception. Remote endpoint: " + endpointText + ".", e);
        }
    }

    private void FinallyShutdownClose()
    {
        try
        {
            if (socket.Connected)
                socket.Shutdown(SocketShutdown.Both);
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            Record("Exception when socket.Shutdown() action.", e);
        }
        socket.Close();
    }

    private void ClearAllCallback(int code)
    {
        var taken = new List<IAnswerCallback>();
        lock (interLocker)
            waiting.TakeAll(taken);
        foreach (IAnswerCallback callback in taken)
            ReportFailure(callback, code);
    }

    /// <summary>Fails, with 20003, the quests whose deadline second is at most <paramref name="currentSeconds"/>.</summary>
    public void CleanTimeoutedCallbacks(long currentSeconds)
    {
        HashSet<IAnswerCallback>? expired;
        lock (interLocker)
            expired = waiting.TakeExpired(currentSeconds);

        if (expired is null)
            return;
        foreach (IAnswerCallback callback in expired)
            ReportFailure(callback, ZovnErrorCode.ZOVN_EC_CORE_TIMEOUT);
    }

    // ---- hand-offs ----

    private void ReportFailure(IAnswerCallback? callback, int code)
    {
        if (callback is null)
            return;
        if (callback is SyncAnswerCallback blocking)
            blocking.OnException(null, code);
        else
            RunOnPool(() => callback.OnException(null, code));
    }

    /// <summary>
    /// Queues work on the engine's pool. Work the pool refuses (stopped, or its queue full) runs here
    /// instead, so that no callback is lost and no waiter is left hanging.
    /// </summary>
    private void RunOnPool(Action work)
    {
        try
        {
            if (ClientEngine.RunTask(work))
                return;
        }
        catch (Exception e)
        {
            Record("Queuing work on the transport pool failed; running it on the current thread.", e);
        }

        try
        {
            work();
        }
        catch (Exception e)
        {
            Record("Transport callback exception.", e);
        }
    }

    private void Record(string message)
    {
        try
        {
            errorRecorder?.RecordError(message);
        }
        catch
        {
            // A failing recorder must not break the connection.
        }
    }

    private void Record(string message, Exception error)
    {
        try
        {
            errorRecorder?.RecordError(message, error);
        }
        catch
        {
            // A failing recorder must not break the connection.
        }
    }
}

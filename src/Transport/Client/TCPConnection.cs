using System.Net;
using System.Net.Sockets;

namespace com.zovn;

/// <summary>
/// One TCP connection: an asynchronous connect with a deadline, a queue of whole frames sent one after
/// another, a receive loop on a thread of its own that drives the frame receiver, the quests waiting for
/// answers (by sequence number and by deadline second), and a close that tells every waiting quest why
/// no answer will come.
/// No user code runs under the connection's lock: answers and failures are handed to the worker pool,
/// and the connected and close delegates run on the thread that completes the connect or the close.
/// A connection is never reused once closed.
/// </summary>
public sealed partial class TCPConnection
{
    public const int MaxRecursionDeepOfSendFunction = 10;

    // One receive takes whatever has arrived, up to this, and the frames in it are cut out by copying;
    // queued frames are gathered into one send up to the same size. Both save a system call per frame.
    private const int SocketBufferSize = 32 * 1024;

    private static long lastConnectionId;

    private readonly object interLocker = new();
    private readonly DnsEndPoint endpoint;
    private readonly string endpointText;
    private TCPClient.ClientStatus status = TCPClient.ClientStatus.Closed;
    private volatile bool beginClosing;
    private volatile bool requireClose;
    private bool connectingCanBeCannelled;
    private int connectCompletedSign;
    private readonly Socket socket;
    // Drives the connect; receiving has a thread of its own.
    private readonly SocketAsyncEventArgs receiveAsyncEventArgs = new();
    private readonly SocketAsyncEventArgs sendAsyncEventArgs = new();
    private int recursionDeepOfSendFunction;
    private long connectionId;
    private ConnectionConnectedDelegate? connectConnectedDelegate;
    private ConnectionCloseDelegate? connectionCloseDelegate;
    private IQuestProcessor? questProcessor;
    private int currSendOffset;
    private byte[]? currSendBuffer;
    private int currSendLength;
    private bool sending;
    private readonly List<byte[]> outgoing = [];
    private byte[]? gatherBuffer;
    private readonly Queue<byte[]> sendQueue = new();
    private readonly ReceiverBase receiver = new StandardReceiver();
    private readonly byte[] readBuffer = new byte[SocketBufferSize];
    private readonly SortedDictionary<long, HashSet<AnswerCallbackUnit>> callbackTimeoutMap = [];
    private Dictionary<uint, AnswerCallbackUnit> callbackSeqNumMap = [];
    private ErrorRecorder? errorRecorder;
    // Server quests of this connection reach their handlers in arrival order, one at a time, on a worker.
    private readonly ServerQuestQueue serverQuests = new();
    private readonly Action runServerQuests;

    public TCPConnection(DnsEndPoint endpoint)
    {
        runServerQuests = RunServerQuests;
        this.endpoint = endpoint ?? throw new ArgumentNullException(nameof(endpoint));
        endpointText = EndpointText(endpoint.Host, endpoint.Port);
        // Dual-mode where the system has IPv6, so names that resolve to either family can be reached.
        socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        receiveAsyncEventArgs.Completed += IO_Completed;
        sendAsyncEventArgs.Completed += IO_Completed;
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

        bool pending;
        try
        {
            receiveAsyncEventArgs.RemoteEndPoint = endpoint;
            pending = socket.ConnectAsync(receiveAsyncEventArgs);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException)
        {
            Record("Connect to " + endpointText + " failed.", e);
            CloseWhenConnectingError();
            return;
        }

        if (!pending)
        {
            ConnectCompleted(receiveAsyncEventArgs);
            return;
        }

        bool cancelNow;
        lock (interLocker)
        {
            cancelNow = requireClose;
            if (!cancelNow)
                connectingCanBeCannelled = true;
        }
        if (cancelNow)
            CannelConnecting();
    }

    private void ConnectCompleted(SocketAsyncEventArgs e)
    {
        bool succeeded = e.SocketError == SocketError.Success;
        if (Interlocked.Exchange(ref connectCompletedSign, 1) == 1)
        {
            if (!succeeded)
                OnRepeatedConnectError();
            return;
        }

        if (!succeeded)
        {
            if (!requireClose)
                Record("Connect to " + endpointText + " failed. Due to SocketError: " + e.SocketError);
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
        StartReceiving();
    }

    private void OnRepeatedConnectError()
    {
        bool closeNow = false;
        lock (interLocker)
        {
            if (status == TCPClient.ClientStatus.Connecting)
                requireClose = true;
            else if (status == TCPClient.ClientStatus.Connected)
                closeNow = true;
        }
        if (closeNow)
            Close(false);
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

    private void CannelConnecting()
    {
        try
        {
            Socket.CancelConnectAsync(receiveAsyncEventArgs);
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

    // ---- sending ----

    /// <summary>
    /// Packs and queues the quest. Every failure reaches the callback exactly once, never on this call's
    /// stack (a blocking send's callback excepted: it only wakes its waiting sender).
    /// </summary>
    public void SendQuest(Quest? quest, IAnswerCallback? callback, int timeoutInSeconds)
    {
        if (quest is null)
        {
            ReportFailure(callback, ZovnErrorCode.ZOVN_EC_CORE_INVALID_PACKAGE);
            return;
        }

        byte[] frame;
        try
        {
            frame = quest.Raw();
        }
        catch (Exception e)
        {
            ReportFailure(callback, ZovnErrorCode.ZOVN_EC_PROTO_UNKNOWN_ERROR);
            Record("Send quest cannelled. Quest.Raw() exception.", e);
            return;
        }

        TCPClient.ClientStatus current;
        AnswerCallbackUnit? displaced = null;
        lock (interLocker)
        {
            current = status;
            if (current != TCPClient.ClientStatus.Closed)
            {
                sendQueue.Enqueue(frame);
                if (callback is not null)
                    displaced = AddWaitingQuest(callback, quest.SeqNum(), timeoutInSeconds);
            }
        }

        // A quest sent again under the same number replaces the first in the table; the first is told
        // so instead of being left waiting for an answer it can no longer get.
        if (displaced is not null)
            ReportFailure(displaced.callback, ZovnErrorCode.ZOVN_EC_CORE_UNKNOWN_ERROR);

        if (current == TCPClient.ClientStatus.Closed)
        {
            ReportFailure(callback, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
            Record("Send Quest " + quest.Method() + " on closed connection.");
        }
        else if (current == TCPClient.ClientStatus.Connected)
        {
            CheckSending();
        }
    }

    public void SendAnswer(Answer answer)
    {
        byte[] frame;
        try
        {
            frame = answer.Raw();
        }
        catch (Exception e)
        {
            Record("Send answer cannelled. Answer.Raw() exception.", e);
            return;
        }

        bool queued;
        lock (interLocker)
        {
            queued = status == TCPClient.ClientStatus.Connected;
            if (queued)
                sendQueue.Enqueue(frame);
        }
        if (queued)
            CheckSending();
        else
            Record("Send answer on closed connection.");
    }

    private AnswerCallbackUnit? AddWaitingQuest(IAnswerCallback callback, uint seqNum, int timeoutInSeconds)
    {
        if (timeoutInSeconds == 0)
            timeoutInSeconds = ClientEngine.GlobalQuestTimeoutSeconds;
        long deadline = ClientEngine.GetCurrentSeconds() + timeoutInSeconds;
        var unit = new AnswerCallbackUnit(callback, seqNum, deadline);
        if (callbackSeqNumMap.Remove(seqNum, out AnswerCallbackUnit? displaced))
            RemoveFromDeadline(displaced);
        callbackSeqNumMap[seqNum] = unit;
        if (!callbackTimeoutMap.TryGetValue(deadline, out HashSet<AnswerCallbackUnit>? units))
            callbackTimeoutMap[deadline] = units = [];
        units.Add(unit);
        return displaced;
    }

    private void RemoveFromDeadline(AnswerCallbackUnit unit)
    {
        if (callbackTimeoutMap.TryGetValue(unit.timeoutTime, out HashSet<AnswerCallbackUnit>? units))
        {
            units.Remove(unit);
            if (units.Count == 0)
                callbackTimeoutMap.Remove(unit.timeoutTime);
        }
    }

    /// <summary>Starts the send loop unless it is running; the thread that starts it owns the send buffers.</summary>
    private void CheckSending()
    {
        lock (interLocker)
        {
            if (sending || sendQueue.Count == 0)
                return;
            sending = true;
            TakeQueuedFrames();
        }
        if (beginClosing)
            return;
        PrepareSendBuffer();
        StartSend();
    }

    /// <summary>Under the lock: moves the next frames, whole and in order, to the send loop.</summary>
    private void TakeQueuedFrames()
    {
        int bytes = 0;
        while (sendQueue.TryPeek(out byte[]? frame) && (outgoing.Count == 0 || bytes + frame.Length <= SocketBufferSize))
        {
            outgoing.Add(sendQueue.Dequeue());
            bytes += frame.Length;
        }
    }

    // Outside the lock: only the running send loop touches these.
    private void PrepareSendBuffer()
    {
        currSendOffset = 0;
        if (outgoing.Count == 1)
        {
            currSendBuffer = outgoing[0];
            currSendLength = currSendBuffer.Length;
        }
        else
        {
            gatherBuffer ??= new byte[SocketBufferSize];
            int length = 0;
            foreach (byte[] frame in outgoing)
            {
                Buffer.BlockCopy(frame, 0, gatherBuffer, length, frame.Length);
                length += frame.Length;
            }
            currSendBuffer = gatherBuffer;
            currSendLength = length;
        }
        outgoing.Clear();
    }

    private void StartSend()
    {
        bool pending;
        try
        {
            sendAsyncEventArgs.SetBuffer(currSendBuffer, currSendOffset, currSendLength - currSendOffset);
            pending = socket.SendAsync(sendAsyncEventArgs);
        }
        catch (ObjectDisposedException e)
        {
            CloseByException("Send data to " + endpointText + " exception. Connection is broken.", e, true);
            return;
        }
        catch (SocketException e)
        {
            CloseByException("Send data to " + endpointText + " exception. Access socket is error.", e, false);
            return;
        }
        catch (InvalidOperationException)
        {
            return;
        }

        if (!pending)
        {
            if (++recursionDeepOfSendFunction > MaxRecursionDeepOfSendFunction)
            {
                recursionDeepOfSendFunction = 0;
                RunOnPool(() => SendCompleted(sendAsyncEventArgs));
            }
            else
            {
                SendCompleted(sendAsyncEventArgs);
            }
        }
    }

    private void SendCompleted(SocketAsyncEventArgs e)
    {
        if (e.SocketError != SocketError.Success)
        {
            if (!beginClosing)
                CloseByException("Send data to " + endpointText + " failed. Due to SocketError: " + e.SocketError, null, false);
            return;
        }

        currSendOffset += e.BytesTransferred;
        if (currSendOffset == currSendLength)
        {
            lock (interLocker)
            {
                if (sendQueue.Count == 0)
                {
                    sending = false;
                    currSendBuffer = null;
                    return;
                }
                TakeQueuedFrames();
            }
            PrepareSendBuffer();
        }
        if (beginClosing)
            return;
        StartSend();
    }

    private void IO_Completed(object? sender, SocketAsyncEventArgs e)
    {
        try
        {
            switch (e.LastOperation)
            {
                case SocketAsyncOperation.Connect:
                    ConnectCompleted(e);
                    break;
                case SocketAsyncOperation.Send:
                    recursionDeepOfSendFunction = 0;
                    SendCompleted(e);
                    break;
                default:
                    string record = e == receiveAsyncEventArgs ? "receiveAsyncEventArgs." : e == sendAsyncEventArgs ? "sendAsyncEventArgs." : "closeAsyncEventArgs or other.";
                    CloseByException("IO_Completed exception. LastOperation is " + e.LastOperation + ". Error SocketAsyncEventArgs is " + record, null, false);
                    break;
            }
        }
        catch (Exception error)
        {
            // Nothing may escape onto the socket layer's completion thread.
            CloseByException("IO_Completed exception. Remote endpoint: " + endpointText + ". Connection will be closed.", error, false);
        }
    }

    // ---- answers and server quests ----

    private void DealAnswer(Answer answer)
    {
        AnswerCallbackUnit? unit;
        lock (interLocker)
        {
            if (callbackSeqNumMap.Remove(answer.SeqNum(), out unit))
                RemoveFromDeadline(unit);
        }

        if (unit is null)
            return;
        if (unit.callback is SyncAnswerCallback blocking)
            blocking.OnAnswer(answer);
        else
            RunOnPool(() => unit.callback.OnAnswer(answer));
    }

    private void DealQuest(Quest quest)
    {
        (int code, string text)? refusal = FindHandler(quest, out QuestProcessDelegate? handler);
        if (refusal is null)
        {
            if (serverQuests.Add(handler!, quest))
                RunOnPool(runServerQuests);
            return;
        }
        if (quest.IsOneWay())
            return;
        var answer = new Answer(quest);
        answer.FillErrorInfo(refusal.Value.code, refusal.Value.text);
        SendAnswer(answer);
    }

    /// <summary>The handler of the quest's method, or the code and text of the error answer that refuses it.</summary>
    private (int code, string text)? FindHandler(Quest quest, out QuestProcessDelegate? handler)
    {
        handler = null;
        IQuestProcessor? processor = questProcessor;
        if (processor is null)
            return (ZovnErrorCode.ZOVN_EC_CORE_INVALID_PACKAGE, "Client without quest processor.");
        try
        {
            handler = processor.GetQuestProcessDelegate(quest.Method());
        }
        catch (Exception e)
        {
            Record("Run quest process for method: " + quest.Method(), e);
            return (ZovnErrorCode.ZOVN_EC_CORE_UNKNOWN_ERROR, LostAnswerText(quest));
        }
        return handler is null ? (ZovnErrorCode.ZOVN_EC_CORE_UNKNOWN_METHOD, "This method is not supported by client.") : null;
    }

    /// <summary>Runs the queued server quests one after another, in arrival order, until none is left.</summary>
    private void RunServerQuests()
    {
        while (serverQuests.TryTake(out QuestProcessDelegate? handler, out Quest? quest))
            RunQuestProcessor(handler, quest);
    }

    private void RunQuestProcessor(QuestProcessDelegate handler, Quest quest)
    {
        AdvancedAnswerInfo info = AdvancedAnswerInfo.Get();
        info.Reset(this, quest);
        Answer? answer = null;
        try
        {
            answer = handler(ConnectionId, endpointText, quest);
        }
        catch (Exception e)
        {
            Record("Run quest process for method: " + quest.Method(), e);
        }

        bool answered = info.Answered();
        if (quest.IsTwoWay() && !answered)
        {
            if (answer is null)
            {
                answer = new Answer(quest);
                answer.FillErrorInfo(ZovnErrorCode.ZOVN_EC_CORE_UNKNOWN_ERROR, LostAnswerText(quest));
            }
            SendAnswer(answer);
        }
        else if (answer is not null)
        {
            Record(quest.IsOneWay()
                ? "Answer created for one way quest: " + quest.Method()
                : "Answer created reduplicated for two way quest: " + quest.Method());
        }
    }

    private static string LostAnswerText(Quest quest) => "Two way quest " + quest.Method() + " lose an answer.";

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
                    cancel = connectingCanBeCannelled;
                    break;
                default:
                    status = TCPClient.ClientStatus.Closed;
                    beginClosing = true;
                    closeNow = true;
                    break;
            }
        }
        // Decided under the lock, done after it: a cancel may complete the connect on this very thread.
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
        Dictionary<uint, AnswerCallbackUnit> waiting;
        lock (interLocker)
        {
            waiting = callbackSeqNumMap;
            callbackSeqNumMap = [];
            callbackTimeoutMap.Clear();
        }
        foreach (AnswerCallbackUnit unit in waiting.Values)
            ReportFailure(unit.callback, code);
    }

    /// <summary>Fails, with 20003, the quests whose deadline second is at most <paramref name="currentSeconds"/>.</summary>
    public void CleanTimeoutedCallbacks(long currentSeconds)
    {
        HashSet<IAnswerCallback>? expired = null;
        lock (interLocker)
        {
            while (callbackTimeoutMap.Count > 0)
            {
                KeyValuePair<long, HashSet<AnswerCallbackUnit>> earliest = callbackTimeoutMap.First();
                if (earliest.Key > currentSeconds)
                    break;
                callbackTimeoutMap.Remove(earliest.Key);
                foreach (AnswerCallbackUnit unit in earliest.Value)
                {
                    callbackSeqNumMap.Remove(unit.seqNum);
                    (expired ??= new HashSet<IAnswerCallback>(ReferenceEqualityComparer.Instance)).Add(unit.callback);
                }
            }
        }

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

    /// <summary>One quest waiting for its answer; it is in both maps or in neither.</summary>
    private sealed class AnswerCallbackUnit(IAnswerCallback callback, uint seqNum, long timeoutTime)
    {
        public readonly IAnswerCallback callback = callback;
        public readonly uint seqNum = seqNum;
        public readonly long timeoutTime = timeoutTime;
    }
}

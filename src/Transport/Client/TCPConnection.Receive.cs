using System.Net.Sockets;

namespace com.zovn;

/// <summary>
/// The receive side. One worker at a time holds the connection's reader role: it blocks in one receive,
/// cuts what arrived into frames and runs the callbacks they call for itself, still holding the role, then
/// reads on, as a plain blocking client would: no thread sits between the socket and the callback and none
/// is woken on the way. Should the callbacks run on (a slow callback, or one that waits for another answer
/// of this connection), the engine's <see cref="ReaderStandby"/> hands the role on to another worker, so
/// that the next arrival is still read. Also the check that ends a connection whose frame stopped
/// arriving halfway.
/// </summary>
public sealed partial class TCPConnection
{
    // One receive takes whatever has arrived, up to this; the frames in it are cut out by copying.
    private const int ReadBufferSize = 32 * 1024;

    // The reader role's states. Whoever swaps a state other than Held to Held holds the role.
    private const int RoleHeld = 0;
    // Handed on and not yet taken: the worker it was queued for takes it, or the last holder takes it
    // back when its callbacks end first.
    private const int RoleOpen = 1;
    // Held by a worker running callbacks: the standby may open it, the holder takes it back afterwards.
    private const int RoleHeldCallingBack = 2;

    private readonly ReceiverBase receiver = new StandardReceiver();
    private readonly byte[] readBuffer = new byte[ReadBufferSize];
    private readonly ConnectionTask readerTurn;

    // The answers a reader turn has cut out, to be called back before it reads on. One list per worker
    // thread, reused, so a turn allocates nothing for its bookkeeping.
    [ThreadStatic] private static List<(IAnswerCallback callback, Answer answer)>? answered;

    // The connection whose reader role this thread holds while it runs the callbacks of a batch.
    [ThreadStatic] private static TCPConnection? heldWhileCallingBack;

    // Set by a reader turn that queued the first of a run of server quests: it starts the drain.
    private bool drainServerQuests;

    private int readerRole;

    // Batches whose callbacks a holder has begun, and the count the standby saw at its last look (only
    // the standby's thread touches that one): a batch still calling back at a look that finds the count
    // unchanged has been running for a whole tick.
    private int callbackBatches;
    private int callbackBatchesAtLastLook;

    // The whole second at which the frame now being read got its first bytes; 0 between frames.
    private long partialFrameSince;

    /// <summary>
    /// Seconds a frame may stay incomplete before the connection is closed; 0 or less: the engine's quest
    /// time-out. An answer that takes longer could not arrive in time for its quest anyway, and a frame
    /// that never completes would hold up every frame behind it.
    /// </summary>
    internal int StalledFrameSeconds { get; set; }

    private void StartReading()
    {
        Volatile.Write(ref readerRole, RoleOpen);
        if (!ClientEngine.RunReaderTurn(readerTurn))
            Close(false);
    }

    /// <summary>
    /// One turn in the reader role, on a transport worker: blocking receives, each followed by the
    /// callbacks of what arrived, until the role is handed on while they run. Closing the connection shuts
    /// the socket down, which ends a blocked receive at once.
    /// </summary>
    private void ReadTurn()
    {
        // A turn queued for a role that its last holder took back meanwhile has nothing to do.
        if (Interlocked.Exchange(ref readerRole, RoleHeld) == RoleHeld)
            return;
        List<(IAnswerCallback callback, Answer answer)> batch = answered ??= [];
        try
        {
            while (!beginClosing)
            {
                int received = Receive();
                if (received == 0)
                {
                    Close(false);
                    return;
                }
                if (!CutFrames(received, batch))
                    return;
                bool drain = drainServerQuests;
                drainServerQuests = false;
                if (batch.Count == 0 && !drain)
                    continue;

                Volatile.Write(ref callbackBatches, callbackBatches + 1);
                Interlocked.Exchange(ref readerRole, RoleHeldCallingBack);
                ClientEngine.CallbacksBegun();
                heldWhileCallingBack = this;
                try
                {
                    CallBack(batch);
                    if (drain)
                        RunServerQuests();
                }
                finally
                {
                    heldWhileCallingBack = null;
                }
                // Handed on meanwhile and already taken: the new holder reads on.
                if (Interlocked.Exchange(ref readerRole, RoleHeld) == RoleHeld)
                    return;
            }
        }
        catch (ObjectDisposedException e)
        {
            if (!beginClosing)
                CloseByException("Receive data from " + endpointText + " exception. Connection is broken.", e, true);
        }
        catch (SocketException e)
        {
            if (!beginClosing)
                CloseByException("Receive data from " + endpointText + " failed. Due to SocketError: " + e.SocketErrorCode, null, false);
        }
        catch (Exception e)
        {
            // Nothing may end the turn without closing the connection.
            if (!beginClosing)
                CloseByException("Receive data from " + endpointText + " exception. Connection will be closed.", e, false);
        }
        finally
        {
            batch.Clear();
        }
    }

    /// <summary>
    /// The standby's look at this connection, once a tick: hands the reader role on when the batch being
    /// called back was already being called back at the last look. True while a batch is being called back
    /// or one has begun since the last look.
    /// </summary>
    internal bool WatchCallbacks()
    {
        int batches = Volatile.Read(ref callbackBatches);
        bool begunSinceLastLook = batches != callbackBatchesAtLastLook;
        callbackBatchesAtLastLook = batches;
        if (Volatile.Read(ref readerRole) != RoleHeldCallingBack)
            return begunSinceLastLook;
        if (!begunSinceLastLook)
            HandOnReaderRole();
        return true;
    }

    /// <summary>
    /// Called by a thread about to wait for an answer (a blocking send): when it holds a connection's
    /// reader role while calling back, the role goes to another worker first, so that the answer, which
    /// may come on that very connection, is read.
    /// </summary>
    internal static void HandOnReaderRoleBeforeWaiting() => heldWhileCallingBack?.HandOnReaderRole();

    // Only a role held for callbacks is handed on. When no worker takes the turn (the pool is stopped),
    // the role stays open and the holder takes it back once its callbacks end.
    private void HandOnReaderRole()
    {
        if (Interlocked.CompareExchange(ref readerRole, RoleOpen, RoleHeldCallingBack) != RoleHeldCallingBack)
            return;
        try
        {
            ClientEngine.RunReaderTurn(readerTurn);
        }
        catch (Exception e)
        {
            Record("Handing the reader role of " + endpointText + " to another worker failed; its callbacks' worker reads on after them.", e);
        }
    }

    /// <summary>One blocking receive; while it waits, the worker does not count against the pool's maximum.</summary>
    private int Receive()
    {
        ClientEngine.WaitingForData(true);
        try
        {
            return socket.Receive(readBuffer);
        }
        finally
        {
            ClientEngine.WaitingForData(false);
        }
    }

    private void RunCallbacks(List<(IAnswerCallback callback, Answer answer)> batch)
    {
        try
        {
            foreach ((IAnswerCallback callback, Answer answer) in batch)
            {
                try
                {
                    callback.OnAnswer(answer);
                }
                catch (Exception e)
                {
                    // As a failing pool task: recorded, and the other callbacks still run.
                    RecordCallbackFailure(e);
                }
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    private static void RecordCallbackFailure(Exception error)
    {
        try
        {
            ClientEngine.EngineErrorRecorder?.RecordError(error);
        }
        catch
        {
            // A failing recorder must not end the worker's turn.
        }
    }

    /// <summary>
    /// Cuts what arrived into frames; the receiver is given, each time, no more than the part it is reading
    /// still lacks. False once the connection closed.
    /// </summary>
    private bool CutFrames(int received, List<(IAnswerCallback callback, Answer answer)> batch)
    {
        bool midFrame = true, completedOne = false;
        for (int at = 0; at < received && !beginClosing;)
        {
            int count = Math.Min(receiver.requireLength - receiver.offset, received - at);
            Buffer.BlockCopy(readBuffer, at, receiver.buffer, receiver.offset, count);
            receiver.offset += count;
            at += count;
            midFrame = true;
            if (receiver.offset == receiver.requireLength)
            {
                if (!ProcessReceived(batch, out bool completed))
                    return false;
                if (completed)
                    (midFrame, completedOne) = (false, true);
            }
        }

        if (!midFrame)
            Volatile.Write(ref partialFrameSince, 0);
        else if (completedOne || Volatile.Read(ref partialFrameSince) == 0)
            Volatile.Write(ref partialFrameSince, ClientEngine.GetCurrentSeconds());
        return !beginClosing;
    }

    /// <summary>
    /// Lets the receiver finish its part and deals with a completed frame; false once the connection closed.
    /// <paramref name="completed"/> tells whether the part was the last of a frame.
    /// </summary>
    private bool ProcessReceived(List<(IAnswerCallback callback, Answer answer)> batch, out bool completed)
    {
        Quest? quest;
        Answer? answer;
        completed = false;
        try
        {
            receiver.Done(out quest, out answer);
        }
        catch (ReceiverErrorMessageException error)
        {
            CloseByException("Processing received data from " + endpointText + " error: " + error.Message + ". Connection will be closed.", null, false);
            return false;
        }
        catch (Exception error)
        {
            CloseByException("Processing received data from " + endpointText + " exception. Connection will be closed.", error, false);
            return false;
        }

        if (answer is not null)
            DealAnswer(answer, batch);
        else if (quest is not null)
            DealQuest(quest);
        completed = answer is not null || quest is not null;
        return true;
    }

    // ---- answers and server quests ----

    private void DealAnswer(Answer answer, List<(IAnswerCallback callback, Answer answer)> batch)
    {
        IAnswerCallback? callback;
        lock (interLocker)
            callback = waiting.Take(answer.SeqNum());

        if (callback is SyncAnswerCallback blocking)
            blocking.OnAnswer(answer);
        else if (callback is not null)
            batch.Add((callback, answer));
    }

    private void DealQuest(Quest quest)
    {
        (int code, string text)? refusal = FindHandler(quest, out QuestProcessDelegate? handler);
        if (refusal is null)
        {
            if (serverQuests.Add(handler!, quest))
                drainServerQuests = true;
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

    /// <summary>
    /// Called once a second by the engine's routine: closes the connection, as caused by an error, when the
    /// frame it is reading has stayed incomplete for longer than <see cref="StalledFrameSeconds"/>.
    /// </summary>
    public void CloseIfFrameStalled(long currentSeconds)
    {
        long since = Volatile.Read(ref partialFrameSince);
        int limit = StalledFrameSeconds > 0 ? StalledFrameSeconds : Math.Max(1, ClientEngine.GlobalQuestTimeoutSeconds);
        if (since == 0 || currentSeconds - since <= limit || beginClosing)
            return;
        CloseByException("Receiving a frame from " + endpointText + " stalled: it is still incomplete after "
            + (currentSeconds - since) + " seconds (limit " + limit + "). Connection will be closed.", null, false);
    }
}

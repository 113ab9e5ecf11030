using System.Net.Sockets;
using Engine.Scene;

namespace com.zovn;

/// <summary>
/// The send side: quests and answers are packed and queued whole, and the thread that finds the send loop
/// idle runs it with plain blocking sends, gathering queued frames into one send. The main thread never
/// runs it: a send blocks while the peer does not read, so the main thread hands the loop to a worker.
/// What the answer callbacks of one received batch send on their own connection goes out together once
/// the batch has run, so that answering many frames costs one send, not one per frame.
/// </summary>
public sealed partial class TCPConnection
{
    // Queued frames are gathered into one send up to this size; a larger frame goes out on its own.
    private const int GatherBufferSize = 32 * 1024;

    private readonly Queue<byte[]> sendQueue = new();
    private readonly List<byte[]> outgoing = [];
    private readonly ConnectionTask sendTurn;
    private bool sending;
    private byte[]? gatherBuffer;

    // The connection whose received batch this worker is calling back, and whether a send waits for it.
    [ThreadStatic] private static TCPConnection? callingBack;
    [ThreadStatic] private static bool sendAfterCallbacks;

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
        IAnswerCallback? displaced = null;
        lock (interLocker)
        {
            current = status;
            if (current != TCPClient.ClientStatus.Closed)
            {
                sendQueue.Enqueue(frame);
                if (callback is not null)
                    displaced = waiting.Add(quest.SeqNum(), callback, Deadline(timeoutInSeconds));
            }
        }

        // A quest sent again under the same number replaces the first in the table; the first is told
        // so instead of being left waiting for an answer it can no longer get.
        if (displaced is not null)
            ReportFailure(displaced, ZovnErrorCode.ZOVN_EC_CORE_UNKNOWN_ERROR);

        if (current == TCPClient.ClientStatus.Closed)
        {
            ReportFailure(callback, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
            Record("Send Quest " + quest.Method() + " on closed connection.");
        }
        else if (current == TCPClient.ClientStatus.Connected)
        {
            // A blocking sender waits for its answer, so its quest cannot wait for the end of a batch.
            CheckSending(holdForBatch: callback is not SyncAnswerCallback);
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
            CheckSending(holdForBatch: true);
        else
            Record("Send answer on closed connection.");
    }

    private static long Deadline(int timeoutInSeconds)
    {
        if (timeoutInSeconds == 0)
            timeoutInSeconds = ClientEngine.GlobalQuestTimeoutSeconds;
        return ClientEngine.GetCurrentSeconds() + timeoutInSeconds;
    }

    /// <summary>Runs the answer callbacks of a received batch; what they send goes out together afterwards.</summary>
    private void CallBack(List<(IAnswerCallback callback, Answer answer)> batch)
    {
        callingBack = this;
        try
        {
            RunCallbacks(batch);
        }
        finally
        {
            callingBack = null;
        }
        if (sendAfterCallbacks)
        {
            sendAfterCallbacks = false;
            CheckSending();
        }
    }

    /// <summary>
    /// Starts the send loop unless it is running; the thread that starts it owns the send buffers. While
    /// this thread calls back a batch of this connection, a send it may hold waits for the batch's end.
    /// </summary>
    private void CheckSending(bool holdForBatch = false)
    {
        if (holdForBatch && callingBack == this)
        {
            sendAfterCallbacks = true;
            return;
        }
        lock (interLocker)
        {
            if (sending || sendQueue.Count == 0)
                return;
            sending = true;
        }
        if (!MainThreadQueue.IsMainThread || !ClientEngine.RunTask(sendTurn))
            SendLoop();
    }

    /// <summary>Sends queued frames, whole and in order, until the queue is empty or the connection closes.</summary>
    private void SendLoop()
    {
        while (!beginClosing)
        {
            lock (interLocker)
            {
                if (sendQueue.Count == 0)
                {
                    sending = false;
                    return;
                }
                TakeQueuedFrames();
            }
            (byte[] buffer, int length) = GatherOutgoing();
            if (!SendAll(buffer, length))
                return;
        }
    }

    /// <summary>Under the lock: moves the next frames, whole and in order, to the send loop.</summary>
    private void TakeQueuedFrames()
    {
        int bytes = 0;
        while (sendQueue.TryPeek(out byte[]? frame) && (outgoing.Count == 0 || bytes + frame.Length <= GatherBufferSize))
        {
            outgoing.Add(sendQueue.Dequeue());
            bytes += frame.Length;
        }
    }

    // Outside the lock: only the running send loop touches these.
    private (byte[] buffer, int length) GatherOutgoing()
    {
        try
        {
            if (outgoing.Count == 1)
                return (outgoing[0], outgoing[0].Length);
            gatherBuffer ??= new byte[GatherBufferSize];
            int length = 0;
            foreach (byte[] frame in outgoing)
            {
                Buffer.BlockCopy(frame, 0, gatherBuffer, length, frame.Length);
                length += frame.Length;
            }
            return (gatherBuffer, length);
        }
        finally
        {
            outgoing.Clear();
        }
    }

    /// <summary>Sends the whole buffer; false once the connection is closing or was closed by a failure.</summary>
    private bool SendAll(byte[] buffer, int length)
    {
        try
        {
            for (int offset = 0; offset < length;)
            {
                if (beginClosing)
                    return false;
                int sent = socket.Send(buffer, offset, length - offset, SocketFlags.None, out SocketError error);
                if (error != SocketError.Success)
                {
                    if (!beginClosing)
                        CloseByException("Send data to " + endpointText + " failed. Due to SocketError: " + error, null, false);
                    return false;
                }
                offset += sent;
            }
            return true;
        }
        catch (ObjectDisposedException e)
        {
            if (!beginClosing)
                CloseByException("Send data to " + endpointText + " exception. Connection is broken.", e, true);
            return false;
        }
    }
}

using System.Net.Sockets;

namespace com.zovn;

/// <summary>
/// The receive side: a thread of the connection's own that waits for data, cuts what arrives into frames
/// and deals with each one, and the check that ends a connection whose frame stopped arriving halfway.
/// </summary>
public sealed partial class TCPConnection
{
    private const string ReceiveThreadName = "ZOVN.Connection.Receive";

    // How long one wait for data lasts before the loop looks whether the connection is closing. Closing
    // shuts the socket down, which ends the wait at once; this only bounds a close that raced it.
    private const int ReceiveWaitMicroseconds = 1_000_000;

    // The whole second at which the frame now being read got its first bytes; 0 between frames.
    private long partialFrameSince;

    /// <summary>
    /// Seconds a frame may stay incomplete before the connection is closed; 0 or less: the engine's quest
    /// time-out. An answer that takes longer could not arrive in time for its quest anyway, and a frame
    /// that never completes would hold up every frame behind it.
    /// </summary>
    internal int StalledFrameSeconds { get; set; }

    private void StartReceiving() =>
        new Thread(ReceiveLoop) { IsBackground = true, Name = ReceiveThreadName }.Start();

    // The thread waits in a poll of the socket, so the arrival of data wakes it directly; the socket's own
    // asynchronous receive (it is asynchronous since the connect) would first wake the socket layer's
    // event thread, which hands the completion to yet another thread. On the single-quest path these
    // hand-offs cost more than the round trip itself.
    private void ReceiveLoop()
    {
        try
        {
            while (!beginClosing)
            {
                if (!socket.Poll(ReceiveWaitMicroseconds, SelectMode.SelectRead))
                    continue;
                int received = socket.Receive(readBuffer);
                if (received == 0)
                {
                    Close(false);
                    return;
                }
                if (!CutFrames(received))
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
            // Nothing may end the thread without closing the connection.
            if (!beginClosing)
                CloseByException("Receive data from " + endpointText + " exception. Connection will be closed.", e, false);
        }
    }

    /// <summary>
    /// Cuts what arrived into frames; the receiver is given, each time, no more than the part it is reading
    /// still lacks. False once the connection closed.
    /// </summary>
    private bool CutFrames(int received)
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
                if (!ProcessReceived(out bool completed))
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
    private bool ProcessReceived(out bool completed)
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
            DealAnswer(answer);
        else if (quest is not null)
            DealQuest(quest);
        completed = answer is not null || quest is not null;
        return true;
    }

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

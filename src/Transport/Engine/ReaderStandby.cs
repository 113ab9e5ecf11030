namespace com.zovn;

/// <summary>
/// Keeps slow callbacks from holding up a connection's reading. The worker that read a batch runs its
/// callbacks while still holding the connection's reader role, so a ping-pong of one quest needs no
/// thread hand-off at all; this standby looks at the connections once a tick and hands the role of any
/// connection whose batch has been calling back since its last look on to another worker. It ticks only
/// while batches are being called back and otherwise sleeps until the next batch begins, so an idle
/// transport costs no processor time.
/// </summary>
internal sealed class ReaderStandby
{
    private const string ThreadName = "ZOVN.ReaderStandby";

    // A batch is handed on after one to two ticks: long enough that callbacks which end quickly, nearly
    // all of them, never pay for a hand-off, and that the ticks cost little (a timed wait costs tens of
    // microseconds of processor time on a virtual machine); short enough that answers queued behind a
    // slow callback wait well under a frame. A blocking send from a callback does not wait for the
    // standby: it hands the role on itself.
    private const int TickMilliseconds = 2;

    private readonly Action<List<TCPConnection>> copyConnections;
    private readonly List<TCPConnection> connections = [];
    // No spinning: the waker is a worker about to run callbacks, and the standby is in no hurry.
    private readonly ManualResetEventSlim wakeup = new(false, spinCount: 0);
    private int asleep;
    private volatile bool stopped;

    /// <param name="copyConnections">Fills the list with the engine's connections at the moment of the call.</param>
    public ReaderStandby(Action<List<TCPConnection>> copyConnections)
    {
        this.copyConnections = copyConnections;
        new Thread(Watch) { IsBackground = true, Name = ThreadName }.Start();
    }

    /// <summary>Called by a reader when it begins calling back a batch: wakes the standby if it sleeps.</summary>
    public void BatchBegun()
    {
        if (Volatile.Read(ref asleep) != 0 && Interlocked.Exchange(ref asleep, 0) != 0)
            wakeup.Set();
    }

    public void Stop()
    {
        stopped = true;
        wakeup.Set();
    }

    private void Watch()
    {
        while (!stopped)
        {
            if (LookAtReaders())
            {
                wakeup.Wait(TickMilliseconds);
                continue;
            }

            // Nothing called back since the last look. Announced before the second look, so that a batch
            // begun after that look finds the flag set and wakes this thread (both sides use full fences).
            Interlocked.Exchange(ref asleep, 1);
            if (LookAtReaders())
            {
                Volatile.Write(ref asleep, 0);
                continue;
            }
            wakeup.Wait();
            // Only the batch that cleared the flag (or a stop) sets the event, so none is lost here, and
            // the next ticks wait their full time.
            wakeup.Reset();
        }
    }

    /// <summary>One look at every connection; true when any of them is calling back or began to since the last look.</summary>
    private bool LookAtReaders()
    {
        copyConnections(connections);
        bool active = false;
        try
        {
            foreach (TCPConnection connection in connections)
                active |= connection.WatchCallbacks();
        }
        finally
        {
            connections.Clear();
        }
        return active;
    }
}

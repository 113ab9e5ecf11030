using System.Collections.Concurrent;
using System.Net.Sockets;

namespace QlxServerTool;

/// <summary>
/// One accepted client connection: a read loop that cuts frames and hands each to the role's handler,
/// and writes under one lock from any thread. A gate connection also counts the answers its pushes get.
/// </summary>
public sealed class ServerConnection
{
    private static long lastId;

    private readonly Socket socket;
    private readonly Action<ServerConnection, ServerFrame> onFrame;
    private readonly object writeLock = new();
    private long pushAnswers;
    private volatile bool closed;

    public ServerConnection(Socket socket, string gate, Action<ServerConnection, ServerFrame> onFrame)
    {
        this.socket = socket;
        this.onFrame = onFrame;
        Gate = gate;
        Id = Interlocked.Increment(ref lastId);
        RemoteEndpoint = socket.RemoteEndPoint?.ToString() ?? "";
        socket.NoDelay = true;
    }

    public long Id { get; }

    /// <summary>The client's address and port as the server sees them.</summary>
    public string RemoteEndpoint { get; }

    /// <summary>Which listener accepted it: "dispatcher", "A", "B" or "admin".</summary>
    public string Gate { get; }

    /// <summary>The authenticated user; 0 before "auth" succeeds.</summary>
    public long Uid { get; set; }

    public long Pid { get; set; }

    /// <summary>The language this session's chat is translated into; "" for none.</summary>
    public string Lang { get; set; } = "";

    /// <summary>The rooms this session has entered; a session leaves them all when it ends.</summary>
    public ConcurrentDictionary<long, bool> Rooms { get; } = new();

    public long PushAnswers => Interlocked.Read(ref pushAnswers);

    public bool IsClosed => closed;

    public event Action<ServerConnection>? Closed;

    public void Start() => _ = ReadLoop();

    public void Send(ReadOnlySpan<byte> bytes)
    {
        lock (writeLock)
        {
            if (closed)
                return;
            try
            {
                while (!bytes.IsEmpty)
                    bytes = bytes[socket.Send(bytes)..];
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                CloseLocked();
            }
        }
    }

    /// <summary>Sends the bytes and closes at once, as a server that dies mid-frame.</summary>
    public void SendAndClose(ReadOnlySpan<byte> bytes)
    {
        Send(bytes);
        Close();
    }

    public void Close()
    {
        lock (writeLock)
            CloseLocked();
    }

    internal void CountPushAnswer() => Interlocked.Increment(ref pushAnswers);

    private void CloseLocked()
    {
        if (closed)
            return;
        closed = true;
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Dispose();
        ThreadPool.QueueUserWorkItem(_ => Closed?.Invoke(this));
    }

    private async Task ReadLoop()
    {
        var buffer = new byte[64 * 1024];
        int filled = 0;
        try
        {
            while (!closed)
            {
                if (filled == buffer.Length)
                    Array.Resize(ref buffer, buffer.Length * 2);
                int read = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None);
                if (read == 0)
                    break;
                filled += read;
                int consumed = 0;
                while (ServerFrame.TryCut(buffer.AsSpan(consumed, filled - consumed), out ServerFrame? frame, out int length))
                {
                    consumed += length;
                    onFrame(this, frame!);
                }
                Buffer.BlockCopy(buffer, consumed, buffer, 0, filled - consumed);
                filled -= consumed;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or System.IO.InvalidDataException or com.zovn.msgpack.MsgPackException)
        {
            // A peer that breaks the format or goes away ends its connection, nothing more.
        }
        finally
        {
            Close();
        }
    }
}

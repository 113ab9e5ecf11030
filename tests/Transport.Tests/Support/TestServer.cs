using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace Transport.Tests.Support;

/// <summary>
/// A server on 127.0.0.1 that speaks the transport's frames with its own reader and writer, so the client
/// is tested against a real socket and an independent implementation of the format. By default it answers
/// every two-way quest with an ordinary answer carrying the quest's payload back; tests replace
/// <see cref="Handler"/> to answer late, out of order, with errors, with garbage, or not at all.
/// </summary>
public sealed class TestServer : IDisposable
{
    private readonly Socket listener;
    private readonly Channel<ServerPeer> peers = Channel.CreateUnbounded<ServerPeer>();
    private readonly List<ServerPeer> allPeers = [];
    private readonly CancellationTokenSource stop = new();

    public TestServer(int backlog = 64)
    {
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(backlog);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>Whether each peer keeps the frames it read for <see cref="ServerPeer.Received"/>; benchmarks turn it off.</summary>
    public bool RecordFrames { get; init; } = true;

    public string Endpoint => "127.0.0.1:" + Port;

    /// <summary>Called on the peer's read loop for every frame; answers sent from here go out after the read batch.</summary>
    public Action<ServerPeer, ReceivedFrame> Handler { get; set; } = EchoAnswer;

    public static void EchoAnswer(ServerPeer peer, ReceivedFrame frame)
    {
        if (frame.Kind == FrameKind.TwoWayQuest)
            peer.Send(ServerFrames.Answer(frame.SeqNum, frame.Payload, error: false));
    }

    /// <summary>The next accepted connection.</summary>
    public async Task<ServerPeer> NextPeerAsync(int timeoutMs = 5000)
    {
        using var timeout = new CancellationTokenSource(timeoutMs);
        return await peers.Reader.ReadAsync(timeout.Token);
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                Socket socket = await listener.AcceptAsync(stop.Token);
                socket.NoDelay = true;
                var peer = new ServerPeer(socket, this);
                lock (allPeers)
                    allPeers.Add(peer);
                peers.Writer.TryWrite(peer);
                peer.Start();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        lock (allPeers)
        {
            foreach (ServerPeer peer in allPeers)
                peer.Close();
        }
    }

    internal void Dispatch(ServerPeer peer, ReceivedFrame frame) => Handler(peer, frame);
}

public enum FrameKind
{
    OneWayQuest = 0,
    TwoWayQuest = 1,
    Answer = 2,
}

/// <summary>One frame as the server read it; the payload is left as raw msgpack bytes.</summary>
public sealed record ReceivedFrame(FrameKind Kind, byte Status, uint SeqNum, string Method, byte[] Payload, byte[] Header)
{
    public com.zovn.msgpack.PayloadMap DecodePayload() => com.zovn.msgpack.MsgUnpacker.Unpack(Payload);
}

/// <summary>One accepted connection: a read loop that cuts frames, and writes batched per read.</summary>
public sealed class ServerPeer
{
    private readonly Socket socket;
    private readonly TestServer server;
    private readonly object writeLock = new();
    private readonly MemoryStream batch = new();
    private readonly Channel<ReceivedFrame> received = Channel.CreateUnbounded<ReceivedFrame>();
    private int batchThread = -1;

    internal ServerPeer(Socket socket, TestServer server)
    {
        this.socket = socket;
        this.server = server;
    }

    /// <summary>Every frame the peer has read, in order.</summary>
    public ChannelReader<ReceivedFrame> Received => received.Reader;

    public TaskCompletionSource Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task<ReceivedFrame> NextFrameAsync(int timeoutMs = 5000)
    {
        using var timeout = new CancellationTokenSource(timeoutMs);
        return await received.Reader.ReadAsync(timeout.Token);
    }

    // A thread of its own that blocks in each read, as a plain server does: the client's round trip is
    // then measured without the thread-pool hop an asynchronous read loop would add on the server side.
    internal void Start() => new Thread(ReadLoop) { IsBackground = true, Name = "test server peer" }.Start();

    /// <summary>Sends bytes; from inside the handler they are gathered and written after the current read batch.</summary>
    public void Send(byte[] bytes)
    {
        if (Environment.CurrentManagedThreadId == Volatile.Read(ref batchThread))
        {
            batch.Write(bytes);
            return;
        }
        lock (writeLock)
        {
            try
            {
                socket.Send(bytes);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
    }

    public void Close()
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Dispose();
    }

    private void ReadLoop()
    {
        var buffer = new byte[64 * 1024];
        int filled = 0;
        try
        {
            while (true)
            {
                if (filled == buffer.Length)
                    Array.Resize(ref buffer, buffer.Length * 2);
                int read = socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                if (read == 0)
                    break;
                filled += read;

                Volatile.Write(ref batchThread, Environment.CurrentManagedThreadId);
                int consumed = 0;
                while (ServerFrames.TryCut(buffer.AsSpan(consumed, filled - consumed), out ReceivedFrame? frame, out int length))
                {
                    consumed += length;
                    if (server.RecordFrames)
                        received.Writer.TryWrite(frame!);
                    server.Dispatch(this, frame!);
                }
                Volatile.Write(ref batchThread, -1);
                FlushBatch();

                Buffer.BlockCopy(buffer, consumed, buffer, 0, filled - consumed);
                filled -= consumed;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidDataException)
        {
        }
        finally
        {
            Closed.TrySetResult();
        }
    }

    private void FlushBatch()
    {
        if (batch.Length == 0)
            return;
        lock (writeLock)
        {
            try
            {
                socket.Send(batch.GetBuffer().AsSpan(0, (int)batch.Length));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
        batch.SetLength(0);
    }
}

/// <summary>The server's own frame reader and writer, written from the format, not from the client's code.</summary>
public static class ServerFrames
{
    public static byte[] Answer(uint seqNum, byte[] payload, bool error) =>
        Build(2, error ? (byte)1 : (byte)0, seqNum, [], payload);

    public static byte[] Quest(string method, uint seqNum, bool oneWay, byte[] payload)
    {
        byte[] name = Encoding.UTF8.GetBytes(method);
        return Build(oneWay ? (byte)0 : (byte)1, (byte)name.Length, seqNum, name, payload);
    }

    private static byte[] Build(byte type, byte byte7, uint seqNum, byte[] method, byte[] payload)
    {
        bool hasSeq = type != 0;
        var frame = new byte[12 + (hasSeq ? 4 : 0) + method.Length + payload.Length];
        "ZOVN"u8.CopyTo(frame);
        frame[4] = 1;
        frame[5] = 0x80;
        frame[6] = type;
        frame[7] = byte7;
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), payload.Length);
        int at = 12;
        if (hasSeq)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(12), seqNum);
            at = 16;
        }
        method.CopyTo(frame, at);
        payload.CopyTo(frame, at + method.Length);
        return frame;
    }

    /// <summary>Cuts one whole frame off the front of the data, if it holds one.</summary>
    public static bool TryCut(ReadOnlySpan<byte> data, out ReceivedFrame? frame, out int length)
    {
        frame = null;
        length = 0;
        if (data.Length < 12)
            return false;
        if (!data[..4].SequenceEqual("ZOVN"u8) || data[5] != 0x80)
            throw new InvalidDataException("not a frame");
        var kind = (FrameKind)data[6];
        int payloadLength = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        int methodLength = kind == FrameKind.Answer ? 0 : data[7];
        int seqLength = kind == FrameKind.OneWayQuest ? 0 : 4;
        length = 12 + seqLength + methodLength + payloadLength;
        if (data.Length < length)
            return false;
        uint seqNum = seqLength == 0 ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
        string method = Encoding.UTF8.GetString(data.Slice(12 + seqLength, methodLength));
        byte[] payload = data.Slice(12 + seqLength + methodLength, payloadLength).ToArray();
        frame = new ReceivedFrame(kind, data[7], seqNum, method, payload, data[..12].ToArray());
        return true;
    }
}

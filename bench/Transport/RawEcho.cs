using System.Net;
using System.Net.Sockets;

namespace Veltrane.Bench;

/// <summary>
/// The round-trip limit over loopback: a server that answers every request of a fixed size with a reply
/// of a fixed size, and a one-thread blocking client that writes each request with one send and reads
/// replies in bulk. No framing, no matching, no callbacks.
/// </summary>
public sealed class RawEcho : IDisposable
{
    private readonly int requestSize;
    private readonly int replySize;
    private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly Socket client = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly byte[] request;
    private readonly byte[] receiveBuffer = new byte[64 * 1024];

    public RawEcho(int requestSize, int replySize)
    {
        this.requestSize = requestSize;
        this.replySize = replySize;
        request = new byte[requestSize];
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        new Thread(Serve) { IsBackground = true, Name = "raw echo server" }.Start();
        client.Connect(listener.LocalEndPoint!);
    }

    /// <summary>Makes <paramref name="total"/> round trips with <paramref name="inFlight"/> outstanding; returns the count.</summary>
    public int Run(int inFlight, int total)
    {
        int sent = 0, received = 0, pending = 0;
        for (; sent < inFlight; sent++)
            client.Send(request);
        while (received < total)
        {
            pending += client.Receive(receiveBuffer);
            int complete = pending / replySize;
            pending %= replySize;
            received += complete;
            for (int i = 0; i < complete && sent < total; i++, sent++)
                client.Send(request);
        }
        return total;
    }

    private void Serve()
    {
        try
        {
            using Socket peer = listener.Accept();
            peer.NoDelay = true;
            var buffer = new byte[64 * 1024];
            var replies = new byte[buffer.Length / requestSize * replySize + replySize];
            int pending = 0;
            while (true)
            {
                int read = peer.Receive(buffer);
                if (read == 0)
                    return;
                pending += read;
                int complete = pending / requestSize;
                pending %= requestSize;
                if (complete > 0)
                    peer.Send(replies, 0, complete * replySize, SocketFlags.None);
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        client.Dispose();
        listener.Dispose();
    }
}

using System.Net;
using System.Net.Sockets;

namespace Veltrane.Bench;

/// <summary>
/// The round-trip limit over loopback: a server that answers every request of a fixed size with a reply
/// of a fixed size, and a one-thread blocking client that reads replies in bulk and writes all the
/// requests they free up with one send, as the transport gathers its queued frames. No framing, no
/// matching, no callbacks.
/// </summary>
public sealed class RawEcho : IDisposable
{
    private readonly int requestSize;
    private readonly int replySize;
    private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly Socket client = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly byte[] requests;
    private readonly byte[] receiveBuffer = new byte[64 * 1024];

    public RawEcho(int requestSize, int replySize)
    {
        this.requestSize = requestSize;
        this.replySize = replySize;
        // Room for as many requests as one receive can free: at most its buffer's worth of replies.
        requests = new byte[(receiveBuffer.Length / replySize + 1) * requestSize];
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        new Thread(Serve) { IsBackground = true, Name = "raw echo server" }.Start();
        client.Connect(listener.LocalEndPoint!);
    }

    /// <summary>Makes <paramref name="total"/> round trips with <paramref name="inFlight"/> outstanding; returns the count.</summary>
    public int Run(int inFlight, int total)
    {
        int sent = 0, received = 0, pending = 0;
        while (sent < inFlight)
            sent += SendRequests(inFlight - sent);
        while (received < total)
        {
            pending += client.Receive(receiveBuffer);
            int complete = pending / replySize;
            pending %= replySize;
            received += complete;
            if (sent < total && complete > 0)
                sent += SendRequests(Math.Min(complete, total - sent));
        }
        return total;
    }

    /// <summary>Sends up to <paramref name="count"/> requests with one call; returns how many went.</summary>
    private int SendRequests(int count)
    {
        count = Math.Min(count, requests.Length / requestSize);
        client.Send(requests, 0, count * requestSize, SocketFlags.None);
        return count;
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

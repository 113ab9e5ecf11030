using System.Net;
using System.Net.Sockets;

namespace Transport.Tests.Support;

/// <summary>
/// A listener that never accepts, with its backlog filled, so that further connects to it stay pending:
/// the local way to have a connect that the peer never answers.
/// </summary>
public sealed class UnansweringListener : IDisposable
{
    private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> fillers = [];

    public UnansweringListener()
    {
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var endpoint = (IPEndPoint)listener.LocalEndPoint!;
        Port = endpoint.Port;
        for (int i = 0; i < 4; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            fillers.Add(filler);
            _ = filler.ConnectAsync(endpoint);
        }
        Thread.Sleep(100);
    }

    public int Port { get; }

    public void Dispose()
    {
        fillers.ForEach(f => f.Dispose());
        listener.Dispose();
    }
}

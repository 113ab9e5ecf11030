using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Veltrane.Bench;

/// <summary>
/// The transport benchmark's server: one blocking thread per connection that answers every two-way quest
/// with an answer carrying the quest's payload back, built straight from the frame's bytes, and sends
/// the answers to all the quests one read brought with one send. It does what any server of the format
/// must do and nothing more (no decoding, no allocation), like the raw echo's server, so that the
/// comparison measures the client and not the server.
/// </summary>
public sealed class FrameEcho : IDisposable
{
    private const int HeaderLength = 12;
    private const int SeqNumLength = 4;
    private const byte TwoWayQuestType = 1;
    private const byte AnswerType = 2;

    private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public FrameEcho()
    {
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(8);
        Endpoint = "127.0.0.1:" + ((IPEndPoint)listener.LocalEndPoint!).Port;
        new Thread(Accept) { IsBackground = true, Name = "frame echo accept" }.Start();
    }

    public string Endpoint { get; }

    private void Accept()
    {
        try
        {
            while (true)
            {
                Socket peer = listener.Accept();
                peer.NoDelay = true;
                new Thread(() => Serve(peer)) { IsBackground = true, Name = "frame echo peer" }.Start();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private static void Serve(Socket peer)
    {
        var input = new byte[256 * 1024];
        // An answer is never longer than its quest: it has the same header and payload and no method name.
        var output = new byte[input.Length];
        int filled = 0;
        try
        {
            using (peer)
            {
                while (true)
                {
                    int read = peer.Receive(input, filled, input.Length - filled, SocketFlags.None);
                    if (read == 0)
                        return;
                    filled += read;
                    (int consumed, int answers) = Answer(input.AsSpan(0, filled), output);
                    if (answers > 0)
                        peer.Send(output, 0, answers, SocketFlags.None);
                    Buffer.BlockCopy(input, consumed, input, 0, filled - consumed);
                    filled -= consumed;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Answers every whole two-way quest at the front of the data; returns the bytes consumed and written.</summary>
    private static (int consumed, int written) Answer(ReadOnlySpan<byte> data, Span<byte> output)
    {
        int consumed = 0, written = 0;
        while (data.Length - consumed >= HeaderLength)
        {
            ReadOnlySpan<byte> frame = data[consumed..];
            int payloadLength = BinaryPrimitives.ReadInt32LittleEndian(frame[8..]);
            int methodLength = frame[7];
            if (frame[6] != TwoWayQuestType)
                throw new InvalidDataException("The frame echo answers two-way quests only.");
            int length = HeaderLength + SeqNumLength + methodLength + payloadLength;
            if (frame.Length < length)
                break;

            Span<byte> answer = output[written..];
            frame[..HeaderLength].CopyTo(answer);
            answer[6] = AnswerType;
            answer[7] = 0; // not an error
            frame.Slice(HeaderLength, SeqNumLength).CopyTo(answer[HeaderLength..]);
            frame.Slice(HeaderLength + SeqNumLength + methodLength, payloadLength).CopyTo(answer[(HeaderLength + SeqNumLength)..]);
            written += HeaderLength + SeqNumLength + payloadLength;
            consumed += length;
        }
        return (consumed, written);
    }

    public void Dispose() => listener.Dispose();
}

/*
 * Checks that file-gate connections left by uploads are closed together with their cached clients,
 * either when the owning client closes or when the sweep finds them held too long. Both tests
 * start with four parallel uploads, then wait for the server to count no open file connections and
 * look up the gate's address in the cache.
 */
using System.Collections.Concurrent;
using com.zovn;
using com.zovn.qlx;
using Messaging.Tests.Support;

namespace Messaging.Tests.Operations;

/// <summary>The file-gate connections that uploads leave open, and who closes them.</summary>
public sealed class FileGateClientTests : IDisposable
{
    private static readonly byte[] Content = [1, 2, 3, 4];
    private readonly LocalQlx qlx = new();
    private readonly QLXClient client;

    public FileGateClientTests() => client = qlx.LoggedIn(new RecordingSink());

    public void Dispose()
    {
        client.Close();
        qlx.Dispose();
    }

    /// <summary>Four uploads at once; those that find no cached client yet connect one of their own.</summary>
    private void UploadFourAtOnce()
    {
        var codes = new ConcurrentQueue<int>();
        for (int i = 0; i < 4; i++)
            Assert.True(client.SendFile((_, code) => codes.Enqueue(code), LocalQlx.OtherUid, MessageType.NormalFile, Content, i + ".bin"));
        Eventually.True(() => codes.Count == 4, "the four uploads");
        Assert.Equal([0, 0, 0, 0], codes);
        // With nothing open here, the tests' later wait for zero would succeed at once and prove
        // nothing.
        Assert.True(qlx.Server.Open("file") > 0, "the uploads left no file-gate connection open");
    }

    [Fact]
    public void Closing_the_client_closes_its_file_gate_connections_and_empties_the_cache()
    {
        UploadFourAtOnce();

        client.Close();

        Eventually.True(() => qlx.Server.Open("file") == 0, "every file-gate connection closed");
        Assert.Null(QLXControlCenter.FecthFileGateClient("127.0.0.1:" + qlx.Server.FileGatePort));
    }

    [Fact]
    public void The_sweep_closes_the_clients_it_forgets()
    {
        UploadFourAtOnce();
        // One second past the holding time, worked out before the clock is replaced; a lambda that
        // read QLXClock.Milliseconds would end up calling itself.
        long later = QLXClock.Milliseconds() + (QLXConfig.fileGateClientHoldingSeconds + 1) * 1000L;

        // The control centre's own routine runs the sweep once a second.
        QLXClock.Milliseconds = () => later;

        Eventually.True(() => qlx.Server.Open("file") == 0, "every file-gate connection closed", timeoutMs: 5000);
        Assert.Null(QLXControlCenter.FecthFileGateClient("127.0.0.1:" + qlx.Server.FileGatePort));
    }
}

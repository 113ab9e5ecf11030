/*
 * Sends files through the client and checks what the server stores, relays or refuses. A send
 * first fetches a token and the file gate's endpoint, then uploads there with attrs signed from
 * the content and the token. Most tests use the public send methods; the last one drives the gate
 * by hand with FileToken and BuildSendFileQuest, so that it can reuse a token and alter the
 * content. Callback results go into concurrent queues, since they are added outside the test's
 * thread.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using com.zovn;
using com.zovn.qlx;
using Messaging.Tests.Support;

namespace Messaging.Tests.Operations;

/// <summary>File messages through the server's file gate, and the attrs text they are signed with.</summary>
public sealed class UploadTests : IDisposable
{
    private static readonly byte[] Content = [1, 2, 3, 4];
    private readonly LocalQlx qlx = new();
    private readonly QLXClient client;

    public UploadTests() => client = qlx.LoggedIn(new RecordingSink());

    public void Dispose()
    {
        client.Close();
        qlx.Dispose();
    }

    /// <summary>
    /// The extension is what follows the last dot, so "report.tar.gz" gives "gz". With no dot, ext
    /// is left out; with no filename, that member is left out and the given extension is used.
    /// </summary>
    public static TheoryData<string, string, string> Attrs => new()
    {
        // filename, extension given, the members after "sign"
        { "photo.png", "", ",\"filename\":\"photo.png\",\"ext\":\"png\"}" },
        { "report.tar.gz", "", ",\"filename\":\"report.tar.gz\",\"ext\":\"gz\"}" },
        { "README", "", ",\"filename\":\"README\"}" },
        { "", "jpg", ",\"ext\":\"jpg\"}" },
        { "say \"hi\".txt", "", ",\"filename\":\"say \\\"hi\\\".txt\",\"ext\":\"txt\"}" },
    };

    [Theory]
    [MemberData(nameof(Attrs))]
    public void Attrs_are_compact_json_with_standard_escapes(string filename, string extension, string rest)
    {
        var info = new QLXClient.SendFileInfo { fileContent = Content, token = "t", filename = filename, fileExtension = extension };
        string attrs = QLXClient.BuildFileAttrs(info);
        // The sign is the MD5 of the content's MD5 text followed by a colon and the token, "t"
        // here.
        string sign = QLXClient.GetMD5(QLXClient.GetMD5(Content, false) + ":t", false);
        Assert.Equal("{\"sign\":\"" + sign + "\"" + rest, attrs);
        using JsonDocument parsed = JsonDocument.Parse(attrs);
        Assert.Equal(filename.Length == 0 ? null : filename, parsed.RootElement.TryGetProperty("filename", out JsonElement name) ? name.GetString() : null);
    }

    [Fact]
    public void An_upload_is_signed_stored_by_id_and_relayed()
    {
        var sink = new RecordingSink();
        QLXClient other = qlx.LoggedIn(sink, LocalQlx.OtherUid, LocalQlx.OtherToken);
        // The path in the filename must not decide where the file lands: the server stores it
        // under its id, 1 for the first upload to a fresh database.
        Assert.Equal(0, client.SendFile(out long mtime, LocalQlx.OtherUid, MessageType.ImageFile, Content, "../../evil.png"));
        Assert.NotEqual(0, mtime);
        Assert.Equal(Content, File.ReadAllBytes(qlx.Server.UploadPath(1)));
        Eventually.True(() => sink.Calls.Any(call => call.method == "PushFile"), "the file push");
        // Dispose closes just the client field, so this second one is closed here.
        other.Close();
    }

    /// <summary>
    /// Both ends of the range are accepted, and the values just outside are refused with a recorded
    /// message.
    /// </summary>
    [Theory]
    [InlineData(39, 200005)]
    [InlineData(40, 0)]
    [InlineData(50, 0)]
    [InlineData(51, 200005)]
    public void File_types_are_40_to_50(int mtype, int code)
    {
        Assert.Equal(code, client.SendGroupFile(out _, 4, (byte)mtype, Content, "a.bin"));
        if (code != 0)
            Assert.Contains("Send file require mtype between [40, 50], current mtype is " + mtype, qlx.Recorder.Messages);
    }

    [Fact]
    public void A_budget_of_zero_ends_before_the_upload()
    {
        Assert.Equal(20003, client.SendRoomFile(out _, 8, 41, Content, "a.amr", timeout: 0));
        var calls = new ConcurrentQueue<(long, int)>();
        // The callback form still returns true; the spent budget is reported through the callback
        // as time 0 and code 20003.
        Assert.True(client.SendRoomFile((mtime, code) => calls.Enqueue((mtime, code)), 8, (byte)41, Content, "a.amr", timeout: 0));
        Eventually.True(() => !calls.IsEmpty, "the callback");
        // Leaves time for a wrong second callback to show up, as the queue must hold exactly one
        // entry.
        Thread.Sleep(200);
        Assert.Equal([(0L, 20003)], calls);
        Assert.Null(qlx.Server.LastQuest("sendroomfile"));
    }

    [Fact]
    public void A_second_upload_reuses_the_cached_file_gate_client()
    {
        var calls = new ConcurrentQueue<int>();
        Assert.True(client.SendFile((_, code) => calls.Enqueue(code), LocalQlx.OtherUid, MessageType.NormalFile, Content, "a.bin"));
        // The first upload has to finish before the cached client is read and the second send
        // starts, or there might be nothing to reuse.
        Eventually.True(() => calls.Count == 1, "the first upload");
        string endpoint = "127.0.0.1:" + qlx.Server.FileGatePort;
        TCPClient first = QLXControlCenter.FecthFileGateClient(endpoint)!;
        Assert.True(client.SendFile((_, code) => calls.Enqueue(code), LocalQlx.OtherUid, MessageType.NormalFile, Content, "b.bin"));
        Eventually.True(() => calls.Count == 2, "the second upload");
        Assert.Equal([0, 0], calls);
        Assert.Same(first, QLXControlCenter.FecthFileGateClient(endpoint));
        // Two uploads over one accepted connection show that the client was really shared, not
        // just cached.
        Assert.Equal(1, qlx.Server.Accepted("file"));
    }

    [Fact]
    public void A_token_serves_one_upload_and_a_wrong_sign_is_refused()
    {
        Assert.Equal(0, client.FileToken(out string token, out string endpoint, QLXClient.FileTokenType.P2P, LocalQlx.OtherUid));
        TCPClient gate = TCPClient.Create(endpoint, true);
        var info = new QLXClient.SendFileInfo { actionType = QLXClient.FileTokenType.P2P, xid = LocalQlx.OtherUid, mtype = 40, fileContent = Content, filename = "a.png", token = token };
        // The first use spends the token, so the identical quest after it gets 200003.
        Assert.False(gate.SendQuest(client.BuildSendFileQuest(info), 5)!.IsException());
        Assert.Equal(200003, gate.SendQuest(client.BuildSendFileQuest(info), 5)!.ErrorCode());

        // A fresh token is needed here; with the spent one, the refusal would say nothing about
        // the sign.
        Assert.Equal(0, client.FileToken(out token, out _, QLXClient.FileTokenType.P2P, LocalQlx.OtherUid));
        info.token = token;
        var quest = new Quest("sendfile");
        // Copies the valid quest but swaps the file for a single byte, so the sign, computed over
        // Content, no longer matches.
        foreach ((object key, object? value) in client.BuildSendFileQuest(info).payload)
            quest.Param(key, key.Equals("file") ? new byte[] { 9 } : value);
        Assert.Equal(200003, gate.SendQuest(quest, 5)!.ErrorCode());
        gate.Close();
    }
}

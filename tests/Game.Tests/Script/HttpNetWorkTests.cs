/*
 * Exercises the HTTP wrappers end to end: requests start through HttpNetWork or LuaHelper, run as
 * tasks while the test steps frames, and report through callbacks. A development server on
 * loopback supplies echo, image, status and file replies, and its Faults can delay them. Start and
 * UrlFor turn one kind and one outcome into a call and an address, so a single table covers the
 * callbacks of the different kinds. Nothing moves unless a test steps frames, so waiting always
 * goes through Frame. Two private servers at the end provide failures at the connection and TLS
 * level.
 */
using Engine.Audio;
using Engine.Web;
using Veltrane.GameFramework.Tests.Launch;

namespace Veltrane.GameFramework.Tests.Script;

/// <summary>The HTTP request wrappers as tasks of the running game, against the development server on loopback.</summary>
[Collection("Engine")]
public sealed class HttpNetWorkTests : IDisposable
{
    private readonly string m_files = Directory.CreateTempSubdirectory("http-wrappers-").FullName;
    private readonly GameFixture m_game = new();
    private readonly DevContentServer m_server;
    /// <summary>
    /// Counts only the frames stepped through Frame. It is raised after Step returns, so a callback
    /// running inside a step still sees the number of the frame before.
    /// </summary>
    private int m_frame;

    public HttpNetWorkTests()
    {
        // The files must exist before a test asks for them under ContentBase; the sample bundle
        // keeps its own file name, which the URLs are built from.
        Directory.CreateDirectory(Path.Combine(m_files, "files"));
        File.WriteAllBytes(Path.Combine(m_files, "files", "clip.wav"), Engine.Tests.Audio.TestWaves.Square(0.1));
        File.Copy(SampleBundleFile(), Path.Combine(m_files, "files", Path.GetFileName(SampleBundleFile())));
        m_server = new DevContentServer(m_files, null);
        m_game.Host.StepFrames(2);
    }

    public void Dispose()
    {
        m_game.Dispose();
        m_server.Dispose();
        // The connect time-out is static and one test lowers it, so it is put back here even when
        // that test fails.
        HttpStreamRequest.ConnectTimeout = TimeSpan.FromSeconds(20);
        Directory.Delete(m_files, recursive: true);
    }

    /// <summary>
    /// Single throws unless the sample build holds exactly one bundle file, so adding a second one
    /// to the build breaks these tests at once.
    /// </summary>
    private static string SampleBundleFile() =>
        Directory.GetFiles(Path.Combine(ScriptApiFixture.SampleBuild.ServerFolder, "split", "bundles")).Single();

    private string Dev(string path) => m_server.Host.BaseUrl + path;

    private string Content(string file) => m_server.ContentBase + "files/" + file;

    /// <summary>
    /// Takes a port that was free a moment ago, so that nothing is expected to be listening and the
    /// connection fails without any HTTP status.
    /// </summary>
    private static string Unreachable() => $"http://127.0.0.1:{ContentServer.FreePort()}/nothing";

    /// <summary>
    /// Its folder is created by just one of the tests; in the others the download has to manage
    /// without that help.
    /// </summary>
    private string Target => Path.Combine(m_game.DataFolder, "downloads", "target.bin");

    private static HttpNetWork Http => HttpNetWork.Instance;

    private void Frame()
    {
        m_game.Host.Step();
        m_frame++;
    }

    /// <summary>Frames until the task has left the table, then a few more for stray callbacks.</summary>
    private void RunToEnd(Task task)
    {
        // Allows 15 seconds, so a task that never ends fails the test instead of hanging it.
        Assert.True(Engine.Tests.Assets.HostWait.Until(Frame, () => !task.Running, 15), $"task {task.TaskID} did not end");
        for (int i = 0; i < 3; i++)
            Frame();
    }

    /// <summary>
    /// Starts one request and records its callbacks as short strings, such as "request:404" or
    /// "texture:2x2", so that the table can state the expected calls as text. An empty string there
    /// means that no callback came. The list is filled later, as frames run.
    /// </summary>
    private (Task Task, List<string> Calls) Start(string kind, string url)
    {
        var calls = new List<string>();
        // Get is overloaded on the callback's parameter, so the explicit string and WebRequest
        // types in the lambdas choose the overload. Echo replies are reduced to "echo" only if the
        // server saw the expected method or content type; otherwise the whole text is recorded and
        // the comparison fails with it visible.
        Task task = kind switch
        {
            "GetText" => Http.Get(url, (string text) => calls.Add("text:" + (text.Contains("\"method\":\"GET\"", StringComparison.Ordinal) ? "echo" : text)), null),
            "GetRequest" => Http.Get(url, (WebRequest r) => calls.Add($"request:{r.ResponseCode}{(r.Error.Length > 0 ? ":error" : "")}"), null),
            "DownloadFile" => Http.DownloadFile(url, Target, _ => calls.Add("file:" + (File.Exists(Target) ? "written" : "absent")), null),
            "GetTexture" => Http.GetTexture(url, t => calls.Add("texture:" + (t is null ? "null" : $"{t.Width}x{t.Height}"))),
            "GetAudioClip" => Http.GetAudioClip(url, clip => calls.Add("clip:" + clip.Format), AudioType.WAV),
            "GetAssetBundle" => Http.GetAssetBundle(url, b => calls.Add("bundle:" + (b?.Name ?? "null"))),
            "Post" => Http.Post(url, [Engine.Web.MultipartFormSection.Field("a", "1")], r => calls.Add($"post:{r.ResponseCode}{(r.Error.Length > 0 ? ":error" : "")}")),
            "PostJson" => Http.PostJson(url, "{\"x\":1}", text => calls.Add("json:" + (text.Contains("\"contentType\":\"application/json\"", StringComparison.Ordinal) ? "echo" : text))),
            "UploadByPut" => Http.UploadByPut(url, [1, 2, 3], ok => calls.Add($"put:{ok}"), "application/octet-stream"),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        return (task, calls);
    }

    /// <summary>
    /// A failing outcome decides the address whatever the kind; only a "200" looks at the kind,
    /// because textures, audio and bundles need content they can decode.
    /// </summary>
    private string UrlFor(string kind, string reply) => reply switch
    {
        "404" => Dev("/_dev/status/404"),
        "unreachable" => Unreachable(),
        _ => kind switch
        {
            "DownloadFile" or "GetTexture" => Dev("/_dev/image"),
            "GetAudioClip" => Content("clip.wav"),
            "GetAssetBundle" => Content(Path.GetFileName(SampleBundleFile())),
            _ => Dev("/_dev/echo"),
        },
    };

    /// <summary>
    /// Kinds differ in how they report failure. Text calls back with an empty string, textures and
    /// bundles with null, uploads with False, while GetAudioClip and PostJson do not call back at
    /// all. Requests handed over whole tell the two failures apart: 404 keeps its code and has no
    /// error text, an unreachable host gives code 0 with an error.
    /// </summary>
    [Theory]
    [InlineData("GetText", "200", "text:echo")]
    [InlineData("GetText", "404", "text:")]
    [InlineData("GetText", "unreachable", "text:")]
    [InlineData("GetRequest", "200", "request:200")]
    [InlineData("GetRequest", "404", "request:404")]
    [InlineData("GetRequest", "unreachable", "request:0:error")]
    [InlineData("DownloadFile", "200", "file:written")]
    [InlineData("DownloadFile", "404", "file:absent")]
    [InlineData("DownloadFile", "unreachable", "file:absent")]
    [InlineData("GetTexture", "200", "texture:2x2")]
    [InlineData("GetTexture", "404", "texture:null")]
    [InlineData("GetTexture", "unreachable", "texture:null")]
    [InlineData("GetAudioClip", "200", "clip:wav")]
    [InlineData("GetAudioClip", "404", "")]
    [InlineData("GetAudioClip", "unreachable", "")]
    [InlineData("GetAssetBundle", "200", "bundle:ui_prefabs_world_panel")]
    [InlineData("GetAssetBundle", "404", "bundle:null")]
    [InlineData("GetAssetBundle", "unreachable", "bundle:null")]
    [InlineData("Post", "200", "post:200")]
    [InlineData("Post", "404", "post:404")]
    [InlineData("Post", "unreachable", "post:0:error")]
    [InlineData("PostJson", "200", "json:echo")]
    [InlineData("PostJson", "404", "")]
    [InlineData("PostJson", "unreachable", "")]
    [InlineData("UploadByPut", "200", "put:True")]
    [InlineData("UploadByPut", "404", "put:False")]
    [InlineData("UploadByPut", "unreachable", "put:False")]
    public void Each_kind_calls_back_as_its_table_says(string kind, string reply, string expected)
    {
        var (task, calls) = Start(kind, UrlFor(kind, reply));
        // No kind may call back from inside the starting call; callbacks belong to later frames.
        Assert.Empty(calls);
        RunToEnd(task);
        Assert.Equal(expected, string.Join("|", calls));
        // The pattern covers both kinds before the && applies, so an error entry is demanded of
        // GetTexture and PostJson only when the reply was a failure.
        if (kind is "GetTexture" or "PostJson" && reply != "200")
            Assert.Contains(m_game.Log, e => e.Level == Engine.LogLevel.Error && e.Message.Length > 0);
    }

    [Fact]
    public void An_address_that_does_not_parse_ends_the_task_without_a_call_and_an_untrusted_certificate_is_a_network_error()
    {
        var (bad, badCalls) = Start("GetText", "not an address");
        RunToEnd(bad);
        Assert.Empty(badCalls);
        Assert.Contains(m_game.Log, e => e.Message.Contains("Cannot parse the address \"not an address\"", StringComparison.Ordinal));

        // The refused certificate looks to the caller like an unreachable host, code 0 with an
        // error, so the handshake count is needed to prove that a connection was made.
        using var tls = new SelfSignedTlsServer();
        var (task, calls) = Start("GetRequest", tls.Url);
        RunToEnd(task);
        Assert.Equal("request:0:error", string.Join("|", calls));
        Assert.True(tls.Handshakes > 0, "the client never reached the server");
    }

    [Fact]
    public void A_downloaded_bundle_is_opened_only_when_its_CRC_matches()
    {
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(File.ReadAllBytes(SampleBundleFile()));
        var bundles = new List<Engine.Assets.AssetBundle?>();
        // One more than the real checksum is certain to differ from it, so this load must give
        // null, and the next one, with the right value, a usable bundle.
        RunToEnd(Http.GetAssetBundle(Content(Path.GetFileName(SampleBundleFile())), bundles.Add, crc + 1));
        RunToEnd(Http.GetAssetBundle(Content(Path.GetFileName(SampleBundleFile())), bundles.Add, crc));
        Assert.Null(bundles[0]);
        Assert.NotNull(bundles[1]!.LoadAsset<Engine.Assets.TemplateAsset>("ui/prefabs/world_panel.tpl"));
        // Neither the refused nor the opened bundle may leave a temporary file in the cache
        // folder.
        Assert.Empty(Directory.GetFiles(Engine.Storage.AppFolders.Cache, "*.memory"));
    }

    [Fact]
    public void Progress_comes_every_running_frame_and_never_in_the_frame_of_completion()
    {
        // Without a delay the reply could be there before enough polling frames had passed to
        // check the sequence.
        m_server.Faults.DelayMs = 300;
        var progress = new List<int>();
        int done = -1;
        int started = m_frame;
        // Both callbacks run inside Step, before m_frame is raised, so adding 1 gives the number
        // of the frame they run in.
        Task task = Http.Get(Content("clip.wav"), (string _) => done = m_frame + 1, _ => progress.Add(m_frame + 1));
        RunToEnd(task);
        Assert.True(done > started + 2, "the reply was not delayed");
        // Sent in the frame after the call, polled in every frame after that until the one that finds it done.
        Assert.Equal(Enumerable.Range(started + 1, done - started - 1), progress);
    }

    [Fact]
    public void A_stopped_task_calls_nothing_and_a_failed_download_leaves_the_target_as_it_was()
    {
        // Keeps both replies outstanding until after the tasks are stopped.
        m_server.Faults.DelayMs = 200;
        var calls = new List<string>();
        Task texture = Http.GetTexture(Content("clip.wav"), _ => calls.Add("texture"));
        Task text = Http.Get(Content("clip.wav"), (string _) => calls.Add("text"), _ => calls.Add("progress"));
        Frame();
        LuaHelper.TaskManager_StopTask(texture.TaskID);
        LuaHelper.TaskManager_StopTask(text.TaskID);
        // The one frame already run may have reported progress, so later calls are measured
        // against this count and not against zero.
        int progressBefore = calls.Count;
        // Forty frames with a 10 ms sleep last about 400 ms, twice the delay, so the replies would
        // have arrived by the end.
        for (int i = 0; i < 40; i++)
        {
            Frame();
            Thread.Sleep(10);
        }
        Assert.Equal(progressBefore, calls.Count);
        Assert.DoesNotContain("texture", calls);
        Assert.DoesNotContain("text", calls);

        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllText(Target, "kept");
        bool? failed = null;
        // The callback's argument means failure: true for this 404, false for the successful
        // download further down.
        int id = LuaHelper.HttpDownloadFile(Dev("/_dev/status/404"), Target, f => failed = f);
        Assert.True(Engine.Tests.Assets.HostWait.Until(Frame, () => failed is not null));
        Assert.True(failed);
        Assert.True(id > 0);
        // A failed download must not touch an existing target, nor leave its partial ".download"
        // file beside it.
        Assert.Equal("kept", File.ReadAllText(Target));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Target)!, "*.download"));

        // Cleared so that the next wait ends on the new callback and not on the old result.
        failed = null;
        LuaHelper.HttpDownloadFile(Dev("/_dev/image"), Target, f => failed = f);
        Assert.True(Engine.Tests.Assets.HostWait.Until(Frame, () => failed is not null));
        Assert.False(failed);
        Assert.Equal(DevServer.DevEndpoints.Png, File.ReadAllBytes(Target));
    }

    [Fact]
    public void The_cached_texture_is_decoded_after_a_500_revalidated_by_its_ETag_and_null_after_a_connect_time_out()
    {
        var textures = new List<Engine.Rendering.Texture2D?>();
        // The address answers with status 500 but still sends an image, and the body is decoded in
        // spite of the logged error.
        Http.HttpCacheDownloadLoaderTexture2D(Dev("/_dev/image?status=500"), textures.Add);
        Assert.True(Engine.Tests.Assets.HostWait.Until(Frame, () => textures.Count == 1));
        Assert.Equal((2, 2), (textures[0]!.Width, textures[0]!.Height));
        Assert.Contains(m_game.Log, e => e.Message.StartsWith("Request finished Successfully, but the server sent an error. Status Code: 500-", StringComparison.Ordinal));

        // Stored with its ETag; the second request is answered 304 and served from the cache.
        Http.HttpCacheDownloadLoaderTexture2D(Dev("/_dev/image"), textures.Add);
        Assert.True(Engine.Tests.Assets.HostWait.Until(Frame, () => textures.Count == 2));
        Http.HttpCacheDownloadLoaderTexture2D(Dev("/_dev/image"), textures.Add);
        Assert.True(Engine.Tests.Assets.HostWait.Until(Frame, () => textures.Count == 3));
        Assert.NotNull(textures[2]);
        Assert.NotNull(HttpResponseCache.Find(Dev("/_dev/image")));
        // Deleting the entry must make the lookup miss for the same address that was just found.
        LuaHelper.HttpCacheDeleteEntity(Dev("/_dev/image"), true);
        Assert.Null(HttpResponseCache.Find(Dev("/_dev/image")));

        // Shortened before the request is made, so that the unanswered connection fails after 300
        // ms.
        HttpStreamRequest.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        using var silent = new SilentListener();
        Http.HttpCacheDownloadLoaderTexture2D(silent.Url, textures.Add);
        Assert.True(Engine.Tests.Assets.HostWait.Until(Frame, () => textures.Count == 4));
        Assert.Null(textures[3]);
        Assert.Contains(m_game.Log, e => e.Level == Engine.LogLevel.Error && e.Message == "Connection Timed Out!");
    }

    [Fact]
    public void The_cache_forgets_old_entries_and_trims_to_its_size()
    {
        // Entries need an ETag or a modification date to be kept, as only those allow
        // revalidation; the third has neither and is not stored.
        HttpResponseCache.Store("https://a.example/1", new byte[100], "\"1\"", null);
        HttpResponseCache.Store("https://a.example/2", new byte[100], null, "Mon, 01 Jan 2024 00:00:00 GMT");
        HttpResponseCache.Store("https://a.example/none", new byte[100], null, null);
        Assert.Null(HttpResponseCache.Find("https://a.example/none"));
        // Ages one of the two stored bodies to two hours. Which one does not matter, since the
        // checks only count files.
        File.SetLastWriteTimeUtc(Directory.GetFiles(HttpResponseCache.Folder, "*.body").First(), DateTime.UtcNow.AddHours(-2));

        // The age limit is 3600 seconds and the size limit is out of reach, so only the
        // two-hour-old body goes.
        LuaHelper.HttpCacheClean(3600, uint.MaxValue);
        Assert.Single(Directory.GetFiles(HttpResponseCache.Folder, "*.body"));
        // The remaining body is recent but its 100 bytes exceed the limit of 50, so size alone
        // removes it.
        LuaHelper.HttpCacheClean(3600, 50);
        Assert.Empty(Directory.GetFiles(HttpResponseCache.Folder, "*.body"));
    }

    [Fact]
    public void The_upload_form_reaches_the_server_part_by_part_and_no_field_is_logged()
    {
        string image = Path.Combine(m_game.DataFolder, "shot.png");
        File.WriteAllBytes(image, DevServer.DevEndpoints.Png);
        string? reply = null;
        // The secret is the seventh argument, yet the form carries only its MD5, as the "sign"
        // part sent first.
        LuaHelper.HttpPostCustomHead(Dev("/_dev/echo"), "u1", "k2", "o3", "dev", "1700000000", "top-secret", image, r => reply = r);
        Assert.True(Engine.Tests.Assets.HostWait.Until(Frame, () => reply is not null));

        using var echo = System.Text.Json.JsonDocument.Parse(reply!);
        var parts = echo.RootElement.GetProperty("parts").EnumerateArray().ToList();
        // Checks the order of the parts as well as their names; the index-based checks that follow
        // depend on it.
        Assert.Equal(["sign", "time", "uid", "kid", "obid", "env", "file"], parts.Select(p => p.GetProperty("name").GetString()));
        Assert.Equal(MD5Helper.GetMd5("top-secret"), parts[0].GetProperty("value").GetString());
        Assert.Equal(["1700000000", "u1", "k2", "o3", "dev"], parts.Skip(1).Take(5).Select(p => p.GetProperty("value").GetString()));
        // The file part is sent under a fixed name, not under the local name shot.png.
        Assert.Equal(("upload_image.png", "image/png", DevServer.DevEndpoints.Png.Length),
            (parts[6].GetProperty("fileName").GetString(), parts[6].GetProperty("contentType").GetString(), parts[6].GetProperty("length").GetInt32()));
        // The digest is searched for too, since logging it would expose the value that was sent as
        // the signature.
        Assert.DoesNotContain(m_game.Log, e => e.Message.Contains("top-secret", StringComparison.Ordinal) || e.Message.Contains(MD5Helper.GetMd5("top-secret"), StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_image_sends_nothing_and_a_failed_upload_answers_valid_JSON()
    {
        int tasks = TaskManager.Instance.Count;
        string? missing = null;
        LuaHelper.HttpPostCustomHead(Dev("/_dev/echo"), "u", "k", "o", "dev", "1", "s", Path.Combine(m_game.DataFolder, "none.png"), r => missing = r);
        // Answered inside the call, without a frame in between, and the unchanged task count shows
        // that no request was started.
        Assert.Equal("{\"code\":0, \"error_code\":\"上传文件不存在\"}", missing);
        Assert.Equal(tasks, TaskManager.Instance.Count);

        string image = Path.Combine(m_game.DataFolder, "shot.png");
        File.WriteAllBytes(image, DevServer.DevEndpoints.Png);
        string? failed = null;
        // The reason contains double quotes, which would break the reply if they were pasted into
        // its JSON unescaped.
        LuaHelper.HttpPostCustomHead(Dev("/_dev/status/500?reason=" + Uri.EscapeDataString("Broke \"it\"")), "u", "k", "o", "dev", "1", "s", image, r => failed = r);
        Assert.True(Engine.Tests.Assets.HostWait.Until(Frame, () => failed is not null));
        // Parsing throws on malformed JSON, so this line is already part of the check.
        using var reply = System.Text.Json.JsonDocument.Parse(failed!);
        Assert.Equal(0, reply.RootElement.GetProperty("code").GetInt32());
        Assert.Equal("HTTP/1.1 500 Broke \"it\"", reply.RootElement.GetProperty("error_code").GetString());
    }

    /// <summary>A loopback listener whose accept queue is full, so that a new connection is never answered.</summary>
    private sealed class SilentListener : IDisposable
    {
        private readonly System.Net.Sockets.Socket m_listener = new(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        private readonly List<System.Net.Sockets.Socket> m_queued = new();

        public SilentListener()
        {
            m_listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            // The smallest backlog, and Accept is never called, so pending connections stay in the
            // queue.
            m_listener.Listen(0);
            var endPoint = (System.Net.IPEndPoint)m_listener.LocalEndPoint!;
            Url = $"http://127.0.0.1:{endPoint.Port}/image";
            // Several connections are made because a system may queue more than the backlog asks
            // for.
            for (int i = 0; i < 4; i++)
            {
                // Non-blocking, so that Connect returns or throws at once instead of holding up
                // the constructor when the queue is full.
                var client = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { Blocking = false };
                try
                {
                    client.Connect(endPoint);
                }
                catch (System.Net.Sockets.SocketException)
                {
                    // In progress: the queue is filling.
                }
                // Kept open until Dispose, so that the clients go on holding their places in the
                // queue.
                m_queued.Add(client);
            }
        }

        public string Url { get; }

        public void Dispose()
        {
            foreach (var client in m_queued)
                client.Dispose();
            m_listener.Dispose();
        }
    }

    /// <summary>An HTTPS server on loopback whose certificate chains to no trusted root; it answers nothing beyond the handshake.</summary>
    private sealed class SelfSignedTlsServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which can be read only after Start.
        /// </summary>
        private readonly System.Net.Sockets.TcpListener m_listener = new(System.Net.IPAddress.Loopback, 0);
        private readonly System.Security.Cryptography.X509Certificates.X509Certificate2 m_certificate;
        /// <summary>
        /// Raised by the accept loop and read by the test, possibly on different threads, hence
        /// Interlocked and Volatile. It counts accepted connections, before authentication has
        /// succeeded or failed.
        /// </summary>
        private int m_handshakes;

        public SelfSignedTlsServer()
        {
            using var key = System.Security.Cryptography.RSA.Create(2048);
            var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", key,
                System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
            // Valid from yesterday until tomorrow, so the dates give the client no reason to
            // refuse it.
            using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // The export carries the private key along, which the server side needs; this copy
            // outlives the temporary certificate, which is disposed when the constructor ends.
            m_certificate = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12(made.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx), null);
            m_listener.Start();
            Url = $"https://127.0.0.1:{((System.Net.IPEndPoint)m_listener.LocalEndpoint).Port}/";
            // Not awaited, because the loop runs until the listener stops; it has to start after
            // m_certificate is set.
            _ = AcceptAsync();
        }

        public string Url { get; }

        public int Handshakes => Volatile.Read(ref m_handshakes);

        private async System.Threading.Tasks.Task AcceptAsync()
        {
            try
            {
                while (true)
                {
                    // Serves one client at a time; a refused handshake is swallowed below so that
                    // the loop goes on to the next connection.
                    using var client = await m_listener.AcceptTcpClientAsync();
                    Interlocked.Increment(ref m_handshakes);
                    using var ssl = new System.Net.Security.SslStream(client.GetStream());
                    try
                    {
                        await ssl.AuthenticateAsServerAsync(m_certificate);
                    }
                    catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException)
                    {
                        // The client refused the certificate, as it must.
                    }
                }
            }
            catch (Exception e) when (e is ObjectDisposedException or System.Net.Sockets.SocketException)
            {
                // Stopped.
            }
        }

        public void Dispose()
        {
            // Stopping the listener makes the waiting accept throw, which ends the loop, so it
            // comes before the certificate is disposed.
            m_listener.Stop();
            m_certificate.Dispose();
        }
    }
}

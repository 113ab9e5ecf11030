/*
 * Drives DeviceClient through real frames of a game whose device service address points at a local
 * development server. A test calls Serve to fix the server's reply, calls Query to start the
 * request, then steps frames until the callback has added to m_answers. Results are checked in
 * four places: the callback's values, the preference store, the log and the recorded traces. Serve
 * has to come before Query, because it sets the host that the query uses.
 */
using System.Text.Json;
using Engine.Storage;
using Veltrane.GameFramework.Tests.Launch;

namespace Veltrane.GameFramework.Tests.Script;

/// <summary>The device-quality query against the development server's device service.</summary>
[Collection("Engine")]
public sealed class DeviceClientTests : IDisposable
{
    /// <summary>
    /// The order matters, as the tests compare the member names of the JSON as a sequence.
    /// </summary>
    private static readonly string[] RequestMembers =
        ["model", "width", "height", "sysversion", "gravendor", "graname", "graversion", "sysmemory", "gramemory", "mrt", "processor", "processorfrequency", "processorcount"];

    private readonly string m_root = Directory.CreateTempSubdirectory("device-client-").FullName;
    private readonly GameFixture m_game = new();
    private readonly List<(bool, int, int, int)> m_answers = new();
    /// <summary>
    /// Stays null until Serve runs, so Dispose has to allow for a test that failed before that.
    /// </summary>
    private DevContentServer? m_server;

    public DeviceClientTests() => m_game.Host.StepFrames(2);

    public void Dispose()
    {
        // The game goes first, so nothing is still stepping requests when the server and its
        // folder disappear.
        m_game.Dispose();
        m_server?.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    /// <summary>
    /// The argument is pasted unquoted into the server's JSON configuration, so it must itself be a
    /// valid JSON value.
    /// </summary>
    private DevContentServer Serve(string devicesJson)
    {
        m_server = new DevContentServer(m_root, $"{{ \"devices\": {devicesJson} }}");
        ConfigData.Instance.DeviceServiceHost = m_server.Host.BaseUrl;
        return m_server;
    }

    private void Query() => new DeviceClient().StartQueryDevice(ConfigData.GameName, (s, l, a, b) => m_answers.Add((s, l, a, b)));

    /// <summary>
    /// Gives false when the time runs out, which the restart test relies on to show that no answer
    /// came.
    /// </summary>
    private bool FramesUntilAnswered(double seconds = 10) => Engine.Tests.Assets.HostWait.Until(m_game.Host, () => m_answers.Count > 0, seconds);

    /// <summary>
    /// The default of -1 stands for a missing key, so (-1, -1, -1) means that nothing is stored.
    /// </summary>
    private static (int, int, int) Stored() =>
        (PreferenceStore.GetInt(PrefsKeyDefine.QUALITY_DEVICE_LEVEL, -1), PreferenceStore.GetInt(PrefsKeyDefine.QUALITY_ADJUST_LEFT, -1), PreferenceStore.GetInt(PrefsKeyDefine.QUALITY_ADJUST_RIGHT, -1));

    [Fact]
    public void A_cached_level_answers_inside_the_call_without_a_request_or_a_trace()
    {
        // The server would answer level 1 while the cache holds 3, so the answer reveals which of
        // them was used.
        DevContentServer server = Serve("""{"level":1}""");
        PreferenceStore.SetInt(PrefsKeyDefine.QUALITY_DEVICE_LEVEL, 3);
        PreferenceStore.SetInt(PrefsKeyDefine.QUALITY_ADJUST_LEFT, 1);
        PreferenceStore.SetInt(PrefsKeyDefine.QUALITY_ADJUST_RIGHT, -2);
        Query();
        Assert.Equal([(true, 3, 1, -2)], m_answers);
        // Ten more frames give a request or a trace started by mistake the chance to show up.
        m_game.Host.StepFrames(10);
        Assert.Empty(server.Host.DeviceRequests);
        Assert.DoesNotContain(m_game.Traces(), t => t.Event == "device_info");

        DeviceClient.ClearDeviceCache(ConfigData.GameName);
        Assert.Equal((-1, -1, -1), Stored());
    }

    /// <summary>
    /// Columns are the reply, success, level, left and right adjustment, and the start of the
    /// expected warning. Missing adjustments count as 0, and a failed query answers level 2. The
    /// last reply is a quoted JSON string, so the server's own configuration still parses although
    /// the client cannot use the content.
    /// </summary>
    public static TheoryData<string, bool, int, int, int, string?> Replies => new()
    {
        { """{"level":3}""", true, 3, 0, 0, null },
        { """{"level":1,"adjustleft":2,"adjustright":-1}""", true, 1, 2, -1, null },
        { """{"quality":3}""", false, 2, 0, 0, "query device result invalid. result:{\"quality\":3}" },
        { "\"not json {\"", false, 2, 0, 0, "occur exception when parse query result, msg:" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_reply_is_stored_and_traced_only_when_it_names_a_level(string reply, bool success, int level, int left, int right, string? warning)
    {
        DevContentServer server = Serve(reply);
        Query();
        // Unlike a cached level, a level from the server is not delivered inside the call.
        Assert.Empty(m_answers);
        Assert.True(FramesUntilAnswered());
        Assert.Equal([(success, level, left, right)], m_answers);

        string request = Assert.Single(server.Host.DeviceRequests);
        Assert.StartsWith("zib {", request, StringComparison.Ordinal);
        using (var body = JsonDocument.Parse(request["zib ".Length..]))
            Assert.Equal(RequestMembers, body.RootElement.EnumerateObject().Select(m => m.Name));

        if (!success)
        {
            Assert.Equal((-1, -1, -1), Stored());
            Assert.Contains(m_game.Log, e => e.Level == Engine.LogLevel.Warning && e.Message.StartsWith(warning!, StringComparison.Ordinal));
            return;
        }
        Assert.Equal((level, left, right), Stored());
        // The trace may arrive some frames after the answer, so it is waited for separately.
        Assert.True(Engine.Tests.Assets.HostWait.Until(m_game.Host, () => m_game.Traces().Any(t => t.Event == "device_info")));
        using var trace = JsonDocument.Parse(m_game.Traces().First(t => t.Event == "device_info").Json);
        Assert.Equal([.. RequestMembers, "support_eac_rg", "support_astc_rgba_6x6", "quality_level", "adjustLeft", "adjustRight"],
            trace.RootElement.EnumerateObject().Select(m => m.Name));
        Assert.Equal((level, left, right), (trace.RootElement.GetProperty("quality_level").GetInt32(),
            trace.RootElement.GetProperty("adjustLeft").GetInt32(), trace.RootElement.GetProperty("adjustRight").GetInt32()));
    }

    [Fact]
    public void A_new_query_ends_the_pending_one_which_never_answers()
    {
        DevContentServer server = Serve("""{"level":3}""");
        server.Faults.DelayMs = 800;
        var first = new List<bool>();
        new DeviceClient().StartQueryDevice(ConfigData.GameName, (success, _, _, _) => first.Add(success));
        m_game.Host.StepFrames(3);
        Query();
        Assert.True(FramesUntilAnswered());
        // Keeps stepping after the second answer, so that a late answer to the first query would
        // be caught.
        m_game.Host.StepFrames(90);
        Assert.Equal([(true, 3, 0, 0)], m_answers);
        Assert.Empty(first);
    }

    [Fact]
    public void A_restart_of_the_game_cancels_the_pending_query()
    {
        DevContentServer server = Serve("""{"level":3}""");
        // The delay keeps the reply outstanding while the restart happens three frames later.
        server.Faults.DelayMs = 800;
        Query();
        m_game.Host.StepFrames(3);
        GameMain.Instance!.ReStartGame(true);
        Assert.False(FramesUntilAnswered(3), "the query answered after the restart");
    }

    [Fact]
    public void Four_timed_out_attempts_give_four_warnings_and_one_failure()
    {
        DevContentServer server = Serve("""{"level":3}""");
        // Has to stay longer than the time-out of one attempt, or the first attempt would succeed
        // with level 3. Four attempts must also fit into the 30 seconds allowed below.
        server.Faults.DelayMs = 3500;
        Query();
        Assert.True(FramesUntilAnswered(30));
        m_game.Host.StepFrames(5);
        Assert.Equal([(false, 2, 0, 0)], m_answers);
        // Cuts each message down to its tail from the last "retry:", which shows both the count
        // and the order of the attempts, 0 to 3.
        Assert.Equal(
            ["retry:0", "retry:1", "retry:2", "retry:3"],
            m_game.Log.Where(e => e.Message.StartsWith("query device failed, error:" + Engine.Web.WebRequest.TimeoutMessage, StringComparison.Ordinal)).Select(e => e.Message[e.Message.LastIndexOf("retry:", StringComparison.Ordinal)..]));
        Assert.Equal((-1, -1, -1), Stored());
    }
}

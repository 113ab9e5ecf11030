using com.zovn;
using com.zovn.msgpack;
using com.zovn.qlx;
using QlxServerTool;

namespace Messaging.Tests.Support;

/// <summary>
/// A QlxServer in this process on free loopback ports with a temporary database, one known user, and an
/// admin client; disposing it stops the server and puts the messaging statics back.
/// </summary>
public sealed class LocalQlx : IDisposable
{
    public const long Pid = 7;
    public const long Uid = 9_007_199_254_740_993; // beyond a double's exact integers: ids must stay int64
    public const string Token = "token-of-the-test-user";
    public const long OtherUid = 1002;
    public const string OtherToken = "token-of-the-other-user";

    private readonly string folder = Directory.CreateTempSubdirectory("qlx-tests-").FullName;
    private readonly TCPClient admin;

    public LocalQlx(int pingSeconds = 3600, params string[] switches)
    {
        string settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, "{\"users\": [{\"pid\": " + Pid + ", \"uid\": " + Uid + ", \"token\": \"" + Token + "\"}, "
            + "{\"pid\": " + Pid + ", \"uid\": " + OtherUid + ", \"token\": \"" + OtherToken + "\"}], \"words\": [\"darn\"]}");
        Server = QlxServer.Start(new QlxServerOptions
        {
            SettingsPath = settings,
            DatabasePath = Path.Combine(folder, "state.db"),
            PingSeconds = pingSeconds,
            Switches = switches,
        });
        admin = TCPClient.Create(Server.AdminEndpoint, true);
        QLXControlCenter.ResetForTests();
        QLXConfig.Config(new QLXConfig());
    }

    public QlxServer Server { get; }

    public RecordingErrorRecorder Recorder { get; } = new();

    public string Dispatcher => Server.DispatcherEndpoint;

    /// <summary>Sends an admin quest and returns its answer; fails the test on an error answer.</summary>
    public Answer Admin(string method, params (string key, object? value)[] parameters)
    {
        var quest = new Quest(method);
        foreach ((string key, object? value) in parameters)
            quest.Param(key, value);
        Answer answer = admin.SendQuest(quest, 10)!;
        Assert.False(answer.IsException(), method + " failed: " + answer.Ex());
        return answer;
    }

    public void Switch(string name, string value) => Admin("switch", ("name", name), ("value", value));

    public int Push(string method, PayloadMap payload) =>
        Admin("push", ("uid", Uid), ("method", method), ("payload", payload)).Want<int>("sent");

    /// <summary>A client of the test user with the recorder set, logged in; fails the test when the login fails.</summary>
    public QLXClient LoggedIn(IQLXQuestProcessor sink) => LoggedIn(sink, Uid, Token);

    public QLXClient LoggedIn(IQLXQuestProcessor sink, long uid, string token)
    {
        var client = new QLXClient(Dispatcher, Pid, uid, sink) { ErrorRecorder = Recorder };
        int code = client.Login(out bool ok, token, 10);
        Assert.True(ok, "login failed with " + code);
        return client;
    }

    public void Dispose()
    {
        admin.Close();
        Server.Dispose();
        // Each test starts from a stopped routine.
        QLXControlCenter.Close();
        QLXClock.Milliseconds = ClientEngine.GetCurrentMilliseconds;
        QLXConfig.Config(new QLXConfig());
        QLXControlCenter.ResetForTests();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Waits for a condition set on other threads.</summary>
public static class Eventually
{
    public static void True(Func<bool> condition, string what, int timeoutMs = 5000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
                Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }
}

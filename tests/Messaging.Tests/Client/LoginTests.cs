/*
 * Drives QLXClient through login, relogin and close against a local dispatcher and two gates, A
 * and B. Switches set on the local server before the login inject delays, errors, redirects or
 * broken frames. The outcome arrives through a LoginProbe callback or, for the blocking form, as a
 * return code with an out flag. Tests then compare the client status, the registered sessions and
 * the number of quests the server has served, which shows the route that was taken.
 */
using com.zovn;
using com.zovn.qlx;
using Messaging.Tests.Support;

namespace Messaging.Tests.Client;

public sealed class LoginTests : IDisposable
{
    private readonly LocalQlx qlx = new();
    private readonly List<QLXClient> clients = [];

    public void Dispose()
    {
        // Clients close while the server still exists; after that the server goes.
        foreach (QLXClient client in clients)
            client.Close();
        qlx.Dispose();
    }

    private QLXClient NewClient(string? token = null)
    {
        var client = new QLXClient(qlx.Dispatcher, LocalQlx.Pid, LocalQlx.Uid, new RecordingSink()) { ErrorRecorder = qlx.Recorder };
        clients.Add(client);
        return client;
    }

    /// <summary>
    /// Columns are the case name, the switches to set, the expected callback result and code, and
    /// the quest counter that shows which gate authenticated. That last column is empty when the
    /// login fails.
    /// </summary>
    public static TheoryData<string, string[], bool, int, string> Outcomes => new()
    {
        { "plain login", [], true, 0, "A/auth" },
        { "IPv4 gate refuses: a fallback branch wins", ["unreachable=ipv4"], true, 0, "A/auth" },
        { "dispatcher knows no IPv4 gate: two branches race", ["unreachable=emptyIPv4"], true, 0, "A/auth" },
        { "every gate refuses", ["unreachable=all"], false, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION, "" },
        { "gate A redirects to gate B", ["redirect=A"], true, 0, "B/auth" },
        { "gates redirect to each other", ["redirect=loop"], false, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION, "" },
        { "dispatcher error", ["errorCode=which:200022"], false, QlxErrorCode.QLX_EC_UNAUTHORIZED, "" },
        { "auth error", ["errorCode=auth:200024"], false, QlxErrorCode.QLX_EC_AUTH_DENIED, "" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Login_ends_once_with_the_outcome_of_the_route(string name, string[] switches, bool ok, int code, string authenticatedAt)
    {
        foreach (string assignment in switches)
            qlx.Switch(assignment[..assignment.IndexOf('=')], assignment[(assignment.IndexOf('=') + 1)..]);
        QLXClient client = NewClient();
        var probe = new LoginProbe();

        // True only means that the login has started. Routes that fail later also return true here
        // and report their error through the callback.
        Assert.True(client.Login(probe.Callback, LocalQlx.Token, 8));

        Assert.Equal((ok, code), probe.Single());
        Assert.Equal(ok ? QLXClient.ClientStatus.Connected : QLXClient.ClientStatus.Closed, client.Status);
        long logins = qlx.Admin("logins", ("uid", LocalQlx.Uid)).Want<long>("count");
        Assert.Equal(ok ? 1 : 0, logins);
        if (ok)
        {
            // Even when several branches race for a gate, just one auth quest may reach the
            // winning gate.
            Assert.Equal(1, qlx.Server.Served(authenticatedAt));
            // Polled, because the session may be registered slightly after the callback has run.
            Eventually.True(() => QLXControlCenter.SessionsOf(client).Count == 1, "one registered session");
        }
        // Redirects are limited: the two gates together see six auth quests before the login gives
        // up.
        if (name == "gates redirect to each other")
            Assert.Equal(6, qlx.Server.Served("A/auth") + qlx.Server.Served("B/auth"));
    }

    [Fact]
    public void A_refused_token_without_a_gate_ends_with_code_0()
    {
        QLXClient client = NewClient();
        var probe = new LoginProbe();

        client.Login(probe.Callback, "expired", 8);

        // Code 0 with ok = false means that the server answered without an error but did not
        // accept the token.
        Assert.Equal((false, 0), probe.Single());
        Assert.Contains("QlxGated auth return ok = false, but gate is empty. Token maybe expired.", qlx.Recorder.Messages);
        // The token must not be logged. The search includes a closing quote because the expected
        // message itself contains the word "expired".
        Assert.DoesNotContain(qlx.Recorder.Messages, message => message.Contains("expired\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_spent_budget_ends_with_20003()
    {
        // Added to the real clock and accessed through Volatile, since the clock may be read on
        // other threads. The jump of 61 seconds uses up the default login budget without a real
        // wait.
        long offset = 0;
        QLXClock.Milliseconds = () => ClientEngine.GetCurrentMilliseconds() + Volatile.Read(ref offset);
        // Holds the dispatcher's answer back for 300 ms, so that the login is still pending when
        // the clock jumps.
        qlx.Switch("delay", "which:300");
        QLXClient client = NewClient();
        var probe = new LoginProbe();

        client.Login(probe.Callback, LocalQlx.Token);
        Volatile.Write(ref offset, 61_000);

        Assert.Equal((false, ZovnErrorCode.ZOVN_EC_CORE_TIMEOUT), probe.Single());
    }

    [Fact]
    public void Close_while_connecting_returns_after_exactly_one_callback()
    {
        qlx.Switch("delay", "auth:3000");
        QLXClient client = NewClient();
        var probe = new LoginProbe();
        client.Login(probe.Callback, LocalQlx.Token, 8);
        // Waits until the auth quest has reached the gate; closing earlier would test a different
        // stage of the login.
        Eventually.True(() => qlx.Server.Served("A/auth") == 1, "the auth quest");

        client.Close(true);

        (bool ok, int code) = Assert.Single(probe.Calls);
        Assert.False(ok);
        Assert.Contains(code, new[] { ZovnErrorCode.ZOVN_EC_CORE_CONNECTION_CLOSED, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION });
        Assert.Equal(QLXClient.ClientStatus.Closed, client.Status);
        // Leaves time for a late second callback to show up.
        Thread.Sleep(100);
        Assert.Single(probe.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_login_while_connecting_is_refused(bool triggerCallback)
    {
        QLXConfig.Config(new QLXConfig { forceTriggerCallbackWhenAsyncMethodReturnFalse = triggerCallback });
        // The delay of 500 ms keeps the first login unfinished while the second one is tried.
        qlx.Switch("delay", "auth:500");
        QLXClient client = NewClient();
        var first = new LoginProbe();
        var second = new LoginProbe();

        Assert.True(client.Login(first.Callback, LocalQlx.Token, 8));
        Assert.False(client.Login(second.Callback, LocalQlx.Token, 8));

        Assert.Equal((true, 0), first.Single());
        // The refusal is always visible in the return value. The callback of the refused login
        // runs only if the setting asks for it, and the first login is not disturbed in either
        // case.
        if (triggerCallback)
            Assert.Equal((false, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION), second.Single());
        else
            Assert.Empty(second.Calls);
        Assert.Equal(1, qlx.Server.Served("A/auth"));
    }

    [Fact]
    public void Blocking_login_on_a_connected_client_returns_0_at_once()
    {
        QLXClient client = NewClient();
        Assert.Equal(0, client.Login(out bool first, LocalQlx.Token, 8));

        Assert.Equal(0, client.Login(out bool again, LocalQlx.Token, 8));

        Assert.True(first && again);
        // The count is still one, so the second call did not go back to the dispatcher.
        Assert.Equal(1, qlx.Server.Served("dispatcher/which"));
    }

    [Fact]
    public void Quick_relogin_authenticates_again_on_the_live_gate()
    {
        QLXClient client = NewClient();
        // The return value 0 says that the exchange worked, while the out flag carries the verdict
        // on the token. The connection to the gate stays usable after a refusal.
        Assert.Equal(0, client.Login(out bool refused, "wrong", 8));
        Assert.False(refused);

        Assert.Equal(0, client.Login(out bool ok, LocalQlx.Token));

        Assert.True(ok);
        // One dispatcher quest and two auth quests: the relogin skipped the lookup and used the
        // known gate.
        Assert.Equal(1, qlx.Server.Served("dispatcher/which"));
        Assert.Equal(2, qlx.Server.Served("A/auth"));
        Assert.Single(QLXControlCenter.SessionsOf(client));
    }

    [Fact]
    public void Quick_connect_relogin_reconnects_the_kept_gate_without_the_dispatcher()
    {
        QLXClient client = NewClient();
        Assert.Equal(0, client.Login(out _, LocalQlx.Token, 8));
        // Close removes the session, but the client remembers its gate, so the next login can
        // connect there directly.
        client.Close();
        Assert.Empty(QLXControlCenter.SessionsOf(client));

        Assert.Equal(0, client.Login(out bool ok, LocalQlx.Token, 8));

        Assert.True(ok);
        Assert.Equal(1, qlx.Server.Served("dispatcher/which"));
        Assert.Equal(2, qlx.Server.Served("A/auth"));
        Assert.Single(QLXControlCenter.SessionsOf(client));
    }

    [Fact]
    public void Closing_a_closed_client_closes_nothing()
    {
        QLXClient client = NewClient();

        client.Close();

        Assert.Equal(QLXClient.ClientStatus.Closed, client.Status);
        Assert.Equal(0, qlx.Server.Served("dispatcher/which"));
    }

    [Fact]
    public void A_gate_that_closes_the_session_reports_session_closed()
    {
        var sink = new RecordingSink();
        QLXClient client = qlx.LoggedIn(sink);
        clients.Add(client);

        // The connection is ended from the server side, so the client has to notice it without a
        // call of its own.
        foreach (QlxServerTool.ServerConnection session in qlx.Server.Sessions(LocalQlx.Uid))
            session.Close();

        Eventually.True(() => sink.Calls.Any(call => call.method == "SessionClosed"), "SessionClosed");
        // Checked without polling: status and session table must be up to date by the time the
        // sink is told.
        Assert.Equal(QLXClient.ClientStatus.Closed, client.Status);
        Assert.Empty(QLXControlCenter.SessionsOf(client));
    }

    /// <summary>
    /// A frame that cannot be read, or a connection that ends within one, fails at once as closed.
    /// An incomplete frame, a missing answer or one that takes 4 seconds runs into the 2 second
    /// login timeout instead.
    /// </summary>
    public static TheoryData<string, string, int> PendingQuestFaults => new()
    {
        { "badFrame", "magic", ZovnErrorCode.ZOVN_EC_CORE_CONNECTION_CLOSED },
        { "badFrame", "garbage", ZovnErrorCode.ZOVN_EC_CORE_CONNECTION_CLOSED },
        { "badFrame", "closeMidFrame", ZovnErrorCode.ZOVN_EC_CORE_CONNECTION_CLOSED },
        { "badFrame", "truncated", ZovnErrorCode.ZOVN_EC_CORE_TIMEOUT },
        { "dropAnswer", "which", ZovnErrorCode.ZOVN_EC_CORE_TIMEOUT },
        { "dropAnswer", "auth", ZovnErrorCode.ZOVN_EC_CORE_TIMEOUT },
        { "delay", "auth:4000", ZovnErrorCode.ZOVN_EC_CORE_TIMEOUT },
    };

    [Theory]
    [MemberData(nameof(PendingQuestFaults))]
    public void Each_fault_fails_the_pending_quest_once(string name, string value, int code)
    {
        qlx.Switch(name, value);
        QLXClient client = NewClient();
        var probe = new LoginProbe();

        client.Login(probe.Callback, LocalQlx.Token, 2);

        Assert.Equal((false, code), probe.Single());
        // Waits on after the first result, so that a second callback for the same failure would be
        // caught.
        Thread.Sleep(1200);
        Assert.Single(probe.Calls);
    }
}

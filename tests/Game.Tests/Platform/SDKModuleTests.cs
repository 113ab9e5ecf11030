/*
 * Runs SDKModule inside a GameFixture against the desktop SDK, where
 * SdkDesktopOptions.FailingInstalls is the number of installations still to fail and goes down
 * with each failure. Installation advances as frames are stepped, so the tests poll IsInit through
 * StepUntil and then look at listener counts, recorded traces and log lines. The options and the
 * delegates' events are static, so their state is shared beyond one module instance.
 */
using Engine.Platform.Java;
using Engine.Scripting;
using veltrane;

namespace Veltrane.GameFramework.Tests.Platform;

public sealed class SDKModuleTests : IDisposable
{
    private readonly SDKModule m_sdk = new();
    private readonly GameFixture m_game;

    /// <summary>
    /// Field initialisers run before this body, so the module already exists here and the tests
    /// keep hold of the very instance given to the game.
    /// </summary>
    public SDKModuleTests() => m_game = new GameFixture(m_sdk);

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void An_installation_error_starts_over_and_the_success_after_it_is_handled_once()
    {
        SdkDesktopOptions.FailingInstalls = 1;
        Assert.True(StepUntil(m_sdk.IsInit));

        // A count of one after a failure and a success means the restart did not add its listeners
        // on top of the first set; a doubled set would also handle the success twice.
        Assert.Equal(1, OrbiskSdkDelegate.OnSdkInstallSuccessEvent.Count);
        Assert.Equal(1, OrbiskSdkDelegate.OnSdkInstallErrorEvent.Count);
        Assert.Single(m_game.Traces(), t => t.Event == "sdk_install_success");
        Assert.Single(m_game.Traces(), t => t.Event == SDKModule.InstallSuccessEventToken);
        Assert.Contains(m_game.Traces(), t => t == ("sdk_install_success", "{\"isSuccess\": \"True\"}"));
    }

    [Fact]
    public void Two_installation_errors_leave_the_module_waiting_with_one_set_of_listeners()
    {
        SdkDesktopOptions.FailingInstalls = 2;
        // Three frames are too few to get past both failures, so the listener count is read in the
        // midst of the retries.
        m_game.Host.StepFrames(3);
        Assert.False(m_sdk.IsInit());
        Assert.Equal(1, OrbiskSdkDelegate.OnSdkInstallErrorEvent.Count);

        Assert.True(StepUntil(m_sdk.IsInit));
        Assert.Single(m_game.Traces(), t => t.Event == "sdk_install_success");
    }

    [Fact]
    public void Once_installed_a_new_initialisation_installs_nothing()
    {
        Assert.True(StepUntil(m_sdk.IsInit));
        // The module is taken down and set up again while the SDK stays installed: IsInit holds,
        // and the install trace is still the one from the first round.
        m_sdk.UnInit();
        m_sdk.Init();
        m_game.Host.StepFrames(5);
        Assert.Single(m_game.Traces(), t => t.Event == "sdk_install_success");
        Assert.True(m_sdk.IsInit());
    }

    /// <summary>
    /// An unknown language such as "klingon" falls back to the number of "en", 2.
    /// </summary>
    [Theory]
    [InlineData("zh_tw", 17)]
    [InlineData("en", 2)]
    [InlineData("klingon", 2)]
    public void Starting_the_game_tells_the_SDK_the_game_language(string language, int sdkLanguage)
    {
        Assert.True(StepUntil(m_sdk.IsInit));
        GameConfig.Language = language;
        m_sdk.StartGame();
        Assert.Contains(m_game.Log, e => e.Message == $"[vt] game language {sdkLanguage}");
    }

    [Fact]
    public void A_script_listener_gets_the_login_session_and_is_dropped_by_an_installation_error()
    {
        Assert.True(StepUntil(m_sdk.IsInit));
        using var lua = new LuaRuntime();
        // Binding has to come before the script, which names OrbiskAccountDelegate and SDKHelper
        // as globals.
        ScriptBindings.Bind(lua);
        lua.DoString("""
            logins = {}
            function onLogin(session) logins[#logins + 1] = session:GetObid() .. "/" .. session:GetAccountType() end
            OrbiskAccountDelegate.OnLoginSuccessEvent:AddListener(onLogin)
            SDKHelper.SDKLogin()
            """);
        Assert.True(StepUntil(() => Logins(lua) == 1));
        Assert.Matches("^[0-9]+/0$", (string)lua.DoString("return logins[1]")[0]!);

        // Leaving by identity: the same function removes the listener it added.
        lua.DoString("OrbiskAccountDelegate.OnLoginSuccessEvent:RemoveListener(onLogin) OrbiskAccountDelegate.OnLoginSuccessEvent:AddListener(onLogin)");
        // Had the removal not matched the function added earlier, the second AddListener would
        // make this 2.
        Assert.Equal(1, OrbiskAccountDelegate.OnLoginSuccessEvent.Count);

        SdkDesktopOptions.FailingInstalls = 1;
        m_sdk.UnInit();
        // The script's listener is gone as soon as UnInit returns, before a frame is stepped, so
        // the login below leaves the count of logins at 1.
        Assert.Equal(0, OrbiskAccountDelegate.OnLoginSuccessEvent.Count);
        lua.DoString("SDKHelper.SDKLogin()");
        m_game.Host.StepFrames(5);
        Assert.Equal(1, Logins(lua));
    }

    // 862 failing installations wrote 514 KB in 15 s: the retries go on every frame, their lines are held with counts.
    [Fact]
    public void A_permanently_failing_installation_is_retried_every_frame_without_flooding_the_log()
    {
        // A window of 200 ms lets several of them end within the run, so that counted lines appear
        // as well as plain ones.
        VTSdkUtils.RepeatWindow = TimeSpan.FromMilliseconds(200);
        // Starting from int.MaxValue, the difference to the current value is the number of
        // attempts made: after 200 failures it reads int.MaxValue - 200.
        SdkDesktopOptions.FailingInstalls = int.MaxValue;
        var started = DateTime.UtcNow;
        Assert.True(StepUntil(() => int.MaxValue - SdkDesktopOptions.FailingInstalls >= 200, seconds: 20));
        int installs = int.MaxValue - SdkDesktopOptions.FailingInstalls;
        // The window's last counts come with the next SDK line after it.
        Thread.Sleep(300);
        VTSdk.Instance.setConfigParams("flush", "now");
        double seconds = (DateTime.UtcNow - started).TotalSeconds;

        const string install = "[vt] Install, environment: False";
        List<string> lines = m_game.Log.Select(e => e.Message).Where(m => m.StartsWith("[vt] ", StringComparison.Ordinal)).ToList();
        // Every attempt is accounted for: a plain line stands for one, a counted one for its count.
        int told = lines.Where(m => m == install).Count() + lines.Select(m => Times(m, install)).Sum();
        Assert.Equal(installs, told);
        // Each kind of line of an attempt (a handful) at most three times plus once per window.
        int kinds = lines.Select(m => m.Split(" [")[0]).Distinct().Count();
        // For example, 5 kinds over 2 s may give at most 5 * (3 + 10 + 2) = 75 lines; the added 2
        // leaves room for windows begun but not complete.
        Assert.InRange(lines.Count, 1, kinds * (3 + (int)(seconds / 0.2) + 2));
        Assert.True(lines.Count < installs, $"{lines.Count} SDK lines for {installs} installations");
    }

    /// <summary>
    /// Gives the count of a line made of the prefix and a count suffix, such as 98 for "[98 times
    /// in the last 0.2 s]", and 0 for others. The bare prefix also gives 0, so plain lines, summed
    /// separately, are not counted twice. The prefix is escaped because its brackets would
    /// otherwise be read as a character class.
    /// </summary>
    private static int Times(string line, string prefix)
    {
        var match = System.Text.RegularExpressions.Regex.Match(line, $"^{System.Text.RegularExpressions.Regex.Escape(prefix)} \\[([0-9]+) times in the last [0-9.]+ s\\]$");
        return match.Success ? int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    private static int Logins(LuaRuntime lua) => Convert.ToInt32(lua.DoString("return #logins")[0]);

    /// <summary>
    /// Checks the condition before each frame, so one that already holds steps nothing. Running out
    /// of time returns false and does not throw, so the caller must assert the result.
    /// </summary>
    private bool StepUntil(Func<bool> condition, int seconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            m_game.Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}

/*
 * Runs the launch through LaunchManager against a development server and checks the current task,
 * the texts and popups on screen and the value the launch ends with. Tests that reach the server
 * set its reply with Serve before they call Launch, then step frames until a popup, a view or an
 * entry in m_done appears. A test that needs other settings rebuilds the fixture first, and sets
 * static state such as HotFixConfig.resVersion only after that. m_done collects what the launch's
 * callback receives, so its count tells whether the launch has ended and how often.
 */
using Engine.Platform;
using Engine.Platform.Java;
using Engine.Storage;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>The launch sequence over the sample content, with the development server answering the version query and serving the content.</summary>
[Collection("Engine")]
public sealed class LaunchSequenceTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Restart swaps it; Dispose then releases whichever fixture is current.
    /// </summary>
    private LaunchFixture m_launch = new(HotUpdateOn);
    /// <summary>
    /// Stays empty as long as the launch has not ended; the value true means that it asks for a
    /// reload.
    /// </summary>
    private readonly List<bool> m_done = new();

    public void Dispose() => m_launch.Dispose();

    /// <summary>
    /// Switches on both content steps, for the tests that keep the fixture they are constructed
    /// with.
    /// </summary>
    private static void HotUpdateOn(ConfigData config)
    {
        config.EnableHotFix = true;
        config.EnableAssetSplit = true;
    }

    /// <summary>The version service's reply data for a content version, its hosts the server itself.</summary>
    internal static string VersionData(int resVersion, string appVersion = "9.0", string maintain = """{"title":"","content":"","countdown":0}""") =>
        $$"""
        {"appVersion":"{{appVersion}}","update_content":"","switch":0,"AppleStoreUrl":"","GoogleStoreUrl":"",
         "hotFix":{"resVersion":{{resVersion}},"url":"{server}/TEST/9.0/android/","url_origin":"{server}/TEST/9.0/android/"},
         "maintain_data":{{maintain}},"ip":["127.0.0.1:7101"]}
        """;

    /// <summary>
    /// The callback appends, so a launch that ended twice would leave two entries instead of
    /// overwriting the first.
    /// </summary>
    private void Launch() => LaunchManager.Instance.Launch(m_done.Add);

    /// <summary>
    /// The given configuration replaces HotUpdateOn and does not add to it: a test that sets only
    /// EnableAssetSplit gets no hot update from here.
    /// </summary>
    private void Restart(Action<ConfigData> configure)
    {
        // The old fixture goes before the new one is made, so two fixtures never hold the shared
        // static state together.
        m_launch.Dispose();
        m_launch = new LaunchFixture(configure);
    }

    /// <summary>
    /// Looked up afresh at each use and asserted non-null, so it may be read only once a launch has
    /// made the panel.
    /// </summary>
    private static LaunchTipPopupPanel Popup => LaunchManager.LaunchTipPanel!;

    [Fact]
    public void Without_bundle_mode_every_task_reports_false_inside_Launch()
    {
        Restart(config => config.AssetBundleMode = false);

        // No frame is stepped between this call and the checks, so the callback must have run
        // before Launch returned.
        Launch();

        Assert.Equal([false], m_done);
        Assert.Null(LaunchManager.Instance.CurrentTask);
    }

    [Fact]
    public void A_newer_server_version_makes_the_whole_launch_ask_for_a_reload()
    {
        // Hot update off, split on: the version check alone sees the newer content.
        Restart(config => config.EnableAssetSplit = true);
        // Set after Restart and below the served 7, so that the version check finds newer content.
        HotFixConfig.resVersion = 5;
        m_launch.Serve(VersionData(resVersion: 7));

        Launch();
        Assert.IsType<CheckAppVersion>(LaunchManager.Instance.CurrentTask);
        Assert.Equal("Checking the version...", LaunchManager.LaunchPanel!.TxtTaskTitle!.TextValue);

        Assert.True(m_launch.FrameUntil(() => m_done.Count > 0));
        Assert.Equal([true], m_done);
        // The check compares without storing: 5 against 7 asks for the reload, and the local
        // version is still 5 afterwards.
        Assert.Equal(5, HotFixConfig.resVersion);
    }

    [Fact]
    public void The_patch_downloads_once_and_a_second_download_finds_it_current()
    {
        m_launch.Serve(VersionData(resVersion: 2));
        Launch();
        Assert.True(m_launch.FrameUntil(() => m_done.Count > 0));
        Assert.Equal([true], m_done);
        // Read from the preference store, which shows that the new version was written there and
        // not just held in HotFixConfig.
        Assert.Equal(2, PreferenceStore.GetInt(PrefsKeyDefine.APP_RES_VERSION, 0));

        // Everything is on disk now (and no split list is due): the patch step answers "up to date", still stores
        // the version and asks for no reload.
        ConfigData.Instance.EnableAssetSplit = false;
        // Set back to 1 so that the 2 checked at the end can come only from this second task,
        // which runs alone without LaunchManager.
        HotFixConfig.resVersion = 1;
        var task = new DownloadHotFix();
        var flags = new List<bool>();
        task.Start(flags.Add, null);
        Assert.True(m_launch.FrameUntil(() => flags.Count > 0));
        Assert.Equal([false], flags);
        Assert.Equal(2, HotFixConfig.resVersion);
    }

    [Fact]
    public void Each_retry_of_a_failed_version_check_waits_three_seconds_longer()
    {
        DevContentServer server = m_launch.Serve(VersionData(resVersion: 1));
        server.Faults.VersionDown = true;
        // The refusal takes a moment to come back, so the popup is seen closed between the press and the next failure.
        server.Faults.DelayMs = 500;
        Launch();
        var check = Assert.IsType<CheckAppVersion>(LaunchManager.Instance.CurrentTask);
        // The first entry is the timeout before any retry; each press adds one more, giving 10, 10
        // + 3 = 13, 16 and 19.
        var timeouts = new List<int> { check.TimeoutSeconds };
        for (int retry = 1; retry <= 3; retry++)
        {
            // VersionDown stays set, so each retry fails in turn and brings the popup back.
            Assert.True(m_launch.FrameUntil(() => Popup.IsShown), $"retry {retry}");
            Assert.Equal(("Notice", "Retry"), (Popup.TxtTitle!.TextValue, Popup.TxtYellow!.TextValue));
            m_launch.Click(Popup.BtnYellow!);
            Assert.False(Popup.IsShown);
            timeouts.Add(check.TimeoutSeconds);
        }
        Assert.Equal([10, 13, 16, 19], timeouts);
        Assert.Equal(3, check.RetryTime);
        // A failed check waits for the player and does not end the launch, whatever the number of
        // retries.
        Assert.Empty(m_done);
    }

    [Fact]
    public void A_forced_update_opens_the_update_notice_and_the_launch_never_ends()
    {
        // Only the application version differs from the default reply's 9.0, and that alone leads
        // to the update notice.
        m_launch.Serve(VersionData(resVersion: 1, appVersion: "9.1"));
        Launch();

        Assert.True(m_launch.FrameUntil(() => m_launch.Views.GetOrCreateView(ViewID.UPDATENOTICE, false) is { IsOpen: true }));
        var notice = (AppUpdateNoticeView)m_launch.Views.GetOrCreateView(ViewID.UPDATENOTICE, false)!;
        Assert.Equal("New version available", notice.GetWidget<Text>("TxtTitle")!.TextValue);
        // Thirty more frames give a late callback time to arrive; checked at once, an empty list
        // would prove little.
        for (int i = 0; i < 30; i++)
            m_launch.Frame();
        Assert.Empty(m_done);
    }

    [Fact]
    public void A_maintenance_notice_holds_the_launch_and_its_restart_checks_again()
    {
        m_launch.Serve(VersionData(resVersion: 1, maintain: """{"title":"Down","content":"Back soon","countdown":2}"""));
        Launch();

        Assert.True(m_launch.FrameUntil(() => m_launch.Views.GetOrCreateView(ViewID.MAINTAINNOTICE, false) is { IsOpen: true }));
        var notice = (MainTainNoticeView)m_launch.Views.GetOrCreateView(ViewID.MAINTAINNOTICE, false)!;
        // The time is read before the two-second countdown has lost a whole second, hence
        // 00:00:02.
        Assert.Equal(("Down", "Back soon", "00:00:02"), (notice.GetWidget<Text>("TxtTitle")!.TextValue,
            notice.GetWidget<Text>("TxtContent")!.TextValue, notice.GetWidget<Text>("TxtTime")!.TextValue));
        // A development build that is not an inner test may skip the notice: its button shows on the notice and takes a press.
        Button skip = notice.SkipButton!;
        Assert.True(skip.Node.ActiveInHierarchy && HostPointer.IsPressable(skip), $"skip button at {HostPointer.ScreenCentre(skip)}");
        Assert.Empty(m_done);

        // When the countdown ends the notice closes and the same check runs again (and holds on the notice again).
        Assert.True(m_launch.FrameUntil(() => !notice.IsOpen, timeoutSeconds: 5));
        // The same view object opens again, so the end of the countdown closes the notice without
        // disposing it.
        Assert.True(m_launch.FrameUntil(() => notice.IsOpen));
        m_launch.Click(notice.SkipButton!);
        // Skipping, unlike the end of the countdown, also removes the view from the module.
        Assert.Null(m_launch.Views.GetOrCreateView(ViewID.MAINTAINNOTICE, false));
        Assert.True(m_launch.FrameUntil(() => m_done.Count > 0));
        // Checks that the launch ended exactly once and leaves open with which value.
        Assert.Single(m_done);
    }

    /// <summary>
    /// 52428800 bytes are 50 x 1024 x 1024, exactly 50 MB, and show the tip; 52376371 bytes are
    /// about 49.95 MB and do not. The second row has the full size but mobile data off, and no tip.
    /// The last row shows the tip with mobile data off, because the network is reported as not
    /// reachable.
    /// </summary>
    [Theory]
    [InlineData(52428800, InternetReachability.ViaLocalAreaNetwork, true, true)]
    [InlineData(52428800, InternetReachability.ViaLocalAreaNetwork, false, false)]
    [InlineData(52376371, InternetReachability.ViaLocalAreaNetwork, true, false)]
    [InlineData(52428800, InternetReachability.NotReachable, false, true)]
    public void The_mobile_data_tip_shows_from_the_tip_size_on_off_Wi_Fi(long missingBytes, InternetReachability network, bool mobileData, bool tipShown)
    {
        m_launch.Serve(VersionData(resVersion: 7));
        // A handwritten patch list with one bundle. Its declared size is what decides about the
        // tip, so no file of 50 MB has to be made.
        File.WriteAllText(Path.Combine(m_launch.ServerFolder, "patch", "patch_9.0_1_7"),
            """{"bundles":{"huge":{"ext":".marnu3d","code":"0123456789abcdef0123456789abcdef","size":""" + missingBytes + "}}}");
        NetworkReachability.Reported = network;
        SdkDesktopOptions.MobileData = mobileData;
        Launch();

        // Waits for either outcome, since a case without the tip goes straight on to the download
        // and never shows the popup.
        Assert.True(m_launch.FrameUntil(() => Popup.IsShown || LaunchManager.Instance.CurrentTask is DownloadHotFix));
        // The task is checked too, so that a popup raised by another step does not count as the
        // tip.
        Assert.Equal(tipShown, Popup.IsShown && LaunchManager.Instance.CurrentTask is CheckHotFix);
        if (tipShown)
        {
            Assert.Contains("50.00MB", Popup.TxtContent!.TextValue);
            Assert.Equal(Engine.Text.TextAnchor.MiddleCenter, Popup.TxtContent.Alignment);
            Assert.True(Popup.TxtContent.SupportRichText);
            m_launch.Click(Popup.BtnYellow!);
            // Accepting the tip moves the launch on within the press, with no further wait here.
            Assert.IsType<DownloadHotFix>(LaunchManager.Instance.CurrentTask);
        }
    }
}

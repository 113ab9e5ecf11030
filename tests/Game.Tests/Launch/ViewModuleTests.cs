/*
 * Drives UIModule and its views over the launch fixture: synchronous and asynchronous loading,
 * parenting, bundle references, disposal, and the clocks of the transition and maintenance views.
 * Tests open a view by its ViewID and fetch it with GetOrCreateView(id, false), which gives null
 * when there is none, so looking does not create one. Frames are stepped by hand, so loads arrive
 * and game time passes only when a test says so. The reference count of a template's bundle shows
 * whether it was loaded once and given back.
 */
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>The view module and its views over the sample content's view templates.</summary>
[Collection("Engine")]
public sealed class ViewModuleTests : IDisposable
{
    private readonly LaunchFixture m_launch = new();

    public void Dispose() => m_launch.Dispose();

    private UIModule Views => m_launch.Views;

    private int References(string bundle) => m_launch.Resources.ReferenceOf(bundle);

    private sealed class MissingView : ViewBase
    {
        /// <summary>
        /// Synchronous, so a failed load is already known when Open returns and no frame has to be
        /// stepped.
        /// </summary>
        public override bool UseAysncLoad => false;
    }

    [Fact]
    public void A_synchronous_view_opens_once_and_closing_it_disposes_it_so_the_next_open_loads_again()
    {
        Views.OpenView(ViewID.TRANSITION);
        var first = Views.GetOrCreateView(ViewID.TRANSITION, false)!;
        // The second open must find the first view: one child and one bundle reference below mean
        // the template was not made again.
        Views.OpenView(ViewID.TRANSITION);

        Assert.True(first.IsOpen);
        Assert.Same(m_launch.Data.MainUIRoot!.Transform, first.Transform.Parent);
        Assert.Equal(1, first.Transform.ChildCount);
        Assert.Equal(1, References("ui_panel_transition"));
        // Anchors from (0,0) to (1,1) stretch the view over its whole parent.
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (RectTransform.Of(first.Node).AnchorMin, RectTransform.Of(first.Node).AnchorMax));
        Assert.NotNull(first.GetWidget<RectTransform>("NetWaitPanel"));
        // A widget is found by name and type together; a wrong type or an unknown name gives null
        // and does not throw.
        Assert.Null(first.GetWidget<Button>("NetWaitPanel"));
        Assert.Null(first.GetWidget<RectTransform>("NoSuchWidget"));

        Views.CloseView(ViewID.TRANSITION);
        // A frame passes before the view is checked as destroyed and its bundle reference as
        // returned.
        m_launch.Frame();
        Assert.False(EngineObject.IsAlive(first));
        Assert.Null(Views.GetOrCreateView(ViewID.TRANSITION, false));
        Assert.Equal(0, References("ui_panel_transition"));

        Views.OpenView(ViewID.TRANSITION);
        var second = Views.GetOrCreateView(ViewID.TRANSITION, false)!;
        // A new object, since the module no longer held the closed one; its load takes the
        // reference count from 0 back to 1.
        Assert.NotSame(first, second);
        Assert.True(second.IsOpen);
        Assert.Equal(1, References("ui_panel_transition"));
    }

    [Fact]
    public void An_asynchronous_view_asked_twice_loads_once_and_opens_when_its_template_arrives()
    {
        Views.OpenView(ViewID.PREPARE);
        Views.OpenView(ViewID.PREPARE);
        var view = Views.GetOrCreateView(ViewID.PREPARE, false)!;
        // No frame has run since the two opens, so the load is still pending and the view exists
        // without being open.
        Assert.Equal((ViewBase.LoadState.LOADING, false), (view.State, view.IsOpen));

        Assert.True(m_launch.FrameUntil(() => view.IsOpen));
        Assert.Same(m_launch.Data.MainUI!.Transform, view.Transform.Parent);
        Assert.Equal(1, view.Transform.ChildCount);
        Assert.Equal(1, References("ui_panel_prepare"));

        // Closed, it is parked under the cache root and opens again without loading.
        view.Close();
        Assert.Same(m_launch.Data.RootCache!.Transform, view.Transform.Parent);
        // Opens within the call, with no frame stepped: the template is still held, and the
        // reference count stays at 1.
        view.Open();
        Assert.True(view.IsOpen);
        Assert.Equal(1, References("ui_panel_prepare"));
    }

    [Fact]
    public void Closed_before_its_template_arrives_a_view_loads_but_stays_closed_where_it_was_made()
    {
        Views.OpenView(ViewID.PREPARE);
        var view = Views.GetOrCreateView(ViewID.PREPARE, false)!;
        // Closing withdraws the wish to open but not the load, which still runs to LOADED.
        view.Close();

        Assert.True(m_launch.FrameUntil(() => view.State == ViewBase.LoadState.LOADED));
        Assert.False(view.IsOpen);
        // No parent means that the view was moved neither under the main interface, as on opening,
        // nor under the cache root, as on closing an open view.
        Assert.Null(view.Transform.Parent);
    }

    [Fact]
    public void Disposed_while_its_template_loads_a_view_makes_nothing_and_gives_the_template_back()
    {
        Views.OpenView(ViewID.PREPARE);
        Views.CloseView(ViewID.PREPARE);

        // Its bundle opens for the template, which then goes straight back.
        Assert.True(m_launch.FrameUntil(() => m_launch.Resources.Bundles.GetBundleCache("ui_panel_prepare") is { IsLoaded: true, Reference: 0 }));
        Assert.Null(Node.Find("Prepare"));
    }

    [Fact]
    public void A_missing_template_leaves_the_view_closed_and_the_next_open_tries_again()
    {
        // Made by hand and not through the module, so the test has to dispose it itself at the
        // end.
        var view = new Node("missing").AddBehaviour<MissingView>();
        view.SetViewInfo(new ViewInfo(typeof(MissingView), "missing/Nothing"));
        using var log = new Core.LogCapture();

        view.Open();
        // The state falls back to NONE instead of staying at LOADING, and that is what lets the
        // second Open try again.
        Assert.Equal((ViewBase.LoadState.NONE, false), (view.State, view.IsOpen));
        view.Open();
        Assert.Equal(ViewBase.LoadState.NONE, view.State);
        // One error for each of the two opens, which shows that the second really tried to load.
        // Case is ignored in the comparison, as the path may be logged in lower case.
        Assert.Equal(2, log.Lines.Count(line => line.Level == Engine.LogLevel.Error && line.Message.Contains("missing/nothing", StringComparison.OrdinalIgnoreCase)));
        view.Dispose();
    }

    [Fact]
    public void UnInit_closes_and_disposes_every_view()
    {
        Views.OpenView(ViewID.TRANSITION);
        Views.OpenView(ViewID.UPDATENOTICE);
        // Copied before UnInit empties the module's collection; otherwise the check over the views
        // would run on nothing and pass.
        var views = Views.Views.Values.ToArray();

        Views.UnInit();
        m_launch.Frame();

        Assert.Empty(Views.Views);
        Assert.All(views, v => Assert.False(EngineObject.IsAlive(v)));
        Assert.Equal((0, 0), (References("ui_panel_transition"), References("ui_panel_notice")));
        Assert.False(Views.IsInit());
    }

    [Fact]
    public void The_transition_view_shows_its_wait_panel_after_one_second_of_game_time_open()
    {
        Views.OpenView(ViewID.TRANSITION);
        var view = (LaunchTransitionPanel)Views.GetOrCreateView(ViewID.TRANSITION, false)!;
        Node wait = view.NetWaitPanel!.Node;
        // Five frames of 0.18 s make 0.90 s, still under the second; the sixth makes 1.08 s and
        // shows the panel.
        for (int i = 0; i < 5; i++)
            m_launch.Frame(0.18f);
        Assert.False(wait.ActiveSelf);
        m_launch.Frame(0.18f);
        Assert.True(wait.ActiveSelf);

        // Closing hides the panel and starts the time afresh: three frames of 0.3 s after
        // reopening make only 0.9 s, and the fourth makes 1.2 s. Had the earlier 1.08 s been kept,
        // the first of them would have shown the panel.
        view.Close();
        Assert.False(wait.ActiveSelf);
        view.Open();
        m_launch.Frame(0.3f);
        m_launch.Frame(0.3f);
        m_launch.Frame(0.3f);
        Assert.False(wait.ActiveSelf);
        m_launch.Frame(0.3f);
        Assert.True(wait.ActiveSelf);
    }

    /// <summary>
    /// 3725 is 3600 + 2 x 60 + 5, so 01:02:05. The day part appears once a whole day is reached:
    /// 86400 is exactly one day, and 90061 is a day, an hour, a minute and a second.
    /// </summary>
    [Theory]
    [InlineData(59, "00:00:59")]
    [InlineData(3725, "01:02:05")]
    [InlineData(86400, "1d:00:00:00")]
    [InlineData(90061, "1d:01:01:01")]
    public void The_maintenance_clock_writes_hours_minutes_seconds_and_whole_days(long seconds, string text) =>
        Assert.Equal(text, MainTainNoticeView.FormatClock(seconds));

    /// <summary>
    /// Feeds a version reply straight to the parser, without a server. It has to run before the
    /// notice is opened, which takes its content and countdown from the parsed reply.
    /// </summary>
    private static void Maintenance(long countdown) =>
        Assert.True(HotFixConfig.ParseAppVersionJson(
            """{"code":1,"data":{"appVersion":"9.0","hotFix":{"resVersion":1},"maintain_data":{"title":"","content":"Back soon","countdown":"""
            + countdown + "}}}"));

    [Fact]
    public void The_countdown_takes_every_second_of_a_suspension_at_once_and_restarts_when_it_ends()
    {
        Maintenance(100);
        Views.OpenView(ViewID.MAINTAINNOTICE);
        var notice = (MainTainNoticeView)Views.GetOrCreateView(ViewID.MAINTAINNOTICE, false)!;
        int restarts = 0;
        notice.SetReStartAction(() => restarts++);
        Assert.Equal("Server maintenance", notice.GetWidget<Text>("TxtTitle")!.TextValue);
        Assert.True(notice.GetWidget<ImageEx>("BgMask")!.Node.ActiveSelf);

        // One frame of 30 seconds: the application was suspended.
        m_launch.Frame(30f);
        // 100 - 30 = 70 seconds, written as one minute and ten.
        Assert.Equal(70, notice.RestTime);
        Assert.Equal("00:01:10", notice.GetWidget<Text>("TxtTime")!.TextValue);

        // 75 seconds are more than the 70 left; the notice still closes and calls the restart
        // action just once.
        m_launch.Frame(75f);
        Assert.Equal((false, 1), (notice.IsOpen, restarts));
        // Closed but not disposed: the module still holds the same object for the next open.
        Assert.Same(notice, Views.GetOrCreateView(ViewID.MAINTAINNOTICE, false));
    }

    /// <summary>
    /// The skip button needs both TEST and IsInnerTest false; each other row breaks one of the two
    /// conditions.
    /// </summary>
    [Theory]
    [InlineData(ReleaseType.TEST, false, true)]
    [InlineData(ReleaseType.TEST, true, false)]
    [InlineData(ReleaseType.INNER, false, false)]
    [InlineData(ReleaseType.RELEASE, false, false)]
    public void Only_test_builds_that_are_not_inner_tests_may_skip_the_notice(ReleaseType release, bool innerTest, bool skip)
    {
        // Both settings come before OpenView, since the view has its button, or none, as soon as
        // it is open.
        ConfigData.Instance.Release = release;
        ConfigData.Instance.IsInnerTest = innerTest;
        Maintenance(100);
        Views.OpenView(ViewID.MAINTAINNOTICE);
        var notice = (MainTainNoticeView)Views.GetOrCreateView(ViewID.MAINTAINNOTICE, false)!;

        // Where skipping is not allowed the button is null, not merely hidden.
        Assert.Equal(skip, notice.SkipButton is not null);
        if (!skip)
            return;
        Text label = notice.SkipButton!.Node.Transform.Find("TxtSkip")!.Node.GetBehaviour<Text>()!;
        Assert.Equal((MainTainNoticeView.SkipText, 25), (label.TextValue, label.FontSize));
        Assert.Equal(new System.Numerics.Vector2(0, -290), RectTransform.Of(notice.SkipButton.Node).AnchoredPosition);
        Assert.True(HostPointer.IsPressable(notice.SkipButton), $"skip button at {HostPointer.ScreenCentre(notice.SkipButton)}");
        var skipped = new List<bool>();
        // The second argument is the value handed to the callback on the press, hence the single
        // true below.
        notice.SetSkipAction(skipped.Add, true);
        m_launch.Click(notice.SkipButton);
        Assert.Equal([true], skipped);
        // Skipping takes the view out of the module, whereas a finished countdown leaves it there.
        Assert.Null(Views.GetOrCreateView(ViewID.MAINTAINNOTICE, false));
    }
}

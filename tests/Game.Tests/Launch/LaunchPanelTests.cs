/*
 * Drives the launch screen and its popup as a player would and reads back their widgets. The
 * constructor launches with an empty task setup so that LaunchManager creates both panels; tests
 * then call the panels directly, send clicks through the fixture's host input and step frames for
 * time to pass. Button actions are recorded by name in one list, whose order and content show
 * which callbacks ran.
 */
using Engine.Scene;
using Engine.Text;

namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>The launch screen and popup, made from the sample content's launch templates by a launch without tasks to run.</summary>
[Collection("Engine")]
public sealed class LaunchPanelTests : IDisposable
{
    private readonly LaunchFixture m_launch = new();
    /// <summary>
    /// Names in the order their actions ran; a button that quits adds nothing.
    /// </summary>
    private readonly List<string> m_pressed = new();

    public LaunchPanelTests()
    {
        LaunchManager.Instance.Launch(_ => { });
        // A fixed width of 400 makes the bar positions in the progress test easy to check: half
        // progress is 200.
        Panel.ImgSlider!.SizeDelta = new System.Numerics.Vector2(400, 40);
        m_launch.Frame();
    }

    public void Dispose() => m_launch.Dispose();

    /// <summary>
    /// Read from the manager at each use, so a test that resets the manager must not use it
    /// afterwards.
    /// </summary>
    private static LaunchPanel Panel => LaunchManager.LaunchPanel!;

    private static LaunchTipPopupPanel Popup => LaunchManager.LaunchTipPanel!;

    // A corner of the screen, where nothing of the popup lies over its background mask.
    private static readonly System.Numerics.Vector2 MaskCorner = new(4, 4);

    /// <summary>
    /// For layouts whose callback has no argument; the name is chosen by the test.
    /// </summary>
    private Action Record(string name) => () => m_pressed.Add(name);

    /// <summary>
    /// For layouts that pass a button name to their callback, so the recorded text comes from the
    /// popup and checks its names too.
    /// </summary>
    private Action<string> RecordButton => m_pressed.Add;

    public static TheoryData<string, string, string, string, string, string?, string?, string?> Layouts => new()
    {
        // layout, title, content, red label, yellow label, then what red, yellow and close do (null: quit)
        { "NetWorkError", "Notice", "Could not reach the server.\nPlease check your network and try again.", "Quit", "Retry", null, "retry", "retry" },
        { "HotFixError", "Notice", "Could not fetch the update files. Please try again.", "Quit", "Retry", null, "retry", "retry" },
        { "ObbError", "Notice", "Could not download the expansion file. Please try again.", "Quit", "Retry", null, "retry", null },
        { "UnPackError", "Notice", "Could not unpack the resources. Please try again.", "Skip", "Retry", "skip", "retry", "skip" },
        { "HotFixTip", "Notice", "You are on mobile data. The update needs <color=#ffcc00>12.50MB</color>.\nDownload it now?", "Quit", "Update", null, "ok", null },
        { "DownloadSplitAsset", "Extra content (12.50MB)", "Download the extra content now? You can keep playing while it downloads.", "Enter game", "Download", "EnterGame_PopupView", "Download_PopupView", "EnterGame_ClosePopupView" },
        { "DownloadSplitAssetError", "Notice", "Download timed out. Please check your network and try again.", "Enter game", "Retry", "EnterGame_Error", "Download_Error", "EnterGame_CloseError" },
    };

    /// <summary>
    /// A layout missing from this switch opens nothing, and the check that the popup is shown then
    /// fails. The size 12.5 must appear as 12.50MB in the expected texts.
    /// </summary>
    private void Show(string layout)
    {
        switch (layout)
        {
            case "NetWorkError": Popup.ShowNetWorkError(Record("retry")); break;
            case "HotFixError": Popup.ShowHotFixError(Record("retry")); break;
            case "ObbError": Popup.ShowObbError(Record("retry")); break;
            case "UnPackError": Popup.ShowUnPackError(Record("skip"), Record("retry")); break;
            case "HotFixTip": Popup.ShowHotFixTip(12.5f, Record("ok")); break;
            case "DownloadSplitAsset": Popup.ShowDownloadSplitAsset(12.5f, RecordButton, RecordButton); break;
            case "DownloadSplitAssetError": Popup.ShowDownloadSplitAssetError("download_tips_06", RecordButton, RecordButton); break;
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_layout_fills_the_popup_and_each_button_closes_it_and_runs_its_action(
        string layout, string title, string content, string red, string yellow, string? onRed, string? onYellow, string? onClose)
    {
        Assert.False(Popup.IsShown);
        var expected = new List<string>();
        // The popup is opened anew for every button, since the one before closed it. The mask
        // comes last, and its text is never expected because the loop continues before adding it.
        foreach (var (button, action) in new[] { (Popup.BtnRed!, onRed), (Popup.BtnYellow!, onYellow), (Popup.BtnClose!, onClose), (Popup.BtnMask!, "mask does nothing") })
        {
            Show(layout);
            Assert.True(Popup.IsShown);
            Assert.Equal((title, content, red, yellow), (Popup.TxtTitle!.TextValue, Popup.TxtContent!.TextValue, Popup.TxtRed!.TextValue, Popup.TxtYellow!.TextValue));
            Assert.True(Popup.BtnRed!.Node.ActiveSelf && Popup.BtnYellow!.Node.ActiveSelf);
            Assert.False(Popup.BtnMaskEnable);
            // The middle of the mask lies under the popup's own content, so a click at its centre
            // would not reach it.
            if (button == Popup.BtnMask)
                m_launch.ClickAt(MaskCorner);
            else
                m_launch.Click(button);
            if (button == Popup.BtnMask)
            {
                Assert.True(Popup.IsShown);
                continue;
            }
            Assert.False(Popup.IsShown);
            if (action is not null)
                expected.Add(action);
        }
        // For NetWorkError the list is two times "retry", from yellow and close; red quits and
        // leaves no entry.
        Assert.Equal(expected, m_pressed);
        // The request to quit stays set once made, so one check after the loop covers both buttons
        // that may quit.
        Assert.Equal(onRed is null || onClose is null, Application.IsQuitRequested);
    }

    [Fact]
    public void A_layout_opened_by_a_button_stays_shown_with_its_own_actions()
    {
        Popup.ShowHotFixTip(60f, Record("tip"));
        // The retry action opens another layout from inside the click. If the popup hid itself
        // after running the action, the new layout would vanish at once.
        Popup.ShowNetWorkError(() => Popup.ShowHotFixError(Record("second")));
        // The tip's presentation of the content stays with the layouts after it.
        Assert.Equal((TextAnchor.MiddleCenter, true), (Popup.TxtContent!.Alignment, Popup.TxtContent.SupportRichText));

        m_launch.Click(Popup.BtnYellow!);
        Assert.True(Popup.IsShown);
        Assert.Equal("Could not fetch the update files. Please try again.", Popup.TxtContent.TextValue);
        // A button takes no second click within its click interval.
        m_launch.Frame(ConstDefine.CLICK_INTERVAL);
        m_launch.Click(Popup.BtnYellow!);
        // The replaced tip and the first error leave no trace: the second click runs the action of
        // the layout now shown.
        Assert.Equal(["second"], m_pressed);
    }

    [Fact]
    public void The_screen_shows_the_version_and_the_step_title_and_hides_the_enter_button()
    {
        Assert.Equal("9.0.1", Panel.TxtVersion!.TextValue);
        Assert.Equal("Enter game", Panel.TxtBtnEnter!.TextValue);
        Assert.False(Panel.BtnEnterGame!.Node.ActiveSelf);
        // Takes the key of a launch text, not the text itself, and looks it up in the current
        // language.
        Panel.OnChangeTaskName("lang_updating");
        Assert.Equal("Updating resources...", Panel.TxtTaskTitle!.TextValue);

        string? pressed = null;
        // The button is hidden until this call gives it an action; a click hides it again and
        // passes on its name.
        Panel.ShowEnterGame(name => pressed = name);
        Assert.True(Panel.BtnEnterGame.Node.ActiveSelf);
        m_launch.Click(Panel.BtnEnterGame);
        Assert.Equal(("EnterGame_Downloading", false), (pressed, Panel.BtnEnterGame.Node.ActiveSelf));
    }

    [Fact]
    public void The_waiting_overlay_shows_when_progress_stalls_over_two_seconds_and_hides_on_the_next_change()
    {
        Panel.OnChangeTaskName("lang_updating");
        Panel.OnProgress(0.3f);
        // Twelve frames of 0.25 seconds make 3 seconds, past the limit of two.
        for (int i = 0; i < 12; i++)
            m_launch.Frame(0.25f);
        // Frames alone never show it: only a repeated report does.
        Assert.False(Panel.NetWaitPanel!.ActiveSelf);
        Panel.OnProgress(0.3f);
        Assert.True(Panel.NetWaitPanel.ActiveSelf);
        // A new value hides the overlay and starts the wait again, so the same value reported 0.25
        // seconds later does not bring it back.
        Panel.OnProgress(0.4f);
        Assert.False(Panel.NetWaitPanel.ActiveSelf);
        m_launch.Frame(0.25f);
        Panel.OnProgress(0.4f);
        Assert.False(Panel.NetWaitPanel.ActiveSelf);
    }

    /// <summary>
    /// The position is the clamped progress times the width of 400, negated for Arabic: 0.5 gives
    /// 200 or -200, 1.5 is cut to 1 and gives 400, and -1 gives 0. The fill is the clamped progress
    /// without a sign.
    /// </summary>
    [Theory]
    [InlineData("en", 0.5f, 200f, 0.5f)]
    [InlineData("arab", 0.5f, -200f, 0.5f)]
    [InlineData("en", 1.5f, 400f, 1f)]
    [InlineData("en", -1f, 0f, 0f)]
    public void Progress_moves_the_bar_head_mirrored_right_to_left_and_clamped(string language, float progress, float x, float fill)
    {
        GameConfig.Language = language;
        Panel.OnProgress(progress);
        Assert.Equal((x, fill), (Panel.ImgSlider!.AnchoredPosition.X, Panel.LightImg!.FillAmount));
        // Values that are not finite are ignored rather than clamped; clamping infinity would move
        // the bar to its end.
        Panel.OnProgress(float.NaN);
        Panel.OnProgress(float.PositiveInfinity);
        Assert.Equal((x, fill), (Panel.ImgSlider.AnchoredPosition.X, Panel.LightImg.FillAmount));
    }

    [Fact]
    public void Without_the_popup_a_failed_step_tries_again_after_five_seconds()
    {
        // Takes the popup away, which leaves ShowError with nothing to show and makes it wait
        // before trying again.
        LaunchManager.Instance.Reset();
        int retries = 0;
        // The first action would fill the popup; it throws so that calling it without one fails
        // the test.
        LaunchManager.ShowError(_ => throw new InvalidOperationException("no popup to show"), () => retries++);
        m_launch.Frame(1f);
        for (int i = 0; i < 4; i++)
            m_launch.Frame(1f);
        // Five frames of one second have passed and no retry has come; the sixth frame brings
        // exactly one.
        Assert.Equal(0, retries);
        m_launch.Frame(1f);
        Assert.Equal(1, retries);
    }
}

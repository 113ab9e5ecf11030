/*
 * Shows the maintenance notice and counts down to a restart of the launch. DoLoaded finds the
 * widgets and wires the links; DoOpen then fills in the texts from HotFixConfig and starts the
 * CountDown routine, which owns restTime until it ends. The notice is left in one of two ways: the
 * countdown runs the restart action, or the skip button runs the skip action and has UIModule drop
 * the view. Callers supply both actions through the setters.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.Widgets;
using Engine.Mathematics;

namespace Veltrane.GameFramework;

/// <summary>
/// The maintenance notice: the service's title and text and a countdown in real time that, when it runs out,
/// closes the notice and restarts the launch. Test builds that are not inner tests get a skip button.
/// </summary>
public sealed class MainTainNoticeView : ViewBase
{
    public const string TwitterPage = "https://x.com/zibgame";
    public const string FacebookPage = "https://www.facebook.com/zibgame";
    public const string InstagramPage = "https://www.instagram.com/zibgame";
    public const string CommunityPage = "https://www.youtube.com/@zibgame";
    public const string SkipText = "跳过（仅测试包）";

    /// <summary>Where the skip button sits, from the notice's centre.</summary>
    public static readonly Vector2 SkipButtonPosition = new(0, -290);

    private const int daySeconds = 86400;

    private ImageEx? BgMask;
    private Button? BtnClose;
    private Button? BtnForceUpdate;
    private Button? BtnTwitte;
    private Button? BtnFacebook;
    private Button? BtnIns;
    private Button? BtnNone;
    private Text? TxtTime;
    private Text? TxtContent;
    private Text? TxtTitle;
    private Text? TxtForceUpdate;
    private Button? BtnSkip;

    /// <summary>
    /// Seconds left, copied from HotFixConfig on opening and lowered by each tick.
    /// </summary>
    private long restTime;
    private float lastTickTime;
    private Action<bool>? OnSkipAction;
    private Action? OnRestartAction;
    private bool isNeedReload;
    private readonly WaitForSecondsRealtime waitSecond = new(1f);

    public override bool UseAysncLoad => false;

    public long RestTime => restTime;

    /// <summary>
    /// Null unless DoLoaded made the button, which depends on the build's configuration.
    /// </summary>
    public Button? SkipButton => BtnSkip;

    /// <summary>
    /// DoOpen hides the update button, so this has to be called after the notice is opened for the
    /// button to stay visible.
    /// </summary>
    public void SetIsForceUpdateApp(bool isUpdate)
    {
        if (IsAlive(BtnForceUpdate))
            BtnForceUpdate!.SetActive(isUpdate);
        LaunchLabels.Set(TxtForceUpdate, LaunchLanguage.GetLanguageStr("lang_update"));
    }

    /// <summary>
    /// Without this action, the end of the countdown restarts through GameMain instead.
    /// </summary>
    public void SetReStartAction(Action action) => OnRestartAction = action;

    /// <summary>
    /// The flag is only stored here and handed back to the action when skip is pressed.
    /// </summary>
    public void SetSkipAction(Action<bool> action, bool isNeedReload)
    {
        OnSkipAction = action;
        this.isNeedReload = isNeedReload;
    }

    /// <summary>"hh:mm:ss", or "Nd:hh:mm:ss" from one whole day on.</summary>
    public static string FormatClock(long clock)
    {
        // Integer division cuts each unit down, then the larger unit is taken out. For 93784: 4
        // seconds, 1563 - 26 * 60 = 3 minutes, 26 - 24 = 2 hours and 1 day, giving "1d:02:03:04".
        long seconds = clock % 60;
        long minutes = clock / 60 - clock / 3600 * 60;
        long hours = clock / 3600 - clock / 86400 * 24;
        long days = clock / daySeconds;
        // 86399 still gives "23:59:59"; 86400 gives "1d:00:00:00".
        return days == 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}:{2:d2}", hours, minutes, seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0}d:{1:d2}:{2:d2}:{3:d2}", days, hours, minutes, seconds);
    }

    protected override void DoLoaded()
    {
        // Widgets are looked up by the field's own name, so renaming a field here also changes the
        // name that is searched for.
        BgMask = GetWidget<ImageEx>(nameof(BgMask));
        BtnClose = GetWidget<Button>(nameof(BtnClose));
        BtnForceUpdate = GetWidget<Button>(nameof(BtnForceUpdate));
        BtnTwitte = GetWidget<Button>(nameof(BtnTwitte));
        BtnFacebook = GetWidget<Button>(nameof(BtnFacebook));
        BtnIns = GetWidget<Button>(nameof(BtnIns));
        BtnNone = GetWidget<Button>(nameof(BtnNone));
        TxtTime = GetWidget<Text>(nameof(TxtTime));
        TxtContent = GetWidget<Text>(nameof(TxtContent));
        TxtTitle = GetWidget<Text>(nameof(TxtTitle));
        TxtForceUpdate = GetWidget<Text>(nameof(TxtForceUpdate));
        Wire(BtnTwitte, () => Application.OpenURL(TwitterPage));
        Wire(BtnFacebook, () => Application.OpenURL(FacebookPage));
        Wire(BtnIns, () => Application.OpenURL(InstagramPage));
        Wire(BtnNone, () => Application.OpenURL(CommunityPage));
        Wire(BtnClose, Application.Quit);
        // The store address is asked for at the press, not at loading, so a value that arrives in
        // between is used.
        Wire(BtnForceUpdate, () => Application.OpenURL(HotFixConfig.GetAppStoreUrl()));
        ConfigData config = ConfigData.Instance;
        if (config.Release == ReleaseType.TEST && !config.IsInnerTest)
            BtnSkip = MakeSkipButton();
    }

    protected override void DoOpen()
    {
        // Ends a countdown left from an earlier opening; two at once would both subtract from
        // restTime.
        StopAllRoutines();
        if (IsAlive(BtnForceUpdate))
            BtnForceUpdate!.SetActive(false);
        // With no maintenance announced, the texts stay as they are and no countdown starts, so
        // the notice does not restart the launch by itself.
        if (!HotFixConfig.isMaintainNotice)
            return;
        if (IsAlive(BgMask))
            BgMask!.SetActive(true, isRealActive: true);
        string title = HotFixConfig.noticeTitle;
        // Only the title has a fallback text; the content is shown as received.
        LaunchLabels.Set(TxtTitle, title.Length > 0 ? title : LaunchLanguage.GetLanguageStr("lang_maintain_title"));
        LaunchLabels.Set(TxtContent, HotFixConfig.noticeContent);
        // A countdown of zero or less skips the loop in CountDown, so the restart follows without
        // a wait.
        restTime = HotFixConfig.noticeCountDown;
        LaunchLabels.Set(TxtTime, FormatClock(restTime));
        StartRoutine(CountDown());
    }

    protected override void DoClose() => StopAllRoutines();

    // Real time, so a suspension of the application counts: the tick after it takes all the seconds that passed.
    private IEnumerator CountDown()
    {
        while (restTime > 0)
        {
            lastTickTime = Time.RealtimeSinceStartup;
            yield return waitSecond;
            // At least one second is taken per tick, so a wait measured as 0.99 does not count as
            // 0 and the loop must end. The cast drops fractions: with 60 left and 42.7 passed, 18
            // remain.
            restTime -= (long)Math.Max(Time.RealtimeSinceStartup - lastTickTime, 1f);
            LaunchLabels.Set(TxtTime, FormatClock(restTime));
        }
        // Stopping the routines from inside this one does not cut off the lines below, because no
        // further yield follows.
        Close();
        if (OnRestartAction is not null)
            OnRestartAction();
        else
            GameMain.Instance?.ReStartGame(true);
    }

    private void Skip()
    {
        // With no action set, a press does nothing and the notice stays open.
        if (OnSkipAction is null)
            return;
        // CloseView disposes the view and forgets it, so the action runs first. The next opening
        // through UIModule makes a new view, on which both actions must be set again.
        OnSkipAction(isNeedReload);
        UIModule.Instance?.CloseView(ViewID.MAINTAINNOTICE);
    }

    private Button MakeSkipButton()
    {
        var node = new Node("BtnSkip");
        // Keeping local values instead of the world position makes the offset set below count from
        // the notice itself.
        node.Transform.SetParent(Transform, worldPositionStays: false);
        RectTransform rect = RectTransform.Of(node);
        rect.SizeDelta = new Vector2(200, 80);
        // Below the notice's window and inside the 750-unit design height, so the whole button shows and takes presses.
        rect.AnchoredPosition = SkipButtonPosition;
        node.AddBehaviour<Image>();
        Button button = node.AddBehaviour<Button>();
        button.AddListener(Skip);

        var label = new Node("TxtSkip");
        label.Transform.SetParent(node.Transform, worldPositionStays: false);
        RectTransform labelRect = RectTransform.Of(label);
        labelRect.SizeDelta = new Vector2(200, 80);
        labelRect.AnchoredPosition = Vector2.Zero;
        Text text = label.AddBehaviour<Text>();
        text.Font = Engine.Text.Font.Get("Arial");
        text.FontSize = 25;
        text.Color = Color.Red;
        text.TextValue = SkipText;
        return button;
    }

    private static void Wire(Button? button, Action action)
    {
        if (IsAlive(button))
            button!.AddListener(action);
    }
}

/*
 * Asks the player what to do when a launch step stops, and hands the answer back through
 * callbacks. The Show methods go through Layout, which activates the node and replaces the texts,
 * both button labels and the three stored actions. Awake binds the click handlers, and these read
 * the stored actions at the moment of the click, so a new layout needs no new listeners. Changes
 * made with the Set methods or to the mask flag must follow the Show call, since Layout overwrites
 * them.
 */
using Engine.Scene;
using Engine.Text;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// The launch popup: a title, a text, a red and a yellow button, a close button and a background mask, filled by
/// one of a fixed set of layouts. A button takes its action, closes the popup, then runs the action, so a layout
/// the action opens stays shown with its own actions. Its anchors are set on its template. Main thread only.
/// </summary>
public sealed class LaunchTipPopupPanel : Behaviour
{
    public Text? TxtTitle;
    public Text? TxtContent;
    public ButtonEx? BtnClose;
    public ButtonEx? BtnMask;
    public ButtonEx? BtnRed;
    public ButtonEx? BtnYellow;
    public Text? TxtRed;
    public Text? TxtYellow;

    /// <summary>
    /// Layout and Close both reset this to false, so a caller that wants a press on the background
    /// to count as closing sets it after each Show call.
    /// </summary>
    public bool BtnMaskEnable;
    private Action? OnBtnRedClick;
    private Action? OnBtnYellowClick;
    /// <summary>
    /// Survives Close, unlike the other two, and holds until Layout or SetButtonClose replaces it.
    /// </summary>
    private Action? OnBtnCloseClick;

    public bool IsShown => Node.ActiveSelf;

    protected override void Awake()
    {
        Node.SetActive(false);
        Bind(BtnClose, OnCloseClick);
        Bind(BtnMask, OnMaskClick);
        Bind(BtnRed, OnRedClick);
        Bind(BtnYellow, OnYellowClick);
    }

    public void SetTitle(string? text) => LaunchLabels.Set(TxtTitle, text);

    public void SetContent(string? text) => LaunchLabels.Set(TxtContent, text);

    public void SetContent(string? text, TextAnchor alignment, bool richText)
    {
        if (IsAlive(TxtContent))
        {
            TxtContent!.SupportRichText = richText;
            TxtContent.Alignment = alignment;
        }
        SetContent(text);
    }

    /// <summary>
    /// The action is replaced even when the button is hidden. With a null action, a press only
    /// closes the popup.
    /// </summary>
    public void SetButtonRed(bool show, string? text, Action? action)
    {
        Show(BtnRed, show);
        LaunchLabels.Set(TxtRed, text);
        OnBtnRedClick = action;
    }

    public void SetButtonYellow(bool show, string? text, Action? action)
    {
        Show(BtnYellow, show);
        LaunchLabels.Set(TxtYellow, text);
        OnBtnYellowClick = action;
    }

    public void SetButtonClose(Action? action) => OnBtnCloseClick = action;

    /// <summary>
    /// The close button retries here, the same as yellow, so closing the popup does not abandon the
    /// step.
    /// </summary>
    public void ShowNetWorkError(Action? OnRetry) =>
        Layout(Lang("lang_tip"), Lang("lang_nonetwork"), ("lang_quit", QuitGame), ("lang_retry", OnRetry), OnRetry);

    public void ShowHotFixError(Action? OnRetry) =>
        Layout(Lang("lang_tip"), Lang("lang_getmd5fail"), ("lang_quit", QuitGame), ("lang_retry", OnRetry), OnRetry);

    /// <summary>
    /// Here the close button quits, as red does; only yellow tries again.
    /// </summary>
    public void ShowObbError(Action? OnRetry) =>
        Layout(Lang("lang_tip"), Lang("lang_expandfail"), ("lang_quit", QuitGame), ("lang_retry", OnRetry), QuitGame);

    /// <summary>
    /// Red and close both skip, so the launch can go on without the unpacking.
    /// </summary>
    public void ShowUnPackError(Action? OnSkip, Action? OnRetry) =>
        Layout(Lang("lang_tip"), Lang("lang_unpackfail"), ("lang_skip", OnSkip), ("lang_retry", OnRetry), OnSkip);

    /// <summary>The mobile-data tip before a patch of <paramref name="size"/> megabytes; its content is centred rich text.</summary>
    public void ShowHotFixTip(float size, Action? OnOk)
    {
        // Layout runs first because it sets the content too, here to null; the formatted size
        // would be lost in the other order.
        Layout(Lang("lang_tip"), null, ("lang_quit", QuitGame), ("lang_update", OnOk), QuitGame);
        SetContent(LaunchLanguage.Format("download_des_02", DownloadSizeText.Format(size)), TextAnchor.MiddleCenter, true);
    }

    /// <summary>
    /// The string given to the callback tells which control was used: red and close both enter the
    /// game but report different names.
    /// </summary>
    public void ShowDownloadSplitAsset(float size, Action<string>? OnEnterGame, Action<string>? OnDownload) =>
        Layout(LaunchLanguage.Format("download_title_04", DownloadSizeText.Format(size)), Lang("download_tips_03"),
            ("download_btn_01", () => OnEnterGame?.Invoke("EnterGame_PopupView")),
            ("download_btn_02", () => OnDownload?.Invoke("Download_PopupView")),
            () => OnEnterGame?.Invoke("EnterGame_ClosePopupView"));

    /// <summary>
    /// The content is a language key that is looked up here, not finished text as in SetContent.
    /// </summary>
    public void ShowDownloadSplitAssetError(string content, Action<string>? OnEnterGame, Action<string>? OnDownload) =>
        Layout(Lang("lang_tip"), Lang(content),
            ("download_btn_01", () => OnEnterGame?.Invoke("EnterGame_Error")),
            ("lang_retry", () => OnDownload?.Invoke("Download_Error")),
            () => OnEnterGame?.Invoke("EnterGame_CloseError"));

    public void QuitGame() => Application.Quit();

    public void ContactGM() => SDKHelper.ShowConversation();

    public void GoToUpdate()
    {
    }

    /// <summary>Hides the popup and forgets the red and yellow actions; the close action stays.</summary>
    public void Close()
    {
        Node.SetActive(false);
        BtnMaskEnable = false;
        OnBtnRedClick = null;
        OnBtnYellowClick = null;
    }

    private void Layout(string? title, string? content, (string Label, Action? Action) red, (string Label, Action? Action) yellow, Action? close)
    {
        Node.SetActive(true);
        SetTitle(title);
        SetContent(content);
        SetButtonRed(true, Lang(red.Label), red.Action);
        SetButtonYellow(true, Lang(yellow.Label), yellow.Action);
        SetButtonClose(close);
        BtnMaskEnable = false;
    }

    private void OnRedClick() => CloseThenRun(OnBtnRedClick);

    private void OnYellowClick() => CloseThenRun(OnBtnYellowClick);

    private void OnCloseClick() => CloseThenRun(OnBtnCloseClick);

    private void OnMaskClick()
    {
        if (BtnMaskEnable)
            OnCloseClick();
    }

    /// <summary>
    /// The action arrives as an argument, read from its field before Close clears that field, so it
    /// can still run afterwards.
    /// </summary>
    private void CloseThenRun(Action? action)
    {
        Close();
        action?.Invoke();
    }

    private static string? Lang(string key) => LaunchLanguage.GetLanguageStr(key);

    /// <summary>
    /// A widget missing from the template is passed over, and the rest of the popup still works.
    /// </summary>
    private static void Bind(Button? button, Action handler)
    {
        if (IsAlive(button))
            button!.AddListener(handler);
    }

    private static void Show(Button? button, bool show)
    {
        if (IsAlive(button))
            button!.SetActive(show);
    }

}

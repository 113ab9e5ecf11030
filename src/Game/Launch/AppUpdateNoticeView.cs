/*
 * Looks up the update notice's widgets and attaches the button actions in DoLoaded; DoOpen then
 * fills the texts from HotFixConfig and LaunchLanguage.
 */
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>The forced-update notice: it sends the player to the store or quits; there is no way back into the game.</summary>
public sealed class AppUpdateNoticeView : ViewBase
{
    private Button? BtnClose;
    private Button? BtnGoto;
    private Text? TxtGoto;
    private Text? TxtContent;
    private Text? TxtTitle;

    public override bool UseAysncLoad => false;

    protected override void DoLoaded()
    {
        // The field names double as the widget names looked up, so renaming a field also changes
        // which widget it binds to.
        BtnClose = GetWidget<Button>(nameof(BtnClose));
        BtnGoto = GetWidget<Button>(nameof(BtnGoto));
        TxtGoto = GetWidget<Text>(nameof(TxtGoto));
        TxtContent = GetWidget<Text>(nameof(TxtContent));
        TxtTitle = GetWidget<Text>(nameof(TxtTitle));
        BtnClose?.AddListener(Application.Quit);
        // The store address is read at each press, not when the view loads.
        BtnGoto?.AddListener(() => Application.OpenURL(HotFixConfig.GetAppStoreUrl()));
    }

    protected override void DoOpen()
    {
        if (!HotFixConfig.isForceUpdateApp)
            return;
        LaunchLabels.Set(TxtTitle, LaunchLanguage.GetLanguageStr("lang_update_title"));
        LaunchLabels.Set(TxtGoto, LaunchLanguage.GetLanguageStr("lang_update"));
        // Must not be null, as its length is read; an empty text gives way to the localized
        // lang_updatenotice.
        string content = HotFixConfig.updateNoticeContent;
        LaunchLabels.Set(TxtContent, content.Length > 0 ? content : LaunchLanguage.GetLanguageStr("lang_updatenotice"));
    }

}

namespace Engine.Platform.Java;

/// <summary>Customer support ("com.veltrane.sdk.marnu3d.VTHelpshiftWrapper"): no conversation screens; no unread messages.</summary>
internal sealed class SdkSupportHost : SdkHostClass
{
    public const string ClassName = "com.veltrane.sdk.marnu3d.VTHelpshiftWrapper";

    public SdkSupportHost() : base(ClassName)
    {
        Define("showConversation", _ => EngineLog.Info("[vt] the desktop has no support conversation screen"));
        Define("showFAQs", _ => EngineLog.Info("[vt] the desktop has no FAQ screen"));
        Define("RequestUnreadMessageCount", _ => Answer("obDidReceiveUnreadMessagesCount", ("hsMessagesCount", 0)));
        Define("setCustomTags", _ => { });
        Define("setCustomTheme", _ => { });
    }
}

/// <summary>The rating prompt ("com.veltrane.sdk.marnu3d.VTAppRateWrapper"): every prompt is closed at once.</summary>
internal sealed class SdkRatingHost : SdkHostClass
{
    public const string ClassName = "com.veltrane.sdk.marnu3d.VTAppRateWrapper";

    public SdkRatingHost() : base(ClassName)
    {
        Define("setTheme", _ => { });
        foreach (string prompt in new[] { "showAppRate", "gotoAppStore", "inAppReview" })
            Define(prompt, _ => Answer("OnAppRateClickClose", ("message", prompt)));
    }
}

/// <summary>In-game surveys ("com.veltrane.sdk.marnu3d.VTSurveyWrapper"): there is no survey page, so a survey fails.</summary>
internal sealed class SdkSurveyHost : SdkHostClass
{
    public const string ClassName = "com.veltrane.sdk.marnu3d.VTSurveyWrapper";

    public SdkSurveyHost() : base(ClassName) =>
        Define("showSurvey", args => Answer("OnSurveySubmitFail", ("error", ErrorText(NotAvailable, $"survey {Text(args, 0)}: no survey page on the desktop"))));
}

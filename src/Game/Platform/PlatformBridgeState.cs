using veltrane;

namespace Veltrane.GameFramework;

/// <summary>
/// The platform bridge's process-wide state in one place: the SDK fronts' queue and caches, the sinks'
/// listeners, the trace channels and the notification back end. Tests that start the engine again reset it here.
/// </summary>
internal static class PlatformBridgeState
{
    public static void Reset()
    {
        VTSdk.Reset();
        VTSdkUtils.ResetLog();
        VTThinkingGame.Reset();
        LocalNotification_Android.Reset();
        SDKTraceDataHelper.ChannelType = (int)VTDataChannelType.ALL_NOINCLUDE_ADJUST;
        OrbiskSdkDelegate.CleanEvent();
        OrbiskAccountDelegate.CleanEvent();
        OrbiskPaymentDelegate.CleanEvent();
        OrbiskHelpshiftDelegate.CleanEvent();
        OrbiskSurveyDelegate.CleanEvent();
        VTFacebookDelegate.CleanEvent();
        VTAppRateDelegate.CleanEvent();
    }
}

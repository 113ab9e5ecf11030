using veltrane;

namespace Veltrane.GameFramework;

/// <summary>
/// Brings the platform SDK up: wires the sinks into the fronts and asks the SDK to install itself. It reports
/// itself initialised only once the SDK answered that the installation succeeded (the launch waits for that);
/// an installation error starts the whole initialisation again at once.
/// </summary>
public sealed class SDKModule : ModuleBase<SDKModule>
{
    /// <summary>The attribution event of a successful installation.</summary>
    public const string InstallSuccessEventToken = "kd9wm3";

    public override void Init()
    {
        VTSdk.Instance.RequestIDFATrackingAuthorization();
        VTSdk.Instance.RequestInAppNotificationAuthorization();
        OrbiskSdkDelegate.OnSdkInstallSuccessEvent.AddListener(OnSdkInstallSuccess);
        OrbiskSdkDelegate.OnSdkInstallErrorEvent.AddListener(OnSDkInstallError);
        OrbiskSdkDelegate.OnRequestIDFATrackingAuthorizationEvent.AddListener(OnRequestIDFATrackingAuthorization);
        OrbiskSdkDelegate.OnNotificationAuthorizationStatusEvent.AddListener(OnNotificationAuthorizationStatus);
        if (VTSdk.Instance.IsSdkInstalled())
            return;
        // The core front refuses to install before it has its delegate.
        VTSdk.Instance.SetDelegate(OrbiskSdkDelegate.Instance);
        VTAccount.Instance.SetDelegate(OrbiskAccountDelegate.Instance);
        VTHelpshift.Instance.SetDelegate(OrbiskHelpshiftDelegate.Instance);
        VTSurvey.Instance.SetDelegate(OrbiskSurveyDelegate.Instance);
        VTPayment.Instance.SetDelegate(OrbiskPaymentDelegate.Instance);
        VTFacebook.Instance.SetDelegate(VTFacebookDelegate.Instance);
        VTAppRate.Instance.SetDelegate(VTAppRateDelegate.Instance);
        VTSdk.Instance.Install();
    }

    /// <summary>Drops every listener of the core and account sinks (the scripts' too); the initialised flag stays.</summary>
    public override void UnInit()
    {
        OrbiskSdkDelegate.CleanEvent();
        OrbiskAccountDelegate.CleanEvent();
    }

    public override void StartGame() => VTSdk.Instance.setGameLanguage(SDKHelper.GetSDKLanguageEnum(GameConfig.Language));

    private void OnSdkInstallSuccess(string config)
    {
        SDKTraceDataHelper.TraceData_SDKInstallSuccess();
        SDKHelper.Adjust_TrackEvent(InstallSuccessEventToken);
        VTSdk.Instance.RequestIDFATrackingAuthorization();
        VTSdk.Instance.RequestInAppNotificationAuthorization();
        m_bInit = true;
    }

    private void OnSDkInstallError(VTError error)
    {
        UnInit();
        Init();
    }

    private void OnRequestIDFATrackingAuthorization(int status) => VTSdk.Instance.RequestInAppNotificationAuthorization();

    private void OnNotificationAuthorizationStatus(int status)
    {
    }
}

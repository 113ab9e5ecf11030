/*
 * Turns the answers of the core SDK area into static events that the module and the scripts can
 * subscribe to. SDKModule.Init hands the single Instance to VTSdk before it asks for the
 * installation; after that each interface method passes its arguments on to its event, which calls
 * the listeners. The events are static and belong to the process, so listeners can be added before
 * the sink object exists. CleanEvent empties them together, and SDKModule depends on that when it
 * subscribes again after a failed installation.
 */
using veltrane;

namespace Veltrane.GameFramework;

/// <summary>The core area's sink: each SDK answer raises the event of the same name.</summary>
public sealed class OrbiskSdkDelegate : VTSdk.IDelegate
{
    public static readonly SDKEvent.SDKStringEvent OnSdkInstallSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnSdkInstallErrorEvent = new();
    public static readonly SDKEvent.SDKStringintStringEvent OnReceiveNotificationMessageEvent = new();
    public static readonly SDKEvent.SDKStringEvent OnPushNotificationClickBackEvent = new();
    public static readonly SDKEvent.SDKIntEvent OnNotificationAuthorizationStatusEvent = new();
    public static readonly SDKEvent.SDKIntEvent OnGetNotificationAuthorizationStatusEvent = new();
    public static readonly SDKEvent.SDKIntEvent OnRequestIDFATrackingAuthorizationEvent = new();
    public static readonly SDKEvent.SDKBoolStringEvent OnSdkPushRegisterReadyMessageEvent = new();
    public static readonly SDKEvent.SDKStringEvent OnReceiveMarketingMessageEvent = new();
    public static readonly SDKEvent.SDKRequestPermissionResultEvent OnRequestPermissionResultEvent = new();
    public static readonly SDKEvent.SDKStringEvent OnQueryDeviceLevelSuccessEvent = new();
    public static readonly SDKEvent.SDKEmptyEvent OnQueryDeviceLevelFailEvent = new();
    public static readonly SDKEvent.SDKStringEvent clipPhotoPathSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent clipPhotoPathFailedEvent = new();

    /// <summary>
    /// CleanEvent reaches only the events in this array, so a new event has to be added here as
    /// well or its listeners survive a clean. Keep it below the event fields: static initialisers
    /// run in textual order, and an array built above them would hold nulls.
    /// </summary>
    private static readonly ISdkEvent[] s_events =
    [
        OnSdkInstallSuccessEvent, OnSdkInstallErrorEvent, OnReceiveNotificationMessageEvent, OnPushNotificationClickBackEvent,
        OnNotificationAuthorizationStatusEvent, OnGetNotificationAuthorizationStatusEvent, OnRequestIDFATrackingAuthorizationEvent,
        OnSdkPushRegisterReadyMessageEvent, OnReceiveMarketingMessageEvent, OnRequestPermissionResultEvent, OnQueryDeviceLevelSuccessEvent,
        OnQueryDeviceLevelFailEvent, clipPhotoPathSuccessEvent, clipPhotoPathFailedEvent,
    ];

    /// <summary>
    /// The sink is built at the first read of Instance; Lazy's default mode runs the factory once
    /// even when several threads ask together, so they all get the same object.
    /// </summary>
    private static readonly Lazy<OrbiskSdkDelegate> s_instance = new(() => new OrbiskSdkDelegate());

    public static OrbiskSdkDelegate Instance => s_instance.Value;

    /// <summary>
    /// Drops the scripts' listeners along with the module's own, so whoever still wants an answer
    /// has to subscribe again. SDKModule does this by running UnInit and then Init.
    /// </summary>
    public static void CleanEvent() => SdkSinks.Clean(s_events);

    public void OnSdkInstallSuccess(string config) => OnSdkInstallSuccessEvent.Invoke(config);

    public void OnSdkInstallError(VTError error) => OnSdkInstallErrorEvent.Invoke(error);

    public void OnReceiveNotificationMessage(string channel, int isAppInForeground, string message) =>
        OnReceiveNotificationMessageEvent.Invoke(channel, isAppInForeground, message);

    public void OnPushNotificationClickBack(string message) => OnPushNotificationClickBackEvent.Invoke(message);

    /// <summary>
    /// The event carries a plain int, so the status goes out as the number behind the enum member,
    /// and a listener casts it back to compare by name.
    /// </summary>
    public void OnNotificationAuthorizationStatus(VTNotificationAuthorizationStatus status) => OnNotificationAuthorizationStatusEvent.Invoke((int)status);

    public void OnGetNotificationAuthorizationStatus(VTNotificationAuthorizationStatus status) => OnGetNotificationAuthorizationStatusEvent.Invoke((int)status);

    public void OnRequestIDFATrackingAuthorization(VTIDFAAuthorizationStatus status) => OnRequestIDFATrackingAuthorizationEvent.Invoke((int)status);

    public void OnSdkPushRegisterReadyMessage(bool isRegister, string pushToken) => OnSdkPushRegisterReadyMessageEvent.Invoke(isRegister, pushToken);

    public void OnReceiveMarketingMessage(string message) => OnReceiveMarketingMessageEvent.Invoke(message);

    /// <summary>
    /// A null result is passed on unchanged, so listeners have to check it before they look up a
    /// permission.
    /// </summary>
    public void OnRequestPermissionResult(Dictionary<string, object?>? result) => OnRequestPermissionResultEvent.Invoke(result);

    public void OnQueryDeviceLevelSuccess(string message) => OnQueryDeviceLevelSuccessEvent.Invoke(message);

    public void OnQueryDeviceLevelFail() => OnQueryDeviceLevelFailEvent.Invoke();

    public void clipPhotoPathSuccess(string path) => clipPhotoPathSuccessEvent.Invoke(path);

    /// <summary>
    /// Unlike the other answers this one is also logged, before the listeners run, so the line is
    /// written even if one of them throws. Only the logged text is redacted; the listeners get the
    /// error as it came.
    /// </summary>
    public void clipPhotoPathFailed(VTError error)
    {
        Debuger.LogErrorWithoutPanel("LogErrorWithoutPanel --Sdk-- clipPhotoPathFailed:" + SdkSecrets.Redact(error.ToJsonString()));
        clipPhotoPathFailedEvent.Invoke(error);
    }
}

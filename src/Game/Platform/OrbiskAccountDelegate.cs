/*
 * Turns the account callbacks of the SDK's delegate interface into events that game code can
 * listen to. A callback arrives on the instance, which forwards its arguments unchanged, and on
 * the same call, to one static event. The instance holds no state: listeners sit on the static
 * events, so they can be attached before Instance is first read and stay attached until they are
 * removed. CleanEvent hands the whole set of events to SdkSinks.Clean in one go.
 */
using veltrane;

namespace Veltrane.GameFramework;

/// <summary>The account area's sink: each SDK answer raises the event of the same name.</summary>
public sealed class OrbiskAccountDelegate : VTAccount.IDelegate
{
    /// <summary>
    /// The event objects are created once and are readonly, so a reference to one stays valid for
    /// the life of the process; only its listeners change.
    /// </summary>
    public static readonly SDKEvent.SDKSessionEvent OnLoginSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnLoginErrorEvent = new();
    public static readonly SDKEvent.SDKStringEvent OnResetPasswordSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnResetPasswordErrorEvent = new();
    public static readonly SDKEvent.SDKEmptyEvent OnLogoutEvent = new();
    public static readonly SDKEvent.SDKSessionEvent OnBindAccountSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnBindAccountErrorEvent = new();
    public static readonly SDKEvent.SDKStringEvent OnBindOrLoginWithAgainConfirmEvent = new();
    /// <summary>
    /// Carries a flag beside the session, so a listener can tell a bind from a login, which share
    /// this one success event.
    /// </summary>
    public static readonly SDKEvent.SDKBoolSessionEvent OnBindOrLoginSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnBindOrLoginErrorEvent = new();
    public static readonly SDKEvent.SDKEmptyEvent OnCloseUserCenterEvent = new();
    public static readonly SDKEvent.SDKGetBindInfoSuccessEvent OnGetBindInfoSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnGetBindInfoErrorEvent = new();
    public static readonly SDKEvent.SDKStringEvent OnResetMobilePasswordSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnResetMobilePasswordErrorEvent = new();
    public static readonly SDKEvent.SDKEmptyEvent OnSendSmsCodeSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnSendSmsCodeErrorEvent = new();
    public static readonly SDKEvent.SDKStringEvent OnCountryCallingCodeSuccessEvent = new();
    public static readonly SDKEvent.SDKErrorEvent OnCountryCallingCodeErrorEvent = new();

    /// <summary>
    /// Must stay below the event fields: static initializers run in textual order, so an array
    /// placed above them would capture nulls. A new event has to be added here too, or CleanEvent
    /// will pass it over.
    /// </summary>
    private static readonly ISdkEvent[] s_events =
    [
        OnLoginSuccessEvent, OnLoginErrorEvent, OnResetPasswordSuccessEvent, OnResetPasswordErrorEvent, OnLogoutEvent,
        OnBindAccountSuccessEvent, OnBindAccountErrorEvent, OnBindOrLoginWithAgainConfirmEvent, OnBindOrLoginSuccessEvent,
        OnBindOrLoginErrorEvent, OnCloseUserCenterEvent, OnGetBindInfoSuccessEvent, OnGetBindInfoErrorEvent,
        OnResetMobilePasswordSuccessEvent, OnResetMobilePasswordErrorEvent, OnSendSmsCodeSuccessEvent, OnSendSmsCodeErrorEvent,
        OnCountryCallingCodeSuccessEvent, OnCountryCallingCodeErrorEvent,
    ];

    /// <summary>
    /// Lazy runs the factory on the first read of Instance and, in its default mode, only once even
    /// when threads race. Using the events or CleanEvent does not create the delegate.
    /// </summary>
    private static readonly Lazy<OrbiskAccountDelegate> s_instance = new(() => new OrbiskAccountDelegate());

    public static OrbiskAccountDelegate Instance => s_instance.Value;

    public static void CleanEvent() => SdkSinks.Clean(s_events);

    /// <summary>
    /// The session may be null and is passed on as it came, so listeners must check it.
    /// </summary>
    public void OnLoginSuccess(VTSession? session) => OnLoginSuccessEvent.Invoke(session);

    public void OnLoginError(VTError error) => OnLoginErrorEvent.Invoke(error);

    public void OnResetPasswordSuccess(string obid) => OnResetPasswordSuccessEvent.Invoke(obid);

    public void OnResetPasswordError(VTError error) => OnResetPasswordErrorEvent.Invoke(error);

    public void OnLogout() => OnLogoutEvent.Invoke();

    public void OnBindAccountSuccess(VTSession? session) => OnBindAccountSuccessEvent.Invoke(session);

    public void OnBindAccountError(VTError error) => OnBindAccountErrorEvent.Invoke(error);

    public void OnBindOrLoginWithAgainConfirm(string obid) => OnBindOrLoginWithAgainConfirmEvent.Invoke(obid);

    public void OnBindOrLoginSuccess(bool isBind, VTSession? session) => OnBindOrLoginSuccessEvent.Invoke(isBind, session);

    public void OnBindOrLoginError(VTError error) => OnBindOrLoginErrorEvent.Invoke(error);

    public void OnCloseUserCenter() => OnCloseUserCenterEvent.Invoke();

    /// <summary>
    /// The list may be null, which is passed on rather than replaced by an empty list.
    /// </summary>
    public void OnGetBindInfoSuccess(string uid, List<VTSocialInfo>? socialDetail, string email) => OnGetBindInfoSuccessEvent.Invoke(uid, socialDetail, email);

    public void OnGetBindInfoError(VTError error) => OnGetBindInfoErrorEvent.Invoke(error);

    public void OnResetMobilePasswordSuccess(string message) => OnResetMobilePasswordSuccessEvent.Invoke(message);

    public void OnResetMobilePasswordError(VTError error) => OnResetMobilePasswordErrorEvent.Invoke(error);

    public void OnSendSmsCodeSuccess() => OnSendSmsCodeSuccessEvent.Invoke();

    public void OnSendSmsCodeError(VTError error) => OnSendSmsCodeErrorEvent.Invoke(error);

    public void OnCountryCallingCodeSuccess(string message) => OnCountryCallingCodeSuccessEvent.Invoke(message);

    public void OnCountryCallingCodeError(VTError error) => OnCountryCallingCodeErrorEvent.Invoke(error);
}

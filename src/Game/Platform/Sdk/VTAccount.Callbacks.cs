/*
 * Turns the account SDK's named callbacks into typed calls on a listener. VTAccount.SetDelegate
 * hands the table below to SdkFront together with the listener and the Android wrapper. An entry
 * is found by callback name, reads what it needs from the callback's members, and calls the
 * matching IDelegate method. Error entries pass on c.Error(), and entries that carry a session go
 * through SessionOf first.
 */
namespace veltrane;

public sealed partial class VTAccount
{
    /// <summary>
    /// The keys are the names the SDK sends, so renaming an interface method must leave its key
    /// alone. The compiler does not check that an interface method has an entry here; a new
    /// callback needs both. "email" is tested with ContainsKey before it is read, so bind info
    /// without an email reaches the listener as an empty string.
    /// </summary>
    internal static readonly SdkDispatchTable<IDelegate> Dispatch = new(new()
    {
        ["OnLoginSuccess"] = (l, c) => l.OnLoginSuccess(SessionOf(c)),
        ["OnLoginError"] = (l, c) => l.OnLoginError(c.Error()),
        ["OnResetPasswordSuccess"] = (l, c) => l.OnResetPasswordSuccess(c.Members.Text("obid")),
        ["OnResetPasswordError"] = (l, c) => l.OnResetPasswordError(c.Error()),
        ["OnLogout"] = (l, _) => l.OnLogout(),
        ["OnBindAccountSuccess"] = (l, c) => l.OnBindAccountSuccess(SessionOf(c)),
        ["OnBindAccountError"] = (l, c) => l.OnBindAccountError(c.Error()),
        ["OnBindOrLoginWithAgainConfirm"] = (l, c) => l.OnBindOrLoginWithAgainConfirm(c.Members.Text("obid")),
        ["OnBindOrLoginSuccess"] = (l, c) => l.OnBindOrLoginSuccess(c.Members.Flag("isbind"), SessionOf(c)),
        ["OnBindOrLoginError"] = (l, c) => l.OnBindOrLoginError(c.Error()),
        ["OnCloseUserCenter"] = (l, _) => l.OnCloseUserCenter(),
        ["OnGetBindInfoSuccess"] = (l, c) => l.OnGetBindInfoSuccess(
            c.Members.Text("obid"),
            VTSocialInfo.FromMessages(c.Members.List("social_detail")),
            c.Members.ContainsKey("email") ? c.Members.Text("email") : string.Empty),
        ["OnGetBindInfoError"] = (l, c) => l.OnGetBindInfoError(c.Error()),
        ["OnResetMobilePasswordSuccess"] = (l, c) => l.OnResetMobilePasswordSuccess(c.Members.Text("obid")),
        ["OnResetMobilePasswordError"] = (l, c) => l.OnResetMobilePasswordError(c.Error()),
        ["OnSendSmsCodeSuccess"] = (l, _) => l.OnSendSmsCodeSuccess(),
        ["OnSendSmsCodeError"] = (l, c) => l.OnSendSmsCodeError(c.Error()),
        ["OnCountryCallingCodeSuccess"] = (l, c) => l.OnCountryCallingCodeSuccess(c.Members.Text("message")),
        ["OnCountryCallingCodeError"] = (l, c) => l.OnCountryCallingCodeError(c.Error()),
    });

    /// <summary>The account area's answers, in the SDK's order.</summary>
    public interface IDelegate
    {
        void OnLoginSuccess(VTSession? session);

        void OnLoginError(VTError error);

        void OnResetPasswordSuccess(string obid);

        void OnResetPasswordError(VTError error);

        void OnLogout();

        void OnBindAccountSuccess(VTSession? session);

        void OnBindAccountError(VTError error);

        void OnBindOrLoginWithAgainConfirm(string obid);

        /// <summary>
        /// The flag comes from the member "isbind" and tells the listener which of the two outcomes
        /// the one callback reports.
        /// </summary>
        void OnBindOrLoginSuccess(bool isBind, VTSession? session);

        void OnBindOrLoginError(VTError error);

        void OnCloseUserCenter();

        /// <summary>
        /// The value passed as uid is the member "obid", the same one the password callbacks read.
        /// </summary>
        void OnGetBindInfoSuccess(string uid, List<VTSocialInfo>? socialDetail, string email);

        void OnGetBindInfoError(VTError error);

        /// <summary>
        /// Despite its name, message receives the member "obid", not a "message" member.
        /// </summary>
        void OnResetMobilePasswordSuccess(string message);

        void OnResetMobilePasswordError(VTError error);

        void OnSendSmsCodeSuccess();

        void OnSendSmsCodeError(VTError error);

        void OnCountryCallingCodeSuccess(string message);

        void OnCountryCallingCodeError(VTError error);
    }

    /// <summary>
    /// The session travels as JSON text inside the answer's own JSON, so it is taken out as a text
    /// and parsed a second time. The result may be null, which is why the session callbacks declare
    /// VTSession? and listeners must check it.
    /// </summary>
    private static VTSession? SessionOf(SdkCallback callback) => VTSession.FromMessage(callback.Members.Text("session"));
}

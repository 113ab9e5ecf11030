/*
 * Forwards account requests from the game to the Android SDK through one wrapper object, naming
 * the target method by string. Most requests return nothing; their outcome comes back later
 * through the IDelegate set with SetDelegate, so set the listener before the first request.
 * IsUserLoggedIn is the exception that asks the wrapper and returns its answer at once. Mobile
 * requests that carry a verification code pack their fields into one JSON text with MobileJson.
 */
using Engine.Json;

namespace veltrane;

/// <summary>The SDK's player accounts: logins, bindings, passwords and mobile numbers. No password is ever logged.</summary>
public sealed partial class VTAccount
{
    /// <summary>
    /// These are texts rather than numbers because SendSmsWithMobile takes its type as a string and
    /// passes it on unchanged.
    /// </summary>
    public const string SEND_REGISTER_OR_BIND_CODE_WITH_MOBILE = "0";
    public const string SEND_CHANGE_PASSWORD_CODE_WITH_MOBILE = "1";

    /// <summary>
    /// Lazy with its default mode runs the factory once even when threads race for the first
    /// access, so there is one account front and one wrapper behind it.
    /// </summary>
    private static readonly Lazy<VTAccount> s_instance = new(() => new VTAccount());

    private VTAccount()
    {
    }

    public static VTAccount Instance => s_instance.Value;

    /// <summary>The session the scripts keep here; the front itself never fills it.</summary>
    public VTSession? Session { get; set; }

    private AndroidWrapper Wrapper { get; } = new("com.veltrane.sdk.marnu3d.VTAccountWrapper");

    /// <summary>
    /// Returns the same instance so that calls can be chained. The table goes along with the
    /// listener because it is what maps callback names to the listener's methods.
    /// </summary>
    public VTAccount SetDelegate(IDelegate sdkDelegate)
    {
        SdkFront.SetDelegate(Wrapper, sdkDelegate, Dispatch, " `sdkDelegate` must not be null.");
        return this;
    }

    public bool IsUserLoggedIn() => Wrapper.Call<bool>("isUserLoggedIn");

    /// <summary>
    /// Answered here without asking the wrapper, so the result does not depend on the device or on
    /// login state.
    /// </summary>
    public bool IsSigninAppleAvailable() => false;

    public void Login() => Wrapper.Call("login");

    /// <summary>
    /// The enum crosses as its number: Login(VTAccountType.OBAccountTypeFacebook) sends 2.
    /// </summary>
    public void Login(VTAccountType type) => Wrapper.Call("login", (int)type);

    public void LoginWithEmail(string email, string password) => Wrapper.Call("loginWithEmail", email, password);

    public void RegisterWithEmail(string email, string password) => Wrapper.Call("registerWithEmail", email, password);

    public void BindWithEmail(string email, string password) => Wrapper.Call("bindEmail", email, password);

    public void ResetPassword(string email) => Wrapper.Call("resetPassword", email);

    public void CreateNewExpressAccount() => Wrapper.Call("createNewExpressAccount");

    public void Logout() => Wrapper.Call("logout");

    public void ShowUserCenter() => Wrapper.Call("showUserCenter");

    public void BindAccount() => Wrapper.Call("bind");

    public void BindAccount(VTAccountType type) => Wrapper.Call("bind", (int)type);

    public void GetBindInfo() => Wrapper.Call("getBindSocialInfo");

    public void BindOrLogin(VTAccountType type) => Wrapper.Call("bindOrLogin", (int)type);

    /// <summary>
    /// This name and AgainConfirmLogin start with a capital, unlike the other wrapper methods. Java
    /// method names are case-sensitive, so keep the spelling.
    /// </summary>
    public void BindOrLoginWithAgainConfirmLogin(VTAccountType type) => Wrapper.Call("BindOrLoginWithAgainConfirmLogin", (int)type);

    public void AgainConfirmLogin(bool login) => Wrapper.Call("AgainConfirmLogin", login);

    /// <summary>
    /// Passes three separate arguments, while the bind, register and reset calls for mobiles send a
    /// single JSON text.
    /// </summary>
    public void LoginWithMobile(string mobile, string csc, string password) => Wrapper.Call("loginWithMobile", mobile, csc, password);

    public void BindWithMobile(string mobile, string csc, string token, string password) =>
        Wrapper.Call("bindMobile", MobileJson(mobile, csc, token, password));

    public void RegisterWithMobile(string mobile, string csc, string token, string password) =>
        Wrapper.Call("registerMobile", MobileJson(mobile, csc, token, password));

    public void ResetPasswordMobile(string mobile, string csc, string token, string password) =>
        Wrapper.Call("resetMobilePassword", MobileJson(mobile, csc, token, password));

    public void SendSmsWithMobile(string mobile, string csc, string type) => Wrapper.Call("sendSmsCode", mobile, csc, type);

    public void RequestCountryCallingCode() => Wrapper.Call("countryCallingCode");

    /// <summary>
    /// Gives back whatever was last assigned to Session, so it stays null after a successful login
    /// until a listener stores the session it received.
    /// </summary>
    public VTSession? GetSession() => Session;

    /// <summary>
    /// Builds the argument of the mobile calls, for example
    /// {"mobile":"5550100","csc":"1","code":"1234","password":"..."}.
    /// </summary>
    private static string MobileJson(string? mobile, string csc, string? token, string password) => JsonText.Object(writer =>
    {
        writer.WriteString("mobile", mobile ?? string.Empty);
        writer.WriteString("csc", csc);
        // The parameter called token is sent under the name "code". Like the mobile number, a null
        // one is written as an empty string rather than as JSON null.
        writer.WriteString("code", token ?? string.Empty);
        writer.WriteString("password", password);
    });
}

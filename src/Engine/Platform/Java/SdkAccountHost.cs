using System.Globalization;
using System.Security.Cryptography;
using Engine.Json;

namespace Engine.Platform.Java;

/// <summary>
/// The SDK's accounts ("com.veltrane.sdk.marnu3d.VTAccountWrapper") on the desktop: one local express account whose
/// id is kept in the data folder. Every login answers that account's session with a fresh session key; email,
/// mobile, SMS and binding requests fail, and the bind information is empty.
/// </summary>
internal sealed class SdkAccountHost : SdkHostClass
{
    public const string ClassName = "com.veltrane.sdk.marnu3d.VTAccountWrapper";
    private const string AccountFile = "account.json";
    private static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(30);

    private LocalAccount m_account;

    public SdkAccountHost() : base(ClassName)
    {
        m_account = LocalAccount.Read();
        Define("isUserLoggedIn", _ => m_account.LoggedIn);
        Define("login", _ => LogIn(m_account.Obid));
        Define("createNewExpressAccount", _ => LogIn(LocalAccount.NewObid()));
        Define("logout", _ =>
        {
            Keep(m_account with { LoggedIn = false });
            Answer("OnLogout");
        });
        Define("showUserCenter", _ => Answer("OnCloseUserCenter"));
        Define("getBindSocialInfo", _ => Answer("OnGetBindInfoSuccess",
            ("obid", m_account.Obid), ("email", string.Empty), ("social_detail", Array.Empty<string>())));

        Fails("OnLoginError", "loginWithEmail", "registerWithEmail", "loginWithMobile", "registerMobile");
        Fails("OnBindAccountError", "bindEmail", "bind", "bindMobile");
        Fails("OnResetPasswordError", "resetPassword");
        Fails("OnBindOrLoginError", "bindOrLogin", "BindOrLoginWithAgainConfirmLogin", "AgainConfirmLogin");
        Fails("OnResetMobilePasswordError", "resetMobilePassword");
        Fails("OnSendSmsCodeError", "sendSmsCode");
        Fails("OnCountryCallingCodeError", "countryCallingCode");
    }

    private void Fails(string callback, params string[] methods)
    {
        foreach (string method in methods)
            Define(method, _ => Answer(callback, ("error", ErrorText(NotAvailable, $"{method}: the desktop has only its local express account"))));
    }

    private void LogIn(string obid)
    {
        Keep(new LocalAccount(obid, LoggedIn: true));
        long expireOn = DateTimeOffset.UtcNow.Add(SessionLifetime).ToUnixTimeSeconds();
        string session = JsonText.Object(writer =>
        {
            writer.WriteString("obid", obid);
            writer.WriteString("session_key", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
            writer.WriteString("account_type", "express");
            writer.WriteNumber("expire_on", expireOn);
        });
        Answer("OnLoginSuccess", ("session", session));
    }

    private void Keep(LocalAccount account)
    {
        m_account = account;
        SdkDataFiles.Write(AccountFile, JsonText.Object(writer =>
        {
            writer.WriteString("obid", account.Obid);
            writer.WriteBoolean("logged_in", account.LoggedIn);
        }));
    }

    private readonly record struct LocalAccount(string Obid, bool LoggedIn)
    {
        public static LocalAccount Read()
        {
            if (JsonTree.TryParse(SdkDataFiles.Read(AccountFile), out object? tree)
                && tree is Dictionary<string, object?> members
                && members.GetValueOrDefault("obid") is string { Length: > 0 } obid)
                return new LocalAccount(obid, members.GetValueOrDefault("logged_in") is true);
            return new LocalAccount(NewObid(), LoggedIn: false);
        }

        /// <summary>A numeric account id, as the SDK's service hands them out.</summary>
        public static string NewObid() =>
            (RandomNumberGenerator.GetInt32(100_000_000, int.MaxValue) * 10L + RandomNumberGenerator.GetInt32(10)).ToString(CultureInfo.InvariantCulture);
    }
}

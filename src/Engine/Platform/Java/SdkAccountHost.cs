using System.Globalization;
using System.Security.Cryptography;
using Engine.Json;

namespace Engine.Platform.Java;

/// <summary>
/// The SDK's accounts ("com.veltrane.sdk.marnu3d.VTAccountWrapper") on the desktop: one local account whose id, how
/// it last logged in and the social accounts bound to it are kept in the data folder. A login answers that
/// account's session with a fresh session key, of the type asked for: express, the cached one (how it last logged
/// in), or a social network, whose logins, like bindings, end as "sdk/outcomes.json" says (without an outcome they
/// fail). Email, mobile and SMS requests fail.
/// </summary>
internal sealed class SdkAccountHost : SdkHostClass
{
    public const string ClassName = "com.veltrane.sdk.marnu3d.VTAccountWrapper";
    private const string AccountFile = "account.json";
    private const string Express = "express";
    private const int ExpressType = 0;
    private const int CacheType = 11;
    private static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(30);

    // The account types of the social networks, by the numbers the client half passes and the names its texts carry.
    private static readonly Dictionary<int, string> s_socialNetworks = new()
    {
        [2] = "facebook", [3] = "vk", [4] = "wechat", [5] = "googleplus", [6] = "gamecenter",
        [9] = "naver", [10] = "google", [12] = "apple", [15] = "huawei",
    };

    private LocalAccount m_account;

    public SdkAccountHost() : base(ClassName)
    {
        m_account = LocalAccount.Read();
        Define("isUserLoggedIn", _ => m_account.LoggedIn);
        Define("login", args => LogIn(args.Length == 0 ? CacheType : Int(args, 0)));
        Define("createNewExpressAccount", _ =>
        {
            m_account = new LocalAccount(LocalAccount.NewObid(), LoggedIn: false, Express, []);
            Answer("OnLoginSuccess", ("session", StartSession(Express)));
        });
        Define("logout", _ =>
        {
            Keep(m_account with { LoggedIn = false });
            Answer("OnLogout");
        });
        Define("showUserCenter", _ => Answer("OnCloseUserCenter"));
        Define("getBindSocialInfo", _ => Answer("OnGetBindInfoSuccess",
            ("obid", m_account.Obid), ("email", string.Empty), ("social_detail", m_account.Bound.Select(BoundDetail).ToList())));
        Define("bind", args => Bind(args.Length == 0 ? -1 : Int(args, 0), "bind", "OnBindAccountError",
            session => Answer("OnBindAccountSuccess", ("session", session))));
        foreach (string bindOrLogin in new[] { "bindOrLogin", "BindOrLoginWithAgainConfirmLogin" })
            Define(bindOrLogin, args => Bind(Int(args, 0), bindOrLogin, "OnBindOrLoginError",
                session => Answer("OnBindOrLoginSuccess", ("isbind", true), ("session", session))));

        Fails("OnLoginError", "loginWithEmail", "registerWithEmail", "loginWithMobile", "registerMobile");
        Fails("OnBindAccountError", "bindEmail", "bindMobile");
        Fails("OnResetPasswordError", "resetPassword");
        // Nothing here asks the player to confirm a login of another account, so there is nothing to confirm.
        Fails("OnBindOrLoginError", "AgainConfirmLogin");
        Fails("OnResetMobilePasswordError", "resetMobilePassword");
        Fails("OnSendSmsCodeError", "sendSmsCode");
        Fails("OnCountryCallingCodeError", "countryCallingCode");
    }

    private void Fails(string callback, params string[] methods)
    {
        foreach (string method in methods)
            Define(method, _ => Answer(callback, ("error", ErrorText(NotAvailable, $"{method}: the desktop has no email, mobile or SMS accounts"))));
    }

    private void LogIn(int type)
    {
        if (type == ExpressType)
            Answer("OnLoginSuccess", ("session", StartSession(Express)));
        else if (type == CacheType)
            Answer("OnLoginSuccess", ("session", StartSession(m_account.LastLogin)));
        else if (s_socialNetworks.TryGetValue(type, out string? network))
            Conclude(SdkOutcomes.Read().SocialLogin, $"login with {network}", "OnLoginError",
                succeed: () => Answer("OnLoginSuccess", ("session", StartSession(network))),
                unavailable: $"login with {network}: no social account on the desktop; {SdkOutcomes.FileName} in the SDK's data folder can choose an outcome");
        else
            Answer("OnLoginError", ("error", ErrorText(NotAvailable, $"login: account type {type} cannot log in on the desktop")));
    }

    private void Bind(int type, string method, string errorCallback, Action<string> answerSession)
    {
        if (!s_socialNetworks.TryGetValue(type, out string? network))
        {
            Answer(errorCallback, ("error", ErrorText(NotAvailable, $"{method}: account type {type} is not a social network to bind")));
            return;
        }
        Conclude(SdkOutcomes.Read().Bind, $"{method} of {network}", errorCallback,
            succeed: () =>
            {
                Keep(m_account with { Bound = [.. m_account.Bound.Append(network).Distinct()] });
                answerSession(Session(network));
            },
            unavailable: $"{method} of {network}: no social account on the desktop; {SdkOutcomes.FileName} in the SDK's data folder can choose an outcome");
    }

    /// <summary>Logs the local account in through <paramref name="network"/> ("express" or a social network's name) and answers its session.</summary>
    private string StartSession(string network)
    {
        Keep(m_account with
        {
            LoggedIn = true,
            LastLogin = network,
            Bound = network == Express ? m_account.Bound : [.. m_account.Bound.Append(network).Distinct()],
        });
        return Session(network);
    }

    /// <summary>A session of the local account as <paramref name="network"/> signed it in; a social one carries that network's account.</summary>
    private string Session(string network) => JsonText.Object(writer =>
    {
        writer.WriteString("obid", m_account.Obid);
        writer.WriteString("session_key", NewSecret());
        writer.WriteString("account_type", network);
        writer.WriteNumber("expire_on", DateTimeOffset.UtcNow.Add(SessionLifetime).ToUnixTimeSeconds());
        if (network == Express)
            return;
        writer.WriteString("sns_platform", network);
        writer.WriteString("sns_id", SocialId(network));
        writer.WriteString("sns_name", LocalAccount.SocialName);
        writer.WriteString("sns_access_token", NewSecret());
    });

    private Dictionary<string, object?> BoundDetail(string network) => new()
    {
        [network] = new Dictionary<string, object?> { ["social_id"] = SocialId(network), ["nick_name"] = LocalAccount.SocialName },
    };

    private string SocialId(string network) => $"{network}-{m_account.Obid}";

    private static string NewSecret() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private void Keep(LocalAccount account)
    {
        m_account = account;
        SdkDataFiles.Write(AccountFile, JsonText.Object(writer =>
        {
            writer.WriteString("obid", account.Obid);
            writer.WriteBoolean("logged_in", account.LoggedIn);
            writer.WriteString("last_login", account.LastLogin);
            writer.WritePropertyName("bound");
            JsonText.WriteValue(writer, account.Bound);
        }));
    }

    private readonly record struct LocalAccount(string Obid, bool LoggedIn, string LastLogin, string[] Bound)
    {
        public const string SocialName = "Desktop player";

        /// <summary>The kept account; a fresh express one when there is none (an older file lacks how it logged in and what is bound).</summary>
        public static LocalAccount Read()
        {
            if (JsonTree.TryParse(SdkDataFiles.Read(AccountFile), out object? tree)
                && tree is Dictionary<string, object?> members
                && members.GetValueOrDefault("obid") is string { Length: > 0 } obid)
            {
                string[] bound = members.GetValueOrDefault("bound") is List<object?> list
                    ? [.. list.OfType<string>().Where(s_socialNetworks.ContainsValue)]
                    : [];
                string lastLogin = members.GetValueOrDefault("last_login") is string last && (last == Express || bound.Contains(last)) ? last : Express;
                return new LocalAccount(obid, members.GetValueOrDefault("logged_in") is true, lastLogin, bound);
            }
            return new LocalAccount(NewObid(), LoggedIn: false, Express, []);
        }

        /// <summary>A numeric account id, as the SDK's service hands them out.</summary>
        public static string NewObid() =>
            (RandomNumberGenerator.GetInt32(100_000_000, int.MaxValue) * 10L + RandomNumberGenerator.GetInt32(10)).ToString(CultureInfo.InvariantCulture);
    }
}

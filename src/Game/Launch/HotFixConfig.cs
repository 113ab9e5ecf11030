using System.Globalization;
using System.Text.Json;
using Engine.Storage;

namespace Veltrane.GameFramework;

/// <summary>
/// The update service's configuration: the version-service and content addresses chosen by the release type, the
/// local content version (kept in the preference store) and what the last accepted version reply said. Main
/// thread only. Members the scripts may not change have non-public setters.
/// </summary>
public static class HotFixConfig
{
    public const string ParseErrorMessage = "ParseAppVersionJson Error:";
    public const string ServerAddressErrorMessage = "服务器IP地址获取错误:";

    private static int ms_resVersion;

    internal static ReleaseType releaseType { get; private set; }

    public static string WebUrl_Or { get; private set; } = string.Empty;

    /// <summary>The version-service base address queried now; a fallback file replaces it.</summary>
    public static string WebUrl { get; set; } = string.Empty;

    /// <summary>The numbered fallback files; "{0}" is the number, from 1.</summary>
    public static string WebUrl_CDN { get; private set; } = string.Empty;

    public static string AppConfigUrl => GetAppConfigUrl(WebUrl);

    public static string NoticeUrl => GetNoticeUrl(WebUrl);

    public static string HotFixDirName { get; private set; } = string.Empty;

    public static long curHotFixPackageSize { get; set; }

    public static string curHotFixPackageMD5 { get; private set; } = string.Empty;

    public static string curForceVersion { get; private set; } = string.Empty;
    public static bool isForceUpdateApp { get; private set; }
    public static string updateNoticeContent { get; private set; } = string.Empty;
    public static bool isSwitch { get; private set; }
    public static string AppleStoreUrl { get; private set; } = string.Empty;
    public static string GoogleStoreUrl { get; private set; } = string.Empty;
    public static int curResVersion { get; internal set; }

    /// <summary>The content base address of release builds' first attempts; ends with "/".</summary>
    internal static string curHotFixUrl { get; set; } = string.Empty;

    /// <summary>The content base address of every other attempt; ends with "/".</summary>
    internal static string curHotFixUrlOrigin { get; set; } = string.Empty;

    public static bool isMaintainNotice { get; private set; }
    public static string noticeTitle { get; private set; } = string.Empty;
    public static string noticeContent { get; private set; } = string.Empty;
    public static long noticeCountDown { get; private set; }
    public static string?[] ServerIPs { get; private set; } = [];
    public static string?[] ServerPorts { get; private set; } = [];

    /// <summary>The local content version: preference "__KEY_RES_VERSION_{0}__" with the package code, 1 when never set.</summary>
    public static int resVersion
    {
        get
        {
            if (ms_resVersion == 0)
                ms_resVersion = PreferenceStore.GetInt(PrefsKeyDefine.APP_RES_VERSION, 1);
            return ms_resVersion;
        }
        set
        {
            ms_resVersion = value;
            PreferenceStore.SetInt(PrefsKeyDefine.APP_RES_VERSION, value);
        }
    }

    /// <summary>Chooses the addresses by the release type; the content bases start as the defaults a reply without them gives.</summary>
    public static void Init(ReleaseType type)
    {
        ConfigData config = ConfigData.Instance;
        releaseType = type;
        WebUrl_CDN = config.TestContentHost + "/TEST/WebUrl/Web{0}.txt";
        WebUrl = config.TestVersionHost;
        if (type == ReleaseType.INNER)
        {
            WebUrl_CDN = config.TestContentHost + "/INNER/WebUrl/Web{0}.txt";
            WebUrl = config.InnerVersionHost;
        }
        else if (type == ReleaseType.RELEASE)
        {
            WebUrl_CDN = config.ReleaseContentHost + "/RELEASE/WebUrl_1_12/Web{0}.txt";
            WebUrl = config.ReleaseVersionHost;
        }
        WebUrl_Or = WebUrl;
        curHotFixUrl = DefaultContentBase(config, origin: false);
        curHotFixUrlOrigin = DefaultContentBase(config, origin: true);
    }

    public static string GetAppConfigUrl(string baseUrl) => string.Format(CultureInfo.InvariantCulture,
        "{0}/api/version/info?platform={1}&version={2}&kingdom={3}&language={4}", baseUrl, Escape(ConfigData.Instance.UpdatePlatform),
        Escape(ConfigData.Instance.Version), GameConfig.Kingdom, Escape(GameConfig.Language));

    public static string GetNoticeUrl(string baseUrl) => string.Format(CultureInfo.InvariantCulture,
        "{0}/api/maintain_data?kingdom={1}&language={2}", baseUrl, GameConfig.Kingdom, Escape(GameConfig.Language));

    /// <summary>The content base for download attempt <paramref name="retryTime"/> (from 0): release builds try the primary base twice.</summary>
    public static string GetHotFixUrl(int retryTime) =>
        releaseType != ReleaseType.RELEASE || retryTime > 1 ? curHotFixUrlOrigin : curHotFixUrl;

    public static string GetAppStoreUrl() => GoogleStoreUrl.Length > 0 ? GoogleStoreUrl : ConfigData.Instance.StorePageUrl;

    /// <summary>
    /// Reads a version reply. It is applied only when it reads whole; otherwise nothing changes, the
    /// "ParseAppVersionJson Error:" line is logged and the answer is false.
    /// </summary>
    public static bool ParseAppVersionJson(string json)
    {
        VersionReply reply;
        try
        {
            reply = VersionReply.Read(json ?? string.Empty);
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidOperationException or ArgumentException)
        {
            Debuger.LogError(ParseErrorMessage + json + " (" + e.Message + ")");
            return false;
        }
        Apply(reply, json!);
        return true;
    }

    /// <summary>True when the installed version is older than <paramref name="appVersion"/>, comparing dotted numbers part by part.</summary>
    internal static bool CheckAppUpdate(string appVersion)
    {
        string[] installed = ConfigData.Instance.Version.Split('.');
        string[] given = appVersion.Split('.');
        for (int i = 0; i < Math.Min(installed.Length, given.Length); i++)
        {
            int mine = int.Parse(installed[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            int theirs = int.Parse(given[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (mine != theirs)
                return mine < theirs;
        }
        return false;
    }

    /// <summary>Forgets every value (tests, a fresh start of the process state).</summary>
    internal static void Reset()
    {
        ms_resVersion = 0;
        releaseType = ReleaseType.NONE;
        WebUrl_Or = WebUrl = WebUrl_CDN = string.Empty;
        HotFixDirName = curHotFixPackageMD5 = string.Empty;
        curHotFixPackageSize = 0;
        curForceVersion = updateNoticeContent = AppleStoreUrl = GoogleStoreUrl = string.Empty;
        isForceUpdateApp = isSwitch = isMaintainNotice = false;
        curResVersion = 0;
        curHotFixUrl = curHotFixUrlOrigin = string.Empty;
        noticeTitle = noticeContent = string.Empty;
        noticeCountDown = 0;
        ServerIPs = ServerPorts = [];
    }

    private static void Apply(VersionReply reply, string json)
    {
        ConfigData config = ConfigData.Instance;
        curForceVersion = reply.AppVersion;
        isForceUpdateApp = reply.ForceUpdate;
        updateNoticeContent = reply.UpdateContent;
        isSwitch = reply.Switch;
        AppleStoreUrl = reply.AppleStoreUrl;
        GoogleStoreUrl = reply.GoogleStoreUrl;
        curResVersion = reply.ResVersion;
        curHotFixUrl = WithSlash(reply.HotFixUrl.Length > 0 ? reply.HotFixUrl : DefaultContentBase(config, origin: false));
        curHotFixUrlOrigin = WithSlash(reply.HotFixUrlOrigin.Length > 0 ? reply.HotFixUrlOrigin : DefaultContentBase(config, origin: true));
        if (reply.Maintain is { } maintain)
        {
            noticeTitle = maintain.Title;
            noticeContent = maintain.Content;
            noticeCountDown = maintain.CountDown;
        }
        isMaintainNotice = reply.MaintainIsObject && noticeContent.Length > 0 && noticeCountDown > 0;
        if (reply.Servers is { } servers)
        {
            ServerIPs = new string?[servers.Length];
            ServerPorts = new string?[servers.Length];
            for (int i = 0; i < servers.Length; i++)
            {
                string[] parts = servers[i].Split(':');
                if (parts.Length == 2)
                {
                    ServerIPs[i] = parts[0];
                    ServerPorts[i] = parts[1];
                }
                else
                {
                    Debuger.LogError(ServerAddressErrorMessage + json);
                }
            }
        }
    }

    private static string DefaultContentBase(ConfigData config, bool origin)
    {
        (string host, string folder) = releaseType switch
        {
            ReleaseType.RELEASE => (origin ? config.ReleaseOriginHost : config.ReleaseContentHost, "RELEASE"),
            ReleaseType.INNER => (origin ? config.TestOriginHost : config.TestContentHost, "INNER"),
            _ => (origin ? config.TestOriginHost : config.TestContentHost, "TEST"),
        };
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}/", host, folder, config.Version, ConstDefine.PLATFORM_NAME);
    }

    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";

    private static string Escape(string value) => Uri.EscapeDataString(value ?? string.Empty);
}

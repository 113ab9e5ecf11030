using System.Globalization;
using System.Reflection;
using System.Text.Json.Serialization;
using Engine;
using Engine.Assets;
using Engine.Storage;

namespace Veltrane.GameFramework;

/// <summary>
/// The build configuration: a data asset built into the package as "config". Members are matched by their exact
/// names, as the content build writes them; a member of any other name makes the configuration unusable, so that a
/// misspelt "Release" cannot quietly leave a store build in development mode.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ConfigData
{
    public const string AssetName = "config";
    public const string MarkFileBanner = "---------------MarkFilePath---------------";
    public const string InnerTestMessage = "正测包!!!!";

    // Counts of things run at once or per frame: 0 would stall loads, downloads or instantiation without a line.
    private static readonly string[] s_counts = [nameof(LoadThread), nameof(DownloadThread), nameof(InstantiatePreFrame)];

    private static ConfigData? s_instance;

    public string ProjectName = "zib";
    public string Version = "9.0";
    public string VersionCode = "1";
    public string BundleId = string.Empty;
    public string UpdatePlatform = string.Empty;
    public bool IsUWA;
    public bool IsInnerTest;
    public bool AssetBundleMode = true;
    public bool LuaAssetBundleMode = true;
    public bool UseLuaJit = true;
    public bool EnableHotFix;
    public bool EnableAssetSplit;
    public bool ResourceSplit;
    public ReleaseType Release = ReleaseType.TEST;
    public int LoadThread = 10;
    public int DownloadThread = 5;
    public int AssetCacheTime = 10;
    public int CollectgarbageTime = 30;
    public int InstantiatePreFrame = 10;
    public float DelayPlayMusic = 0.5f;
    public string PackageCode = string.Empty;

    // Where the update service, the content and the device service live, by release type (deployment settings).
    public string ReleaseVersionHost = "https://version.zib.invalid";
    public string InnerVersionHost = "https://version-inner.zib.invalid";
    public string TestVersionHost = "https://version-test.zib.invalid";
    public string ReleaseContentHost = "https://cdn.zib.invalid";
    public string TestContentHost = "https://cdn-test.zib.invalid";
    public string ReleaseOriginHost = "https://origin.zib.invalid";
    public string TestOriginHost = "https://origin-test.zib.invalid";
    public string DeviceServiceHost = "https://device.zib.invalid";

    /// <summary>The game's page in the Android store, for when the version service names none.</summary>
    public string StorePageUrl = "https://play.google.com/store/apps/details?id=com.zib.game";

    /// <summary>
    /// One host that stands in for every update, content and device host for this run (the desktop client's
    /// --update-server); null keeps the built ones. Refused in release builds.
    /// </summary>
    public static string? UpdateServer { get; set; }

    /// <summary>The messaging dispatcher of this run as "host:port" (the desktop client's --chat), or null; the sample scripts log in there.</summary>
    public static string? ChatServer { get; set; }

    /// <summary>
    /// The world scene the command line loads once the game has started (the desktop client's --world), or null;
    /// without one the sample scripts load the default world themselves.
    /// </summary>
    public static string? WorldScene { get; set; }

    /// <summary>The development user's chat login token of this run (from the environment, never the command line), or null.</summary>
    public static string? ChatToken { get; set; }

    /// <summary>
    /// The configuration of the build, loaded on first use. The package always carries it; should it be missing or
    /// unreadable, the defaults of a <c>RELEASE</c> build are used (logged once, as an error), so that a damaged
    /// package never shows players the development features.
    /// </summary>
    public static ConfigData Instance
    {
        get
        {
            if (s_instance is null)
            {
                ConfigData? data = BuiltinResources.LoadData<ConfigData>(AssetName, out string? error);
                if (data is not null && !Enum.IsDefined(data.Release))
                {
                    error = $"\"Release\" is {(int)data.Release}, which is no release type";
                    data = null;
                }
                if (data is null)
                {
                    EngineLog.Error($"The build configuration is unusable ({error}); the defaults of a RELEASE build apply.");
                    data = new ConfigData { Release = ReleaseType.RELEASE };
                }
                else
                    data.ReplaceUnusableValues();
                s_instance = data;
                data.Init();
            }
            return s_instance;
        }
    }

    public bool IsDeveloper => Release == ReleaseType.TEST;

    public static bool IsBit_64 => Environment.Is64BitProcess;

    public LuaArchType LuaArch => !UseLuaJit ? LuaArchType.NONE : IsBit_64 ? LuaArchType.BIT_64 : LuaArchType.BIT_32;

    public static string GameName => "zib";

    /// <summary>The default language code, from the system language.</summary>
    public static string Language => LanguageFromSystem(Engine.Platform.SystemLanguage.Current);

    public void Init()
    {
        AssetBundleMode = true;
        LuaAssetBundleMode = true;
        if (UpdateServer is { } server)
            PointHostsAt(server);
        if (Release != ReleaseType.RELEASE)
            return;

        string digest = MD5Helper.GetMd5(ProjectName + Version + VersionCode);
        string markPath = $"{AppFolders.Package}/{digest}";
        EngineLog.Info(MarkFileBanner);
        EngineLog.Info(markPath);
        EngineLog.Info(ProjectName);
        EngineLog.Info(Version);
        EngineLog.Info(VersionCode);
        EngineLog.Info(MarkFileBanner);
        if (FileHelper.IsFileExist(markPath))
        {
            EngineLog.Info(InnerTestMessage);
            Release = ReleaseType.INNER;
        }
    }

    /// <summary>A member that parsed but cannot be used (a null text, a count below 1) is logged and takes its default.</summary>
    private void ReplaceUnusableValues()
    {
        var defaults = new ConfigData();
        foreach (FieldInfo field in typeof(ConfigData).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            object? value = field.GetValue(this);
            bool unusable = field.FieldType == typeof(string) ? value is null : s_counts.Contains(field.Name) && (int)value! < 1;
            if (!unusable)
                continue;
            object? fallback = field.GetValue(defaults);
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "The build configuration's \"{0}\" is {1}, which cannot be used; its default {2} applies.",
                field.Name, value ?? "null", fallback is string text ? $"\"{text}\"" : fallback));
            field.SetValue(this, fallback);
        }
    }

    private void PointHostsAt(string server)
    {
        if (Release == ReleaseType.RELEASE)
        {
            EngineLog.Error($"The update server {server} is refused: a release build keeps its own hosts.");
            return;
        }
        string host = server.TrimEnd('/');
        ReleaseVersionHost = InnerVersionHost = TestVersionHost = host;
        ReleaseContentHost = TestContentHost = ReleaseOriginHost = TestOriginHost = host;
        DeviceServiceHost = host;
        EngineLog.Info($"update, content and device hosts: {host}");
    }

    /// <summary>Maps a system language ("ar", "zh_TW", ...) to the game's language codes; everything else is "en".</summary>
    public static string LanguageFromSystem(string systemLanguage)
    {
        string code = systemLanguage.Length >= 2 ? systemLanguage[..2] : systemLanguage;
        return code switch
        {
            "ar" => "arab",
            "fr" => "fr",
            "de" => "de",
            "id" or "in" => "id",
            "it" => "it",
            "pt" => "pt",
            "ru" => "ru",
            "es" => "es",
            "th" => "th",
            "tr" => "tr",
            "zh" when IsTraditionalChinese(systemLanguage) => "zh_tw",
            _ => "en",
        };
    }

    /// <summary>Drops the loaded configuration; the next use loads it again.</summary>
    internal static void Reset()
    {
        s_instance = null;
        UpdateServer = null;
        ChatServer = null;
        WorldScene = null;
        ChatToken = null;
    }

    private static bool IsTraditionalChinese(string language) =>
        language.EndsWith("_TW", StringComparison.Ordinal) || language.EndsWith("_HK", StringComparison.Ordinal)
        || language.EndsWith("_MO", StringComparison.Ordinal) || language.Contains("Hant", StringComparison.Ordinal);
}

using System.Globalization;
using Engine.Json;
using Engine.Scene;

namespace Engine.Platform.Java;

/// <summary>
/// The SDK's device utilities ("com.veltrane.sdk.marnu3d.VTSdkUtilsWrapper") answered from this machine: memory,
/// system, language, window, free disk, battery and network. Permissions are granted; there is no photo picker
/// or camera, so those fail. The client half gives this class no delegate of its own: its answers (permission
/// results, photo picks, notification status) belong to the core area's table, so they go through the core's.
/// </summary>
internal sealed class SdkDeviceHost : SdkHostClass
{
    public const string ClassName = "com.veltrane.sdk.marnu3d.VTSdkUtilsWrapper";

    private const int NoNetwork = 0;
    private const int WifiNetwork = 1;
    private const int MobileNetwork = 4;

    private double m_brightness = 1d;

    protected override IJavaCallback? AnswerTarget => (JavaClass.Find(SdkCoreHost.ClassName) as SdkCoreHost)?.Delegate;

    public SdkDeviceHost() : base(ClassName)
    {
        Define("getTotalMemory", _ => Invariant(DeviceInfo.SystemMemorySize));
        Define("getAvailableMemory", _ => Invariant(DeviceInfo.AvailableMemorySize));
        Define("getDeviceName", _ => DeviceInfo.DeviceModel);
        Define("getOsName", _ => "Linux");
        Define("getOsVersion", _ => Environment.OSVersion.Version.ToString());
        Define("getLanguage", _ => SystemLanguage.Current);
        Define("getCountry", _ => Country(SystemLanguage.Current));
        Define("getDeviceType", _ => "desktop");
        Define("getScreenSize", _ => $"{Screen.Width}x{Screen.Height}");
        Define("getScreenOrientation", _ => Screen.Width >= Screen.Height ? "landscape" : "portrait");
        Define("getScreenDensity", _ => "1");
        Define("getDisplayWidth", _ => Invariant(Screen.Width));
        Define("getDisplayHeight", _ => Invariant(Screen.Height));
        foreach (string id in new[] { "getGAID", "getAndroidID", "getVTSeid", "getAcc" })
            Define(id, _ => string.Empty);
        Define("isNotificationStatus", _ => true);
        Define("showNotificationSettings", _ => EngineLog.Info("[vt] the desktop has no notification settings to show"));
        Define("getAppNotificationAuthorizationStatus", _ => Answer("OnGetNotificationAuthorizationStatus", ("status", 3)));
        Define("isAppInstalled", _ => false);
        Define("exitGame", _ => Application.Quit());
        Define("gotoGooglePlayStore", _ => EngineLog.Info("[vt] the desktop has no application store"));
        Define("GetBrightness", _ => m_brightness);
        Define("SetBrightness", args => m_brightness = Math.Clamp(Number(args, 0), 0d, 1d));
        Define("GetBatteryLevel", _ => Battery.Level);
        Define("GetBatteryStateCharging", _ => Battery.Charging);
        Define("GetNetworkType", _ => NetworkType());
        Define("GetPLayAudioType", _ => 0);
        Define("checkSelfPermission", _ => true);
        Define("shouldShowRequestPermissionRationale", _ => false);
        Define("requestPermissions", args => Answer("OnRequestPermissionResult",
            ("permissions", JsonText.Object(writer =>
            {
                writer.WriteBoolean(Text(args, 0), true);
            }))));
        Define("GetFreeDiskSpaceBytes", _ => HostUtils.FreeBytes(Application.DataFolder));
        foreach (string settings in new[] { "OpenSystemSettingsHome", "OpenSystemSettingsStorage", "OpenSystemSettingsApp" })
            Define(settings, _ => EngineLog.Info($"[vt] {settings}: the desktop has no system settings to open"));
        Define("hideBottomUIMenu", _ => { });
        Define("getMetaData", _ => string.Empty);
        Define("getCrashReportData", _ => string.Empty);
        foreach (string photo in new[] { "launchPick", "launchCamera" })
            Define(photo, _ => Answer("clipPhotoPathFailed", ("error", ErrorText(NotAvailable, $"{photo}: the desktop has no photo picker or camera"))));
        Define("setCropParam", _ => { });
    }

    // The platform's codes: 0 no network, 1 Wi-Fi, 4 a 4G mobile line.
    private static int NetworkType()
    {
        if (NetworkReachability.Current == InternetReachability.NotReachable)
            return NoNetwork;
        return SdkDesktopOptions.MobileData ? MobileNetwork : WifiNetwork;
    }

    private static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The region of a language code such as "zh_TW"; empty when it names none.</summary>
    private static string Country(string language)
    {
        int underscore = language.IndexOf('_');
        return underscore < 0 ? string.Empty : language[(underscore + 1)..];
    }
}

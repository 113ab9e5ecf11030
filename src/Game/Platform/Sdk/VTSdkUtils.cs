using Engine;

namespace veltrane;

/// <summary>The SDK's device utilities (memory, screen, battery, network, permissions, photos) and its log.</summary>
public sealed class VTSdkUtils
{
    /// <summary>The tag of every SDK log line.</summary>
    public static readonly string SDK_TAG = "vt";

    private static readonly SdkLogRepeats s_repeats = new(WriteLine);

    private readonly AndroidWrapper m_wrapper = new("com.veltrane.sdk.marnu3d.VTSdkUtilsWrapper");

    private VTSdkUtils()
    {
    }

    public enum VTLogType
    {
        VTError = 0,
        VTWarn = 1,
        VTDebug = 2,
    }

    public static VTSdkUtils Instance => Holder.Instance;

    /// <summary>
    /// Writes "[tag] message" to the engine log: warnings as warnings, the rest as ordinary lines. A line the SDK
    /// repeats without end (a retry every frame) is held to a few a window, with counts (<see cref="SdkLogRepeats"/>).
    /// </summary>
    public static void Log(VTLogType type, string tag, string msg) => s_repeats.Write(type, $"[{tag}] {msg}");

    /// <summary>How long one window of <see cref="SdkLogRepeats"/> lasts.</summary>
    internal static TimeSpan RepeatWindow
    {
        get => s_repeats.Window;
        set => s_repeats.Window = value;
    }

    public string GetTotalMemory() => Text("getTotalMemory");

    public string GetAvailableMemory() => Text("getAvailableMemory");

    public string GetDeviceName() => Text("getDeviceName");

    public string GetOsName() => Text("getOsName");

    public string GetOsVersion() => Text("getOsVersion");

    public string GetLanguage() => Text("getLanguage");

    public string GetCountry() => Text("getCountry");

    public string GetDeviceType() => Text("getDeviceType");

    public string GetScreenSize() => Text("getScreenSize");

    public string GetScreenOrientation() => Text("getScreenOrientation");

    public string GetScreenDensity() => Text("getScreenDensity");

    public string GetDisplayWidth() => Text("getDisplayWidth");

    public string GetDisplayHeight() => Text("getDisplayHeight");

    public string GetGAID() => Text("getGAID");

    public string GetAndroidID() => Text("getAndroidID");

    public string GetSeID() => Text("getVTSeid");

    public string GetAcc() => Text("getAcc");

    public string? GetIDFA() => null;

    public string? GetIDFV() => null;

    public string? GetHashKey() => null;

    public bool HasIDFA() => false;

    public int GetIDFATrackingAuthorization() => 0;

    public void RequestIDFATrackingAuthorization()
    {
    }

    public void RequestInAppNotificationAuthorization()
    {
    }

    public bool IsNotificationStatus() => m_wrapper.Call<bool>("isNotificationStatus");

    public void ShowNotificationSettings() => m_wrapper.Call("showNotificationSettings");

    /// <summary>Answered by "OnGetNotificationAuthorizationStatus".</summary>
    public void GetAppNotificationAuthorizationStatus() => m_wrapper.Call("getAppNotificationAuthorizationStatus");

    public bool IsAppInstalled(string schemaOrPkgName) => m_wrapper.Call<bool>("isAppInstalled", schemaOrPkgName);

    public void ExitGame() => m_wrapper.Call("exitGame");

    public void GotoApplicationStore(string appid)
    {
        Log(VTLogType.VTDebug, SDK_TAG, "GotoApplicationStore: " + appid);
        m_wrapper.Call("gotoGooglePlayStore");
    }

    public double GetBrightness() => m_wrapper.Call<double>("GetBrightness");

    public void SetBrightness(double brightness) => m_wrapper.Call("SetBrightness", brightness);

    public double GetBatteryLevel() => m_wrapper.Call<double>("GetBatteryLevel");

    public bool GetBatteryStateCharging() => m_wrapper.Call<bool>("GetBatteryStateCharging");

    /// <summary>The network type; a value the SDK does not know becomes <see cref="VTNetworkType.VTNetworkTypeUnknown"/>.</summary>
    public VTNetworkType GetNetworkType() => ToNetworkType(m_wrapper.Call<int>("GetNetworkType"));

    public int GetPLayAudioType() => m_wrapper.Call<int>("GetPLayAudioType");

    public bool CheckSelfPermission(string permission) => m_wrapper.Call<bool>("checkSelfPermission", permission);

    public bool ShouldShowRequestPermissionRationale(string permission) => m_wrapper.Call<bool>("shouldShowRequestPermissionRationale", permission);

    /// <summary>Answered by "OnRequestPermissionResult".</summary>
    public void RequestPermissions(string permission) => m_wrapper.Call("requestPermissions", permission);

    /// <summary>Free bytes of the device's storage; a negative answer (an error of the Java side) is 0.</summary>
    public ulong GetFreeDiskSpaceBytes(bool inside) => (ulong)Math.Max(0L, m_wrapper.Call<long>("GetFreeDiskSpaceBytes", inside));

    public void OpenSystemSettingsHome() => m_wrapper.Call("OpenSystemSettingsHome");

    public void OpenSystemSettingsStorage() => m_wrapper.Call("OpenSystemSettingsStorage");

    public void OpenSystemSettingsApp() => m_wrapper.Call("OpenSystemSettingsApp");

    public void hideBottomUIMenu() => m_wrapper.Call("hideBottomUIMenu");

    public string getMetaData(string key) => Text("getMetaData", key);

    /// <summary>The crash-reporting configuration the Java side supplies; empty when it has none.</summary>
    public string getCrashReportData() => Text("getCrashReportData");

    /// <summary>Answered by "clipPhotoPathSuccess" or "clipPhotoPathFailed".</summary>
    public void launchPick() => m_wrapper.Call("launchPick");

    public void launchCamera() => m_wrapper.Call("launchCamera");

    public void setCropParam(int aspectX, int aspectY, int outputX, int outputY) => m_wrapper.Call("setCropParam", aspectX, aspectY, outputX, outputY);

    /// <summary>Forgets the lines the log has seen repeated (tests start each engine afresh).</summary>
    internal static void ResetLog() => s_repeats.Reset();

    private static void WriteLine(VTLogType type, string line)
    {
        if (type == VTLogType.VTWarn)
            EngineLog.Warning(line);
        else
            EngineLog.Info(line);
    }

    internal static VTNetworkType ToNetworkType(int value) => value is >= 0 and <= 5 ? (VTNetworkType)value : VTNetworkType.VTNetworkTypeUnknown;

    private string Text(string method, params object?[] args) => m_wrapper.Call<string>(method, args) ?? string.Empty;

    private static class Holder
    {
        internal static readonly VTSdkUtils Instance = new();
    }
}

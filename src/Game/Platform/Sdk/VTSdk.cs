using System.Collections.Concurrent;
using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Json;
using Engine.Platform;
using Engine.Scene;

namespace veltrane;

/// <summary>
/// The SDK's core front: installation, game language, server and user logs, analytics traces, the device-level
/// query, crash-reporting set-up, and the main-thread queue through which every area's answers are delivered.
/// </summary>
public sealed partial class VTSdk
{
    public const string NodeName = "VTSDKGO";
    private const string CrashReporterFirst = "crash_reporter_first";
    private const string CrashReporterSecond = "crash_reporter_second";

    private static readonly object locker = new();
    private static readonly ConcurrentQueue<Action?> actionTaskQueue = new();
    private static VTSdk? instance;
    private static bool s_crashCheckAvailable;
    private static bool s_crashCheckRunning;
    private static string? INNER_SDK_VERSION;

    private readonly AndroidWrapper m_wrapper = new("com.veltrane.sdk.marnu3d.core.VTSdkWrapper");
    private Node? _gameObject;
    private IDelegate? _delegate;

    private VTSdk()
    {
    }

    public enum BugReportPlatform
    {
        CRASH_REPORTER_FIRST = 0,
        CRASH_REPORTER_SECOND = 1,
    }

    /// <summary>The process-wide front; its first use (again after an engine restart) makes the node "VTSDKGO" that drains the queue.</summary>
    public static VTSdk Instance
    {
        get
        {
            VTSdk front;
            lock (locker)
                front = instance ??= new VTSdk();
            front.EnsureNode();
            return front;
        }
    }

    /// <summary>Whether the first crash-reporting service's dependencies are available; false until its check answers.</summary>
    public static bool CrashCheckAvailable => Volatile.Read(ref s_crashCheckAvailable);

    public bool Environment { get; private set; }

    public string GameId { get; set; } = string.Empty;

    public string GameKey { get; set; } = string.Empty;

    public string OffLineConfig { get; set; } = string.Empty;

    public VTSdk SetDelegate(IDelegate sdkDelegate)
    {
        if (sdkDelegate is null)
        {
            Log("`sdkDelegate` must not be null.");
            return this;
        }
        _delegate = sdkDelegate;
        m_wrapper.SetDelegate(sdkDelegate, Dispatch);
        setCrashReportData();
        return this;
    }

    public void Install()
    {
        if (_delegate is null)
        {
            Log(" Delegate not set, please call VTSdk.SetDelegate() first.");
            return;
        }
        Environment = VTSettings.Environment;
        Log($"Install, environment: {Environment}");
        m_wrapper.Call("install", string.Empty);
    }

    public bool IsSdkInstalled() => _delegate is not null && m_wrapper.Call<bool>("isSdkInstalled");

    public bool IsFirstLaunch() => m_wrapper.Call<bool>("isFirstLaunch");

    /// <summary>The version of the SDK's client half, from the built-in resource "QMSDK_VERSION"; "" when it cannot be read.</summary>
    public string GetSdkVersion()
    {
        lock (locker)
            return INNER_SDK_VERSION ??= ReadSdkVersion();
    }

    public void setGameLanguage(VTLanguage language) => m_wrapper.Call("setGameLanguage", (int)language);

    public void setConfigEndPointBackUp(string backUp)
    {
        if (string.IsNullOrEmpty(backUp))
        {
            Log("setConfigEndPointBackUp backUp is null");
            return;
        }
        m_wrapper.Call("setConfigEndPointBackUp", backUp);
    }

    public void setConfigParams(string key, string value)
    {
        Log($"setConfigParams: key-{key} value-{(SdkSecrets.IsSecretName(key ?? string.Empty) ? SdkSecrets.Mask : value)}");
        m_wrapper.Call("setConfigParams", key, value);
    }

    public void startGameServer() => m_wrapper.Call("startGameServer");

    public void endGameServer() => m_wrapper.Call("endGameServer");

    public void LogUserLogin(string uid)
    {
        if (string.IsNullOrEmpty(uid))
        {
            Log("LogUserLogin uid is null");
            return;
        }
        m_wrapper.Call("logUserLogin", uid);
    }

    public void LogNewUser(string uid)
    {
        if (string.IsNullOrEmpty(uid))
        {
            Log("LogNewUser uid is null");
            return;
        }
        m_wrapper.Call("logNewUser", uid);
    }

    public void LogUserLogout() => m_wrapper.Call("logUserLogout");

    public void LogUserInfoUpdate(string serverId, string userId, string userName, string userLevel, string userVipLevel, bool isPaidUser) =>
        m_wrapper.Call("logUserInfoUpdate", serverId, userId, userName, userLevel, userVipLevel, isPaidUser);

    public void LogPayment(string productId, string throughCargo, string purchaseData) =>
        m_wrapper.Call("logPayment", productId, throughCargo, purchaseData);

    public void TraceData(string eventName, string paramJson, int switchDataChannel)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            Log("TraceData eventName is null");
            return;
        }
        m_wrapper.Call("traceData", eventName, paramJson, switchDataChannel);
    }

    /// <summary>Asks which quality level suits this device; answered by "OnQueryDeviceLevelSuccess" or "OnQueryDeviceLevelFail".</summary>
    public void QueryDeviceLevel(string gameName)
    {
        string json = DeviceFacts(gameName);
        Log("QueryDeviceLevel:" + json);
        m_wrapper.Call("quaryDeviceLevel", json);
    }

    public void SwitchBugReportPlatform(BugReportPlatform platform)
    {
        if (Engine.Platform.Java.JavaClass.Find("com.veltrane.sdk.VTSdk") is not { } javaClass)
        {
            Log("VTSdkAndroid error: SwitchBugReportPlatform run fail javaclass is null!!!");
            return;
        }
        javaClass.CallStatic("saveBugCollectionPlatform", platform == BugReportPlatform.CRASH_REPORTER_FIRST ? CrashReporterFirst : CrashReporterSecond);
    }

    /// <summary>
    /// Installs the second crash-reporting service's agent. On the desktop the engine's crash reporter keeps the
    /// reports as files and nothing is uploaded, so the address and id are only logged.
    /// </summary>
    public void InstallCrashReporter(string uploadAddress, string applicationId) =>
        Log($"crash reporter installed (debug: {VTSettings.Environment}, application {applicationId}, uploads to {uploadAddress} are kept as files)");

    /// <summary>Sets crash reporting up from the configuration the Java side supplies and the cloud switches of the settings.</summary>
    public void setCrashReportData()
    {
        string configuration = VTSdkUtils.Instance.getCrashReportData();
        if (configuration.Length > 0)
            InstallSecondCrashReporter(configuration);
        if (!VTSettings.Instance.AnyCloudServiceEnabled)
        {
            Volatile.Write(ref s_crashCheckAvailable, false);
            Log("crash check: no cloud service is enabled");
            return;
        }
        if (CrashCheckAvailable)
            return;
        lock (locker)
        {
            if (s_crashCheckRunning)
            {
                Log("crash check: already running");
                return;
            }
            s_crashCheckRunning = true;
        }
        System.Threading.Tasks.Task.Run(() =>
        {
            // The desktop has none of the first crash-reporting service's dependencies.
            Volatile.Write(ref s_crashCheckAvailable, false);
            Log("crash check: the crash-reporting service's dependencies are not available");
            lock (locker)
                s_crashCheckRunning = false;
        });
    }

    public bool IsNotificationStatus() => VTSdkUtils.Instance.IsNotificationStatus();

    public void ShowNotificationSettings() => VTSdkUtils.Instance.ShowNotificationSettings();

    public void GetAppNotificationAuthorizationStatus() => VTSdkUtils.Instance.GetAppNotificationAuthorizationStatus();

    public void RequestIDFATrackingAuthorization() => VTSdkUtils.Instance.RequestIDFATrackingAuthorization();

    public void RequestInAppNotificationAuthorization() => VTSdkUtils.Instance.RequestInAppNotificationAuthorization();

    public string? GetIDFA() => null;

    public bool HasIDFA() => false;

    public VTIDFAAuthorizationStatus GetIDFATrackingAuthorization() => VTIDFAAuthorizationStatus.Unkown;

    /// <summary>Queues an action for the main thread; callable from any thread.</summary>
    public void MainThreadEnqueue(Action? action)
    {
        if (action is null)
        {
            Log("synMainThread enqueue action is null");
            return;
        }
        actionTaskQueue.Enqueue(action);
    }

    /// <summary>
    /// Runs every queued action, oldest first, the areas mixed. An action that throws ends this frame's drain;
    /// the actions behind it run on the next frame.
    /// </summary>
    public void ExcuitMainThreadCallback()
    {
        while (actionTaskQueue.TryDequeue(out Action? action))
        {
            if (action is null)
            {
                Log("synMainThread dequeue action is null");
                continue;
            }
            action();
        }
    }

    /// <summary>Forgets the front's state and queued answers (tests start each engine afresh).</summary>
    internal static void Reset()
    {
        lock (locker)
        {
            instance = null;
            INNER_SDK_VERSION = null;
            s_crashCheckRunning = false;
        }
        actionTaskQueue.Clear();
        Volatile.Write(ref s_crashCheckAvailable, false);
        VTSettings.Reset();
    }

    private static void Log(string message) => VTSdkUtils.Log(VTSdkUtils.VTLogType.VTDebug, VTSdkUtils.SDK_TAG, message);

    private void EnsureNode()
    {
        if (EngineObject.IsAlive(_gameObject))
            return;
        if (!MainThreadQueue.IsMainThread)
        {
            // A Java thread may be first: nodes are main-thread objects, so the node comes on the next frame.
            MainThreadQueue.Post(EnsureNode);
            return;
        }
        _gameObject = new Node(NodeName);
        Node.DontDestroyOnLoad(_gameObject);
        _gameObject.AddBehaviour<VTSdkBehaviour>();
    }

    private void InstallSecondCrashReporter(string configuration)
    {
        try
        {
            Dictionary<string, object?> members = SdkJson.ParseObject(configuration);
            if (members.OptionalText("save_bug_collection_platform") == CrashReporterFirst)
                return;
            string? applicationId = members.OptionalText("crash_reporter_app_id");
            string? uploadAddress = members.OptionalText("crash_reporter_upload_url");
            if (!string.IsNullOrEmpty(applicationId) && !string.IsNullOrEmpty(uploadAddress))
                InstallCrashReporter(uploadAddress, applicationId);
        }
        catch (FormatException e)
        {
            Log("crash reporter configuration unreadable: " + e.Message);
        }
    }

    private static string ReadSdkVersion()
    {
        string? text = BuiltinResources.Load<TextAsset>("QMSDK_VERSION")?.Text;
        if (text is not null && JsonTree.TryParse(text, out object? tree) && tree is Dictionary<string, object?> members
            && members.OptionalText("sdk_version") is { } version)
            return version;
        Log("GetSdkVersion: the built-in resource \"QMSDK_VERSION\" has no readable \"sdk_version\"");
        return string.Empty;
    }

    private static string DeviceFacts(string gameName) => JsonText.Object(writer =>
    {
        Veltrane.GameFramework.DeviceClient.WriteDevice(writer);
        writer.WriteString("gameName", gameName);
    });
}

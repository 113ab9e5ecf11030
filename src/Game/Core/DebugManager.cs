using System.Collections;
using System.Globalization;
using Engine;
using Engine.Backend;
using Engine.Input;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;

namespace Veltrane.GameFramework;

/// <summary>
/// Listens to every engine log line: errors and exceptions go to the crash-reporting service without immediate
/// repeats, and in development builds (with the error panel on) they open the full-screen error window, which
/// blocks input until it is closed. Lives on the entry node; everything runs on the main thread.
/// </summary>
public sealed class DebugManager : Behaviour
{
    internal const string MaskName = "DebugMask";
    internal const float MaskSize = 10000f;
    internal const string SdkNamespaceMarker = "veltrane.";

    private bool m_isRelease = true;
    private Node? m_mask;
    private string m_lastErrorString = string.Empty;
    private int m_errorTimes;
    private bool m_subscribed;
    private readonly ErrorWindow m_window = new(Screen.Width, Screen.Height);

    /// <summary>The gesture library's global switch: off while the error window blocks input.</summary>
    public static bool GesturesEnabled
    {
        get => TouchGestures.GloballyEnabled;
        private set => TouchGestures.GloballyEnabled = value;
    }

    internal ErrorWindow Window => m_window;

    internal Node? Mask => m_mask;

    /// <summary>How many times in a row the last reported error text arrived.</summary>
    internal int ErrorTimes => m_errorTimes;

    /// <summary>Records an exception with <paramref name="text"/> as its message at the crash-reporting service.</summary>
    public static void LogToCrashReporter(string text) => CrashReporter.RecordException(text);

    protected override void Start()
    {
        m_isRelease = ConfigData.Instance.Release == ReleaseType.RELEASE;
        if (!m_isRelease)
        {
            // An invisible graphic far larger than any screen: while active it takes every touch meant for the interface.
            m_mask = new Node(MaskName);
            if (EngineObject.IsAlive(GameConfig.gameData?.MainUI))
                m_mask.Transform.SetParent(GameConfig.gameData!.MainUI!.Transform, worldPositionStays: false);
            m_mask.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            m_mask.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            m_mask.Transform.LocalScale = System.Numerics.Vector3.One;
            m_mask.SetActive(false);
            Engine.Widgets.RectTransform.Of(m_mask).SizeDelta = new System.Numerics.Vector2(MaskSize, MaskSize);
            m_mask.AddBehaviour<EmptyRaycast>();
        }
        EngineLog.RecordReceived += OnLogRecord;
        m_subscribed = true;
        StartRoutine(DrawAtEndOfFrame());
    }

    protected override void Update()
    {
        if (!m_window.ShowErrorPanel)
            return;
        if (Input.ScrollDelta.Y != 0)
            m_window.Scroll(Input.ScrollDelta.Y);
        if (Input.GetPointerDown(0) && m_window.IsOnCloseButton(Input.PointerPosition))
        {
            m_window.Close();
            SetInputEnabled(true);
        }
    }

    // The process is ending: nothing more to show or report.
    protected override void OnApplicationQuit() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (m_subscribed)
            EngineLog.RecordReceived -= OnLogRecord;
        m_subscribed = false;
        GesturesEnabled = true;
    }

    private void HandleLog(LogRecord record)
    {
        if (record.Level is not (LogLevel.Error or LogLevel.Exception))
            return;
        if (!m_isRelease && GameConfig.gameData?.ErrorPanelEnable == true)
            ShowInWindow(record);
        ReportCrash(record.Message, record.StackTrace);
    }

    // Listeners of the engine log run on the logging thread; the window and the report bookkeeping are main-thread state.
    private void OnLogRecord(LogRecord record)
    {
        if (record.Level is not (LogLevel.Error or LogLevel.Exception))
            return;
        if (MainThreadQueue.IsMainThread)
            HandleLog(record);
        else
            MainThreadQueue.Post(() =>
            {
                if (IsAlive(this))
                    HandleLog(record);
            });
    }

    // Lines logged "without panel" say so in their tag; errors of the platform SDK's own code are known by its namespace.
    private void ShowInWindow(LogRecord record)
    {
        if (record.Tag == Debuger.WithoutPanelMarker || record.StackTrace.Contains(SdkNamespaceMarker, StringComparison.Ordinal))
            return;
        if (m_window.AddError(record.Message, record.StackTrace))
            SetInputEnabled(false);
    }

    private void ReportCrash(string text, string stackTrace)
    {
        if (string.Equals(text, m_lastErrorString, StringComparison.Ordinal))
        {
            m_errorTimes++;
            return;
        }
        string report = string.Format(CultureInfo.InvariantCulture, "Version:{0}\nresVersion:{1}\nLogString:{2}\nStackTrace:{3}",
            ConfigData.Instance.Version, InstalledContentVersion(), text, stackTrace);
        m_lastErrorString = text;
        m_errorTimes = 1;
        LogToCrashReporter(report);
    }

    // The installed content version, as the endpoint configuration keeps it in the preference store (1 when never set).
    private static int InstalledContentVersion() => PreferenceStore.GetInt(PrefsKeyDefine.APP_RES_VERSION, 1);

    private void SetInputEnabled(bool enable)
    {
        if (m_isRelease)
            return;
        if (IsAlive(m_mask))
            m_mask!.SetActive(!enable);
        GesturesEnabled = enable;
    }

    private IEnumerator DrawAtEndOfFrame()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (m_window.ShowErrorPanel && ImmediateGui.Current is { } gui)
                m_window.Draw(gui);
        }
    }
}

using System.Collections;
using System.Text.Json;
using Engine;
using Engine.Json;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using Engine.Web;

namespace Veltrane.GameFramework;

/// <summary>
/// Asks the device service once which quality level suits this device: a POST of the device's facts as JSON, answered
/// by a level and two adjustments that are kept in the preference store, so that later starts answer at once. Up to
/// <see cref="MaxRetryTimes"/> retries follow a failed attempt at once, each limited by <see cref="TimeOut"/> seconds.
/// The callback is called exactly once, unless the query is cancelled: at most one query is under way, a new one
/// (as a restart of the game makes) and <see cref="CancelPending"/> end the one before, which then answers nothing.
/// Main thread only; the attempts run as a frame routine of the entry behaviour.
/// </summary>
public sealed class DeviceClient
{
    public const int MaxRetryTimes = 3;

    private const int FailedLevel = 2;

    private static DeviceClient? s_pending;

    private DeviceQueryCallback? m_queryCallback;
    private int m_retryCount;
    private Behaviour? m_host;
    private Routine? m_routine;
    private WebRequest? m_request;

    public DeviceClient() => TimeOut = 3;

    public delegate void DeviceQueryCallback(bool success, int level, int adjustLeft, int adjustRight);

    /// <summary>The device service's address: the deployment's device host followed by "/api/devices".</summary>
    public static string URL => ConfigData.Instance.DeviceServiceHost.TrimEnd('/') + "/api/devices";

    /// <summary>Seconds each attempt may take.</summary>
    public int TimeOut { get; set; }

    /// <summary>The query hook of <see cref="QualityHelper"/>: one client per query.</summary>
    public static void Query(string project, Action<bool, int, int, int> answer) =>
        new DeviceClient().StartQueryDevice(project, (success, level, left, right) => answer(success, level, left, right));

    /// <summary>Ends the query under way, if any, without an answer (a restart of the game asks again).</summary>
    public static void CancelPending() => s_pending?.Cancel();

    /// <summary>Answers from the cache inside the call when a level is stored, else asks the service.</summary>
    public void StartQueryDevice(string project, DeviceQueryCallback callback)
    {
        CancelPending();
        m_queryCallback = callback;
        int level = PreferenceStore.GetInt(PrefsKeyDefine.QUALITY_DEVICE_LEVEL, 0);
        if (level != 0)
        {
            callback(true, level, PreferenceStore.GetInt(PrefsKeyDefine.QUALITY_ADJUST_LEFT, 0), PreferenceStore.GetInt(PrefsKeyDefine.QUALITY_ADJUST_RIGHT, 0));
            return;
        }
        m_retryCount = 0;
        if (GameMain.Instance is not { } host)
        {
            EngineLog.Warning("query device failed, error:the entry behaviour does not exist, retry:0");
            Answer(false, FailedLevel, 0, 0);
            return;
        }
        // The project name is appended as it is.
        s_pending = this;
        m_host = host;
        m_routine = host.StartRoutine(QueryRoutine(URL + "/" + project));
    }

    private void Cancel()
    {
        m_queryCallback = null;
        m_host?.StopRoutine(m_routine);
        // A stopped routine runs no more of its code, so the request it holds is let go here.
        m_request?.Dispose();
        m_request = null;
        if (s_pending == this)
            s_pending = null;
    }

    /// <summary>Forgets the cached answer.</summary>
    public static void ClearDeviceCache(string project)
    {
        PreferenceStore.DeleteKey(PrefsKeyDefine.QUALITY_DEVICE_LEVEL);
        PreferenceStore.DeleteKey(PrefsKeyDefine.QUALITY_ADJUST_LEFT);
        PreferenceStore.DeleteKey(PrefsKeyDefine.QUALITY_ADJUST_RIGHT);
    }

    /// <summary>Reports the device's facts and the answer to the platform's analytics as "device_info".</summary>
    public void TraceDeviceInfo(int level, int adjustLeft, int adjustRight) =>
        SDKTraceDataHelper.TraceData_Custom("device_info", JsonText.Object(writer =>
        {
            WriteDevice(writer);
            writer.WriteBoolean("support_eac_rg", DeviceInfo.SupportsEacRg);
            writer.WriteBoolean("support_astc_rgba_6x6", DeviceInfo.SupportsAstcRgba6x6);
            writer.WriteNumber("quality_level", level);
            writer.WriteNumber("adjustLeft", adjustLeft);
            writer.WriteNumber("adjustRight", adjustRight);
        }));

    private IEnumerator QueryRoutine(string url)
    {
        byte[] body = System.Text.Encoding.UTF8.GetBytes(JsonText.Object(WriteDevice));
        while (true)
        {
            using WebRequest request = WebRequest.Post(url, body, "application/json;charset=utf-8");
            m_request = request;
            request.Timeout = TimeSpan.FromSeconds(TimeOut);
            request.Send();
            while (!request.IsDone)
                yield return null;
            if (!request.IsFailed)
            {
                ReadReply(request.Text);
                yield break;
            }
            EngineLog.Warning($"query device failed, error:{request.FailureText}, retry:{m_retryCount}");
            if (m_retryCount >= MaxRetryTimes)
            {
                Answer(false, FailedLevel, 0, 0);
                yield break;
            }
            m_retryCount++;
        }
    }

    private void ReadReply(string text)
    {
        int level, left, right;
        try
        {
            using JsonDocument reply = JsonDocument.Parse(text);
            JsonElement root = reply.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("level", out JsonElement levelValue))
            {
                EngineLog.Warning($"query device result invalid. result:{text}");
                Answer(false, FailedLevel, 0, 0);
                return;
            }
            level = levelValue.GetInt32();
            left = root.TryGetProperty("adjustleft", out JsonElement leftValue) ? leftValue.GetInt32() : 0;
            right = root.TryGetProperty("adjustright", out JsonElement rightValue) ? rightValue.GetInt32() : 0;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            EngineLog.Warning($"occur exception when parse query result, msg:{e.Message}");
            Answer(false, FailedLevel, 0, 0);
            return;
        }
        PreferenceStore.SetInt(PrefsKeyDefine.QUALITY_DEVICE_LEVEL, level);
        PreferenceStore.SetInt(PrefsKeyDefine.QUALITY_ADJUST_LEFT, left);
        PreferenceStore.SetInt(PrefsKeyDefine.QUALITY_ADJUST_RIGHT, right);
        Answer(true, level, left, right);
        TraceDeviceInfo(level, left, right);
    }

    private void Answer(bool success, int level, int adjustLeft, int adjustRight)
    {
        DeviceQueryCallback? callback = m_queryCallback;
        m_queryCallback = null;
        m_request = null;
        if (s_pending == this)
            s_pending = null;
        callback?.Invoke(success, level, adjustLeft, adjustRight);
    }

    /// <summary>The device's facts, in the device service's order (the platform SDK's device query sends the same).</summary>
    internal static void WriteDevice(Utf8JsonWriter writer)
    {
        ProcessorInfo processor = DeviceInfo.Processor;
        writer.WriteString("model", DeviceInfo.DeviceModel);
        writer.WriteNumber("width", Screen.Width);
        writer.WriteNumber("height", Screen.Height);
        writer.WriteString("sysversion", DeviceInfo.SystemVersion);
        writer.WriteString("gravendor", DeviceInfo.GraphicsDeviceVendor);
        writer.WriteString("graname", DeviceInfo.GraphicsDeviceName);
        writer.WriteString("graversion", DeviceInfo.GraphicsDeviceVersion);
        writer.WriteNumber("sysmemory", DeviceInfo.SystemMemorySize);
        writer.WriteNumber("gramemory", DeviceInfo.GraphicsMemorySize);
        writer.WriteNumber("mrt", DeviceInfo.SupportedRenderTargetCount);
        writer.WriteString("processor", processor.ProcessorType);
        writer.WriteNumber("processorfrequency", processor.FrequencyMHz);
        writer.WriteNumber("processorcount", processor.ProcessorCount);
    }
}

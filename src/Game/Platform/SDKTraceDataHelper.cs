using System.Text;
using System.Text.Json;
using Engine.Platform;

namespace Veltrane.GameFramework;

/// <summary>The analytics traces the framework sends; fire and forget.</summary>
public static class SDKTraceDataHelper
{
    public const string THINKINGGAME = "THINKINGGAME";

    /// <summary>The default channel set: every analytics channel but the attribution channel.</summary>
    public static readonly IReadOnlyList<string> ChannelType = ["FIREBASE", "FACEBOOK", THINKINGGAME, "GOOGLE_ANALYTICS"];

    private static readonly IReadOnlyList<string> s_thinkingGameOnly = [THINKINGGAME];

    public static void TraceData_WaitModuleInit(string moduleName, float time) =>
        Analytics.Send("wait_module_init", Json(("moduleName", moduleName), ("time", time.ToString(System.Globalization.CultureInfo.InvariantCulture))), ChannelType);

    public static void TraceData_Launch(string stepName) =>
        Analytics.Send("login_step", Json(("step", stepName)), ChannelType);

    public static void TraceData_LaunchSplitAssetDownloadBtnClick(string btnName) =>
        Analytics.Send("launch_splitAsset_btn", Json(("btnName", btnName)), s_thinkingGameOnly);

    public static void TraceData_SplitAssetDownloadSuccess(string from) =>
        Analytics.Send("splitasset_download_success", Json(("from", from)), s_thinkingGameOnly);

    public static void TraceData_Custom(string eventName, string json) => Analytics.Send(eventName, json, ChannelType);

    private static string Json(params (string Name, string Value)[] members)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach ((string name, string value) in members)
                writer.WriteString(name, value);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

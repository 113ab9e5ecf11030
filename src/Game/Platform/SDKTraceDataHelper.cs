using System.Globalization;
using System.Text.Json;
using veltrane;

namespace Veltrane.GameFramework;

/// <summary>The analytics traces the framework sends through the SDK; fire and forget.</summary>
public static class SDKTraceDataHelper
{
    /// <summary>The channels of the launch-step and custom traces; every channel but attribution unless a script changes it.</summary>
    public static int ChannelType = (int)VTDataChannelType.ALL_NOINCLUDE_ADJUST;

    private const int ThinkingGame = (int)VTDataChannelType.THINKINGGAME;

    public static void TraceData_Launch(string stepName) =>
        SDKHelper.TraceData("login_step", Members(("step", stepName)), ChannelType);

    public static void TraceData_LaunchSplitAssetDownloadBtnClick(string btnName) =>
        SDKHelper.TraceData("launch_splitAsset_btn", Members(("btnName", btnName)), ThinkingGame);

    public static void TraceData_SplitAssetDownloadSuccess(string from) =>
        SDKHelper.TraceData("splitasset_download_success", Members(("from", from)), ThinkingGame);

    public static void TraceData_WaitModuleInit(string moduleName, float time) =>
        SDKHelper.TraceData("wait_module_init", Members(("moduleName", moduleName), ("time", time.ToString(CultureInfo.InvariantCulture))), ThinkingGame);

    public static void TraceData_SDKInstallSuccess() => SDKHelper.TraceData("sdk_install_success", Members(("isSuccess", "True")), ThinkingGame);

    public static void TraceData_SDKInstallError() => SDKHelper.TraceData("sdk_install_error", Members(("isSuccess", "False")), ThinkingGame);

    public static void TraceData_Custom(string eventName, string json) => SDKHelper.TraceData(eventName, json, ChannelType);

    /// <summary>
    /// The trace's object in the layout the analytics expect ({"a": "x", "b": "y"}: a space after each colon and
    /// comma, every value a text), each value escaped as a JSON string so that no value can break the object.
    /// </summary>
    private static string Members(params (string Name, string Value)[] members) =>
        "{" + string.Join(", ", members.Select(m => $"\"{m.Name}\": {Quoted(m.Value)}")) + "}";

    private static string Quoted(string? value) => JsonSerializer.Serialize(value ?? string.Empty, s_escaping);

    private static readonly JsonSerializerOptions s_escaping = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}

using Engine.Json;

namespace Engine.Platform.Java;

/// <summary>
/// The SDK core ("com.veltrane.sdk.marnu3d.core.VTSdkWrapper") on the desktop: installation succeeds (after the
/// failures <see cref="SdkDesktopOptions.FailingInstalls"/> asks for), the first launch is told by a marker in the
/// data folder, the device-level query answers a level from the device facts, and the analytics calls are traced.
/// </summary>
internal sealed class SdkCoreHost : SdkHostClass
{
    public const string ClassName = "com.veltrane.sdk.marnu3d.core.VTSdkWrapper";
    private const string FirstLaunchMarker = "launched";

    private readonly bool m_firstLaunch;
    private volatile bool m_installed;

    public SdkCoreHost() : base(ClassName)
    {
        m_firstLaunch = SdkDataFiles.Read(FirstLaunchMarker) is null;
        if (m_firstLaunch)
            SdkDataFiles.Write(FirstLaunchMarker, DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));

        Define("install", Install);
        Define("isSdkInstalled", _ => m_installed);
        Define("isFirstLaunch", _ => m_firstLaunch);
        Define("setGameLanguage", args => EngineLog.Info($"[vt] game language {Int(args, 0)}"));
        Define("setConfigEndPointBackUp", _ => { });
        Define("setConfigParams", _ => { });
        Define("startGameServer", _ => Trace("startGameServer", null, null));
        Define("endGameServer", _ => Trace("endGameServer", null, null));
        Define("logUserLogin", args => Trace("logUserLogin", null, null, Text(args, 0)));
        Define("logNewUser", args => Trace("logNewUser", null, null, Text(args, 0)));
        Define("logUserLogout", _ => Trace("logUserLogout", null, null));
        Define("logUserInfoUpdate", args => Trace("logUserInfoUpdate", null, null,
            Text(args, 0), Text(args, 1), Text(args, 2), Text(args, 3), Text(args, 4), Flag(args, 5)));
        // The purchase data is the store's signed receipt: it is not the trace's to keep.
        Define("logPayment", args => Trace("logPayment", null, null, Text(args, 0), Text(args, 1)));
        Define("traceData", args => Trace("traceData", Text(args, 0), Int(args, 2), Text(args, 1)));
        Define("quaryDeviceLevel", args => Answer("OnQueryDeviceLevelSuccess", ("query_result", LevelReply(Text(args, 0)))));
    }

    private void Install(object?[] args)
    {
        if (SdkDesktopOptions.FailingInstalls > 0)
        {
            SdkDesktopOptions.FailingInstalls--;
            Answer("OnSdkInstallError", ("error", ErrorText(NotAvailable, "installation failed (desktop stand-in, --sdk-install-errors)")));
            return;
        }
        m_installed = true;
        Answer("OnSdkInstallSuccess");
    }

    /// <summary>A level from the described memory and processor count: 3 for 8 GB and 8 cores, 2 for 4 GB and 4, else 1.</summary>
    private static string LevelReply(string facts)
    {
        long memory = 0, processors = 0;
        if (JsonTree.TryParse(facts, out object? tree) && tree is Dictionary<string, object?> members)
        {
            memory = Whole(members, "sysmemory");
            processors = Whole(members, "processorcount");
        }
        int level = memory >= 8192 && processors >= 8 ? 3 : memory >= 4096 && processors >= 4 ? 2 : 1;
        return $"{{\"level\":{level},\"adjustleft\":0,\"adjustright\":0}}";
    }

    private static long Whole(Dictionary<string, object?> members, string key) => members.GetValueOrDefault(key) switch
    {
        long value => value,
        double value => (long)value,
        string text when long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long value) => value,
        _ => 0,
    };
}

/// <summary>The SDK's crash-report switch ("com.veltrane.sdk.VTSdk"): the desktop has no crash-reporting service, so the choice is only logged.</summary>
internal sealed class SdkCrashReportHost : JavaClass
{
    public const string ClassName = "com.veltrane.sdk.VTSdk";

    public SdkCrashReportHost() : base(ClassName) =>
        Define("saveBugCollectionPlatform", args => EngineLog.Info($"[vt] crash reports would go to {Text(args, 0)}"));
}

using Engine.Platform;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>The behaviour on "NativeAgent": the calls into the host activity, and the entry point of its callbacks.</summary>
public sealed class NativeAgent : Behaviour, IHostCallbackReceiver
{
    public static string MarnuNativeMethod(string args) => AndroidHelper.MainActivity.MarnuNativeMethod(args);

    public static void MarnuLogEvent(string name, string msg) => AndroidHelper.MainActivity.MarnuLogEvent(name, msg);

    public static void LogEvent(string name, string msg) => MarnuLogEvent(name, msg);

    public static string MarnuGetLanguages() => string.Empty;

    public static string GetLanguages() => string.Empty;

    public string CallNative(string args) => MarnuNativeMethod(args);

    /// <summary>Where the host activity's callbacks arrive; they go to the handler set on the module.</summary>
    public void NativeCallback(string args) => NativeManager.Instance?.NativeCallback(args);
}

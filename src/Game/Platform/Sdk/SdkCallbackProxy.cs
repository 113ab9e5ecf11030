using Engine.Platform.Java;

namespace veltrane;

/// <summary>
/// The Java side's callback for one area. It runs on a Java thread, so it only queues the answer for the main
/// thread, where <see cref="VTSdk.ExcuitMainThreadCallback"/> hands it to the area's dispatch table.
/// </summary>
internal sealed class SdkCallbackProxy<TListener>(TListener listener, SdkDispatchTable<TListener> table) : IJavaCallback
{
    public void onCommonResult(string result)
    {
        VTSdkUtils.Log(VTSdkUtils.VTLogType.VTDebug, VTSdkUtils.SDK_TAG, "synMainThread VTSdkAndroid action in：" + SdkSecrets.Redact(result));
        VTSdk.Instance.MainThreadEnqueue(() => table.Dispatch(listener, result));
    }
}

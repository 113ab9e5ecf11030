namespace Engine.Platform.Java;

/// <summary>
/// The SDK's one callback interface ("com.veltrane.sdk.marnu3d.core.VTSDKMarnuCallBack"): every answer of an SDK
/// area arrives as one JSON text naming its callback in "callback_function_name", on a Java thread.
/// </summary>
public interface IJavaCallback
{
    public const string JavaInterfaceName = "com.veltrane.sdk.marnu3d.core.VTSDKMarnuCallBack";

    void onCommonResult(string result);
}

namespace Engine.Platform;

/// <summary>
/// Desktop stand-in of the host activity's native bridge. There is no native side here: method calls answer
/// an empty text and logged events go to the engine log.
/// </summary>
public sealed class HostActivity
{
    public string MarnuNativeMethod(string json) => string.Empty;

    public void MarnuLogEvent(string name, string msg) => EngineLog.Info($"native event {name}: {msg}");
}

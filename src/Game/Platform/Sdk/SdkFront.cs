namespace veltrane;

/// <summary>What every SDK front does the same way: its log lines and its argument checks.</summary>
internal static class SdkFront
{
    public static void Log(string message) => VTSdkUtils.Log(VTSdkUtils.VTLogType.VTDebug, VTSdkUtils.SDK_TAG, message);

    public static void Warn(string message) => VTSdkUtils.Log(VTSdkUtils.VTLogType.VTWarn, VTSdkUtils.SDK_TAG, message);

    /// <summary>True (with the front's log line) when <paramref name="value"/> is empty: the call goes no further.</summary>
    public static bool Refuses(string? value, string line)
    {
        if (!string.IsNullOrEmpty(value))
            return false;
        Log(line);
        return true;
    }

    /// <summary>Hands a listener to the Java side; a null one is refused with the front's own log line.</summary>
    public static void SetDelegate<TListener>(AndroidWrapper wrapper, TListener? listener, SdkDispatchTable<TListener> table, string nullLine)
        where TListener : class
    {
        if (listener is null)
            Log(nullLine);
        else
            wrapper.SetDelegate(listener, table);
    }
}

namespace veltrane;

/// <summary>The two ways the SDK's list texts are read when an element is faulty.</summary>
internal static class SdkLists
{
    /// <summary>Reads the elements in order; at the first fault, logs it and answers the elements read before it.</summary>
    public static List<T> ReadUntilFault<T>(string text, string faultLine, Func<Dictionary<string, object?>, T> read)
    {
        var items = new List<T>();
        try
        {
            foreach (object? element in SdkJson.ParseArray(text))
                items.Add(read(SdkJson.AsObject(element)));
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidCastException or OverflowException)
        {
            VTSdkUtils.Log(VTSdkUtils.VTLogType.VTError, VTSdkUtils.SDK_TAG, faultLine + e.Message);
        }
        return items;
    }

    /// <summary>Reads every element it can: a faulty one is logged and skipped.</summary>
    public static List<T> ReadSkippingFaults<T>(string text, string faultLine, Func<Dictionary<string, object?>, T> read)
    {
        List<object?> elements;
        try
        {
            elements = SdkJson.ParseArray(text);
        }
        catch (FormatException e)
        {
            VTSdkUtils.Log(VTSdkUtils.VTLogType.VTError, VTSdkUtils.SDK_TAG, faultLine + e.Message);
            return [];
        }
        var items = new List<T>();
        foreach (object? element in elements)
        {
            try
            {
                items.Add(read(SdkJson.AsObject(element)));
            }
            catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidCastException or OverflowException)
            {
                VTSdkUtils.Log(VTSdkUtils.VTLogType.VTError, VTSdkUtils.SDK_TAG, faultLine + e.Message);
            }
        }
        return items;
    }
}

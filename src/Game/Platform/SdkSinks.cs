/*
 * Removes the listeners of each event passed in, in array order.
 */
namespace Veltrane.GameFramework;

internal static class SdkSinks
{
    public static void Clean(ISdkEvent[] events)
    {
        foreach (ISdkEvent sdkEvent in events)
            sdkEvent.RemoveAllListeners();
    }
}

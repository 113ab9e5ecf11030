/*
 * Sends events and user properties to the Android wrapper and expects no answer, so there is no
 * listener to set.
 */
namespace veltrane;

/// <summary>The second analytics service: events and user properties.</summary>
public sealed class VTGoogleAnalytics
{
    private static readonly Lazy<VTGoogleAnalytics> s_instance = new(() => new VTGoogleAnalytics());

    private VTGoogleAnalytics()
    {
    }

    public static VTGoogleAnalytics Instance => s_instance.Value;

    private AndroidWrapper Wrapper { get; } = new("com.veltrane.sdk.marnu3d.VTGoogleAnalyticsWrapper");

    /// <summary>
    /// The wrapper's method is spelled "traceEvent", not trackEvent. An empty event name stops the
    /// call, while paramsJson is passed on unchecked.
    /// </summary>
    public void trackEvent(string eventName, string paramsJson)
    {
        if (!SdkFront.Refuses(eventName, "trackEvent `eventName` must not be empty."))
            Wrapper.Call("traceEvent", eventName, paramsJson);
    }

    public void setUserProperties(string json) => Wrapper.Call("setUserProperties", json);
}
